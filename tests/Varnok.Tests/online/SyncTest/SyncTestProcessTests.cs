using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Varnok.Tests.Online.SyncTest;

/// <summary>
/// The desync test between copies of the game in processes of their own, development builds on a relay server on
/// loopback, each pair playing a duel of its own through its own server with bots on both seats. In one pair the
/// copies play alike; in the other the second copy reports one unit's health a point too high in its snapshot of tick
/// 600 and sends, once, a snapshot that names the first copy's seat. Both pairs run at once, from the first test that
/// needs them, until each copy has the other's snapshots up to tick 900 (four snapshot periods, about 45 s).
/// </summary>
public sealed class SyncTestProcessTests : IClassFixture<SyncTestProcessTests.Runs>
{
    private readonly Runs _runs;

    public SyncTestProcessTests(Runs runs) => _runs = runs;

    [Fact]
    public void IdenticalCopiesExchangeTheirSnapshotsAndLogNothingOfTheDesyncTest()
    {
        var (a, b) = _runs.Identical.Value;

        foreach (var (peer, other) in new[] { (a, b), (b, a) })
        {
            // A replay on the other copy sends its held snapshot once more, so its ticks come in order but may repeat.
            bool replayed = other.Entries.Any(e => e.Message == "Restart current simulation");
            var ticks = peer.ReceivedTicks.Where(t => t <= 900);
            Assert.Equal(new[] { 300, 600, 900 }, replayed ? ticks.Distinct() : ticks);
            Assert.True(ticks.SequenceEqual(ticks.Order()), "snapshots out of order: " + string.Join(" ", ticks));
            Assert.All(peer.ReceivedPlayers, p => Assert.Equal(other.PlayerId, p));
            Assert.Empty(peer.Errors);
            Assert.DoesNotContain(peer.Entries, e => e.Message.Contains("[Sync test]", StringComparison.Ordinal));
            if (!replayed)
                Assert.DoesNotContain(peer.Entries, e => e.Message.Contains("was already received", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void APerturbedUnitHealthIsOneSyncErrorOnEachCopyAndASnapshotNamingAnotherSeatIsDropped()
    {
        var (a, b) = _runs.Faulty.Value;
        string[] perturbed = Assert.Single(b.Lines, l => l.StartsWith("perturbed ", StringComparison.Ordinal)).Split(' ');
        int tick = int.Parse(perturbed[1], CultureInfo.InvariantCulture);
        string unit = perturbed[2];
        Assert.True(tick <= 600, "no unit in the snapshot of tick 600: " + string.Join(" ", perturbed));

        foreach (var (peer, other, raised) in new[] { (a, b, -1f), (b, a, 1f) })
        {
            var error = Assert.Single(peer.Errors);
            string[] lines = error.Split('\n');
            Assert.Equal(3, lines.Length);
            Assert.Equal($"[Sync error] Tick:{tick} Unit[{unit}] state:", lines[0]);
            Assert.StartsWith($"Local[{peer.PlayerId}]:SpawnId:{unit} ", lines[1], StringComparison.Ordinal);
            Assert.StartsWith($"Other[{other.PlayerId}]:SpawnId:{unit} ", lines[2], StringComparison.Ordinal);
            // b's own record is the raised one; the other figures agree within the wire's rounding.
            Assert.Equal(raised, Health(lines[1]) - Health(lines[2]), 0.002f);
        }

        string[] forged = Assert.Single(b.Lines, l => l.StartsWith("forged ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(a.PlayerId.ToString(CultureInfo.InvariantCulture), forged[2]);
        var dropped = Assert.Single(a.Entries, e => e.Message.Contains("[Sync test]", StringComparison.Ordinal));
        Assert.Equal("WARN", dropped.Level);
        Assert.Matches($@"^\[Sync test\] Snapshot for tick:{forged[1]} from actor:\d+ dropped: player:{a.PlayerId} is not that actor's seat$",
            dropped.Message);
        Assert.DoesNotContain(b.Entries, e => e.Message.Contains("[Sync test]", StringComparison.Ordinal));
    }

    private static float Health(string record) =>
        float.Parse(Regex.Match(record, @" Health:(\S+) ").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The two pairs, started together; each is waited for by the first test that reads it.</summary>
    public sealed class Runs : IDisposable
    {
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
        private static readonly string[] Development = { "--dev", "--unit-speed", "3" };

        private readonly GamePeerRelay _identicalRelay = new();
        private readonly GamePeerRelay _faultyRelay = new();

        public Runs()
        {
            var identical = Start(_identicalRelay, Development, Development);
            var faulty = Start(_faultyRelay, Development, Development.Concat(new[] { "--perturb-unit-health", "600", "--forge-snapshot" }).ToArray());
            Identical = new Lazy<(Copy, Copy)>(() => Complete(identical));
            Faulty = new Lazy<(Copy, Copy)>(() => Complete(faulty));
        }

        public Lazy<(Copy A, Copy B)> Identical { get; }

        public Lazy<(Copy A, Copy B)> Faulty { get; }

        private static (GamePeerProcess, GamePeerProcess) Start(GamePeerRelay relay, string[] first, string[] second) =>
            (relay.Start("sync-a", relay.Port, Limit, first), relay.Start("sync-b", relay.Port, Limit, second));

        /// <summary>Once both copies hold the other's snapshot of tick 900, both are stopped and read.</summary>
        private static (Copy, Copy) Complete((GamePeerProcess A, GamePeerProcess B) pair)
        {
            foreach (var peer in new[] { pair.A, pair.B })
                peer.WaitForLine(l => l.StartsWith("snapshot-received 900 ", StringComparison.Ordinal), Limit, "the other's snapshot of tick 900");
            pair.A.Quit();
            pair.B.Quit();
            pair.A.WaitForCleanExit(TimeSpan.FromSeconds(15));
            pair.B.WaitForCleanExit(TimeSpan.FromSeconds(15));
            var (a, b) = (new Copy(pair.A), new Copy(pair.B));
            Assert.NotEqual(a.PlayerId, b.PlayerId);
            return (a, b);
        }

        public void Dispose()
        {
            _identicalRelay.Dispose();
            _faultyRelay.Dispose();
        }
    }

    /// <summary>What one stopped copy printed and logged.</summary>
    public sealed class Copy
    {
        private static readonly Regex EntryStart = new(@"^\d\d:\d\d:\d\d\.\d{3} (\w+) +(.*)$");

        internal Copy(GamePeerProcess process)
        {
            Lines = process.Lines;
            var received = Lines.Where(l => l.StartsWith("snapshot-received ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToArray();
            ReceivedTicks = received.Select(p => int.Parse(p[1], CultureInfo.InvariantCulture)).ToArray();
            ReceivedPlayers = received.Select(p => int.Parse(p[2], CultureInfo.InvariantCulture)).ToArray();
            PlayerId = Assert.Single(Lines.Where(l => l.StartsWith("snapshot-saved ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).Distinct());
            Entries = ReadEntries(process.LogLines());
        }

        public string[] Lines { get; }

        /// <summary>This copy's seat, as its own snapshots name it.</summary>
        public int PlayerId { get; }

        /// <summary>The ticks of the snapshots that came from the room, in order.</summary>
        public int[] ReceivedTicks { get; }

        /// <summary>The players those snapshots named, in order.</summary>
        public int[] ReceivedPlayers { get; }

        public List<(string Level, string Message)> Entries { get; }

        public IEnumerable<string> Errors => Entries.Where(e => e.Level == "ERROR").Select(e => e.Message);

        /// <summary>Log entries; an entry over several lines goes on in lines without a time.</summary>
        private static List<(string Level, string Message)> ReadEntries(string[] lines)
        {
            var entries = new List<(string Level, string Message)>();
            foreach (string line in lines)
            {
                var start = EntryStart.Match(line);
                if (start.Success) entries.Add((start.Groups[1].Value, start.Groups[2].Value));
                else if (entries.Count > 0) entries[^1] = (entries[^1].Level, entries[^1].Message + "\n" + line);
            }
            return entries;
        }
    }
}
