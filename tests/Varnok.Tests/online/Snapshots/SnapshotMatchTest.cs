using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Tests.Match.Sync;
using Xunit;

namespace Varnok.Tests.Online.Snapshots;

/// <summary>A device of an online duel with its own snapshot service and, when asked for, its desync test.</summary>
internal sealed class SnapshotPeer
{
    public SnapshotPeer(LiveDevice device, bool syncTest, bool developmentBuild)
    {
        Device = device;
        Snapshots = new GameplaySnapshotService { Match = device.Context };
        Snapshots.Initialize();
        Snapshots.OnSnapshotSaved += Saved.Add;
        if (syncTest)
        {
            Sync = new SyncTestService(device.Context, Snapshots, developmentBuild);
            Sync.Initialize();
        }
    }

    public LiveDevice Device { get; }
    public GameplaySnapshotService Snapshots { get; }
    public SyncTestService? Sync { get; }

    /// <summary>Every snapshot announced, in order.</summary>
    public List<Snapshot> Saved { get; } = new();

    public GameplayService Gameplay => Device.Gameplay;
    public GameplayWorld World => Device.Gameplay.GameplayWorld;
    public int Tick => Device.Simulation.Tick;
}

/// <summary>
/// Online duels with the shipped content on the in-memory relay, each device with its own snapshot service. The
/// fights are set up with the match's local spawn hooks, called on both devices between the same two ticks, so the
/// two worlds stay alike without a move crossing the relay.
/// </summary>
public abstract class SnapshotMatchTest : LiveMatchTest
{
    protected SnapshotMatchTest() => Scenario.GameplayModifers.Add(GameplayModifier.Outposts);

    internal (SnapshotPeer A, SnapshotPeer B) StartDuel(bool syncTest = false, bool developmentBuild = true, bool withBot = false)
    {
        var (a, b) = StartOnline(withBot);
        return (new SnapshotPeer(a, syncTest, developmentBuild), new SnapshotPeer(b, syncTest, developmentBuild));
    }

    /// <summary>Frames of 0.05 s until every device has run <paramref name="tick"/>.</summary>
    internal void RunToTick(int tick)
    {
        for (int i = 0; i < 100_000 && !AllAt(tick); i++) Frame();
        Assert.True(AllAt(tick), "the devices did not reach tick " + tick);
    }

    private bool AllAt(int tick)
    {
        foreach (var device in Devices)
            if (device.Simulation.Tick < tick) return false;
        return true;
    }

