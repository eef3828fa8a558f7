using System;
using BenchmarkDotNet.Attributes;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Hosting;

namespace Varnok.Bench;

/// <summary>
/// The snapshot of a crowded match: the scripted 4-player stress log replayed to its first tick with about
/// <see cref="Units"/> live units, then a capture, the array form to bytes and back (what the desync test sends and
/// reads every 300 ticks), and a restore of the world from the snapshot.
/// </summary>
[MemoryDiagnoser]
public class SnapshotBenchmarks
{
    private HeadlessHost host = null!;
    private HeadlessMatchRunner runner = null!;
    private HeadlessReplay replay = null!;
    private GameplaySnapshotService snapshots = null!;
    private Snapshot snapshot = null!;
    private byte[] bytes = null!;

    [Params(50, 200)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        runner = ReplayHarness.StressRunner();
        var log = MatchLogs.Stress(runner, "stress", ReplayHarness.StressTicks, ReplayHarness.StressEvery);
        var replayer = new MoveLogReplayer();
        replay = runner.StartReplay(log.Setup, replayer);
        snapshots = new GameplaySnapshotService { Match = replay.Gameplay.Context };
        snapshots.Initialize();
        replayer.DeliverAll(log.Moves);
        int tick = 0;
        for (; tick < log.EndTick && LiveUnits() < Units; tick++) replayer.RunTo(tick);
        snapshot = snapshots.SaveGameState();
        bytes = ObjectArrayCodec.Encode(snapshot.Serialize());
        snapshots.TrySaveSnapshot(SnapshotTick);
        Console.WriteLine($"// {Units} units asked: {LiveUnits()} live at tick {tick}, {snapshot.Units.Count} unit records, {bytes.Length} bytes");
    }

    /// <summary>A tick the replay never reaches, so the kept snapshot is the benchmark's own.</summary>
    private const int SnapshotTick = 3_000_000;

    [Benchmark]
    public int Capture() => snapshots.SaveGameState().Units.Count;

    [Benchmark]
    public int Send() => ObjectArrayCodec.Encode(snapshot.Serialize()).Length;

    [Benchmark]
    public bool Receive() => Snapshot.TryDeserialize(ObjectArrayCodec.Decode(bytes), out _, out _);

    [Benchmark]
    public int Restore() => snapshots.LoadGameState(SnapshotTick + 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        replay.Dispose();
        runner.Dispose();
        host.Dispose();
    }

    private int LiveUnits() => TickBenchmarks.LiveUnits(replay);
}
