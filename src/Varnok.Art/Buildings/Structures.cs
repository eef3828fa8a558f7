/*
 * Supplies the materials and parts from which building painters compose a picture. EraStyle names
 * an era's materials, WallColor and RoofColor turn a material into its base colour, and Wall and
 * Roof lay texture and then light over that colour. Larger parts reuse smaller ones: Battlements
 * and Chimney call Wall, while Windows and Door call ArchedRect. Nothing is kept between calls, so
 * the result depends on the arguments and on the order in which the caller paints, with later
 * parts covering earlier ones.
 */
using System;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Buildings;

/// <summary>
/// A new kind needs an arm in WallColor, which otherwise gives it the glass colour, and a case in
/// Wall, which otherwise leaves it as a plain shaded fill.
/// </summary>
public enum WallKind { Logs, Planks, Stone, Plaster, Brick, Concrete, Metal, Glass }

/// <summary>
/// A new kind needs an arm in RoofColor and a case in Roof. Without them it becomes a plain gable
/// in dark concrete colour, since Flat is the one kind that leaves the gable path early.
/// </summary>
public enum RoofKind { Thatch, Tile, Slate, Copper, Metal, Flat }

/// <summary>What an era builds with: wall and roof materials and the colour of their trim.</summary>
public readonly record struct EraStyle(int Era, WallKind Wall, RoofKind Roof, SKColor Trim)
{
    /// <summary>
    /// Any number outside 1 to 4 gives the era 5 style, with Era set to 5 rather than to the number
    /// passed. Size therefore runs from 0.86 for era 1 to 1.14 for era 5.
    /// </summary>
    public static EraStyle For(int era) => era switch
    {
        1 => new EraStyle(1, WallKind.Logs, RoofKind.Thatch, Palette.WoodDark),
        2 => new EraStyle(2, WallKind.Stone, RoofKind.Tile, Palette.WoodDark),
        3 => new EraStyle(3, WallKind.Plaster, RoofKind.Slate, Palette.StoneLight),
        4 => new EraStyle(4, WallKind.Brick, RoofKind.Metal, Palette.StoneLight),
        _ => new EraStyle(5, WallKind.Concrete, RoofKind.Flat, Palette.ConcreteDark),
    };

    /// <summary>Buildings grow a little with every era.</summary>
    public float Size => 0.86f + 0.07f * (Era - 1);
}

/// <summary>
/// Building blocks for the building painters: textured walls, roofs of each era's material, windows, doors,
/// battlements and flags. Coordinates are world units with y up and the ground at y = 0.
/// </summary>
public static class Structures
{
    public static SKColor WallColor(WallKind kind) => kind switch
    {
        WallKind.Logs => Palette.Wood,
        WallKind.Planks => Palette.WoodLight,
        WallKind.Stone => Palette.Stone,
        WallKind.Plaster => Palette.Marble.Mix(Palette.Sand, 0.35f),
        WallKind.Brick => Palette.Brick,
        WallKind.Concrete => Palette.Concrete,
        WallKind.Metal => Palette.Slate.Lighter(0.25f),
        _ => Palette.Glass,
    };

    public static SKColor RoofColor(RoofKind kind) => kind switch
    {
        RoofKind.Thatch => Palette.Straw,
        RoofKind.Tile => Palette.Tile,
        RoofKind.Slate => Palette.Slate,
        RoofKind.Copper => Palette.Copper,
        RoofKind.Metal => Palette.Iron.Lighter(0.15f),
        _ => Palette.ConcreteDark,
    };

