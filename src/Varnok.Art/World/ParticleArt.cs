/*
 * Fills an ArtBook with the pictures used for particles and publishes their keys as constants, so
 * that other code can ask for a picture by the name it was added under. Register does this in a
 * series of Add calls, none of which uses another's result. Painters layer from back to front, so
 * a blurred glow goes down before the sharp core that lies on it. Lobes is the one helper and
 * supplies the smoke's outline. Shapes are disposed when the callback that made them ends, so a
 * nested Blurred or Outlined callback must have run by then.
 */
using System;
using SkiaSharp;
using Stage.Rendering;

namespace Brokmoor.Varnok.Art.World;

/// <summary>
/// The pictures particles are drawn with. Each is painted one unit across round its centre (a particle's size sets
/// its width on the planet), in white and greys so the emitter's colour tints it, with soft edges that fade out
/// before the picture's border. Streaks (sparks, bolts, arrows) are painted upright: their top leads when drawn
/// along their velocity.
/// </summary>
public static class ParticleArt
{
    /// <summary>
    /// Each key has one Add call in Register. As constants they are compiled into the assemblies
    /// that use them, so after changing a key those must be rebuilt too.
    /// </summary>
    public const string Spark = "fx/spark";
    public const string Smoke = "fx/smoke";
    public const string Debris = "fx/debris";
    public const string Flare = "fx/flare";
    public const string Ring = "fx/ring";
    public const string Halo = "fx/halo";
    public const string Bolt = "fx/bolt";
    public const string Cross = "fx/cross";
    public const string Beam = "fx/beam";
    public const string Flame = "fx/flame";
    public const string Scorch = "fx/scorch";
    public const string Arrow = "fx/arrow";
    public const string Jet = "fx/jet";

    /// <summary>
    /// Base scale; Bolt passes one and a half times this, and Halo, Scorch, Arrow and Jet twice.
    /// </summary>
    private const float Ppu = 96f;

    public static void Register(ArtBook book)
    {
        book.Add(Spark, -0.125f, -0.5f, 0.125f, 0.5f, Ppu, k =>
        {
            k.Blurred(3f, () =>
            {
                using var glow = Shapes.Ellipse(0f, 0f, 0.06f, 0.4f);
                k.Fill(glow, SKColors.White.WithAlpha(150));
            });
            // The core is centred at 0.04 and runs from -0.26 to 0.34, so the bright part sits
            // toward the leading top.
            using var core = Shapes.Ellipse(0f, 0.04f, 0.022f, 0.3f);
            k.Fill(core, SKColors.White);
        });

        book.Add(Smoke, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            // A billow: overlapping lobes, blurred into one soft puff, with a grain of light and shade.
            using var puff = Lobes(0.3f, 911);
            k.Blurred(5f, () => k.FillRadial(puff, new SKPoint(-0.06f, 0.08f), 0.42f,
                new[] { SKColors.White, new SKColor(222, 222, 222), new SKColor(190, 190, 190, 200) }));
            // Applied after the blur and outside it, so the grain keeps its detail instead of
            // being smeared with the puff.
            k.Grain(puff, 0.3f, 0.1f, 913);
        });

