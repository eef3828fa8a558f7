/*
 * Checks that SeededRandom gives the same sequence as System.Random built with the same seed, and
 * that its state advances by one step per draw. Both generators run in lockstep, so a single draw
 * too many or too few on one side would shift the later comparisons too.
 */
using System;
using Brokmoor.Varnok.Gameplay;
using Xunit;

namespace Varnok.Tests.Match.Simulation;

public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void ASeedDrawsWhatTheRuntimesSeededGeneratorDraws(int seed)
    {
        var ours = new SeededRandom(seed);
        var runtime = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            switch (i % 4)
            {
                case 0:
                    // The sample is scaled in double and narrowed to float once at the end;
                    // scaling in float could differ in the last bit.
                    Assert.Equal((float)(-3f + (5f - (double)-3f) * runtime.NextDouble()), ours.Range(-3f, 5f));
                    break;
                case 1:
                    Assert.Equal(runtime.Next(0, 8), ours.Range(0, 8));
                    break;
                case 2:
                    // The width of this range, 4294967295, does not fit in an int.
                    Assert.Equal(runtime.Next(int.MinValue, int.MaxValue), ours.Range(int.MinValue, int.MaxValue));
                    break;
                default:
                    Assert.Equal(runtime.Next(-100, 100), ours.Range(-100, 100));
                    break;
            }
        }
    }

    [Fact]
    public void TheStateMovesWithEveryDrawAndNotWithAnEmptyRange()
    {
        var a = new SeededRandom(3);
        var b = new SeededRandom(3);
        Assert.True(a.State.SequenceEqual(b.State));

        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(2f, a.Range(2f, 2f));
        Assert.True(a.State.SequenceEqual(b.State));

        a.Range(0f, 1f);
        Assert.False(a.State.SequenceEqual(b.State));
        b.Range(0, 1000);
        Assert.True(a.State.SequenceEqual(b.State)); // one draw each, whatever was drawn
    }
}
