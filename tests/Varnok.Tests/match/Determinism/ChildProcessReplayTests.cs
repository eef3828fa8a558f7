/*
 * Checks that a recorded match replays to the same state hashes in another process. RecordedLog
 * plays a bot match, the log goes through a temporary file, and both this process and a child
 * running the replay host read that file and list their checkpoints. RunChild starts the child and
 * returns its exit code and output, and DotnetHost picks the executable to start it with. Files
 * that cannot be replayed must end in one error line and exit code 2.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Core.GameData;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Match.Determinism;

/// <summary>A recorded move-log file replayed in this process and by the replay host in a child process.</summary>
public sealed class ChildProcessReplayTests : ConfigTest
{
    /// <summary>
    /// Upper limit for one child run, after which it is killed and the test fails.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    private readonly HeadlessMatchRunner _runner;
    /// <summary>
    /// Paths handed out by TempFile, deleted in Dispose whether or not the test passed.
    /// </summary>
    private readonly List<string> _files = new();

    public ChildProcessReplayTests() => _runner = new HeadlessMatchRunner();

    public override void Dispose()
    {
        _runner.Dispose();
        ScriptableDataManager.ClearInstance();
        // File.Delete ignores a file that does not exist, so the path of the "missing" case needs
        // no special handling.
        foreach (var file in _files) File.Delete(file);
        base.Dispose();
    }

    /// <summary>A match of three bots played online for two minutes, as its relay log.</summary>
    private MoveLog RecordedLog()
    {
        var setup = new HeadlessMatchSetup { PlayerCount = 3, Seed = 7, MaxTicks = 2 * 60 * SimulationService.TickRate, Online = true };
        var result = _runner.Run(setup);
        // A log without a single unit move would replay equally well everywhere and prove little.
        Assert.Contains(result.Log, m => m.Code == MoveReader.EventMove);
        // Ticks is a count and the log wants the number of the last tick, hence one less.
        return new MoveLog(setup.PlayerCount, setup.Seed, HeadlessMatchRunner.DefaultScenarioId, result.Ticks - 1, result.Log);
    }

    private string TempFile(byte[]? bytes = null)
    {
        string path = Path.Combine(Path.GetTempPath(), "varnok-replay-" + Guid.NewGuid().ToString("N") + ".bin");
        // Registered before writing, so a file left by a failed write is deleted too. Without
        // bytes only the path is reserved and no file is created.
        _files.Add(path);
        if (bytes is not null) File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void TheChildProcessPrintsTheSameCheckpointHashesAsThisProcess()
    {
        var log = RecordedLog();
        string path = TempFile();
        MoveLogFile.Write(path, log);

        // Reads the log back from the file and does not use the one in memory, so both processes
        // start from the same bytes.
        var here = Varnok.ReplayHost.Program.Checkpoints(_runner, MoveLogFile.Read(path));
        var child = RunChild(path);

        // Comes before the comparison so that a crashed child is reported with its stderr and not
        // as a list difference.
        Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + ", stderr: " + child.Stderr);
        Assert.Equal(here, child.Stdout);
        // A line after every 300th tick and after the end tick, and the match moves between them.
        var ticks = new List<int>();
        // The end tick is left out here and added once below. An end tick of 700 gives 300, 600,
        // 700, and one of 600 gives 300, 600 with no repeat.
        for (int tick = 300; tick < log.EndTick; tick += 300) ticks.Add(tick);
        ticks.Add(log.EndTick);
        Assert.Equal(ticks, here.Select(line => int.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture)));
        Assert.All(here, line => Assert.Matches("^[0-9]+ [0-9a-f]{16}$", line));
        // If the hash did not depend on the match state, both processes would agree trivially;
        // distinct hashes rule that out.
        Assert.Equal(here.Count, here.Select(line => line.Split(' ')[1]).Distinct().Count());
    }

    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "garbage", "not a move log" },
        new object[] { "missing", "cannot be read" },
        new object[] { "unknown scenario", "no scenario 'Nowhere' in the shipped content" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileGivesOneErrorLineAndExitCodeTwo(string kind, string reason)
    {
        // The last arm is a well-formed file that decodes without error, so its refusal has to
        // come from looking up the scenario.
        string path = kind switch
        {
            "garbage" => TempFile(new byte[] { 1, 2, 3, 4, 5, 6 }),
            "missing" => TempFile(),
            _ => TempFile(MoveLogFile.Encode(new MoveLog(2, 1, "Nowhere", 10, Array.Empty<RecordedMove>()))),
        };

        var child = RunChild(path);

        Assert.Equal(2, child.ExitCode);
        Assert.Empty(child.Stdout);
        var line = Assert.Single(child.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
    }

    private sealed record ChildResult(int ExitCode, List<string> Stdout, string Stderr);

    /// <summary>Runs the replay host next to this assembly on the dotnet host that runs the tests, without a shell.</summary>
    private static ChildResult RunChild(string logPath)
    {
        string host = Path.Combine(AppContext.BaseDirectory, "Varnok.ReplayHost.dll");
        Assert.True(File.Exists(host), "the replay host is not next to the tests: " + host);
        // The dotnet host needs this file next to the assembly to choose a runtime; checking it
        // here gives a clearer message than a failed start.
        Assert.True(File.Exists(Path.ChangeExtension(host, ".runtimeconfig.json")), "the replay host's runtimeconfig is missing");

        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        start.ArgumentList.Add(host);
        start.ArgumentList.Add(logPath);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the replay host did not start");
        // Both reads start before the wait. If a pipe filled up with nobody reading, the child
        // would block and run into the timeout.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ChildTimeout))
        {
            // Killing the whole tree closes the pipes, so the stderr read used in the message
            // below can finish.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("the replay host ran longer than " + ChildTimeout.TotalSeconds + " s; stderr: " + stderr.GetAwaiter().GetResult());
        }
        process.WaitForExit(); // drains the redirected streams
        // Drops the empty entry after the last newline and the carriage returns that Windows adds.
        var lines = stdout.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        return new ChildResult(process.ExitCode, lines, stderr.GetAwaiter().GetResult());
    }

    /// <summary>The dotnet executable: the one the tests were started by, else the one on the path.</summary>
    internal static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        foreach (var candidate in new[]
                 {
                     Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"),
                     Environment.ProcessPath,
                     Environment.GetEnvironmentVariable("DOTNET_ROOT") is { Length: > 0 } root ? Path.Combine(root, exe) : null,
                 })
        {
            // The file name must match because the current process may be a test runner's own
            // executable, which cannot run the replay host. Unset variables arrive as null or
            // empty and are skipped.
            if (!string.IsNullOrEmpty(candidate) && string.Equals(Path.GetFileName(candidate), exe, StringComparison.OrdinalIgnoreCase) && File.Exists(candidate))
                return candidate;
        }
        // A bare name, left to the operating system to find on the path.
        return exe;
    }
}
