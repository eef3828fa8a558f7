/*
 * Paints small shapes into bitmaps and checks single pixels for coverage, edge softness,
 * gradients, outlines, strokes and noise. Those tests chain calls on a new Painter and read the
 * result from Target, while the blending and colour bleeding tests work on a Bitmap directly.
 * Pixel (x, y) is sampled at its centre, (x + 0.5, y + 0.5), which explains the half-pixel offsets
 * in the coordinates.
 */
using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class PainterTests
{
    /// <summary>
    /// Lets the tests compare stored pixels with Assert.Equal, since no rounding comes between the
    /// float and byte channels.
    /// </summary>
    private static readonly Color Fill = Color.FromBytes(204, 51, 26); // exactly representable in bytes

    /// <summary>
    /// The names select a shape in Make. Probe pixels lie well away from the soft edge: for the
    /// ring, pixel (32, 8) has its centre about 23.5 from the middle, between radii 20 and 28,
    /// while (32, 32) falls in the hole.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Shapes => new()
    {
        // shape, an inside pixel (x, y), an outside pixel (x, y), on a 64x64 picture
        { "circle", 32, 32, 60, 32 },
        { "ellipse", 50, 32, 32, 10 },
        { "rounded rect", 12, 12, 3, 3 },
        { "concave polygon", 14, 50, 50, 20 },
        { "segment", 32, 32, 32, 50 },
        { "ring", 32, 8, 32, 32 },
        { "subtract", 10, 32, 32, 32 },
    };

    private static Shape Make(string name) => name switch
    {
        "circle" => Shape.Circle(new Vector2(32, 32), 20),
        "ellipse" => Shape.Ellipse(new Vector2(32, 32), new Vector2(28, 10)),
        "rounded rect" => Shape.Rectangle(new RectF(2, 2, 60, 60), 12),
        // An L: the notch at the top right is outside.
        "concave polygon" => Shape.Polygon(new(4, 4), new(28, 4), new(28, 40), new(60, 40), new(60, 60), new(4, 60)),
        "segment" => Shape.Segment(new Vector2(4, 32), new Vector2(60, 32), 8),
        "ring" => Shape.Ring(new Vector2(32, 32), 20, 28),
        "subtract" => Shape.Circle(new Vector2(32, 32), 28).Subtract(Shape.Circle(new Vector2(32, 32), 14)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FillCoversTheInsideOnly(string shape, int ix, int iy, int ox, int oy)
    {
        var p = new Painter(64, 64).Fill(Make(shape), Fill);
        Assert.Equal(Fill, p.Target.GetPixel(ix, iy));
        Assert.Equal(0, p.Target.GetAlpha(ox, oy));
    }

    [Fact]
    public void EdgesAreSmoothAndHardEdgesAreNot()
    {
        // A circle of radius 10.5 about (16, 16): pixel 26 has its centre at 26.5, right on the edge.
        var smooth = new Painter(32, 32).Fill(Shape.Circle(new Vector2(16, 16), 10.5f), Fill).Target;
        byte edge = smooth.GetAlpha(26, 16);
        // An edge through the pixel's centre covers about half of it, so alpha is near 127.
        // Coverage lowers alpha only; the red byte keeps its full value.
        Assert.InRange(edge, 100, 155);
        Assert.Equal(Fill.WithAlpha(1f).R8, smooth.GetPixel(26, 16).R8);

        var hard = new Painter(32, 32).Fill(Shape.Circle(new Vector2(16, 16), 10.4f), Fill, softness: 0f).Target;
        // With no softness a pixel is in or out by its centre: 26.5 lies beyond the edge at 26.4,
        // 25.5 lies within it.
        Assert.Equal(0, hard.GetAlpha(26, 16));
        Assert.Equal(255, hard.GetAlpha(25, 16));
    }

    [Fact]
    public void LinearGradientRunsFromStartToEnd()
    {
        var from = new Color(1f, 0f, 0f);
        var to = new Color(0f, 0f, 1f);
        // The gradient runs between the centres of pixels 0 and 100, so those two get the pure end
        // colours and pixel 50 gets exactly halfway, about 128 in red and blue.
        var b = new Painter(101, 4)
            .Fill(Shape.Rectangle(new RectF(0, 0, 101, 4)), Paint.Linear(new Vector2(0.5f, 0), new Vector2(100.5f, 0), new Gradient(from, to)), softness: 0f)
            .Target;
        Assert.Equal(from, b.GetPixel(0, 1));
        Assert.Equal(to, b.GetPixel(100, 1));
        var mid = b.GetPixel(50, 1);
        Assert.InRange((int)mid.R8, 127, 129);
        Assert.InRange((int)mid.B8, 127, 129);
    }

    [Fact]
    public void RadialGradientStopsAreHonoured()
    {
        var g = new Gradient((0f, Color.White), (0.5f, Color.Red), (1f, Color.Black));
        // Positions outside 0 to 1 take the nearest end stop.
        Assert.Equal(Color.White, g.Evaluate(-1f));
        Assert.Equal(Color.Red, g.Evaluate(0.5f));
        Assert.Equal(Color.Black, g.Evaluate(2f));
        var b = new Painter(41, 41).Fill(Shape.Circle(new Vector2(20.5f), 20), Paint.Radial(new Vector2(20.5f), 20, g)).Target;
        Assert.Equal(Color.White, b.GetPixel(20, 20));
        // Pixel 30 has its centre at 30.5, 10 from the middle of a radius of 20, which is the stop
        // at 0.5.
        Assert.Equal(Color.Red, b.GetPixel(30, 20));
    }

    [Fact]
    public void BlendingIsSourceOver()
    {
        var b = new Bitmap(1, 1);
        b.SetPixel(0, 0, Color.Blue);
        // Half red over opaque blue leaves 0.5 of each, about 128, and alpha 0.5 + 1 × 0.5 = 1.
        b.BlendPixel(0, 0, new Color(1f, 0f, 0f, 0.5f));
        var c = b.GetPixel(0, 0);
        Assert.InRange((int)c.R8, 127, 129);
        Assert.Equal(0, c.G8);
        Assert.InRange((int)c.B8, 127, 129);
        Assert.Equal(255, c.A8);

        // Over a transparent pixel the colour stays, only the alpha is partial.
        var t = new Bitmap(1, 1);
        t.BlendPixel(0, 0, new Color(0f, 1f, 0f, 0.25f));
        Assert.Equal(new Color(0f, 1f, 0f).G8, t.GetPixel(0, 0).G8);
        Assert.InRange((int)t.GetAlpha(0, 0), 63, 65);
    }

    [Fact]
    public void OutlineSurroundsWhatIsPaintedAndStaysBehindIt()
    {
        var outline = new Color(0f, 0f, 0f);
        // Outline works from what is already painted, so it comes after Fill. The hard-edged
        // rectangle covers pixels 10 to 29, which makes pixel 7 the third one outside it.
        var b = new Painter(40, 40)
            .Fill(Shape.Rectangle(new RectF(10, 10, 20, 20)), Fill, softness: 0f)
            .Outline(3f, outline)
            .Target;
        Assert.Equal(Fill, b.GetPixel(20, 20));            // inside: the fill, unchanged
        Assert.Equal(Fill, b.GetPixel(10, 20));            // the shape's own edge pixel
        Assert.Equal(outline, b.GetPixel(8, 20));          // 2 px outside
        Assert.Equal(outline, b.GetPixel(7, 20));          // 3 px outside
        Assert.Equal(0, b.GetAlpha(4, 20));                // 6 px outside: untouched
        Assert.Equal(0, b.GetAlpha(0, 0));
    }

    [Fact]
    public void StrokeDrawsAlongTheEdge()
    {
        var b = new Painter(64, 64).Stroke(Shape.Circle(new Vector2(32, 32), 20), 4f, Fill).Target;
        // Pixel 52 has its centre about 20.5 from the middle, within the band around radius 20;
        // the middle itself and pixel 60, at about 28.5, are clear of it.
        Assert.Equal(Fill, b.GetPixel(52, 32));
        Assert.Equal(0, b.GetAlpha(32, 32));
        Assert.Equal(0, b.GetAlpha(60, 32));
    }

    [Fact]
    public void NoiseIsRepeatableBoundedAndKeepsAlpha()
    {
        Bitmap Paint(int seed) => new Painter(48, 48)
            .Fill(Shape.Circle(new Vector2(24, 24), 20), new Color(0.5f, 0.5f, 0.5f))
            .AddNoise(0.2f, 6f, seed)
            .Target;

        var a = Paint(1);
        Assert.Equal(a.Pixels, Paint(1).Pixels);
        Assert.NotEqual(a.Pixels, Paint(2).Pixels);

        int min = 255, max = 0;
        for (int y = 0; y < 48; y++)
        for (int x = 0; x < 48; x++)
        {
            // Soft edge and outside pixels are left out, so that only fully painted grey sets the
            // range.
            if (a.GetAlpha(x, y) < 255) continue;
            int v = a.GetPixel(x, y).R8;
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        // In bytes the limits are 102 and 153. The inner bounds, 127 and 129, also demand that the
        // noise both darkens and brightens the grey of about 128.
        Assert.InRange(min, 100, 127);   // 0.5 × (1 − 0.2) = 0.4 at the darkest
        Assert.InRange(max, 129, 155);   // 0.5 × (1 + 0.2) = 0.6 at the brightest
        Assert.Equal(0, a.GetAlpha(0, 0));
        Assert.Equal(255, a.GetAlpha(24, 24));

        for (int i = 0; i < 200; i++)
            Assert.InRange(Noise.Fractal(i * 0.37f, i * 0.11f, 9), 0f, 1f);
    }

    [Fact]
    public void BleedingGivesTransparentPixelsTheirNeighboursColour()
    {
        // Only pixel 0 is painted, so red has to travel three pixels to reach the last one, not
        // just to a direct neighbour, and alpha must stay 0 on the way.
        var b = new Bitmap(4, 1);
        b.SetPixel(0, 0, Color.Red);
        b.BleedTransparentColors();
        for (int x = 1; x < 4; x++)
        {
            Assert.Equal(255, b.GetPixel(x, 0).R8);
            Assert.Equal(0, b.GetAlpha(x, 0));
        }
    }
}
