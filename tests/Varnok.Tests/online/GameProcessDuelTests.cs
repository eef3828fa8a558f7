using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Relay.Server;
using Xunit;
using Xunit.Abstractions;

namespace Varnok.Tests.Online;

/// <summary>
/// Two copies of the game, each a process of its own with its own data folder, search an online duel on a relay
/// server that this test runs on a free loopback port; a bot brain plays each seat. Both must end with the same
/// records. In the second run one copy's connection is cut mid-match: it sees the notice, presses reconnect, rejoins
/// and catches up. The towns take a hundred times the damage and units walk three times as fast on both copies, so a
/// match lasts about half a minute; every wait is bounded.
/// </summary>
public sealed class GameProcessDuelTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(75);

    private readonly RelayHost _relay;
    private readonly List<string> _folders = new();
    private readonly ITestOutputHelper _output;

    public GameProcessDuelTests(ITestOutputHelper output)
    {
        _output = output;
        var settings = new RelayHostSettings { Port = 0, ShutdownGrace = TimeSpan.FromSeconds(1) };
        _relay = Task.Run(() => RelayHost.StartAsync(settings, logging => logging.ClearProviders())).GetAwaiter().GetResult();
        Assert.True(System.Net.IPAddress.IsLoopback(_relay.Settings.Address));
    }

    [Fact]
    public void TwoGameProcessesPlayAWholeDuelToTheSameFinalState()
    {
        var a = Start("a", _relay.Port);
        var b = Start("b", _relay.Port);
        var (endA, endB) = (Finish(a), Finish(b));

        Assert.Equal(endA.Hash, endB.Hash);
        Assert.Equal(endA.Seconds, endB.Seconds);
        Assert.NotEqual(endA.Winner, endB.Winner);
    }

    [Fact]
    public void ACopyThatLosesItsConnectionMidMatchReconnectsRejoinsAndEndsInTheSameState()
    {
        using var proxy = new LoopbackProxy(_relay.Port);
        var a = Start("a", _relay.Port);
        var b = Start("b", proxy.Port, onLine: line =>
        {
            // Cut the network under the second copy once it has made its second move.
            if (line == "move 2") proxy.Cut();
        });
        var (endA, endB) = (Finish(a), Finish(b));

        Assert.Equal(1, proxy.Cuts);
        Assert.Contains("disconnected", b.Lines);
        string caughtUp = Assert.Single(b.Lines, l => l.StartsWith("caught-up ", StringComparison.Ordinal));
        _output.WriteLine("rejoin: " + caughtUp + " (ms from the reconnect press to the end of the catch-up, tick caught up to)");
        Assert.Equal(endA.Hash, endB.Hash);
        Assert.Equal(endA.Seconds, endB.Seconds);
        Assert.NotEqual(endA.Winner, endB.Winner);
    }

    private sealed class Child(Process process, string folder)
    {
        public Process Process { get; } = process;
        public string Folder { get; } = folder;
        public List<string> Lines { get; } = new();
        public System.Text.StringBuilder Errors { get; } = new();
    }

    private readonly record struct End(string Seconds, bool Winner, string Hash);

    private Child Start(string name, int port, Action<string>? onLine = null)
    {
        string peer = Path.Combine(AppContext.BaseDirectory, "Varnok.OnlinePeer.dll");
        Assert.True(File.Exists(peer), "the online peer is not next to the tests: " + peer);
        string folder = Path.Combine(Path.GetTempPath(), "varnok-peer-" + name + "-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var start = new ProcessStartInfo(Match.Determinism.ChildProcessReplayTests.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string arg in new[]
                 {
                     peer, "--relay", $"ws://127.0.0.1:{port}/relay", "--data-dir", folder, "--town-damage", "100", "--unit-speed", "3",
                     "--timeout", ((int)ProcessLimit.TotalSeconds - 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start };
        var child = new Child(process, folder);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (child.Lines) child.Lines.Add(e.Data);
            onLine?.Invoke(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (child.Errors) child.Errors.AppendLine(e.Data);
        };
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits for the copy to exit and reads its "end" line; a copy that overruns is killed.</summary>
    private End Finish(Child child)
    {
        if (!child.Process.WaitForExit(ProcessLimit))
        {
            child.Process.Kill(entireProcessTree: true);
            Assert.Fail("a game copy did not finish in time; its log: " + LogTail(child));
        }
        child.Process.WaitForExit();
        Assert.True(child.Process.ExitCode == 0, $"exit code {child.Process.ExitCode}: {child.Errors} {LogTail(child)}");
        string line;
        lock (child.Lines) line = Assert.Single(child.Lines, l => l.StartsWith("end ", StringComparison.Ordinal));
        string[] parts = line.Split(' ');
        return new End(parts[1], bool.Parse(parts[2]), parts[3]);
    }

    private static string LogTail(Child child)
    {
        string log = Path.Combine(child.Folder, "peer.log");
        return File.Exists(log) ? string.Join("\n", File.ReadAllLines(log).TakeLast(30)) : "(no log)";
    }

    public void Dispose()
    {
        Task.Run(() => _relay.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        foreach (string folder in _folders)
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
