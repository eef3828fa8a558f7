/*
 * Paints a horse as several pictures in an ArtBook and lists the FigurePart entries that place and
 * stack them. Add is the way in: it registers each picture under the given prefix and appends the
 * matching part to the caller's list, from the far legs up to the optional barding. The painters
 * below it work in the horse's own space, with y upwards, the hooves at y = 0 and the head towards
 * −x. Legs are pictures of their own, painted around their joint and put back in place by their
 * part's position.
 */
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>A horse in side view facing −x, standing at the origin: its body, four legs and its team-coloured barding.</summary>
internal static class Mounts
{
    /// <summary>Where a rider's hips sit on the saddle.</summary>
    public static readonly Vector2 Saddle = new(0.008f, 0.112f);

    /// <summary>
    /// UnitArt.Rider adds 0.04 to this, which gives a mounted figure a height of 0.23. The horse's
    /// own picture box ends lower, at 0.15.
    /// </summary>
    public const float Height = 0.19f;

    /// <summary>
    /// The orders fix the stacking: far legs 0, body 1, near legs 2, barding 3. A new part has to
    /// stay below RiderOrder, or it would share the range of the rider's parts. The list is only
    /// appended to, so the caller may go on adding to it.
    /// </summary>
    public static void Add(ArtBook book, string prefix, List<FigurePart> parts, SKColor coat, bool barding, bool armoured)
    {
        const float ppu = Humanoid.PixelsPerUnit;
        var dark = coat.Darker(0.3f);
        // The far legs behind the body, a shade darker; the near legs in front of it. Each leg hangs from its joint.
        Leg(book, prefix, parts, "mount_leg_far_back", FarBackLeg, dark.Darker(0.15f), 0);
        Leg(book, prefix, parts, "mount_leg_far_front", FarFrontLeg, dark.Darker(0.15f), 0);
        // The box has to enclose all that Horse paints: the ear tip at y = 0.147 and the muzzle at
        // x = -0.085 lie just inside it.
        book.Add(prefix + "/mount", -0.09f, -0.004f, 0.08f, 0.15f, ppu, k => k.Outlined(1.4f, Palette.Outline, () => Horse(k, coat, armoured)));
        parts.Add(new FigurePart("mount", prefix + "/mount", 0f, 0f, 1, false));
        Leg(book, prefix, parts, "mount_leg_near_back", NearBackLeg, coat, 2);
        Leg(book, prefix, parts, "mount_leg_near_front", NearFrontLeg, coat, 2);
        if (barding)
        {
            book.Add(prefix + "/barding", -0.07f, 0.03f, 0.07f, 0.12f, ppu, k => k.Outlined(1.2f, Palette.Outline, () => Barding(k)));
            // Unlike the other parts, this one passes true as the last argument; it is also the
            // only one painted in Palette.Team.
            parts.Add(new FigurePart("barding", prefix + "/barding", 0f, 0f, 3, true));
        }
    }

    /// <summary>The orders the horse's pictures take; a rider's parts go above them.</summary>
    public const int RiderOrder = 4;

    /// <summary>Where each leg joins the body (its pivot) and where its hoof stands.</summary>
    public static readonly (Vector2 Joint, float HoofX) FarBackLeg = (new Vector2(0.036f, 0.07f), 0.044f);
    public static readonly (Vector2 Joint, float HoofX) FarFrontLeg = (new Vector2(-0.026f, 0.07f), -0.036f);
    public static readonly (Vector2 Joint, float HoofX) NearBackLeg = (new Vector2(0.03f, 0.07f), 0.026f);
    public static readonly (Vector2 Joint, float HoofX) NearFrontLeg = (new Vector2(-0.02f, 0.07f), -0.014f);

    /// <summary>
    /// The picture is shifted by minus the joint and the part is placed at the joint, so the two
    /// cancel out. For the far front leg, the hoof at x = -0.036 is painted at -0.010, and the part
    /// at -0.026 brings it back.
    /// </summary>
    private static void Leg(ArtBook book, string prefix, List<FigurePart> parts, string name, (Vector2 Joint, float HoofX) leg, SKColor color, int order)
    {
        var joint = leg.Joint;
        book.Add(prefix + "/" + name, -0.02f, -joint.Y - 0.004f, 0.02f, 0.012f, Humanoid.PixelsPerUnit,
            k => k.Outlined(1.4f, Palette.Outline, () => k.Transformed(-joint.X, -joint.Y, 0f, 1f, 1f, () => Leg(k, joint.X, joint.Y, leg.HoofX, color))));
        parts.Add(new FigurePart(name, prefix + "/" + name, joint.X, joint.Y, order, false));
    }

