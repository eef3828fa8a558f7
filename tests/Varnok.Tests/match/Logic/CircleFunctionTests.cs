/*
 * Checks the angle arithmetic of GameplayObject on a circle of 360 degrees: overlap of arcs,
 * distance and direction between two angles, wrapping, and the remainder by a full turn. Each
 * theory feeds a table of angles to one static function, with many rows placed around the seam at
 * 0 and 360, where plain subtraction or comparison gives the wrong answer. The last test sets
 * Mod360 against the % operator and compares raw bits instead of rounded values.
 */
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class CircleFunctionTests : HostedTest
{
    [Theory]
    [InlineData(350f, 10f, 5f, 20f, true)]     // first crosses 0, second does not
    [InlineData(350f, 10f, 20f, 30f, false)]
    [InlineData(10f, 20f, 20f, 30f, true)]     // touching bounds
    [InlineData(10f, 20f, 21f, 30f, false)]
    [InlineData(21f, 30f, 10f, 20f, false)]
    [InlineData(355f, 5f, 350f, 2f, true)]     // both cross 0
    [InlineData(5f, 20f, 350f, 10f, true)]     // second crosses 0
    [InlineData(20f, 30f, 350f, 10f, false)]
    [InlineData(350f, 359f, 355f, 5f, true)]
    [InlineData(0f, 360f, 100f, 110f, false)]  // 360 wraps to 0: the arc is the single point 0
    [InlineData(-10f, 10f, 5f, 6f, true)]      // -10 wraps to 350
    [InlineData(370f, 380f, 5f, 15f, true)]    // 370..380 wraps to 10..20
    public void RangesOverlap(float x, float y, float a, float b, bool expected)
    {
        // An arc runs from its first angle up to its second, and both ends belong to it. After
        // wrapping, a first angle above the second means the arc passes through 0: 350 to 10 meets
        // 5 to 20 but not 20 to 30.
        Assert.Equal(expected, GameplayObject.AreRangesOverlapping(x, y, a, b));
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(359.5f, 0.5f, 1f)]
    [InlineData(42f, 42f, 0f)]
    public void DistanceTakesTheShorterWay(float x, float y, float expected)
    {
        // Between 10 and 350 the plain difference is 340, so the result is 360 − 340 = 20, in
        // either order of the arguments.
        Assert.Equal(expected, GameplayObject.Distance(x, y), 4);
    }

    [Theory]
    [InlineData(350f, 10f, Orientation.CCW, 20f)]
    [InlineData(350f, 10f, Orientation.CW, 340f)]
    [InlineData(10f, 350f, Orientation.CCW, 340f)]
    [InlineData(10f, 350f, Orientation.CW, 20f)]
    [InlineData(42f, 42f, Orientation.CW, 0f)]
    [InlineData(42f, 42f, Orientation.CCW, 0f)]
    [InlineData(0f, 360f, Orientation.CCW, 0f)]
    [InlineData(-5f, 5f, Orientation.CCW, 10f)]
    [InlineData(100f, 110f, (Orientation)7, 10f)]
    [InlineData(100f, 290f, (Orientation)7, 170f)]
    public void DistanceInDirectionTravelsOneWay(float x, float y, Orientation orientation, float expected)
    {
        // The value 7 names no direction, and the shorter way is then expected: from 100 to 290 is
        // 190 going up and 170 going down, so 170.
        Assert.Equal(expected, GameplayObject.DistanceInDirection(x, y, orientation), 4);
    }

    [Theory]
    [InlineData(100f, 90f, Orientation.CW)]
    [InlineData(90f, 100f, Orientation.CCW)]
    [InlineData(0f, 180f, Orientation.CCW)]
    [InlineData(180f, 0f, Orientation.CCW)]
    [InlineData(5f, 355f, Orientation.CW)]
    [InlineData(355f, 5f, Orientation.CCW)]
    [InlineData(42f, 42f, Orientation.CW)]
    public void OrientationPointsTheShorterWay(float x, float y, Orientation expected)
    {
        // Ties have fixed answers: half a turn gives CCW from either end, and equal angles give
        // CW.
        Assert.Equal(expected, GameplayObject.OrientationBetweenPoints(x, y));
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(359.5f, 359.5f)]
    public void AnglesWrapIntoOneTurn(float angle, float expected)
    {
        // The result starts at 0 and stays below 360, so 360 itself becomes 0 and 725 loses two
        // turns to become 5.
        Assert.Equal(expected, GameplayObject.Wrap(angle), 4);
    }

    /// <summary>The rules' remainder by a full turn gives exactly the bits of the library remainder, sign of zero included.</summary>
    [Fact]
    public void TheTurnRemainderMatchesTheLibraryRemainderBitForBit()
    {
        var edges = new[]
        {
            0f, -0f, 1e-30f, -1e-30f, 359.99997f, 360f, 360.00003f, 719.99994f, 720f, 720.0001f, 1080f, 1e9f, -359.99997f,
            -360f, -360.00003f, -720f, -1e9f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN,
            float.PositiveInfinity, float.NegativeInfinity, 0.1f + 360f, 359.9f + 360f,
        };
        foreach (float value in edges) AssertSameBits(value);

        // The fixed seed repeats the same values on each run, so a failing value can be
        // reproduced.
        var random = new System.Random(1234);
        for (int i = 0; i < 200_000; i++)
        {
            // Angles as the rules make them, from about −400 to 1100 degrees, and raw bit patterns.
            AssertSameBits((float)(random.NextDouble() * 1500d - 400d));
            AssertSameBits(System.BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)));
        }

        static void AssertSameBits(float value)
        {
            // Bits are compared because == treats 0 and −0 as equal. NaN has many bit patterns, so
            // where the remainder is NaN, as for an infinity, only being NaN is required.
            int expected = System.BitConverter.SingleToInt32Bits(value % 360f);
            int actual = System.BitConverter.SingleToInt32Bits(GameplayObject.Mod360(value));
            if (float.IsNaN(value % 360f)) Assert.True(float.IsNaN(GameplayObject.Mod360(value)), value.ToString("R"));
            else Assert.True(expected == actual, value.ToString("R") + ": " + expected + " != " + actual);
        }
    }
}
