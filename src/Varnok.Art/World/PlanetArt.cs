/*
 * Paints the large pictures of the world, from the planet's ground, rivers and air to the sky and
 * the ground under towns, and adds them to an ArtBook. Register fixes each picture's bounds and
 * the painters draw inside them, many with sizes worked from Radius, so bounds and painter must be
 * changed together. Planet pictures have the planet's centre as origin, town pictures the surface
 * of the ground. Scattered detail comes from Scatter streams with fixed seeds. A stream hands out
 * its numbers in sequence, so adding or removing one Next call moves everything placed from it
 * afterwards.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Brokmoor.Varnok.Art.World;

/// <summary>
/// The round planet and its sky: the land disc with its grass rim, rivers laid out between the seats (one layout
/// for two and four players, one for three), clouds, fog banks, the glow of the atmosphere, stars and the town ground.
/// </summary>
public static class PlanetArt
{
    /// <summary>
    /// Taken from the building art so that ground and buildings share one size.
    /// </summary>
    public const float Radius = Buildings.BuildingArt.PlanetRadius;
    private const float Ppu = 300f;

    /// <summary>River mouths, in planet degrees: between the seats of two and four players, and of three players.</summary>
    public static readonly IReadOnlyList<float> DefaultRiverAngles = new[] { 45f, 135f, 225f, 315f };
    public static readonly IReadOnlyList<float> ThreePlayerRiverAngles = new[] { 60f, 180f, 300f };

    /// <summary>
    /// Register numbers the pictures from 0, giving planet/cloud_0 to planet/cloud_3, so a valid
    /// index is below this count. The fog pictures work the same way.
    /// </summary>
    public const int CloudCount = 4;
    public const int FogCount = 2;

    public static void Register(ArtBook book)
    {
        // The margin of 0.02 makes room for the grass tufts, which stand up to 0.012 above the
        // rim.
        float r = Radius + 0.02f;
        book.Add("planet/land", -r, -r, r, r, Ppu, Land);
        book.Add("planet/rivers_default", -r, -r, r, r, 200f, k => Rivers(k, DefaultRiverAngles, 11));
        book.Add("planet/rivers_three", -r, -r, r, r, 200f, k => Rivers(k, ThreePlayerRiverAngles, 23));
        // Must match the 0.5 in Atmosphere and Haze, whose gradients reach full transparency at
        // Radius + 0.5, just at the picture's edge.
        float a = Radius + 0.5f;
        book.Add("planet/atmosphere", -a, -a, a, a, 90f, Atmosphere);
        book.Add("planet/haze", -a, -a, a, a, 90f, Haze);
        for (int i = 0; i < CloudCount; i++)
        {
            // A for loop has a single i that all its lambdas would share. The copy gives each
            // callback its own number, even if the book runs it after the loop has moved on.
            int seed = i;
            book.Add("planet/cloud_" + i, -0.16f, -0.05f, 0.16f, 0.07f, 180f, k => Cloud(k, seed));
        }
        for (int i = 0; i < FogCount; i++)
        {
            int seed = i;
            book.Add("planet/fog_" + i, -0.3f, -0.04f, 0.3f, 0.06f, 160f, k => Fog(k, seed));
        }
        book.Add("sky/star", -0.02f, -0.02f, 0.02f, 0.02f, 400f, Star);
        book.Add("sky/moon", -0.14f, -0.14f, 0.14f, 0.14f, 300f, Moon);
        book.Add("town/ground", -0.7f, -0.06f, 0.7f, 0.03f, 240f, TownGround);
        // The picture hangs below the origin, from -FootingSize up to 0, the same rectangle that
        // Footing fills.
        book.Add(FootingSprite, -FootingSize * 0.5f, -FootingSize, FootingSize * 0.5f, 0f, 240f, Footing);
    }

    /// <summary>
    /// Order matters here: ground colours, trees, the rim over them, and the light and shade of the
    /// sphere last, so that it falls on everything inside the disc.
    /// </summary>
    private static void Land(Sketch k)
    {
        float r = Radius;
        using var disc = Shapes.Circle(0f, 0f, r);
        // Meadows lit from the upper left, with forests, heath and rock laid out by noise.
        k.FillRadial(disc, new SKPoint(-r * 0.3f, r * 0.3f), r * 1.4f, new[] { Palette.GrassLight, Palette.Grass, Palette.GrassDark });
        k.Patches(disc, Palette.GrassLight.Mix(Palette.Straw, 0.35f), 0.35f, 0.56f, 305);
        k.Patches(disc, Palette.GrassDark.Darker(0.15f), 0.28f, 0.52f, 301);
        k.Patches(disc, Palette.Rock.Mix(Palette.GrassDark, 0.2f), 0.2f, 0.64f, 306);
        k.Grain(disc, 0.3f, 0.04f, 302, 4);
        // Clumps of trees, thicker where the forests are.
        var rng = new Scatter(302);
        for (int i = 0; i < 160; i++)
        {
            // The square root spreads the trees evenly over the area; without it they would crowd
            // the centre. A draw of 0.25 gives half the reach, and that inner half does hold a
            // quarter of the area. The factor 0.9 keeps them off the rim.
            float ang = rng.Next() * MathF.Tau, dist = r * MathF.Sqrt(rng.Next()) * 0.9f;
            float x = MathF.Cos(ang) * dist, y = MathF.Sin(ang) * dist, size = 0.012f + rng.Next() * 0.012f;
            using var shadow = Shapes.Circle(x + size * 0.3f, y - size * 0.3f, size);
            k.Fill(shadow, SKColors.Black.Alpha(0.2f));
            using var crown = Shapes.Circle(x, y, size);
            k.FillRadial(crown, new SKPoint(x - size * 0.3f, y + size * 0.3f), size * 1.3f, new[] { Palette.Grass.Lighter(0.15f), Palette.GrassDark.Darker(0.2f) });
        }
        // The rim: a bank of earth under a band of bright turf, with tufts standing out.
        using var bank = Shapes.Sector(0f, 0f, r - 0.045f, r, 0f, 360f, 180);
        k.Fill(bank, Palette.Soil);
        k.Grain(bank, 0.4f, 0.008f, 303);
        using var turf = Shapes.Sector(0f, 0f, r - 0.022f, r, 0f, 360f, 180);
        // The stops are fractions of r measured from the planet's centre, which squeezes all three
        // colours into the outer 0.022 where the turf lies.
        k.FillRadial(turf, new SKPoint(0f, 0f), r, new[] { Palette.GrassDark, Palette.Grass, Palette.GrassLight }, new[] { (r - 0.022f) / r, (r - 0.008f) / r, 1f });
        k.Grain(turf, 0.4f, 0.006f, 304);
        for (int i = 0; i < 360; i += 2)
        {
            // One tuft for every two degrees, shifted by less than one, so neighbours never swap
            // places. The stream carries on from the trees, so changing their number also changes
            // the tufts.
            float ang = (i + rng.Next()) * MathF.PI / 180f;
            float len = 0.005f + rng.Next() * 0.007f;
            k.Line(MathF.Cos(ang) * (r - 0.002f), MathF.Sin(ang) * (r - 0.002f), MathF.Cos(ang + 0.004f) * (r + len), MathF.Sin(ang + 0.004f) * (r + len),
                0.0026f, Palette.GrassLight.Mix(Palette.Grass, rng.Next()));
        }
        // Shade the far side and light the near: a sphere, not a coin.
        k.FillRadial(disc, new SKPoint(-r * 0.35f, r * 0.35f), r * 1.55f, new[] { SKColors.White.Alpha(0.14f), SKColors.Transparent, SKColors.Black.Alpha(0.42f) },
            new[] { 0f, 0.5f, 1f });
    }

    private static void Rivers(Sketch k, IReadOnlyList<float> angles, int seed)
    {
        float r = Radius;
        var rng = new Scatter(seed);
        // Adding 90 turns a planet angle into the usual one measured from the right: 45 becomes
        // 135, the upper left. The rivers share one stream, so each gets its own length and bends,
        // and a new angle put in front would reshape those after it.
        foreach (float planetAngle in angles)
        {
            // Planet angles count counter-clockwise from up.
            float t = (planetAngle + 90f) * MathF.PI / 180f;
            using var river = new Contour();
            // Between 0.5 and 0.64 of the radius, so a river ends well short of the centre.
            float depth = r * (0.5f + rng.Next() * 0.14f);
            const int steps = 28;
            float wobble = (rng.Next() - 0.5f) * 0.5f;
            var points = new SKPoint[steps + 1];
            for (int i = 0; i <= steps; i++)
            {
                float f = i / (float)steps;
                float dist = r + 0.004f - depth * f;
                // The square root of f is 0 at the mouth, which holds the river to its exact angle
                // at the rim and lets the bends widen inland. The wobble only shifts where the
                // wave begins.
                float side = MathF.Sin(f * MathF.PI * 3.1f + wobble * 6f) * 0.11f * MathF.Sqrt(f);
                // Dividing by the distance turns a sideways length into an angle, so bends keep
                // their width nearer the centre. The floor of 0.1 keeps the division from blowing
                // up there.
                float a = t + side / MathF.Max(dist, 0.1f);
                points[i] = new SKPoint(MathF.Cos(a) * dist, MathF.Sin(a) * dist);
            }
            river.MoveTo(points[0].X, points[0].Y);
            for (int i = 1; i < points.Length; i++) river.LineTo(points[i].X, points[i].Y);
            k.Blurred(3f, () => k.Stroke(river, 0.085f, Palette.GrassDark.Alpha(0.6f)));
            // Each stroke is narrower than the one before and leaves a strip of it showing: sand
            // for the banks, then dark, mid and light water.
            k.Stroke(river, 0.062f, Palette.Sand.Alpha(0.9f));
            k.Stroke(river, 0.048f, Palette.WaterDark);
            k.Stroke(river, 0.034f, Palette.Water);
            k.Stroke(river, 0.008f, Palette.WaterLight.Alpha(0.7f));
            var end = points[^1];
            // Laid over the river's last point to hide its end. The water on top is smaller by
            // 0.015 and 0.013, which leaves a sandy shore.
            using var lake = Shapes.Ellipse(end.X, end.Y, 0.1f, 0.075f);
            k.Fill(lake, Palette.Sand.Alpha(0.9f));
            using var water = Shapes.Ellipse(end.X, end.Y, 0.085f, 0.062f);
            k.FillRadial(water, new SKPoint(end.X - 0.01f, end.Y + 0.01f), 0.06f, new[] { Palette.WaterLight, Palette.Water, Palette.WaterDark });
        }
    }

    private static void Atmosphere(Sketch k)
    {
        float r = Radius;
        using var glow = Shapes.Circle(0f, 0f, r + 0.5f);
        // Stops are radii divided by the gradient's own radius. The first is at the rim, so the
        // whole disc inside it has the strongest colour, not just a ring outside.
        k.FillRadial(glow, new SKPoint(0f, 0f), r + 0.5f, new[]
        {
            Palette.WaterLight.Alpha(0.55f), Palette.WaterLight.Alpha(0.3f), Palette.Water.Alpha(0.08f), SKColors.Transparent,
        }, new[] { r / (r + 0.5f), (r + 0.08f) / (r + 0.5f), (r + 0.3f) / (r + 0.5f), 1f });
    }

    /// <summary>A veil of haze round the rim, thickening as the camera draws back.</summary>
    private static void Haze(Sketch k)
    {
        float r = Radius;
        using var veil = Shapes.Circle(0f, 0f, r + 0.5f);
        // Unlike the atmosphere this starts transparent, at 0.05 inside the rim, so the middle of
        // the planet stays clear. It peaks 0.05 outside the rim.
        k.FillRadial(veil, new SKPoint(0f, 0f), r + 0.5f, new[]
        {
            SKColors.Transparent, SKColors.White.Alpha(0.35f), SKColors.White.Alpha(0.12f), SKColors.Transparent,
        }, new[] { (r - 0.05f) / (r + 0.5f), (r + 0.05f) / (r + 0.5f), (r + 0.2f) / (r + 0.5f), 1f });
    }

    private static void Cloud(Sketch k, int seed)
    {
        var rng = new Scatter(400 + seed);
        k.Shadowed(0f, -3f, 4f, SKColors.Black.Alpha(0.18f), () =>
        {
            // Seeds 0 to 3 give 4, 5, 6 and 4 puffs. With at least four, the division by puffs - 1
            // below can't be by zero.
            int puffs = 4 + seed % 3;
            for (int i = 0; i < puffs; i++)
            {
                float x = -0.11f + 0.22f * i / (puffs - 1) + (rng.Next() - 0.5f) * 0.02f;
                // The random part shrinks away from the middle, to 0.56 of its size at x = 0.11,
                // so a cloud tends to be tallest in the centre.
                float rad = 0.028f + rng.Next() * 0.025f * (1f - MathF.Abs(x) * 4f);
                using var puff = Shapes.Circle(x, rad * 0.6f, rad);
                k.FillRadial(puff, new SKPoint(x - rad * 0.3f, rad), rad * 1.4f, new[] { SKColors.White, new SKColor(0xdd, 0xe6, 0xf0) });
            }
        });
    }

    private static void Fog(Sketch k, int seed)
    {
        k.Blurred(10f, () =>
        {
            // The seed is used directly: 0 gives a half height of 0.025 and a wisp to the right at
            // 0.08, 1 gives 0.03 and a wisp to the left at -0.04.
            using var bank = Shapes.Ellipse(0f, 0.01f, 0.26f, 0.025f + seed * 0.005f);
            k.Fill(bank, SKColors.White.Alpha(0.5f));
            using var wisp = Shapes.Ellipse(0.08f - seed * 0.12f, 0.025f, 0.12f, 0.015f);
            k.Fill(wisp, SKColors.White.Alpha(0.35f));
        });
    }

    private static void Star(Sketch k)
    {
        using var glow = Shapes.Circle(0f, 0f, 0.018f);
        k.FillRadial(glow, new SKPoint(0f, 0f), 0.018f, new[] { SKColors.White, SKColors.White.Alpha(0.3f), SKColors.Transparent }, new[] { 0f, 0.25f, 1f });
        using var spikes = Shapes.Star(0f, 0f, 0.016f, 0.003f, 4);
        k.Fill(spikes, SKColors.White.Alpha(0.8f));
    }

    private static void Moon(Sketch k)
    {
        const float r = 0.12f;
        using var disc = Shapes.Circle(0f, 0f, r);
        k.FillRadial(disc, new SKPoint(-r * 0.35f, r * 0.35f), r * 1.6f, new[] { new SKColor(0xd9, 0xd4, 0xc8), new SKColor(0x5a, 0x57, 0x55) });
        k.Grain(disc, 0.4f, 0.02f, 501);
        var rng = new Scatter(502);
        for (int i = 0; i < 7; i++)
        {
            float x = (rng.Next() - 0.5f) * r * 1.4f, y = (rng.Next() - 0.5f) * r * 1.4f;
            // Drops craters centred more than about 0.775 r out; the corner at 0.7 r, 0.7 r gives
            // 0.98 r² and is skipped. Seven is thus the upper limit, and a skipped one draws no
            // size from the stream.
            if (x * x + y * y > r * r * 0.6f) continue;
            using var crater = Shapes.Circle(x, y, 0.01f + rng.Next() * 0.02f);
            k.Fill(crater, SKColors.Black.Alpha(0.18f));
        }
    }

    /// <summary>
    /// The stone terrace a town add-on stands on, its top at the sprite's origin; the view stretches it to the
    /// add-on's width and height above the ground.
    /// </summary>
    public const string FootingSprite = "town/footing";

    /// <summary>Width and height of the terrace picture, before the view stretches it.</summary>
    public const float FootingSize = 0.2f;

    private static void Footing(Sketch k)
    {
        const float s = FootingSize;
        Buildings.Structures.Wall(k, -s * 0.5f, -s, s * 0.5f, 0f, Buildings.WallKind.Stone, 611);
        // Centred 0.002 below the top with a width of 0.004, the line ends exactly at y = 0.
        k.Line(-s * 0.5f, -0.002f, s * 0.5f, -0.002f, 0.004f, Palette.StoneDark);
    }

    private static void TownGround(Sketch k)
    {
        // A paved band on the rim under a town, following the curve of the ground.
        float r = Radius;
        const float half = 27f;
        // The circle's centre is at -r, which puts the top of the rim at the origin. Angles here
        // count from the right, so 90 is straight up and the band spans 63 to 117 degrees.
        using var bank = Shapes.Sector(0f, -r, r - 0.05f, r + 0.006f, 90f - half, 90f + half, 96);
        k.Fill(bank, Palette.Soil.Lighter(0.1f));
        k.Grain(bank, 0.4f, 0.006f, 601);
        using var road = Shapes.Sector(0f, -r, r - 0.004f, r + 0.006f, 90f - half + 1f, 90f + half - 1f, 96);
        k.Fill(road, Palette.Stone.Lighter(0.1f));
        // Draws the joints between paving stones, about 87 of them, across the road's full
        // thickness. The limits repeat the road's, one degree inside the bank at each end;
        // subtracting r moves the points to the same centre.
        for (float a = 90f - half + 1f; a < 90f + half - 1f; a += 0.6f)
        {
            float t = a * MathF.PI / 180f;
            k.Line(MathF.Cos(t) * (r - 0.004f), MathF.Sin(t) * (r - 0.004f) - r, MathF.Cos(t) * (r + 0.006f), MathF.Sin(t) * (r + 0.006f) - r, 0.0008f, Palette.StoneDark);
        }
    }

    /// <summary>A repeatable stream of numbers in [0, 1) for placing decoration; the same seed scatters the same way.</summary>
    internal struct Scatter
    {
        /// <summary>
        /// Changes with every Next, so a copy of the struct goes on as a separate stream from the
        /// same point. It must not be 0: shifting and combining zero gives zero, and Next would
        /// return 0 for ever, as it does for a default Scatter.
        /// </summary>
        private uint _state;

        /// <summary>
        /// The multiplication is meant to wrap at 32 bits and sets neighbouring seeds far apart.
        /// The added constant gives seed 0 a state other than zero.
        /// </summary>
        public Scatter(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Next()
        {
            unchecked
            {
                _state ^= _state << 13;
                _state ^= _state >> 17;
                _state ^= _state << 5;
                // Keeps the low 24 bits, which a float holds exactly. The largest result is
                // 0xFFFFFF / 0x1000000, just under 1, so rounding never produces 1 itself.
                return (_state & 0xFFFFFF) / (float)0x1000000;
            }
        }
    }
}