    private static void Horse(Sketch k, SKColor coat, bool armoured)
    {
        var dark = coat.Darker(0.3f);
        // The tail is painted first so that the body covers its root.
        using var tail = new Contour();
        tail.MoveTo(0.048f, 0.098f);
        tail.CubicTo(0.075f, 0.1f, 0.074f, 0.06f, 0.066f, 0.04f);
        tail.LineTo(0.058f, 0.046f);
        tail.CubicTo(0.062f, 0.07f, 0.058f, 0.085f, 0.046f, 0.088f);
        tail.Close();
        k.Fill(tail, Palette.Hair);
        using var body = Shapes.Ellipse(0.006f, 0.087f, 0.05f, 0.024f);
        using var neck = Shapes.Poly(-0.03f, 0.104f, -0.05f, 0.135f, -0.064f, 0.128f, -0.05f, 0.086f, -0.028f, 0.074f);
        // Body and neck are merged so that shading and grain run across both without a seam.
        using var torso = Shapes.Union(body, neck);
        k.Fill(torso, coat);
        k.Shade(torso, new SKPoint(0f, 0.11f), new SKPoint(0f, 0.065f), 0.15f, -0.3f);
        k.Grain(torso, 0.2f, 0.006f, 23);
        using var head = Shapes.Poly(-0.05f, 0.138f, -0.062f, 0.14f, -0.085f, 0.115f, -0.082f, 0.107f, -0.07f, 0.109f, -0.056f, 0.122f);
        k.Fill(head, coat);
        using var ear = Shapes.Poly(-0.052f, 0.137f, -0.05f, 0.147f, -0.056f, 0.139f);
        k.Fill(ear, dark);
        using var eye = Shapes.Circle(-0.062f, 0.128f, 0.0018f);
        k.Fill(eye, Palette.Ink);
        using var mane = Shapes.Poly(-0.05f, 0.139f, -0.028f, 0.106f, -0.022f, 0.098f, -0.036f, 0.12f);
        k.Fill(mane, Palette.Hair);
        // Saddle and bridle in neutral leather.
        using var saddle = Shapes.RoundRect(-0.008f, 0.104f, 0.024f, 0.114f, 0.004f);
        k.Fill(saddle, Palette.LeatherDark);
        k.Line(0.008f, 0.104f, 0.008f, 0.07f, 0.0015f, Palette.LeatherDark);
        k.Line(-0.066f, 0.112f, -0.046f, 0.118f, 0.0012f, Palette.LeatherDark);
        if (armoured)
        {
            using var chanfron = Shapes.Poly(-0.055f, 0.134f, -0.064f, 0.136f, -0.082f, 0.114f, -0.07f, 0.114f);
            k.Fill(chanfron, Palette.Steel);
        }
    }

    private static void Leg(Sketch k, float x0, float y0, float x1, SKColor color)
    {
        // The limb's lower end is at y = 0.01, and the hoof fills the space from there down to the
        // ground at y = 0.
        using var leg = Shapes.Limb(x0, y0, x1, 0.01f, 0.0075f, 0.0042f);
        k.Fill(leg, color);
        using var hoof = Shapes.RoundRect(x1 - 0.005f, 0f, x1 + 0.0045f, 0.008f, 0.0015f);
        k.Fill(hoof, Palette.Ink);
    }

    private static void Barding(Sketch k)
    {
        using var cloth = new Contour();
        cloth.MoveTo(-0.04f, 0.1f);
        cloth.CubicTo(-0.02f, 0.112f, 0.03f, 0.112f, 0.054f, 0.097f);
        cloth.LineTo(0.058f, 0.05f);
        // Four curves, each bowing up to a control point at 0.056, give the lower edge its
        // scallops.
        cloth.QuadTo(0.045f, 0.056f, 0.036f, 0.048f);
        cloth.QuadTo(0.025f, 0.056f, 0.012f, 0.048f);
        cloth.QuadTo(0f, 0.056f, -0.012f, 0.048f);
        cloth.QuadTo(-0.025f, 0.056f, -0.036f, 0.05f);
        cloth.Close();
        k.Fill(cloth, Palette.Team);
        k.Shade(cloth, new SKPoint(0f, 0.11f), new SKPoint(0f, 0.05f), 0.15f, -0.3f);
        k.Line(-0.036f, 0.054f, 0.056f, 0.054f, 0.002f, Palette.White);
        using var badge = Shapes.Star(0.012f, 0.08f, 0.012f, 0.005f, 4);
        k.Fill(badge, Palette.White);
    }
}
