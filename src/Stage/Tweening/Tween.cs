using System;
using Stage.Core;
using Stage.Logging;

namespace Stage.Tweening;

/// <summary>How a tween with several loops starts each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Loops alternate: forward, then back to the start, then forward again.</summary>
    Yoyo = 1,
}

/// <summary>
/// A tween: something that changes over time, driven by the running engine's <see cref="TweenManager"/>.
/// Value tweens, sequences and delayed calls are tweens. Configure one with the fluent methods of
/// <see cref="TweenSettings"/> right after creating it; it starts on the next tween update.
/// <para>Timeline: an optional delay, then <see cref="Loops"/> loops of <see cref="Duration"/> seconds.
/// A tween created outside the tween update is first advanced by the delta of the frame it was created in
/// (as routines are); one created inside a tween callback first moves on the next frame. A completed tween is
/// killed automatically and cannot be replayed.</para>
/// <para>Callbacks (<see cref="TweenSettings.OnUpdate"/>, <see cref="TweenSettings.OnStepComplete"/>,
/// <see cref="TweenSettings.OnComplete"/>) run on the main thread inside the tween update; they may create and
/// kill tweens freely. An exception in a callback is logged; one in a getter or setter is logged and stops that tween.</para>
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// The ease of value tweens that do not set one: <see cref="Ease.OutQuad"/> (fast start, gentle stop).
    /// Sequences and delayed calls run linearly unless given an ease.
    /// </summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private enum TargetKind : byte { None, Component, SceneObject, Transform, Interface, Check }

    private float _delay;
    private float _duration;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private Func<float, float>? _curve;
    private object? _target;
    private TargetKind _targetKind;
    private Func<bool>? _isAlive;
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private int _loopIndex;
    private int _completedLoops;
    private bool _killed;
    private bool _paused;

    /// <summary>Own timeline position in seconds, delay included, within [0, span].</summary>
    internal float Position;
    internal bool Started;
    internal bool ReachedEnd;
    internal Sequence? Parent;
    internal float StartInParent;
    internal bool IgnoreTimeScaleFlag;

    private protected Tween(Ease ease) => _ease = ease;

    // ---- factories ----

    private static TweenManager Manager => Engine.Current.Tweens;

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.Register(new FloatTween(getter, setter, end, duration));

    public static ValueTween<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        Manager.Register(new Vector2Tween(getter, setter, end, duration));

    public static ValueTween<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        Manager.Register(new Vector3Tween(getter, setter, end, duration));

    public static ValueTween<Mathematics.Color> To(Func<Mathematics.Color> getter, Action<Mathematics.Color> setter, Mathematics.Color end, float duration) =>
        Manager.Register(new ColorTween(getter, setter, end, duration));

    /// <summary>
    /// Tweens Euler angles (degrees) to <paramref name="end"/>. <see cref="RotateMode.Shortest"/> turns each axis
    /// the shorter way; <see cref="RotateMode.Beyond360"/> goes numerically from start to end, full turns allowed;
    /// <see cref="RotateMode.Additive"/> treats <paramref name="end"/> as a change added step by step to whatever
    /// the rotation is meanwhile.
    /// </summary>
    public static ValueTween<System.Numerics.Vector3> Rotate(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration, RotateMode mode = RotateMode.Shortest) =>
        Manager.Register(new RotationTween(getter, setter, end, duration, mode));

    /// <summary>Tweens a plain value from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Manager.Register(new FloatTween(null, onValue, to, duration)).From(from);

    /// <summary>
    /// Moves a point from its current value through <paramref name="points"/> in order, in straight legs that each
    /// take an equal share of <paramref name="duration"/>. The points are copied.
    /// </summary>
    public static Tween Path(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Collections.Generic.IReadOnlyList<System.Numerics.Vector3> points, float duration) =>
        Manager.Register(new PathTween(getter, setter, points, duration));

    /// <summary>
    /// Swings a value out by <paramref name="punch"/> and back to its rest: <paramref name="vibrato"/> half-swings
    /// of decreasing size (at least one); <paramref name="elasticity"/> (0 to 1) is how far the swings go past the
    /// rest the other way. Ends exactly at the rest value.
    /// </summary>
    public static Tween Punch(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Manager.Register(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes a value around its rest: <paramref name="vibrato"/> shakes a second, each offset of up to
    /// <paramref name="strength"/> per axis, its direction turned by half a turn plus up to
    /// <paramref name="randomness"/> degrees from the last. With <paramref name="fadeOut"/> the offsets shrink to
    /// nothing; with <paramref name="snapping"/> values are whole numbers. Ends exactly at the rest value.
    /// </summary>
    public static Tween Shake(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, float duration, System.Numerics.Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var m = Manager;
        return m.Register(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, m.Random));
    }

    /// <summary>An empty sequence to fill with <see cref="Tweening.Sequence.Append"/> and its kin.</summary>
    public static Sequence Sequence() => Manager.Register(new Sequence());

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time, or of real time when
    /// <paramref name="ignoreTimeScale"/> is set. Delayed calls run after the tweens of the same update; a zero
    /// delay runs on the next tween update, never inside the call that scheduled it.
    /// </summary>
    public static DelayedCall DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new DelayedCall(delay, callback) { IgnoreTimeScaleFlag = ignoreTimeScale };
        return Manager.Register(call);
    }

    /// <summary>Kills every tween and delayed call whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => Manager.KillTarget(target, complete);

    // ---- state ----

    /// <summary>Seconds of one loop.</summary>
    public float Duration => _duration;
    public float Delay => _delay;

    /// <summary>Loops in all; −1 is endless.</summary>
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public Ease Ease => _ease;
    public object? Target => _target;
    public bool IgnoreTimeScale => IgnoreTimeScaleFlag;

    /// <summary>Seconds played on the tween's own timeline, delay included (kept small for endless tweens).</summary>
    public float Elapsed => Position;

    public int CompletedLoops => _completedLoops;

    /// <summary>Not killed and not completed (for a tween in a sequence: nor is its sequence).</summary>
    public bool IsActive => !_killed && (Parent is null || Parent.IsActive);

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused && (Parent is null || Parent.IsPlaying);

    public bool IsPaused => _paused;

    /// <summary>Reached the end of its last loop.</summary>
    public bool IsComplete => ReachedEnd && (_loops > 0 || _duration <= 0f);

    /// <summary>Pauses a tween that is not inside a sequence (a nested tween follows its sequence).</summary>
    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (an endless tween to the end of
    /// its current loop) and runs its step and completion callbacks; without, it stays where it stands and no
    /// callback runs. Killing a killed tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete)
        {
            if (_loops < 0 && _duration > 0f)
            {
                if (!Started) GoTo(_delay, true);
                if (_killed) return;
                int loop = _loopIndex;
                Position = _delay + (loop + 1) * _duration;
                RenderLoop(loop, _duration, true);
                if (_killed) return;
                FinishLoop(true);
                if (_killed) return;
                ReachedEnd = true;
                Invoke(_onComplete);
            }
            else
            {
                GoTo(Span, true);
            }
        }
        MarkKilled();
    }

    // ---- settings (reached through TweenSettings) ----

    internal void SetEaseCore(Ease ease, Func<float, float>? curve)
    {
        _ease = ease;
        _curve = curve;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        ThrowIfNested();
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
    }

    internal void SetDelayCore(float delay)
    {
        ThrowIfNested();
        _delay = CleanTime(delay, "delay");
    }

    internal void SetTargetCore(object? target, Func<bool>? isAlive)
    {
        _target = target;
        _isAlive = isAlive;
        _targetKind = isAlive is not null ? TargetKind.Check : target switch
        {
            null => TargetKind.None,
            Component => TargetKind.Component,
            SceneObject => TargetKind.SceneObject,
            Transform => TargetKind.Transform,
            ITweenTarget => TargetKind.Interface,
            _ => TargetKind.None,
        };
    }

    internal void SetOnComplete(Action? callback) => _onComplete = callback;
    internal void SetOnUpdate(Action? callback) => _onUpdate = callback;
    internal void SetOnStepComplete(Action? callback) => _onStepComplete = callback;

    private void ThrowIfNested()
    {
        if (Parent is not null) throw new InvalidOperationException("The timing of a tween inside a sequence cannot change.");
    }

    private protected void SetDurationCore(float duration) => _duration = duration;

    /// <summary>NaN and negative times become 0, with a warning.</summary>
    internal static float CleanTime(float seconds, string what)
    {
        if (seconds >= 0f) return seconds;
        Log.Warning($"Tweens: {what} {seconds} treated as 0");
        return 0f;
    }

    // ---- engine side ----

    internal bool Killed => _killed;
    internal bool Paused => _paused;

    internal void MarkKilled() => _killed = true;

    internal bool IsEndless => _loops < 0 && _duration > 0f;

    /// <summary>Length of the whole timeline, delay included; infinite for an endless tween.</summary>
    internal float Span => IsEndless ? float.PositiveInfinity : _delay + (_duration > 0f ? _duration * _loops : 0f);

    /// <summary>This tween or a sequence holding it was killed.</summary>
    internal bool IsRootKilled
    {
        get
        {
            for (var t = this; t is not null; t = t.Parent)
                if (t._killed) return true;
            return false;
        }
    }

    internal bool TargetAlive()
    {
        switch (_targetKind)
        {
            case TargetKind.None: return true;
            case TargetKind.Component: return ((Component)_target!).IsAlive;
            case TargetKind.SceneObject: return ((SceneObject)_target!).IsAlive;
            case TargetKind.Transform: return ((Transform)_target!).SceneObject.IsAlive;
            case TargetKind.Interface: return ((ITweenTarget)_target!).IsAlive;
            default:
                try { return _isAlive!(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Tweens: a target liveness check failed; the tween is stopped");
                    return false;
                }
        }
    }

    /// <summary>Root update: moves the tween on by <paramref name="dt"/> seconds and retires it once complete.</summary>
    internal void Advance(float dt)
    {
        GoTo(Position + dt, true);
        if (!_killed && IsComplete) MarkKilled();
    }

    /// <summary>
    /// Moves to <paramref name="target"/> seconds on the own timeline, rendering the body and, when
    /// <paramref name="callbacks"/> is set and the move is forward, running the callbacks of what it passes.
    /// </summary>
    internal void GoTo(float target, bool callbacks)
    {
        if (_killed) return;
        float span = Span;
        if (!(target > 0f)) target = 0f;
        if (target > span) target = span;
        bool forward = target >= Position;
        callbacks &= forward;
        Position = target;
        if (target < span) ReachedEnd = false;

        if (target < _delay)
        {
            if (Started)
            {
                _loopIndex = 0;
                Render(Evaluate(0f), false);
            }
            return;
        }

        if (!Started)
        {
            Started = true;
            _loopIndex = 0;
            if (!Begin()) return;
        }

        int loop;
        float local;
        if (_duration <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else if (_loops > 0 && target >= span)
        {
            loop = _loops - 1;
            local = _duration;
        }
        else
        {
            float t = target - _delay;
            loop = (int)(t / _duration);
            if (_loops > 0 && loop > _loops - 1) loop = _loops - 1;
            local = Math.Clamp(t - loop * _duration, 0f, _duration);
        }

        while (_loopIndex < loop)
        {
            RenderLoop(_loopIndex, _duration, callbacks);
            if (_killed) return;
            FinishLoop(callbacks);
            if (_killed) return;
            _loopIndex++;
            if (_loopType == LoopType.Restart) Render(Evaluate(0f), false);
            if (_killed) return;
        }
        if (_loopIndex > loop) _loopIndex = loop;

        RenderLoop(loop, local, callbacks);
        if (_killed) return;
        if (callbacks) Invoke(_onUpdate);
        if (_killed) return;

        if (!ReachedEnd && target >= span)
        {
            ReachedEnd = true;
            FinishLoop(callbacks);
            if (_killed) return;
            if (callbacks) Invoke(_onComplete);
            return;
        }

        // Keep the position of endless tweens small; an even count keeps the yoyo direction.
        if (IsEndless && _loopIndex >= 2)
        {
            int k = _loopIndex & ~1;
            _loopIndex -= k;
            Position -= k * _duration;
        }
    }

    private void FinishLoop(bool callbacks)
    {
        if (!callbacks) return;
        _completedLoops++;
        LoopEnded();
        if (_killed) return;
        Invoke(_onStepComplete);
    }

    private void RenderLoop(int loop, float local, bool callbacks)
    {
        if (_duration <= 0f)
        {
            Render(1f, callbacks);
            return;
        }
        float bodyTime = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - local : local;
        Render(Evaluate(bodyTime / _duration), callbacks);
    }

    private float Evaluate(float progress)
    {
        if (_curve is null) return Easing.Evaluate(_ease, progress);
        try { return _curve(progress); }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tweens: an ease curve failed; the tween is stopped");
            MarkKilled();
            return 0f;
        }
    }

    /// <summary>Called once when the timeline first passes the delay; false stops the tween.</summary>
    private protected virtual bool Begin() => true;

    /// <summary>Shows the body at eased progress <paramref name="eased"/>.</summary>
    private protected abstract void Render(float eased, bool callbacks);

    /// <summary>Runs at the end of every loop played forward with callbacks.</summary>
    private protected virtual void LoopEnded() { }

    private protected static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "Tweens: a tween callback failed"); }
    }

    /// <summary>Logs a failed getter or setter and stops this tween.</summary>
    private protected void Fail(Exception ex)
    {
        Log.Exception(ex, "Tweens: a tween getter or setter failed; the tween is stopped");
        MarkKilled();
    }
}

/// <summary>A target that tells when it is gone; its tweens stop then. Components, scene objects and transforms need not implement it.</summary>
public interface ITweenTarget
{
    bool IsAlive { get; }
}
