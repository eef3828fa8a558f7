/*
 * Runs the scenarios named on the command line against a freshly started server process each, and
 * gathers their results in one Markdown report that Main writes only after the last scenario ends,
 * so an exception on the way leaves no new file. The load scenarios share one path: Open joins the
 * clients, Run paces and measures them, Close aborts them. Run starts pacer threads that execute
 * Pace, takes baselines of its counters after the warm-up and subtracts them at the end of the
 * window. One histogram serves a whole scenario, so only one Run may be active at a time.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Bench;

/// <summary>
/// The relay load bench, on loopback only: it starts Relay.Server as its own process for each scenario, opens
/// rooms of two bench players that send 64-byte events at a set rate (and ping once a second, as the game's
/// transport does), and measures send-to-receive times, delivered messages a second, the server's memory per
/// idle connection and the time a dropped player takes to rejoin with a whole match's cache. Every scenario
/// is bounded in connections and in time. Writes a Markdown table to bench/results/relay.md (or the path given).
/// <para>Usage: Relay.Bench [all|latency|throughput|scale|rejoin] [--out FILE] [--quick]. To compare runtime
/// settings of the server alone, <c>RELAY_BENCH_SERVER_DOTNET_X=V</c> in the bench's environment sets
/// <c>DOTNET_X=V</c> for the server process.</para>
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static bool _quick;

    public static int Main(string[] args)
    {
        string scenario = "all";
        // The command line can replace this default path with `--out`.
        string output = Path.Combine(FindRepositoryRoot(), "bench", "results", "relay.md");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An `--out` with nothing after it fails the guard and falls to the default case,
                // which prints the usage and exits with 2. If several scenario names are given,
                // the last one wins.
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--quick": _quick = true; break;
                case "all" or "latency" or "throughput" or "scale" or "rejoin": scenario = args[i]; break;
                default:
                    Console.Error.WriteLine("usage: Relay.Bench [all|latency|throughput|scale|rejoin] [--out FILE] [--quick]");
                    return 2;
            }
        }
        // The pool adds threads only slowly above its minimum, so a burst of socket continuations
        // could wait for a thread and show up as latency. With 8 logical cores the minimum becomes
        // 32 worker and 32 I/O threads.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"# Relay bench\n\n{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} logical cores, load average at start {LoadAverage()}; ");
        report.Append("server and bench on one machine over loopback, the server in its own process. ");
        report.Append("Latency is send-to-receive of one relayed event (64-byte payload), from the sending bench player's queue to the receiving one's socket.\n\n");
        if (scenario is "all" or "rejoin") Rejoin.Run(report, _quick);
        if (scenario is "all" or "latency") Latency(report);
        if (scenario is "all" or "throughput") Throughput(report);
        if (scenario is "all" or "scale") Scale(report);
        report.Append(CultureInfo.InvariantCulture, $"\nLoad average at the end {LoadAverage()}.\n");

        // GetFullPath comes first because a bare file name such as `out.md` has an empty directory
        // part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, report.ToString());
        Console.WriteLine();
        Console.WriteLine(report.ToString());
        Console.WriteLine("written to " + output);
        return 0;
    }

    /// <summary>
    /// Offers 2000 × 2 × 10 = 40,000 messages a second. Each event goes to the other player of a
    /// two-player room, so the expected deliveries equal the sends.
    /// </summary>
    private static void Latency(StringBuilder report)
    {
        int rooms = 2000;
        double rate = 10;
        using var server = StartLoadServer();
        var histogram = new Histogram();
        var clients = Open(server, rooms, histogram);
        var result = Run(clients, histogram, rate, warmup: 2, seconds: _quick ? 4 : 10, server);
        Close(clients);
        report.Append("## Latency\n\n").Append(Table.Header);
        report.Append(Row($"{rooms:N0} rooms × 2 × {rate} msg/s", result));
        report.Append("\nGoal: p99 at most 1 ms.\n\n");
    }

    /// <summary>
    /// Keeps the same connections open through rising rates. At 200 messages a second per client
    /// the offered load is 1000 × 2 × 200 = 400,000 a second, the stated goal.
    /// </summary>
    private static void Throughput(StringBuilder report)
    {
        int rooms = 1000;
        using var server = StartLoadServer();
        var histogram = new Histogram();
        var clients = Open(server, rooms, histogram);
        report.Append("## Throughput\n\n").Append(Table.Header);
        double best = 0;
        foreach (double rate in _quick ? new double[] { 100, 200 } : new double[] { 50, 100, 150, 200, 250 })
        {
            var result = Run(clients, histogram, rate, warmup: 1, seconds: _quick ? 3 : 5, server);
            report.Append(Row($"{rooms:N0} rooms × 2 × {rate} msg/s", result));
            // Both sides are totals over the same window. At a rate of 250 for 5 s about 2,500,000
            // events are offered, so at least 2,425,000 must arrive for the rate to count. If no
            // rate qualifies, the report shows 0.
            if (result.Delivered >= 0.97 * result.Offered) best = Math.Max(best, result.DeliveredPerSecond);
        }
        Close(clients);
        report.Append(CultureInfo.InvariantCulture, $"\nMost delivered messages a second with at least 97% of the offered load delivered: {best:N0}. Goal: at least 400,000.\n\n");
    }

    private static void Scale(StringBuilder report)
    {
        // This sandbox allows 20,000 open files a process: the server needs a few beyond its connections.
        int rooms = _quick ? 2000 : 9_900;
        using var server = StartLoadServer();
        var histogram = new Histogram();
        // A warm-up round first, so that what the first connections cost once (code, pools) is not counted per connection.
        var warm = Open(server, 500, histogram);
        // The result is dropped: this round only makes the server do its first-time work before
        // the memory baseline is read.
        Run(warm, histogram, 1, warmup: 0, seconds: 1, server);
        Close(warm);
        // Gives the server time to clean up after the 1000 aborted connections before its memory
        // is read as the baseline.
        Thread.Sleep(2000);
        long before = server.ResidentBytes();
        var clients = Open(server, rooms, histogram);
        // Idle apart from the heartbeat, then measured.
        Run(clients, histogram, 0, warmup: 0, seconds: 4, server);
        // Read while the connections are still open and before any events are sent on them, so the
        // difference from the baseline covers idle connections only.
        long after = server.ResidentBytes();
        Console.WriteLine($"  server: resident {after / 1048576.0:F0} MB, GC heap {server.Metric("relay_gc_heap_bytes") / 1048576.0:F0} MB, live after the last GC {server.Metric("relay_gc_heap_after_last_gc_bytes") / 1048576.0:F0} MB, committed {server.Metric("relay_gc_committed_bytes") / 1048576.0:F0} MB, {server.Metric("relay_gc_collections_total")} GCs");
        // Divides by connections, not rooms. In the full run that is 19,800, so a growth of
        // 158,400,000 bytes gives 8000 bytes, shown as 7.8 KB.
        double perConnection = (after - before) / (double)clients.Count;
        var result = Run(clients, histogram, 1, warmup: 2, seconds: _quick ? 4 : 10, server);
        Close(clients);
        report.Append("## Scale\n\n").Append(Table.Header);
        report.Append(Row($"{rooms:N0} rooms × 2 × 1 msg/s + 1 ping/s", result));
        report.Append(CultureInfo.InvariantCulture, $"\nServer resident memory: {before / 1048576.0:F0} MB before, {after / 1048576.0:F0} MB with {clients.Count:N0} idle connections: **{perConnection / 1024:F1} KB per idle connection** (goal: at most 8 KB). ");
        report.Append("Goal for the load: 10,000 rooms with p99 at most 5 ms.\n");
    }

    // Opening 20,000 connections takes longer than the 3-second heartbeat timeout, and the bench players start
    // pinging only once all are open: the timeout is longer here.
    internal static ServerProcess StartLoadServer() => ServerProcess.Start(
        "--connection-rate", "0", "--room-rate", "0", "--max-connections", "40000", "--max-rooms", "40000", "--heartbeat-timeout", "60000");

    /// <summary>
    /// Opens two clients per room, at most 64 joins at a time. Rooms are joined at random, so
    /// neighbours in the returned list need not share one.
    /// </summary>
    private static List<LoadClient> Open(ServerProcess server, int rooms, Histogram histogram)
    {
        var clock = Stopwatch.StartNew();
        var clients = new LoadClient[rooms * 2];
        // Starts at -1 because Increment returns the new value, so the first worker gets index 0.
        // Each index is handed out once, so no two workers write the same slot.
        int next = -1;
        var workers = Enumerable.Range(0, 64).Select(async _ =>
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= clients.Length) return;
                clients[i] = await LoadClient.JoinAsync(server.Url, histogram, "bench").ConfigureAwait(false);
            }
        }).ToArray();
        // Blocks until every slot is filled. A failed join surfaces here as an AggregateException
        // and ends the bench.
        Task.WaitAll(workers);
        Console.WriteLine($"  {clients.Length:N0} connections in {rooms:N0} rooms open in {clock.Elapsed.TotalSeconds:F1} s");
        return clients.ToList();
    }

    /// <summary>
    /// Abort marks the client before it breaks the socket, so the exception that ends its receive
    /// loop is not counted as a lost connection. The pause lets those loops finish.
    /// </summary>
    private static void Close(List<LoadClient> clients)
    {
        foreach (var c in clients) c.Abort();
        Thread.Sleep(500);
    }

    /// <summary>
    /// Offered and Delivered are counts within the window of Seconds, the percentiles are in
    /// milliseconds, and ServerCpu is the average number of cores in use.
    /// </summary>
    private sealed record Result(int Connections, double Seconds, long Offered, long Delivered, double P50, double P99, double P999, double ServerCpu)
    {
        public double DeliveredPerSecond => Delivered / Seconds;
    }

    /// <summary>Every client sends events at the rate and pings once a second; measures after the warm-up.</summary>
    private static Result Run(List<LoadClient> clients, Histogram histogram, double rate, double warmup, double seconds, ServerProcess server)
    {
        // Half the cores pace, which leaves the rest to the server and the receive loops. On one
        // core the division gives 0, hence the minimum of 1.
        int pacers = Math.Max(1, Environment.ProcessorCount / 2);
        var stop = new ManualResetEventSlim();
        // All pacers measure from this one instant, so their schedules line up.
        var start = Stopwatch.GetTimestamp();
        var threads = Enumerable.Range(0, pacers).Select(p => new Thread(() => Pace(clients, p, pacers, rate, start, stop)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        // Recording is still off here, so what this removes is the samples of an earlier Run on
        // the same histogram, such as the previous rate in Throughput.
        histogram.Clear();
        // Sent and Received keep growing over a client's life, so the window is measured by
        // difference. Events in flight at either edge are counted on one side only, so Delivered
        // can differ slightly from Offered even when nothing is lost.
        long sentBefore = clients.Sum(c => Volatile.Read(ref c.Sent)), receivedBefore = clients.Sum(c => c.Received);
        var cpuBefore = server.CpuTime();
        var ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var ownPauseBefore = GC.GetTotalPauseDuration();
        double serverPauseBefore = server.MetricValue("relay_gc_pause_seconds_total");
        long serverGcBefore = server.Metric("relay_gc_collections_total");
        long serverAllocBefore = server.Metric("relay_allocated_bytes_total"), serverInBefore = server.Metric("relay_messages_in_total");
        LoadClient.Recording = true;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long sent = clients.Sum(c => Volatile.Read(ref c.Sent)) - sentBefore, received = clients.Sum(c => c.Received) - receivedBefore;
        double elapsed = window.Elapsed.TotalSeconds;
        // CPU seconds over wall seconds gives the average cores in use: 15 CPU seconds in a
        // 5-second window is 3.0.
        var cpu = (server.CpuTime() - cpuBefore).TotalSeconds / elapsed;
        var own = (Process.GetCurrentProcess().TotalProcessorTime - ownBefore).TotalSeconds / elapsed;
        var ownPause = (GC.GetTotalPauseDuration() - ownPauseBefore).TotalMilliseconds;
        double serverPause = (server.MetricValue("relay_gc_pause_seconds_total") - serverPauseBefore) * 1000;
        long serverGcs = server.Metric("relay_gc_collections_total") - serverGcBefore;
        // The minimum of 1 avoids a division by zero when the server took in no frames.
        double allocPerMessage = (server.Metric("relay_allocated_bytes_total") - serverAllocBefore) / (double)Math.Max(1, server.Metric("relay_messages_in_total") - serverInBefore);
        LoadClient.Recording = false;
        stop.Set();
        // The pacers must have ended before Run returns, or the next Run would have two threads
        // sending on the same client, and the plain increment of Sent relies on a single writer.
        threads.ForEach(t => t.Join());
        Thread.Sleep(200);
        var result = new Result(clients.Count, elapsed, sent, received, histogram.Percentile(0.5), histogram.Percentile(0.99), histogram.Percentile(0.999), cpu);
        // Lost is a static total for the whole process, so the number printed includes losses from
        // earlier runs and scenarios.
        int lost = LoadClient.Lost;
        if (lost > 0) Console.WriteLine($"  {lost} bench connections were closed");
        if (rate > 0)
            Console.WriteLine($"  rate {rate}/s: {result.DeliveredPerSecond:N0} delivered/s of {sent / elapsed:N0} offered; p50 {result.P50:F3} p99 {result.P99:F3} p99.9 {result.P999:F3} ms; server {cpu:F1} cores, {serverGcs} GCs pausing {serverPause:F0} ms, {allocPerMessage:F0} B allocated a frame in; bench {own:F1} cores, GC pauses {ownPause:F0} ms");
        return result;
    }

    /// <summary>One pacer's share of the clients, each sending on its own phase of the second.</summary>
    private static void Pace(List<LoadClient> clients, int pacer, int pacers, double rate, long start, ManualResetEventSlim stop)
    {
        // Dealing clients out by index modulo gives each client exactly one pacer. With 4 pacers
        // and 10 clients, pacer 0 gets clients 0, 4 and 8.
        var mine = clients.Where((_, i) => i % pacers == pacer).ToArray();
        var sent = new long[mine.Length];
        var pinged = new long[mine.Length];
        while (!stop.IsSet)
        {
            double now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            for (int i = 0; i < mine.Length; i++)
            {
                // A fraction from 0 up to but not including 1 that spreads the clients out.
                // Without it they would all come due at the same moment and send in bursts.
                double phase = (double)i / mine.Length;
                long duePings = (long)(now + phase);
                // Compares against the total due since the start rather than sleeping a fixed
                // interval, so a pacer that was held up sends what it missed and the average rate
                // holds.
                while (pinged[i] < duePings)
                {
                    pinged[i]++;
                    mine[i].SendPing();
                }
                if (rate <= 0) continue;
                // Here the phase is a share of one send interval, not of a second. At rate 10 and
                // phase 0.5 the first event is due at 0.05 s, and by 0.25 s the total due is 3.
                long due = (long)(now * rate + phase);
                while (sent[i] < due)
                {
                    sent[i]++;
                    mine[i].SendEvent();
                }
            }
            // Wakes after about 1 ms, or at once when stop is set.
            stop.Wait(1);
        }
    }

    /// <summary>
    /// The eight cells must keep the order of Table.Header. Percentiles of a window without samples
    /// print as NaN.
    /// </summary>
    private static string Row(string load, Result r) =>
        string.Create(Inv, $"| {load} | {r.Connections:N0} | {r.Offered / r.Seconds:N0} | {r.DeliveredPerSecond:N0} | {r.P50:F3} | {r.P99:F3} | {r.P999:F3} | {r.ServerCpu:F1} |\n");

    private static class Table
    {
        public const string Header = "| load | connections | offered msg/s | delivered msg/s | p50 ms | p99 ms | p99.9 ms | server cores |\n|---|---|---|---|---|---|---|---|\n";
    }

    /// <summary>
    /// Takes the first three fields of /proc/loadavg, and gives "unknown" where that file cannot be
    /// read.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Walks up from the folder of the running program to the one holding the solution file, so the
    /// default output does not depend on the working directory, which is only the fallback.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varnok.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
