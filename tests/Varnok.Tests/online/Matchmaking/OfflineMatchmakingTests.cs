/*
 * Covers who sits where in an offline match, when a search is refused, and what remains after a
 * match is left. Tests start matches through FindGame and leave through LeaveGame, then compare
 * the player list, the scenes requested, the client's room and properties, and the saved room id.
 * Match reports sent to the playtest recorder are captured in a list for the same purpose. Errors
 * that a refusal logs are announced with ExpectError before the call that causes them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Analytics.Playtest;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Matchmaking;

/// <summary>Offline player lists, the refusals of a search and the ways out of a match.</summary>
public sealed class OfflineMatchmakingTests : OnlineTest
{
    private readonly List<IReadOnlyDictionary<string, string>> _playtestEvents = new();

    /// <summary>
    /// The recorder is static while xUnit builds a new instance for each test case, so it is set
    /// here and cleared in Dispose; otherwise later tests would report into this instance's list.
    /// </summary>
    public OfflineMatchmakingTests() => PlaytestCloud.Recorder = new RecordingPlaytest(_playtestEvents);

    public override void Dispose()
    {
        PlaytestCloud.Recorder = null;
        base.Dispose();
    }

    /// <summary>
    /// The expected angles split the circle evenly, seat i standing at i × 360 / players: three
    /// players give 0, 120 and 240.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0f, 180f })]
    [InlineData(3, new[] { 0f, 120f, 240f })]
    [InlineData(4, new[] { 0f, 90f, 180f, 270f })]
    public void AnOfflineSearchSeatsTheLocalPlayerAndBotsAndStartsAtOnce(int players, float[] angles)
    {
        // Five names for at most three bots leave enough to give each bot a different one, which
        // the checks on the names rely on.
        NickNames = new List<string> { "Aldric", "Brunhild", "Cassian", "Dagny", "Eldric" };
        var device = Device("A");
        device.Matchmaking.FindGame("Vanilla", 2, players, true);

        var list = device.Matchmaking.Players;
        var hues = SharedConfig.GlobalConfig.PlayerHues;
        Assert.Equal(Enumerable.Range(0, players), list.Select(p => p.Id));
        Assert.Equal(angles, list.Select(p => p.Angle));
        Assert.Equal(hues.Take(players), list.Select(p => p.HSV.X));
        Assert.Equal(Enumerable.Range(0, players).Select(i => (TeamSkin)i), list.Select(p => p.TeamSkin));
        Assert.True(list[0] is { IsLocal: true, IsBot: false, IsHost: true, NickName: "YOU", RelayPlayer: null });
        Assert.All(list.Skip(1), p => Assert.True(p is { IsLocal: false, IsBot: true, IsHost: false, RelayPlayer: null }));
        var botNames = list.Skip(1).Select(p => p.NickName!).ToList();
        Assert.Equal(botNames.Count, botNames.Distinct().Count());
        Assert.All(botNames, n => Assert.Contains(n, NickNames));
        Assert.All(list, p => Assert.NotEmpty(p.CardsInDeck));
        // Same compares references: the bots share a single configuration object, so changing it
        // through one bot would change it for the others.
        Assert.All(list.Skip(1), p => Assert.Same(list[1].AiConfig, p.AiConfig));

        // The list is the simulation's, which started offline; the match scene follows behind the overlay.
        Assert.Same(list, device.Gameplay.Players);
        Assert.True(device.Simulation.Playing);
        Assert.True(device.OverlayShown);
        Assert.Equal(new[] { SceneType.Gameplay }, device.Navigation.Requests);
        // These flags belong to matchmaking and stay false in an offline match, although the
        // simulation's own Playing is true.
        Assert.False(device.Matchmaking.Searching || device.Matchmaking.Playing);
        Assert.True(device.Matchmaking.OfflineMode);

        // An offline match never counts as a running search: another one may start.
        device.Matchmaking.FindGame("Vanilla", 2, players, true);
        // The request count going from one to two shows that the second search was carried out and
        // not refused.
        Assert.Equal(2, device.Navigation.Requests.Count);
    }

    [Fact]
    public void TooFewNicknamesOrHuesAreToldAtLoadAndFallBackToBotNAndTheSeatColours()
    {
        // Both lists are shortened before the device is created, because the warnings are expected
        // at load, before any search.
        NickNames = new List<string> { "Aldric" };
        SharedConfig.GlobalConfig.PlayerHues = new List<float> { 0f, 0.375f };
        var device = Device("A");
        Assert.True(Logs.Contains(LogLevel.Warning, "PlayerHues holds 2 hues for up to 4 seats"));
        Assert.True(Logs.Contains(LogLevel.Warning, "1 bot nicknames for up to 3 bots"));

        device.Matchmaking.FindGame("Vanilla", 2, 4, true);
        var list = device.Matchmaking.Players;
        // The only nickname goes to the bot in seat 1. The fallback number is the seat's index, so
        // seats 2 and 3 become "Bot 2" and "Bot 3".
        Assert.Equal(new[] { "YOU", "Aldric", "Bot 2", "Bot 3" }, list.Select(p => p.NickName));
        Assert.Equal(new[] { 0f, 0.375f }, list.Take(2).Select(p => p.HSV.X));
        // Seats 2 and 3 take the shift from the blue seat colour to the yellow and green ones.
        Assert.InRange(list[2].HSV.X, 0.5f, 0.55f);
        Assert.InRange(list[3].HSV.X, 0.7f, 0.8f);
    }

    /// <summary>
    /// The three refusals run in sequence on one device: first disconnected, then with a search
    /// already running, and last with a seat still held. Each stage sets up the state the next one
    /// needs.
    /// </summary>
    [Fact]
    public void ASearchIsRefusedWhileOneRunsWithoutARelayOrWhileTheLocalPlayerKeepsASeat()
    {
        var device = Device("A");
        var matchmaking = device.Matchmaking;

        Logs.ExpectError("Photon not ready");
        device.Client.Disconnect();
        Settle();
        matchmaking.FindGame("Multi", 2, 2, false);
        Assert.False(matchmaking.Searching);
        Assert.Empty(device.Navigation.Requests);

        device.Connection.Connect();
        Settle();
        matchmaking.FindGame("Multi", 2, 2, false);
        Settle();
        Assert.True(matchmaking.Searching);
        // Copied with ToList, so that the later comparison is against the list as it was before
        // the refused search and not against the live one.
        var players = matchmaking.Players.ToList();
        Logs.ExpectError("Searching already in progress");
        matchmaking.FindGame("Vanilla", 2, 3, true);
        Assert.True(matchmaking.Searching);
        Assert.False(matchmaking.OfflineMode);
        Assert.Equal(players, matchmaking.Players);
        Assert.Equal(1, Logs.Count(LogLevel.Error, "Searching already in progress"));

        // A seat left over from an earlier room: the search is refused and the seat, deck and hand slots go.
        matchmaking.LeaveGame(true, null);
        Settle();
        // Writes the leftovers straight into the player's properties. The refused search then
        // clears them, so both the empty properties and the idle simulation are checked below.
        device.Client.SetPlayerProperties(device.Client.LocalPlayer, new Dictionary<string, byte[]?>
        {
            [PhotonMatchmakingService.TEAM_ID_PROP] = RelayValue.FromInt32(1),
            [VarnokPlayer.DECK_ID_PROP] = RelayValue.FromString("soldier"),
        });
        matchmaking.FindGame("Vanilla", 2, 2, true);
        Assert.True(Logs.Contains(LogLevel.Warning, "Matchmaking is not ready"));
        Assert.Empty(device.Client.LocalPlayer.Properties);
        Assert.False(device.Simulation.Playing);
    }

    public static IEnumerable<object[]> Leaves() => new[]
    {
        // offline, to the menu: behind the overlay, the follow-up once the menu has loaded
        new object[] { false, true, new[] { SceneType.Gameplay, SceneType.MainMenu }, true },
        // offline, a follow-up without the menu: it runs at once
        new object[] { false, false, new[] { SceneType.Gameplay }, false },
        // online: the room is left and the menu follows whatever was asked, the follow-up after it has loaded
        new object[] { true, false, new[] { SceneType.Gameplay, SceneType.MainMenu }, true },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void LeavingAMatchEndsInTheMenuOrRunsTheFollowUp(bool online, bool goToMainMenu, SceneType[] scenes, bool followUpWaitsForMenu)
    {
        var device = Device("A");
        if (online)
        {
            // With no waiting time the match starts without a second device, so one device is
            // enough for the online row.
            device.Matchmaking.WaitingForOtherPlayerDuration = 0f;
            device.Matchmaking.FindGame("Multi", 2, 2, false);
            // Waiting for the loading to end matters, because LeaveGame is refused while the match
            // scene loads.
            RunUntil(() => device.Matchmaking.Playing && !device.Matchmaking.LoadingLevel);
            Assert.NotNull(RoomSaved(device));
        }
        else
        {
            device.Matchmaking.FindGame("Vanilla", 2, 2, true);
            Frame();
        }

        // A counter instead of a flag, so that a follow-up run twice would fail. It is checked
        // right after the call, where a waiting follow-up still gives 0, and again after the menu
        // has had frames to load, where both kinds must give 1.
        int runs = 0;
        device.Matchmaking.LeaveGame(goToMainMenu, () => runs++);
        Assert.Equal(followUpWaitsForMenu ? 0 : 1, runs);
        Assert.False(device.Simulation.Playing);
        Assert.False(device.Matchmaking.Searching || device.Matchmaking.Playing || device.Matchmaking.Rejoining);
        Assert.Null(RoomSaved(device));
        Frames(3);
        Assert.Equal(1, runs);
        Assert.Equal(scenes, device.Navigation.Requests);
        Assert.Equal(followUpWaitsForMenu ? 1 : 0, device.Analytics.MainMenuShown);
        if (followUpWaitsForMenu) Assert.False(device.OverlayShown);
        Assert.False(device.Client.InRoom);
        Assert.Empty(device.Client.LocalPlayer.Properties);
        // Single makes a second report of the same ending fail, not just a missing one.
        Assert.Equal("The match has ended", Assert.Single(_playtestEvents, e => e["event:"] == "The match has ended")["event:"]);
    }

    /// <summary>
    /// LeaveGame comes straight after FindGame, with nothing run in between, so the relay's answer
    /// arrives when the search has already been given up. Only the menu is requested: the match
    /// scene must not be opened for that late room.
    /// </summary>
    [Fact]
    public void ASearchLeftBeforeItsRoomArrivedLeavesThatRoomOnceItDoes()
    {
        var device = Device("A");
        device.Matchmaking.FindGame("Multi", 2, 2, false);
        device.Matchmaking.LeaveGame(true, null);
        Frames(4);
        Assert.False(device.Client.InRoom);
        Assert.False(device.Matchmaking.Searching);
        Assert.Empty(device.Client.LocalPlayer.Properties);
        Assert.Equal(new[] { SceneType.MainMenu }, device.Navigation.Requests);
    }

    [Fact]
    public void LeavingWhileTheMatchSceneLoadsIsRefusedAndItsFollowUpNeverRuns()
    {
        var device = Device("A");
        device.Matchmaking.WaitingForOtherPlayerDuration = 0f;
        device.Matchmaking.FindGame("Multi", 2, 2, false);
        Settle();
        // One direct Update, with the waiting time at zero, starts the scene load without running
        // a whole frame that might finish it. This holds the device in the state the refusal
        // depends on.
        device.Matchmaking.Update();
        Assert.True(device.Matchmaking.LoadingLevel);

        Logs.ExpectError("Cannot leave game while loading level");
        bool ran = false;
        device.Matchmaking.LeaveGame(true, () => ran = true);
        Frames(3);
        // The follow-up is dropped, not postponed: even after further frames it has not run and
        // the match goes on.
        Assert.False(ran);
        Assert.True(device.Matchmaking.Playing);
        Assert.True(device.Client.InRoom);
        Assert.DoesNotContain(_playtestEvents, e => e["event:"] == "The match has ended");
    }

    [Fact]
    public void TheMatchEndedReportNamesThePlayerCountAndEveryActiveModifierByPosition()
    {
        var device = Device("A");
        // Set before the match starts. The report numbers modifiers from 0 in list order, so Boss
        // appears under "active modifier:0" and Outposts under "active modifier:1".
        Scenarios.CurrentScenarioConfig!.GameplayModifers = new List<Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier>
        {
            Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier.Boss, Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier.Outposts,
        };
        device.Matchmaking.FindGame("Vanilla", 2, 3, true);
        device.Matchmaking.LeaveGame(false, null);
        var ended = Assert.Single(_playtestEvents, e => e["event:"] == "The match has ended");
        Assert.Equal("3", ended["players count:"]);
        Assert.Equal("Boss", ended["active modifier:0"]);
        Assert.Equal("Outposts", ended["active modifier:1"]);
    }

    /// <summary>
    /// Turns an empty value into null, so that a cleared key and one that was never written look
    /// the same to the callers.
    /// </summary>
    private static string? RoomSaved(OnlineDevice device)
    {
        string room = device.Save.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, string.Empty);
        return room.Length == 0 ? null : room;
    }

    private sealed class RecordingPlaytest(List<IReadOnlyDictionary<string, string>> events) : IPlaytestRecorder
    {
        /// <summary>
        /// Stores a copy, so that a caller changing or reusing its map later does not alter what
        /// was recorded.
        /// </summary>
        public void TrackEvent(IReadOnlyDictionary<string, string> map) => events.Add(new Dictionary<string, string>(map));
    }
}
