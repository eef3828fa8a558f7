using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>The menu's way into an online match for two: the plain scenario, through matchmaking's online search.</summary>
public static class OnlineDuel
{
    public const string ScenarioName = "Vanilla";
    public const string GameMode = "Multi";
    public const string UnavailableNotice = "Online play is unavailable: the relay server cannot be reached.";

    /// <summary>
    /// Searches for an online duel; true when the search began. Without a relay connection the player is told so (and a
    /// new connection attempt starts); nothing else happens.
    /// </summary>
    public static bool Start()
    {
        if (!ServiceManager.IsInitialized) return false;
        if (ServiceManager.Get<IMultiplayerService>() is PhotonNetworkingService { Connection: var connection }
            && !connection.Client.IsConnectedAndReady)
        {
            PlayerNotice.Show(UnavailableNotice);
            connection.Connect();
            return false;
        }
        var matchmaking = ServiceManager.Get<IMatchmakingService>();
        ServiceManager.Get<IGameplayScenariosService>().SetScenarioConfig(ScenarioName);
        matchmaking.FindGame(GameMode, (int)SceneType.Gameplay, 2, false);
        return matchmaking.Searching;
    }
}
