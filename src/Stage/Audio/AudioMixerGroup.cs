using System;

namespace Stage.Audio;

/// <summary>A bus of the mixer: a volume in decibels that applies to its voices and to the groups under it.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Volume in decibels, clamped to [−80, 20]; −80 is silence.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, Decibels.Silence, Decibels.Maximum);
    }

    /// <summary>Linear gain of this group and its parents, as of the last mix.</summary>
    internal float EffectiveGain;

    internal void UpdateEffectiveGain() => EffectiveGain = Decibels.ToGain(_volumeDb) * (Parent?.EffectiveGain ?? 1f);

    public override string ToString() => Name;
}
