using System;
using System.Collections.Generic;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// One picture per figure with all its parts painted together, as the figure stands: for places that show a
/// kind as one still picture (the cards of the hand), where the parts need not move.
/// </summary>
public static class Portraits
{
    public const float PixelsPerUnit = 240f;

    public static string NameOf(string figure) => figure + "/portrait";

    /// <summary>Adds the portrait of every figure <paramref name="wanted"/> accepts; call after the figures are in the book.</summary>
    public static void Register(ArtBook book, Func<Figure, bool> wanted)
    {
        var figures = new List<Figure>(book.Figures);
        figures.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var figure in figures)
        {
            if (!wanted(figure) || book.Contains(NameOf(figure.Name))) continue;
            var parts = new List<(FigurePart Part, ArtEntry Entry)>();
            float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
            foreach (var part in figure.Parts)
            {
                if (!book.TryGetEntry(part.Sprite, out var entry)) continue;
                parts.Add((part, entry));
                l = MathF.Min(l, part.X + entry.Left);
                b = MathF.Min(b, part.Y + entry.Bottom);
                r = MathF.Max(r, part.X + entry.Right);
                t = MathF.Max(t, part.Y + entry.Top);
            }
            if (parts.Count == 0) continue;
            parts.Sort((x, y) => x.Part.Order.CompareTo(y.Part.Order));
            book.Add(NameOf(figure.Name), l, b, r, t, PixelsPerUnit, k =>
            {
                foreach (var (part, entry) in parts) k.Transformed(part.X, part.Y, part.Rotation, 1f, 1f, () => entry.Paint(k));
            });
        }
    }
}
