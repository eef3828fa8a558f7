using System;
using System.Collections.Generic;

namespace Stage.Tweening;

/// <summary>
/// Runs tweens, then delayed calls, once a frame. Tweens and calls made during the update (from callbacks)
/// join on the next frame; killed and finished ones leave at the end of the update. Running tweens allocate nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _calls = new(16);
    private readonly List<Tween> _pendingTweens = new(16);
    private readonly List<Tween> _pendingCalls = new(16);
    private bool _updating;

    internal TweenManager(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>Random source of shakes (cosmetic only).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Running (or waiting) tweens and delayed calls that are not inside a sequence.</summary>
    public int ActiveCount => CountActive(_tweens) + CountActive(_pendingTweens) + CountActive(_calls) + CountActive(_pendingCalls);

    internal T Register<T>(T tween) where T : Tween
    {
        bool call = tween is DelayedCall;
        if (_updating) (call ? _pendingCalls : _pendingTweens).Add(tween);
        else (call ? _calls : _tweens).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween and delayed call (not inside a sequence) whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Kill(_tweens, target, complete) + Kill(_pendingTweens, target, complete)
            + Kill(_calls, target, complete) + Kill(_pendingCalls, target, complete);
    }

    /// <summary>Kills every tween and delayed call.</summary>
    public int KillAll(bool complete = false) =>
        Kill(_tweens, null, complete) + Kill(_pendingTweens, null, complete) + Kill(_calls, null, complete) + Kill(_pendingCalls, null, complete);

    /// <summary>Whether a running tween or delayed call (not inside a sequence) has <paramref name="target"/>.</summary>
    public bool HasTweens(object target) =>
        Has(_tweens, target) || Has(_pendingTweens, target) || Has(_calls, target) || Has(_pendingCalls, target);

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        try
        {
            Run(_tweens, scaledDelta, unscaledDelta);
            Run(_calls, scaledDelta, unscaledDelta);
        }
        finally
        {
            _updating = false;
            Compact(_tweens);
            Compact(_calls);
            Merge(_pendingTweens, _tweens);
            Merge(_pendingCalls, _calls);
        }
    }

    internal void Shutdown()
    {
        Clear(_tweens);
        Clear(_pendingTweens);
        Clear(_calls);
        Clear(_pendingCalls);
    }

    private static void Run(List<Tween> list, float scaled, float unscaled)
    {
        // Additions go to the pending lists while updating, so the count stays fixed.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent is not null || t.Paused) continue;
            if (!t.TargetAlive())
            {
                t.MarkKilled();
                continue;
            }
            t.Advance(t.IgnoreTimeScaleFlag ? unscaled : scaled);
        }
    }

    private static void Compact(List<Tween> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (t.Killed || t.Parent is not null) continue;
            list[w++] = t;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private static void Merge(List<Tween> from, List<Tween> into)
    {
        for (int i = 0; i < from.Count; i++)
        {
            var t = from[i];
            if (!t.Killed && t.Parent is null) into.Add(t);
        }
        from.Clear();
    }

    private static int Kill(List<Tween> list, object? target, bool complete)
    {
        int n = 0;
        int count = list.Count; // tweens made by completion callbacks are not touched
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent is not null) continue;
            if (target is not null && !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static bool Has(List<Tween> list, object target)
    {
        foreach (var t in list)
            if (!t.Killed && t.Parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private static int CountActive(List<Tween> list)
    {
        int n = 0;
        foreach (var t in list)
            if (!t.Killed && t.Parent is null) n++;
        return n;
    }

    private static void Clear(List<Tween> list)
    {
        foreach (var t in list) t.MarkKilled();
        list.Clear();
    }
}
