using System;
using System.Collections.Generic;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// One picture of the atlas: its name, the rectangle it covers in world units round its pivot (left and bottom
/// are negative when the pivot lies inside), its resolution, and the code that paints it.
/// </summary>
public sealed class ArtEntry
{
    public ArtEntry(string name, float left, float bottom, float right, float top, float pixelsPerUnit, Action<Sketch> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(right > left) || !(top > bottom)) throw new ArgumentException($"Picture '{name}' has an empty rectangle.", nameof(right));
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
        Left = left;
        Bottom = bottom;
        Right = right;
        Top = top;
        PixelsPerUnit = pixelsPerUnit;
        Paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    public string Name { get; }
    public float Left { get; }
    public float Bottom { get; }
    public float Right { get; }
    public float Top { get; }
    public float PixelsPerUnit { get; }
    public Action<Sketch> Paint { get; }

    public int PixelWidth => Math.Max(1, (int)MathF.Ceiling((Right - Left) * PixelsPerUnit));
    public int PixelHeight => Math.Max(1, (int)MathF.Ceiling((Top - Bottom) * PixelsPerUnit));

    /// <summary>The pivot within the picture, 0 to 1 from its bottom-left corner.</summary>
    public float PivotX => -Left * PixelsPerUnit / PixelWidth;
    public float PivotY => -Bottom * PixelsPerUnit / PixelHeight;
}

/// <summary>One sprite of a figure, placed with its pivot at (X, Y) of the figure, turned by <see cref="Rotation"/> degrees.</summary>
public readonly record struct FigurePart(string Name, string Sprite, float X, float Y, int Order, bool Recolor, float Rotation = 0f);

/// <summary>
/// How the pictures of one view fit together: its parts (each its own sprite, so a rig can move them), drawn in
/// <see cref="FigurePart.Order"/>, and its height above the ground, where the view's bars sit.
/// </summary>
public sealed class Figure
{
    public Figure(string name, IReadOnlyList<FigurePart> parts, float height)
    {
        Name = name;
        Parts = parts;
        Height = height;
    }

    public string Name { get; }
    public IReadOnlyList<FigurePart> Parts { get; }
    public float Height { get; }

    /// <summary>The part called <paramref name="name"/>, if the figure has one.</summary>
    public bool TryGetPart(string name, out FigurePart part)
    {
        foreach (var p in Parts)
            if (p.Name == name) { part = p; return true; }
        part = default;
        return false;
    }
}

/// <summary>Collects the pictures and figures the painters make; names are unique.</summary>
public sealed class ArtBook
{
    private readonly List<ArtEntry> _entries = new();
    private readonly Dictionary<string, ArtEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Figure> _figures = new(StringComparer.Ordinal);

    public IReadOnlyList<ArtEntry> Entries => _entries;
    public IReadOnlyCollection<Figure> Figures => _figures.Values;

    public ArtEntry Add(string name, float left, float bottom, float right, float top, float pixelsPerUnit, Action<Sketch> paint)
    {
        var entry = new ArtEntry(name, left, bottom, right, top, pixelsPerUnit, paint);
        if (!_byName.TryAdd(name, entry)) throw new ArgumentException($"There is already a picture called '{name}'.", nameof(name));
        _entries.Add(entry);
        return entry;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGetEntry(string name, out ArtEntry entry) => _byName.TryGetValue(name, out entry!);

    public void AddFigure(Figure figure)
    {
        foreach (var part in figure.Parts)
            if (!_byName.ContainsKey(part.Sprite))
                throw new ArgumentException($"Figure '{figure.Name}' uses the picture '{part.Sprite}', which is not in the book.", nameof(figure));
        if (!_figures.TryAdd(figure.Name, figure)) throw new ArgumentException($"There is already a figure called '{figure.Name}'.", nameof(figure));
    }

    public bool TryGetFigure(string name, out Figure figure) => _figures.TryGetValue(name, out figure!);
}
