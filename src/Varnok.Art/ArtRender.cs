/*
 * Turns a book entry into a bitmap by running its paint code on a sketch of the entry's pixel
 * size. No state outlives a call, so different entries can be painted at the same time.
 */
using System;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art;

/// <summary>Paints the pictures of a book into bitmaps.</summary>
public static class ArtRender
{
    public static Bitmap Paint(ArtEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        int w = entry.PixelWidth, h = entry.PixelHeight;
        // The origin is put at the pivot, measured in pixels from the bottom-left corner, so
        // painters can work in world units.
        using var sketch = new Sketch(w, h, -entry.Left * entry.PixelsPerUnit, -entry.Bottom * entry.PixelsPerUnit, entry.PixelsPerUnit);
        try
        {
            entry.Paint(sketch);
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException($"Painting the picture '{entry.Name}' failed: {ex.Message}", ex);
        }
        return sketch.ToBitmap();
    }
}
