/*
 * Gives each hand weapon a picture box and paints it around the grip. Bounds and Paint switch on
 * the same Weapon values but share no numbers, so a longer blade or shaft in Paint needs a wider
 * box in Bounds. Simple weapons are put together from the helpers at the end: Pole for shafts,
 * LeafPoint for pointed heads, Blade for straight blades with their grip and Guard. The others are
 * drawn from their own outlines, back to front. No weapon uses a team tone of the palette.
 */
using System;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>Hand weapons, each painted as it is held: the grip at the origin, the business end towards −x.</summary>
internal static class Weapons
{
    /// <summary>
    /// The box is in the weapon's own space, with the grip at (0, 0), so its sides are uneven: the
    /// pike reaches 0.15 forward but only 0.07 back. Weapon.None, which engine crews carry, has no
    /// arm of its own and gets the small square at the end.
    /// </summary>
    public static (float Left, float Bottom, float Right, float Top) Bounds(Weapon weapon) => weapon switch
    {
        Weapon.Sword => (-0.04f, -0.012f, 0.012f, 0.05f),
        Weapon.Spear => (-0.09f, -0.03f, 0.06f, 0.025f),
        Weapon.Pike => (-0.15f, -0.04f, 0.07f, 0.075f),
        Weapon.Halberd => (-0.06f, -0.07f, 0.03f, 0.11f),
        Weapon.Lance => (-0.16f, -0.02f, 0.07f, 0.03f),
        Weapon.Bow => (-0.02f, -0.05f, 0.04f, 0.05f),
        Weapon.Longbow => (-0.022f, -0.068f, 0.04f, 0.068f),
        Weapon.Crossbow => (-0.05f, -0.03f, 0.035f, 0.03f),
        Weapon.Musket or Weapon.Rifle or Weapon.Carbine => (-0.085f, -0.02f, 0.045f, 0.018f),
        Weapon.Bayonet => (-0.11f, -0.02f, 0.045f, 0.018f),
        Weapon.ScopedRifle => (-0.085f, -0.02f, 0.045f, 0.026f),
        Weapon.AssaultRifle => (-0.065f, -0.03f, 0.04f, 0.02f),
        Weapon.Smg => (-0.045f, -0.03f, 0.03f, 0.018f),
        Weapon.Launcher => (-0.07f, -0.02f, 0.06f, 0.03f),
        Weapon.Axe => (-0.03f, -0.02f, 0.016f, 0.06f),
        Weapon.Greatsword => (-0.055f, -0.02f, 0.02f, 0.11f),
        Weapon.Pitchfork => (-0.08f, -0.05f, 0.04f, 0.07f),
        Weapon.Club => (-0.04f, -0.014f, 0.014f, 0.056f),
        Weapon.Firepot => (-0.018f, -0.016f, 0.018f, 0.04f),
        Weapon.Grenade => (-0.016f, -0.014f, 0.014f, 0.03f),
        Weapon.Sabre => (-0.05f, -0.012f, 0.012f, 0.05f),
        Weapon.Hammer => (-0.04f, -0.016f, 0.016f, 0.06f),
        Weapon.Flag => (-0.06f, -0.06f, 0.02f, 0.12f),
        _ => (-0.01f, -0.01f, 0.01f, 0.01f),
    };

