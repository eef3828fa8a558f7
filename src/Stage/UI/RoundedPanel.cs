using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// A rectangle with rounded corners drawn from triangles, no texture needed: a vertical gradient from
/// <see cref="TopColor"/> to <see cref="BottomColor"/>, an optional border inside the edge, an optional soft drop
/// shadow, and a one-pixel feathered rim so edges look smooth at any scale. <see cref="UiGraphic.Color"/> multiplies
/// everything. Geometry is rebuilt each draw into a shared scratch buffer (main thread only), so drawing allocates
/// nothing.
/// </summary>
public sealed class RoundedPanel : UiGraphic
{
    private const int CornerSegments = 6;
    private const int RimPoints = 4 * (CornerSegments + 1);

    // Fill fan, border ring, feather ring, shadow ring and shadow fan.
    private static readonly Vertex[] Scratch = new Vertex[RimPoints * 24];
    private static readonly Vector2[] Outer = new Vector2[RimPoints];
    private static readonly Vector2[] Inner = new Vector2[RimPoints];

    /// <summary>Corner radius in the element's units; limited to half the shorter side.</summary>
    public float CornerRadius { get; set; } = 12f;

    public Color TopColor { get; set; } = Color.White;
    public Color BottomColor { get; set; } = Color.White;

    /// <summary>Width of the border in the element's units; 0 draws none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Black;

    /// <summary>Offset of the shadow in the element's units (y up); the shadow is drawn when its colour has alpha.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>How far the shadow fades out, in the element's units.</summary>
    public float ShadowSoftness { get; set; } = 8f;

    /// <summary>Sets both gradient colours.</summary>
    public void SetFill(Color color)
    {
        TopColor = color;
        BottomColor = color;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var tint = DrawColor;
        if (tint.A <= 0f) return;
        var r = Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float pixel = context.PixelScale > 1e-4f ? 1f / context.PixelScale : 1f;
        float radius = Math.Clamp(CornerRadius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        var v = Scratch.AsSpan();
        int n = 0;

        if (ShadowColor.A > 0f)
        {
            var shadow = Multiply(ShadowColor, tint);
            var sr = new RectF(r.X + ShadowOffset.X, r.Y + ShadowOffset.Y, r.Width, r.Height);
            float soft = MathF.Max(pixel, ShadowSoftness);
            Rim(sr, radius, 0f, Inner);
            Rim(sr, radius, -soft, Outer);
            n = Fan(context, v, n, Inner, sr, shadow, shadow);
            n = Ring(context, v, n, Inner, Outer, shadow, shadow.WithAlpha(0f));
        }

        var top = Multiply(TopColor, tint);
        var bottom = Multiply(BottomColor, tint);
        Rim(r, radius, 0f, Outer);
        n = Fan(context, v, n, Outer, r, top, bottom);
        if (BorderWidth > 0f)
        {
            var border = Multiply(BorderColor, tint);
            Rim(r, radius, MathF.Min(BorderWidth, MathF.Min(r.Width, r.Height) * 0.5f), Inner);
            n = Ring(context, v, n, Outer, Inner, border, border);
        }

        // The feathered rim: the edge's colour fading to nothing one pixel outside.
        Rim(r, radius, -pixel, Inner);
        if (BorderWidth > 0f)
        {
            var edge = Multiply(BorderColor, tint);
            n = Ring(context, v, n, Outer, Inner, edge, edge.WithAlpha(0f));
        }
        else
        {
            n = Feather(context, v, n, r, top, bottom);
        }
        context.AddScreenTriangles(null, v[..n], ShaderParams.None);
    }

    /// <summary>The rim band of a borderless panel, each point in the fill's colour at its height.</summary>
    private static int Feather(UiDrawContext context, Span<Vertex> v, int n, RectF r, Color top, Color bottom)
    {
        for (int i = 0; i < RimPoints; i++)
        {
            int j = (i + 1) % RimPoints;
            var ci = Gradient(Outer[i], r, top, bottom);
            var cj = Gradient(Outer[j], r, top, bottom);
            var a0 = new Vertex(context.ToScreen(Outer[i]), Vector2.Zero, ci);
            var a1 = new Vertex(context.ToScreen(Outer[j]), Vector2.Zero, cj);
            var b0 = new Vertex(context.ToScreen(Inner[i]), Vector2.Zero, ci.WithAlpha(0f));
            var b1 = new Vertex(context.ToScreen(Inner[j]), Vector2.Zero, cj.WithAlpha(0f));
            v[n++] = a0;
            v[n++] = a1;
            v[n++] = b1;
            v[n++] = a0;
            v[n++] = b1;
            v[n++] = b0;
        }
        return n;
    }

    private static Color Multiply(Color a, Color b) => a * b;

    /// <summary>The outline of the rounded rectangle moved inwards by <paramref name="inset"/> (outwards when negative), counter-clockwise.</summary>
    private static void Rim(RectF r, float radius, float inset, Vector2[] into)
    {
        float rad = MathF.Max(0f, radius - inset);
        float x0 = r.X + inset + rad, x1 = r.XMax - inset - rad;
        float y0 = r.Y + inset + rad, y1 = r.YMax - inset - rad;
        if (x1 < x0) x0 = x1 = (x0 + x1) * 0.5f;
        if (y1 < y0) y0 = y1 = (y0 + y1) * 0.5f;
        int k = 0;
        Corner(into, ref k, x1, y0, rad, -90f);
        Corner(into, ref k, x1, y1, rad, 0f);
        Corner(into, ref k, x0, y1, rad, 90f);
        Corner(into, ref k, x0, y0, rad, 180f);
    }

    private static void Corner(Vector2[] into, ref int k, float cx, float cy, float radius, float startDegrees)
    {
        for (int i = 0; i <= CornerSegments; i++)
        {
            float a = (startDegrees + 90f * i / CornerSegments) * (MathF.PI / 180f);
            into[k++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
    }

    private static int Fan(UiDrawContext context, Span<Vertex> v, int n, Vector2[] rim, RectF r, Color top, Color bottom)
    {
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var c = new Vertex(context.ToScreen(center), Vector2.Zero, Color.Lerp(bottom, top, 0.5f));
        for (int i = 0; i < RimPoints; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % RimPoints];
            v[n++] = c;
            v[n++] = new Vertex(context.ToScreen(a), Vector2.Zero, Gradient(a, r, top, bottom));
            v[n++] = new Vertex(context.ToScreen(b), Vector2.Zero, Gradient(b, r, top, bottom));
        }
        return n;
    }

    private static Color Gradient(Vector2 p, RectF r, Color top, Color bottom) =>
        Color.Lerp(bottom, top, Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f));

    /// <summary>A band between two outlines of the same point count.</summary>
    private static int Ring(UiDrawContext context, Span<Vertex> v, int n, Vector2[] a, Vector2[] b, Color colorA, Color colorB)
    {
        for (int i = 0; i < RimPoints; i++)
        {
            int j = (i + 1) % RimPoints;
            var a0 = new Vertex(context.ToScreen(a[i]), Vector2.Zero, colorA);
            var a1 = new Vertex(context.ToScreen(a[j]), Vector2.Zero, colorA);
            var b0 = new Vertex(context.ToScreen(b[i]), Vector2.Zero, colorB);
            var b1 = new Vertex(context.ToScreen(b[j]), Vector2.Zero, colorB);
            v[n++] = a0;
            v[n++] = a1;
            v[n++] = b1;
            v[n++] = a0;
            v[n++] = b1;
            v[n++] = b0;
        }
        return n;
    }
}
