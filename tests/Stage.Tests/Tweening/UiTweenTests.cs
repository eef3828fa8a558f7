/*
 * Checks that a CanvasGroup's alpha tween reaches its end value and that destroying the object
 * which holds the group removes a tween still running on it.
 */
using Stage.Core;
using Stage.Tweening;
using Stage.UI;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class UiTweenTests : EngineTest
{
    [Fact]
    public void GroupAlphaTweensToItsEndAndStopsWithItsObject()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("group", canvas);
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.TweenAlpha(1f, 0.2f).SetEase(Ease.Linear);
        Host.Step(0.1f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Host.Step(0.1f);
        Assert.Equal(1f, group.Alpha, 3);

        group.TweenAlpha(0f, 1f);
        obj.Destroy();
        // Only 0.3 s of the 1 s fade pass, so the tween can be gone only because its target died.
        Host.RunFrames(3, 0.1f);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }
}
