/*
 * Lays figures out in a grid on one Skia surface and saves it as a PNG. Write walks the figures,
 * and the seats within each, paints every part through ArtRender, turns its hue with TurnHue where
 * a seat needs it, and converts it with ToSkia. Finished pictures are cached by sprite and tint
 * for the length of one call, then disposed whether or not the call succeeds.
 */
using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art;

/// <summary>
/// Writes figures side by side into a PNG for a person to look at: each figure assembled from its parts as a view
/// would draw it, on a strip of ground, labelled with its name, optionally once per seat colour.
/// </summary>
public static class ContactSheet
{
    public static void Write(string path, ArtBook book, IReadOnlyList<Figure> figures, float pixelsPerUnit, int columns,
        string? fontPath = null, bool perSeat = false, float cellWidth = 0.3f, float cellHeight = 0.3f)
    {
        var pictures = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        int seats = perSeat ? SeatColors.All.Count : 1;
        // The extra 22 pixels make room for the label below the ground strip. Cells of 0.3 units
        // at 400 pixels per unit are 120 wide and 142 high.
        int cellW = (int)(cellWidth * pixelsPerUnit), cellH = (int)(cellHeight * pixelsPerUnit) + 22;
        int count = figures.Count * seats;
        // Rounds up so that a part-filled last row gets its space: 7 cells in 3 columns need 3
        // rows. columns must be at least 1, since zero would throw here.
        int rows = (count + columns - 1) / columns;
        // With no figures there are zero rows, and the lower bound of 1 still gives the surface a
        // valid size.
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, columns * cellW), Math.Max(1, rows * cellH), SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x5a, 0x7d, 0xa6));
        // Without a usable font file the sheet is still written, just without names.
        using var typeface = fontPath is not null && File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : null;
        using var font = typeface is null ? null : new SKFont(typeface, 13f);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var ground = new SKPaint { Color = new SKColor(0x4d, 0x7a, 0x33) };
        try
        {
            int cell = 0;
            foreach (var figure in figures)
            for (int seat = 0; seat < seats; seat++, cell++)
            {
                float x0 = (cell % columns) * cellW, y0 = (cell / columns) * cellH;
                float baseX = x0 + cellW * 0.5f, baseY = y0 + cellH - 30f;
                canvas.DrawRect(x0 + 2f, baseY, cellW - 4f, 8f, ground);
                // Sorts a copy so that the figure's own list keeps its order. Parts with equal
                // Order may come out either way round, because List.Sort is not stable.
                var parts = new List<FigurePart>(figure.Parts);
                parts.Sort((a, b) => a.Order.CompareTo(b.Order));
                foreach (var part in parts)
                {
                    // A part whose sprite is not in the book is left out without any message.
                    if (!book.TryGetEntry(part.Sprite, out var entry)) continue;
                    // Parts that are not recoloured use tint 0 for every seat, so they share one
                    // cached picture. Seat 0 also means tint 0 and shows the colours as painted.
                    int tint = perSeat && part.Recolor ? seat : 0;
                    string key = part.Sprite + "#" + tint;
                    if (!pictures.TryGetValue(key, out var picture))
                    {
                        var painted = ArtRender.Paint(entry);
                        if (tint > 0) TurnHue(painted, SeatColors.For(tint).Hue);
                        picture = ToSkia(painted);
                        pictures.Add(key, picture);
                    }
                    // Pictures are painted at their entry's own resolution, so this brings them to
                    // the sheet's: an entry at 800 pixels per unit is halved on a sheet at 400.
                    float scale = pixelsPerUnit / entry.PixelsPerUnit;
                    canvas.Save();
                    // World y points up and canvas y down, hence the minus signs on Y here, on the
                    // rotation and on the picture's top. Moving comes before turning and scaling
                    // so that both act around the part's own origin.
                    canvas.Translate(baseX + part.X * pixelsPerUnit, baseY - part.Y * pixelsPerUnit);
                    canvas.RotateDegrees(-part.Rotation);
                    canvas.Scale(scale, scale);
                    using var paint = new SKPaint();
                    using var image = SKImage.FromBitmap(picture);
                    canvas.DrawImage(image, entry.Left * entry.PixelsPerUnit, -entry.Top * entry.PixelsPerUnit, new SKSamplingOptions(SKFilterMode.Linear), paint);
                    canvas.Restore();
                }
                if (font is not null) canvas.DrawText(figure.Name, x0 + 6f, y0 + cellH - 8f, SKTextAlign.Left, font, text);
            }
            using var shot = surface.Snapshot();
            using var data = shot.Encode(SKEncodedImageFormat.Png, 90);
            // The full path is taken first because a bare file name has no directory part of its
            // own.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, data.ToArray());
        }
        finally
        {
            foreach (var p in pictures.Values) p.Dispose();
        }
    }

    /// <summary>Turns the hue of every pixel as the sprite shader does for a team-coloured picture.</summary>
    private static void TurnHue(Bitmap bitmap, float hue)
    {
        var shader = new ShaderParams(new System.Numerics.Vector4(hue, 0f, 0f, 0f), Stage.Mathematics.Color.White, 0f);
        for (int y = 0; y < bitmap.Height; y++)
        for (int x = 0; x < bitmap.Width; x++)
            bitmap.SetPixel(x, y, SpriteShading.Shade(bitmap.GetPixel(x, y), Stage.Mathematics.Color.White, shader));
    }

    /// <summary>
    /// Copies the pixels as they are, so the source must hold four bytes per pixel in red, green,
    /// blue, alpha order, with no row padding and with colour not multiplied by alpha. The caller
    /// owns the result and must dispose it.
    /// </summary>
    internal static SKBitmap ToSkia(Bitmap bitmap)
    {
        var result = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(bitmap.Pixels, 0, result.GetPixels(), bitmap.Pixels.Length);
        return result;
    }
}
