using System;
using System.Globalization;
using System.IO;
using System.Text;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Hosting;

namespace Varnok.Bench;

/// <summary>
/// The whole frame of a crowded match, as the game's development build counts it: the match's tick, the world view's
/// update and the engine's frame with its draw list, timed together on the main thread's CPU clock, over the
/// scripted 4-player stress match from its first tick with 200 live units (an effect played every fourth frame, as
/// in the view bench). Gives mean, 99th percentile and max per frame and the collections of each generation meanwhile.
/// </summary>
public static class MatchFrameBench
{
    private const int Units = 200;
    private const int Frames = 900;
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "match-frame.md");
        Stage.Logging.Log.AddSink(new Stage.Logging.ConsoleLogSink { MinimumLevel = Stage.Logging.LogLevel.Error });
        using var host = new HeadlessHost();
        using var runner = ReplayHarness.StressRunner();
        var log = MatchLogs.Stress(runner, "stress", ReplayHarness.StressTicks, ReplayHarness.StressEvery);
        var replayer = new MoveLogReplayer();
        using var replay = runner.StartReplay(log.Setup, replayer);
        var previous = ServiceManager.Instance;
        replayer.DeliverAll(log.Moves);
        var world = FrameBench.BuildScene(host, runner, replay);

        int tick = 0;
        for (; tick < log.EndTick - Frames - WarmUpFrames; tick++)
        {
            replayer.RunTo(tick);
            host.Step(1f / 30f);
            if (FrameBench.LiveUnits(replay) >= Units) break;
        }

        var times = new FrameTimes();
        var effects = ServiceManager.Get<IEffectsService>();
        int minUnits = int.MaxValue, maxUnits = 0, gen0 = 0, gen1 = 0, gen2 = 0;
        for (int frame = -WarmUpFrames; frame < Frames; frame++)
        {
            if (frame == 0) (gen0, gen1, gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            long started = ThreadCpuClock.NowNanoseconds();
            replayer.RunTo(++tick);
            if ((frame & 3) == 0)
            {
                int n = (frame + WarmUpFrames) / 4;
                effects.PlayEffect((EffectType)(1 + n % 13), n * 47f % 360f, 0f);
            }
            host.Step(1f / 30f);
            double ms = (ThreadCpuClock.NowNanoseconds() - started) / 1e6;
            if (frame < 0) continue;
            times.Add(ms);
            int live = FrameBench.LiveUnits(replay);
            minUnits = Math.Min(minUnits, live);
            maxUnits = Math.Max(maxUnits, live);
        }
        (gen0, gen1, gen2) = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);

        var text = new StringBuilder();
        text.AppendLine("| frames | live units | views | mean ms | p99 ms | max ms | collections gen 0 / 1 / 2 |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1}–{2} | {3} | {4:F3} | {5:F3} | {6:F3} | {7} / {8} / {9} |",
            times.Count, minUnits, maxUnits, world.Displays.Count, times.Mean, times.Percentile(0.99), times.Max, gen0, gen1, gen2));
        text.AppendLine();
        text.AppendLine(string.Format(CultureInfo.InvariantCulture,
            "Match tick, world view update and the engine's frame (tweens, skeletons, particles and trails, the draw list built and sorted) per frame on the main thread's {0}, on the scripted 4-player stress log from tick {1}; one core, no GPU, no interface canvas.",
            ThreadCpuClock.MeasuresCpu ? "CPU clock" : "wall clock", tick - Frames - WarmUpFrames));
        ServiceManager.SetManager(previous);
        Console.Write(text.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, text.ToString());
        Console.WriteLine("Written to " + output);
        return 0;
    }
}