    /// <summary>A wall rectangle with the texture of its material, lit from the upper left.</summary>
    public static void Wall(Sketch k, float x0, float y0, float x1, float y1, WallKind kind, int seed = 1)
    {
        using var rect = Shapes.Rect(x0, y0, x1, y1);
        var c = WallColor(kind);
        k.Fill(rect, c);
        float w = x1 - x0, h = y1 - y0;
        switch (kind)
        {
            case WallKind.Logs:
            {
                float step = 0.0065f;
                // Starts one step above the foot so that no seam lies on the ground edge. A wall
                // 0.04 high gets six seams, the last at 0.039.
                for (float y = y0 + step; y < y1; y += step) k.Line(x0, y, x1, y, 0.0011f, Palette.WoodDark);
                k.Grain(rect, 0.35f, 0.004f, seed);
                break;
            }
            case WallKind.Planks:
            {
                float step = 0.006f;
                for (float x = x0 + step; x < x1; x += step) k.Line(x, y0, x, y1, 0.0009f, Palette.WoodDark);
                k.Grain(rect, 0.3f, 0.004f, seed);
                break;
            }
            case WallKind.Stone:
            case WallKind.Brick:
            {
                float rowH = kind == WallKind.Stone ? 0.008f : 0.0045f;
                float blockW = kind == WallKind.Stone ? 0.014f : 0.009f;
                var mortar = kind == WallKind.Stone ? Palette.StoneDark : Palette.StoneLight.Darker(0.2f);
                int row = 0;
                // Starts at y0, unlike the log seams, so the lowest course also has a mortar line
                // under it.
                for (float y = y0; y < y1; y += rowH, row++)
                {
                    k.Line(x0, y, x1, y, 0.0008f, mortar);
                    // Odd rows shift by half a block to give a running bond: stone joints fall at
                    // 0, 0.014, 0.028 from the left in even rows and at 0.007, 0.021 in odd ones.
                    float offset = row % 2 == 0 ? 0f : blockW * 0.5f;
                    // The top row is cut at y1 so that its joints do not stick out above the wall.
                    // In a brick wall 0.05 high the last row starts at 0.0495 and is only 0.0005
                    // tall.
                    for (float x = x0 + offset; x < x1; x += blockW) k.Line(x, y, x, MathF.Min(y + rowH, y1), 0.0008f, mortar);
                }
                k.Grain(rect, kind == WallKind.Stone ? 0.45f : 0.35f, 0.005f, seed);
                break;
            }
            case WallKind.Plaster:
                k.Grain(rect, 0.2f, 0.01f, seed);
                break;
            case WallKind.Concrete:
            {
                for (float y = y0 + 0.02f; y < y1; y += 0.02f) k.Line(x0, y, x1, y, 0.0008f, Palette.ConcreteDark);
                // Panels are 0.03 wide and 0.02 high, so a wall narrower than 0.03 shows no
                // upright seam.
                for (float x = x0 + 0.03f; x < x1; x += 0.03f) k.Line(x, y0, x, y1, 0.0008f, Palette.ConcreteDark);
                k.Grain(rect, 0.25f, 0.006f, seed);
                break;
            }
            case WallKind.Metal:
            {
                // Metal and glass get no grain, so the seed has no effect on them.
                for (float x = x0 + 0.004f; x < x1; x += 0.004f) k.Line(x, y0, x, y1, 0.0008f, Palette.Slate.Darker(0.2f));
                break;
            }
            case WallKind.Glass:
            {
                // Covers the flat fill made above with a diagonal gradient. The frame bars must
                // follow it or they would be hidden.
                k.FillLinear(rect, new SKPoint(x0, y1), new SKPoint(x1, y0), new[] { Palette.Glass.Lighter(0.35f), Palette.Glass, Palette.GlassDark });
                for (float y = y0 + 0.012f; y < y1; y += 0.012f) k.Line(x0, y, x1, y, 0.0009f, Palette.ConcreteDark);
                for (float x = x0 + 0.012f; x < x1; x += 0.012f) k.Line(x, y0, x, y1, 0.0009f, Palette.ConcreteDark);
                break;
            }
        }
        // Comes last so that seams and grain are lit together with the wall. The end point works
        // out as (x1, y0), the lower right corner.
        k.Shade(rect, new SKPoint(x0, y1), new SKPoint(x0 + w, y1 - h), 0.12f, -0.25f);
    }

