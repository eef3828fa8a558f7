using System;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// Paints shapes, gradients, outlines and noise into a <see cref="Bitmap"/>. Meant for start-up: the game draws
/// its pictures once and packs them into an atlas (<see cref="AtlasBuilder"/>).
/// </summary>
public sealed class Painter
{
    public Painter(Bitmap target) => Target = target ?? throw new ArgumentNullException(nameof(target));

    public Painter(int width, int height) : this(new Bitmap(width, height)) { }

    public Bitmap Target { get; }

    public Painter Clear(Color color)
    {
        Target.Clear(color);
        return this;
    }

    /// <summary>
    /// Blends <paramref name="paint"/> over the inside of <paramref name="shape"/>, with an edge that fades over
    /// <paramref name="softness"/> pixels (1 gives a smooth, sharp edge; 0 a hard one).
    /// </summary>
    public Painter Fill(Shape shape, Paint paint, float softness = 1f)
    {
        ArgumentNullException.ThrowIfNull(shape);
        ArgumentNullException.ThrowIfNull(paint);
        float soft = MathF.Max(softness, 0f);
        var b = shape.Bounds;
        float pad = soft + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(b.X - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y - pad));
        int x1 = Math.Min(Target.Width, (int)MathF.Ceiling(b.XMax + pad));
        int y1 = Math.Min(Target.Height, (int)MathF.Ceiling(b.YMax + pad));
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = shape.Distance(p);
            float coverage = soft > 0f ? Math.Clamp(0.5f - d / soft, 0f, 1f) : (d <= 0f ? 1f : 0f);
            if (coverage <= 0f) continue;
            Target.BlendPixel(x, y, paint.At(p), coverage);
        }
        return this;
    }

    /// <summary>Paints a line of <paramref name="width"/> pixels along the edge of <paramref name="shape"/>, centred on it.</summary>
    public Painter Stroke(Shape shape, float width, Paint paint, float softness = 1f) =>
        Fill(shape.Band(width), paint, softness);

    /// <summary>
    /// Puts an outline of <paramref name="width"/> pixels round everything painted so far, behind it: pixels
    /// within that distance of a visible pixel (alpha of one half or more) take <paramref name="color"/>.
    /// </summary>
    public Painter Outline(float width, Color color)
    {
        if (width <= 0f) return this;
        int w = Target.Width, h = Target.Height;
        var src = Target.Pixels;
        var solid = new bool[w * h];
        for (int i = 0; i < solid.Length; i++) solid[i] = src[i * 4 + 3] >= 128;
        int reach = (int)MathF.Ceiling(width) + 1;
        var coverage = new float[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int p = y * w + x;
            if (solid[p]) { coverage[p] = 1f; continue; }
            float best = float.MaxValue;
            for (int dy = -reach; dy <= reach; dy++)
            {
                int ny = y + dy;
                if ((uint)ny >= (uint)h) continue;
                for (int dx = -reach; dx <= reach; dx++)
                {
                    int nx = x + dx;
                    if ((uint)nx >= (uint)w || !solid[ny * w + nx]) continue;
                    float d2 = dx * dx + dy * dy;
                    if (d2 < best) best = d2;
                }
            }
            if (best == float.MaxValue) continue;
            // Distance from this pixel's centre to the edge of the solid pixel (half a pixel from its centre).
            float edge = MathF.Sqrt(best) - 0.5f;
            coverage[p] = Math.Clamp(width - edge + 0.5f, 0f, 1f);
        }
        for (int p = 0; p < coverage.Length; p++)
        {
            float oa = color.A * coverage[p];
            if (oa <= 0f) continue;
            int i = p * 4;
            float ea = src[i + 3] / 255f;
            float outA = ea + oa * (1f - ea);
            if (outA <= 0f) continue;
            float k = oa * (1f - ea);
            src[i] = ToByte((src[i] / 255f * ea + color.R * k) / outA);
            src[i + 1] = ToByte((src[i + 1] / 255f * ea + color.G * k) / outA);
            src[i + 2] = ToByte((src[i + 2] / 255f * ea + color.B * k) / outA);
            src[i + 3] = ToByte(outA);
        }
        return this;
    }

    /// <summary>
    /// Varies the brightness of everything painted so far by ±<paramref name="amount"/> with fractal noise of
    /// features about <paramref name="scale"/> pixels wide; alpha is kept.
    /// </summary>
    public Painter AddNoise(float amount, float scale, int seed, int octaves = 3)
    {
        var px = Target.Pixels;
        float s = scale > 0f ? 1f / scale : 1f;
        for (int y = 0; y < Target.Height; y++)
        for (int x = 0; x < Target.Width; x++)
        {
            int i = (y * Target.Width + x) * 4;
            if (px[i + 3] == 0) continue;
            float n = Noise.Fractal((x + 0.5f) * s, (y + 0.5f) * s, seed, octaves) * 2f - 1f;
            float k = 1f + amount * n;
            px[i] = ToByte(px[i] / 255f * k);
            px[i + 1] = ToByte(px[i + 1] / 255f * k);
            px[i + 2] = ToByte(px[i + 2] / 255f * k);
        }
        return this;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
