using System;
using SkiaSharp;

namespace Brokmoor.Varnok.Art;

/// <summary>Paths for the painters, in world units with y up. Every call makes a new path the caller disposes.</summary>
public static class Shapes
{
    public static SKPath Rect(float x0, float y0, float x1, float y1)
    {
        using var b = new SKPathBuilder();
        b.AddRect(SKRect.Create(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)), SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(SKRect.Create(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)), radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(x, y, r, SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Ellipse(float x, float y, float rx, float ry)
    {
        using var b = new SKPathBuilder();
        b.AddOval(SKRect.Create(x - rx, y - ry, rx * 2f, ry * 2f), SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>A closed polygon through the points given as x, y pairs.</summary>
    public static SKPath Poly(params float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("A polygon needs three points or more, as x, y pairs.", nameof(xy));
        using var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        b.Close();
        return b.Detach();
    }

    /// <summary>An open line through the points given as x, y pairs (for strokes).</summary>
    public static SKPath Polyline(params float[] xy)
    {
        if (xy.Length < 4 || xy.Length % 2 != 0) throw new ArgumentException("A line needs two points or more, as x, y pairs.", nameof(xy));
        using var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        return b.Detach();
    }

    /// <summary>A tapered limb from (x0, y0) with radius r0 to (x1, y1) with radius r1, round at both ends.</summary>
    public static SKPath Limb(float x0, float y0, float x1, float y1, float r0, float r1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len < 1e-5f) return Circle(x0, y0, MathF.Max(r0, r1));
        float nx = -dy / len, ny = dx / len;
        using var b = new SKPathBuilder();
        b.MoveTo(x0 + nx * r0, y0 + ny * r0);
        b.LineTo(x1 + nx * r1, y1 + ny * r1);
        b.LineTo(x1 - nx * r1, y1 - ny * r1);
        b.LineTo(x0 - nx * r0, y0 - ny * r0);
        b.Close();
        b.AddCircle(x0, y0, r0, SKPathDirection.Clockwise);
        b.AddCircle(x1, y1, r1, SKPathDirection.Clockwise);
        var p = b.Detach();
        var simple = p.Simplify();
        if (simple is null) return p;
        p.Dispose();
        return simple;
    }

    /// <summary>An open quadratic curve from a, pulled towards the control point c, to b (for strokes).</summary>
    public static SKPath Curve(float ax, float ay, float cx, float cy, float bx, float by)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(ax, ay);
        b.QuadTo(cx, cy, bx, by);
        return b.Detach();
    }

    /// <summary>A pie slice or a ring sector between two radii, angles in degrees counter-clockwise from +x.</summary>
    public static SKPath Sector(float x, float y, float innerRadius, float outerRadius, float fromDegrees, float toDegrees, int steps = 48)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            float px = x + MathF.Cos(a) * outerRadius, py = y + MathF.Sin(a) * outerRadius;
            if (i == 0) p.MoveTo(px, py);
            else p.LineTo(px, py);
        }
        for (int i = steps; i >= 0; i--)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            p.LineTo(x + MathF.Cos(a) * innerRadius, y + MathF.Sin(a) * innerRadius);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>A star of <paramref name="points"/> tips.</summary>
    public static SKPath Star(float x, float y, float outer, float inner, int points, float rotationDegrees = 90f)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            float px = x + MathF.Cos(a) * r, py = y + MathF.Sin(a) * r;
            if (i == 0) p.MoveTo(px, py);
            else p.LineTo(px, py);
        }
        p.Close();
        return p.Detach();
    }

    public static SKPath Union(SKPath a, SKPath b) => a.Op(b, SKPathOp.Union) ?? new SKPath(a);

    public static SKPath Subtract(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? new SKPath(a);

    public static SKPath Intersect(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();
}
