using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>The disconnect notice's button: a click asks the relay connection service to reconnect.</summary>
public sealed class ReconnectButton : Component
{
    private Button? _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button is not null) _button.Clicked -= OnClick;
    }

    private static void OnClick() => ServiceManager.Get<IMultiplayerService>().Reconnect();
}
