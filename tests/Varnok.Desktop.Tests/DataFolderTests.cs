/*
 * Tests how the game claims its data folder, both by calling DataFolder.TryLock directly and by
 * running the built game as a child process to see its exit code and stderr. Each test works under
 * its own temporary root, which Dispose removes. Arrange prepares the unusable folders for the
 * direct tests, and RunGame starts the child and collects its output.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Xunit;

namespace Varnok.Desktop.Tests;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases running side
    /// by side out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varnok-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Only a path: nothing exists there until a test or TryLock creates it.
    /// </summary>
    private string Folder => Path.Combine(_root, "data");

    /// <summary>Puts the folder in the state a case names and gives the folder the message must name.</summary>
    private string Arrange(string state)
    {
        switch (state)
        {
            case "a file in its place":
                File.WriteAllText(Folder, "x");
                return Folder;
            case "a parent that is a file":
                File.WriteAllText(Path.Combine(_root, "parent"), "x");
                // A directory cannot be created below a file, so this path fails even though
                // nothing stands at it.
                return Path.Combine(_root, "parent", "data");
            case "cache is a file":
                Directory.CreateDirectory(Folder);
                File.WriteAllText(Path.Combine(Folder, DataFolder.CacheFolderName), "x");
                // The message must name the cache path inside the folder, although the folder
                // itself is what gets passed to TryLock.
                return Path.Combine(Folder, DataFolder.CacheFolderName);
            default:
                throw new ArgumentException(state);
        }
    }

    [Theory]
    [InlineData("a file in its place", "is a file")]
    [InlineData("a parent that is a file", "cannot be made")]
    [InlineData("cache is a file", "is a file")]
    public void AnUnusableFolderIsOneLineNamingItAndHowToPickAnother(string state, string what)
    {
        string named = Arrange(state);
        // Only the parent case locks the path that Arrange returns; the other two lock Folder,
        // which for the cache case differs from the path named in the message.
        string path = state == "a parent that is a file" ? named : Folder;
        Assert.False(DataFolder.TryLock(path, out var held, out bool inUse, out string problem));
        Assert.Null(held);
        Assert.False(inUse);
        Assert.Contains(named, problem);
        Assert.Contains(what, problem);
        Assert.Contains("--data-dir", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void ASecondLockOnOneFolderIsRefusedUntilTheFirstIsReleased()
    {
        Assert.True(DataFolder.TryLock(Folder, out var first, out _, out _));
        Assert.True(Directory.Exists(Path.Combine(Folder, DataFolder.CacheFolderName)));
        // The second attempt comes from the same process, so the lock must also hold between two
        // callers within one process.
        Assert.False(DataFolder.TryLock(Folder, out var second, out bool inUse, out string problem));
        Assert.Null(second);
        Assert.True(inUse);
        Assert.Contains("in use by another copy", problem);
        Assert.Contains("--data-dir", problem);
        first!.Dispose();
        // Succeeds only if the refused second attempt left nothing held as well.
        Assert.True(DataFolder.TryLock(Folder, out var third, out _, out _));
        third!.Dispose();
    }

    [Fact]
    public void ASecondCopyOfTheGameSaysTheFolderIsInUseAndExitsWithItsOwnCode()
    {
        Assert.True(DataFolder.TryLock(Folder, out var held, out _, out _));
        // The lock stays held in the test process while the child runs, which makes the child the
        // second copy.
        using (held)
        {
            // Known content to compare afterwards: a child that wrote its preferences would change
            // it.
            File.WriteAllText(Path.Combine(Folder, "prefs.json"), "{}");
            var (code, stderr) = RunGame("--data-dir", Folder);
            Assert.Equal(Program.ExitDataFolderInUse, code);
            // Dropping empty entries removes the piece after the final line break, so Single
            // really demands one line of output.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("in use by another copy", line);
            Assert.Contains("--data-dir", line);
            // Nothing of the first copy's is touched: no log rotated, no store written.
            Assert.False(Directory.Exists(Path.Combine(Folder, "logs")));
            Assert.Equal("{}", File.ReadAllText(Path.Combine(Folder, "prefs.json")));
        }
    }

    [Fact]
    public void AFolderThatIsAFileGivesOneLineAndItsOwnCode()
    {
        File.WriteAllText(Folder, "x");
        var (code, stderr) = RunGame("--data-dir", Folder);
        Assert.Equal(Program.ExitDataFolderUnusable, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Folder + " is a file", line);
        // Stack trace lines in .NET start with this text, so its absence shows that no exception
        // was dumped.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>Runs the game next to this assembly on the dotnet host that runs the tests, without a shell or a display.</summary>
    private static (int Code, string Stderr) RunGame(params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Varnok.Desktop.dll");
        Assert.True(File.Exists(game), "the game is not next to the tests: " + game);
        // Reuses the running dotnet host when the tests run on it; under another test executable
        // it falls back to the dotnet found on the PATH.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            // Redirecting the streams and changing the environment both require that the shell is
            // not used.
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No display: the checks under test come before any window would open.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Both pipes are drained while the child runs; otherwise it could block on a full pipe and
        // never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Ends the child's own children too, which could otherwise outlive the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game ran longer than 60 s");
        }
        process.WaitForExit();
        // The text is not needed, but waiting here surfaces a failed read.
        _ = stdout.GetAwaiter().GetResult();
        return (process.ExitCode, stderr.GetAwaiter().GetResult());
    }
}
