using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Relay;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Matchmaking;

/// <summary>Online searches on the in-memory relay: seats, the wait, the start checks, failures and rejoins.</summary>
public sealed class OnlineMatchmakingTests : OnlineTest
{
    private void Search(OnlineDevice device, int players = 2)
    {
        device.Matchmaking.FindGame("Multi", 2, players, false);
        Settle();
    }

    /// <summary>The records' hash: what two peers agree on (each draws its own hands).</summary>
    internal static ulong Hash(OnlineDevice device) => MatchState.Capture(device.Gameplay).RecordsHash;

    private static string[] Seats(OnlineDevice device) => device.Matchmaking.Players
        .Select(p => $"{p.Id} local:{p.IsLocal} bot:{p.IsBot} host:{p.IsHost} angle:{p.Angle} hue:{p.HSV.X} skin:{p.TeamSkin} actor:{p.RelayPlayer?.ActorNumber ?? 0}")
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

        var seatsOfA = Seats(a);
        var seatsOfB = Seats(b);
        Assert.Equal(seatsOfA.Select(s => s.Replace("local:True", "local:x").Replace("local:False", "local:x")),
            seatsOfB.Select(s => s.Replace("local:True", "local:x").Replace("local:False", "local:x")));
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
        Assert.False(a.Client.Room!.IsOpen || a.Client.Room.IsVisible);
        Assert.True(Logs.Contains(LogLevel.Info, "Master set player:2 team:1"));

        Frames(300);
        Assert.Equal(GameState.Gameplay, a.Gameplay.CurrentState);
        AssertSameCheckpoints(a, b, atLeast: 2);
    }

    [Fact]
    public void APlayerAloneStartsWithABotInTheEmptySeatWhenItsWaitRunsOut()
    {
        var a = Device("A");
        Search(a);
        Frames(195); // 9.75 s
        Assert.True(a.Matchmaking.Searching);
        Assert.False(a.Simulation.Playing);
        Frames(10);
        Assert.True(Logs.Contains(LogLevel.Info, "Force game with bots"));
        Assert.True(a.Matchmaking.Playing);
        Assert.True(a.Simulation.Playing);
        Assert.True(a.Matchmaking.Players[1] is { IsBot: true, IsLocal: false, RelayPlayer: null, Id: 1 });
        Assert.True(a.Client.Room!.Properties.ContainsKey(VarnokPlayer.BotDeckKey(1)));
        Assert.True(a.Client.Room.Properties.ContainsKey(SharedMatchSettings.SETUP_PROP));
    }

    [Fact]
    public void AnEnteringPlayerRestartsTheWaitAndAFullRoomStartsAtOnce()
    {
        var a = Device("A");
        Search(a, players: 3);
        Frames(150);
        var b = Device("B");
        Search(b, players: 3);
        Frames(150); // 7.5 s after B entered, 15 s after A began
        Assert.True(a.Matchmaking.Searching && b.Matchmaking.Searching);
        var c = Device("C");
        Search(c, players: 3);
        Frames(2);
        Assert.All(new[] { a, b, c }, d => Assert.True(d.Matchmaking.Playing));
        Assert.All(new[] { a, b, c }, d => Assert.DoesNotContain(d.Matchmaking.Players, p => p.IsBot));
    }

    [Fact]
    public void TheStartWaitsForEveryMembersDeckAndFollowsOnTheFrameAfterItArrives()
    {
        var a = Device("A");
        a.Matchmaking.WaitingForOtherPlayerDuration = 1f;
        Search(a);
        // A member that joins without a published deck.
        var raw = NewClient();
        Assert.True(raw.Connect());
        for (int i = 0; i < 4; i++) raw.Service();
        Assert.True(raw.JoinRandomOrCreate(new RoomOptions { MaxPlayers = 2 }));
        for (int i = 0; i < 40; i++)
        {
            raw.Service();
            Frame();
        }
        Assert.True(a.Matchmaking.Searching);
        Assert.True(Logs.Count(LogLevel.Warning, "Cannot start: Teams setup not ready") > 10);

        raw.SetPlayerProperties(raw.LocalPlayer, new Dictionary<string, byte[]?> { [VarnokPlayer.DECK_ID_PROP] = RelayValue.FromString("soldier,farm") });
        raw.Service();
        Frame();
        Assert.True(a.Matchmaking.Playing);
        Assert.Equal(new[] { "soldier", "farm" }, a.Matchmaking.Players[1].CardsInDeck.Select(c => c.ArchetypeConfig.Id));
    }

    [Fact]
    public void AFailedRandomJoinEndsTheSearchAndHidesTheOverlayWhereItBegan()
    {
        var a = Device("A");
        a.Matchmaking.FindGame("Multi", 2, 0, false); // a room for no one: the relay refuses it
        Assert.True(a.OverlayShown);
        Settle();
        Assert.True(Logs.Contains(LogLevel.Info, "Matchmaking: OnJoinRandomFailed ("));
        Assert.False(a.Matchmaking.Searching || a.Matchmaking.Playing);
        Assert.False(a.OverlayShown);
        Assert.Empty(a.Navigation.Requests);
        Assert.Empty(a.Client.LocalPlayer.Properties);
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
        Search(a);
        var b = Device("B");
        b.Matchmaking.FindGame("Multi", 2, 2, false); // its join is on the way when A's wait runs out
        a.Matchmaking.Update();
        a.Matchmaking.Update();
        Assert.True(a.Matchmaking.Playing);

        Frames(20);
        Assert.True(b.Client.InRoom);
        Assert.True(b.Matchmaking.Searching);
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
        master.Matchmaking.WaitingForOtherPlayerDuration = 0f;
        Search(master, players: 3);
        Search(other, players: 3);
        RunUntil(() => master.Simulation.Playing && other.Simulation.Playing);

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
        Frames(3);
        other.Matchmaking.FindGame("Vanilla", 2, 2, true);
        Assert.Equal(300f, other.Context.DesiredMatchDuration);
    }
}
