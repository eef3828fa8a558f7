using System;
using System.Collections.Generic;

namespace Stage.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline. <see cref="Append"/> places an item after everything
/// so far, <see cref="Join"/> with the item added last, <see cref="Insert"/> at a given time. Items at the same
/// time run in the order they were added, so an instant step followed by a joined tween hands the tween its
/// value. The layout is fixed once the sequence starts; a nested tween must be fresh (not yet played, not in
/// another sequence, not endless) and is driven by the sequence from then on.
/// <para>Each loop plays the items in time order; a restart loop first returns every item to its start (last
/// item first). Callbacks run when the playhead passes them going forward, so a yoyo sequence runs them on its
/// forward legs only. The sequence's own ease (linear unless set) bends its timeline.</para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _items = new();
    private float _lastStart;
    private float _time;

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Items in time order.</summary>
    public int ItemCount => _items.Count;

    public Sequence Append(Tween tween) => Add(tween, Duration);

    /// <summary>Runs <paramref name="tween"/> together with the item added last (at its start).</summary>
    public Sequence Join(Tween tween) => Add(tween, _lastStart);

    public Sequence Insert(float atSeconds, Tween tween) => Add(tween, CleanTime(atSeconds, "insert time"));

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfFrozen();
        float s = CleanTime(seconds, "interval");
        _lastStart = Duration;
        SetDurationCore(Duration + s);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(NewCallback(callback), Duration);

    public Sequence JoinCallback(Action callback) => Add(NewCallback(callback), _lastStart);

    public Sequence InsertCallback(float atSeconds, Action callback) => Add(NewCallback(callback), CleanTime(atSeconds, "insert time"));

    private static SequenceCallback NewCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new SequenceCallback(callback);
    }

    private Sequence Add(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfFrozen();
        if (tween is DelayedCall) throw new ArgumentException("A delayed call cannot go into a sequence; use a callback or an interval.", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (tween.Killed) throw new ArgumentException("The tween was killed.", nameof(tween));
        if (tween.Started || tween.Position > 0f) throw new ArgumentException("The tween has already started playing.", nameof(tween));
        if (tween.IsEndless) throw new ArgumentException("An endless tween cannot go into a sequence.", nameof(tween));
        for (Tween? t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, tween)) throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));

        tween.Parent = this;
        tween.StartInParent = at;
        int index = _items.Count;
        while (index > 0 && _items[index - 1].StartInParent > at) index--;
        _items.Insert(index, tween);
        _lastStart = at;
        float end = at + tween.Span;
        if (end > Duration) SetDurationCore(end);
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (Started || Killed) throw new InvalidOperationException("A sequence cannot change once it has started or been killed.");
    }

    private protected override void Render(float eased, bool callbacks)
    {
        float duration = Duration;
        float time = Math.Clamp(eased, 0f, 1f) * duration;
        float last = _time;
        _time = time;
        if (time >= last) Forward(time, time >= duration, callbacks);
        else Backward(time);
    }

    private void Forward(float time, bool atEnd, bool callbacks)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.StartInParent > time) break;
            if (item.ReachedEnd || item.Killed || !item.TargetAlive()) continue;
            // At the very end every item is finished, whatever the rounding of its start.
            item.GoTo(atEnd ? float.MaxValue : time - item.StartInParent, callbacks);
            if (IsRootKilled) return;
        }
    }

    private void Backward(float time)
    {
        bool atStart = time <= 0f;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            float local = atStart ? -1f : time - item.StartInParent;
            if (item.Span <= 0f)
            {
                // An instant item has nothing to undo; passing back over it lets it run again.
                if (local < 0f) item.ReachedEnd = false;
                continue;
            }
            if (!item.Started || local >= item.Position || item.Killed || !item.TargetAlive()) continue;
            item.GoTo(local < 0f ? 0f : local, false);
            if (IsRootKilled) return;
        }
    }
}

/// <summary>An instant sequence item that runs a callback.</summary>
internal sealed class SequenceCallback : Tween
{
    private readonly Action _callback;

    public SequenceCallback(Action callback) : base(Ease.Linear) => _callback = callback;

    private protected override void Render(float eased, bool callbacks) { }

    private protected override void LoopEnded() => Invoke(_callback);
}

/// <summary>
/// A callback after a delay, in game time or (ignoring the time scale) real time. Kill it to cancel;
/// <c>Kill(true)</c> runs the callback at once. With loops it repeats, calling back at the end of each loop.
/// </summary>
public sealed class DelayedCall : Tween
{
    private readonly Action _callback;

    internal DelayedCall(float delay, Action callback) : base(Ease.Linear)
    {
        _callback = callback;
        SetDurationCore(CleanTime(delay, "delay"));
    }

    private protected override void Render(float eased, bool callbacks) { }

    private protected override void LoopEnded() => Invoke(_callback);
}
