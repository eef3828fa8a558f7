using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>The disconnect notice's button: a click asks the relay connection service to reconnect.</summary>
public sealed class ReconnectButton : Component
{
    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button is not null) button.Clicked += OnClick;
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.Clicked -= OnClick;
    }

    private static void OnClick() => ServiceManager.Get<IMultiplayerService>().Reconnect();
}
