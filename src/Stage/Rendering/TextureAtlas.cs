using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>Pictures packed into one or more textures, each reachable by name as a <see cref="Sprite"/>.</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    internal TextureAtlas(string name, List<Texture> pages, Dictionary<string, Sprite> sprites)
    {
        Name = name;
        Pages = pages;
        _sprites = sprites;
    }

    /// <summary>
    /// An atlas over pages made elsewhere (an atlas read back from a file): every sprite must lie on one of
    /// <paramref name="pages"/>, and names are unique.
    /// </summary>
    public static TextureAtlas FromPages(string name, IReadOnlyList<Texture> pages, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(sprites);
        var pageList = new List<Texture>(pages);
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (!pageList.Contains(sprite.Texture)) throw new ArgumentException($"Sprite '{sprite.Name}' is not on a page of atlas '{name}'.", nameof(sprites));
            if (!byName.TryAdd(sprite.Name, sprite)) throw new ArgumentException($"Atlas '{name}' has two sprites called '{sprite.Name}'.", nameof(sprites));
        }
        return new TextureAtlas(name ?? string.Empty, pageList, byName);
    }

    public string Name { get; }
    public IReadOnlyList<Texture> Pages { get; }
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;
    public int Count => _sprites.Count;

    public bool TryGetSprite(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>The sprite called <paramref name="name"/>; an unknown name is an error.</summary>
    public Sprite GetSprite(string name) =>
        _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"Atlas '{Name}' has no sprite '{name}'.");
}

/// <summary>
/// Packs painted pictures into atlas pages: tallest first, in rows, with <see cref="Padding"/> pixels round each
/// picture filled from its edge pixels so that filtering never samples a neighbour. A page grows in powers of
/// two up to <see cref="MaxPageSize"/>; pictures that do not fit go to a new page.
/// </summary>
public sealed class AtlasBuilder
{
    private readonly List<Entry> _entries = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public AtlasBuilder(string name, int padding = 2, int maxPageSize = 2048)
    {
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding));
        if (maxPageSize < 16) throw new ArgumentOutOfRangeException(nameof(maxPageSize));
        Name = name ?? string.Empty;
        Padding = padding;
        MaxPageSize = maxPageSize;
    }

    public string Name { get; }
    public int Padding { get; }
    public int MaxPageSize { get; }
    public int Count => _entries.Count;

    public AtlasBuilder Add(string name, Bitmap bitmap, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bitmap);
        if (!_names.Add(name)) throw new ArgumentException($"Atlas '{Name}' already has a picture called '{name}'.", nameof(name));
        if (bitmap.Width + 2 * Padding > MaxPageSize || bitmap.Height + 2 * Padding > MaxPageSize)
            throw new ArgumentException($"Picture '{name}' ({bitmap.Width}x{bitmap.Height}) does not fit a {MaxPageSize} page.", nameof(bitmap));
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        _entries.Add(new Entry(name, bitmap, pivot, pixelsPerUnit, _entries.Count));
        return this;
    }

    public TextureAtlas Build()
    {
        var order = new List<Entry>(_entries);
        // Tallest first, then widest, then the order they were added: a stable, repeatable layout.
        order.Sort(static (a, b) =>
        {
            int c = b.Bitmap.Height.CompareTo(a.Bitmap.Height);
            if (c != 0) return c;
            c = b.Bitmap.Width.CompareTo(a.Bitmap.Width);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        var pages = new List<Texture>();
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        int next = 0;
        while (next < order.Count)
        {
            int start = next;
            // The largest page this run of pictures may need, then the smallest size that holds them.
            var placed = PlacePage(order, start, MaxPageSize, MaxPageSize, out int count);
            int w = 16, h = 16;
            while (true)
            {
                var trial = PlacePage(order, start, w, h, out int trialCount);
                if (trialCount == count) { placed = trial; break; }
                if (w <= h && w < MaxPageSize) w *= 2;
                else if (h < MaxPageSize) h *= 2;
                else w *= 2;
            }
            next = start + count;

            var page = new Bitmap(w, h);
            for (int i = 0; i < count; i++)
            {
                var e = order[start + i];
                var (x, y) = placed[i];
                var src = e.Bitmap.Clone();
                src.BleedTransparentColors();
                src.CopyTo(page, x, y);
                Extrude(page, x, y, src.Width, src.Height, Padding);
            }
            var texture = page.ToTexture(pages.Count == 0 ? Name : $"{Name}#{pages.Count}");
            pages.Add(texture);
            for (int i = 0; i < count; i++)
            {
                var e = order[start + i];
                var (x, y) = placed[i];
                sprites.Add(e.Name, new Sprite(e.Name, texture, new RectF(x, y, e.Bitmap.Width, e.Bitmap.Height), e.Pivot, e.PixelsPerUnit));
            }
        }
        return new TextureAtlas(Name, pages, sprites);
    }

    /// <summary>Shelf packing from <paramref name="start"/> into a w×h page; stops at the first picture that does not fit.</summary>
    private List<(int X, int Y)> PlacePage(List<Entry> order, int start, int w, int h, out int count)
    {
        var result = new List<(int, int)>();
        int x = 0, y = 0, shelf = 0;
        count = 0;
        for (int i = start; i < order.Count; i++)
        {
            var b = order[i].Bitmap;
            int cw = b.Width + 2 * Padding, ch = b.Height + 2 * Padding;
            if (x + cw > w)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            if (cw > w || y + ch > h) break;
            result.Add((x + Padding, y + Padding));
            x += cw;
            shelf = Math.Max(shelf, ch);
            count++;
        }
        return result;
    }

    /// <summary>Copies the picture's border pixels outwards into its padding.</summary>
    private static void Extrude(Bitmap page, int x, int y, int w, int h, int pad)
    {
        if (pad == 0) return;
        var px = page.Pixels;
        int pw = page.Width;
        for (int row = -pad; row < h + pad; row++)
        {
            int ty = y + row;
            if ((uint)ty >= (uint)page.Height) continue;
            int sy = y + Math.Clamp(row, 0, h - 1);
            for (int col = -pad; col < w + pad; col++)
            {
                if (row >= 0 && row < h && col >= 0 && col < w) continue;
                int tx = x + col;
                if ((uint)tx >= (uint)pw) continue;
                int sx = x + Math.Clamp(col, 0, w - 1);
                Buffer.BlockCopy(px, (sy * pw + sx) * 4, px, (ty * pw + tx) * 4, 4);
            }
        }
    }

    private sealed record Entry(string Name, Bitmap Bitmap, Vector2 Pivot, float PixelsPerUnit, int Index);
}
