/*
 * Plays a duel between two devices, a in seat 0 and b in seat 1, and checks what the desync test
 * sends, compares and logs. StartDuel comes first, then any listeners, then StartFight and
 * RunToTick, which lets the periodic saves happen every 300 ticks. Wrong or hand-made snapshots go
 * through Forged, Send and SendRaw, which use b's client directly and so pass by the service's own
 * sending. Both devices write to the one Logs, so a count there covers the two together.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Relay;
using Stage.Logging;
using Varnok.Tests.Online.Snapshots;
using Xunit;

namespace Varnok.Tests.Online.SyncTest;

/// <summary>Two devices in one process on the in-memory relay, each with its snapshots and its desync test.</summary>
public class SyncTestServiceTests : SnapshotMatchTest
{
    /// <summary>The ticks of the snapshots a device received as event 50, in order.</summary>
    private static List<int> ReceivedTicks(SnapshotPeer peer)
    {
        // The list is returned empty and fills as events arrive, so a test must call this before
        // the ticks it wants to see. The tick is read as the first item of the payload, whether or
        // not the service later drops the snapshot.
        var ticks = new List<int>();
        peer.Device.Client!.EventReceived += e =>
        {
            if (e.Code == SyncTestService.SyncTestEvent) ticks.Add(ObjectArrayCodec.Decode(e.Payload).First().AsInt32());
        };
        return ticks;
    }

    /// <summary>Sends raw event 50 content from <paramref name="from"/> to the other device and delivers it.</summary>
    private void SendRaw(SnapshotPeer from, byte[] payload)
    {
        // Goes to the others and is not cached, so the sender never gets its own payload back.
        // Settle then delivers it, and a test can look at the log on the next line.
        Assert.True(from.Device.Client!.RaiseEvent(SyncTestService.SyncTestEvent, payload, EventReceivers.Others, EventCaching.DoNotCache));
        Settle();
    }

    /// <summary>
    /// Serializes at the time of the call, so a test may change the same snapshot object afterwards
    /// and send it again.
    /// </summary>
    private void Send(SnapshotPeer from, Snapshot snapshot) => SendRaw(from, ObjectArrayCodec.Encode(snapshot.Serialize()));

    /// <summary><paramref name="from"/>'s match now, as a snapshot of another tick and player.</summary>
    private static Snapshot Forged(SnapshotPeer from, int tick, int playerId)
    {
        // The state is the sender's present one and just the two labels are changed, so the units
        // need not match what was saved at the named tick.
        var snapshot = from.Snapshots.SaveGameState();
        snapshot.Tick = tick;
        snapshot.PlayerId = playerId;
        return snapshot;
    }

    /// <summary>
    /// A snapshot goes out when the next one is saved. At tick 590 nothing has been sent, at 620
    /// the save of 600 has released 300, and at 1250 the saves up to 1200 have released 300, 600
    /// and 900, while 1200 is still held back.
    /// </summary>
    [Fact]
    public void IdenticalPeersLogNothingAndEachSnapshotLeavesOneSaveLate()
    {
        var (a, b) = StartDuel(syncTest: true);
        var atA = ReceivedTicks(a);
        var atB = ReceivedTicks(b);
        StartFight(a, b);

        RunToTick(590);
        Assert.Empty(atA);
        Assert.Empty(atB);
        RunToTick(620);
        Assert.Equal(new[] { 300 }, atB);
        RunToTick(1250);
        Assert.Equal(new[] { 300, 600, 900 }, atA);
        Assert.Equal(new[] { 300, 600, 900 }, atB);
        Assert.Equal(0, Logs.Count(LogLevel.Error, "[Sync error]") + Logs.Count(LogLevel.Warning, "[Sync test]"));
    }

    [Fact]
    public void AUnitWhoseHealthDiffersIsNamedOnceForThatTickOnEachPeer()
    {
        var (a, b) = StartDuel(syncTest: true);
        StartFight(a, b);
        // Three ticks before the save of 600, so the change is in b's snapshot of 600 but not in
        // the one of 300. That snapshot is sent at 900, and the run ends at 905, before the
        // differing snapshot of 900 would go out at 1200.
        RunToTick(597);
        var unit = b.World.Units.Where(u => u.IsAlive).OrderByDescending(u => u.Health).First();
        unit.Health += 5f;
        Logs.ExpectError("[Sync error] Tick:600 Unit[" + unit.SpawnId + "] state:");

        RunToTick(905);
        var lines = Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        // The expected lines are built from the records both histories still hold. The local side
        // is printed as saved, the other side as it reads after the wire.
        var fromA = a.Snapshots.Snapshots[600].Units[unit.SpawnId];
        var fromB = b.Snapshots.Snapshots[600].Units[unit.SpawnId];
        Assert.Contains("[Sync error] Tick:600 Unit[" + unit.SpawnId + "] state:\nLocal[0]:" + fromA + "\nOther[1]:" + Wire(fromB), lines);
        Assert.Contains("[Sync error] Tick:600 Unit[" + unit.SpawnId + "] state:\nLocal[1]:" + fromB + "\nOther[0]:" + Wire(fromA), lines);
    }

    /// <summary>The record as the other peer reads it from the wire.</summary>
    private static UnitNetworkData Wire(UnitNetworkData record)
    {
        // Sends the record through its own Serialize and Deserialize, so that whatever the wire
        // format rounds is rounded in the expected text too.
        var read = new UnitNetworkData();
        read.Deserialize(record.Serialize());
        return read;
    }

    [Fact]
    public void ASnapshotNamingASeatOtherThanTheSendersIsDropped()
    {
        var (a, b) = StartDuel(syncTest: true, withBot: true);
        StartFight(a, b);
        RunToTick(650);

        // b speaks for the bot, whose seat no actor has: dropped, so the second one is not compared.
        var forged = Forged(b, 300, playerId: 2);
        // The first one is sent unaltered under tick 300. The second has 100 health added to a
        // unit and would raise a sync error if a compared it, so the zero count at the end proves
        // the drop.
        Send(b, forged);
        forged.Units.ValueAt(0).Health += 100f;
        forged.Tick = 600;
        Send(b, forged);
        Assert.Equal(2, Logs.Count(LogLevel.Warning, "dropped: player:2 is not that actor's seat"));

        // b speaks for a: dropped alike, never taken for a's own.
        Send(b, Forged(b, 600, playerId: 0));
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "dropped: player:0 is not that actor's seat"));
        Assert.Equal(0, Logs.Count(LogLevel.Error, "[Sync error]"));
    }

    [Fact]
    public void WhatDoesNotReadOrCannotBeComparedIsDroppedWithALine()
    {
        var (a, b) = StartDuel(syncTest: true);
        StartFight(a, b);
        RunToTick(1250); // a holds 600, 900 and 1200; b's 300, 600 and 900 have come

        // Neither payload yields a snapshot: the first is two bare bytes, the second a well-formed
        // array of just two numbers. The warning names the sending actor and no tick.
        SendRaw(b, new byte[] { 0x93, 0x01 });
        SendRaw(b, ObjectArrayCodec.Encode(new[] { ObjectItem.FromInt32(600), ObjectItem.FromInt32(1) }));
        Assert.Equal(2, Logs.Count(LogLevel.Warning, "[Sync test] Snapshot from actor:" + b.Device.Client!.LocalPlayer.ActorNumber + " dropped:"));

        // All four name b's true seat, so the tick alone gets them dropped: 301 is no multiple of
        // 300, 300 is older than the oldest snapshot a holds, 3300 is beyond the match so far, and
        // -600 is negative.
        foreach (int tick in new[] { 301, 300, 3300, -600 }) Send(b, Forged(b, tick, playerId: 1));
        Assert.Equal(4, Logs.Count(LogLevel.Warning, "dropped: not a tick the local snapshots can be compared with"));

        Send(b, Forged(b, 900, playerId: 1));
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Snapshot for tick:900 was already received from player:1"));
        Assert.Equal(0, Logs.Count(LogLevel.Error, "[Sync error]"));
    }

    [Fact]
    public void ReceivedSnapshotsOlderThanTheLocalHistoryAreLetGoSoAReplayComparesOnlyWhatItStillHolds()
    {
        var (a, b) = StartDuel(syncTest: true);
        StartFight(a, b);
        RunToTick(1550); // a holds 900, 1200 and 1500: b's 300 and 600 are behind its history

        // a replays from the start with one unit's health changed from tick 590 on, and saves every tick again.
        int spawnId = -1;
        // The handler acts during the replay alone. Tick 590 comes before the save of 600, so the
        // snapshots a saves again from 600 on carry the 5 extra health.
        a.Device.Simulation.OnOnlineTickUpdate += tick =>
        {
            if (tick != 590 || !a.Device.Simulation.Resimulating) return;
            var unit = a.World.Units.Where(u => u.IsAlive).OrderByDescending(u => u.Health).First();
            unit.Health += 5f;
            spawnId = unit.SpawnId;
        };
        Logs.ExpectError("[Sync error] Tick:");
        a.Device.Simulation.Restart(false);
        Frame();

        Assert.NotEqual(-1, spawnId);
        // Tick 900 is compared again and differs. Tick 600 differs as well, but b's snapshot of it
        // was let go, so no error may name it.
        var lines = Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Contains("[Sync error] Tick:900 Unit[" + spawnId + "] state:", lines.Select(l => l.Split('\n')[0]));
        Assert.DoesNotContain(lines, l => l.StartsWith("[Sync error] Tick:600", System.StringComparison.Ordinal));
    }

    [Fact]
    public void OutsideAMatchASnapshotIsIgnored()
    {
        var (a, b) = StartDuel(syncTest: true);
        // Without players there is no match for the service. Both a readable snapshot and an
        // unreadable payload must then pass without a warning or an error.
        a.Gameplay.Players = null;
        Send(b, Forged(b, 300, playerId: 1));
        SendRaw(b, new byte[] { 0xc1 });
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("[Sync test]") || e.Level == LogLevel.Error);
    }

    [Fact]
    public void InAReleaseBuildNothingIsSentOrCompared()
    {
        var (a, b) = StartDuel(syncTest: true, developmentBuild: false);
        var atA = ReceivedTicks(a);
        var atB = ReceivedTicks(b);
        StartFight(a, b);
        RunToTick(300);
        // Makes b differ from a after tick 300, so a comparison of the snapshots sent by hand
        // below would log an error. They still show in atA because the listener sits on the
        // client, ahead of the service.
        b.World.Units[0].Health += 50f;
        RunToTick(1250);
        Send(b, Forged(b, 900, playerId: 1));
        Send(b, Forged(b, 1200, playerId: 1));

        Assert.True(a.Sync!.IsInitialized);
        Assert.Empty(atB);
        Assert.Equal(new[] { 900, 1200 }, atA); // only the two sent by hand
        Assert.Equal(0, Logs.Count(LogLevel.Error, "[Sync error]") + Logs.Count(LogLevel.Warning, "[Sync test]"));
    }
}
