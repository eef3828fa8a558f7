/*
 * Checks how a tween turns elapsed time into values: loops, delay, pause, time scale, zero and
 * negative durations, and relative or snapped ends. Linear creates a tween over the shared field
 * _v, and Run steps the host and records _v after each frame. Since the ease is linear and steps
 * are mostly quarter seconds, expected values can be worked out by hand.
 */
using System.Collections.Generic;
using Stage.Logging;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class TweenTimingTests : EngineTest
{
    private float _v;

    private ValueTween<float> Linear(float end = 1f, float duration = 1f) =>
        Tween.To(() => _v, x => _v = x, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Each entry is the value after its frame, so the first one already includes one dt of
    /// movement, and the start value is not in the list.
    /// </summary>
    private List<float> Run(int frames, float dt)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
            values.Add(_v);
        }
        return values;
    }

    [Fact]
    public void YoyoGoesThereAndBackWithAStepPerLoop()
    {
        int steps = 0, completed = 0;
        Linear().SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completed++);
        var values = Run(8, 0.25f);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, values);
        Assert.Equal(2, steps);
        Assert.Equal(1, completed);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void RestartLoopsStartOverFromTheCapturedStart()
    {
        // The start is read from the field, so the tween runs from 2 to 3. Each restart returns to
        // that captured 2, not to the value the last loop reached.
        _v = 2f;
        int steps = 0;
        var t = Tween.To(() => _v, x => _v = x, 3f, 1f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++);
        var values = Run(12, 0.25f);
        // Exactly on the end of a loop that another follows, the next loop has begun.
        Assert.Equal(new[] { 2.25f, 2.5f, 2.75f, 2f, 2.25f, 2.5f, 2.75f, 2f, 2.25f, 2.5f, 2.75f, 3f }, values);
        Assert.Equal(3, steps);
        Assert.Equal(3, t.CompletedLoops);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ALargeStepCrossesSeveralLoopsAndRunsEachStepCallback()
    {
        int steps = 0, completed = 0;
        Linear().SetLoops(3).SetIgnoreTimeScale().OnStepComplete(() => steps++).OnComplete(() => completed++);
        // 2.5 s crosses two loop ends in one update and stops half way through the third.
        Host.Step(2.5f);
        Assert.Equal(2, steps);
        Assert.Equal(0.5f, _v, 1e-5f);
        // Overshoots the end by far; the value must stop at 1, and only the one remaining loop may
        // be reported.
        Host.Step(5f);
        Assert.Equal(3, steps);
        Assert.Equal(1, completed);
        Assert.Equal(1f, _v);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        int steps = 0, completed = 0;
        var t = Linear().SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completed++);
        Run(400, 0.25f); // 100 s
        Assert.True(t.IsPlaying);
        Assert.Equal(100, steps);
        Assert.Equal(0, completed);
        Assert.Equal(0f, _v, 1e-4f); // an even number of yoyo loops ends at the start
        // Elapsed stays small after 100 s, so it does not grow with the number of loops done. This
        // keeps float precision from fading in a tween that runs for long.
        Assert.True(t.Elapsed < 3f);
        Host.Step(0.25f);
        Assert.Equal(0.25f, _v, 1e-4f);
    }

    [Fact]
    public void DelayWaitsBeforeReadingTheStartValue()
    {
        var t = Linear(10f, 1f).SetDelay(0.5f);
        Host.Step(0.25f);
        _v = 6f; // changed during the delay: the tween starts from here
        // Uses up the delay exactly, so the tween has made no progress yet.
        Host.Step(0.25f);
        Assert.Equal(6f, _v);
        Host.Step(0.25f);
        // A quarter of the way from 6 to 10; had the start been read at creation, this would be
        // 2.5.
        Assert.Equal(7f, _v, 1e-4f);
        Assert.Equal(6f, t.StartValue);
    }

    [Fact]
    public void TweensFollowTheTimeScaleUnlessToldToIgnoreIt()
    {
        float real = 0f;
        Linear();
        Tween.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        Engine.Time.TimeScale = 0.5f;
        Run(2, 0.25f);
        // Two steps of 0.25 s at half speed give 0.25 s, while the other tween gets the full 0.5
        // s.
        Assert.Equal(0.25f, _v, 1e-5f);
        Assert.Equal(0.5f, real, 1e-5f);
    }

    [Fact]
    public void PauseStopsTheClockAndPlayResumes()
    {
        var t = Linear();
        Host.Step(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        // A full second passes while paused, enough to finish the tween if its clock were still
        // running.
        Run(4, 0.25f);
        Assert.Equal(0.25f, _v);
        t.Play();
        Host.Step(0.25f);
        Assert.Equal(0.5f, _v);
    }

    [Fact]
    public void ZeroDurationJumpsToTheEndOnTheNextUpdate()
    {
        int completed = 0;
        // Endless loops of no length would never get past their end, so a zero duration completes
        // once despite the loop count of -1.
        Linear(5f, 0f).SetLoops(-1).OnComplete(() => completed++);
        Assert.Equal(0f, _v);
        // Even a step of no time applies the end value; creating the tween does not.
        Host.Step(0f);
        Assert.Equal(5f, _v);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void RelativeAndSnappedValues()
    {
        _v = 1f;
        Linear(10f, 1f).SetRelative().SetSnapping();
        Host.Step(0.25f);
        Assert.Equal(4f, _v); // 1 + 2.5, rounded to even
        Run(3, 0.25f);
        // The end is relative to the start: 1 + 10.
        Assert.Equal(11f, _v);
    }

    [Fact]
    public void NegativeDurationIsTreatedAsZeroWithAWarning()
    {
        Linear(3f, -1f);
        // Checked before any step, because the warning comes while the tween is being built.
        Assert.True(Logs.Contains(LogLevel.Warning, "duration -1 treated as 0"));
        Host.Step(0.1f);
        Assert.Equal(3f, _v);
    }
}
