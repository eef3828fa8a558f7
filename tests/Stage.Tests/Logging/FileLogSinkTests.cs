/*
 * Checks how the file log rotates, starts a new run and bears failed writes, and how Log cuts long
 * messages. Sinks under test write below a folder unique to the test instance, while a capture
 * sink, started with the instance, collects what goes through Log. Files are read only after their
 * sink is disposed.
 */
using System;
using System.IO;
using System.Linq;
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();

    private string LogPath => Path.Combine(_dir, "logs", "varnok.log");

    public void Dispose()
    {
        _logs.Dispose();
        // The tests that write no file here leave no folder behind, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The fixed time and the five-digit number make the lines equally long, so the file sizes come
    /// out the same on each run.
    /// </summary>
    private static LogEntry Line(int i) => new(LogLevel.Info, "line " + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), DateTime.UnixEpoch);

    [Fact]
    public void TheFileRotatesAtItsCapAndKeepsOneOldFile()
    {
        // 500 lines of at least 11 bytes make over 5,500 bytes, enough for two or more rotations,
        // so an older file must have been replaced for just two to remain.
        using (var sink = new FileLogSink(LogPath, maxBytes: 2048))
            for (int i = 0; i < 500; i++) sink.Write(Line(i));

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "varnok.log", "varnok.previous.log" }, files);
        Assert.True(new FileInfo(LogPath).Length < 2048);
        // The file rotates only once it has reached the cap, so the old one may exceed it by part
        // of a line; 64 bytes leave room for that.
        Assert.InRange(new FileInfo(Path.ChangeExtension(LogPath, ".previous.log")).Length, 2048, 2048 + 64);
        Assert.EndsWith("line 00499\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void StartNewKeepsTheLastRunsFileAsThePreviousOne()
    {
        using (var first = new FileLogSink(LogPath)) first.Write(Line(1));
        using (var second = FileLogSink.StartNew(LogPath)) second.Write(Line(2));
        Assert.Contains("line 00001", File.ReadAllText(Path.ChangeExtension(LogPath, ".previous.log")));
        Assert.DoesNotContain("line 00001", File.ReadAllText(LogPath));
    }

    [Fact]
    public void AFullDiskNeverThrowsAndIsReportedOnceWithACount()
    {
        // Every write to /dev/full fails as on a full disk.
        var sink = new FileLogSink("/dev/full");
        for (int i = 0; i < 10; i++) sink.Write(Line(i));
        sink.Dispose();
        // A second Dispose must neither throw nor repeat the closing warning, which is counted
        // once below.
        sink.Dispose();
        Assert.Equal(10, sink.FailedWrites);
        Assert.Equal(1, _logs.Count(LogLevel.Warning, "cannot write the log file /dev/full"));
        Assert.Equal(1, _logs.Count(LogLevel.Warning, "10 line(s) could not be written"));
    }

    [Fact]
    public void AnOverlongMessageKeepsItsHeadAndSaysHowMuchWent()
    {
        Log.Info("deck " + new string('x', Log.MaxMessageLength + 100));
        var entry = Assert.Single(_logs.Entries);
        Assert.StartsWith("deck xxx", entry.Message);
        // The "deck " prefix adds 5 to the 100 characters over the limit, hence 105.
        Assert.EndsWith("(105 more characters)", entry.Message);
    }
}
