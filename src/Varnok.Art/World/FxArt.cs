/*
 * Paints projectiles and spell effects and enters them in an ArtBook, each as pictures plus a
 * Figure that refers to those pictures by key. Register is the way in: it passes a name and a
 * paint callback to one of two helpers, and the helper builds both the picture keys and the figure
 * parts, so the two stay in step. A projectile becomes one outlined body, a spell a body and a
 * separate ground glow. Spell painters draw with y = 0 as the ground and y growing upward. No
 * state is kept between calls.
 */
using SkiaSharp;

namespace Brokmoor.Varnok.Art.World;

/// <summary>
/// Projectiles (each pointing −x, the way a counter-clockwise shot flies) and the spells: a falling fireball,
/// a lightning strike, a healing light, and their modern counterparts (artillery shell, air strike, field hospital).
/// </summary>
public static class FxArt
{
    private const float Ppu = 400f;

    public static void Register(ArtBook book)
    {
        // The four numbers are the left, bottom, right and top of the picture, and the shape has
        // to fit inside them: this arrow's tip is at -0.029 against a left edge of -0.03.
        Projectile(book, "arrow", -0.03f, -0.006f, 0.028f, 0.006f, k =>
        {
            k.Line(0.024f, 0f, -0.022f, 0f, 0.0016f, Palette.WoodLight);
            using var head = Shapes.Poly(-0.02f, 0.004f, -0.029f, 0f, -0.02f, -0.004f);
            k.Fill(head, Palette.Steel);
            // The third point, at 0.024, is also where the shaft ends, so the notch between the
            // vanes opens at the shaft's tail.
            using var fletch = Shapes.Poly(0.016f, 0f, 0.027f, 0.0045f, 0.024f, 0f, 0.027f, -0.0045f);
            k.Fill(fletch, Palette.White);
        });
        Projectile(book, "bolt", -0.022f, -0.005f, 0.018f, 0.005f, k =>
        {
            k.Line(0.014f, 0f, -0.015f, 0f, 0.0024f, Palette.WoodDark);
            using var head = Shapes.Poly(-0.013f, 0.0045f, -0.021f, 0f, -0.013f, -0.0045f);
            k.Fill(head, Palette.SteelDark);
            using var fletch = Shapes.Poly(0.01f, 0f, 0.017f, 0.004f, 0.017f, -0.004f);
            k.Fill(fletch, Palette.Leather);
        });
        Projectile(book, "stone", -0.014f, -0.014f, 0.014f, 0.014f, k =>
        {
            using var rock = Shapes.Poly(-0.011f, -0.004f, -0.006f, 0.01f, 0.006f, 0.011f, 0.012f, 0.002f, 0.007f, -0.01f, -0.005f, -0.011f);
            k.FillRadial(rock, new SKPoint(-0.004f, 0.005f), 0.016f, new[] { Palette.Rock.Lighter(0.25f), Palette.Rock.Darker(0.3f) });
            k.Grain(rock, 0.5f, 0.003f, 701);
        });
        Projectile(book, "grenade", -0.01f, -0.01f, 0.01f, 0.014f, k =>
        {
            using var bomb = Shapes.Circle(0f, 0f, 0.008f);
            k.FillRadial(bomb, new SKPoint(-0.003f, 0.003f), 0.01f, new[] { Palette.Iron.Lighter(0.35f), Palette.Ink });
            // The star reaches 0.004 above its centre at 0.01, up to y = 0.014, which is why this
            // picture extends further above the origin than below.
            using var spark = Shapes.Star(0.004f, 0.01f, 0.004f, 0.0015f, 5);
            k.Fill(spark, Palette.Spark);
        });
        Projectile(book, "cannonball", -0.01f, -0.01f, 0.01f, 0.01f, k =>
        {
            using var ball = Shapes.Circle(0f, 0f, 0.0085f);
            k.FillRadial(ball, new SKPoint(-0.003f, 0.003f), 0.011f, new[] { Palette.Steel, Palette.Ink });
        });
        Projectile(book, "bullet", -0.016f, -0.004f, 0.02f, 0.004f, k =>
        {
            // A tracer: a hot streak behind a small slug.
            k.Blurred(1.5f, () => k.Line(0.018f, 0f, -0.006f, 0f, 0.003f, Palette.Spark.Alpha(0.8f)));
            // Painted after the streak, so the slug, from -0.013 to -0.003, covers the streak's
            // front end at -0.006.
            using var slug = Shapes.Ellipse(-0.008f, 0f, 0.005f, 0.0022f);
            k.Fill(slug, Palette.Bronze);
        });
        Projectile(book, "shell", -0.022f, -0.008f, 0.02f, 0.008f, k =>
        {
            using var body = Shapes.RoundRect(-0.012f, -0.005f, 0.016f, 0.005f, 0.002f);
            k.Fill(body, Palette.Olive);
            using var nose = Shapes.Poly(-0.012f, 0.005f, -0.021f, 0f, -0.012f, -0.005f);
            k.Fill(nose, Palette.Bronze);
            using var fins = Shapes.Poly(0.012f, 0.005f, 0.019f, 0.008f, 0.019f, -0.008f, 0.012f, -0.005f);
            k.Fill(fins, Palette.Iron);
        });

        // Spells: each a falling or shining body over its spot, its pivot on the ground.
        Spell(book, "fireball_01", 0.22f, k => Fireball(k, 0.045f));
        Spell(book, "fireball_03", 0.22f, k => Fireball(k, 0.055f));
        Spell(book, "fireball_04", 0.22f, k => ArtilleryShell(k));
        // Spell's height sets the top of the picture and Lightning's sets where the bolt starts,
        // so the two 0.3 values must change together.
        Spell(book, "thunder_01", 0.3f, k => Lightning(k, 0.3f, 0.004f));
        Spell(book, "thunder_03", 0.3f, k => Lightning(k, 0.3f, 0.006f));
        Spell(book, "thunder_04", 0.26f, k => AirStrike(k));
        Spell(book, "heal_01", 0.2f, k => Heal(k, 0.05f, cross: false));
        Spell(book, "heal_03", 0.2f, k => Heal(k, 0.06f, cross: false));
        Spell(book, "heal_04", 0.2f, k => Heal(k, 0.06f, cross: true));
    }

