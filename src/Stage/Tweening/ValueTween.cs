using System;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Tweening;

/// <summary>How a rotation tween turns from its start to its end (Euler angles in degrees).</summary>
public enum RotateMode
{
    /// <summary>Each axis turns the shorter way (at most half a turn); the last value is the end as given.</summary>
    Shortest,

    /// <summary>Numerically from start to end, so −360 to 0 is a full turn.</summary>
    Beyond360,

    /// <summary>The end is a change, added step by step to the rotation, so other changes meanwhile are kept.</summary>
    Additive,
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private protected readonly T EndInput;
    private bool _hasFrom;
    private bool _relative;

    private protected T From0;
    private protected T To0;
    private protected bool Snap;

    private protected ValueTween(Func<T>? getter, Action<T> setter, T end, float duration) : base(DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        EndInput = end;
        To0 = end;
        SetDurationCore(CleanTime(duration, "duration"));
    }

    /// <summary>The start value (read from the getter when the tween starts, unless given with <see cref="From"/>).</summary>
    public T StartValue => From0;

    /// <summary>The end value (after <see cref="SetRelative"/> is applied at the start).</summary>
    public T EndValue => To0;

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        _hasFrom = true;
        From0 = start;
        return this;
    }

    /// <summary>The end value given is an offset from the start value.</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>Rounds every component of the values set to whole numbers.</summary>
    public ValueTween<T> SetSnapping(bool snapping = true)
    {
        Snap = snapping;
        return this;
    }

    private protected override bool Begin()
    {
        if (!_hasFrom && _getter is not null)
        {
            try { From0 = _getter(); }
            catch (Exception ex)
            {
                Fail(ex);
                return false;
            }
        }
        To0 = _relative ? Add(From0, EndInput) : EndInput;
        Prepare();
        return true;
    }

    private protected virtual void Prepare() { }

    private protected T Read()
    {
        if (_getter is null) return From0;
        return _getter();
    }

    private protected override void Render(float eased, bool callbacks)
    {
        try { _setter(Compute(eased)); }
        catch (Exception ex) { Fail(ex); }
    }

    private protected void Write(T value) => _setter(value);

    private protected virtual T Compute(float eased)
    {
        T v = Lerp(From0, To0, eased);
        return Snap ? Round(v) : v;
    }

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    private protected abstract T Round(T v);
}

internal sealed class FloatTween : ValueTween<float>
{
    public FloatTween(Func<float>? getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }

    private protected override float Lerp(float a, float b, float t) => t >= 1f ? b : a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;
    private protected override float Round(float v) => MathF.Round(v);
}

internal sealed class Vector2Tween : ValueTween<Vector2>
{
    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : base(getter, setter, end, duration) { }

    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => t >= 1f ? b : a + (b - a) * t;
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Tween : ValueTween<Vector3>
{
    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => t >= 1f ? b : a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Round(Vector3 v) => Vectors.Round(v);
}

internal sealed class ColorTween : ValueTween<Color>
{
    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }

    private protected override Color Lerp(Color a, Color b, float t) => t >= 1f ? b : Color.Lerp(a, b, t);
    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    private protected override Color Round(Color v) => v;
}

internal sealed class RotationTween : ValueTween<Vector3>
{
    private readonly RotateMode _mode;
    private Vector3 _delta;
    private float _lastEased;

    public RotationTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, RotateMode mode)
        : base(getter, setter, end, duration) => _mode = mode;

    private protected override void Prepare()
    {
        switch (_mode)
        {
            case RotateMode.Shortest:
                _delta = new Vector3(ShortestDelta(From0.X, To0.X), ShortestDelta(From0.Y, To0.Y), ShortestDelta(From0.Z, To0.Z));
                break;
            case RotateMode.Beyond360:
                _delta = To0 - From0;
                break;
            default:
                _delta = EndInput; // the change itself, whatever SetRelative says
                _lastEased = 0f;
                break;
        }
    }

    private protected override void Render(float eased, bool callbacks)
    {
        if (_mode != RotateMode.Additive)
        {
            base.Render(eased, callbacks);
            return;
        }
        try
        {
            Vector3 step = _delta * (eased - _lastEased);
            _lastEased = eased;
            Vector3 v = Read() + step;
            Write(Snap ? Vectors.Round(v) : v);
        }
        catch (Exception ex) { Fail(ex); }
    }

    private protected override Vector3 Compute(float eased)
    {
        Vector3 v = eased >= 1f && _mode == RotateMode.Shortest ? To0 : From0 + _delta * eased;
        return Snap ? Vectors.Round(v) : v;
    }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Round(Vector3 v) => Vectors.Round(v);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> degrees in (−180, 180].</summary>
    internal static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}

internal static class Vectors
{
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
