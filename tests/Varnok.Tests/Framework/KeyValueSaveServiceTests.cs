/*
 * Checks that KeyValueSaveService returns what it stores and puts each value on disk at once. Disk
 * checks open a second PreferenceStore on the same path, so they see the file rather than values
 * held by the service.
 */
using Brokmoor.Varnok.Services;
using Stage.Persistence;
using Xunit;

namespace Brokmoor.Varnok.Tests.Framework;

public sealed class KeyValueSaveServiceTests : FrameworkTest
{
    private readonly KeyValueSaveService _save = new();

    private PreferenceStore ReadBackFromDisk() => new(Engine.Prefs.Path);

    [Fact]
    public void BoolsAreIntsAndAbsentKeysGiveTheDefault()
    {
        // Reading one absent key with both defaults shows that a read does not store the default
        // it returns.
        Assert.True(_save.GetBool("flag", true));
        Assert.False(_save.GetBool("flag", false));
        Assert.Equal(string.Empty, _save.GetString("missing", string.Empty));
        Assert.Equal(7, _save.GetInt("missing", 7));
        Assert.Equal(0.5f, _save.GetFloat("missing", 0.5f));

        // A stored false must differ from no value, so it is read with the opposite default. It is
        // held as 0, and a nonzero number such as 3 reads as true.
        _save.SetBool("flag", false);
        Assert.False(_save.GetBool("flag", true));
        Assert.Equal(0, _save.GetInt("flag", 5));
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
}
