/*
 * Runs enumerators as cooperative routines on the main thread. Start steps a routine to its first
 * wait; after that Update, called once a frame after the per-frame hooks, checks the wait stored
 * on the Routine and calls Step when it is over. Stopping only clears IsRunning, and the end of
 * Update drops stopped routines from the list.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Stage.Core;

/// <summary>Yield this from a routine to wait the given scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait the given real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait until the predicate holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>A running routine. Resumed once a frame; a yielded enumerator runs nested to its end first.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal float WaitScaled;
    /// <summary>
    /// Point on the real-time clock at which to resume; a negative value means no such wait.
    /// </summary>
    internal double WaitRealUntil = -1;
    internal Func<bool>? WaitPredicate;

    internal Routine(Component? owner) => Owner = owner;

    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it to its first yield at once.</summary>
    public Routine Start(IEnumerator routine, Component? owner = null)
    {
        var r = new Routine(owner);
        r.Stack.Push(routine);
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null) return;
        routine.IsRunning = false;
    }

    /// <summary>
    /// Only flags the routines, so it can be called from inside Update or from a routine's own
    /// code.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void Update()
    {
        // Routines started during this loop lie past count and wait for the next frame. One
        // started in a per-frame hook is already counted, so it can resume in the same frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // An inactive object ends the routine for good; it does not pause. Disabling only the
            // component leaves it running.
            if (r.Owner is not null && (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.IsRunning = false;
                continue;
            }
            if (r.WaitPredicate is not null)
            {
                if (!r.WaitPredicate()) continue;
                r.WaitPredicate = null;
            }
            if (r.WaitScaled > 0f)
            {
                // At 0.02 s a frame, a wait of 0.05 goes to 0.03, 0.01 and -0.01, so the routine
                // resumes on the third check. The overshoot is not carried into the next wait.
                r.WaitScaled -= _engine.Time.DeltaTime;
                if (r.WaitScaled > 0f) continue;
            }
            if (r.WaitRealUntil >= 0)
            {
                if (_engine.Time.RealtimeSinceStartupAsDouble < r.WaitRealUntil) continue;
                r.WaitRealUntil = -1;
            }
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, "Routine failed");
                // A failure in a nested enumerator ends the whole routine, including the
                // enumerators that yielded it.
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The enumerator below continues in the same step, so finishing a nested one costs
                // no extra frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    // The nested enumerator starts at once, without waiting a frame.
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.WaitScaled = w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitRealUntil = _engine.Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    r.WaitPredicate = w.Predicate;
                    return;
                // Any other yielded value acts like null: the routine resumes at the next Update.
                default:
                    return;
            }
        }
        if (r.Stack.Count == 0) r.IsRunning = false;
    }
}
