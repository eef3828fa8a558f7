using System;
using Brokmoor.Varnok.Multiplayer;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the matchmaking service: ready at once, neither searching, rejoining nor playing. It starts
/// and leaves no match: <see cref="FindGame"/>, <see cref="LeaveGame"/> and <see cref="Rejoin"/> log a warning, and
/// <see cref="FindGame"/> goes (back) to the main menu so that a player sent towards a match is never left on the splash.
/// </summary>
public class PlaceholderMatchmakingService : IMatchmakingService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public bool Searching => false;
    public bool Rejoining => false;
    public bool Playing => false;
    public bool OfflineMode => false;
    public void Initialize() => IsInitialized = true;
    public void Update() { }

    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode)
    {
        PlaceholderLog.NotAvailable($"IMatchmakingService.FindGame ({gameMode}, {maxPlayers} players)");
        Stage.Logging.Log.Info("[Placeholder] No match can start yet; opening the main menu instead");
        Manager.ServiceManager.Get<ISceneNavigationService>().DoSceneTransition(SceneType.MainMenu, null);
    }

    public void LeaveGame(bool goToMainMenu, Action? onFinish) => PlaceholderLog.NotAvailable("IMatchmakingService.LeaveGame");

    public void Rejoin(string gameId) => PlaceholderLog.NotAvailable("IMatchmakingService.Rejoin");
}
