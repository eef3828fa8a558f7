/*
 * Tests the step chain that the tweens share, then what individual tweens do with it. The chain is
 * observed through a recorder that notes the time of each on-step, while the concrete tweens are
 * judged by the scale, position or alpha they leave behind. Tweens that start on enabling are
 * attached to an inactive object and begin when it is activated. Frames last 0.125 s, so step
 * times can be compared exactly.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Tweening;
using Xunit;

namespace Varnok.Tests.Framework.Widgets;

public sealed class SimpleTweenTests : WidgetTest
{
    /// <summary>Records the real time of every on-step.</summary>
    private sealed class StepRecorder : SimpleTween
    {
        public readonly List<float> Steps = new();
        /// <summary>
        /// Unscaled time keeps the recorded values in real seconds even when a test changes the
        /// time scale.
        /// </summary>
        protected override void SingleStep() => Steps.Add(Engine.Current.Time.UnscaledTime);
    }

    private StepRecorder Add(string pattern, LoopType loopType, float duration, float delay, int loops)
    {
        // The object stays inactive until every field is set, because startWhenEnabled starts the
        // chain on activation.
        var obj = new SceneObject("tween", null, active: false);
        var t = obj.AddComponent(new StepRecorder
        {
            pattern = pattern, loopType = loopType, duration = duration, delay = delay, loops = loops, startWhenEnabled = true,
        });
        obj.SetActive(true);
        return t;
    }

    // On-step times in seconds from the start; a zero delay runs the first step on the first frame (at Dt).
    [Theory]
    [InlineData("1101", LoopType.Yoyo, 0.5f, 0f, -1, 1f, 8f, new[] { 0f, 1f, 3f, 4f, 5f, 7f })]
    [InlineData("1101", LoopType.Yoyo, 0.5f, 0f, -1, 0.25f, 8f, new[] { 0f, 1f, 3f, 4f, 5f, 7f })] // steps ignore the time scale
    [InlineData("", LoopType.Restart, 0.5f, 0.25f, 2, 1f, 6f, new[] { 0.25f, 1f, 1.75f })]          // loops 2: three steps
    [InlineData("a0b1", LoopType.Yoyo, 0.25f, 0f, -1, 1f, 4f, new[] { 0.5f, 1.5f, 2.5f, 3.5f })]      // two entries: off, on
    [InlineData("10", LoopType.Restart, 1f, 0f, 3, 1f, 10f, new[] { 0f, 2f })]                        // off steps count too
    [InlineData("1", LoopType.Yoyo, 1f, 0f, 0, 1f, 10f, new[] { 0f })]
    public void TheStepChainPacesOnAndOffSteps(string pattern, LoopType loopType, float duration, float delay, int loops,
        float timeScale, float seconds, float[] expected)
    {
        // Set before the tween exists, so the whole chain runs under this scale. The row with 0.25
        // expects the same times as the row with 1.
        Engine.Time.TimeScale = timeScale;
        var t = Add(pattern, loopType, duration, delay, loops);
        Run(seconds);
        float offset = delay == 0f ? Dt : 0f;
        // In the Yoyo rows steps lie two durations apart, out and back; in the Restart rows, one
        // duration plus the delay. For "1101" with 0.5 s, steps fall at 0, 1, 2, 3 and so on; the
        // third of every four is off, which leaves 0, 1, 3, 4, 5, 7. Off steps take up time but
        // are not recorded.
        Assert.Equal(expected.Select(e => e + offset), t.Steps);
        // A loop count of -1 runs without end, so only the finite rows must have stopped.
        if (loops >= 0) Assert.False(t.IsRunning);
    }

    [Fact]
    public void PatternsKeepOnlyDigits()
    {
        var parsed = new List<bool>();
        SimpleTween.ParsePattern("a0b1", parsed);
        Assert.Equal(new[] { false, true }, parsed);
        // Text without any digit counts as a single on-step. The list is reused, and parsing
        // replaces what it held.
        SimpleTween.ParsePattern("x", parsed);
        Assert.Equal(new[] { true }, parsed);
        // Any digit other than 0 means on: 1, 9 and 2 give true, 0 gives false.
        SimpleTween.ParsePattern("1902", parsed);
        Assert.Equal(new[] { true, true, false, true }, parsed);
    }

    [Fact]
    public void DisablingStopsTheChainAndEnablingStartsItAfresh()
    {
        var t = Add("1", LoopType.Restart, 1f, 0f, -1);
        // Steps fall at 0.125 s and 1.125 s; the third would come at 2.125 s, just after this run.
        Run(2f);
        Assert.Equal(2, t.Steps.Count);
        t.SceneObject.SetActive(false);
        Run(3f);
        Assert.Equal(2, t.Steps.Count);
        Assert.False(t.IsRunning);
        t.SceneObject.SetActive(true);
        // Enabling runs a first step on the next frame, and the one after it is a full second
        // later, so half a second adds exactly one.
        Run(0.5f);
        Assert.Equal(3, t.Steps.Count);
    }

    [Fact]
    public void ABoingScalesOutAndBackAndRestsAtItsMinimumWhenStopped()
    {
        var obj = new SceneObject("boing", null, active: false);
        var boing = obj.AddComponent(new TweenBoing
        {
            minScale = Vector3.One, maxScale = new Vector3(2f), duration = 0.5f, loopType = LoopType.Yoyo, startWhenEnabled = true,
        });
        obj.SetActive(true);
        // The extra frame is the one on which the first step starts; the outward leg then takes
        // its 0.5 s.
        Run(0.5f + Dt);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        Run(0.5f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        // Halfway out again, so the scale is between its limits when the object is disabled and
        // has to be put back to the minimum.
        Run(0.25f);
        obj.SetActive(false);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.False(boing.IsRunning);
    }

    [Fact]
    public void AFollowPathWithoutPointsLogsAndDoesNotStart()
    {
        // Announced before activation, because enabling the tween without points is what logs the
        // error.
        Logs.ExpectError("TweenFollowPath needs at least 1 point on path");
        var obj = new SceneObject("path", null, active: false);
        var path = obj.AddComponent(new TweenFollowPath { startWhenEnabled = true });
        obj.SetActive(true);
        Run(1f);
        Assert.False(path.IsRunning);

        path.path.Add(new Vector3(10f, 20f, 0f));
        path.path.Add(new Vector3(30f, 20f, 0f));
        path.duration = 0.5f;
        // The component is already enabled, so adding points does not start it and the sequence is
        // started by hand. The object jumps to the first point at once, before any frame runs.
        path.StartSequence();
        Assert.Equal(new Vector3(10f, 20f, 0f), obj.Transform.LocalPosition);
        Run(1f);
        Assert.Equal(new Vector3(30f, 20f, 0f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void AFadeLoopsBetweenItsAlphas()
    {
        var obj = new SceneObject("fade", null, active: false);
        var group = obj.AddComponent<Stage.UI.CanvasGroup>();
        obj.AddComponent(new TweenFade
        {
            canvasGroup = group, startAlpha = 1f, endAlpha = 0f, duration = 1f, loops = -1, loopType = LoopType.Yoyo, startWhenEnabled = true,
        });
        obj.SetActive(true);
        // No extra frame is needed here, unlike for the boing: after exactly one duration the
        // alpha is at its end value.
        Run(1f);
        Assert.Equal(0f, group.Alpha, 3);
        Run(1f);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void ConfigsCopyTimingAndPatternButNotEaseOrLoopType()
    {
        var obj = new SceneObject("float");
        var t = obj.AddComponent<TweenFloat>();
        t.LoadTweenConfig(new TweenFloatConfig
        {
            duration = 2f, loops = 4, delay = 0.5f, pattern = "10", easeType = Ease.OutBounce, loopType = LoopType.Restart,
            minPosition = Vector3.UnitX, maxPosition = Vector3.UnitY,
        });
        Assert.Equal((2f, 4, 0.5f, "10"), (t.duration, t.loops, t.delay, t.pattern));
        // These are the tween's own defaults. The config deliberately holds different values, so
        // copying either one would show here.
        Assert.Equal((Ease.Linear, LoopType.Yoyo), (t.easeType, t.loopType));
        Assert.Equal((Vector3.UnitX, Vector3.UnitY), (t.minPosition, t.maxPosition));

        var pendulum = obj.AddComponent<TweenPendulum>();
        // A config of the base kind carries no rotation, so the pendulum takes the timing and its
        // maxRotation stays zero.
        pendulum.LoadTweenConfig(new SimpleTweenConfig { duration = 3f }); // not its config kind: only the base part
        Assert.Equal(3f, pendulum.duration);
        Assert.Equal(Vector3.Zero, pendulum.maxRotation);
    }
}
