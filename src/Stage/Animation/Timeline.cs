using System;
using Stage.Tweening;

namespace Stage.Animation;

/// <summary>How a key moves on to the next one: straight, held until the next key, or along an easing curve.</summary>
public readonly record struct KeyCurve(bool Stepped, Ease Ease)
{
    public static readonly KeyCurve Linear = new(false, Tweening.Ease.Linear);
    public static readonly KeyCurve Step = new(true, Tweening.Ease.Linear);

    public static KeyCurve Eased(Ease ease) => new(false, ease);

    /// <summary>The share of the way to the next key at a share <paramref name="t"/> of the time between them.</summary>
    public float Evaluate(float t) => Stepped ? 0f : Easing.Evaluate(Ease, t);
}

/// <summary>
/// Keys of one property over time, in increasing time order; the curve of a key leads to the next one. Before the
/// first key the first key's value holds, after the last the last key's.
/// </summary>
public abstract class Timeline
{
    private protected readonly float[] Times;
    private protected readonly KeyCurve[] Curves;

    private protected Timeline(float[] times, KeyCurve[] curves)
    {
        if (times.Length == 0 || curves.Length != times.Length) throw new ArgumentException("A timeline needs one curve per key and at least one key.");
        Times = times;
        Curves = curves;
    }

    public int KeyCount => Times.Length;
    public float KeyTime(int key) => Times[key];

    /// <summary>The time of the last key.</summary>
    public float End => Times[^1];

    internal abstract void Apply(Skeleton skeleton, float time);

    /// <summary>
    /// The key at or before <paramref name="time"/> (0 before the first) and the eased share of the way to the next
    /// key (0 at and after the last key, and on a stepped key).
    /// </summary>
    private protected int Find(float time, out float share)
    {
        var times = Times;
        int last = times.Length - 1;
        share = 0f;
        if (time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        share = Curves[lo].Evaluate((time - times[lo]) / span);
        return lo;
    }
}
