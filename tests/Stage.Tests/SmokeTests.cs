/*
 * Checks that three host frames count as three and a new object is alive.
 */
using Stage.Core;
using Xunit;

namespace Stage.Tests;

public sealed class SmokeTests : EngineTest
{
    [Fact]
    public void FramesAdvanceTheFrameCount()
    {
        Host.RunFrames(3, 0.1f);
        Assert.Equal(3, Engine.Time.FrameCount);
        Assert.True(new SceneObject("a").IsAlive);
    }
}