    /// <summary>
    /// Adds one picture and a one-part figure under the same name. The outline is applied here
    /// round whatever paint draws, so the callbacks above leave it out.
    /// </summary>
    private static void Projectile(ArtBook book, string name, float l, float b, float r, float t, System.Action<Sketch> paint)
    {
        book.Add(name + "/body", l, b, r, t, Ppu, k => k.Outlined(1f, Palette.Outline.Alpha(0.8f), () => paint(k)));
        book.AddFigure(new Figure(name, new[] { new FigurePart("body", name + "/body", 0f, 0f, 0, false) }, 0f));
    }

    /// <summary>A spell's figure: the body above the ground and a glow on the ground where it lands.</summary>
    private static void Spell(ArtBook book, string name, float height, System.Action<Sketch> body)
    {
        // The pool is 0.1 wide to each side in a picture that reaches 0.17, leaving 0.07 for the
        // blur to fade in.
        book.Add(name + "/glow", -0.17f, -0.07f, 0.17f, 0.08f, 200f, k => k.Blurred(6f, () =>
        {
            using var pool = Shapes.Ellipse(0f, 0.004f, 0.1f, 0.02f);
            // The name picks the colour: one that starts with lower-case "heal" glows in the
            // healing colour, any other, thunder included, in the fire colour. Renaming a spell
            // can therefore change its glow.
            k.Fill(pool, name.StartsWith("heal", System.StringComparison.Ordinal) ? Palette.Heal.Alpha(0.7f) : Palette.Fire.Alpha(0.55f));
        }));
        // The picture runs from 0.04 below the ground to 0.04 above height, so 0.22 gives -0.04 to
        // 0.26. No outline is added here, so a spell painter strokes its own edges.
        book.Add(name + "/body", -0.09f, -0.04f, 0.09f, height + 0.04f, Ppu, body);
        book.AddFigure(new Figure(name, new[]
        {
            new FigurePart("glow", name + "/glow", 0f, 0f, 0, false),
            new FigurePart("body", name + "/body", 0f, 0f, 1, false),
        }, height));
    }

    /// <summary>
    /// Layers go from back to front: trail, halo, ball, grain. With r = 0.055 the halo reaches
    /// 0.0715 to each side, inside the picture's 0.09, while the trail ends at 0.14 + 0.08 = 0.22
    /// for any radius.
    /// </summary>
    private static void Fireball(Sketch k, float r)
    {
        float y = 0.14f;
        k.Blurred(6f, () =>
        {
            using var trail = Shapes.Poly(-r * 0.8f, y, r * 0.8f, y, r * 0.3f, y + 0.08f, -r * 0.3f, y + 0.08f);
            k.Fill(trail, Palette.Fire.Alpha(0.6f));
        });
        k.Blurred(3f, () =>
        {
            using var halo = Shapes.Circle(0f, y, r * 1.3f);
            k.Fill(halo, Palette.Fire.Alpha(0.8f));
        });
        using var ball = Shapes.Circle(0f, y, r);
        // The hot centre is shifted down as well as left, toward the side that leads in the fall.
        k.FillRadial(ball, new SKPoint(-r * 0.2f, y - r * 0.2f), r, new[] { Palette.FireCore, Palette.Spark, Palette.Fire });
        k.Grain(ball, 0.35f, r * 0.3f, 801);
    }

