/*
 * Checks which differences between two snapshots SyncTestService.CompareSnapshots reports as
 * errors, and the exact text of each line. Each case starts from two equal snapshots, changes one
 * of them and sets the lines it expects. The comparison then runs, and the captured error entries
 * must match those lines in number and order, so an unexpected error fails a case just as a
 * missing one does.
 */
using System;
using System.Linq;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;
using Varnok.Tests.Online.Snapshots;
using Xunit;

namespace Varnok.Tests.Online.SyncTest;

public sealed class CompareSnapshotsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each starts with its own
    /// capture, and Dispose ends it.
    /// </summary>
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();

    public void Dispose() => _logs.Dispose();

    /// <summary>The local snapshot is player 0's, the other player 1's, both of tick 600 with unit 17 alike.</summary>
    [Theory]
    [InlineData("the same")]
    [InlineData("health off by less than the tolerance")]
    [InlineData("health off by more")]
    [InlineData("a unit only the other has")]
    [InlineData("a unit only the local one has")]
    [InlineData("a player more")]
    [InlineData("another tick")]
    [InlineData("a knockback whose time left the wire rounds to 0")]
    [InlineData("a knockback the wire carries, off by more")]
    [InlineData("other zones, match record and player id")]
    public void EveryLocalRecordThatDiffersOrIsMissingIsOneErrorLine(string difference)
    {
        var local = SnapshotFixtures.WithUnit();
        var other = SnapshotFixtures.WithUnit();
        other.PlayerId = 1;
        var unit = local.Units[17];
        // Stays empty for the cases that must pass without an error; "the same" has no branch of
        // its own.
        string[] expected = Array.Empty<string>();
        switch (difference)
        {
            // This case and the next bracket the tolerance: a health difference of 0.0009 is
            // accepted and 0.0011 is reported.
            case "health off by less than the tolerance":
                other.Units[17].Health += 0.0009f;
                break;
            case "health off by more":
                other.Units[17].Health += 0.0011f;
                expected = new[] { "[Sync error] Tick:600 Unit[17] state:\nLocal[0]:" + unit + "\nOther[1]:" + other.Units[17] };
                break;
            // The comparison goes through the local records, so a unit known only to the other
            // side gives no line.
            case "a unit only the other has":
                other.Units.Add(18, new UnitNetworkData { SpawnId = 18 });
                break;
            case "a unit only the local one has":
                // TwoTowns is the same snapshot without unit 17. It already has player id 1 but
                // tick 900, so the tick must be set to 600 or the ticks would differ too.
                other = SnapshotFixtures.TwoTowns();
                other.Tick = 600;
                expected = new[] { "[Sync error] Tick:600 Unit[17] state:\nLocal[0]:" + unit + "\nOther[1]:MISSING!" };
                break;
            // An extra local player gives two lines, first the differing counts and then the
            // missing record.
            case "a player more":
                var third = new VarnokPlayerNetworkData { Id = 2, Era = 3 };
                local.Players.Add(2, third);
                expected = new[]
                {
                    "[Sync error] Tick:600 Players count:\nLocal[0]:3\nOther[1]:2",
                    "[Sync error] Tick:600 Player[2] state:\nLocal[0]:" + third + "\nOther[1]:MISSING!",
                };
                break;
            case "another tick":
                other.Tick = 900;
                expected = new[] { "Wrong snapshot ticks: Local:600 Other[1]:900" };
                break;
            // 0.0002 rounds to 0.000 at three decimals. The knockback of 0.2 against 0 is far
            // beyond the tolerance and the critical flag differs too, yet neither may be reported.
            case "a knockback whose time left the wire rounds to 0":
                // Sent, the pair after the time left is not written, so the other reads it as none.
                (unit.KnobackLeft, unit.CurrentKnockback, unit.IsCritical) = (0.0002f, 0.2f, true);
                break;
            case "a knockback the wire carries, off by more":
                (unit.KnobackLeft, unit.CurrentKnockback) = (0.3f, 0.2f);
                (other.Units[17].KnobackLeft, other.Units[17].CurrentKnockback) = (0.3f, 0.5f);
                expected = new[] { "[Sync error] Tick:600 Unit[17] state:\nLocal[0]:" + unit + "\nOther[1]:" + other.Units[17] };
                break;
            case "other zones, match record and player id":
                // The first entry is the zone list with two ids, so index 1 exists. Zone ids, the
                // spawn counter and the player id may all differ without an error.
                other.Towns.ValueAt(0).DefenseZoneIds!.ValueAt(0)[1] = 99;
                other.GameplayNetworkData.UniqueSpawnId = 99;
                break;
        }
        foreach (var line in expected) _logs.ExpectError(line);

        SyncTestService.CompareSnapshots(local, other);

        Assert.Equal(expected, _logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }
}
