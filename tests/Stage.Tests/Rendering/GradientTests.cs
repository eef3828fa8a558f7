/*
 * Checks three separate helpers for generated pictures: colour gradients, repeatable noise, and
 * the spreading of colour into transparent pixels.
 */
using System;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class GradientTests
{
    [Fact]
    public void StopsAreHonouredAndTheEndsHold()
    {
        var g = new Gradient((0f, Color.White), (0.5f, Color.Red), (1f, Color.Black));
        Assert.Equal(Color.White, g.Evaluate(-1f));
        Assert.Equal(Color.Red, g.Evaluate(0.5f));
        Assert.Equal(Color.Black, g.Evaluate(2f));
        // 0.25 is halfway from white to red, so red stays at 1 and green falls to 0.5.
        var quarter = g.Evaluate(0.25f);
        Assert.Equal(1f, quarter.R, 3);
        Assert.Equal(0.5f, quarter.G, 3);
    }

    [Fact]
    public void NoiseIsRepeatableAndBounded()
    {
        for (int i = 0; i < 200; i++)
        {
            float v = Noise.Fractal(i * 0.37f, i * 0.11f, 9);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, Noise.Fractal(i * 0.37f, i * 0.11f, 9));
        }
        // Changing only the last argument changes the value at the same lattice point.
        Assert.NotEqual(Noise.Lattice(3, 4, 1), Noise.Lattice(3, 4, 2));
    }

    [Fact]
    public void BleedingGivesTransparentPixelsTheirNeighboursColour()
    {
        var b = new Bitmap(4, 1);
        b.SetPixel(0, 0, Color.Red);
        b.BleedTransparentColors();
        // The last pixel is three away from the red one, so the colour must travel beyond direct
        // neighbours, while alpha stays 0.
        for (int x = 1; x < 4; x++)
        {
            Assert.Equal(255, b.GetPixel(x, 0).R8);
            Assert.Equal(0, b.GetAlpha(x, 0));
        }
    }
}
