/*
 * Holds the seating tests in an abstract base that runs once for each relay, in memory and over
 * loopback sockets. The subclasses differ only in whether their constructor switches the relay
 * before a client is made. Because socket messages arrive late, the tests use Await or RunUntil
 * for what must come from another peer, and plain Frames where the clock itself is under test.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Relay;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Matchmaking;

/// <summary>
/// How an online search seats its players and when it starts, on the in-memory relay and on a real relay server on
/// loopback: the same seat list on every peer, a bot in the empty seat when the wait runs out (on the manual clock),
/// and a start that waits for every member's deck.
/// </summary>
public abstract class SeatingTests : OnlineTest
{
    /// <summary>
    /// One line of text per seat with the values that peers must agree on. IsLocal is left out
    /// because it differs by device; a seat without a relay player, such as a bot's, shows actor 0.
    /// </summary>
    private static string[] Seats(OnlineDevice device) => device.Matchmaking.Players
        .Select(p => $"{p.Id} bot:{p.IsBot} host:{p.IsHost} angle:{p.Angle} hue:{p.HSV.X} skin:{p.TeamSkin} actor:{p.RelayPlayer?.ActorNumber ?? 0}")
        .ToArray();

    [Fact]
    public void TwoPlayersInOneRoomGetTheSameSeatsAndStartTogether()
    {
        var a = Device("A");
        var b = Device("B");
        Search(a);
        Assert.True(a.Matchmaking.Searching);
        Assert.True(a.OverlayShown);
        Search(b);
        RunUntil(() => a.Simulation.Playing && b.Simulation.Playing);
        Frame();

        Assert.Equal(Seats(a), Seats(b));
        Assert.Equal(new[] { 0f, 180f }, a.Matchmaking.Players.Select(p => p.Angle));
        Assert.True(a.Matchmaking.Players[0] is { IsLocal: true, IsHost: true, IsBot: false });
        Assert.True(b.Matchmaking.Players[1] is { IsLocal: true, IsHost: false, IsBot: false });
        foreach (var d in new[] { a, b })
        {
            Assert.False(d.Matchmaking.Searching);
            Assert.True(d.Matchmaking.Playing);
            Assert.False(d.Matchmaking.OfflineMode);
            Assert.Equal(d.Client.Room!.Name, d.Save.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, ""));
            Assert.Equal(SceneType.Gameplay, d.Navigation.Current);
            Assert.All(d.Matchmaking.Players, p => Assert.NotEmpty(p.CardsInDeck));
        }
        // Closing the room goes through the relay, so over sockets it may show only after the
        // match has begun.
        Await(() => !a.Client.Room!.IsOpen && !a.Client.Room.IsVisible);

        RunUntil(() => a.Gameplay.CurrentState == GameState.Gameplay && a.Checkpoints.Count >= 2 && b.Checkpoints.Count >= 2);
        AssertSameCheckpoints(a, b, atLeast: 2);
    }

    [Fact]
    public void APlayerAloneStartsWithABotInTheEmptySeatWhenItsWaitRunsOut()
    {
        var a = Device("A");
        Search(a);
        Frames(195); // 9.75 s on the manual clock
        Assert.True(a.Matchmaking.Searching);
        Assert.False(a.Matchmaking.Playing);
        // Ten more frames bring the clock to 10.25 s, so the default wait must end between 9.75 s
        // and that.
        Frames(10);
        Assert.True(Logs.Contains(LogLevel.Info, "Force game with bots"));
        Assert.True(a.Matchmaking.Playing);
        RunUntil(() => a.Simulation.Playing);
        Assert.True(a.Matchmaking.Players[1] is { IsBot: true, IsLocal: false, RelayPlayer: null, Id: 1 });
        // A bot has no relay player to carry its deck, so the deck is published on the room under
        // the seat's number.
        Assert.True(a.Client.Room!.Properties.ContainsKey(VarnokPlayer.BotDeckKey(1)));
        Assert.True(a.Client.Room.Properties.ContainsKey(SharedMatchSettings.SETUP_PROP));
    }

    [Fact]
    public void TheStartWaitsForEveryMembersDeckAndFollowsOnTheFrameAfterItArrives()
    {
        var a = Device("A");
        a.Matchmaking.WaitingForOtherPlayerDuration = 1f;
        Search(a);
        // A member that joins without a published deck.
        var raw = NewClient();
        // Listed here so that Await and Frame serve this client too; otherwise it would never
        // finish connecting.
        ExtraClients.Add(raw);
        Assert.True(raw.Connect());
        Await(() => raw.IsConnectedAndReady);
        Assert.True(raw.JoinRandomOrCreate(new RoomOptions { MaxPlayers = 2 }));
        // The bare client never sets its own team id, so its arrival shows that the seat was given
        // from outside.
        Await(() => raw.InRoom && raw.LocalPlayer.Properties.ContainsKey(PhotonMatchmakingService.TEAM_ID_PROP));
        // 40 frames are 2 s, twice the wait set above, so neither the full room nor the elapsed
        // wait may start the match without the deck.
        Frames(40);
        Assert.True(a.Matchmaking.Searching);
        // The start is tried again and again while the deck is missing, with a warning for each
        // refusal.
        Assert.True(Logs.Count(LogLevel.Warning, "Cannot start: Teams setup not ready") > 10);

        raw.SetPlayerProperties(raw.LocalPlayer, new Dictionary<string, byte[]?> { [VarnokPlayer.DECK_ID_PROP] = RelayValue.FromString("soldier,farm") });
        // Await runs no frames, so A has the deck but cannot start until the single Frame below.
        Await(() => a.Client.Room!.Players.All(p => p.Properties.ContainsKey(VarnokPlayer.DECK_ID_PROP)));
        Frame();
        Assert.True(a.Matchmaking.Playing);
        Assert.Equal(new[] { "soldier", "farm" }, a.Matchmaking.Players[1].CardsInDeck.Select(c => c.ArchetypeConfig.Id));
    }
}

public sealed class InMemorySeatingTests : SeatingTests
{
}

public sealed class LoopbackSeatingTests : SeatingTests
{
    /// <summary>
    /// Must run before the first NewClient call, which picks the transport by whether the loopback
    /// server exists. xUnit builds the class anew for each test, so each gets its own server.
    /// </summary>
    public LoopbackSeatingTests() => UseLoopbackRelay();
}
