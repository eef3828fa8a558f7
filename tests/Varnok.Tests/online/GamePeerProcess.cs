using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Relay.Server;
using Xunit;

namespace Varnok.Tests.Online;

/// <summary>
/// A relay server on a free loopback port and the copies of the game (the online peer program, each a process with
/// its own data folder) that play through it. Disposing kills a copy still running and stops the server.
/// </summary>
internal sealed class GamePeerRelay : IDisposable
{
    private readonly List<GamePeerProcess> _peers = new();

    public GamePeerRelay()
    {
        var settings = new RelayHostSettings { Port = 0, ShutdownGrace = TimeSpan.FromSeconds(1) };
        Host = Task.Run(() => RelayHost.StartAsync(settings, logging => logging.ClearProviders())).GetAwaiter().GetResult();
        Assert.True(System.Net.IPAddress.IsLoopback(Host.Settings.Address));
    }

    public RelayHost Host { get; }

    public int Port => Host.Port;

    /// <summary>
    /// Starts a copy on <paramref name="port"/> (this server's, or a proxy's in front of it) that gives up after
    /// <paramref name="limit"/>; <paramref name="onLine"/> sees each line it prints, on a reader thread.
    /// </summary>
    public GamePeerProcess Start(string name, int port, TimeSpan limit, IEnumerable<string> flags, Action<string>? onLine = null)
    {
        var peer = GamePeerProcess.Start(name, port, limit, flags, onLine);
        _peers.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var peer in _peers) peer.Dispose();
        Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}

/// <summary>One copy of the game as a process: the lines it prints, its log, and bounded waits on both.</summary>
internal sealed class GamePeerProcess : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly StringBuilder _errors = new();

    private GamePeerProcess(Process process, string folder)
    {
        Process = process;
        Folder = folder;
    }

    public Process Process { get; }

    public string Folder { get; }

    /// <summary>What it printed on stdout so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    internal static GamePeerProcess Start(string name, int port, TimeSpan limit, IEnumerable<string> flags, Action<string>? onLine)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Varnok.OnlinePeer.dll");
        Assert.True(File.Exists(program), "the online peer is not next to the tests: " + program);
        string folder = Path.Combine(Path.GetTempPath(), "varnok-peer-" + name + "-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Match.Determinism.ChildProcessReplayTests.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The copy's own limit comes a little before the test's, so that it says why it stopped.
        string timeout = ((int)limit.TotalSeconds - 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string arg in new[] { program, "--relay", $"ws://127.0.0.1:{port}/relay", "--data-dir", folder, "--timeout", timeout }.Concat(flags))
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        var peer = new GamePeerProcess(process, folder);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (peer._lines)
            {
                peer._lines.Add(e.Data);
                Monitor.PulseAll(peer._lines);
            }
            onLine?.Invoke(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (peer._errors) peer._errors.AppendLine(e.Data);
        };
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return peer;
    }

    /// <summary>Waits until it has printed a line that <paramref name="match"/> accepts; fails with its log after <paramref name="limit"/>.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? exited = null;
        lock (_lines)
        {
            while (clock.Elapsed < limit)
            {
                foreach (string line in _lines)
                    if (match(line)) return line;
                // After an exit the last lines may still be on their way: a short grace, then no more waiting.
                if (Process.HasExited)
                {
                    exited ??= clock.Elapsed;
                    if (clock.Elapsed - exited > TimeSpan.FromSeconds(2)) break;
                }
                Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
            }
        }
        Assert.Fail($"a game copy never printed {what}; exit: {(Process.HasExited ? Process.ExitCode : "running")}, {Errors} {LogTail()}");
        return null!;
    }

    /// <summary>Asks it to stop between two frames ("quit" on stdin).</summary>
    public void Quit()
    {
        Process.StandardInput.WriteLine("quit");
        Process.StandardInput.Flush();
    }

    /// <summary>Waits for it to exit with code 0; one that overruns is killed.</summary>
    public void WaitForCleanExit(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Process.Kill(entireProcessTree: true);
            Assert.Fail("a game copy did not finish in time; its log: " + LogTail());
        }
        Process.WaitForExit();
        Assert.True(Process.ExitCode == 0, $"exit code {Process.ExitCode}: {Errors} {LogTail()}");
    }

    /// <summary>Its log file's lines (an entry over several lines continues on lines without a time).</summary>
    public string[] LogLines()
    {
        string log = Path.Combine(Folder, "peer.log");
        return File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
    }

    public string LogTail() => LogLines() is { Length: > 0 } lines ? string.Join("\n", lines.TakeLast(30)) : "(no log)";

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
        Process.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
