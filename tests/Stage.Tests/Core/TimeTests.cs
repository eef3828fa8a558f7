/*
 * Checks that a frame's length is capped at a third of a second and only then scaled: 2 s at scale
 * 2 gives 2/3, not 4, while the unscaled and realtime clocks still show 2.
 */
using Xunit;

namespace Stage.Tests.Core;

public sealed class TimeTests : EngineTest
{
    [Theory]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(1f, 1f, 1f / 3f)]
    [InlineData(0.1f, 0.5f, 0.05f)]
    [InlineData(2f, 2f, 2f / 3f)]
    [InlineData(0.1f, 0f, 0f)]
    public void DeltaIsCappedThenScaled(float frame, float scale, float expected)
    {
        Engine.Time.TimeScale = scale;
        Host.Step(frame);
        Assert.Equal(expected, Engine.Time.DeltaTime, 5);
        Assert.Equal(frame, Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(frame, Engine.Time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void NegativeTimeScaleIsRefused()
    {
        Assert.Throws<System.ArgumentOutOfRangeException>(() => Engine.Time.TimeScale = -1f);
    }
}
