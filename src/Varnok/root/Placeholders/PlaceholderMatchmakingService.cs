using System;
using Brokmoor.Varnok.Multiplayer;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the matchmaking service: ready at once, neither searching, rejoining nor playing. It finds no
/// match: <see cref="FindGame"/> and <see cref="Rejoin"/> log a warning, and <see cref="FindGame"/> goes (back) to the
/// main menu so that a player sent towards a match is never left on the splash. The stand-in menu's offline match
/// runs in offline mode (<see cref="BeginOfflineMatch"/>) and leaves through <see cref="LeaveGame"/> to the menu.
/// </summary>
public class PlaceholderMatchmakingService : IMatchmakingService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public bool Searching => false;
    public bool Rejoining => false;
    public bool Playing => false;
    public bool OfflineMode { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Update() { }

    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode)
    {
        PlaceholderLog.NotAvailable($"IMatchmakingService.FindGame ({gameMode}, {maxPlayers} players)");
        Stage.Logging.Log.Info("[Placeholder] No match can start yet; opening the main menu instead");
        Manager.ServiceManager.Get<ISceneNavigationService>().DoSceneTransition(SceneType.MainMenu, null);
    }

    /// <summary>The stand-in menu starts an offline match: the simulation asks for offline mode when its players are set.</summary>
    public void BeginOfflineMatch() => OfflineMode = true;

    public void LeaveGame(bool goToMainMenu, Action? onFinish)
    {
        if (!OfflineMode)
        {
            PlaceholderLog.NotAvailable("IMatchmakingService.LeaveGame");
            return;
        }
        OfflineMode = false;
        if (goToMainMenu) Manager.ServiceManager.Get<ISceneNavigationService>().DoSceneTransition(SceneType.MainMenu, onFinish);
        else onFinish?.Invoke();
    }

    public void Rejoin(string gameId) => PlaceholderLog.NotAvailable("IMatchmakingService.Rejoin");
}
