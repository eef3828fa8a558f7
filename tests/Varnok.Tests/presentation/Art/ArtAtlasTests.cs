/*
 * Checks that an atlas painted from a small book of pictures is written to a cache folder, read
 * back identically, and painted again when the cache no longer fits. Both tests go through
 * ArtAtlas.LoadOrBuild, whose out flag tells whether the cache was used; the first call on an
 * empty folder fills it for the calls that follow.
 */
using System;
using System.IO;
using System.Linq;
using Brokmoor.Varnok.Art;
using SkiaSharp;
using Xunit;

namespace Varnok.Tests.Presentation.Art;

/// <summary>The packed pictures are cached by the art's version and read back as they were painted.</summary>
public sealed class ArtAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder and starts
    /// without a cache.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varnok-art-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each call returns a new book, so the picture added in one case does not reach another. At
    /// 200 pixels per unit the disc covers 20 by 20 pixels and the bar 40 by 4; the bar's
    /// half-transparent fill brings partial alpha into the pixel comparison.
    /// </summary>
    private static ArtBook SmallBook()
    {
        var book = new ArtBook();
        book.Add("disc", -0.05f, -0.05f, 0.05f, 0.05f, 200f, k =>
        {
            using var c = Shapes.Circle(0f, 0f, 0.04f);
            k.FillRadial(c, new SKPoint(0f, 0f), 0.04f, new[] { Palette.Team, Palette.TeamDark });
        });
        book.Add("bar", 0f, 0f, 0.2f, 0.02f, 200f, k =>
        {
            using var r = Shapes.Rect(0f, 0f, 0.2f, 0.02f);
            k.Grain(r, 0.5f, 0.01f, 3);
            k.Fill(r, Palette.Gold.Alpha(0.5f));
        });
        return book;
    }

    [Fact]
    public void AFirstLoadPaintsAndCachesALaterOneReadsTheSamePixels()
    {
        var book = SmallBook();
        var painted = ArtAtlas.LoadOrBuild(book, _folder, out bool fromCache);
        Assert.False(fromCache);
        var read = ArtAtlas.LoadOrBuild(book, _folder, out fromCache);
        Assert.True(fromCache);
        Assert.Equal(painted.Pages.Count, read.Pages.Count);
        for (int i = 0; i < painted.Pages.Count; i++) Assert.Equal(painted.Pages[i].Pixels, read.Pages[i].Pixels);
        foreach (var entry in book.Entries)
        {
            var a = painted.GetSprite(entry.Name);
            var b = read.GetSprite(entry.Name);
            Assert.Equal(a.Rect, b.Rect);
            Assert.Equal(a.Pivot, b.Pivot);
            Assert.Equal(a.PixelsPerUnit, b.PixelsPerUnit);
        }
    }

    [Theory]
    [InlineData("another version")]
    [InlineData("damaged index")]
    [InlineData("missing page")]
    [InlineData("other pictures")]
    public void AStaleOrBrokenCacheIsPaintedAgainAndReported(string damage)
    {
        var book = SmallBook();
        ArtAtlas.LoadOrBuild(book, _folder, out _);
        string art = Path.Combine(_folder, "art");
        string index = Path.Combine(art, "atlas-" + ArtAtlas.ArtVersion + ".txt");
        // Only the "another version" case creates this file, so the check that it is gone has
        // something to prove in that row alone.
        string old = Path.Combine(art, "atlas-0123456789abcdef.txt");
        switch (damage)
        {
            case "another version":
                File.WriteAllText(old, "varnok-art-atlas 1\t0123456789abcdef\n");
                // The index keeps its current file name while its content names another version,
                // so the name alone must not be enough to accept it.
                File.WriteAllText(index, File.ReadAllText(index).Replace(ArtAtlas.ArtVersion, "0123456789abcdef"));
                break;
            case "damaged index":
                File.AppendAllText(index, "sprite\tbroken\n");
                break;
            case "missing page":
                File.Delete(Directory.GetFiles(art, "*.png").First());
                break;
            case "other pictures":
                // The files stay intact here; it is the book that now holds a picture the cached
                // index does not know.
                book.Add("extra", 0f, 0f, 0.1f, 0.1f, 100f, _ => { });
                break;
        }
        string? report = null;
        var atlas = ArtAtlas.LoadOrBuild(book, _folder, out bool fromCache, line => report = line);
        Assert.False(fromCache);
        Assert.NotNull(report);
        Assert.Equal(book.Entries.Count, atlas.Count);
        Assert.False(File.Exists(old));
        // The repainted atlas must have replaced the bad cache. The call stands left of the &&, so
        // fromCache is already assigned when it is read.
        Assert.True(ArtAtlas.LoadOrBuild(book, _folder, out fromCache) is not null && fromCache);
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException subclass, so neither that nor a file still
        // in use fails a test that has passed.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
