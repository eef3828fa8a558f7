/*
 * Checks KeyValueSaveService against the engine's preference store, including what really reaches
 * the disk. Values are written through the service and read back through a second store opened on
 * the same path. The failure tests block the file system on purpose and then look at the player
 * notice, the log and the values that remain.
 */
using System.IO;
using Brokmoor.Varnok.Services;
using Stage.Logging;
using Stage.Persistence;
using Xunit;

namespace Varnok.Tests.Framework.App;

public sealed class KeyValueSaveServiceTests : FrameworkTest
{
    private readonly KeyValueSaveService _save = new();

    /// <summary>
    /// Opens a new store on each call, so an assertion sees the file's content and not values held
    /// in memory by Engine.Prefs.
    /// </summary>
    private PreferenceStore ReadBackFromDisk() => new(Engine.Prefs.Path);

    [Fact]
    public void BoolsAreIntsAndAbsentKeysGiveTheDefault()
    {
        Assert.True(_save.GetBool("flag", true));
        Assert.False(_save.GetBool("flag", false));
        Assert.Equal(string.Empty, _save.GetString("missing", string.Empty));
        Assert.Equal(7, _save.GetInt("missing", 7));
        Assert.Equal(0.5f, _save.GetFloat("missing", 0.5f));

        _save.SetBool("flag", false);
        Assert.False(_save.GetBool("flag", true));
        Assert.Equal(0, _save.GetInt("flag", 5));
        // Any non-zero number counts as true: the stored 3 reads as true although SetBool itself
        // writes 1.
        _save.SetInt("flag", 3);
        Assert.True(_save.GetBool("flag", false));
    }

    [Fact]
    public void EverySetIsOnDiskBeforeItReturnsAndWorksBeforeInitialize()
    {
        Assert.False(_save.IsInitialized);
        _save.SetInt("i", 4);
        Assert.Equal(4, ReadBackFromDisk().GetInt("i"));
        _save.SetFloat("f", 1.25f);
        Assert.Equal(1.25f, ReadBackFromDisk().GetFloat("f"));
        _save.SetString("s", "text");
        Assert.Equal("text", ReadBackFromDisk().GetString("s"));
        _save.SetBool("b", true);
        Assert.Equal(1, ReadBackFromDisk().GetInt("b"));

        // Storing no string forgets the value: it reads back as empty.
        _save.SetString("s", null);
        Assert.Equal(string.Empty, ReadBackFromDisk().GetString("s", "default"));

        _save.Initialize();
        Assert.True(_save.IsInitialized);
    }

    [Fact]
    public void AFailingSaveIsToldToThePlayerOnce()
    {
        _save.Initialize();
        // A directory under the temporary file's name makes the save fail.
        Directory.CreateDirectory(Engine.Prefs.Path + ".tmp");
        Logs.ExpectError("could not save");
        _save.SetInt("CurrentLevel", 3);
        Assert.Equal(KeyValueSaveService.SaveFailedNotice, PlayerNotice.Shown);
        // This save fails too, yet the notice count stays at 1 and the new value 4 can still be
        // read from memory.
        _save.SetInt("CurrentLevel", 4);
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Notice to the player"));
        Assert.Equal(4, _save.GetInt("CurrentLevel", 0));

        // The two extra frames carry the run past the display time even when the division is cut
        // down to a whole number.
        Host.RunFrames((int)(PlayerNotice.ShowSeconds / Dt) + 2, Dt);
        Assert.Null(PlayerNotice.Shown);
        Directory.Delete(Engine.Prefs.Path + ".tmp");
    }

    [Fact]
    public void AStoreThatCouldNotBeReadIsToldAtStartAndKept()
    {
        _save.SetInt("CurrentLevel", 7);
        Logs.ExpectError("could not read");
        // FileShare.None keeps the file locked during the relaunch, so the new run cannot read it.
        // The lock ends before the save below, so that save is not stopped by the lock.
        using (new FileStream(Engine.Prefs.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Relaunch();
        var save = new KeyValueSaveService();
        save.Initialize();
        Assert.Equal(Engine.Prefs.LoadProblem, PlayerNotice.Shown);
        save.SetInt("CurrentLevel", 1);
        // The old 7 survives on disk: after a failed read, a later set must not overwrite the
        // player's data.
        Assert.Equal(7, ReadBackFromDisk().GetInt("CurrentLevel"));
    }
}
