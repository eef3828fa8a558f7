/*
 * Checks when the action given to Tween.DelayedCall runs: during a tween update, after that
 * update's tweens, and not inside the scheduling call. Calls are scheduled from a component's
 * OnFrame, from a tween callback or directly between steps, and logs or counters show the order
 * and number of runs.
 */
using System.Collections.Generic;
using Stage.Core;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class DelayedCallTests : EngineTest
{
    private sealed class Scheduler : Component
    {
        public readonly List<string> Log = new();
        public bool Schedule;

        protected internal override void OnFrame()
        {
            if (!Schedule) return;
            // Cleared first, so each request schedules one call.
            Schedule = false;
            Tween.DelayedCall(0f, () => Log.Add("call"), ignoreTimeScale: true);
            Log.Add("after schedule");
        }
    }

    [Fact]
    public void AZeroDelayRunsOnTheNextTweenUpdateNotInsideTheSchedulingCall()
    {
        var s = new SceneObject("s").AddComponent<Scheduler>();
        Host.Step(0.1f);
        s.Schedule = true;
        Host.Step(0.1f);
        // Both entries come from a single step, since OnFrame runs before that frame's tween
        // update.
        Assert.Equal(new[] { "after schedule", "call" }, s.Log);

        int ran = 0;
        Tween.DelayedCall(0f, () => ran++);
        Assert.Equal(0, ran);
        // A step of zero length is enough for a zero delay.
        Host.Step(0f);
        Assert.Equal(1, ran);
        Host.Step(0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ARealTimeCallIgnoresTheTimeScaleAndAGameTimeCallDoesNot()
    {
        int real = 0, game = 0;
        Tween.DelayedCall(0.5f, () => real++, ignoreTimeScale: true);
        Tween.DelayedCall(0.5f, () => game++);
        Engine.Time.TimeScale = 0f;
        Host.RunFrames(3, 0.25f);
        // Three frames give 0.75 s of real time, past the 0.5 s delay, but no game time at scale
        // 0. The two later frames supply the 0.5 s the other call needs.
        Assert.Equal(1, real);
        Assert.Equal(0, game);
        Engine.Time.TimeScale = 1f;
        Host.RunFrames(2, 0.25f);
        Assert.Equal(1, game);
    }

    [Fact]
    public void DelayedCallsRunAfterTheTweensOfTheSameUpdate()
    {
        var order = new List<string>();
        Tween.DelayedCall(0.25f, () => order.Add("call"));
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => order.Add("tween"));
        Host.Step(0.25f);
        // Both fall due at 0.25 s, and the tween wins although the call was scheduled first.
        Assert.Equal(new[] { "tween", "call" }, order);
    }

    [Fact]
    public void ACallScheduledFromATweenCallbackWaitsForTheNextFrame()
    {
        int ran = 0;
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => Tween.DelayedCall(0f, () => ran++));
        Host.Step(0.25f);
        // Unlike a call made in OnFrame, this one is created during the tween update and misses
        // it.
        Assert.Equal(0, ran);
        Host.Step(0.25f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void KilledCallsDoNotRunAndLoopedCallsRepeat()
    {
        int killed = 0, repeated = 0;
        var call = Tween.DelayedCall(0.25f, () => killed++);
        Tween.DelayedCall(0.5f, () => repeated++).SetLoops(3);
        call.Kill();
        // Eight frames make 2 s, time for four runs of 0.5 s, so a count of 3 shows that the loop
        // limit holds.
        Host.RunFrames(8, 0.25f);
        Assert.Equal(0, killed);
        Assert.Equal(3, repeated);
    }
}
