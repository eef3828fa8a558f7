/*
 * Measures how fast recorded and scripted matches replay, then prints the figures as a Markdown
 * table and saves them to a file. Run builds the logs with two runners, replays each once untimed,
 * and hands them one by one to Measure, whose rows Table formats. Measure starts a new replay for
 * each pass and samples the clock and the thread's allocation counter in a per-tick callback. The
 * runners have to stay alive throughout, because each log replays through the runner it carries.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;

namespace Varnok.Bench;

/// <summary>
/// Replays recorded bot matches on the online step and times each from <c>Restart</c> to the end of the update that
/// replays the whole log: the first pass warms up and counts live units, the figures are the median of the timed passes.
/// </summary>
internal static class ReplayHarness
{
    /// <summary>
    /// Odd, so that one pass stands in the middle after sorting: five totals give index 5 / 2 = 2,
    /// the third fastest.
    /// </summary>
    private const int TimedPasses = 5;
    internal const float TownHealthFactor = 40f;

    // The stress content: sturdier units and a richer economy, so four armies grow to about 200 units.
    internal const float StressUnitHealth = 2f;
    internal const float StressIncome = 3f;
    /// <summary>
    /// The snapshot benchmark uses this, StressTicks and StressRunner too, so a change here alters
    /// its match as well.
    /// </summary>
    internal const int StressEvery = 30;
    internal const int StressTicks = 6000;

    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "replay.md");
        Stage.Logging.Log.AddSink(new Stage.Logging.ConsoleLogSink { MinimumLevel = Stage.Logging.LogLevel.Error });
        using var host = new Stage.Hosting.HeadlessHost();
        using var runner = new HeadlessMatchRunner(MatchLogs.Content(TownHealthFactor));
        using var stressRunner = StressRunner();
        var logs = new[]
        {
            MatchLogs.Record(runner, "2 players, 5 min", 2, 1, 9000),
            MatchLogs.Record(runner, "2 players, 10 min", 2, 1, 18000),
            MatchLogs.Record(runner, "4 players, 10 min", 4, 2, 18000),
            MatchLogs.Stress(stressRunner, "4 players, stress", StressTicks, StressEvery),
        };

        // Every log replays once before any is timed, and the tiered compiler gets time to finish, so the first
        // row is not measuring the JIT.
        foreach (var log in logs) Replay(log);
        System.Threading.Thread.Sleep(500);

        var rows = new List<Row>();
        foreach (var log in logs) rows.Add(Measure(log));

        string table = Table(rows);
        Console.WriteLine(table);
        // The path is made absolute first because a bare name such as replay.md has an empty
        // directory part, on which CreateDirectory would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, table);
        Console.WriteLine("Written to " + output);
        return 0;
    }

    private static void Replay(MatchLog log)
    {
        var replayer = new MoveLogReplayer();
        using var replay = log.Runner.StartReplay(log.Setup, replayer);
        replayer.Play(log.Moves, log.EndTick);
    }

    internal static HeadlessMatchRunner StressRunner() =>
        new(MatchLogs.Content(TownHealthFactor, StressUnitHealth, StressIncome));

    private sealed record Row(MatchLog Log, int Ticks, double TotalMs, double MeanUs, double MaxUs, double BytesPerTick, long MaxTickBytes,
        int AllocatingTicks, int Gen0, int Gen1, int Gen2, int MaxUnits, bool? MatchesRecording, bool PassesAgree);

    /// <summary>
    /// Runs the probe pass and then TimedPasses timed ones, six in all. The row describes the one
    /// pass whose total time is the median: its slowest tick, bytes and collection counts come from
    /// that same pass and are not medians of their own.
    /// </summary>
    private static Row Measure(MatchLog log)
    {
        // Ticks run from 0 to EndTick, hence the + 1, and the arrays hold one slot more for the
        // moment before tick 0. With EndTick 2 there are 3 ticks and 4 stamps: stamps[0] is taken
        // after Restart and stamps[t + 1] when tick t is reported. The next pass overwrites both
        // arrays.
        int ticks = log.EndTick + 1;
        var stamps = new long[ticks + 1];
        var bytes = new long[ticks + 1];
        int maxUnits = 0;
        bool? matches = null;
        bool agree = true;
        ulong firstHash = 0;
        var totals = new List<(double Ms, double MaxUs, long Bytes, long MaxBytes, int Allocating, int G0, int G1, int G2)>();

        for (int pass = 0; pass <= TimedPasses; pass++)
        {
            var replayer = new MoveLogReplayer();
            using var replay = log.Runner.StartReplay(log.Setup, replayer);
            var world = replay.Gameplay.GameplayWorld;
            bool probe = pass == 0;
            Action<int> onTick = tick =>
            {
                stamps[tick + 1] = Stopwatch.GetTimestamp();
                bytes[tick + 1] = GC.GetAllocatedBytesForCurrentThread();
                // Counting units takes time, so it is left to the probe pass, whose timings are
                // thrown away.
                if (probe)
                {
                    int live = 0;
                    var units = world.Units;
                    for (int i = 0; i < units.Count; i++)
                        if (units[i].Health > 0f) live++;
                    if (live > maxUnits) maxUnits = live;
                }
            };
            replay.Simulation.OnOnlineTickUpdate += onTick;
            replayer.DeliverAll(log.Moves);

            // The second collection takes what the finalizers released, so garbage from the setup
            // or an earlier pass does not burden this one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            // The total starts here and includes Restart, while the per-tick figures start from
            // stamps[0], after it. MeanUs is the total divided by the ticks, so it carries a share
            // of the restart.
            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            replay.Simulation.Restart(false);
            stamps[0] = Stopwatch.GetTimestamp();
            bytes[0] = GC.GetAllocatedBytesForCurrentThread();
            replayer.RunTo(log.EndTick);
            long end = Stopwatch.GetTimestamp();
            long endBytes = GC.GetAllocatedBytesForCurrentThread();
            int c0 = GC.CollectionCount(0) - g0, c1 = GC.CollectionCount(1) - g1, c2 = GC.CollectionCount(2) - g2;
            replay.Simulation.OnOnlineTickUpdate -= onTick;

            // The recording and its replay must end in the same state, or the replay measures another match; every
            // pass must end alike.
            ulong hash = MatchStateHash.Compute(replay.Gameplay);
            // The probe's hash is the reference for the timed passes, and the continue keeps its
            // figures out of totals.
            if (probe)
            {
                firstHash = hash;
                if (log.Result is not null) matches = log.Result.FinalState.Compare(replay.Gameplay.NetworkData);
                continue;
            }
            agree &= hash == firstHash;
            long maxTick = 0, maxBytes = 0;
            int allocating = 0;
            for (int t = 1; t <= ticks; t++)
            {
                maxTick = Math.Max(maxTick, stamps[t] - stamps[t - 1]);
                long b = bytes[t] - bytes[t - 1];
                maxBytes = Math.Max(maxBytes, b);
                if (b > 0) allocating++;
            }
            totals.Add((Ms(end - start), Ms(maxTick) * 1000d, endBytes - startBytes, maxBytes, allocating, c0, c1, c2));
        }

        totals.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        var median = totals[totals.Count / 2];
        return new Row(log, ticks, median.Ms, median.Ms * 1000d / ticks, median.MaxUs, median.Bytes / (double)ticks, median.MaxBytes,
            median.Allocating, median.G0, median.G1, median.G2, maxUnits, matches, agree);
    }

    private static double Ms(long stopwatchTicks) => stopwatchTicks * 1000d / Stopwatch.Frequency;

    private static string Table(List<Row> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"Replay on the online step, median of {TimedPasses} passes; towns at {TownHealthFactor}x health.\n");
        text.Append(c, $"{Environment.ProcessorCount} logical CPUs, {CpuModel()}, .NET {Environment.Version}, server GC {System.Runtime.GCSettings.IsServerGC}.\n\n");
        text.Append("| Log | Ticks | Moves | End | Max live units | Total ms | Mean µs/tick | Max µs/tick | Bytes/tick | Max bytes in a tick | Allocating ticks | Gen0/1/2 | Same end as recorded | Passes agree |\n");
        text.Append("|---|---:|---:|---|---:|---:|---:|---:|---:|---:|---:|---|---|---|\n");
        foreach (var r in rows)
        {
            string end = r.Log.Result?.End.ToString() ?? "scripted";
            string recorded = r.MatchesRecording switch { true => "yes", false => "no", null => "-" };
            text.Append(c, $"| {r.Log.Name} | {r.Ticks} | {r.Log.Moves.Count} | {end} | {r.MaxUnits} | {r.TotalMs:F1} | {r.MeanUs:F2} | {r.MaxUs:F1} | {r.BytesPerTick:F0} | {r.MaxTickBytes} | {r.AllocatingTicks} | {r.Gen0}/{r.Gen1}/{r.Gen2} | {recorded} | {(r.PassesAgree ? "yes" : "no")} |\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// Takes the text after the colon in the first "model name" line. Where the file does not
    /// exist, as on systems other than Linux, the exception is an IOException and the header says
    /// "unknown CPU".
    /// </summary>
    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "unknown CPU";
    }
}