    /// <summary>
    /// There is no default case, so Weapon.None paints nothing. A new weapon needs a case here and
    /// an arm in Bounds; without the latter it would get a box of only 0.02 by 0.02.
    /// </summary>
    public static void Paint(Sketch k, Weapon weapon)
    {
        switch (weapon)
        {
            case Weapon.Sword:
                Blade(k, 0f, 0f, -0.024f, 0.034f, 0.0042f, Palette.Steel, guard: 0.007f);
                break;
            case Weapon.Sabre:
            {
                // The blade is curved, so it cannot come from Blade, which draws straight ones.
                // Two curves meet at the tip at (-0.04, 0.042), the back edge bowing further out
                // than the return.
                using var blade = new Contour();
                blade.MoveTo(-0.002f, 0.004f);
                blade.QuadTo(-0.016f, 0.03f, -0.04f, 0.042f);
                blade.QuadTo(-0.02f, 0.024f, 0.003f, 0.003f);
                blade.Close();
                k.FillLinear(blade, new SKPoint(0f, 0.04f), new SKPoint(0f, 0f), new[] { Palette.Steel.Lighter(0.5f), Palette.Steel });
                // (-0.6, 0.8) is a unit vector along the start of the blade, as Guard expects. The
                // guard then runs from (-0.0056, -0.0042) to (0.0056, 0.0042).
                Guard(k, 0f, 0f, -0.6f, 0.8f, 0.007f, Palette.Gold);
                break;
            }
            case Weapon.Greatsword:
                Blade(k, 0f, 0f, -0.022f, 0.092f, 0.0055f, Palette.Steel, guard: 0.014f, grip: 0.016f);
                break;
            case Weapon.Spear:
                Pole(k, 0.05f, 0.012f, -0.07f, -0.014f, 0.0018f, Palette.Wood);
                // The head starts exactly where the pole ends. Spear, pike and halberd all repeat
                // that end point in both calls, so move the two together or the head comes loose
                // from its shaft.
                LeafPoint(k, -0.07f, -0.014f, -0.088f, -0.018f, 0.0042f, Palette.Bronze);
                break;
            case Weapon.Pike:
                // The shaft slants up towards −x and crosses x = 0 almost exactly at y = 0, so the
                // hand at the origin holds it.
                Pole(k, 0.06f, -0.028f, -0.125f, 0.058f, 0.0017f, Palette.WoodDark);
                LeafPoint(k, -0.125f, 0.058f, -0.145f, 0.067f, 0.0035f, Palette.Steel);
                break;
            case Weapon.Halberd:
            {
                Pole(k, 0.018f, -0.06f, -0.028f, 0.095f, 0.0018f, Palette.WoodDark);
                // The axe blade lies on the −x side of the shaft and the hook on the other. Both
                // are painted after the pole and so cover it where they meet.
                using var axe = Shapes.Poly(-0.024f, 0.082f, -0.05f, 0.094f, -0.052f, 0.07f, -0.022f, 0.07f);
                k.FillLinear(axe, new SKPoint(-0.05f, 0.09f), new SKPoint(-0.02f, 0.07f), new[] { Palette.Steel.Lighter(0.4f), Palette.SteelDark });
                LeafPoint(k, -0.028f, 0.095f, -0.033f, 0.108f, 0.0028f, Palette.Steel);
                using var hook = Shapes.Poly(-0.018f, 0.08f, -0.004f, 0.086f, -0.016f, 0.074f);
                k.Fill(hook, Palette.SteelDark);
                break;
            }
            case Weapon.Lance:
            {
                using var lance = Shapes.Poly(0.06f, 0.006f, 0.06f, -0.006f, -0.15f, 0.004f);
                k.FillLinear(lance, new SKPoint(0f, 0.006f), new SKPoint(0f, -0.006f), new[] { Palette.WoodLight, Palette.Wood });
                // The guard plate lies just around the grip, from x = 0.006 to its point at
                // -0.008, and covers the lance there.
                using var vamplate = Shapes.Poly(0.006f, 0.014f, 0.006f, -0.014f, -0.008f, 0.0f);
                k.Fill(vamplate, Palette.Steel);
                // A team-free white pennon: neutral so the weapon stays unrecoloured.
                using var pennon = Shapes.Poly(-0.12f, 0.004f, -0.1f, 0.022f, -0.105f, 0.004f);
                k.Fill(pennon, Palette.White);
                break;
            }
            case Weapon.Bow:
            case Weapon.Longbow:
            {
                // Half the height of the bow, and the only difference between the two kinds. Both
                // boxes leave 0.006 above and below it, 0.05 for 0.044 and 0.068 for 0.062.
                float h = weapon == Weapon.Longbow ? 0.062f : 0.044f;
                using var limb = new Contour();
                limb.MoveTo(0.004f, -h);
                // The curve goes only half of the way to its control point: its middle is at x =
                // -0.01, not -0.024. The arrow's tip at -0.02 therefore shows in front of the bow.
                limb.QuadTo(-0.024f, 0f, 0.004f, h);
                k.Stroke(limb, 0.0042f, Palette.WoodDark);
                // A narrower stroke over the darker one leaves a dark edge of 0.001 on each side.
                k.Stroke(limb, 0.0022f, Palette.Wood);
                // The middle point is pulled back to x = 0.032, so the bow is shown drawn, and the
                // arrow's tail starts at that same point.
                using var stringPath = Shapes.Polyline(0.004f, -h, 0.032f, 0f, 0.004f, h);
                k.Stroke(stringPath, 0.0008f, Palette.White);
                // The nocked arrow along the draw.
                k.Line(0.032f, 0f, -0.014f, 0f, 0.0012f, Palette.WoodLight);
                LeafPoint(k, -0.014f, 0f, -0.02f, 0f, 0.002f, Palette.Steel);
                break;
            }
            case Weapon.Crossbow:
            {
                using var stock = Shapes.Poly(0.03f, -0.008f, 0.03f, 0.0f, -0.036f, 0.003f, -0.036f, -0.002f);
                k.Fill(stock, Palette.Wood);
                using var prod = new Contour();
                prod.MoveTo(-0.028f, -0.024f);
                prod.QuadTo(-0.042f, 0f, -0.028f, 0.024f);
                k.Stroke(prod, 0.0034f, Palette.SteelDark);
                // Two straight lines from the ends of the bow to x = -0.014 form the drawn string.
                k.Line(-0.028f, -0.024f, -0.014f, 0f, 0.0008f, Palette.White);
                k.Line(-0.014f, 0f, -0.028f, 0.024f, 0.0008f, Palette.White);
                break;
            }
            case Weapon.Musket:
            case Weapon.Bayonet:
            case Weapon.Rifle:
            case Weapon.Carbine:
            case Weapon.ScopedRifle:
            {
                // Only the carbine is shorter. The stock ends at x = -0.04 for all five, so the
                // carbine shows 0.015 of bare barrel and the others 0.038.
                float muzzle = weapon == Weapon.Carbine ? -0.055f : -0.078f;
                var wood = weapon == Weapon.Musket || weapon == Weapon.Bayonet ? Palette.Wood : Palette.WoodDark;
                using var stock = Shapes.Poly(0.04f, -0.014f, 0.042f, 0.003f, 0.012f, 0.004f, -0.04f, 0.002f, -0.04f, -0.003f, 0.006f, -0.005f);
                k.Fill(stock, wood);
                k.Shade(stock, new SKPoint(0f, 0.004f), new SKPoint(0f, -0.014f), 0.15f, -0.25f);
                using var barrel = Shapes.Rect(muzzle, 0.0f, 0.006f, 0.0032f);
                k.Fill(barrel, Palette.Iron);
                // Runs along the middle of the barrel, whose height is 0 to 0.0032. With the
                // muzzle at -0.078 the tip is at -0.106, which is why the bayonet has a longer box
                // than the musket. Guard and grip are 0, so Blade leaves both out.
                if (weapon == Weapon.Bayonet) Blade(k, muzzle + 0.002f, 0.0016f, muzzle - 0.028f, 0.0016f, 0.0022f, Palette.Steel, guard: 0f, grip: 0f);
                if (weapon == Weapon.ScopedRifle)
                {
                    using var scope = Shapes.RoundRect(-0.028f, 0.006f, 0.004f, 0.012f, 0.002f);
                    k.Fill(scope, Palette.Ink);
                    using var lens = Shapes.Rect(-0.03f, 0.0065f, -0.027f, 0.0115f);
                    k.Fill(lens, Palette.Glass);
                }
                // Painted last because it overlaps both the stock and the rear end of the barrel.
                using var lockPlate = Shapes.Rect(-0.002f, -0.003f, 0.01f, 0.003f);
                k.Fill(lockPlate, Palette.SteelDark);
                break;
            }
            case Weapon.AssaultRifle:
            case Weapon.Smg:
            {
                // The front of the body and the barrel are both measured from the muzzle, so this
                // one number shortens the gun. For the Smg the body ends at -0.022 and the barrel
                // runs from -0.036 to -0.02, overlapping by 0.002. Magazine and grip stay fixed,
                // so the front of the body has to remain ahead of the magazine at -0.011.
                float muzzle = weapon == Weapon.Smg ? -0.036f : -0.058f;
                using var body = Shapes.Poly(0.034f, -0.012f, 0.036f, 0.004f, 0.006f, 0.006f, muzzle + 0.014f, 0.005f, muzzle + 0.014f, -0.003f, 0.004f, -0.004f);
                k.Fill(body, Palette.Ink);
                using var barrel = Shapes.Rect(muzzle, 0.0f, muzzle + 0.016f, 0.003f);
                k.Fill(barrel, Palette.Iron);
                using var mag = Shapes.Poly(-0.006f, -0.003f, 0.0f, -0.003f, -0.004f, -0.022f, -0.011f, -0.02f);
                k.Fill(mag, Palette.Iron);
                using var grip = Shapes.Poly(0.008f, -0.003f, 0.014f, -0.003f, 0.016f, -0.014f, 0.011f, -0.014f);
                k.Fill(grip, Palette.Ink.Lighter(0.15f));
                break;
            }
            case Weapon.Launcher:
            {
                using var tube = Shapes.RoundRect(-0.062f, 0.002f, 0.052f, 0.016f, 0.003f);
                k.Fill(tube, Palette.Olive);
                k.Shade(tube, new SKPoint(0f, 0.016f), new SKPoint(0f, 0.002f), 0.2f, -0.3f);
                // Covers the front end of the tube and is taller than it, 0 to 0.018 against 0.002
                // to 0.016, so it stands out as a head.
                using var warhead = Shapes.Poly(-0.062f, 0.0f, -0.07f, 0.009f, -0.062f, 0.018f, -0.055f, 0.018f, -0.055f, 0.0f);
                k.Fill(warhead, Palette.Olive.Darker(0.3f));
                using var grip = Shapes.Rect(-0.004f, -0.012f, 0.003f, 0.003f);
                k.Fill(grip, Palette.Ink);
                break;
            }
            case Weapon.Axe:
            {
                Pole(k, 0.004f, -0.012f, -0.006f, 0.05f, 0.0022f, Palette.Wood);
                // Painted over the upper end of the haft, with the cutting edge towards −x.
                using var head = new Contour();
                head.MoveTo(-0.005f, 0.048f);
                head.QuadTo(-0.03f, 0.056f, -0.026f, 0.034f);
                head.QuadTo(-0.018f, 0.04f, -0.004f, 0.036f);
                head.Close();
                k.FillLinear(head, new SKPoint(-0.026f, 0.05f), new SKPoint(-0.005f, 0.036f), new[] { Palette.Steel.Lighter(0.4f), Palette.SteelDark });
                break;
            }
            case Weapon.Pitchfork:
            {
                Pole(k, 0.035f, -0.045f, -0.052f, 0.045f, 0.0018f, Palette.WoodLight);
                for (int i = -1; i <= 1; i++)
                {
                    float ox = i * 0.0045f, oy = -i * 0.0045f;
                    k.Line(-0.052f + ox, 0.045f + oy, -0.068f + ox, 0.061f + oy, 0.0012f, Palette.SteelDark);
                }
                k.Line(-0.048f - 0.006f, 0.049f + 0.006f, -0.048f + 0.006f, 0.049f - 0.006f, 0.0016f, Palette.SteelDark);
                break;
            }
            case Weapon.Club:
            {
                // The two end radii, 0.0026 at the hand and 0.0075 at the far end, make the club
                // swell towards its head.
                using var club = Shapes.Limb(0.004f, -0.008f, -0.024f, 0.04f, 0.0026f, 0.0075f);
                k.Fill(club, Palette.Wood);
                k.Grain(club, 0.5f, 0.003f, 3);
                break;
            }
            case Weapon.Hammer:
            {
                Pole(k, 0.006f, -0.012f, -0.01f, 0.05f, 0.0022f, Palette.WoodDark);
                // Spans x = -0.026 to 0.008 around the haft's end at -0.01, so the head sits
                // nearly centred on it and hides its tip.
                using var head = Shapes.RoundRect(-0.026f, 0.04f, 0.008f, 0.058f, 0.002f);
                k.FillLinear(head, new SKPoint(0f, 0.058f), new SKPoint(0f, 0.04f), new[] { Palette.Steel, Palette.Iron });
                break;
            }
            case Weapon.Firepot:
            {
                using var pot = Shapes.Circle(0f, 0.006f, 0.0095f);
                k.FillRadial(pot, new SKPoint(-0.003f, 0.01f), 0.012f, new[] { Palette.Soil.Lighter(0.3f), Palette.SoilDark });
                // Only the outer flame is blurred. The core is painted afterwards, outside the
                // callback, and stays sharp on top of the glow.
                k.Blurred(1.5f, () =>
                {
                    using var flame = Shapes.Poly(-0.006f, 0.014f, 0.0f, 0.036f, 0.006f, 0.014f);
                    k.Fill(flame, Palette.Fire);
                });
                using var core = Shapes.Poly(-0.003f, 0.014f, 0f, 0.026f, 0.003f, 0.014f);
                k.Fill(core, Palette.FireCore);
                break;
            }
            case Weapon.Grenade:
            {
                using var bomb = Shapes.Circle(0f, 0.006f, 0.0085f);
                k.FillRadial(bomb, new SKPoint(-0.003f, 0.01f), 0.012f, new[] { Palette.Iron.Lighter(0.3f), Palette.Ink });
                k.Line(0.002f, 0.014f, 0.006f, 0.022f, 0.0014f, Palette.ClothDark);
                // Centred just above the end of the fuse at (0.006, 0.022). Its upper point
                // reaches 0.029, close under the top of the box at 0.03.
                using var spark = Shapes.Star(0.006f, 0.024f, 0.005f, 0.002f, 5);
                k.Fill(spark, Palette.Spark);
                break;
            }
            case Weapon.Flag:
            {
                Pole(k, 0.006f, -0.05f, -0.006f, 0.11f, 0.0018f, Palette.WoodDark);
                // The edge at x = -0.006 lies along the upper part of the pole, and the cloth
                // extends from there towards −x.
                using var cloth = Shapes.Poly(-0.006f, 0.108f, -0.05f, 0.098f, -0.054f, 0.07f, -0.006f, 0.074f);
                k.Fill(cloth, Palette.White);
                break;
            }
        }
    }

