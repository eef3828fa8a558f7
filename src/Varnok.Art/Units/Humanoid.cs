using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>
/// A person as separate pictures (each leg, body, armour, head, both arms, weapon, shield), each with its pivot at the
/// joint a rig turns it about. A figure stands on the ground at its origin and faces −x, the way it marches
/// counter-clockwise; the view mirrors it for the other lane.
/// </summary>
public static class Humanoid
{
    public const float PixelsPerUnit = 400f;
    public const float HipY = 0.062f;
    public const float ShoulderY = 0.104f;
    public const float NeckY = 0.108f;
    public const float Height = 0.15f;

    private const float Edge = 1.4f; // outline, pixels

    public static readonly Vector2 BackShoulder = new(0.005f, ShoulderY);
    public static readonly Vector2 FrontShoulder = new(-0.004f, ShoulderY - 0.001f);

    /// <summary>The hip joints of the standing legs, relative to the hip.</summary>
    public static readonly Vector2 BackHip = new(0.006f, 0f);
    public static readonly Vector2 FrontHip = new(-0.005f, 0f);

    /// <summary>Where the front hand is, relative to its shoulder, in each pose; the weapon's pivot.</summary>
    public static Vector2 FrontHand(Pose pose) => pose switch
    {
        Pose.Raised => new Vector2(-0.012f, 0.03f),
        Pose.Forward => new Vector2(-0.036f, -0.004f),
        Pose.Aim => new Vector2(-0.03f, -0.012f),
        _ => new Vector2(-0.02f, -0.03f),
    };

    private static Vector2 FrontElbow(Pose pose) => pose switch
    {
        Pose.Raised => new Vector2(-0.014f, 0.008f),
        Pose.Forward => new Vector2(-0.018f, -0.006f),
        Pose.Aim => new Vector2(-0.012f, -0.017f),
        _ => new Vector2(-0.007f, -0.02f),
    };

    private static (Vector2 Elbow, Vector2 Hand) BackArm(Look look) => look.Pose switch
    {
        Pose.Aim => (new Vector2(-0.006f, -0.02f), new Vector2(-0.02f, -0.014f)),
        Pose.Forward when look.Weapon is Weapon.Bow or Weapon.Longbow => (new Vector2(0.014f, -0.006f), new Vector2(-0.002f, -0.004f)),
        Pose.Forward => (new Vector2(-0.004f, -0.02f), new Vector2(-0.016f, -0.018f)),
        _ => (new Vector2(0.006f, -0.02f), new Vector2(0.002f, -0.038f)),
    };

    /// <summary>
    /// Registers the pictures of one person under <paramref name="prefix"/> and returns its parts, placed at
    /// <paramref name="offset"/> and scaled by <paramref name="scale"/>, their orders from <paramref name="order"/> up.
    /// A seated person (a rider) gets bent legs and sits with its hips at the offset's height.
    /// </summary>
    public static List<FigurePart> Add(ArtBook book, string prefix, Look look, Vector2 offset, float scale = 1f, int order = 0,
        bool seated = false, string partPrefix = "")
    {
        var parts = new List<FigurePart>();
        // Giants keep about the detail of a person, not four times the pixels.
        float ppu = scale > 1f ? PixelsPerUnit / MathF.Sqrt(scale) : PixelsPerUnit;
        float s = scale;
        Vector2 hip = offset + new Vector2(0f, seated ? 0f : HipY * s);
        Vector2 lift = hip - new Vector2(0f, HipY * s) - offset; // how far the upper body is raised above standing
        Vector2 at(Vector2 standing) => offset + lift + standing * s;

        void part(string name, Vector2 pivot, float l, float b, float r, float t, int o, bool recolor, Action<Sketch> paint)
        {
            string sprite = prefix + "/" + partPrefix + name;
            book.Add(sprite, l * s, b * s, r * s, t * s, ppu, k => k.Transformed(0f, 0f, 0f, s, s, () => k.Outlined(Edge, Palette.Outline, () => paint(k))));
            parts.Add(new FigurePart(partPrefix + name, sprite, pivot.X, pivot.Y, order + o, recolor));
        }

        var (backElbow, backHand) = BackArm(look);
        part("arm_back", at(BackShoulder), -0.03f, -0.046f, 0.026f, 0.012f, 0, false, k => Arm(k, backElbow, backHand, look, back: true));
        if (seated)
        {
            part("legs", hip, -0.036f, -0.07f, 0.034f, 0.012f, 1, false, k => SeatedLegs(k, look));
        }
        else
        {
            // Each leg its own picture, pivoted at its hip joint, so a walk can swing them apart.
            part("leg_back", hip + BackHip * s, -0.03f, -0.07f, 0.03f, 0.016f, 1, false, k => StandingLeg(k, look, back: true));
            part("leg_front", hip + FrontHip * s, -0.03f, -0.07f, 0.03f, 0.016f, 1, false, k => StandingLeg(k, look, back: false));
        }
        part("body", at(new Vector2(0f, HipY)), -0.026f, -0.014f, 0.026f, 0.052f, 2, true, k => Body(k, look));
        if (look.Armor != Armor.None)
            part("armor", at(new Vector2(0f, HipY)), -0.026f, -0.012f, 0.026f, 0.05f, 3, false, k => ArmorPiece(k, look));
        part("head", at(new Vector2(0f, NeckY)), -0.03f, -0.006f, 0.03f, 0.06f, 4, false, k => Head(k, look));

        var hand = FrontHand(look.Pose);
        var frontHandAt = at(FrontShoulder + hand);
        bool weaponBehindArm = look.Weapon is not (Weapon.Bow or Weapon.Longbow or Weapon.Flag);
        if (look.Weapon != Weapon.None)
        {
            var (wl, wb, wr, wt) = Weapons.Bounds(look.Weapon);
            part("weapon", frontHandAt, wl, wb, wr, wt, weaponBehindArm ? 5 : 7, false, k => Weapons.Paint(k, look.Weapon));
        }
        part("arm_front", at(FrontShoulder), -0.05f, -0.046f, 0.022f, 0.046f, 6, false, k => Arm(k, FrontElbow(look.Pose), hand, look, back: false));
        if (look.Shield != ShieldKind.None)
        {
            var centre = at(new Vector2(-0.018f, HipY + 0.022f));
            var (sl, sb, sr, st) = Shields.Bounds(look.Shield);
            part("shield", centre, sl, sb, sr, st, 8, true, k => Shields.Paint(k, look.Shield));
        }
        return parts;
    }

