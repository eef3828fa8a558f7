/*
 * Pins down what happens when a tween's callback kills, completes or creates tweens while an
 * update is under way. Each test animates local floats in steps of 0.25 s and then reads values,
 * logs or counts. Tweens are expected to update in creation order, and with a linear ease over one
 * second the value equals the elapsed time, so a skipped or doubled delta shows at once.
 */
using System.Collections.Generic;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

/// <summary>Creating and killing tweens from inside callbacks skips or doubles no update.</summary>
public sealed class CallbackSafetyTests : EngineTest
{
    [Fact]
    public void KillingATweenNotYetUpdatedThisFrameKeepsItStill()
    {
        float a = 0f, b = 0f;
        // Declared ahead so that the first tween's callback can capture it; it is assigned before
        // any step runs that callback.
        ValueTween<float>? second = null;
        Tween.To(() => a, x => a = x, 1f, 0.25f).OnComplete(() => second!.Kill());
        second = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        Host.Step(0.25f);
        Assert.Equal(0f, b);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void ATweenCreatedInACallbackStartsOnTheNextFrameWithOneDelta()
    {
        float a = 0f, b = 0f;
        int made = 0;
        Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            // The counter lets only the first update create a tween; otherwise each frame would
            // add one.
            if (made++ == 0) Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        });
        Host.Step(0.25f);
        Assert.Equal(0f, b);
        Assert.Equal(2, Engine.Tweens.ActiveCount);
        Host.Step(0.25f);
        Assert.Equal(0.25f, b);
        Host.Step(0.25f);
        Assert.Equal(0.5f, b);
    }

    [Fact]
    public void KillingItselfFromItsUpdateStopsAtOnce()
    {
        float v = 0f;
        int completed = 0;
        ValueTween<float>? t = null;
        // The first step already brings v to 0.25 / 0.5 = 0.5, so the tween dies there, before a
        // loop ends. Steps add 1 and completion adds 10, so a wrong total tells which callback
        // ran.
        t = Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3)
            .OnUpdate(() => { if (v >= 0.5f) t!.Kill(); })
            .OnStepComplete(() => completed++).OnComplete(() => completed += 10);
        Host.RunFrames(4, 0.25f);
        Assert.Equal(0, completed);
        Assert.Equal(0.5f, v, 1e-5f);
    }

    [Fact]
    public void CompletingAnotherTweenFromACallbackRunsItsCompletionOnce()
    {
        float a = 0f, b = 0f;
        var log = new List<string>();
        var other = Tween.To(() => b, x => b = x, 1f, 10f).OnComplete(() => log.Add("other"));
        // Kill(true) moves the other tween to its end value and runs its completion before
        // returning, hence "other" comes first in the log.
        Tween.To(() => a, x => a = x, 1f, 0.25f).OnComplete(() => { other.Kill(true); log.Add("first"); });
        Host.RunFrames(3, 0.25f);
        Assert.Equal(new[] { "other", "first" }, log);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void RestartingAnAnimationFromItsOwnCompletionChainsCleanly()
    {
        float v = 0f;
        int legs = 0;
        // Odd legs run to 1 and even legs back to 0, two frames each.
        void Leg()
        {
            legs++;
            Tween.To(() => v, x => v = x, legs % 2 == 1 ? 1f : 0f, 0.5f).SetEase(Ease.Linear).OnComplete(Leg);
        }
        Leg();
        Host.RunFrames(2, 0.25f);
        Assert.Equal(1f, v);
        Host.Step(0.25f); // the next leg waited for this frame
        Assert.Equal(0.5f, v);
        Host.RunFrames(5, 0.25f);
        // Legs end on frames 2, 4, 6 and 8, so after eight frames the fifth has just been created
        // and is the one active tween.
        Assert.Equal(5, legs);
        Assert.Equal(1, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void KillTargetFromInsideAnUpdateKillsThoseStillWaitingThisFrame()
    {
        var target = new object();
        float a = 0f, b = 0f;
        Tween.To(() => a, x => a = x, 1f, 1f).OnUpdate(() => Tween.KillTarget(target));
        var later = Tween.To(() => b, x => b = x, 1f, 1f).SetTarget(target);
        Host.Step(0.25f);
        Assert.Equal(0f, b);
        Assert.False(later.IsActive);
    }
}
