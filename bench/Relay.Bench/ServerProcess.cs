/*
 * Starts the relay server as a child process, waits until it answers, and reads its memory, CPU
 * time and metrics from outside. Start returns only once the health request succeeds, so callers
 * can connect right away. Memory comes from /proc, CPU time from the process handle and the rest
 * from the server's metrics page over HTTP. Dispose stops the process, so each instance belongs in
 * a using.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;

namespace Relay.Bench;

/// <summary>Relay.Server as its own process on a free loopback port, so that its memory is its own.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly HttpClient _http = new();

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public Uri Url => new($"ws://127.0.0.1:{Port}/relay");
    private Uri HttpUrl => new($"http://127.0.0.1:{Port}/");

    public static ServerProcess Start(params string[] extraArgs)
    {
        int port = FreePort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Relay.Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        // RELAY_BENCH_SERVER_DOTNET_X=V sets DOTNET_X=V for the server only (runtime settings to compare).
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string key && key.StartsWith("RELAY_BENCH_SERVER_", StringComparison.Ordinal))
                info.Environment[key["RELAY_BENCH_SERVER_".Length..]] = (string?)e.Value;
        foreach (var a in new[] { "--host", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--log-format", "text", "--log-level", "warning" }.Concat(extraArgs))
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start Relay.Server");
        process.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && !line.Contains("info:", StringComparison.Ordinal)) Console.WriteLine("  server: " + line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.WriteLine("  server: " + line); };
        // Both redirected streams have to be read continuously, or the server would block once a
        // pipe fills up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, port);
        var clock = Stopwatch.StartNew();
        // A refused connection only means the server is not listening yet, so it is retried every
        // 50 ms. The wait ends with an exception if the process exits or 20 seconds pass.
        while (true)
        {
            try
            {
                if (server._http.GetStringAsync(new Uri(server.HttpUrl, "health")).GetAwaiter().GetResult() == "ok\n") return server;
            }
            catch (HttpRequestException) { }
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("Relay.Server did not come up");
            Thread.Sleep(50);
        }
    }

    /// <summary>Resident memory of the server process, from /proc.</summary>
    public long ResidentBytes()
    {
        // The line holds a label, a number and a unit in kB, so field 1 is the number: 2048
        // becomes 2,097,152 bytes. Without such a line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>
    /// Drops the fraction, so values in seconds, such as GC pauses, need MetricValue.
    /// </summary>
    public long Metric(string name) => (long)MetricValue(name);

    public double MetricValue(string name)
    {
        string text = _http.GetStringAsync(new Uri(HttpUrl, "metrics")).GetAwaiter().GetResult();
        // The space after the name keeps a longer metric name with the same beginning from
        // matching. First throws if the metric is absent.
        var line = text.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
    }

    public TimeSpan CpuTime()
    {
        // Process caches what it has read, so without Refresh a later call could return the
        // earlier CPU time.
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGTERM: the graceful stop.
            using (var kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
            // Waits up to 10 seconds for the server to stop by itself before killing it.
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        _process.Dispose();
        _http.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before returning,
        // since the server could not bind the port while it is held.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