    /// <summary>A pitched roof from x0 to x1 on the line y, rising by <paramref name="height"/> (a flat or domed roof by its kind).</summary>
    public static void Roof(Sketch k, float x0, float x1, float y, float height, RoofKind kind, float overhang = 0.006f, int seed = 2)
    {
        var c = RoofColor(kind);
        // The eaves reach past the walls by the overhang on both sides, so the ridge stays centred
        // over them. Walls from -0.06 to 0 with an overhang of 0.004 give eaves at -0.064 and
        // 0.004 and a ridge at -0.03.
        float a = x0 - overhang, b = x1 + overhang, mid = (x0 + x1) * 0.5f;
        if (kind == RoofKind.Flat)
        {
            // A flat roof is at least 0.006 thick even when height is smaller, and it returns
            // before the gable is built.
            using var slab = Shapes.Rect(a, y, b, y + MathF.Max(height, 0.006f));
            k.Fill(slab, c);
            k.Shade(slab, new SKPoint(0f, y + height), new SKPoint(0f, y), 0.2f, -0.2f);
            return;
        }
        // Both branches return a path that this method owns, so the using releases whichever one
        // was made.
        using var roof = kind == RoofKind.Thatch
            ? RoundedGable(a, b, y, height)
            : Shapes.Poly(a, y, mid, y + height, b, y);
        k.Fill(roof, c);
        switch (kind)
        {
            case RoofKind.Thatch:
                k.Grain(roof, 0.6f, 0.003f, seed);
                // Strands lean towards the ridge: one starting 0.02 right of the middle ends 0.008
                // right of it. The factor 0.4 keeps them inside the rounded gable, whose half
                // width at 85% of its height is about 0.41 of the base.
                for (float x = a + 0.004f; x < b; x += 0.005f) k.Line(x, y, mid + (x - mid) * 0.4f, y + height * 0.85f, 0.0007f, Palette.StrawDark);
                break;
            case RoofKind.Tile:
            case RoofKind.Slate:
            {
                float step = kind == RoofKind.Tile ? 0.006f : 0.005f;
                for (float t = step; t < height; t += step)
                {
                    // The share of the climb done so far moves both ends inwards along the slopes,
                    // so at half height the line is half as wide as the eaves. A height of zero
                    // never gets here, because the loop does not run.
                    float f = t / height;
                    k.Line(a + (mid - a) * f, y + t, b - (b - mid) * f, y + t, 0.0008f, c.Darker(0.35f));
                }
                k.Grain(roof, 0.3f, 0.004f, seed);
                break;
            }
            case RoofKind.Copper:
                k.Grain(roof, 0.35f, 0.008f, seed);
                break;
            case RoofKind.Metal:
                // At 98% of the height the gable has 2% of its base width left, and the factor 1 -
                // 0.98 brings every seam to a point within it.
                for (float x = a + 0.005f; x < b; x += 0.005f) k.Line(x, y, mid + (x - mid) * (1f - 0.98f), y + height * 0.98f, 0.0007f, c.Darker(0.3f));
                break;
        }
        k.Shade(roof, new SKPoint(a, y + height), new SKPoint(b, y), 0.2f, -0.3f);
    }

    /// <summary>
    /// Two curves meet at the ridge and bulge above a straight slope: 40% of the way in from the
    /// eave the roof is already at 70% of its height. It returns a copy because disposing the
    /// contour also disposes its path, and the caller must dispose that copy.
    /// </summary>
    private static SKPath RoundedGable(float a, float b, float y, float height)
    {
        using var c = new Contour();
        float mid = (a + b) * 0.5f;
        c.MoveTo(a, y);
        c.QuadTo(a + (mid - a) * 0.3f, y + height * 0.9f, mid, y + height);
        c.QuadTo(b - (b - mid) * 0.3f, y + height * 0.9f, b, y);
        c.Close();
        return new SKPath(c.Path);
    }

    /// <summary>A dome over x0..x1 on the line y.</summary>
    public static void Dome(Sketch k, float x0, float x1, float y, float height, SKColor color)
    {
        float mid = (x0 + x1) * 0.5f, rx = (x1 - x0) * 0.5f;
        // Begins as a half disc of radius 1, then stretches it about the middle of the base line.
        // The base therefore stays on y while the width becomes rx and the rise becomes height,
        // which need not be equal.
        using var dome = Shapes.Sector(mid, y, 0f, 1f, 0f, 180f);
        using var scaled = new SKPath(dome);
        var m = SKMatrix.CreateScale(rx, height, mid, y);
        scaled.Transform(in m);
        k.FillRadial(scaled, new SKPoint(mid - rx * 0.35f, y + height * 0.7f), rx * 1.4f, new[] { color.Lighter(0.4f), color, color.Darker(0.4f) });
        for (int i = -2; i <= 2; i++)
        {
            float fx = i / 3f;
            // Ribs start at up to two thirds of the half width and close in to 0.4 of that. The
            // outermost ends about 0.27 of the half width from the middle, inside the dome, which
            // is still about 0.39 wide there.
            k.Line(mid + fx * rx, y, mid + fx * rx * 0.4f, y + height * 0.92f, 0.001f, color.Darker(0.3f));
        }
    }

