using System;
using System.IO;
using Stage.Logging;
using Stage.Persistence;
using Xunit;

namespace Stage.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _logs.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void EveryTypeRoundTripsThroughANewInstance()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("i", -42);
        a.SetFloat("f", 0.1f);
        a.SetFloat("nan", float.NaN);
        a.SetString("s", "dé \"quoted\"\nline");
        a.SetString("empty", "");
        a.SetInt("retyped", 1);
        a.SetString("retyped", "now text");
        Assert.True(a.Save());

        var b = new PreferenceStore(FilePath);
        Assert.Equal(-42, b.GetInt("i"));
        Assert.Equal(0.1f, b.GetFloat("f"));
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal("dé \"quoted\"\nline", b.GetString("s"));
        Assert.Equal("", b.GetString("empty", "default"));
        Assert.Equal("now text", b.GetString("retyped"));
        Assert.Equal(7, b.GetInt("retyped", 7)); // a key holds one type
        Assert.Equal(5, b.GetInt("absent", 5));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileReadable()
    {
        var a = new PreferenceStore(FilePath);
        a.SetInt("kept", 1);
        a.Save();
        // A directory where the temporary file must go makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        a.SetInt("kept", 2);
        _logs.ExpectError("could not save");
        Assert.False(a.Save());
        Directory.Delete(FilePath + ".tmp");
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("kept"));
    }

    [Theory]
    [InlineData("{\"a\":{\"type\":\"int\",\"val")]
    [InlineData("not json at all")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":\"text\"}}")]
    [InlineData("{\"a\":5}")]
    [InlineData("[1,2]")]
    public void ABadFileIsMovedAsideAndDefaultsApply(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(FilePath);
        Assert.Equal(3, store.GetInt("a", 3));
        Assert.True(_logs.Contains(LogLevel.Warning, "unreadable"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"));
        store.SetInt("a", 9);
        Assert.True(store.Save());
        Assert.Equal(9, new PreferenceStore(FilePath).GetInt("a"));
    }
}
