/*
 * Replays scripted move logs on a live match without a network client and compares the outcomes by
 * hash and by field-level diff. Log builds the script, StartReplay wires a replayer to a fresh
 * device, and Replay plays a whole log and hands back checkpoint hashes, the final state and the
 * device. The first three tests compare separate runs: the same log twice, a log with a delayed or
 * missing move, and a log with a forged one. The last two change a single value on a finished
 * match and check which hashes notice it.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;
using Varnok.Tests.Match.Simulation;
using Varnok.Tests.Match.Sync;
using Xunit;

namespace Varnok.Tests.Match.Determinism;

/// <summary>
/// Move logs replayed on the real match and simulation with the shipped content: player 0 is a bot (its moves come
/// from the master), player 1 a remote human on actor 11.
/// </summary>
public class ReplayTests : LiveMatchTest
{
    /// <summary>
    /// A multiple of the 300-tick checkpoint interval, so a replay yields six hashes (300 to 1800)
    /// and the last one falls on the final tick.
    /// </summary>
    private const int EndTick = 1800;
    /// <summary>
    /// Six cards shared by two alternating players: player 0 gets the even entries (soldier,
    /// cavalry, anticavalry) and player 1 the odd ones.
    /// </summary>
    private static readonly string[] Plays = { "soldier", "archer", "cavalry", "farm", "anticavalry", "barracks" };

    /// <summary>From tick 160 on (the gameplay starts near 150), a card every 60 ticks, the players taking turns.</summary>
    protected static List<RecordedMove> Log()
    {
        var log = new List<RecordedMove>();
        for (int k = 0; k < 24; k++)
        {
            // Rises from 160 to 1540. The tests below pick and insert moves by index, so they
            // depend on this order and spacing.
            int tick = 160 + 60 * k;
            int player = k % 2;
            // Seat, tick, card, position. The position keeps the sides 180 apart and shifts by one
            // per move: k = 2 gives 27, k = 3 gives 208.
            var items = new[]
            {
                ObjectItem.FromInt32(player), ObjectItem.FromInt32(tick), ObjectItem.FromString(Plays[k % Plays.Length]),
                ObjectItem.FromFloat32(player * 180f + 25f + k),
            };
            log.Add(new RecordedMove(tick, player, MoveReader.EventMove, items));
        }
        // Close enough to EndTick that the reshuffle cooldown is still running when the replay
        // stops, which the first test asserts.
        log.Add(new RecordedMove(1700, 1, MoveReader.EventReshuffle, new[] { ObjectItem.FromInt32(1), ObjectItem.FromInt32(1700) }));
        return log;
    }

    /// <summary>
    /// The order matters: the device runs on the replayer's clock, so the replayer comes first, and
    /// both seats are filled before Start receives the players. The first seat added becomes player
    /// 0, the second player 1.
    /// </summary>
    private (LiveDevice Device, MoveLogReplayer Replayer) StartReplay()
    {
        var replayer = new MoveLogReplayer();
        var device = new LiveDevice(SharedServices, offline: false, clock: replayer.Clock, client: null);
        Devices.Add(device);
        device.AddSeat(local: false, bot: true, ShippedDeck);
        device.AddSeat(local: false, bot: false, ShippedDeck, new FakeRelayPlayer(11));
        replayer.Start(device.Simulation, device.Players);
        return (device, replayer);
    }

    /// <summary>The hash after every 300th tick (and the last state) of one replay of <paramref name="log"/>.</summary>
    private (List<ulong> Hashes, MatchState End, LiveDevice Device) Replay(IReadOnlyList<RecordedMove> log)
    {
        var (device, replayer) = StartReplay();
        var hashes = new List<ulong>();
        replayer.Play(log, EndTick, 300, _ => hashes.Add(MatchStateHash.Compute(device.Gameplay)));
        return (hashes, MatchState.Capture(device.Gameplay), device);
    }

    [Fact]
    public void TheSameLogReplayedTwiceHashesAlikeAtEvery300thTick()
    {
        var first = Replay(Log());
        var world = first.Device.Gameplay.GameplayWorld;
        Assert.Equal(GameState.Gameplay, first.Device.Gameplay.CurrentState);
        Assert.NotEmpty(world.Units);
        Assert.True(first.Device.Players[1].NetworkData.IsOnReshuffleCooldown);

        var second = Replay(Log());
        Assert.Equal(EndTick / 300, first.Hashes.Count);
        Assert.Equal(first.Hashes, second.Hashes);
        Assert.Empty(MatchStateDiff.Compare(first.End, second.End));
        Assert.Equal(first.Hashes.Count, first.Hashes.Distinct().Count()); // the match moves between checkpoints
    }

    [Fact]
    public void ALateMoveReplaysToTheStateOfTheRunWhereItCameOnTime()
    {
        var log = Log();
        var onTime = Replay(log).End;

        // The same log with its third move (player 0's cavalry) held back until 40 ticks after its own.
        var late = log[2];
        // A fresh match, with the counter attached before any move is delivered so that no
        // resimulation goes uncounted.
        var (device, replayer) = StartReplay();
        int replays = 0;
        device.Simulation.OnResimulationComplete += () => replays++;
        // Comparing the Items arrays by reference leaves out exactly this one move, even if
        // another held equal values.
        replayer.DeliverAll(log.Where(m => !ReferenceEquals(m.Items, late.Items)).ToList());
        // The held-back move is stamped 280 (160 + 60 * 2). Running to 320 first puts its tick in
        // the past, so delivering it makes the simulation go back and resimulate once.
        replayer.RunTo(late.Tick + 40);
        replayer.Deliver(late);
        replayer.RunTo(EndTick);
        Assert.Equal(1, replays);
        Assert.True(Logs.Contains(LogLevel.Info, "Resimulation complete"));
        var afterLate = MatchState.Capture(device.Gameplay);
        Assert.Equal(onTime.Hash, afterLate.Hash);
        Assert.Equal("", MatchStateDiff.Describe(onTime, afterLate));

        // Without that move at all the states part, and the report names the objects and fields.
        var without = Replay(log.Where(m => !ReferenceEquals(m.Items, late.Items)).ToList()).End;
        Assert.NotEqual(onTime.Hash, without.Hash);
        var diff = MatchStateDiff.Compare(onTime, without, max: 50);
        Assert.Contains(diff, line => line.StartsWith("Match.UniqueSpawnId: ", System.StringComparison.Ordinal));
        Assert.Contains(diff, line => System.Text.RegularExpressions.Regex.IsMatch(line, @"^Unit \d+\.Health: [\d.]+ / [\d.]+$"));
        Assert.Contains(diff, line => System.Text.RegularExpressions.Regex.IsMatch(line, @"^Unit \d+: only in the first state$"));
    }

    /// <summary>
    /// Each case breaks one rule. Sender 0 acts as the master, actor 1, and sender 1 as actor 11:
    /// the master may not move for the human seat, and actor 11 may not move for the bot. The other
    /// two have a valid sender but one item too many or a card that does not exist.
    /// </summary>
    public static IEnumerable<object[]> Forgeries()
    {
        ObjectItem I(int v) => ObjectItem.FromInt32(v);
        // sender, code, items, the reason it is refused
        yield return new object[] { 0, MoveReader.EventMove, new[] { I(1), I(400), ObjectItem.FromString("soldier"), ObjectItem.FromFloat32(200f) }, "sent by actor 1 for the seat of player 1" };
        yield return new object[] { 1, MoveReader.EventSurrender, new[] { I(0), I(400) }, "bot move from actor 11, who was not the master" };
        yield return new object[] { 1, MoveReader.EventSurrender, new[] { I(1), I(400), I(0) }, "3 items where 2 were expected" };
        yield return new object[] { 1, MoveReader.EventMove, new[] { I(1), I(400), ObjectItem.FromString("dragon"), ObjectItem.FromFloat32(200f) }, "unknown card dragon" };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void AForgedMoveInTheLogIsRefusedAndChangesNothing(int sender, byte code, ObjectItem[] items, string reason)
    {
        var honest = Replay(Log());
        var forged = Log();
        // Index 5 keeps the log in tick order: log[4] is also at tick 400 and log[5] at 460.
        forged.Insert(5, new RecordedMove(400, sender, code, items));
        var replay = Replay(forged);

        Assert.Equal(honest.Hashes, replay.Hashes);
        // The honest replay ran before this count too, so exactly one warning also shows that none
        // of its moves was dropped.
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Move dropped"));
        Assert.True(Logs.Contains(LogLevel.Warning, reason), reason);
        // Two of the forgeries are surrenders, which would show up here as an inactive player.
        Assert.True(replay.Device.Players.All(p => p.IsActive));
    }

    [Fact]
    public void TheHashCatchesAOneStepChangeOfAUnitsSpeedThatTheWireHashMissesAndTheReportNamesIt()
    {
        var device = Replay(Log()).Device;
        var unit = device.Gameplay.GameplayWorld.Units[0];
        var before = MatchState.Capture(device.Gameplay);

        // BitIncrement moves to the next representable float, the smallest change the field can
        // hold, so the full hash has to work on exact values rather than rounded ones.
        unit.CurrentSpeed = System.MathF.BitIncrement(unit.CurrentSpeed);
        var after = MatchState.Capture(device.Gameplay);
        Assert.Equal(before.WireHash, after.WireHash); // far below the wire's three decimals
        Assert.NotEqual(before.Hash, after.Hash);
        Assert.NotEqual(before.RecordsHash, after.RecordsHash);
        var line = Assert.Single(MatchStateDiff.Compare(before, after));
        Assert.StartsWith($"Unit {unit.SpawnId}.CurrentSpeed: ", line);
    }

    [Fact]
    public void TheHashCoversTheRulesRandomStateAndTheRecordsHashLeavesItOut()
    {
        var device = Replay(Log()).Device;
        var before = MatchState.Capture(device.Gameplay);
        // The drawn number is thrown away: the call only advances the generator, leaving the
        // objects as they were, so the diff has just the random state to report.
        device.Context.Random.Range(0, 10);
        var after = MatchState.Capture(device.Gameplay);

        Assert.NotEqual(before.Hash, after.Hash);
        Assert.Equal(before.RecordsHash, after.RecordsHash);
        Assert.Equal("Random: the rules' generator is in another state", Assert.Single(MatchStateDiff.Compare(before, after)));
    }
}
