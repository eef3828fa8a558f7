/*
 * Draws war engines, vehicles and a walking boss as sets of separate pictures that a rig can move
 * one by one. Each public method builds its machine through Part, directly or by way of Banner,
 * and Part both registers a picture in the caller's ArtBook and appends the matching FigurePart to
 * the caller's list. Positions given to Part are in the machine's frame, while shapes inside a
 * paint callback are measured from that piece's own pivot. Orders rise from the far side to the
 * near side. No state is kept here between calls.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>
/// Engines of war in side view facing −x, on the ground at the origin: each part its own picture (frame, wheels,
/// arm or barrel, team banner or hull) so a rig can recoil a barrel or swing an arm.
/// </summary>
internal static class Machines
{
    /// <summary>
    /// Taken from Humanoid so that crew and engine have the same detail at scale 1: at 400 pixels a
    /// unit, the ballista's frame, 0.13 units wide, comes to about 52 pixels.
    /// </summary>
    private const float Ppu = Humanoid.PixelsPerUnit;
    /// <summary>
    /// In pixels, and equal to Humanoid's own value; change both together or crew and engine get
    /// different outlines.
    /// </summary>
    private const float Edge = 1.4f;

    /// <summary>
    /// The pivot is x, y in the machine's frame; l, b, r, t are the picture's left, bottom, right
    /// and top counted from that pivot. The bounds are typed by hand, not measured from the
    /// drawing, so a shape that is moved or enlarged needs its bounds checked too. A wheel of
    /// radius 0.018, for example, gets bounds of 0.02 each way.
    /// </summary>
    private static void Part(ArtBook book, string prefix, List<FigurePart> parts, string name, float x, float y, int order, bool recolor,
        float l, float b, float r, float t, Action<Sketch> paint, float ppu = Ppu)
    {
        // The same key must go to the book and to the FigurePart below, or the part would name a
        // picture that was not registered. Names such as "barrel" and "frame" recur between
        // machines, so each machine in a book needs its own prefix.
        book.Add(prefix + "/" + name, l, b, r, t, ppu, k => k.Outlined(Edge, Palette.Outline, () => paint(k)));
        // The recolour flag covers a whole part, which is why team cloth and plate are kept apart
        // from wood and bronze.
        parts.Add(new FigurePart(name, prefix + "/" + name, x, y, order, recolor));
    }

    /// <summary>
    /// Drawn round the origin, so the pivot is the axle and a rig can spin the wheel in place.
    /// Callers put the pivot at a height equal to r, which sets the tyre on the ground at y = 0.
    /// </summary>
    private static void Wheel(Sketch k, float r, SKColor rim, int spokes)
    {
        // The dark disc goes first and a smaller one over it, leaving a tyre 0.22 r wide.
        using var tyre = Shapes.Circle(0f, 0f, r);
        k.Fill(tyre, rim.Darker(0.35f));
        using var disc = Shapes.Circle(0f, 0f, r * 0.78f);
        k.Fill(disc, rim);
        for (int i = 0; i < spokes; i++)
        {
            // Each line is a full diameter, so half a turn is enough: 4 gives 0, 45, 90 and 135
            // degrees and shows eight arms. Zero skips the loop and leaves a plain disc.
            float a = i * MathF.PI / spokes;
            k.Line(-MathF.Cos(a) * r * 0.75f, -MathF.Sin(a) * r * 0.75f, MathF.Cos(a) * r * 0.75f, MathF.Sin(a) * r * 0.75f, r * 0.12f, rim.Darker(0.45f));
        }
        // Painted last to cover the point where the spokes cross.
        using var hub = Shapes.Circle(0f, 0f, r * 0.2f);
        k.Fill(hub, Palette.Iron);
    }

    /// <summary>A small team banner on a pole, recoloured: how a wooden engine shows its side.</summary>
    private static void Banner(ArtBook book, string prefix, List<FigurePart> parts, float x, float y, int order, float height = 0.07f)
    {
        // The pivot is the foot of the pole, so x and y should name a point on the machine's body.
        // The top bound follows height, but the cloth's drop is fixed at 0.022, so a shorter pole
        // than that would hang the cloth below its foot.
        Part(book, prefix, parts, "banner", x, y, order, true, -0.035f, -0.004f, 0.006f, height + 0.008f, k =>
        {
            k.Line(0f, 0f, 0f, height, 0.0028f, Palette.SteelDark.Lighter(0.3f));
            using var cloth = new Contour();
            // Runs along the top edge to the free end, in to the notch at x = -0.024 and back
            // along the lower edge: a swallowtail flying towards −x.
            cloth.MoveTo(0f, height);
            cloth.QuadTo(-0.014f, height + 0.004f, -0.03f, height - 0.004f);
            cloth.LineTo(-0.024f, height - 0.012f);
            cloth.LineTo(-0.03f, height - 0.022f);
            cloth.QuadTo(-0.014f, height - 0.016f, 0f, height - 0.022f);
            cloth.Close();
            k.Fill(cloth, Palette.Team);
            k.Shade(cloth, new SKPoint(-0.03f, height), new SKPoint(0f, height - 0.02f), 0.2f, -0.25f);
        });
    }

    /// <summary>
    /// The bow is a part of its own so that it can move without the frame; its order puts it over
    /// the frame and under the front wheel.
    /// </summary>
    public static float Ballista(ArtBook book, string prefix, List<FigurePart> parts)
    {
        Part(book, prefix, parts, "wheel_back", 0.035f, 0.018f, 0, false, -0.02f, -0.02f, 0.02f, 0.02f, k => Wheel(k, 0.018f, Palette.Wood, 4));
        Part(book, prefix, parts, "frame", 0f, 0f, 1, false, -0.07f, -0.002f, 0.06f, 0.07f, k =>
        {
            // The beam's middle line climbs from y 0.036 at the back to 0.048 at the front, where
            // it meets the arm's pivot at (-0.045, 0.05).
            using var beam = Shapes.Poly(0.055f, 0.03f, 0.055f, 0.042f, -0.06f, 0.052f, -0.06f, 0.044f);
            k.Fill(beam, Palette.Wood);
            k.Grain(beam, 0.4f, 0.004f, 7);
            k.Line(-0.005f, 0.046f, -0.02f, 0.018f, 0.004f, Palette.WoodDark);
            k.Line(0.02f, 0.04f, 0.035f, 0.018f, 0.004f, Palette.WoodDark);
            // Centred on y 0.018 and long enough to reach both wheel pivots, at x -0.03 and 0.035;
            // move the wheels and the axle together.
            using var axle = Shapes.Rect(-0.035f, 0.015f, 0.04f, 0.021f);
            k.Fill(axle, Palette.WoodDark);
            using var winch = Shapes.Circle(0.045f, 0.046f, 0.006f);
            k.Fill(winch, Palette.Iron);
        });
        Part(book, prefix, parts, "arm", -0.045f, 0.05f, 2, false, -0.03f, -0.05f, 0.07f, 0.05f, k =>
        {
            // The bow of the engine, seen edge on, with its string drawn back to the trigger.
            using var bow = new Contour();
            // The control point at x -0.02 pulls the middle of the bow only to -0.005, which is
            // half of -0.02 plus half of 0.01.
            bow.MoveTo(0.01f, -0.045f);
            bow.QuadTo(-0.02f, 0f, 0.01f, 0.045f);
            // A wide dark stroke under a narrow light one leaves an edge of 0.0015 on each side.
            k.Stroke(bow, 0.006f, Palette.WoodDark);
            k.Stroke(bow, 0.003f, Palette.Wood);
            // Both halves of the string and the tail of the bolt share the point (0.06, 0); move
            // all three lines together.
            k.Line(0.01f, -0.045f, 0.06f, 0.0f, 0.0012f, Palette.White);
            k.Line(0.01f, 0.045f, 0.06f, 0.0f, 0.0012f, Palette.White);
            k.Line(0.06f, 0f, -0.01f, 0f, 0.003f, Palette.WoodLight);
            using var head = Shapes.Poly(-0.01f, 0.004f, -0.022f, 0f, -0.01f, -0.004f);
            k.Fill(head, Palette.Steel);
        });
        Part(book, prefix, parts, "wheel_front", -0.03f, 0.018f, 3, false, -0.02f, -0.02f, 0.02f, 0.02f, k => Wheel(k, 0.018f, Palette.Wood, 4));
        Banner(book, prefix, parts, 0.05f, 0.04f, 4);
        // Typed by hand, not measured from the parts, so it does not follow changes to the shapes.
        // The same holds for the numbers the other builders return.
        return 0.11f;
    }

    /// <summary>A barrel on a wheeled carriage: the cannon (era 3), the field gun with its shield (era 4).</summary>
    public static float Cannon(ArtBook book, string prefix, List<FigurePart> parts, bool fieldGun)
    {
        // Only the trail uses this colour; the other parts choose theirs from fieldGun where they
        // are drawn. Both guns use the same part names, so they need different prefixes within one
        // book.
        var wood = fieldGun ? Palette.Olive : Palette.WoodDark;
        Part(book, prefix, parts, "carriage", 0f, 0f, 0, false, -0.04f, -0.002f, 0.07f, 0.05f, k =>
        {
            using var trail = Shapes.Poly(-0.02f, 0.03f, -0.005f, 0.04f, 0.068f, 0.004f, 0.064f, -0.001f);
            k.Fill(trail, wood);
            k.Grain(trail, 0.3f, 0.004f, 9);
        });
        // One set of bounds serves both guns: the left edge of -0.085 is where the field gun's
        // brake ends, while the cannon's muzzle stops at -0.075. The bore lies along y = 0, so
        // recoil is a plain shift along x.
        Part(book, prefix, parts, "barrel", -0.005f, 0.038f, 1, false, -0.085f, -0.016f, 0.03f, 0.02f, k =>
        {
            if (fieldGun)
            {
                using var tube = Shapes.Poly(0.025f, -0.008f, 0.025f, 0.008f, -0.08f, 0.004f, -0.08f, -0.004f);
                // Light at the top edge and dark at the bottom one, which makes the flat polygon
                // look like a round tube.
                k.FillLinear(tube, new SKPoint(0f, 0.008f), new SKPoint(0f, -0.008f), new[] { Palette.Olive.Lighter(0.2f), Palette.Olive.Darker(0.3f) });
                using var brake = Shapes.Rect(-0.085f, -0.006f, -0.076f, 0.006f);
                k.Fill(brake, Palette.Iron);
            }
            else
            {
                using var tube = Shapes.Poly(0.025f, -0.012f, 0.025f, 0.012f, -0.07f, 0.008f, -0.07f, -0.008f);
                k.FillLinear(tube, new SKPoint(0f, 0.012f), new SKPoint(0f, -0.012f), new[] { Palette.Bronze.Lighter(0.35f), Palette.Bronze.Darker(0.35f) });
                using var muzzle = Shapes.Rect(-0.075f, -0.01f, -0.066f, 0.01f);
                k.Fill(muzzle, Palette.Bronze.Darker(0.2f));
                using var knob = Shapes.Circle(0.028f, 0f, 0.005f);
                k.Fill(knob, Palette.Bronze);
            }
        });
        // The shield is the field gun's only recoloured part, as the banner is the cannon's, so
        // each gun must keep its own to show its side. Order 2 lays the plate over the barrel and
        // under the wheel.
        if (fieldGun)
        {
            Part(book, prefix, parts, "shield", -0.022f, 0.02f, 2, true, -0.012f, -0.01f, 0.012f, 0.06f, k =>
            {
                using var plate = Shapes.Poly(-0.008f, -0.006f, 0.008f, -0.006f, 0.01f, 0.05f, -0.004f, 0.055f);
                k.Fill(plate, Palette.Team.Darker(0.25f));
                k.Shade(plate, new SKPoint(0f, 0.05f), new SKPoint(0f, -0.006f), 0.2f, -0.3f);
            });
        }
        Part(book, prefix, parts, "wheel", 0f, 0.024f, 3, false, -0.026f, -0.026f, 0.026f, 0.026f, k => Wheel(k, 0.024f, fieldGun ? Palette.Iron : Palette.Wood, 6));
        // The pole's foot lies inside the tail of the trail. Order 2 simply stays empty for the
        // cannon.
        if (!fieldGun) Banner(book, prefix, parts, 0.058f, 0.004f, 4, 0.06f);
        return 0.09f;
    }

    /// <summary>
    /// The wheels, centred at y 0.02, overlap the bed, which spans y 0.016 to 0.028, so no separate
    /// axle is drawn.
    /// </summary>
    public static float Mangonel(ArtBook book, string prefix, List<FigurePart> parts)
    {
        Part(book, prefix, parts, "wheel_back", 0.05f, 0.02f, 0, false, -0.022f, -0.022f, 0.022f, 0.022f, k => Wheel(k, 0.02f, Palette.Wood, 4));
        Part(book, prefix, parts, "frame", 0f, 0f, 1, false, -0.1f, -0.002f, 0.1f, 0.11f, k =>
        {
            using var bed = Shapes.Rect(-0.085f, 0.016f, 0.085f, 0.028f);
            k.Fill(bed, Palette.Wood);
            k.Grain(bed, 0.4f, 0.004f, 11);
            // The A-frame that stops the arm.
            k.Line(-0.03f, 0.028f, -0.012f, 0.1f, 0.006f, Palette.WoodDark);
            k.Line(0.01f, 0.028f, -0.012f, 0.1f, 0.006f, Palette.WoodDark);
            // Laid over both legs just below the point where they meet, (-0.012, 0.1).
            k.Line(-0.028f, 0.098f, 0.002f, 0.098f, 0.006f, Palette.Wood);
            using var drum = Shapes.Circle(0.05f, 0.036f, 0.012f);
            k.Fill(drum, Palette.WoodLight);
            k.Stroke(drum, 0.002f, Palette.Cloth);
        });
        // The pivot lies within the frame's drum, whose centre is (0.05, 0.036) and radius 0.012.
        // On the machine the pole runs from (0.06, 0.032) to (-0.02, 0.106) and so crosses the
        // frame's crossbar at y 0.098; shifting the pivot or the frame alone loses that contact.
        Part(book, prefix, parts, "arm", 0.04f, 0.036f, 2, false, -0.08f, -0.012f, 0.03f, 0.09f, k =>
        {
            // The throwing arm, cocked back, its cup loaded with a stone.
            k.Line(0.02f, -0.004f, -0.06f, 0.07f, 0.006f, Palette.Wood);
            using var cup = Shapes.Sector(-0.062f, 0.074f, 0f, 0.014f, 180f, 360f);
            k.Fill(cup, Palette.WoodDark);
            // Smaller than the cup, 0.009 against 0.014, so the cup shows round it. The stone
            // belongs to the arm's picture and therefore swings with it.
            using var stone = Shapes.Circle(-0.062f, 0.078f, 0.009f);
            k.Fill(stone, Palette.Rock);
        });
        Part(book, prefix, parts, "wheel_front", -0.055f, 0.02f, 3, false, -0.022f, -0.022f, 0.022f, 0.022f, k => Wheel(k, 0.02f, Palette.Wood, 4));
        Banner(book, prefix, parts, 0.08f, 0.028f, 4, 0.09f);
        return 0.16f;
    }

    /// <summary>A great gun on a timber bed (the bombard) or a modern howitzer on a split trail.</summary>
    public static float HeavyGun(ArtBook book, string prefix, List<FigurePart> parts, bool howitzer)
    {
        Part(book, prefix, parts, "bed", 0f, 0f, 0, false, -0.1f, -0.002f, 0.11f, 0.05f, k =>
        {
            if (howitzer)
            {
                using var trail = Shapes.Poly(-0.03f, 0.036f, 0.0f, 0.044f, 0.105f, 0.004f, 0.1f, -0.001f);
                k.Fill(trail, Palette.Olive);
                k.Grain(trail, 0.25f, 0.005f, 31);
            }
            else
            {
                using var bed = Shapes.Poly(-0.09f, 0.0f, 0.1f, 0.0f, 0.1f, 0.03f, -0.09f, 0.018f);
                k.Fill(bed, Palette.WoodDark);
                k.Grain(bed, 0.4f, 0.005f, 37);
                // Straps at x -0.06, 0 and 0.06, with tops at 0.022, 0.025 and 0.028 to keep up
                // with the bed, whose upper edge rises towards the back.
                for (int i = 0; i < 3; i++) k.Line(-0.06f + i * 0.06f, 0.0f, -0.06f + i * 0.06f, 0.022f + i * 0.003f, 0.002f, Palette.Iron);
            }
        });
        // The two guns differ in pivot height but share these bounds, which must hold the larger
        // of each side: the howitzer's muzzle at x -0.108, the bombard's breech at x 0.055.
        Part(book, prefix, parts, "barrel", howitzer ? -0.005f : 0.0f, howitzer ? 0.046f : 0.034f, 1, false, -0.12f, -0.03f, 0.06f, 0.05f, k =>
        {
            if (howitzer)
            {
                // The muzzle is drawn about 0.025 higher than the breech over a length of 0.15, so
                // the barrel already points up by nearly 10 degrees before a rig turns it.
                using var tube = Shapes.Poly(0.04f, -0.01f, 0.045f, 0.008f, -0.105f, 0.03f, -0.108f, 0.018f);
                k.FillLinear(tube, new SKPoint(0f, 0.02f), new SKPoint(0f, -0.01f), new[] { Palette.Olive.Lighter(0.2f), Palette.Olive.Darker(0.35f) });
                using var breech = Shapes.RoundRect(0.015f, -0.016f, 0.05f, 0.012f, 0.004f);
                k.Fill(breech, Palette.Iron);
            }
            else
            {
                using var tube = Shapes.Poly(0.055f, -0.022f, 0.055f, 0.022f, -0.1f, 0.028f, -0.1f, -0.02f);
                k.FillLinear(tube, new SKPoint(0f, 0.028f), new SKPoint(0f, -0.022f), new[] { Palette.Iron.Lighter(0.35f), Palette.Iron.Darker(0.35f) });
                // Hoops from x 0.045 down to -0.083, stopping short of the mouth at -0.1.
                for (int i = 0; i < 5; i++) k.Line(0.045f - i * 0.032f, -0.022f, 0.045f - i * 0.032f, 0.024f, 0.003f, Palette.Ink);
                // Its half height of 0.024 round y 0.004 spans -0.02 to 0.028, exactly the front
                // edge of the tube; change both together.
                using var mouth = Shapes.Ellipse(-0.1f, 0.004f, 0.005f, 0.024f);
                k.Fill(mouth, Palette.Ink);
            }
        });
        // As with the lighter guns, the side shows on a shield or on a banner. The bombard has no
        // wheel, as its bed rests on the ground.
        if (howitzer)
        {
            Part(book, prefix, parts, "shield", -0.03f, 0.024f, 2, true, -0.014f, -0.01f, 0.014f, 0.07f, k =>
            {
                using var plate = Shapes.Poly(-0.01f, -0.006f, 0.01f, -0.006f, 0.012f, 0.062f, -0.006f, 0.066f);
                k.Fill(plate, Palette.Team.Darker(0.25f));
                k.Shade(plate, new SKPoint(0f, 0.06f), new SKPoint(0f, -0.006f), 0.2f, -0.3f);
            });
            Part(book, prefix, parts, "wheel", -0.005f, 0.028f, 3, false, -0.03f, -0.03f, 0.03f, 0.03f, k => Wheel(k, 0.028f, Palette.Iron, 5));
        }
        else
        {
            Banner(book, prefix, parts, 0.09f, 0.03f, 3, 0.08f);
        }
        return howitzer ? 0.1f : 0.08f;
    }

    /// <summary>A tank: tracks, a team-coloured hull and turret, a long gun.</summary>
    public static float Tank(ArtBook book, string prefix, List<FigurePart> parts, float scale = 1f)
    {
        // Scale is multiplied into the shapes, pivots and bounds by hand, so a new shape here
        // needs it as well. Unlike Humanoid.Add, the pixel density is not lowered for large
        // figures: at scale 2 the hull's picture grows from about 72 to 144 pixels wide.
        float s = scale;
        Part(book, prefix, parts, "tracks", 0f, 0f, 0, false, -0.085f * s, -0.002f, 0.085f * s, 0.035f * s, k =>
        {
            using var belt = Shapes.RoundRect(-0.08f * s, 0f, 0.08f * s, 0.032f * s, 0.014f * s);
            k.Fill(belt, Palette.Ink);
            for (int i = 0; i < 6; i++)
            {
                // Centres run from -0.062 to 0.063 in steps of 0.025; with a diameter of 0.019 the
                // rollers stay 0.006 apart.
                using var roller = Shapes.Circle((-0.062f + i * 0.025f) * s, 0.014f * s, 0.0095f * s);
                k.Fill(roller, Palette.Iron);
                using var hub = Shapes.Circle((-0.062f + i * 0.025f) * s, 0.014f * s, 0.0035f * s);
                k.Fill(hub, Palette.SteelDark);
            }
        });
        // The hull's underside is at 0.03 - 0.002 = 0.028 and the tracks reach 0.032, so the two
        // overlap and no gap opens between them.
        Part(book, prefix, parts, "hull", 0f, 0.03f * s, 1, true, -0.09f * s, -0.004f * s, 0.09f * s, 0.03f * s, k =>
        {
            using var hull = Shapes.Poly(-0.088f * s, 0.008f * s, -0.07f * s, 0.026f * s, 0.08f * s, 0.026f * s, 0.088f * s, 0.004f * s, 0.082f * s, -0.002f * s,
                -0.078f * s, -0.002f * s);
            k.Fill(hull, Palette.Team.Darker(0.3f));
            k.Grain(hull, 0.25f, 0.006f * s, 19);
            k.Shade(hull, new SKPoint(0f, 0.026f * s), new SKPoint(0f, -0.002f * s), 0.25f, -0.35f);
            k.Line(-0.07f * s, 0.006f * s, 0.078f * s, 0.006f * s, 0.002f * s, Palette.Ink.Alpha(0.6f));
        });
        // Drawn under the turret, which hides the barrel's rear end, so a recoil towards +x slides
        // it further in. The muzzle is at x -0.14, well ahead of the hull's nose at -0.088.
        Part(book, prefix, parts, "barrel", -0.02f * s, 0.072f * s, 2, false, -0.12f * s, -0.006f * s, 0.01f * s, 0.006f * s, k =>
        {
            using var gun = Shapes.Rect(-0.115f * s, -0.0035f * s, 0.005f * s, 0.0035f * s);
            k.Fill(gun, Palette.SteelDark);
            using var brake = Shapes.Rect(-0.12f * s, -0.005f * s, -0.108f * s, 0.005f * s);
            k.Fill(brake, Palette.Iron);
        });
        // The pivot height of 0.056 is the hull's pivot plus its roof, 0.03 + 0.026, so the
        // turret's flat base rests on the hull.
        Part(book, prefix, parts, "turret", 0.005f * s, 0.056f * s, 3, true, -0.045f * s, -0.004f * s, 0.05f * s, 0.04f * s, k =>
        {
            using var turret = Shapes.Poly(-0.04f * s, 0f, -0.03f * s, 0.028f * s, 0.035f * s, 0.03f * s, 0.048f * s, 0f);
            k.Fill(turret, Palette.Team.Darker(0.2f));
            k.Shade(turret, new SKPoint(0f, 0.03f * s), new SKPoint(0f, 0f), 0.25f, -0.35f);
            using var hatch = Shapes.RoundRect(0.005f * s, 0.028f * s, 0.025f * s, 0.036f * s, 0.003f * s);
            k.Fill(hatch, Palette.SteelDark);
            // White is neutral, so the star keeps its look when the turret takes the team hue.
            using var star = Shapes.Star(0.012f * s, 0.014f * s, 0.008f * s, 0.0035f * s, 5);
            k.Fill(star, Palette.White);
        });
        return 0.1f * s;
    }

    /// <summary>
    /// The origin lies in the cabin and not under the skids, which reach down to y -0.022; whoever
    /// places the figure has to allow for that.
    /// </summary>
    public static float Helicopter(ArtBook book, string prefix, List<FigurePart> parts)
    {
        // Centred on its pivot so that it can spin in place. The order puts it behind the tail
        // fin.
        Part(book, prefix, parts, "tail_rotor", 0.118f, 0.045f, 0, false, -0.02f, -0.02f, 0.02f, 0.02f, k =>
        {
            using var blur = Shapes.Circle(0f, 0f, 0.018f);
            k.Fill(blur, Palette.SteelDark.Alpha(0.35f));
            k.Line(0f, -0.018f, 0f, 0.018f, 0.003f, Palette.Ink);
        });
        Part(book, prefix, parts, "body", 0f, 0f, 1, true, -0.07f, -0.03f, 0.13f, 0.05f, k =>
        {
            using var cabin = new Contour();
            // Goes from the nose over the roof and tail boom to the fin, then back along the
            // belly; the points must stay in this order or the outline crosses itself.
            cabin.MoveTo(-0.064f, 0.0f);
            cabin.CubicTo(-0.066f, 0.03f, -0.03f, 0.04f, 0.0f, 0.038f);
            cabin.LineTo(0.035f, 0.03f);
            cabin.LineTo(0.115f, 0.036f);
            cabin.LineTo(0.12f, 0.05f);
            cabin.LineTo(0.128f, 0.05f);
            cabin.LineTo(0.125f, 0.022f);
            cabin.LineTo(0.04f, 0.006f);
            cabin.CubicTo(0.02f, -0.012f, -0.04f, -0.016f, -0.064f, 0.0f);
            cabin.Close();
            k.Fill(cabin, Palette.Team.Darker(0.3f));
            k.Grain(cabin, 0.2f, 0.006f, 43);
            k.Shade(cabin, new SKPoint(0f, 0.04f), new SKPoint(0f, -0.015f), 0.25f, -0.35f);
            using var glass = new Contour();
            glass.MoveTo(-0.06f, 0.004f);
            glass.CubicTo(-0.058f, 0.026f, -0.035f, 0.034f, -0.018f, 0.033f);
            glass.LineTo(-0.022f, 0.004f);
            glass.Close();
            k.FillLinear(glass, new SKPoint(-0.05f, 0.03f), new SKPoint(-0.03f, 0.004f), new[] { Palette.Glass.Lighter(0.4f), Palette.GlassDark });
            k.Line(-0.04f, -0.022f, 0.03f, -0.022f, 0.003f, Palette.Ink);
            k.Line(-0.025f, -0.012f, -0.028f, -0.022f, 0.0025f, Palette.Ink);
            k.Line(0.015f, -0.01f, 0.018f, -0.022f, 0.0025f, Palette.Ink);
            // A rocket pod under the stub wing.
            using var pod = Shapes.RoundRect(-0.02f, -0.006f, 0.018f, 0.002f, 0.004f);
            k.Fill(pod, Palette.Iron);
        });
        // Seen edge on, so the spinning blades become a flat ellipse. The mast's foot, at 0.046 -
        // 0.008 = 0.038, meets the cabin roof at x 0.
        Part(book, prefix, parts, "rotor", 0.0f, 0.046f, 2, false, -0.11f, -0.01f, 0.11f, 0.012f, k =>
        {
            using var blur = Shapes.Ellipse(0f, 0.004f, 0.105f, 0.006f);
            k.Fill(blur, Palette.SteelDark.Alpha(0.35f));
            k.Line(-0.1f, 0.004f, 0.1f, 0.004f, 0.0025f, Palette.Ink);
            using var mast = Shapes.Rect(-0.004f, -0.008f, 0.004f, 0.004f);
            k.Fill(mast, Palette.Iron);
        });
        return 0.07f;
    }

    /// <summary>The late-era boss: a walking fortress on two legs with a cannon for an arm.</summary>
    public static float WarMachine(ArtBook book, string prefix, List<FigurePart> parts)
    {
        // Both legs hang from hips at y 0.13 and their feet reach down 0.13, so they stand on the
        // ground. The far leg is darkened by 0.2 to set it apart from the near one.
        Part(book, prefix, parts, "leg_back", 0.03f, 0.13f, 0, false, -0.04f, -0.14f, 0.04f, 0.02f, k => WalkerLeg(k, 0.2f));
        Part(book, prefix, parts, "body", 0f, 0.13f, 1, true, -0.1f, -0.03f, 0.1f, 0.12f, k =>
        {
            using var hull = Shapes.Poly(-0.09f, 0.02f, -0.07f, 0.09f, 0.07f, 0.1f, 0.095f, 0.03f, 0.07f, -0.02f, -0.06f, -0.025f);
            k.Fill(hull, Palette.Team.Darker(0.35f));
            k.Grain(hull, 0.3f, 0.008f, 61);
            k.Shade(hull, new SKPoint(0f, 0.1f), new SKPoint(0f, -0.02f), 0.25f, -0.4f);
            using var visor = Shapes.Poly(-0.085f, 0.05f, -0.07f, 0.075f, -0.03f, 0.076f, -0.035f, 0.05f);
            k.Fill(visor, Palette.WindowLit);
            for (int i = 0; i < 4; i++)
            {
                using var rivet = Shapes.Circle(-0.02f + i * 0.025f, 0.0f, 0.004f);
                k.Fill(rivet, Palette.Steel);
            }
            using var star = Shapes.Star(0.035f, 0.045f, 0.018f, 0.008f, 5);
            k.Fill(star, Palette.White);
        });
        // The pivot is on the body near the gun's rear, so it can be raised like an arm or pushed
        // back; it passes behind the front leg.
        Part(book, prefix, parts, "cannon", -0.02f, 0.17f, 2, false, -0.16f, -0.03f, 0.04f, 0.03f, k =>
        {
            using var gun = Shapes.RoundRect(-0.15f, -0.012f, 0.03f, 0.014f, 0.006f);
            k.FillLinear(gun, new SKPoint(0f, 0.014f), new SKPoint(0f, -0.012f), new[] { Palette.Steel, Palette.Iron.Darker(0.3f) });
            using var muzzle = Shapes.Rect(-0.158f, -0.018f, -0.14f, 0.02f);
            k.Fill(muzzle, Palette.Ink);
        });
        Part(book, prefix, parts, "leg_front", -0.03f, 0.13f, 3, false, -0.04f, -0.14f, 0.04f, 0.02f, k => WalkerLeg(k, 0f));
        return 0.26f;
    }

    /// <summary>
    /// The hip is at the origin, so a rig swings the leg from there. Thigh and shin are one
    /// picture, so the knee keeps its bend.
    /// </summary>
    private static void WalkerLeg(Sketch k, float dim)
    {
        var metal = Palette.SteelDark.Darker(dim);
        using var thigh = Shapes.Limb(0f, 0f, -0.015f, -0.06f, 0.018f, 0.013f);
        k.Fill(thigh, metal);
        // Starts at the knee with the same 0.013 the thigh ends with, so the outline has no step
        // there.
        using var shin = Shapes.Limb(-0.015f, -0.06f, 0.005f, -0.12f, 0.013f, 0.011f);
        k.Fill(shin, metal.Darker(0.1f));
        using var foot = Shapes.RoundRect(-0.03f, -0.13f, 0.032f, -0.116f, 0.005f);
        k.Fill(foot, Palette.Iron.Darker(dim));
        // Painted last to cover the joint between thigh and shin.
        using var knee = Shapes.Circle(-0.015f, -0.06f, 0.009f);
        k.Fill(knee, Palette.Steel.Darker(dim));
    }

    /// <summary>A mortar on its baseplate, in front of its crewman.</summary>
    public static void Mortar(ArtBook book, string prefix, List<FigurePart> parts, float x, int order)
    {
        // The caller chooses x and order because this part joins the list of a crewman drawn
        // elsewhere; the pivot is on the ground. The name is fixed, so a second mortar needs
        // another prefix.
        Part(book, prefix, parts, "mortar", x, 0f, order, false, -0.03f, -0.002f, 0.025f, 0.06f, k =>
        {
            using var plate = Shapes.RoundRect(-0.012f, 0f, 0.02f, 0.006f, 0.002f);
            k.Fill(plate, Palette.Iron);
            // Leans towards −x, from x about 0.008 at the base to -0.02 at the mouth, and the
            // strut below props it from the front.
            using var tube = Shapes.Poly(0.004f, 0.004f, 0.012f, 0.008f, -0.016f, 0.055f, -0.024f, 0.05f);
            k.Fill(tube, Palette.Olive);
            k.Line(-0.01f, 0.03f, -0.02f, 0.002f, 0.002f, Palette.Iron);
        });
    }
}