    /// <summary>Rows of windows inside a rectangle.</summary>
    public static void Windows(Sketch k, float x0, float y0, float x1, float y1, int columns, int rows, float size, bool lit = false, bool arched = false, SKColor? frame = null)
    {
        // The rectangle is split into equal cells with a window centred in each. Window size is
        // not fitted to the cell, so the caller must choose one that leaves a gap. Zero columns or
        // rows draw nothing.
        float dx = (x1 - x0) / columns, dy = (y1 - y0) / rows;
        var f = frame ?? Palette.WoodDark;
        for (int r = 0; r < rows; r++)
        for (int col = 0; col < columns; col++)
        {
            float cx = x0 + dx * (col + 0.5f), cy = y0 + dy * (r + 0.5f);
            float w = size, h = size * 1.4f;
            using var pane = arched ? ArchedRect(cx - w * 0.5f, cy - h * 0.5f, cx + w * 0.5f, cy + h * 0.5f) : Shapes.Rect(cx - w * 0.5f, cy - h * 0.5f, cx + w * 0.5f, cy + h * 0.5f);
            // Every third window along a row is lit, and the pattern shifts by one from row to
            // row. In a single row of four, the first and the fourth are lit.
            k.Fill(pane, lit && (r + col) % 3 == 0 ? Palette.WindowLit : Palette.Window);
            k.Stroke(pane, 0.0012f, f);
            k.Line(cx, cy - h * 0.5f, cx, cy + h * 0.5f, 0.0008f, f);
        }
    }

    /// <summary>
    /// The sides run straight up to half a width below the top, then two curves meet at the middle.
    /// A mouth 0.032 wide and 0.034 high starts to bend at 0.018, so the height should be at least
    /// half the width. The result is a copy that outlives the contour, and the caller must dispose
    /// it.
    /// </summary>
    public static SKPath ArchedRect(float x0, float y0, float x1, float y1)
    {
        float r = (x1 - x0) * 0.5f;
        using var c = new Contour();
        c.MoveTo(x0, y0);
        c.LineTo(x0, y1 - r);
        c.QuadTo(x0, y1, (x0 + x1) * 0.5f, y1);
        c.QuadTo(x1, y1, x1, y1 - r);
        c.LineTo(x1, y0);
        c.Close();
        return new SKPath(c.Path);
    }

    /// <summary>
    /// Here cx is the middle of the door and y its foot, unlike ArchedRect, which takes corners.
    /// The grain seed is fixed, so doors do not vary by seed.
    /// </summary>
    public static void Door(Sketch k, float cx, float y, float w, float h, SKColor color, bool arched = true)
    {
        using var door = arched ? ArchedRect(cx - w * 0.5f, y, cx + w * 0.5f, y + h) : Shapes.Rect(cx - w * 0.5f, y, cx + w * 0.5f, y + h);
        k.Fill(door, color);
        k.Grain(door, 0.3f, 0.003f, 77);
        k.Stroke(door, 0.0014f, color.Darker(0.45f));
        using var knob = Shapes.Circle(cx + w * 0.25f, y + h * 0.4f, 0.0012f);
        k.Fill(knob, Palette.Gold);
    }

    /// <summary>Merlons along the top of a wall from x0 to x1 at y.</summary>
    public static void Battlements(Sketch k, float x0, float x1, float y, float merlon, float height, WallKind kind)
    {
        // Aims for gaps as wide as the merlons, but with two merlons at least. A top 0.1 long with
        // merlons of 0.01 gives five, spaced 0.02 apart. The merlon width is a divisor and must be
        // above zero.
        int n = Math.Max(2, (int)MathF.Round((x1 - x0) / (merlon * 2f)));
        float step = (x1 - x0) / n;
        for (int i = 0; i < n; i++)
        {
            // Centring the merlon in its step leaves half a gap at both ends of the wall. The seed
            // 90 + i lets the grain differ between them.
            float mx = x0 + step * i + (step - merlon) * 0.5f;
            Wall(k, mx, y, mx + merlon, y + height, kind, 90 + i);
        }
    }

