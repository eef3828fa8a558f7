/*
 * Packs generated pictures into atlas pages and compares the result with the sources, pixel by
 * pixel. Fill makes a builder and keeps the source bitmaps by name, so that a test can build the
 * atlas and look each sprite up again. Padded and PagePixel turn a sprite's rectangle into its
 * padded area and into colours read from the page's raw bytes. Sizes and colours come from the
 * index alone, so a failing case can be repeated.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class AtlasTests
{
    /// <summary>A picture filled with a colour made from its index, with a marked top-left pixel.</summary>
    private static Bitmap Picture(int index, int w, int h)
    {
        var b = new Bitmap(w, h);
        // The byte casts wrap, so larger indices still give a valid colour: 59 × 29 = 1711 becomes
        // 175. The marked corner shows up a picture that is shifted or flipped, which a plain fill
        // would hide.
        b.Clear(Color.FromBytes((byte)(index * 7), (byte)(index * 13), (byte)(index * 29)));
        b.SetPixel(0, 0, Color.FromBytes(255, 255, (byte)index));
        return b;
    }

    private static (AtlasBuilder Builder, Dictionary<string, Bitmap> Sources) Fill(int count, int maxPage, int padding = 2)
    {
        var builder = new AtlasBuilder("test", padding, maxPage);
        var sources = new Dictionary<string, Bitmap>();
        for (int i = 0; i < count; i++)
        {
            // Widths run from 3 to 63 and heights from 2 to 48, so the largest picture still fits
            // a 128 page with its padding. Picture 1, for example, is 40 × 8.
            int w = 3 + (i * 37) % 61, h = 2 + (i * 53) % 47;
            var b = Picture(i, w, h);
            sources["p" + i] = b;
            builder.Add("p" + i, b, new Vector2(0.5f, 0.5f), 50f);
        }
        return (builder, sources);
    }

    [Theory]
    [InlineData(40, 2048, 2)]
    [InlineData(60, 128, 2)]     // several pages
    [InlineData(25, 256, 0)]     // no padding
    public void RegionsHoldTheirPicturesAndNeverOverlap(int count, int maxPage, int padding)
    {
        var (builder, sources) = Fill(count, maxPage, padding);
        var atlas = builder.Build();
        Assert.Equal(count, atlas.Count);
        if (maxPage == 128) Assert.True(atlas.Pages.Count > 1);

        foreach (var page in atlas.Pages)
        {
            Assert.True(page.Width <= maxPage && page.Height <= maxPage);
            // A power of two has a single bit set, so clearing the lowest one leaves zero: 128 &
            // 127 is 0, but 96 & 95 is 64.
            Assert.True((page.Width & (page.Width - 1)) == 0 && (page.Height & (page.Height - 1)) == 0, $"{page} is not a power of two");
            // Rectangles are compared within one page only, as sprites on different pages may
            // share coordinates.
            var onPage = atlas.Sprites.Where(s => s.Texture == page).ToList();
            for (int i = 0; i < onPage.Count; i++)
            {
                var a = Padded(onPage[i].Rect, padding);
                Assert.True(a.X >= 0 && a.Y >= 0 && a.XMax <= page.Width && a.YMax <= page.Height, $"{onPage[i]} leaves its page");
                for (int j = i + 1; j < onPage.Count; j++)
                {
                    var b = Padded(onPage[j].Rect, padding);
                    // The comparisons are strict, so padded areas may touch. Padding is not shared
                    // between neighbours: with 2 pixels each, two pictures side by side lie at
                    // least 4 apart.
                    bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                    Assert.False(overlap, $"{onPage[i]} at {onPage[i].Rect} overlaps {onPage[j]} at {onPage[j].Rect}");
                }
            }
        }

        foreach (var (name, source) in sources)
        {
            var sprite = atlas.GetSprite(name);
            Assert.Equal(source.Width, (int)sprite.Rect.Width);
            Assert.Equal(source.Height, (int)sprite.Rect.Height);
            var page = sprite.Texture;
            // Dividing by a power of two is exact in floating point, so the coordinates can be
            // compared without a tolerance.
            Assert.Equal(new RectF(sprite.Rect.X / page.Width, sprite.Rect.Y / page.Height, sprite.Rect.Width / page.Width, sprite.Rect.Height / page.Height), sprite.Uv);
            Assert.Equal(new Vector2(source.Width / 50f, source.Height / 50f), sprite.Size);
            for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
                Assert.Equal(source.GetPixel(x, y), PagePixel(page, (int)sprite.Rect.X + x, (int)sprite.Rect.Y + y));
        }
    }

    [Fact]
    public void PaddingRepeatsTheEdgePixels()
    {
        var b = new Bitmap(3, 3);
        b.Clear(Color.Blue);
        b.SetPixel(0, 0, Color.Red);
        var atlas = new AtlasBuilder("pad", padding: 2).Add("a", b, Vector2.Zero).Build();
        var s = atlas.GetSprite("a");
        int x = (int)s.Rect.X, y = (int)s.Rect.Y;
        // A pixel in the border takes the colour of the nearest picture pixel: (−1, −1) and (−2,
        // 0) both fall back to the red corner (0, 0), while (3, 2) and (1, 4) fall back to the
        // blue (2, 2) and (1, 2).
        Assert.Equal(Color.Red, PagePixel(s.Texture, x - 1, y - 1));
        Assert.Equal(Color.Red, PagePixel(s.Texture, x - 2, y));
        Assert.Equal(Color.Blue, PagePixel(s.Texture, x + 3, y + 2));
        Assert.Equal(Color.Blue, PagePixel(s.Texture, x + 1, y + 4));
    }

    [Fact]
    public void BadPicturesAndNamesAreRefused()
    {
        var builder = new AtlasBuilder("bad", padding: 2, maxPageSize: 64);
        builder.Add("a", new Bitmap(8, 8), Vector2.Zero);
        Assert.Throws<ArgumentException>(() => builder.Add("a", new Bitmap(8, 8), Vector2.Zero));
        // Padding counts on both sides: 61 + 2 × 2 = 65 is over the 64 page, so 60 is the widest
        // that fits.
        Assert.Throws<ArgumentException>(() => builder.Add("big", new Bitmap(61, 8), Vector2.Zero));
        // The refused additions leave the builder usable, and the atlas is still built.
        var atlas = builder.Build();
        Assert.Throws<KeyNotFoundException>(() => atlas.GetSprite("missing"));
        Assert.False(atlas.TryGetSprite("missing", out _));
    }

    [Fact]
    public void TheLayoutIsRepeatable()
    {
        var first = Fill(30, 256).Builder.Build();
        var second = Fill(30, 256).Builder.Build();
        foreach (var s in first.Sprites)
            Assert.Equal(s.Rect, second.GetSprite(s.Name).Rect);
    }

    /// <summary>
    /// The origin moves out by one pad and the size grows by two: a 40 × 8 picture at (2, 2) with
    /// padding 2 covers (0, 0) to (44, 12).
    /// </summary>
    private static RectF Padded(RectF r, int pad) => new(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);

    private static Color PagePixel(Texture t, int x, int y)
    {
        // Pixels are four bytes in R, G, B, A order, row after row with no gap: (3, 2) on a page
        // 128 wide starts at byte (2 × 128 + 3) × 4 = 1036.
        int i = (y * t.Width + x) * 4;
        return Color.FromBytes(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }
}