    /// <summary>
    /// Until the gameplay phase, then on both devices alike a fight of soldiers, horsemen, spearmen and archers and
    /// plenty of coins; each player plays cards too (farms and a barracks for the town zones, a ballista, an archer),
    /// which reach the other device as moves.
    /// </summary>
    internal void StartFight(SnapshotPeer a, SnapshotPeer b)
    {
        for (int i = 0; i < 2000 && a.Gameplay.CurrentState != GameState.Gameplay; i++) Frame();
        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(GameState.Gameplay, peer.Gameplay.CurrentState);
            peer.Gameplay.CheatSpawnDuelingGroups();
            peer.Gameplay.CheatSpawnManVsHorse();
            peer.Gameplay.ForceUnitSpawn(0, "archer", Orientation.CCW);
            peer.Gameplay.ForceUnitSpawn(1, "archer", Orientation.CW);
            peer.Gameplay.ForceCoins(0, 5000f);
            peer.Gameplay.ForceCoins(1, 5000f);
        }
        Play(a, "farm", a.Device.Local.Angle + 10f);
        Play(a, "barracks", a.Device.Local.Angle - 10f);
        Play(a, "ballista", a.Device.Local.Angle + 90f);
        Play(b, "farm", b.Device.Local.Angle + 10f);
        Play(b, "archer", b.Device.Local.Angle - 90f);
    }

    /// <summary>The local player of <paramref name="peer"/> plays a card of the kind, as a move to every device.</summary>
    internal static void Play(SnapshotPeer peer, string kind, float angle) =>
        peer.Gameplay.PlayCard(new GameplayCard(peer.Device.Local, peer.Device.Context.Config.GetArchetypeConfig(kind)), angle);

    /// <summary>
    /// Frames until <paramref name="a"/>'s world holds a projectile in flight, a spell (a fireball is cast whenever
    /// none is), a unit in knockback and a dead unit at once: a moment when every kind of record is there.
    /// </summary>
    internal void RunToBusyMoment(SnapshotPeer a)
    {
        var world = a.World;
        bool Busy() => world.Projectiles.Count > 0 && world.Spells.Count > 0 && world.Outposts.Count > 0
                       && world.Units.Exists(u => u.Knockback.KnockbackLeft > 0f) && world.Units.Exists(u => !u.IsAlive);
        for (int i = 0; i < 3000 && !Busy(); i++)
        {
            if (world.Spells.Count == 0 && i % 10 == 0) Play(a, "fireball", a.Device.Local.Angle + 60f + i % 50);
            Frame();
        }
        Assert.True(Busy(), "no moment with every kind of record came");
    }

    /// <summary>
    /// Asserts that two snapshots hold the same records in the same order, every field alike: numbers within
    /// <paramref name="tolerance"/>, everything else exactly. A failure names the record and the field.
    /// </summary>
    internal static void AssertSameRecords(Snapshot expected, Snapshot actual, double tolerance = 0)
    {
        AssertSame("Match", expected.GameplayNetworkData, actual.GameplayNetworkData, tolerance);
        AssertSameMap("Player", expected.Players, actual.Players, tolerance);
        AssertSameMap("Unit", expected.Units, actual.Units, tolerance);
        AssertSameMap("Building", expected.Buildings, actual.Buildings, tolerance);
        AssertSameMap("Town", expected.Towns, actual.Towns, tolerance);
        AssertSameMap("Projectile", expected.Projectiles, actual.Projectiles, tolerance);
        AssertSameMap("Spell", expected.Spells, actual.Spells, tolerance);
        AssertSameMap("Outpost", expected.Outposts, actual.Outposts, tolerance);
    }

    /// <summary>
    /// A town's defenders side by side, the 0 that stands for a defender no longer alive left out: a restore leaves
    /// such a defender out of its zone, so the restored town records it no more.
    /// </summary>
    private static string Defenders(TownNetworkData town)
    {
        if (town.DefenseZoneIds is not { } map) return "none";
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < map.Count; i++)
        {
            text.Append(map.KeyAt(i)).Append(':');
            foreach (int id in map.ValueAt(i))
                if (id != 0) text.Append(id).Append(',');
            text.Append(' ');
        }
        return text.ToString();
    }

    private static void AssertSameMap<T>(string kind, IntKeyedMap<T> expected, IntKeyedMap<T> actual, double tolerance) where T : IStateRecord
    {
        Assert.True(expected.Count == actual.Count, kind + " count " + expected.Count + " / " + actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(expected.KeyAt(i) == actual.KeyAt(i), kind + " at " + i + ": id " + expected.KeyAt(i) + " / " + actual.KeyAt(i));
            AssertSame(kind + " " + expected.KeyAt(i), expected.ValueAt(i), actual.ValueAt(i), tolerance);
        }
    }

    private static void AssertSame(string label, IStateRecord expected, IStateRecord actual, double tolerance)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        if (expected is TownNetworkData town)
            Assert.True(Defenders(town) == Defenders((TownNetworkData)actual), label + ".DefenseZoneIds: " + Defenders(town) + " / " + Defenders((TownNetworkData)actual));
        var e = RecordFields.Values(expected);
        var a = RecordFields.Values(actual);
        Assert.Equal(e.Count, a.Count);
        for (int i = 0; i < e.Count; i++)
        {
            if (e[i].Key == nameof(TownNetworkData.DefenseZoneIds)) continue;
            string field = label + "." + e[i].Key + ": " + e[i].Value + " / " + a[i].Value;
            bool numbers = double.TryParse(e[i].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double x)
                           & double.TryParse(a[i].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double y);
            if (numbers) Assert.True(Math.Abs(x - y) <= tolerance + Math.Abs(x) * 1e-6, field);
            else Assert.True(e[i].Value == a[i].Value, field);
        }
    }
}
