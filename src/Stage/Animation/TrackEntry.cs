using System;

namespace Stage.Animation;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>. Its time runs at the state's time scale
/// times its own. A looping entry wraps round; one that does not loop stops at its end and holds that pose until
/// it is replaced or its track is cleared. The state reuses an entry once it has been replaced or cleared, so that
/// switching animations allocates nothing: keep an entry only while it plays.
/// </summary>
public sealed class TrackEntry
{
    private float _timeScale = 1f;

    internal TrackEntry(AnimationClip animation, int trackIndex, bool loop, int setInUpdate) => Reset(animation, trackIndex, loop, setInUpdate);

    /// <summary>Makes this entry a new one: the animation from its start, on a track.</summary>
    internal void Reset(AnimationClip animation, int trackIndex, bool loop, int setInUpdate)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
        SetInUpdate = setInUpdate;
        _timeScale = 1f;
        TrackTime = 0f;
        AnimationTime = 0f;
        CompletedLoops = 0;
    }

    public AnimationClip Animation { get; private set; } = null!;

    /// <summary>The state's update in which a completion handler set this entry, or -1.</summary>
    internal int SetInUpdate { get; private set; } = -1;
    public int TrackIndex { get; private set; }
    public bool Loop { get; private set; }

    /// <summary>Multiplies the speed of this entry (0 holds it); a negative or non-finite value is an error.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = AnimationState.CheckTimeScale(value);
    }

    /// <summary>The animation's end time in seconds.</summary>
    public float AnimationEnd => Animation.Duration;

    /// <summary>Scaled seconds this entry has played.</summary>
    public float TrackTime { get; private set; }

    /// <summary>Where in the animation the entry stands: within the current loop, or at most the end.</summary>
    public float AnimationTime { get; private set; }

    /// <summary>Passes of the animation completed so far (at most 1 when not looping).</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Not looping and at its end.</summary>
    public bool IsComplete => !Loop && CompletedLoops > 0;

    /// <summary>
    /// Moves the entry on by <paramref name="step"/> scaled seconds and returns how many ends it reached: for a
    /// looping entry one per wrap (a zero-length loop ends once per step that moves), otherwise 1 the first time
    /// its end is reached.
    /// </summary>
    internal int Advance(float step)
    {
        TrackTime += step;
        float end = Animation.Duration;
        if (!Loop)
        {
            AnimationTime = MathF.Min(AnimationTime + step, end);
            if (CompletedLoops > 0 || AnimationTime < end) return 0;
            CompletedLoops = 1;
            return 1;
        }
        if (end <= 0f)
        {
            if (step <= 0f) return 0;
            CompletedLoops++;
            return 1;
        }
        float t = AnimationTime + step;
        if (t < end)
        {
            AnimationTime = t;
            return 0;
        }
        int loops = (int)MathF.Min(MathF.Floor(t / end), int.MaxValue / 2);
        AnimationTime = t - loops * end;
        if (AnimationTime >= end || AnimationTime < 0f) AnimationTime = 0f; // rounding at the wrap
        CompletedLoops += loops;
        return loops;
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
