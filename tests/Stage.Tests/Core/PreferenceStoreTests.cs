/*
 * Checks PreferenceStore against real files in a temporary directory. xUnit builds a new instance
 * of the class for each test case, so the constructor, the test and Dispose share one directory
 * and one log capture that no other case sees. A test puts state on disk, through a store's Save
 * or as raw text, and then reads it through a newly built store, because the one that wrote it
 * would answer from memory. Log entries are asserted beside the values, as a store reports trouble
 * by warning or error and falls back to defaults.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Stage.Logging;
using Stage.Persistence;
using Xunit;

namespace Stage.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// xUnit calls this after a failed test too. The recursive delete also takes the set-aside
    /// copies and any blocking ".tmp" directory a failed test left behind.
    /// </summary>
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
        // JSON has no number literal for NaN, so this value has to survive in some other written
        // form.
        a.SetFloat("nan", float.NaN);
        a.SetString("s", "dé \"quoted\"\nline");
        a.SetString("empty", "");
        a.SetInt("retyped", 1);
        // A second set under the same key replaces both type and value, which is why the int read
        // further down falls back to 7.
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
        // Saving goes through a temporary file beside the target, and a successful save must not
        // leave it there.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileReadableAndIsReportedOncePerRun()
    {
        var a = new PreferenceStore(FilePath);
        var reasons = new List<string>();
        a.SaveFailed += reasons.Add;
        a.SetInt("kept", 1);
        a.Save();
        // A directory where the temporary file must go makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        // From here memory holds 2 while the disk holds 1, so the final read can tell which of
        // them survived.
        a.SetInt("kept", 2);
        _logs.ExpectError("could not save");
        Assert.False(a.Save());
        Assert.False(a.Save());
        // Both saves return false, but the second belongs to the same run of failures and raises
        // neither the event nor another error.
        Assert.Single(reasons);
        Assert.Equal(1, _logs.Count(LogLevel.Error, "could not save"));
        Directory.Delete(FilePath + ".tmp");
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("kept"));

        // A save that works again ends the run; the next failure is reported anew.
        Assert.True(a.Save());
        Directory.CreateDirectory(FilePath + ".tmp");
        Assert.False(a.Save());
        Assert.Equal(2, reasons.Count);
        Directory.Delete(FilePath + ".tmp");
    }

    /// <summary>
    /// The array case is valid JSON and is still refused, because the root must be an object.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"type\":\"int\",\"val")]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void AFileThatIsNoJsonObjectIsMovedAsideAndDefaultsApply(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(FilePath);
        Assert.Equal(3, store.GetInt("a", 3));
        Assert.True(_logs.Contains(LogLevel.Warning, "moved to"));
        Assert.NotNull(store.LoadProblem);
        Assert.False(File.Exists(FilePath));
        // Assert.Single returns the one match, so this proves both that there is exactly one
        // set-aside file and that its text is unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"))));
        store.SetInt("a", 9);
        Assert.True(store.Save());
        Assert.Equal(9, new PreferenceStore(FilePath).GetInt("a"));
    }

    /// <summary>
    /// 3000000000 is a well-formed whole number but exceeds int.MaxValue, 2147483647, so it fails
    /// like 1.5 does.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"long\",\"value\":7}", "long")]
    [InlineData("{\"type\":\"int\",\"value\":3000000000}", "whole number")]
    [InlineData("{\"type\":\"int\",\"value\":1.5}", "whole number")]
    [InlineData("{\"type\":\"int\",\"value\":\"text\"}", "whole number")]
    [InlineData("{\"type\":\"float\",\"value\":\"fast\"}", "not a number")]
    [InlineData("{\"type\":\"string\",\"value\":4}", "not text")]
    [InlineData("{\"value\":4}", "not an object")]
    [InlineData("5", "not an object")]
    public void OneBadKeyIsDroppedAloneAndTheFileIsKeptAside(string badEntry, string reason)
    {
        // The bad entry sits between two good ones, so loading has to carry on past it to reach
        // CurrentLevel.
        string content = "{\"ConsentAcceptedKey\":{\"type\":\"int\",\"value\":1},\"bad\":" + badEntry +
                         ",\"CurrentLevel\":{\"type\":\"int\",\"value\":7}}";
        File.WriteAllText(FilePath, content);
        var store = new PreferenceStore(FilePath);
        Assert.Equal(1, store.GetInt("ConsentAcceptedKey"));
        Assert.Equal(7, store.GetInt("CurrentLevel"));
        Assert.False(store.HasKey("bad"));
        Assert.True(_logs.Contains(LogLevel.Warning, "key 'bad'"), "the warning names the key");
        Assert.True(_logs.Contains(LogLevel.Warning, reason));
        // Dropping one key still counts as a successful load; LoadProblem is kept for files that
        // could not be used as a whole.
        Assert.Null(store.LoadProblem);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"))));
        Assert.True(store.Save());
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("CurrentLevel"));
    }

    [Fact]
    public void AByteOrderMarkCommentsTrailingCommasAndPlainFloatsRead()
    {
        // WriteAllText emits the encoding's preamble, which puts the byte order mark ahead of the
        // comment.
        File.WriteAllText(FilePath, "// edited by hand\n{\"i\":{\"type\":\"int\",\"value\":2},\"f\":{\"type\":\"float\",\"value\":0.5},}",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var store = new PreferenceStore(FilePath);
        Assert.Equal(2, store.GetInt("i"));
        Assert.Equal(0.5f, store.GetFloat("f"));
        Assert.Empty(_logs.Entries);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.bad-*"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        File.WriteAllText(FilePath, "{\"CurrentLevel\":{\"type\":\"int\",\"value\":7}}");
        PreferenceStore store;
        _logs.ExpectError("could not read");
        // Another holder's exclusive lock makes the read fail, as a permission or I/O error would.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(FilePath);
        // The lock is already released here, so the refusal to save was settled when the
        // constructor tried to read.
        Assert.False(store.CanSave);
        Assert.NotNull(store.LoadProblem);
        // The store accepts values in memory without having seen level 7; writing them out would
        // destroy it.
        store.SetInt("CurrentLevel", 1);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(1, _logs.Count(LogLevel.Warning, "not saving"));
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("CurrentLevel"));
        // The refused saves leave neither a temporary file nor a set-aside copy.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void AReadOfTheWrongTypeGivesTheDefaultAndIsLoggedOnce()
    {
        var store = new PreferenceStore(FilePath);
        store.SetFloat("zoom", 0.5f);
        Assert.Equal(4, store.GetInt("zoom", 4));
        Assert.Equal(4, store.GetInt("zoom", 4));
        Assert.Equal("x", store.GetString("zoom", "x"));
        // Three mismatched reads, two as int and one as string, leave a single warning with this
        // text.
        Assert.Equal(1, _logs.Count(LogLevel.Warning, "'zoom' holds a float"));
        Assert.True(_logs.Contains(LogLevel.Warning, "not an int"));
    }
}
