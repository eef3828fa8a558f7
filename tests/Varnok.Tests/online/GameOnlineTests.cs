/*
 * Runs the complete game from launch and plays it through its menu buttons, with and without a
 * reachable relay and across a restart. Tests begin with LaunchToMenu, click buttons found by
 * name, and read the outcome from the services registered in ServiceManager, from the saved
 * preferences and from the log. ClosedTransport stands in for a relay that refuses the connection.
 */
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Varnok.Tests.Framework.App;
using Relay;
using Stage.Core;
using Stage.Logging;
using Stage.UI;
using Xunit;

namespace Varnok.Tests.Online;

/// <summary>The whole game and its relay connection: start-up, the menu's two buttons, and a restart during an online match.</summary>
public sealed class GameOnlineTests : FrameworkTest
{
    /// <summary>
    /// Consent has to be accepted before the launch. The wait also asks that loading has ended, so
    /// that MenuButton does not search a half-loaded scene.
    /// </summary>
    private void LaunchToMenu()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu && !Engine.Scenes.IsLoading, 10f);
    }

    /// <summary>
    /// Inactive buttons are searched too, so finding one does not prove that the player can see it.
    /// A missing name throws at once, with the name in the message.
    /// </summary>
    private Button MenuButton(string name)
    {
        var found = Engine.Scenes.ActiveScene!.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true))
            .FirstOrDefault(b => b.SceneObject.Name == name);
        return found ?? throw new Xunit.Sdk.XunitException("No button " + name + " in the menu");
    }

    /// <summary>
    /// Looked up again on each access rather than kept in a field, so that a test which relaunches
    /// the game reads the services registered afterwards.
    /// </summary>
    private static PhotonMatchmakingService Matchmaking => (PhotonMatchmakingService)ServiceManager.Get<IMatchmakingService>();
    private static SimulationService Simulation => (SimulationService)ServiceManager.Get<ISimulationService>();

    [Fact]
    public void TheGameConnectsAtStartUpAndTheMenusPlayStartsAnOfflineDuel()
    {
        LaunchToMenu();
        var relay = ((PhotonNetworkingService)ServiceManager.Get<IMultiplayerService>()).Connection;
        Assert.True(relay.Client.IsConnectedAndReady);
        Assert.Equal(relay.Client.UserId, Engine.Prefs.GetString(PhotonNetworkingService.PHOTON_USER_ID_SAVE_KEY, ""));

        MenuButton("PlayButton").Click();
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.Gameplay);
        Assert.True(Matchmaking.OfflineMode);
        Assert.True(Simulation.Playing);
        Assert.Equal(2, Matchmaking.Players.Count);
        Assert.True(Matchmaking.Players[1].IsBot);
    }

    [Fact]
    public void WithoutARelayTheGameTellsItOnceAndPlaysOffline()
    {
        // Replaced before the launch because the game connects during start-up; later it would
        // miss the first attempt.
        OnlineSettings.ClientFactory = (_, settings) => new RelayClient(new ClosedTransport(), settings);
        LaunchToMenu();
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "cannot be reached: online play is unavailable"));

        MenuButton("OnlineButton").Click();
        Assert.Equal(OnlineDuel.UnavailableNotice, PlayerNotice.Shown);
        Assert.False(Matchmaking.Searching);
        // Still 1 after the click: the refused online search is told to the player through the
        // notice and does not repeat the warning.
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "cannot be reached: online play is unavailable"));

        MenuButton("PlayButton").Click();
        RunUntil(() => Simulation.Playing && Engine.Scenes.ActiveScene?.Index == (int)SceneType.Gameplay);
    }

    [Fact]
    public void ARestartedGameRejoinsItsOnlineMatchInsteadOfOpeningTheMenu()
    {
        LaunchToMenu();
        MenuButton("OnlineButton").Click();
        RunUntil(() => Simulation.Playing, 15f);
        Assert.True(Matchmaking.Players[1].IsBot);
        // The restart should hit a match in full play, so the test waits for the gameplay state as
        // well as for a playing simulation.
        RunUntil(() => ServiceManager.Get<IGameplayService>().CurrentState == GameState.Gameplay, 10f);
        string room = Engine.Prefs.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, "");
        // An empty id would make the later search for "Try rejoin:" plus the id match any rejoin
        // line.
        Assert.NotEqual("", room);

        Relaunch();
        Launch();
        RunUntil(() => Simulation.Playing && !Simulation.Resimulating && Engine.Scenes.ActiveScene?.Index == (int)SceneType.Gameplay, 10f);
        Assert.True(Logs.Contains(LogLevel.Info, "Try rejoin:" + room));
        Assert.True(Logs.Contains(LogLevel.Info, "Resimulation complete"));
        // Only entries from the first rejoin line onwards count, since the first launch did open
        // the menu. "Set scene:" is ten characters long, so "Set scene:MainMenu" is cut to
        // "MainMenu" for the comparison.
        Assert.DoesNotContain(SceneType.MainMenu.ToString(), Logs.Entries.SkipWhile(e => !e.Message.StartsWith("Try rejoin:", System.StringComparison.Ordinal))
            .Where(e => e.Message.StartsWith("Set scene:", System.StringComparison.Ordinal)).Select(e => e.Message[10..]));
        Assert.Equal(GameState.Gameplay, ServiceManager.Get<IGameplayService>().CurrentState);
        Assert.True(Matchmaking.Players[0].IsLocal && Matchmaking.Players[1].IsBot);
    }

    /// <summary>A transport whose connection is refused.</summary>
    private sealed class ClosedTransport : IRelayTransport
    {
        /// <summary>
        /// True while a refusal is waiting to be delivered. Open sets it and TryReceive clears it,
        /// so each opening yields one Closed event: the first call returns true, the next false.
        /// </summary>
        private bool _closed;
        public bool Open() => _closed = true;
        public void Send(byte[] frame) { }
        public void Close() { }
        public void Service() { }

        public bool TryReceive(out TransportEvent received)
        {
            // Assigned ahead of the check because an out parameter needs a value on both paths;
            // callers should go by the returned bool.
            received = new TransportEvent(TransportEventKind.Closed, null, DisconnectCause.ConnectFailed);
            if (!_closed) return false;
            _closed = false;
            return true;
        }
    }
}
