using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Stage.Logging;
using Varnok.Tests.Match.Simulation;
using Xunit;

namespace Varnok.Tests.Match.Sync;

public class LiveMatchTests : LiveMatchTest
{
    private static GameplayCard UnitCard(VarnokPlayer player) => player.CardsInHand.First(c => c.RelevantConfig is UnitConfig);

    private void RunUntil(LiveDevice device, GameState state, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && device.Gameplay.CurrentState != state; i++) Frame();
        Assert.Equal(state, device.Gameplay.CurrentState);
    }

    [Fact]
    public void AnOfflineTwoPlayerMatchGoesFromLoadingToResultsWithMovesAppliedAtOnce()
    {
        var device = OfflineDevice();
        var results = new List<(bool Winner, GameOverCondition Condition)>();
        device.Gameplay.OnLocalPlayerGameResults += (winner, condition, _) => results.Add((winner, condition));
        device.Simulation.SetPlayers(device.Players);
        Assert.Equal(GameState.Loading, device.Gameplay.CurrentState);
        Assert.All(device.Players, p => Assert.Equal(4, p.CardsInHand.Count));

        RunUntil(device, GameState.Gameplay);
        var world = device.Gameplay.GameplayWorld;
        Assert.Equal(2, world.Towns.Count);
        Assert.Equal(14, world.Buildings.Count);
        Assert.Equal(-1, SimulationService.CurrentTick);

        var local = device.Local;
        var bot = device.Players[1];
        var card = UnitCard(local);
        float coins = local.Coins;
        device.Gameplay.PlayCard(card, 40f);
        Assert.NotEmpty(world.Units); // placed during the request
        Assert.True(local.Coins < coins);
        Assert.DoesNotContain(card, local.CardsInHand);

        int units = world.Units.Count;
        device.Gameplay.PlayCard(UnitCard(bot), 140f);
        Assert.True(world.Units.Count > units);
        Assert.Contains(world.Units, u => ReferenceEquals(u.Owner, bot));
        Frames(40);

        device.Gameplay.Surrender();
        Assert.False(local.IsActive); // the move was applied during the request; the outro follows in the next tick
        RunUntil(device, GameState.Results, maxFrames: 3);
        Assert.Equal(new[] { (false, GameOverCondition.Surrender) }, results);
        var order = new[] { GameState.Loading, GameState.Intro, GameState.Gameplay, GameState.Outro, GameState.Results };
        Assert.Equal(order, device.States.Where(s => s != GameState.OutGame).Distinct());
    }

    [Fact]
    public void OnlineACardPlayIsStampedThreeTicksAheadAndPlacesTheSameUnitsOnBothDevices()
    {
        var (a, b) = StartOnline();
        RunUntil(a, GameState.Gameplay);
        Frames(2);
        int tick = b.Simulation.Tick;
        var spawnedAt = new List<int>();
        a.Gameplay.GameplayWorld.OnUnitSpawn += _ => spawnedAt.Add(a.Simulation.Tick);

        b.Gameplay.PlayCard(UnitCard(b.Local), 200f);
        Assert.Empty(a.Gameplay.GameplayWorld.Units);
        Frames(4);

        Assert.NotEmpty(spawnedAt);
        Assert.All(spawnedAt, t => Assert.Equal(tick + 3, t));
        Assert.Equal(a.Simulation.Tick, b.Simulation.Tick);
        Assert.Equal(b.Describe(), a.Describe());
    }

    /// <summary>
    /// Device B plays a unit card in the gameplay; A hears it at once, or only 12 frames later (ticks after the move's
    /// own). Returns A's match as a text at the end, after the same frames in both cases.
    /// </summary>
    private (string Match, int Restarts, int Replays, string OtherMatch) PlayUnit(bool late)
    {
        var (a, b) = StartOnline();
        int restarts = 0;
        int replays = 0;
        var handsDuringReplay = new List<string>();
        a.Gameplay.OnGameStateChange += state => { if (state == GameState.Loading) restarts++; };
        a.Simulation.OnResimulationComplete += () => replays++;
        a.Simulation.OnOnlineTickUpdate += _ =>
        {
            if (a.Simulation.Resimulating) handsDuringReplay.Add(string.Join(",", a.Local.CardsInHand));
        };
        RunUntil(a, GameState.Gameplay);
        Frames(5);
        string hand = string.Join(",", a.Local.CardsInHand);

        b.Gameplay.PlayCard(UnitCard(b.Local), 250f);
        a.Listening = !late;
        Frames(12);
        a.Listening = true;
        Frame();
        if (late)
        {
            Assert.Equal(1, replays);
            Assert.Equal(a.Simulation.Tick + 1, handsDuringReplay.Count);
            Assert.All(handsDuringReplay, h => Assert.Equal(hand, h));
        }
        Frames(30);
        return (a.Describe(), restarts, replays, b.Describe());
    }

    [Fact]
    public void OnlineALateMoveReplaysOnceInOneUpdateAndEndsInTheStateOfAnOnTimeMove()
    {
        var onTime = PlayUnit(late: false);
        var late = PlayUnit(late: true);

        Assert.Equal(onTime.OtherMatch, onTime.Match);
        Assert.Equal(onTime.Match, late.Match);
        Assert.Equal(late.OtherMatch, late.Match);
        Assert.Contains("Unit", onTime.Match);
        Assert.Equal((0, 0), (onTime.Restarts, onTime.Replays));
        Assert.Equal((1, 1), (late.Restarts, late.Replays));
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Resimulation complete"));
    }

    /// <summary>A card the local player can pay for now, or null.</summary>
    private static GameplayCard? AffordableCard(LiveDevice device) =>
        device.Local.CardsInHand.FirstOrDefault(c => c.RelevantConfig is not null && device.Gameplay.GetCardCost(c) <= device.Local.Coins);

    /// <summary>A human's script: every 20 frames the first card it can pay for, aimed near its town; now and then an era upgrade.</summary>
    private static void PlayAsHuman(LiveDevice device, int frame)
    {
        var me = device.Local;
        if (device.Gameplay.CurrentState != GameState.Gameplay || !me.IsActive) return;
        if (frame % 400 == 399) device.Gameplay.UpgradeEra(me, -1f);
        else if (frame % 20 == 0 && AffordableCard(device) is { } card) device.Gameplay.PlayCard(card, me.Angle + 40f + frame % 90);
    }

    [Fact]
    public void OnlineAHostWithABotAndARemotePeerPlayThousandsOfTicksToEqualStateThroughALateMove()
    {
        // Player 0 is A's human, player 1 B's, player 2 the bot A drives; every move reaches the other peer through the relay.
        var (a, b) = StartOnline(withBot: true);
        int replays = 0;
        var playedOnB = new HashSet<int>();
        b.Simulation.OnResimulationComplete += () => replays++;
        b.Gameplay.OnCardPlayed += (owner, _, _) => playedOnB.Add(owner.Id);
        var checkpoints = new List<int>();

        int deafFrom = -1;
        const int DeafFrames = 12;
        for (int frame = 0; frame < 2200; frame++) // 0.05 s frames: 3300 ticks
        {
            // From the first frame after 900 where A can pay for a card, B does not hear the relay for 12 frames. A's
            // card play of that frame (and whatever the bot does meanwhile) reaches B ticks late: B replays the match.
            if (deafFrom < 0 && frame >= 900 && a.Gameplay.CurrentState == GameState.Gameplay && AffordableCard(a) is { } card)
            {
                deafFrom = frame;
                a.Gameplay.PlayCard(card, a.Local.Angle + 60f);
            }
            else
            {
                PlayAsHuman(a, frame);
            }
            PlayAsHuman(b, frame + 10);
            b.Listening = deafFrom < 0 || frame >= deafFrom + DeafFrames;
            Frame();

            // Every 200 frames while B hears everything, both peers are at the same tick in the same state.
            if (frame % 200 == 199 && (deafFrom < 0 || frame >= deafFrom + DeafFrames))
            {
                Assert.Equal(a.Simulation.Tick, b.Simulation.Tick);
                var (stateA, stateB) = (MatchState.Capture(a.Gameplay), MatchState.Capture(b.Gameplay));
                Assert.True(stateA.RecordsHash == stateB.RecordsHash,
                    "tick " + a.Simulation.Tick + ":\n" + MatchStateDiff.Describe(stateA, stateB, random: false));
                checkpoints.Add(a.Simulation.Tick);
            }
        }

        Assert.True(deafFrom > 0, "A never had the coins for a card after frame 900");
        Assert.Equal(1, replays);
        Assert.Equal(a.Simulation.Tick, b.Simulation.Tick);
        Assert.True(a.Simulation.Tick >= 3000, "only " + a.Simulation.Tick + " ticks");
        var (endA, endB) = (MatchState.Capture(a.Gameplay), MatchState.Capture(b.Gameplay));
        Assert.Equal(3, endA.PlayerCount);
        Assert.Empty(MatchStateDiff.Compare(endA, endB, random: false));
        Assert.Equal(new[] { 0, 1, 2 }, playedOnB.Order());
        Assert.True(checkpoints.Count >= 10, "checkpoints at ticks " + string.Join(",", checkpoints));
        Assert.Equal(a.Gameplay.CurrentState, b.Gameplay.CurrentState);
    }

    [Fact]
    public void OnlineAForgedCardPlayForTheOtherSeatIsDroppedAndTheDevicesStayAlike()
    {
        var (a, b) = StartOnline();
        RunUntil(a, GameState.Gameplay);
        // B raises a card play in the name of player 0, A's seat.
        var victim = b.Players[0];
        var forged = new CardPlayNetworkedEvent(victim, new GameplayCard(victim, UnitCard(b.Local).ArchetypeConfig), 10f)
        {
            Tick = b.Simulation.Tick + 3,
        };
        Assert.True(b.Client!.RaiseEvent(SimulationService.EventMove, SimulationTest.Payload(forged),
            Relay.EventReceivers.Others, Relay.EventCaching.AddToRoomCache));
        Frames(5);

        Assert.Empty(a.Gameplay.GameplayWorld.Units);
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Move dropped: event:1"));
        Assert.Equal(b.Describe(), a.Describe());
    }
}
