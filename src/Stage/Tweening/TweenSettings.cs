using System;

namespace Stage.Tweening;

/// <summary>
/// Fluent settings of every tween; each returns the tween itself with its own type, so calls chain:
/// <c>transform.TweenLocalY(0f, 1f).SetEase(Ease.InSine).SetDelay(0.5f).OnComplete(Done)</c>.
/// Set them before the tween starts. Callbacks replace earlier ones of the same kind.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease, null);
        return tween;
    }

    /// <summary>A custom curve from linear progress (0 to 1) to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.SetEaseCore(Ease.Linear, curve);
        return tween;
    }

    /// <summary>Loops in all (−1 or any negative number: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Seconds to wait before the first loop (inside a sequence: after the tween's place in it).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Runs in real time, unaffected by the time scale (a tween inside a sequence follows the sequence).</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.IgnoreTimeScaleFlag = ignore;
        return tween;
    }

    /// <summary>
    /// Ties the tween to <paramref name="target"/> for <see cref="Tween.KillTarget"/>. When the target is a
    /// component, a scene object, a transform or an <see cref="ITweenTarget"/>, the tween stops (without
    /// completing) on the first update after the target died.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target, null);
        return tween;
    }

    /// <summary>As <see cref="SetTarget{T}(T, object?)"/>, with an explicit liveness check run once per update.</summary>
    public static T SetTarget<T>(this T tween, object target, Func<bool> isAlive) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(isAlive);
        tween.SetTargetCore(target, isAlive);
        return tween;
    }

    /// <summary>Runs once when the last loop ends (also on <c>Kill(true)</c>; never on a plain kill).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }

    /// <summary>Runs after every update that moved the tween (once it is past its delay).</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnUpdate(callback);
        return tween;
    }

    /// <summary>Runs at the end of every loop, the last one included (before <see cref="OnComplete{T}"/>).</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnStepComplete(callback);
        return tween;
    }
}