    // ---- parts, each in its own frame with the pivot at the origin ----

    private static void StandingLeg(Sketch k, Look look, bool back)
    {
        // Back leg a little behind, front leg a little ahead: a marching stance. Each is drawn from its own hip joint.
        if (back)
        {
            Leg(k, Vector2.Zero, new Vector2(0.011f, -0.03f) - BackHip, new Vector2(0.012f, -0.058f) - BackHip, look, dim: 0.18f);
            // Hips: the cloth between the legs, under the tunic.
            using var hips = Shapes.RoundRect(-0.012f - BackHip.X, -0.012f, 0.012f - BackHip.X, 0.006f, 0.004f);
            k.Fill(hips, look.Trousers);
        }
        else
        {
            Leg(k, Vector2.Zero, new Vector2(-0.01f, -0.03f) - FrontHip, new Vector2(-0.015f, -0.058f) - FrontHip, look, dim: 0f);
        }
    }

    private static void SeatedLegs(Sketch k, Look look)
    {
        // Thigh forward along the saddle, shin down the horse's side.
        Leg(k, new Vector2(0f, 0f), new Vector2(-0.02f, -0.004f), new Vector2(-0.016f, -0.034f), look, dim: 0f);
        using var seat = Shapes.RoundRect(-0.012f, -0.008f, 0.012f, 0.006f, 0.004f);
        k.Fill(seat, look.Trousers);
    }

    private static void Leg(Sketch k, Vector2 hip, Vector2 knee, Vector2 ankle, Look look, float dim)
    {
        var cloth = look.Trousers.Darker(dim);
        using (var thigh = Shapes.Limb(hip.X, hip.Y, knee.X, knee.Y, 0.0072f, 0.006f)) k.Fill(thigh, cloth);
        using (var shin = Shapes.Limb(knee.X, knee.Y, ankle.X, ankle.Y, 0.006f, 0.0052f)) k.Fill(shin, cloth);
        var boot = look.Boots.Darker(dim);
        using (var calf = Shapes.Limb(knee.X + (ankle.X - knee.X) * 0.45f, knee.Y + (ankle.Y - knee.Y) * 0.45f, ankle.X, ankle.Y, 0.0062f, 0.0056f))
            k.Fill(calf, boot);
        using var foot = Shapes.RoundRect(ankle.X - 0.011f, ankle.Y - 0.005f, ankle.X + 0.005f, ankle.Y + 0.003f, 0.003f);
        k.Fill(foot, boot);
    }

