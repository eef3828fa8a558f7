/*
 * Moves a Vector3 along straight legs, swings it or shakes it, always relative to the value it had
 * when playback began. The base class wraps the caller's getter and setter: Begin reads the
 * resting value once, then each Render asks the subclass's Compute for a position at the eased
 * progress and hands it to the setter. Subclasses prepare their data in the constructor, so
 * Compute only reads state and can be called for any progress, forwards or backwards.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Tweening;

/// <summary>A tween of a 3-vector that starts from the value read when it starts (its rest).</summary>
internal abstract class PointTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    /// <summary>
    /// Set in Begin, so it is not valid in a constructor; later loops reuse it rather than reading
    /// the getter again.
    /// </summary>
    protected Vector3 Rest;
    protected bool Snap;

    protected PointTween(Func<Vector3> getter, Action<Vector3> setter, float duration) : base(DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        SetDurationCore(CleanTime(duration, "duration"));
    }

    private protected override bool Begin()
    {
        try { Rest = _getter(); }
        catch (Exception ex)
        {
            // Fail logs and kills the tween; returning false makes GoTo stop before anything is
            // rendered from an unread rest.
            Fail(ex);
            return false;
        }
        return true;
    }

    private protected override void Render(float eased, bool callbacks)
    {
        try
        {
            Vector3 v = Compute(eased);
            _setter(Snap ? Vectors.Round(v) : v);
        }
        catch (Exception ex) { Fail(ex); }
    }

    protected abstract Vector3 Compute(float eased);
}

internal sealed class PathTween : PointTween
{
    private readonly Vector3[] _points;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> points, float duration) : base(getter, setter, duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        _points = new Vector3[points.Count];
        // Copied so that later changes to the caller's list cannot alter the path.
        for (int i = 0; i < _points.Length; i++) _points[i] = points[i];
    }

    protected override Vector3 Compute(float eased)
    {
        // Clamping drops the overshoot of back and elastic eases, which would otherwise index
        // outside the points.
        float e = Math.Clamp(eased, 0f, 1f);
        int legs = _points.Length;
        if (e >= 1f) return _points[legs - 1];
        float s = e * legs;
        // With 4 points and e = 0.625, s is 2.5: leg 2, halfway from point 1 to point 2. Just
        // below 1 the product can round up to legs, hence the Min.
        int leg = Math.Min((int)s, legs - 1);
        Vector3 from = leg == 0 ? Rest : _points[leg - 1];
        return Vector3.Lerp(from, _points[leg], s - leg);
    }
}

internal sealed class PunchTween : PointTween
{
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) : base(getter, setter, duration)
    {
        _punch = punch;
        _swings = Math.Max(1, vibrato);
        _elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
    }

    protected override Vector3 Compute(float eased) => Rest + _punch * Curve(eased, _swings, _elasticity);

    /// <summary>
    /// Half-swings of a sine, the i-th (of n) scaled by (n − i) / n, every other one turned the other way and
    /// scaled by the elasticity; 0 at both ends.
    /// </summary>
    internal static float Curve(float t, int swings, float elasticity)
    {
        // Eased values outside 0 to 1 give no offset, so an overshooting ease holds the rest value
        // there.
        if (!(t > 0f) || t >= 1f) return 0f;
        float s = t * swings;
        int i = (int)s;
        float amplitude = (float)(swings - i) / swings;
        // With 4 swings, elasticity 0.5 and t = 0.375, s is 1.5: swing 1 has amplitude 0.75,
        // turned into -0.375, and the sine is at its peak of 1.
        if ((i & 1) == 1) amplitude *= -elasticity;
        return amplitude * MathF.Sin(MathF.PI * (s - i));
    }
}

internal sealed class ShakeTween : PointTween
{
    private readonly Vector3[] _offsets; // first and last are zero

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut, Random random) : base(getter, setter, duration)
    {
        Snap = snapping;
        // Duration is already set by the base constructor. Vibrato 10 over 0.5 seconds gives 5
        // segments; at least 2 are needed to leave one non-zero offset between the zero ends.
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Duration));
        _offsets = new Vector3[segments + 1];
        float spread = float.IsNaN(randomness) ? 0f : Math.Clamp(randomness, 0f, 180f);
        float angle = (float)(random.NextDouble() * 360.0);
        for (int i = 1; i < segments; i++)
        {
            // With 5 segments the fading sizes are 0.8, 0.6, 0.4 and 0.2.
            float size = fadeOut ? 1f - (float)i / segments : 1f;
            float rad = angle * (MathF.PI / 180f);
            float z = (float)(random.NextDouble() * 2.0 - 1.0);
            _offsets[i] = new Vector3(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y, z * strength.Z) * size;
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * spread);
        }
    }

    protected override Vector3 Compute(float eased)
    {
        float e = Math.Clamp(eased, 0f, 1f);
        if (e >= 1f) return Rest;
        int segments = _offsets.Length - 1;
        float s = e * segments;
        int i = Math.Min((int)s, segments - 1);
        return Rest + Vector3.Lerp(_offsets[i], _offsets[i + 1], s - i);
    }
}
