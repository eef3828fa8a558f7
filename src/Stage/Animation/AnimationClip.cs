using System.Collections.Generic;

namespace Stage.Animation;

/// <summary>A named animation of a rig: timelines over bones and slots, and its end time in seconds.</summary>
public sealed class AnimationClip
{
    private readonly Timeline[] _timelines;

    internal AnimationClip(string name, float duration, Timeline[] timelines)
    {
        Name = name;
        Duration = duration;
        _timelines = timelines;
    }

    public string Name { get; }

    /// <summary>The end time: one pass of the animation lasts this long at time scale 1.</summary>
    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines => _timelines;

    /// <summary>Sets what the timelines key to their values at <paramref name="time"/>; the rest of the pose is left as it is.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        var timelines = _timelines;
        for (int i = 0; i < timelines.Length; i++) timelines[i].Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