    /// <summary>
    /// A limb with equal radii at both ends, so the shaft keeps one thickness. The argument is half
    /// of that thickness.
    /// </summary>
    private static void Pole(Sketch k, float x0, float y0, float x1, float y1, float radius, SKColor color)
    {
        using var pole = Shapes.Limb(x0, y0, x1, y1, radius, radius);
        k.Fill(pole, color);
    }

    /// <summary>A pointed head from (x0, y0) to its tip (x1, y1).</summary>
    private static void LeafPoint(Sketch k, float x0, float y0, float x1, float y1, float halfWidth, SKColor color)
    {
        // The normal (nx, ny) sets the two side corners at the base. The fourth corner lies a
        // quarter of the length behind the base, so the head overlaps its shaft: the spear's runs
        // from (-0.07, -0.014) to (-0.088, -0.018) and reaches back to (-0.0655, -0.013).
        float dx = x1 - x0, dy = y1 - y0;
        // The lower limit avoids a division by zero when both points are the same; the head then
        // shrinks to a single point.
        float len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-5f);
        float nx = -dy / len * halfWidth, ny = dx / len * halfWidth;
        using var point = Shapes.Poly(x0 + nx, y0 + ny, x1, y1, x0 - nx, y0 - ny, x0 - dx * 0.25f, y0 - dy * 0.25f);
        k.Fill(point, color);
    }

    /// <summary>A straight blade from the grip at (x0, y0) towards the tip at (x1, y1), with its guard and grip.</summary>
    private static void Blade(Sketch k, float x0, float y0, float x1, float y1, float width, SKColor color, float guard, float grip = 0.008f)
    {
        // Works along the unit direction (ux, uy) and the half-width normal (nx, ny), so a blade
        // may point any way. For the sword the length is about 0.0416 and the direction about
        // (-0.58, 0.82).
        float dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-5f);
        float ux = dx / len, uy = dy / len;
        float nx = -uy * width * 0.5f, ny = ux * width * 0.5f;
        // The grip extends backwards from the origin, away from the tip. A value of 0 leaves it
        // out.
        if (grip > 0f) Pole(k, x0 - ux * grip, y0 - uy * grip, x0, y0, width * 0.4f, Palette.LeatherDark);
        float bx = x0 + ux * 0.003f, by = y0 + uy * 0.003f;
        // The blade keeps its full width up to one width before the tip and then narrows to a
        // point. As it starts 0.003 from the grip, its length has to exceed 0.003 plus the width,
        // or the outline would cross itself.
        float tx = x1 - ux * width, ty = y1 - uy * width;
        using var blade = Shapes.Poly(bx + nx, by + ny, tx + nx, ty + ny, x1, y1, tx - nx, ty - ny, bx - nx, by - ny);
        // The gradient runs across the blade and not along it, so one edge is light and the other
        // dark.
        k.FillLinear(blade, new SKPoint(bx + nx, by + ny), new SKPoint(bx - nx, by - ny), new[] { color.Lighter(0.5f), color.Darker(0.15f) });
        // Painted last so that it lies over the place where grip and blade meet.
        if (guard > 0f) Guard(k, x0, y0, ux, uy, guard, Palette.SteelDark);
    }

    private static void Guard(Sketch k, float x, float y, float ux, float uy, float half, SKColor color) =>
        k.Line(x - uy * half, y + ux * half, x + uy * half, y - ux * half, 0.0022f, color);
}