    private static void Body(Sketch k, Look look)
    {
        // The tunic in team cloth, a little flared below the belt, narrower at the waist than at the shoulders.
        using var tunic = new Contour();
        tunic.MoveTo(-0.0125f, -0.012f);
        tunic.LineTo(0.0125f, -0.012f);
        tunic.LineTo(0.0105f, 0.004f);
        tunic.CubicTo(0.015f, 0.02f, 0.017f, 0.036f, 0.0145f, 0.046f);
        tunic.LineTo(-0.0135f, 0.046f);
        tunic.CubicTo(-0.016f, 0.034f, -0.014f, 0.02f, -0.0105f, 0.004f);
        tunic.Close();
        var cloth = look.BareChest ? Palette.Skin : Palette.Team;
        k.Fill(tunic, cloth);
        k.Shade(tunic, new SKPoint(-0.014f, 0.04f), new SKPoint(0.016f, -0.01f), 0.18f, -0.28f);
        if (!look.BareChest)
        {
            k.Grain(tunic, 0.25f, 0.006f, 17);
            // A white hem and a grey belt: neutral colours keep their look under the team hue.
            using var hem = Shapes.Rect(-0.0125f, -0.012f, 0.0125f, -0.009f);
            k.Fill(hem, Palette.White.Mix(Palette.SteelDark, 0.2f));
            using var belt = Shapes.Rect(-0.0122f, 0.0f, 0.0122f, 0.005f);
            k.Fill(belt, Palette.Ink.Lighter(0.15f));
            using var buckle = Shapes.Rect(-0.004f, 0.0005f, 0.0f, 0.0045f);
            k.Fill(buckle, Palette.Steel);
        }
        else
        {
            // A bare-chested fighter still wears a team sash.
            using var sash = Shapes.Poly(-0.013f, 0.036f, -0.009f, 0.042f, 0.013f, 0.004f, 0.01f, -0.002f);
            k.Fill(sash, Palette.Team);
            using var kilt = Shapes.Rect(-0.0125f, -0.012f, 0.0125f, 0.004f);
            k.Fill(kilt, Palette.TeamDark);
        }
    }

    private static void ArmorPiece(Sketch k, Look look)
    {
        var c = look.ArmorColor;
        switch (look.Armor)
        {
            case Armor.Leather:
            {
                // A leather harness: shoulder piece and cross strap, leaving the team tunic in sight.
                using var mantle = Shapes.RoundRect(-0.0138f, 0.03f, 0.0138f, 0.046f, 0.005f);
                k.Fill(mantle, c);
                k.Shade(mantle, new SKPoint(-0.014f, 0.046f), new SKPoint(0.014f, 0.03f), 0.15f, -0.3f);
                using var strap = Shapes.Poly(0.011f, 0.034f, 0.006f, 0.034f, -0.012f, 0.003f, -0.007f, 0.003f);
                k.Fill(strap, c.Darker(0.15f));
                break;
            }
            case Armor.Chain:
            {
                using var mail = Shapes.RoundRect(-0.0138f, 0.018f, 0.0138f, 0.046f, 0.005f);
                k.Fill(mail, c);
                k.Grain(mail, 0.55f, 0.0025f, 41, 2);
                k.Shade(mail, new SKPoint(-0.014f, 0.046f), new SKPoint(0.014f, 0.018f), 0.2f, -0.35f);
                break;
            }
            case Armor.Plate:
            case Armor.Cuirass:
            {
                using var plate = new Contour();
                plate.MoveTo(-0.0135f, 0.004f);
                plate.LineTo(0.0135f, 0.004f);
                plate.CubicTo(0.016f, 0.02f, 0.017f, 0.036f, 0.0145f, 0.045f);
                plate.LineTo(-0.0145f, 0.045f);
                plate.CubicTo(-0.019f, 0.032f, -0.017f, 0.016f, -0.0135f, 0.004f);
                plate.Close();
                k.FillLinear(plate, new SKPoint(-0.016f, 0.04f), new SKPoint(0.015f, 0.006f), new[] { c.Lighter(0.5f), c, c.Darker(0.45f) });
                if (look.Armor == Armor.Plate)
                {
                    using var tasset = Shapes.Poly(-0.0125f, 0.004f, 0.0125f, 0.004f, 0.011f, -0.01f, -0.011f, -0.01f);
                    k.FillLinear(tasset, new SKPoint(0f, 0.004f), new SKPoint(0f, -0.01f), new[] { c, c.Darker(0.4f) });
                }
                k.Line(-0.005f, 0.042f, -0.008f, 0.01f, 0.001f, SKColors.White.Alpha(0.55f));
                break;
            }
            case Armor.Coat:
            {
                // A long coat over the tunic: open at the front so the team colour shows.
                using var back = Shapes.Poly(0.003f, 0.046f, 0.0145f, 0.044f, 0.016f, -0.014f, 0.004f, -0.016f);
                k.Fill(back, c);
                using var front = Shapes.Poly(-0.0145f, 0.044f, -0.007f, 0.046f, -0.004f, -0.016f, -0.016f, -0.014f);
                k.Fill(front, c.Darker(0.08f));
                for (int i = 0; i < 3; i++)
                {
                    using var button = Shapes.Circle(-0.0045f, 0.036f - i * 0.01f, 0.0012f);
                    k.Fill(button, Palette.Gold);
                }
                k.Shade(back, new SKPoint(0f, 0.04f), new SKPoint(0.016f, -0.01f), 0f, -0.3f);
                break;
            }
            case Armor.Vest:
            {
                using var vest = Shapes.RoundRect(-0.0142f, 0.0f, 0.0142f, 0.045f, 0.004f);
                k.Fill(vest, c);
                k.Grain(vest, 0.3f, 0.004f, 71);
                for (int i = 0; i < 2; i++)
                {
                    using var pouch = Shapes.RoundRect(-0.012f + i * 0.011f, 0.006f, -0.004f + i * 0.011f, 0.016f, 0.0015f);
                    k.Fill(pouch, c.Darker(0.25f));
                }
                break;
            }
            case Armor.Bandolier:
            {
                using var strap = Shapes.Poly(0.013f, 0.045f, 0.0085f, 0.046f, -0.013f, 0.004f, -0.0085f, 0.002f);
                k.Fill(strap, c);
                for (int i = 0; i < 4; i++)
                {
                    float t = 0.15f + i * 0.22f;
                    using var shell = Shapes.Circle(0.0107f - t * 0.0235f, 0.0455f - t * 0.0425f, 0.0013f);
                    k.Fill(shell, Palette.Bronze);
                }
                break;
            }
        }
    }

