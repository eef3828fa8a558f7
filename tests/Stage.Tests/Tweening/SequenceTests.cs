/*
 * Exercises sequences: how appended, joined and inserted items are laid out on one timeline, and
 * how that timeline loops, nests, is killed and refuses misuse. The helpers X, Y and Z build
 * linear one-float tweens over the fields _x, _y and _z, and callbacks write to _log, so a test
 * reads both values and call order from shared state. A sequence is built first and then driven by
 * Host.Step; adding to it after it has started throws.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class SequenceTests : EngineTest
{
    private float _x, _y, _z;
    private readonly List<string> _log = new();

    /// <summary>
    /// Linear is set on the item itself because a plain tween defaults to OutQuad; with it, values
    /// are simple fractions of the elapsed time.
    /// </summary>
    private ValueTween<float> X(float end, float d) => Tween.To(() => _x, v => _x = v, end, d).SetEase(Ease.Linear);
    private ValueTween<float> Y(float end, float d) => Tween.To(() => _y, v => _y = v, end, d).SetEase(Ease.Linear);
    private ValueTween<float> Z(float end, float d) => Tween.To(() => _z, v => _z = v, end, d).SetEase(Ease.Linear);

    [Fact]
    public void AppendJoinIntervalAndCallbacksLayOutOneTimeline()
    {
        // The layout is "a" at 0, X over 0 to 1, Y over 0 to 0.5 because Join shares X's start, a
        // gap to 1.5, "b" at 1.5, and Z over 1.5 to 2. Y is shorter than X, so it does not affect
        // where the interval begins.
        var s = Tween.Sequence()
            .AppendCallback(() => _log.Add("a"))
            .Append(X(1f, 1f))
            .Join(Y(2f, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("b"))
            .Append(Z(1f, 0.5f))
            .OnComplete(() => _log.Add("done"));
        Assert.Equal(2f, s.Duration);

        var seen = new List<(float, float, float)>();
        for (int i = 0; i < 8; i++)
        {
            Host.Step(0.25f);
            seen.Add((_x, _y, _z));
            if (i == 0) Assert.Equal(new[] { "a" }, _log);
            // The sixth step lands exactly on 1.5 s, and a callback at that time has already run.
            if (i == 5) Assert.Equal(new[] { "a", "b" }, _log);
        }
        Assert.Equal((0.25f, 1f, 0f), seen[0]);
        Assert.Equal((0.5f, 2f, 0f), seen[1]);
        Assert.Equal((1f, 2f, 0f), seen[3]);
        Assert.Equal((1f, 2f, 0f), seen[5]);
        Assert.Equal((1f, 2f, 0.5f), seen[6]);
        Assert.Equal((1f, 2f, 1f), seen[7]);
        Assert.Equal(new[] { "a", "b", "done" }, _log);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Both tweens start at time 0 and write the same field. The instant one must be applied before
    /// the joined one reads its start value; otherwise the second would run from 0 to 0 and nothing
    /// would move.
    /// </summary>
    [Fact]
    public void AnInstantStepHandsItsValueToTheTweenJoinedWithIt()
    {
        // Sunk by 2 at once, then rising in 1 s.
        Tween.Sequence()
            .Append(Y(-2f, 0f).SetEase(Ease.InSine))
            .Join(Y(0f, 1f).SetEase(Ease.InSine));
        Host.RunFrames(2, 0.25f);
        // Half of the 1 s rise has passed, and InSine gives 0.29289 there, so y is about -1.414.
        Assert.Equal(-2f + 2f * 0.29289f, _y, 1e-4f);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(0f, _y);
    }

    [Fact]
    public void AnEndlessRestartSequenceReplaysFromItsFirstStepEachTime()
    {
        int loops = 0;
        // One loop lasts 0.5 s: two instant steps place x at -4 and y at 0, then two legs of 0.25
        // s go out and back.
        var s = Tween.Sequence()
            .Append(X(-4f, 0f)).Join(Y(0f, 0f))
            .Append(X(4f, 0.25f)).Join(Y(-1f, 0.25f))
            .Append(X(-4f, 0.25f)).Join(Y(0f, 0.25f))
            .SetLoops(-1)
            .OnStepComplete(() => loops++);
        // Values set from outside before the first step must not leak in, since the instant steps
        // overwrite them before the first leg reads its start.
        _x = 7f;
        _y = 7f;
        Host.Step(0.125f);
        Assert.Equal((0f, -0.5f), (_x, _y));
        Host.Step(0.125f);
        Assert.Equal((4f, -1f), (_x, _y));
        Host.Step(0.125f);
        Assert.Equal((0f, -0.5f), (_x, _y));
        Host.Step(0.25f);
        Assert.Equal((0f, -0.5f), (_x, _y)); // 0.125 into the second loop
        Assert.Equal(1, loops);
        Host.RunFrames(40, 0.125f);
        // 0.625 s plus 40 * 0.125 s is 5.625 s, which holds eleven whole loops of 0.5 s.
        Assert.Equal(11, loops);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void AYoyoSequencePlaysBackAndRunsCallbacksOnForwardLegsOnly()
    {
        int calls = 0;
        Tween.Sequence().Append(X(1f, 1f)).InsertCallback(0.5f, () => calls++).SetLoops(4, LoopType.Yoyo).SetIgnoreTimeScale();
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Host.Step(0.5f);
            xs.Add(_x);
        }
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f }, xs);
        // Four loops pass the 0.5 s mark four times, but loops two and four run backwards, so the
        // callback fires only in loops one and three.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ANestedSequenceWithItsOwnLoopsPlaysInsideTheOuterOne()
    {
        // The inner sequence takes 2 * 0.5 s with its loops, so Y starts at 1 s and an outer loop
        // lasts 1.5 s.
        var inner = Tween.Sequence().Append(X(1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        Tween.Sequence().Append(inner).Append(Y(1f, 0.5f)).SetLoops(2).SetIgnoreTimeScale();
        Host.Step(0.5f);
        Assert.Equal((1f, 0f), (_x, _y));
        Host.Step(0.5f);
        Assert.Equal((0f, 0f), (_x, _y));
        Host.Step(0.25f);
        Assert.Equal((0f, 0.5f), (_x, _y));
        // This reaches 1.75 s, which is 0.25 s into the second outer loop: x is half way up its
        // first leg again.
        Host.Step(0.5f);
        Assert.Equal((0.5f, 0f), (_x, _y)); // the outer loop restarted: y back at its start
    }

    [Fact]
    public void KillingASequenceStopsItsItemsWithOrWithoutCompleting()
    {
        var s = Tween.Sequence().Append(X(1f, 1f).OnComplete(() => _log.Add("x"))).AppendCallback(() => _log.Add("cb")).Append(Y(1f, 1f));
        Host.Step(0.25f);
        // Neither the item's own completion nor the later callback may run after a plain kill.
        s.Kill();
        Host.RunFrames(10, 0.25f);
        Assert.Equal((0.25f, 0f), (_x, _y));
        Assert.Empty(_log);

        var t = Tween.Sequence().Append(Z(1f, 1f)).AppendCallback(() => _log.Add("cb2")).OnComplete(() => _log.Add("done"));
        // No frame has passed yet, so completing has to play the whole timeline at once: the
        // item's end value, then the callback, then the completion.
        t.Kill(true);
        Assert.Equal(1f, _z);
        Assert.Equal(new[] { "cb2", "done" }, _log);
    }

    [Fact]
    public void KillingTheSequenceFromOneOfItsCallbacksStopsTheRestAtOnce()
    {
        // Declared before it is assigned because the callback captures it; by the time a step runs
        // the callback, it holds the sequence.
        Sequence? s = null;
        // X is joined at time 0, the same moment as the killing callback. It must not get even one
        // update, so _x stays at 0.
        s = Tween.Sequence().AppendCallback(() => s!.Kill()).Join(X(1f, 1f)).AppendCallback(() => _log.Add("never"));
        Host.RunFrames(6, 0.25f);
        Assert.Equal(0f, _x);
        Assert.Empty(_log);
    }

    [Fact]
    public void AnItemWhoseTargetDiedIsSkippedAndTheSequenceGoesOn()
    {
        var obj = new SceneObject("o");
        var s = Tween.Sequence()
            .Append(obj.Transform.TweenLocalX(4f, 1f).SetEase(Ease.Linear))
            .Join(X(1f, 1f))
            .OnComplete(() => _log.Add("done"));
        Host.Step(0.25f);
        // Destroyed between two steps, so the next step already finds the target dead.
        obj.DestroyImmediate();
        Host.RunFrames(3, 0.25f);
        // The item stays at 4 * 0.25 = 1, while the joined X tween still runs to its end and the
        // sequence completes.
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
        Assert.Equal(1f, _x);
        Assert.Equal(new[] { "done" }, _log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ARealTimeSequenceIgnoresTheTimeScale()
    {
        Tween.Sequence().Append(X(1f, 1f)).SetIgnoreTimeScale();
        Engine.Time.TimeScale = 0f;
        Host.RunFrames(2, 0.25f);
        Assert.Equal(0.5f, _x);
    }

    [Fact]
    public void MisuseIsRefused()
    {
        var played = X(1f, 1f);
        // This step starts the tween on its own, after which it can no longer become an item.
        Host.Step(0.1f);
        var s = Tween.Sequence();
        Assert.Throws<ArgumentException>(() => s.Append(played));
        Assert.Throws<ArgumentException>(() => s.Append(Y(1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => s.Append(Tween.DelayedCall(1f, () => { })));
        Assert.Throws<ArgumentException>(() => s.Append(s));

        var nested = Z(1f, 1f);
        s.Append(nested);
        // An item belongs to one sequence, and its loop count is fixed once it is inside, because
        // the timeline was laid out from its length.
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(nested));
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));

        var outer = Tween.Sequence().Append(s);
        // The outer sequence already holds s, so adding it to s would make a cycle.
        Assert.Throws<ArgumentException>(() => s.Append(outer));

        // Starts the outer sequence, which closes it to further items.
        Host.Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => outer.AppendInterval(1f));
    }
}
