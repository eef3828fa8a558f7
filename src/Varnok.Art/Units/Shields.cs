/*
 * Gives each shield kind a picture box and paints the shield inside it. Bounds and Paint both
 * switch on the same ShieldKind and share no constants, so a change of size in one has to be
 * carried into the other. Each shield is built from back to front: a grey rim, a smaller face in
 * the three team tones, then neutral white or steel details on top.
 */
using SkiaSharp;

namespace Brokmoor.Varnok.Art.Units;

/// <summary>Shields, centred at the origin: a team-coloured face with a grey rim and boss, so the team hue recolours only the face.</summary>
internal static class Shields
{
    /// <summary>
    /// Each box leaves a few thousandths around the painted shape: the hoplon's radius of 0.026
    /// sits in a half-width of 0.03. Round takes the last arm, as would a kind with no arm of its
    /// own.
    /// </summary>
    public static (float Left, float Bottom, float Right, float Top) Bounds(ShieldKind kind) => kind switch
    {
        ShieldKind.Hoplon => (-0.03f, -0.03f, 0.03f, 0.03f),
        ShieldKind.Tower => (-0.022f, -0.04f, 0.022f, 0.034f),
        ShieldKind.Kite => (-0.022f, -0.04f, 0.022f, 0.028f),
        ShieldKind.Buckler => (-0.014f, -0.014f, 0.014f, 0.014f),
        _ => (-0.022f, -0.022f, 0.022f, 0.022f),
    };

    /// <summary>
    /// A kind without a case paints nothing, although Bounds still returns a box for it.
    /// </summary>
    public static void Paint(Sketch k, ShieldKind kind)
    {
        switch (kind)
        {
            case ShieldKind.Round:
            case ShieldKind.Hoplon:
            case ShieldKind.Buckler:
            {
                // r is the half-height; the rim is only 0.86 of that in half-width, so a round
                // shield of 0.0185 is about 0.0159 to each side.
                float r = kind switch { ShieldKind.Hoplon => 0.026f, ShieldKind.Buckler => 0.011f, _ => 0.0185f };
                using var rim = Shapes.Ellipse(0f, 0f, r * 0.86f, r);
                k.Fill(rim, kind == ShieldKind.Hoplon ? Palette.SteelDark.Lighter(0.2f) : Palette.SteelDark);
                using var face = Shapes.Ellipse(0f, 0f, r * 0.72f, r * 0.84f);
                // The light starts up and to the left of the centre. The radius of 1.3 r reaches
                // past the farthest edge of the face, about 1.27 r away, so the gradient spans the
                // whole face.
                k.FillRadial(face, new SKPoint(-r * 0.3f, r * 0.35f), r * 1.3f, new[] { Palette.TeamLight, Palette.Team, Palette.TeamDark });
                if (kind == ShieldKind.Hoplon)
                {
                    // A white emblem: neutral, so it stays white under every team hue.
                    using var emblem = Shapes.Star(0f, 0f, r * 0.42f, r * 0.18f, 8);
                    k.Fill(emblem, Palette.White);
                }
                // Painted after the emblem, because its radius of 0.22 r hides the star's inner
                // corners at 0.18 r and leaves only the points showing.
                using var boss = Shapes.Circle(0f, 0f, r * 0.22f);
                k.FillRadial(boss, new SKPoint(-r * 0.06f, r * 0.06f), r * 0.25f, new[] { Palette.Steel.Lighter(0.5f), Palette.SteelDark });
                break;
            }
            case ShieldKind.Kite:
            {
                using var rim = new Contour();
                rim.MoveTo(-0.017f, 0.024f);
                rim.LineTo(0.017f, 0.024f);
                rim.CubicTo(0.019f, 0.0f, 0.01f, -0.022f, 0f, -0.038f);
                rim.CubicTo(-0.01f, -0.022f, -0.019f, 0.0f, -0.017f, 0.024f);
                rim.Close();
                k.Fill(rim, Palette.SteelDark);
                // The same outline as the rim, drawn smaller: 0.0025 in at the top corners, 0.003
                // at the top edge and 0.005 at the tip. What is left uncovered is the visible rim.
                using var face = new Contour();
                face.MoveTo(-0.0145f, 0.021f);
                face.LineTo(0.0145f, 0.021f);
                face.CubicTo(0.016f, 0.0f, 0.008f, -0.02f, 0f, -0.033f);
                face.CubicTo(-0.008f, -0.02f, -0.016f, 0.0f, -0.0145f, 0.021f);
                face.Close();
                k.FillLinear(face, new SKPoint(-0.015f, 0.02f), new SKPoint(0.015f, -0.03f), new[] { Palette.TeamLight, Palette.Team, Palette.TeamDark });
                using var cross = Shapes.Rect(-0.0025f, -0.026f, 0.0025f, 0.021f);
                k.Fill(cross, Palette.White);
                using var bar = Shapes.Rect(-0.0145f, 0.006f, 0.0145f, 0.011f);
                k.Fill(bar, Palette.White);
                break;
            }
            case ShieldKind.Tower:
            {
                using var rim = Shapes.RoundRect(-0.019f, -0.037f, 0.019f, 0.031f, 0.005f);
                k.Fill(rim, Palette.SteelDark);
                using var face = Shapes.RoundRect(-0.016f, -0.034f, 0.016f, 0.028f, 0.004f);
                k.FillLinear(face, new SKPoint(-0.016f, 0.028f), new SKPoint(0.016f, -0.034f), new[] { Palette.TeamLight, Palette.Team, Palette.TeamDark });
                using var band = Shapes.Rect(-0.016f, -0.006f, 0.016f, 0.0f);
                k.Fill(band, Palette.Steel);
                // Sits at y = -0.003, the middle of both the band and the rim, whose box runs from
                // -0.037 to 0.031.
                using var boss = Shapes.Circle(0f, -0.003f, 0.005f);
                k.Fill(boss, Palette.Steel.Lighter(0.3f));
                break;
            }
        }
    }
}
