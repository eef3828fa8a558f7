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
    private HeadlessHost _host = null!;
    private HeadlessMatchRunner _runner = null!;
    private HeadlessReplay _replay = null!;
    private GameplaySnapshotService _snapshots = null!;
    private Snapshot _snapshot = null!;
    private byte[] _bytes = null!;

    [Params(50, 200)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _runner = ReplayHarness.StressRunner();
        var log = MatchLogs.Stress(_runner, "stress", ReplayHarness.StressTicks, ReplayHarness.StressEvery);
        var replayer = new MoveLogReplayer();
        _replay = _runner.StartReplay(log.Setup, replayer);
        _snapshots = new GameplaySnapshotService { Match = _replay.Gameplay.Context };
        _snapshots.Initialize();
        replayer.DeliverAll(log.Moves);
        int tick = 0;
        for (; tick < log.EndTick && LiveUnits() < Units; tick++) replayer.RunTo(tick);
        _snapshot = _snapshots.SaveGameState();
        _bytes = ObjectArrayCodec.Encode(_snapshot.Serialize());
        _snapshots.TrySaveSnapshot(SnapshotTick);
        Console.WriteLine($"// {Units} units asked: {LiveUnits()} live at tick {tick}, {_snapshot.Units.Count} unit records, {_bytes.Length} bytes");
    }

    /// <summary>A tick the replay never reaches, so the kept snapshot is the benchmark's own.</summary>
    private const int SnapshotTick = 3_000_000;

    [Benchmark]
    public int Capture() => _snapshots.SaveGameState().Units.Count;

    [Benchmark]
    public int Send() => ObjectArrayCodec.Encode(_snapshot.Serialize()).Length;

    [Benchmark]
    public bool Receive() => Snapshot.TryDeserialize(ObjectArrayCodec.Decode(_bytes), out _, out _);

    [Benchmark]
    public int Restore() => _snapshots.LoadGameState(SnapshotTick + 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _replay.Dispose();
        _runner.Dispose();
        _host.Dispose();
    }

    private int LiveUnits() => TickBenchmarks.LiveUnits(_replay);
}