    /// <summary>
    /// The shell points down: its nose tip is at 0.13 - 0.042 = 0.088, and the smoke trails above
    /// it from 0.15 to 0.22.
    /// </summary>
    private static void ArtilleryShell(Sketch k)
    {
        float y = 0.13f;
        k.Blurred(4f, () => k.Line(0f, y + 0.02f, 0f, y + 0.09f, 0.012f, Palette.Smoke.Alpha(0.5f)));
        using var body = Shapes.RoundRect(-0.011f, y - 0.02f, 0.011f, y + 0.02f, 0.004f);
        k.Fill(body, Palette.Olive);
        using var nose = Shapes.Poly(-0.011f, y - 0.02f, 0f, y - 0.042f, 0.011f, y - 0.02f);
        k.Fill(nose, Palette.Bronze);
        using var fins = Shapes.Poly(-0.016f, y + 0.026f, 0.016f, y + 0.026f, 0.011f, y + 0.016f, -0.011f, y + 0.016f);
        k.Fill(fins, Palette.Iron);
        k.Stroke(body, 0.0015f, Palette.Outline);
    }

    private static void Lightning(Sketch k, float height, float width)
    {
        // One path is stroked three times, widest first; for width 0.004 the strokes are 0.016,
        // 0.0064 and 0.0028. In another order the wide strokes would cover the thin core. The last
        // point is at y = 0, so the bolt strikes the pivot.
        using var bolt = Shapes.Polyline(0.01f, height, -0.02f, height * 0.7f, 0.015f, height * 0.55f, -0.015f, height * 0.3f, 0.01f, height * 0.15f, -0.004f, 0f);
        k.Blurred(6f, () => k.Stroke(bolt, width * 4f, Palette.LightningGlow.Alpha(0.7f)));
        k.Stroke(bolt, width * 1.6f, Palette.LightningGlow);
        k.Stroke(bolt, width * 0.7f, Palette.Lightning);
        // Painted last to hide the bolt's cut-off top.
        using var cloud = Shapes.Ellipse(0f, height, 0.07f, 0.02f);
        k.Fill(cloud, Palette.Smoke.Darker(0.3f).Alpha(0.85f));
    }

    private static void AirStrike(Sketch k)
    {
        float y = 0.2f;
        // A falling bomb under the streak of the aircraft that dropped it.
        k.Blurred(3f, () => k.Line(-0.07f, y + 0.04f, 0.07f, y + 0.05f, 0.004f, SKColors.White.Alpha(0.7f)));
        using var bomb = Shapes.Ellipse(0f, y - 0.06f, 0.009f, 0.018f);
        k.Fill(bomb, Palette.Iron);
        k.Stroke(bomb, 0.0015f, Palette.Outline);
        using var fins = Shapes.Poly(-0.01f, y - 0.04f, 0.01f, y - 0.04f, 0.006f, y - 0.05f, -0.006f, y - 0.05f);
        k.Fill(fins, Palette.Ink);
    }

    /// <summary>
    /// Both forms share the column of light, 0.8 r wide to each side. With cross set, r does
    /// nothing else, because the disc and the plus have fixed sizes.
    /// </summary>
    private static void Heal(Sketch k, float r, bool cross)
    {
        float y = 0.1f;
        k.Blurred(10f, () =>
        {
            using var column = Shapes.Rect(-r * 0.8f, 0f, r * 0.8f, 0.18f);
            k.Fill(column, Palette.HealGlow.Alpha(0.45f));
        });
        if (cross)
        {
            using var flagBar = Shapes.Rect(-0.008f, y - 0.028f, 0.008f, y + 0.028f);
            using var flagArm = Shapes.Rect(-0.028f, y - 0.008f, 0.028f, y + 0.008f);
            using var plus = Shapes.Union(flagBar, flagArm);
            using var disc = Shapes.Circle(0f, y, 0.036f);
            k.Fill(disc, Palette.White);
            k.Stroke(disc, 0.002f, Palette.Outline);
            k.Fill(plus, Palette.Tile.Lighter(0.1f));
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            // i - 1 spreads the sparkles left, middle and right, and i % 2 lifts only the middle
            // one: for r = 0.06 they sit at x = -0.048, 0 and 0.048, at heights 0.1, 0.13 and 0.1.
            float x = (i - 1) * r * 0.8f, yy = y + (i % 2) * 0.03f;
            using var sparkle = Shapes.Star(x, yy, 0.014f, 0.004f, 4);
            k.Fill(sparkle, Palette.HealGlow);
        }
        // The centre is as high as the ellipse's half height, so the ring's lower edge rests on y
        // = 0.
        using var ring = Shapes.Ellipse(0f, 0.012f, r * 1.2f, 0.012f);
        k.Stroke(ring, 0.004f, Palette.Heal);
    }
}
