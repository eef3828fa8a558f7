using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>
/// What a match's progress means for the screen and the speakers: the battle music at the intro, and the overlays
/// taken down once a replay has caught up.
/// </summary>
public static class MatchPresentationListener
{
    public static void Attach(MatchContext context, IAudioManager? audio, ILoadingOverlayService? overlay)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (audio is not null) context.Events.IntroStarted += () => audio.PlayMusic(Music.BATTLE, true, 0.1f);
        if (overlay is not null)
        {
            context.Simulation.OnResimulationComplete += () =>
            {
                overlay.HideDisconnect();
                overlay.HideOverlay();
            };
        }
    }
}