        book.Add(Debris, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            using var chip = Shapes.Poly(-0.36f, -0.1f, -0.18f, 0.3f, 0.12f, 0.38f, 0.38f, 0.08f, 0.22f, -0.3f, -0.12f, -0.36f);
            k.FillRadial(chip, new SKPoint(-0.1f, 0.15f), 0.5f, new[] { new SKColor(240, 240, 240), new SKColor(150, 150, 150) });
            k.Grain(chip, 0.4f, 0.08f, 921);
            // Stroked last so the grain doesn't break up the dark edge. Half the line's width lies
            // outside the chip, taking its right corner from 0.38 to about 0.405.
            k.Stroke(chip, 0.05f, new SKColor(60, 60, 60));
        });

        book.Add(Flare, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            k.Blurred(6f, () =>
            {
                using var glow = Shapes.Circle(0f, 0f, 0.22f);
                k.Fill(glow, SKColors.White.WithAlpha(140));
            });
            k.Blurred(1.5f, () =>
            {
                // The rays reach 0.46 of the 0.5 available, so they get only a light blur; the
                // wide blur is kept for the smaller glow of radius 0.22.
                using var rays = Shapes.Star(0f, 0f, 0.46f, 0.05f, 4);
                k.Fill(rays, SKColors.White);
            });
            using var core = Shapes.Circle(0f, 0f, 0.07f);
            k.Fill(core, SKColors.White);
        });

        book.Add(Ring, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            // The wide soft stroke spreads 0.04 to each side of the circle, out to 0.42, leaving
            // 0.08 for the blur before the border.
            using var ring = Shapes.Circle(0f, 0f, 0.38f);
            k.Blurred(3f, () => k.Stroke(ring, 0.08f, SKColors.White.WithAlpha(170)));
            k.Stroke(ring, 0.025f, SKColors.White);
        });

        // A ring lying on the ground, seen from the side.
        book.Add(Halo, -0.5f, -0.14f, 0.5f, 0.14f, Ppu * 2f, k =>
        {
            // Flattened to 0.44 by 0.085, the ellipse leaves about 0.06 on each side for the
            // blurred strokes. A faint fill keeps the inside from being empty.
            using var halo = Shapes.Ellipse(0f, 0f, 0.44f, 0.085f);
            k.Blurred(4f, () => k.Fill(halo, SKColors.White.WithAlpha(60)));
            k.Blurred(2f, () => k.Stroke(halo, 0.03f, SKColors.White.WithAlpha(200)));
            k.Stroke(halo, 0.01f, SKColors.White);
        });

        book.Add(Bolt, -0.16f, -0.6f, 0.16f, 0.6f, Ppu * 1.5f, k =>
        {
            using var bolt = Shapes.Polyline(0.02f, 0.56f, -0.06f, 0.36f, 0.04f, 0.22f, -0.07f, 0.02f, 0.03f, -0.14f, -0.05f, -0.34f, 0.01f, -0.56f);
            // The branch starts on the bolt's fourth point and the fork below on its third. Move
            // one of those points and the matching side arm comes loose.
            using var branch = Shapes.Polyline(-0.07f, 0.02f, -0.11f, -0.1f, -0.09f, -0.22f);
            using var fork = Shapes.Polyline(0.04f, 0.22f, 0.1f, 0.12f, 0.12f, 0.02f);
            var glow = new SKColor(150, 200, 255);
            k.Blurred(6f, () =>
            {
                k.Stroke(bolt, 0.06f, glow.WithAlpha(170));
                k.Stroke(branch, 0.04f, glow.WithAlpha(120));
            });
            k.Stroke(bolt, 0.024f, glow);
            k.Stroke(branch, 0.014f, glow);
            k.Stroke(fork, 0.012f, glow);
            // The white centre goes on last and is thinner than the blue stroke of 0.024, so blue
            // stays visible along both sides.
            k.Stroke(bolt, 0.01f, SKColors.White);
        });

        book.Add(Cross, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            using var bar = Shapes.RoundRect(-0.11f, -0.32f, 0.11f, 0.32f, 0.05f);
            using var arm = Shapes.RoundRect(-0.32f, -0.11f, 0.32f, 0.11f, 0.05f);
            // Joined into one path before painting: stroking the bars separately would draw grey
            // lines through the middle, and the half-transparent glow would double where they
            // overlap.
            using var plus = Shapes.Union(bar, arm);
            k.Blurred(6f, () => k.Fill(plus, SKColors.White.WithAlpha(150)));
            k.Fill(plus, SKColors.White);
            k.Stroke(plus, 0.03f, new SKColor(200, 200, 200));
        });

        // A column of light standing on the ground: brightest at its foot, gone at its top.
        book.Add(Beam, -0.2f, -0.5f, 0.2f, 0.5f, Ppu, k => k.Blurred(5f, () =>
        {
            using var column = Shapes.Rect(-0.1f, -0.44f, 0.1f, 0.46f);
            // The two heights match the column's own foot and top, so the fade uses its full
            // range: alpha 230 at -0.44, about 115 halfway up, 0 at 0.46.
            k.FillVertical(column, SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0), -0.44f, 0.46f);
        }));

        book.Add(Flame, -0.5f, -0.5f, 0.5f, 0.5f, Ppu, k =>
        {
            using var tongue = new Contour();
            // Drawn clockwise from the tip in three curves: down the right side, across the
            // rounded foot and back up the left. The left control points mirror the right ones, so
            // a change to one side needs the same change on the other.
            tongue.MoveTo(0f, 0.44f);
            tongue.CubicTo(0.08f, 0.2f, 0.34f, 0.02f, 0.3f, -0.16f);
            tongue.CubicTo(0.26f, -0.38f, -0.26f, -0.38f, -0.3f, -0.16f);
            tongue.CubicTo(-0.34f, 0.02f, -0.08f, 0.2f, 0f, 0.44f);
            tongue.Close();
            k.Blurred(3f, () => k.FillRadial(tongue, new SKPoint(0f, -0.14f), 0.5f,
                new[] { SKColors.White, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(40) }, new[] { 0f, 0.45f, 1f }));
        });

        // A burnt patch of ground, dark and ragged.
        book.Add(Scorch, -0.5f, -0.16f, 0.5f, 0.16f, Ppu * 2f, k =>
        {
            using var patch = Shapes.Ellipse(0f, 0f, 0.42f, 0.1f);
            // The gradient is a circle of radius 0.42 but the patch is only 0.1 high to each side.
            // It fades to nothing at the left and right ends, while the upper and lower edges are
            // reached at about 0.24 of the gradient, still dark, and are softened by the blur
            // alone.
            k.Blurred(4f, () => k.FillRadial(patch, new SKPoint(0f, 0f), 0.42f,
                new[] { new SKColor(20, 16, 12, 230), new SKColor(30, 24, 18, 150), new SKColor(40, 32, 24, 0) }));
            k.Patches(patch, new SKColor(10, 8, 6, 120), 0.06f, 0.5f, 931);
        });

        // An arrow pointing up, head first, as it flies when drawn along its velocity.
        book.Add(Arrow, -0.09f, -0.5f, 0.09f, 0.5f, Ppu * 2f, k => k.Outlined(1.5f, Palette.Outline.Alpha(0.8f), () =>
        {
            // The shaft runs to 0.36, past the head's base at 0.32, so no gap shows between them.
            k.Line(0f, -0.42f, 0f, 0.36f, 0.03f, Palette.WoodLight);
            using var head = Shapes.Poly(-0.06f, 0.32f, 0f, 0.47f, 0.06f, 0.32f);
            k.Fill(head, Palette.Steel);
            using var fletch = Shapes.Poly(0f, -0.28f, 0.07f, -0.44f, 0f, -0.39f, -0.07f, -0.44f);
            k.Fill(fletch, Palette.White);
        }));
        // A jet seen from above, nose up: swept wings, tail planes and a canopy, in greys with a dark outline.
        book.Add(Jet, -0.5f, -0.5f, 0.5f, 0.5f, Ppu * 2f, k => k.Outlined(1.5f, Palette.Outline.Alpha(0.8f), () =>
        {
            // Wings and tail come first because the body is painted over their inner ends; the
            // canopy then goes on top of the body.
            using var wings = Shapes.Poly(0f, 0.16f, 0.44f, -0.12f, 0.44f, -0.2f, 0.06f, -0.08f, -0.06f, -0.08f, -0.44f, -0.2f, -0.44f, -0.12f);
            k.FillVertical(wings, new SKColor(200, 204, 210), new SKColor(120, 126, 136), 0.16f, -0.2f);
            using var tail = Shapes.Poly(0f, -0.24f, 0.18f, -0.4f, 0.18f, -0.46f, 0.04f, -0.42f, -0.04f, -0.42f, -0.18f, -0.46f, -0.18f, -0.4f);
            k.Fill(tail, new SKColor(150, 156, 166));
            using var body = Shapes.Poly(0f, 0.48f, 0.05f, 0.3f, 0.06f, -0.42f, 0f, -0.47f, -0.06f, -0.42f, -0.05f, 0.3f);
            k.FillVertical(body, new SKColor(230, 232, 236), new SKColor(140, 146, 156), 0.48f, -0.47f);
            using var canopy = Shapes.Ellipse(0f, 0.26f, 0.025f, 0.07f);
            k.Fill(canopy, new SKColor(60, 70, 90));
        }));
    }

    /// <summary>A round cluster of lobes about <paramref name="radius"/> across, the same for the same seed.</summary>
    private static SKPath Lobes(float radius, int seed)
    {
        // The returned path belongs to the caller, which must dispose it. The central circle makes
        // sure the lobes merge round a filled middle.
        var path = Shapes.Circle(0f, 0f, radius * 0.8f);
        for (int i = 0; i < 6; i++)
        {
            // Lobes stand 60 degrees apart, each turned by its own noise value. Rows 0, 1 and 2 of
            // the lattice give separate values for angle, distance and size.
            float a = i * MathF.PI / 3f + Noise.Lattice(i, 0, seed) * 0.6f;
            float d = radius * (0.45f + Noise.Lattice(i, 1, seed) * 0.2f);
            // For radius 0.3, a noise value of 0 gives a lobe reaching 0.135 + 0.12 = 0.255 from
            // the centre, and a value of 1 gives 0.195 + 0.18 = 0.375.
            float r = radius * (0.4f + Noise.Lattice(i, 2, seed) * 0.2f);
            using var lobe = Shapes.Circle(MathF.Cos(a) * d, MathF.Sin(a) * d, r);
            // Union returns a new path, so the old one is disposed before it is replaced;
            // otherwise each round would leave a native path behind.
            var union = Shapes.Union(path, lobe);
            path.Dispose();
            path = union;
        }
        return path;
    }
}
