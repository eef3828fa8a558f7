/*
 * Drives whole simulated devices through online searches and asserts on what each one shows, logs,
 * saves and plays. Search and Settle only serve the relay clients, while Frames also moves the
 * clock by 0.05 s a frame and runs every device's matchmaking, simulation and scene loads. The
 * tests choose between them to fix what has arrived before time passes. Where a case needs a
 * message still under way, FindGame is called directly instead of Search, which waits for the
 * seat.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Relay;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Matchmaking;

/// <summary>Online searches on the in-memory relay: the wait, failed and interrupted searches, the bounded start, shared settings.</summary>
public sealed class OnlineMatchmakingTests : OnlineTest
{
    [Fact]
    public void AnEnteringPlayerRestartsTheWaitAndAFullRoomStartsAtOnce()
    {
        var a = Device("A");
        Search(a, players: 3);
        Frames(150);
        var b = Device("B");
        Search(b, players: 3);
        Frames(150); // 7.5 s after B entered, 15 s after A began
        // 300 frames make 15 s, longer than one full default wait, so A can only still be
        // searching because B's entry restarted the count.
        Assert.True(a.Matchmaking.Searching && b.Matchmaking.Searching);
        var c = Device("C");
        Search(c, players: 3);
        // Two frames are 0.1 s, far too short for a wait to run out, so the start must come from
        // the third seat being filled.
        Frames(2);
        Assert.All(new[] { a, b, c }, d => Assert.True(d.Matchmaking.Playing));
        Assert.All(new[] { a, b, c }, d => Assert.DoesNotContain(d.Matchmaking.Players, p => p.IsBot));
    }

    [Fact]
    public void AFailedRandomJoinEndsTheSearchAndHidesTheOverlayWhereItBegan()
    {
        var a = Device("A");
        // Search would throw a TimeoutException here, because it waits for a room that is never
        // joined.
        a.Matchmaking.FindGame("Multi", 2, 0, false); // a room for no one: the relay refuses it
        Assert.True(a.OverlayShown);
        Settle();
        Assert.True(Logs.Contains(LogLevel.Info, "Matchmaking: OnJoinRandomFailed ("));
        Assert.False(a.Matchmaking.Searching || a.Matchmaking.Playing);
        Assert.False(a.OverlayShown);
        // No scene was requested, so the player stays on the screen where the search began.
        Assert.Empty(a.Navigation.Requests);
        Assert.Empty(a.Client.LocalPlayer.Properties);
        // A second search on the same device shows that the failed one left no state that blocks
        // it.
        Search(a);
        Assert.True(a.Matchmaking.Searching);
    }

    [Fact]
    public void ASearchThatALostConnectionEndedReturnsToTheMenuAndTheNextSearchRuns()
    {
        var a = Device("A");
        a.Matchmaking.FindGame("Multi", 2, 2, false);
        Relay.DropConnection((RelayClient)a.Client); // before the room was joined: nothing to rejoin
        Settle();
        Assert.True(a.DisconnectShown);
        a.Networking.Reconnect();
        Assert.True(Logs.Contains(LogLevel.Info, "Successful reconnected!"));
        Settle();
        // Settle runs no frames, and a requested scene becomes Current only at the end of a
        // device's frame, so the menu needs these.
        Frames(3);
        Assert.False(a.Matchmaking.Searching || a.Matchmaking.Rejoining);
        Assert.False(a.DisconnectShown);
        Assert.False(a.OverlayShown);
        Assert.Equal(SceneType.MainMenu, a.Navigation.Current);
        Assert.Equal("", a.Save.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, ""));

        Search(a);
        Assert.True(a.Matchmaking.Searching);
        Assert.True(a.Client.InRoom);
        Assert.False(Logs.Contains(LogLevel.Error, "Searching already in progress"));
    }

    [Fact]
    public void ASearchThatRejoinsItsRoomAfterADropGoesOn()
    {
        var a = Device("A");
        Search(a);
        // Search has already waited for the room and the seat, so unlike a drop during the join
        // there is a room to return to.
        Relay.DropConnection((RelayClient)a.Client);
        Settle();
        a.Networking.Reconnect();
        Settle();
        Assert.True(a.Client.InRoom);
        Assert.True(a.Matchmaking.Searching);
        Assert.False(a.DisconnectShown);
        var b = Device("B");
        Search(b);
        Frames(2);
        Assert.True(a.Matchmaking.Playing && b.Matchmaking.Playing);
    }

    [Fact]
    public void AJoinerLetInJustBeforeTheMasterStartedWithoutItGivesUpAfterTheBoundAndLeaves()
    {
        var a = Device("A");
        a.Matchmaking.WaitingForOtherPlayerDuration = 0f;
        // The wait of zero does not fire yet: Search serves clients but never calls Update.
        Search(a);
        var b = Device("B");
        b.Matchmaking.FindGame("Multi", 2, 2, false); // its join is on the way when A's wait runs out
        // Update is called directly because a whole frame would first serve A's client and could
        // deliver B's entry before the start.
        a.Matchmaking.Update();
        a.Matchmaking.Update();
        Assert.True(a.Matchmaking.Playing);

        // 20 frames are 1 s, well inside the 5 s bound, so B must still be waiting in the room.
        Frames(20);
        Assert.True(b.Client.InRoom);
        Assert.True(b.Matchmaking.Searching);
        // A's seat list was made without B, so seat 1 stays a bot even though B is now in the
        // room.
        Assert.True(a.Matchmaking.Players[1].IsBot);
        RunUntil(() => !b.Client.InRoom, seconds: 20f);
        Assert.True(Logs.Contains(LogLevel.Warning, "[Matchmaking] The room's seats were not set up within 5 s: leaving the room"));
        Frames(3);
        Assert.False(b.Matchmaking.Searching || b.Matchmaking.Playing);
        Assert.Equal(SceneType.MainMenu, b.Navigation.Current);
        Assert.Equal("The match could not start. Please try again.", Brokmoor.Varnok.Services.PlayerNotice.Shown);
        Assert.True(a.Simulation.Playing);
    }

    [Fact]
    public void EveryPeerPlaysWithTheMastersMatchLengthAndBotProfile()
    {
        var master = Device("A", desiredDuration: 150f, levelProfile: new AiConfig { IncomeMultiplier = 0.6f, TownDamageMultiplier = 1.6f, HumanBias = 0.2f });
        var other = Device("B", desiredDuration: 300f, levelProfile: new AiConfig { IncomeMultiplier = 0.9f, TownDamageMultiplier = 1.1f });
        Scenarios.CurrentScenarioConfig!.AiConfig = null; // the level's profile is the one that differs
        // With no wait, the first frame starts the match; both searches finish before it, which
        // leaves one of the three seats to a bot.
        master.Matchmaking.WaitingForOtherPlayerDuration = 0f;
        Search(master, players: 3);
        Search(other, players: 3);
        RunUntil(() => master.Simulation.Playing && other.Simulation.Playing);

        // The two devices were given different values, so equal results on both show that B took
        // over A's 150 s and profile instead of its own 300 s.
        foreach (var d in new[] { master, other })
        {
            Assert.Equal(150f, d.Context.DesiredMatchDuration);
            var bot = d.Matchmaking.Players.Single(p => p.IsBot).AiConfig!;
            Assert.Equal((0.6f, 1.6f, 0.2f), (bot.IncomeMultiplier, bot.TownDamageMultiplier, bot.HumanBias));
        }
        Frames(600);
        AssertSameCheckpoints(master, other, atLeast: 4);

        // Offline, the player's own level holds again.
        other.Matchmaking.LeaveGame(true, null);
        // Lets a scene change asked for on leaving finish before the next game begins.
        Frames(3);
        other.Matchmaking.FindGame("Vanilla", 2, 2, true);
        Assert.Equal(300f, other.Context.DesiredMatchDuration);
    }
}
