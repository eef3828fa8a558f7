using System;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// An RGBA8 picture in memory that code paints into before it becomes a texture or
/// part of an atlas. Straight (not premultiplied) alpha; row-major, top row first; pixel (x, y) covers the square
/// from (x, y) to (x + 1, y + 1) in painting coordinates.
/// </summary>
public sealed class Bitmap
{
    public Bitmap(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A bitmap needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public byte GetAlpha(int x, int y) => Pixels[Index(x, y) + 3];

    public void Clear(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with <paramref name="coverage"/> in [0, 1] (source-over).</summary>
    public void BlendPixel(int x, int y, Color c, float coverage = 1f)
    {
        float sa = Math.Clamp(c.A * coverage, 0f, 1f);
        if (sa <= 0f) return;
        int i = Index(x, y);
        float da = Pixels[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        float k = da * (1f - sa);
        Pixels[i] = ToByte((c.R * sa + Pixels[i] / 255f * k) / oa);
        Pixels[i + 1] = ToByte((c.G * sa + Pixels[i + 1] / 255f * k) / oa);
        Pixels[i + 2] = ToByte((c.B * sa + Pixels[i + 2] / 255f * k) / oa);
        Pixels[i + 3] = ToByte(oa);
    }

    public Bitmap Clone()
    {
        var b = new Bitmap(Width, Height);
        Buffer.BlockCopy(Pixels, 0, b.Pixels, 0, Pixels.Length);
        return b;
    }

    /// <summary>Copies this picture into <paramref name="target"/> with its top-left corner at (x, y), replacing pixels.</summary>
    public void CopyTo(Bitmap target, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (x < 0 || y < 0 || x + Width > target.Width || y + Height > target.Height)
            throw new ArgumentOutOfRangeException(nameof(x), "The picture does not fit at that place.");
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(Pixels, row * Width * 4, target.Pixels, ((y + row) * target.Width + x) * 4, Width * 4);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so that filtering at
    /// the edge of a shape does not bring in dark fringes.
    /// </summary>
    public void BleedTransparentColors(int passes = 4)
    {
        var filled = new bool[Width * Height];
        for (int p = 0; p < Width * Height; p++) filled[p] = Pixels[p * 4 + 3] > 0;
        var next = new bool[filled.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(filled, next, filled.Length);
            bool changed = false;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int p = y * Width + x;
                if (filled[p]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                    int q = ny * Width + nx;
                    if (!filled[q]) continue;
                    r += Pixels[q * 4];
                    g += Pixels[q * 4 + 1];
                    b += Pixels[q * 4 + 2];
                    n++;
                }
                if (n == 0) continue;
                Pixels[p * 4] = (byte)(r / n);
                Pixels[p * 4 + 1] = (byte)(g / n);
                Pixels[p * 4 + 2] = (byte)(b / n);
                next[p] = true;
                changed = true;
            }
            Array.Copy(next, filled, filled.Length);
            if (!changed) break;
        }
    }

    /// <summary>A texture with a copy of these pixels.</summary>
    public Texture ToTexture(string name)
    {
        var t = new Texture(name, Width, Height);
        Buffer.BlockCopy(Pixels, 0, t.Pixels, 0, Pixels.Length);
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
