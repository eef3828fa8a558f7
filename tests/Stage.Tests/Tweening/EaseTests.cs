/*
 * Checks the easing curves twice, first as plain functions and then through running tweens. The
 * first two tests call Easing.Evaluate directly and need no frames. The others create a tween over
 * a local variable, advance it with Host.Step and read back what its setter wrote.
 */
using System;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class EaseTests : EngineTest
{
    /// <summary>
    /// Expected values follow from the curve formulas. InSine at 0.5 is 1 - cos(45°) = 0.29289,
    /// InExpo at 0.9 is 2^(10 * (0.9 - 1)) = 0.5, and OutBounce at 0.2 is 7.5625 * 0.04 = 0.3025.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InSine, 0.25f, 0.07612f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutFlash, 0.25f, 0.375f)]
    [InlineData(Ease.InOutFlash, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    public void CurvesAtPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            // The ends are compared without a tolerance, so a curve must return exactly 0 and 1.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // NaN fails every ordered comparison, so it can slip through a range check; it has to
            // give the start value.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        }
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndSequencesRunLinear()
    {
        float v = 0f;
        var t = Tween.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        Assert.Equal(Tween.DefaultEase, t.Ease);
        Assert.Equal(Ease.Linear, Tween.Sequence().Ease);
    }

    [Theory]
    [InlineData(Ease.OutQuad, new[] { 0.4375f, 0.75f, 0.9375f, 1f })]
    [InlineData(Ease.Linear, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(Ease.InSine, new[] { 0.07612f, 0.29289f, 0.61732f, 1f })]
    public void FloatTweenFollowsItsEaseFrameByFrame(Ease ease, float[] expected)
    {
        float v = 0f;
        int completed = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(ease).OnComplete(() => completed++);
        for (int i = 0; i < expected.Length; i++)
        {
            // Checked before each step, so the completion can only come from the last one.
            Assert.Equal(0, completed);
            Host.Step(0.25f);
            Assert.Equal(expected[i], v, 1e-4f);
        }
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        Host.Step(0.25f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CustomCurveIsUsed()
    {
        float v = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(p => p * p * p);
        Host.Step(0.25f);
        Host.Step(0.25f);
        // Half way through, 0.5 cubed is 0.125, times the end value 10.
        Assert.Equal(1.25f, v, 1e-4f);
    }
}