    /// <summary>
    /// Stands centred on x with its foot at y, and is built of brick whatever the walls beside it
    /// are made of.
    /// </summary>
    public static void Chimney(Sketch k, float x, float y, float w, float h, bool smoke)
    {
        Wall(k, x - w * 0.5f, y, x + w * 0.5f, y + h, WallKind.Brick, 5);
        if (!smoke) return;
        k.Blurred(3f, () =>
        {
            for (int i = 0; i < 3; i++)
            {
                using var puff = Shapes.Circle(x + i * 0.006f, y + h + 0.008f + i * 0.009f, 0.005f + i * 0.002f);
                // Puffs drift right and up from the stack, growing from 0.005 to 0.009 in radius
                // while their opacity falls from 0.55 to 0.43 and 0.31.
                k.Fill(puff, Palette.Smoke.Alpha(0.55f - i * 0.12f));
            }
        });
    }

    /// <summary>A team flag on a pole standing on (x, y); painted on the team layer of a building.</summary>
    public static void Flag(Sketch k, float x, float y, float pole, float size, bool pennant = false)
    {
        k.Line(x, y, x, y + pole, 0.0016f, Palette.SteelDark.Lighter(0.25f));
        using var cloth = new Contour();
        float top = y + pole;
        // The pennant is a triangle with its tip 1.6 sizes to the left, the other shape a waving
        // cloth 1.3 sizes long. Both start at the pole's top and fly towards negative x.
        if (pennant)
        {
            cloth.MoveTo(x, top);
            cloth.LineTo(x - size * 1.6f, top - size * 0.4f);
            cloth.LineTo(x, top - size * 0.8f);
        }
        else
        {
            cloth.MoveTo(x, top);
            cloth.QuadTo(x - size * 0.6f, top + size * 0.15f, x - size * 1.3f, top - size * 0.05f);
            cloth.LineTo(x - size * 1.3f, top - size * 0.8f);
            cloth.QuadTo(x - size * 0.6f, top - size * 0.65f, x, top - size * 0.85f);
        }
        cloth.Close();
        // The contour converts itself to a path here. No point is added between Fill and Shade, so
        // both calls use the same cached snapshot.
        k.Fill(cloth, Palette.Team);
        k.Shade(cloth, new SKPoint(x - size, top), new SKPoint(x, top - size), 0.2f, -0.3f);
        using var ball = Shapes.Circle(x, top + 0.0015f, 0.0017f);
        k.Fill(ball, Palette.Gold);
    }

    /// <summary>A banner hanging down a wall from (x, y).</summary>
    public static void Banner(Sketch k, float x, float y, float w, float h)
    {
        // The bottom edge is notched: its middle ends at 80% of the height while the corners reach
        // the full height.
        using var cloth = Shapes.Poly(x - w * 0.5f, y, x + w * 0.5f, y, x + w * 0.5f, y - h, x, y - h * 0.8f, x - w * 0.5f, y - h);
        k.Fill(cloth, Palette.Team);
        k.Shade(cloth, new SKPoint(x - w, y), new SKPoint(x + w, y - h), 0.15f, -0.3f);
        using var emblem = Shapes.Star(x, y - h * 0.4f, w * 0.28f, w * 0.12f, 5);
        k.Fill(emblem, Palette.White);
        // The rod is painted last to cover the cloth's top edge, and sticks out by a tenth of the
        // width on both sides.
        k.Line(x - w * 0.6f, y, x + w * 0.6f, y, 0.0016f, Palette.WoodDark);
    }

    /// <summary>A soft shadow on the ground under a building.</summary>
    public static void GroundShadow(Sketch k, float x0, float x1)
    {
        // Must be painted before the building, which then hides the part of the shadow behind its
        // foot. The ellipse reaches a little past both ends: for -0.08 to 0.08 its half width is
        // 0.088.
        k.Blurred(4f, () =>
        {
            using var s = Shapes.Ellipse((x0 + x1) * 0.5f, 0.0f, (x1 - x0) * 0.55f, 0.006f);
            k.Fill(s, SKColors.Black.Alpha(0.35f));
        });
    }
}
