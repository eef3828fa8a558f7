/*
 * Covers the ways a tween ends early: killed by hand with or without completing, killed through
 * its target, stopped because its target died or its setter threw, or dropped at shutdown. Most
 * tests use Counted, which moves _v from 0 to 1 and packs three callback counts into _calls. A
 * test usually steps a few frames, ends the tween, then steps again to show that nothing more
 * happens.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class TweenKillTests : EngineTest
{
    private float _v;
    private int _calls;

    /// <summary>
    /// Each kind of callback has its own decimal place in _calls: updates add 1, loop steps 100 and
    /// the completion 10,000. One number thus shows how often each ran, as long as there are fewer
    /// than 100 updates and 100 steps.
    /// </summary>
    private ValueTween<float> Counted(float duration = 1f) =>
        Tween.To(() => _v, x => _v = x, 1f, duration).SetEase(Ease.Linear)
            .OnUpdate(() => _calls++).OnStepComplete(() => _calls += 100).OnComplete(() => _calls += 10_000);

    [Fact]
    public void KillWithoutCompletingStopsWhereItStandsAndRunsNoCallback()
    {
        var t = Counted();
        Host.Step(0.25f);
        // Drops the update counted in the first step, so that only calls caused by the kill
        // remain.
        _calls = 0;
        t.Kill();
        Host.Step(0.25f);
        Host.Step(1f);
        Assert.Equal(0.25f, _v);
        Assert.Equal(0, _calls);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
        t.Kill(true); // a dead tween stays dead
        Assert.Equal(0, _calls);
    }

    [Fact]
    public void KillCompletingJumpsToTheEndAndRunsTheCallbacksOnce()
    {
        var t = Counted().SetLoops(2, LoopType.Yoyo);
        Host.Step(0.25f);
        _calls = 0;
        // Killed in the first of two loops, so completing must still report both loop steps, but
        // only a single update.
        t.Kill(true);
        Assert.Equal(0f, _v); // two yoyo loops end at the start
        Assert.Equal(10_201, _calls); // two steps, the last update, the completion
        Host.Step(0.25f);
        Assert.Equal(10_201, _calls);
    }

    [Fact]
    public void KillCompletingAnEndlessTweenEndsItsCurrentLoop()
    {
        int completed = 0;
        var t = Tween.To(() => _v, x => _v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        // After 1.25 s the tween is in its second, backward loop, and that loop ends at 0. An
        // endless tween has no last loop, so completing stops at the end of the current one.
        Host.RunFrames(5, 0.25f); // second loop, going back
        t.Kill(true);
        Assert.Equal(0f, _v);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillTargetKillsOnlyThatTargetsTweensAndDelayedCalls()
    {
        var a = new object();
        var b = new object();
        float other = 0f;
        int called = 0;
        Counted().SetTarget(a);
        Tween.DelayedCall(0.5f, () => called++).SetTarget(a);
        var keep = Tween.To(() => other, x => other = x, 1f, 1f).SetTarget(b);
        Assert.True(Engine.Tweens.HasTweens(a));

        // The result is the number of tweens killed, here the value tween and the delayed call; a
        // second call finds none and returns 0.
        Assert.Equal(2, Tween.KillTarget(a));
        // Runs to 0.75 s, past the 0.5 s at which the delayed call would have fired.
        Host.RunFrames(3, 0.25f);
        Assert.Equal(0, _calls);
        Assert.Equal(0, called);
        Assert.True(keep.IsPlaying);
        Assert.False(Engine.Tweens.HasTweens(a));
        Assert.Equal(0, Tween.KillTarget(a));
    }

    [Fact]
    public void KillTargetCompletingRunsTheirCompletions()
    {
        var a = new object();
        int called = 0;
        Counted().SetTarget(a);
        Tween.DelayedCall(5f, () => called++).SetTarget(a);
        Tween.KillTarget(a, complete: true);
        Assert.Equal(1f, _v);
        Assert.Equal(1, called);
        // One loop step, one update and one completion: 100 + 1 + 10,000.
        Assert.Equal(10_101, _calls);
    }

    [Fact]
    public void ATweenWhoseTargetDiedStops()
    {
        var obj = new SceneObject("target");
        int completed = 0;
        var t = obj.Transform.TweenLocalPosition(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Host.Step(0.25f);
        // Destroy takes effect only at the end of a frame, so the next step still moves the object
        // to 2. The step after that finds it dead, and the tween stops without completing.
        obj.Destroy(); // at the end of this frame
        Host.Step(0.25f);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 1e-5f);
        Host.Step(0.25f);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 1e-5f);
        Assert.False(t.IsActive);
        Assert.Equal(0, completed);
    }

    private sealed class Probe : Component { }

    /// <summary>
    /// A target that reports its own liveness through the interface, switched by hand.
    /// </summary>
    private sealed class Handle : ITweenTarget
    {
        public bool IsAlive { get; set; } = true;
    }

    [Fact]
    public void LivenessOfComponentsInterfacesAndChecks()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        var handle = new Handle();
        bool alive = true;
        var byComponent = Counted().SetTarget(probe);
        var byInterface = Tween.DelayedCall(1f, () => { }).SetTarget(handle);
        // The target is only a string; the check passed along with it decides whether the tween
        // may go on.
        var byCheck = Tween.Sequence().AppendInterval(1f).SetTarget("anything", () => alive);
        var plainObject = Tween.DelayedCall(1f, () => { }).SetTarget(new object());

        probe.DestroyComponent();
        handle.IsAlive = false;
        alive = false;
        Host.Step(0.25f); // the component goes at the end of this frame
        Assert.True(byComponent.IsActive);
        Host.Step(0.25f);
        Assert.False(byComponent.IsActive);
        Assert.False(byInterface.IsActive);
        Assert.False(byCheck.IsActive);
        // A plain object offers nothing to ask about its life, so its tween keeps running.
        Assert.True(plainObject.IsActive);
    }

    [Fact]
    public void AFailingSetterIsLoggedAndStopsOnlyThatTween()
    {
        Logs.ExpectError("a tween getter or setter failed");
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        // Created after the failing tween and still updated in the same step, so the exception
        // does not cut the update short for others.
        var good = Counted();
        Host.Step(0.25f);
        Assert.False(bad.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(0.25f, _v);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheTweenGoesOn()
    {
        Logs.ExpectError("a tween callback failed");
        var t = Tween.To(() => _v, x => _v = x, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => throw new InvalidOperationException("boom"));
        Host.RunFrames(2, 0.25f);
        // The value goes on after the first failure, unlike with a failing setter, which ends its
        // tween.
        Assert.Equal(0.5f, _v);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void ShutdownDropsEverythingWithoutCallbacks()
    {
        Counted();
        // With no delay this call would be due on the very next step, so a count of 0 shows that
        // it was dropped.
        Tween.DelayedCall(0f, () => _calls++);
        Engine.Tweens.Shutdown();
        Host.Step(0.25f);
        Assert.Equal(0, _calls);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }
}
