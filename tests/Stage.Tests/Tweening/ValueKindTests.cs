/*
 * Checks how each kind of value is interpolated: rotations, vectors, colours, callback values,
 * punches, shakes and paths, and the shortcuts on a transform. Tests mostly use a linear ease over
 * 1 s and look at the half-way value as well as the end, because the kinds differ in the way they
 * take rather than in where they arrive. Rotations work on the shared field _r through the Rotate
 * helper; the others use locals or a scene object.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Xunit;

namespace Stage.Tests.Tweening;

public sealed class ValueKindTests : EngineTest
{
    private Vector3 _r;

    private ValueTween<Vector3> Rotate(Vector3 from, Vector3 to, RotateMode mode)
    {
        // Set before the tween takes its first step, since the tween reads its start through the
        // getter.
        _r = from;
        return Tween.Rotate(() => _r, v => _r = v, to, 1f, mode).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Shortest goes from 350 to 10 by turning +20, so half way is 360, and the end is then written
    /// as the 10 asked for. From 0 to 270 it turns -90, passing -45. Beyond360 follows the plain
    /// numbers, so 350 to 10 passes 180. Additive treats the second value as an amount: 30 + 45 =
    /// 75, then 120.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 360f, 10f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0f, 350f)]
    [InlineData(-4f, 4f, RotateMode.Shortest, 0f, 4f)]
    [InlineData(0f, 270f, RotateMode.Shortest, -45f, 270f)]
    [InlineData(0f, -360f, RotateMode.Beyond360, -180f, -360f)]
    [InlineData(350f, 10f, RotateMode.Beyond360, 180f, 10f)]
    [InlineData(30f, 90f, RotateMode.Additive, 75f, 120f)]
    public void RotateModesTurnTheirOwnWay(float from, float to, RotateMode mode, float half, float end)
    {
        Rotate(new Vector3(0f, 0f, from), new Vector3(0f, 0f, to), mode);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(half, _r.Z, 1e-3f);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(end, _r.Z, 1e-3f);
    }

    [Fact]
    public void AdditiveRotationKeepsChangesMadeMeanwhile()
    {
        Rotate(Vector3.Zero, new Vector3(0f, 0f, 90f), RotateMode.Additive);
        Host.RunFrames(2, 0.25f);
        // Additive mode adds only the change since its last update, so outside edits survive: 45 +
        // 1000 + 45 = 1090, and X stays 5. A mode that writes absolute angles would overwrite
        // them.
        _r.Z += 1000f;
        _r.X = 5f;
        Host.RunFrames(2, 0.25f);
        Assert.Equal(new Vector3(5f, 0f, 1090f), _r);
    }

    [Fact]
    public void ARelativeFullTurnBackwards()
    {
        // The relative end is 30 - 360 = -330, and the half-way point is 30 - 180 = -150.
        Rotate(new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, -360f), RotateMode.Beyond360).SetRelative();
        Host.RunFrames(2, 0.25f);
        Assert.Equal(-150f, _r.Z, 1e-3f);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(-330f, _r.Z, 1e-3f);
    }

    [Fact]
    public void Vector2AndColourTweens()
    {
        var p = new Vector2(0f, 10f);
        var c = Color.Black;
        Tween.To(() => p, v => p = v, new Vector2(4f, 0f), 1f).SetEase(Ease.Linear);
        // The alpha falls from 1 to 0 while the other channels rise, so all four meet at 0.5.
        Tween.To(() => c, v => c = v, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        Host.RunFrames(2, 0.25f);
        Assert.Equal(new Vector2(2f, 5f), p);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c);
    }

    [Fact]
    public void ValueHandsEachStepToItsCallback()
    {
        // Starts outside the tweened range of 1 to 0, so a callback that never ran would show.
        float last = -1f;
        int steps = 0;
        Tween.Value(1f, 0f, 0.5f, v => { last = v; steps++; }).SetEase(Ease.Linear);
        Host.Step(0.25f);
        Assert.Equal(0.5f, last);
        Host.Step(0.25f);
        Assert.Equal(0f, last);
        Assert.Equal(2, steps);
    }

    /// <summary>
    /// The object rests at y = 1 and is punched by 2. With vibrato 1 there is a single swing that
    /// peaks at 3 half way, and at a quarter it is 1 + 2 * sin(45°) = 2.41421. With vibrato 2 the
    /// peak comes at 0.25 and a swing to the other side follows at 0.75: elasticity 0.5 takes it to
    /// 0.5, while elasticity 0 leaves it at rest.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.25f, 2.41421f)]
    [InlineData(1, 1f, 0.5f, 3f)]
    [InlineData(2, 0.5f, 0.25f, 3f)]
    [InlineData(2, 0.5f, 0.75f, 0.5f)]
    [InlineData(2, 0f, 0.75f, 1f)]
    public void PunchSwingsOutAndBackToRest(int vibrato, float elasticity, float at, float expectedY)
    {
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        obj.Transform.PunchLocalPosition(new Vector3(0f, 2f, 0f), 1f, vibrato, elasticity).SetEase(Ease.Linear);
        Host.RunFrames((int)(at / 0.25f), 0.25f);
        Assert.Equal(expectedY, obj.Transform.LocalPosition.Y, 1e-4f);
        // Four more quarters pass the 1 s end whatever the first sample was, and the rest position
        // must come back exactly.
        Host.RunFrames(4, 0.25f);
        Assert.Equal(new Vector3(1f, 1f, 1f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void ShakeStaysWithinItsFadingStrengthAndEndsAtRest()
    {
        // A fixed seed gives the same shake on each run on the same runtime.
        Engine.Tweens.Random = new Random(7);
        var obj = new SceneObject("o");
        var rest = new Vector3(3f, 4f, 5f);
        obj.Transform.LocalPosition = rest;
        obj.Transform.ShakeLocalPosition(1f, 0.5f, vibrato: 10, randomness: 30f).SetEase(Ease.Linear);
        float moved = 0f;
        for (int i = 1; i <= 20; i++)
        {
            Host.Step(0.05f);
            var off = obj.Transform.LocalPosition - rest;
            // A shake given as a single strength moves in x and y only.
            Assert.Equal(0f, off.Z);
            float t = i * 0.05f;
            // The allowed offset shrinks in a straight line with time, plus a small margin: at t =
            // 0.5 it is 0.25 + 0.05.
            Assert.True(off.Length() <= 0.5f * (1f - t) + 0.05f + 1e-4f, $"offset {off.Length()} at {t}");
            moved = MathF.Max(moved, off.Length());
        }
        // Without this, a shake that never moved would pass the upper bound.
        Assert.True(moved > 0.1f);
        Assert.Equal(rest, obj.Transform.LocalPosition);
    }

    [Fact]
    public void SnappedShakeSetsWholeNumbers()
    {
        var p = new Vector3(10f, 10f, 0f);
        Tween.Shake(() => p, v => p = v, 1f, new Vector3(3f, 3f, 0f), snapping: true);
        for (int i = 0; i < 5; i++)
        {
            Host.Step(0.1f);
            // A value equal to its own rounding is a whole number.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
    }

    [Fact]
    public void APathGivesEachLegAnEqualShareOfTheTime()
    {
        var obj = new SceneObject("o");
        // The path begins at the object's own position, the origin, so three points make three
        // legs of 1 s each.
        obj.Transform.TweenLocalPath(new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 0f) }, 3f)
            .SetEase(Ease.Linear).SetIgnoreTimeScale();
        Host.Step(0.5f);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), obj.Transform.LocalPosition);
        Host.Step(1f);
        // 1.5 s in total is half way along the second leg.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), obj.Transform.LocalPosition);
        Host.Step(1.5f);
        Assert.Equal(new Vector3(0f, 1f, 0f), obj.Transform.LocalPosition);
        // An empty path is refused when the tween is created, without waiting for a step.
        Assert.Throws<ArgumentException>(() => obj.Transform.TweenLocalPath(Array.Empty<Vector3>(), 1f));
    }

    [Fact]
    public void TransformShortcutsTargetTheTransform()
    {
        var obj = new SceneObject("o");
        var tr = obj.Transform;
        tr.TweenLocalY(2f, 1f).SetEase(Ease.Linear);
        tr.TweenScale(3f, 1f).SetEase(Ease.Linear);
        tr.TweenLocalRotation(new Vector3(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        Host.Step(0.25f);
        tr.LocalPosition = new Vector3(9f, tr.LocalPosition.Y, 0f); // only y is tweened
        Host.Step(0.25f);
        Assert.Equal(new Vector3(9f, 1f, 0f), tr.LocalPosition);
        // Scale runs from 1 to 3, so half way is 2 on all axes, the z axis included.
        Assert.Equal(new Vector3(2f), tr.LocalScale);
        Assert.Equal(45f, tr.LocalEulerAngles.Z, 1e-4f);
        Assert.True(Engine.Tweens.HasTweens(tr));
        // The shortcuts made the transform their target without SetTarget, so one call finds all
        // three tweens and moves each to its end.
        Assert.Equal(3, tr.KillTweens(complete: true));
        Assert.Equal(new Vector3(9f, 2f, 0f), tr.LocalPosition);
        Assert.Equal(new Vector3(3f), tr.LocalScale);
    }
}