    private static void Head(Sketch k, Look look)
    {
        const float cx = -0.002f, cy = 0.019f, r = 0.0155f;
        using (var neck = Shapes.Rect(-0.004f, -0.004f, 0.004f, 0.008f)) k.Fill(neck, Palette.SkinShade);
        using var skull = Shapes.Circle(cx, cy, r);
        k.Fill(skull, Palette.Skin);
        k.Shade(skull, new SKPoint(cx - r, cy + r), new SKPoint(cx + r, cy - r), 0.1f, -0.22f);
        // Nose and eye on the side it faces.
        using (var nose = Shapes.Poly(cx - r + 0.001f, cy + 0.003f, cx - r - 0.0032f, cy - 0.003f, cx - r + 0.0015f, cy - 0.004f)) k.Fill(nose, Palette.Skin);
        using (var eye = Shapes.Ellipse(cx - 0.0085f, cy + 0.003f, 0.0016f, 0.0021f)) k.Fill(eye, Palette.Ink);
        using (var ear = Shapes.Ellipse(cx + 0.003f, cy + 0.0005f, 0.0022f, 0.0032f)) k.Fill(ear, Palette.SkinShade);
        if (look.Beard)
        {
            using var beard = Shapes.Poly(cx - r + 0.002f, cy - 0.002f, cx + 0.004f, cy - 0.004f, cx + 0.002f, cy - r - 0.002f, cx - r + 0.005f, cy - r);
            k.Fill(beard, Palette.Beard);
        }
        Headwear.Paint(k, look.Headgear, look.HeadgearColor, cx, cy, r);
    }

    private static void Arm(Sketch k, Vector2 elbow, Vector2 hand, Look look, bool back)
    {
        float dim = back ? 0.2f : 0f;
        var sleeve = look.TunicLong ? Palette.ClothDark : look.Sleeves;
        if (look.Armor is Armor.Plate or Armor.Chain) sleeve = look.ArmorColor;
        if (look.Armor == Armor.Coat) sleeve = look.ArmorColor;
        if (look.BareChest) sleeve = Palette.Skin;
        using (var upper = Shapes.Limb(0f, 0f, elbow.X, elbow.Y, 0.0058f, 0.005f)) k.Fill(upper, sleeve.Darker(dim));
        using (var fore = Shapes.Limb(elbow.X, elbow.Y, hand.X, hand.Y, 0.005f, 0.0044f))
            k.Fill(fore, (look.Armor == Armor.Plate ? sleeve : Palette.Skin).Darker(dim));
        using var fist = Shapes.Circle(hand.X, hand.Y, 0.0045f);
        k.Fill(fist, (look.Armor == Armor.Plate ? Palette.SteelDark : Palette.Skin).Darker(dim));
    }
}
