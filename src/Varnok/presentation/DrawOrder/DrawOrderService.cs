using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The start of both draw-order services: ready at once, with their ranges taken from the global constants as soon
/// as the configuration has loaded (at once when it already has).
/// </summary>
public abstract class DrawOrderService
{
    private IConfigService? _config;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        _config = ServiceManager.Get<IConfigService>();
        if (_config.IsInitialized) OnInitializationFinished();
        else _config.OnConfigServiceInitialized += OnInitializationFinished;
        IsInitialized = true;
    }

    private void OnInitializationFinished()
    {
        if (_config is null) return;
        _config.OnConfigServiceInitialized -= OnInitializationFinished;
        SetRanges(_config.GlobalConfig);
    }

    /// <summary>Every list starts at its range's minimum.</summary>
    protected abstract void SetRanges(GlobalConstantsConfig global);
}
