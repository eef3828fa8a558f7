/*
 * Checks how networking, matchmaking, simulation and the disconnect notice react as the relay
 * connection comes up, drops or is restored. Duel brings two devices into a running online match;
 * a test then calls a callback itself or breaks the link, and lets Settle or the frame helpers
 * deliver the outcome before it asserts. The room id in the save decides whether reaching the
 * relay leads to a rejoin, so some tests write or clear it first. Log lines are evidence here too,
 * which makes their exact wording part of what is tested.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Connection;

/// <summary>What the relay connection service does on each connection callback, and the reconnect button.</summary>
public sealed class ConnectionCallbackTests : OnlineTest
{
    /// <summary>
    /// A's search is settled before B's begins, so that A is already waiting when B asks for the
    /// same game. Both simulations must be playing before the pair is handed back, because callers
    /// cut connections or play cards at once.
    /// </summary>
    private (OnlineDevice A, OnlineDevice B) Duel()
    {
        var a = Device("A");
        var b = Device("B");
        a.Matchmaking.FindGame("Multi", 2, 2, false);
        Settle();
        b.Matchmaking.FindGame("Multi", 2, 2, false);
        RunUntil(() => a.Simulation.Playing && b.Simulation.Playing);
        return (a, b);
    }

    [Fact]
    public void ReachingTheRelayStoresTheRejoinIdWhichNoLogLineShows()
    {
        var device = Device("A");
        string? userId = device.Client.UserId;
        // Without this guard a missing id could pass the next check, since the save answers "" for
        // a key it does not hold.
        Assert.False(string.IsNullOrEmpty(userId));
        Assert.Equal(userId, device.Save.GetString(PhotonNetworkingService.PHOTON_USER_ID_SAVE_KEY, ""));
        Assert.True(Logs.Contains(LogLevel.Info, "Photon: OnConnected"));
        Assert.True(Logs.Contains(LogLevel.Info, "Photon: OnConnectedToMaster"));
        // A whole duel is run before the log is searched, so that the id is also looked for in
        // what searching, joining and starting a match write.
        Duel();
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(userId!, System.StringComparison.Ordinal));
    }

    [Fact]
    public void ReachingTheRelayWithoutASavedRoomHidesTheNoticeAndReplaysOnlyARunningOnlineMatch()
    {
        var device = Device("A");
        // Raised by hand, so that its absence after the callback can only come from the callback.
        device.Overlay.ShowDisconnect();
        device.Networking.OnConnectedToMaster();
        Assert.False(device.DisconnectShown);
        Assert.False(device.Simulation.Playing);
        Assert.False(device.Matchmaking.Rejoining);

        var (a, _) = Duel();
        Frames(200);
        // One card gives the replay something to lose. The five frames let the move reach its tick
        // before lastTick fixes the range that both counts use.
        a.Gameplay.PlayCard(a.Local!.CardsInHand[0], 30f);
        Frames(5);
        int lastTick = a.Simulation.Tick;
        int moves = MoveCount(a, lastTick);
        Assert.Equal(1, moves);
        // The match is still running, so clearing the key is what sends the callback down the path
        // without a saved room, where it replays instead of rejoining.
        a.Save.SetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, null);
        a.Networking.OnConnectedToMaster();
        // Resimulating is set as soon as the callback returns and is cleared within one frame, so
        // the move count has to be compared before that frame runs.
        Assert.True(a.Simulation.Resimulating);
        Assert.Equal(moves, MoveCount(a, lastTick)); // the stored moves are kept for the replay
        Frame();
        Assert.False(a.Simulation.Resimulating);
    }

    [Fact]
    public void ReachingTheRelayWithASavedRoomRejoinsExactlyThatRoomAndLeavesTheNotice()
    {
        var device = Device("A");
        // No device ever opened this room, so the attempt starts but cannot succeed. That lets one
        // test see both the pending state, with the notice still up, and the clean-up after the
        // failure.
        device.Save.SetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, "room-7");
        device.Overlay.ShowDisconnect();
        device.Networking.OnConnectedToMaster();
        Assert.True(Logs.Contains(LogLevel.Info, "Try rejoin:room-7"));
        Assert.True(device.Matchmaking.Rejoining);
        Assert.False(device.Matchmaking.OfflineMode);
        Assert.True(device.DisconnectShown);

        // The room is gone: the rejoin fails, the saved room is forgotten and the menu follows.
        Settle();
        Frames(3);
        Assert.False(device.Matchmaking.Rejoining);
        Assert.Equal("", device.Save.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, ""));
        Assert.False(device.DisconnectShown);
        Assert.Equal(SceneType.MainMenu, device.Navigation.Current);
    }

    /// <summary>
    /// Each row holds the cause, whether the match is offline, and whether the notice is expected.
    /// Only the last row, a lost connection in an online match, expects it.
    /// </summary>
    public static IEnumerable<object[]> Disconnects() => new[]
    {
        new object[] { DisconnectCause.ClientRequest, false, false },
        new object[] { DisconnectCause.ConnectionLost, true, false },
        new object[] { DisconnectCause.ConnectionLost, false, true },
    };

    /// <summary>
    /// The notice and the running simulation are asserted as opposites: a row that expects the
    /// notice expects the match stopped, and the other two expect play to go on undisturbed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Disconnects))]
    public void ADisconnectShowsTheNoticeAndStopsTheMatchOnlyWhenAnOnlineMatchLostItsConnection(DisconnectCause cause, bool offline, bool notice)
    {
        OnlineDevice device;
        if (offline)
        {
            device = Device("A");
            device.Matchmaking.FindGame("Vanilla", 2, 2, true);
        }
        else
        {
            device = Duel().A;
        }
        Assert.True(device.Simulation.Playing);

        // The two causes need different triggers: a client that disconnects itself reports
        // ClientRequest, while a link dropped from the relay's side reports ConnectionLost. The
        // warning checked below confirms which one arrived.
        if (cause == DisconnectCause.ClientRequest) device.Client.Disconnect();
        else Relay.DropConnection((RelayClient)device.Client);
        Settle();

        Assert.True(Logs.Contains(LogLevel.Warning, "Photon: OnDisconnected(" + cause + ")"));
        Assert.Equal(notice, device.DisconnectShown);
        Assert.Equal(!notice, device.Simulation.Playing);
    }

    [Fact]
    public void ReconnectActsOnlyWhileDisconnectedAndRejoinsTheLastRoomFirst()
    {
        var (a, b) = Duel();
        a.Networking.Reconnect();
        Assert.True(Logs.Contains(LogLevel.Info, "Reconnect: currentState:InRoom"));
        // Has to be checked before the first drop, because both later success messages begin with
        // this text.
        Assert.False(Logs.Contains(LogLevel.Info, "Successful reconnected"));

        Relay.DropConnection((RelayClient)a.Client);
        Settle();
        a.Networking.Reconnect();
        // The success line is written during the Reconnect call itself, but the client is back in
        // its room only after Settle.
        Assert.True(Logs.Contains(LogLevel.Info, "Successful reconnected and joined!"));
        Settle();
        Assert.True(a.Client.InRoom);
        Assert.True(Logs.Contains(LogLevel.Info, "Rejoin after disconnect"));

        // Out of every room, a lost connection comes back as a plain reconnect.
        b.Matchmaking.LeaveGame(true, null);
        Settle();
        Relay.DropConnection((RelayClient)b.Client);
        Settle();
        b.Networking.Reconnect();
        // The exclamation mark matters: "Successful reconnected and joined!" from A's reconnect
        // does not contain this text, so only the plain reconnect can satisfy it.
        Assert.True(Logs.Contains(LogLevel.Info, "Successful reconnected!"));

        // A client that never reached the relay has no one to reconnect as.
        Logs.ExpectError("Cannot reconnect");
        // Built directly with a fresh client and given no time to connect, so Reconnect has no
        // earlier session to resume and must report an error.
        var never = new OnlineDevice("C", NewClient(), this, 240f, new Brokmoor.Varnok.Config.AiConfig());
        Devices.Add(never);
        never.Networking.Reconnect();
        Assert.Equal(1, Logs.Count(LogLevel.Error, "Cannot reconnect"));
    }

    [Fact]
    public void TheOtherConnectionCallbacksLogAndACustomAuthenticationAnswerShowsItsKeysOnly()
    {
        var device = Device("A");
        device.Networking.OnRegionListReceived("eu");
        device.Networking.OnCustomAuthenticationResponse(new[]
        {
            new KeyValuePair<string, object?>("token", "s3cr3t-value"),
            new KeyValuePair<string, object?>("expires", 3600),
        });
        Logs.ExpectError("Photon: OnCustomAuthenticationFailed(");
        device.Networking.OnCustomAuthenticationFailed("bad ticket");

        Assert.True(Logs.Contains(LogLevel.Info, "Photon: OnRegionListReceived(eu)"));
        Assert.True(Logs.Contains(LogLevel.Info, "Photon: OnCustomAuthenticationResponse()"));
        var responses = Logs.Entries.Where(e => e.Message.StartsWith("response:", System.StringComparison.Ordinal)).Select(e => e.Message);
        // Comparing the whole sequence fixes order and number as well, so a further "response:"
        // line carrying a value would fail here.
        Assert.Equal(new[] { "response:token", "response:expires" }, responses);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("s3cr3t", System.StringComparison.Ordinal) || e.Message.Contains("3600", System.StringComparison.Ordinal));
        Assert.True(Logs.Contains(LogLevel.Error, "Photon: OnCustomAuthenticationFailed(bad ticket)"));
    }

    [Fact]
    public void TheNoticesReconnectButtonAsksTheRelayConnectionServiceToReconnect()
    {
        var (a, _) = Duel();
        // The button is clicked without being given a device, so A's services have to be the
        // current ones before the click.
        ServiceManager.SetManager(a.Services);
        Relay.DropConnection((RelayClient)a.Client);
        Settle();
        Assert.True(a.DisconnectShown);
        Host.Step(Dt);

        // Single fails if the notice holds no reconnect button or more than one, so the click
        // cannot land on the wrong one.
        var button = a.Overlay.DisconnectObject.GetComponentsInChildren<ReconnectButton>().Single().GetComponent<Stage.UI.Button>()!;
        button.Click();
        Assert.True(Logs.Contains(LogLevel.Info, "Successful reconnected and joined!"));
        RunUntil(() => a.Simulation.Playing && !a.Simulation.Resimulating && !a.DisconnectShown);
    }

    /// <summary>
    /// Adds up the moves stored for ticks 0 to lastTick, both included: a lastTick of 3 reads four
    /// ticks, and a negative one gives 0.
    /// </summary>
    private static int MoveCount(OnlineDevice device, int lastTick)
    {
        int count = 0;
        for (int tick = 0; tick <= lastTick; tick++) count += device.Simulation.MovesAt(tick).Count;
        return count;
    }
}
