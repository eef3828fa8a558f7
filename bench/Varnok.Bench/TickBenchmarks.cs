using System;
using BenchmarkDotNet.Attributes;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Stage.Hosting;

namespace Varnok.Bench;

/// <summary>
/// One gameplay tick on the online step with about <see cref="Units"/> live units: the scripted 4-player stress log
/// is replayed to the first tick with that many live units (or to its most crowded tick when it never gets there,
/// printed at setup), then each iteration runs the next 30 ticks.
/// </summary>
[MemoryDiagnoser]
public class TickBenchmarks
{
    private const int TicksPerInvoke = 30;

    private HeadlessHost host = null!;
    private HeadlessMatchRunner runner = null!;
    private MoveLogReplayer replayer = null!;
    private HeadlessReplay replay = null!;
    private int startTick;

    [Params(25, 50, 100, 200)]
    public int Units { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        runner = ReplayHarness.StressRunner();
        var log = MatchLogs.Stress(runner, "stress", ReplayHarness.StressTicks, ReplayHarness.StressEvery);
        replayer = new MoveLogReplayer();
        replay = runner.StartReplay(log.Setup, replayer);
        replayer.DeliverAll(log.Moves);
        int best = 0, bestTick = 0;
        for (int tick = 0; tick < log.EndTick - TicksPerInvoke; tick++)
        {
            replayer.RunTo(tick);
            int live = LiveUnits();
            if (live > best) (best, bestTick) = (live, tick);
            if (live >= Units) break;
        }
        startTick = bestTick;
        Console.WriteLine($"// {Units} units asked: {best} live at tick {startTick}");
    }

    [IterationSetup]
    public void Rewind()
    {
        replay.Simulation.Restart(false);
        replayer.RunTo(startTick);
    }

    [Benchmark(OperationsPerInvoke = TicksPerInvoke)]
    [InvocationCount(1)]
    public void Tick() => replayer.RunTo(startTick + TicksPerInvoke);

    [GlobalCleanup]
    public void Cleanup()
    {
        replay.Dispose();
        runner.Dispose();
        host.Dispose();
    }

    private int LiveUnits() => LiveUnits(replay);

    /// <summary>Units of the replay's world with health left.</summary>
    internal static int LiveUnits(HeadlessReplay replay)
    {
        int live = 0;
        var units = replay.Gameplay.GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].Health > 0f) live++;
        return live;
    }
}
