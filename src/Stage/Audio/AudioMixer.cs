using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Audio;

/// <summary>
/// The software mixer: voices summed into interleaved stereo float PCM through a tree of groups under
/// <see cref="Master"/>, with named parameters that expose group volumes in decibels, and a soft limiter at the
/// end so that a pile of loud sounds bends instead of clipping. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    // Above this level the limiter bends the signal smoothly towards full scale.
    private const float LimiterKnee = 0.8f;

    private readonly List<AudioMixerGroup> _groups = new();   // parents before children
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioVoice> _voices = new();
    private Vector3 _listener;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        SampleRate = sampleRate;
        Master = new AudioMixerGroup("Master", null);
        _groups.Add(Master);
    }

    /// <summary>Taken by every mix and by every change of a voice's state.</summary>
    internal object Gate { get; } = new();

    public int SampleRate { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Voices created and not yet destroyed.</summary>
    public int VoiceCount
    {
        get { lock (Gate) return _voices.Count; }
    }

    /// <summary>Output frames mixed or skipped so far.</summary>
    public long FramesElapsed { get; private set; }

    /// <summary>Where positioned voices are heard from.</summary>
    public Vector3 ListenerPosition
    {
        get { lock (Gate) return _listener; }
        set { lock (Gate) _listener = value; }
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when none); names are unique.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (!_groups.Contains(parent)) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        if (FindGroup(name) is not null) throw new InvalidOperationException($"The mixer already has a group '{name}'.");
        var group = new AudioMixerGroup(name, parent);
        lock (Gate) _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Makes the volume of <paramref name="group"/> readable and settable, in decibels, as <paramref name="name"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(group);
        if (!_groups.Contains(group)) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _parameters[name] = group;
    }

    /// <summary>Sets an exposed parameter in decibels; false when there is no parameter of that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (name is null || !_parameters.TryGetValue(name, out var group)) return false;
        group.VolumeDb = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) when there is no parameter of that name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (name is not null && _parameters.TryGetValue(name, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    public AudioVoice CreateVoice()
    {
        var voice = new AudioVoice(this);
        lock (Gate) _voices.Add(voice);
        return voice;
    }

    /// <summary>Stops the voice and takes it out of the mix for good.</summary>
    public void DestroyVoice(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        lock (Gate)
        {
            voice.Stop();
            _voices.Remove(voice);
        }
    }

    /// <summary>Voices playing now (a voice waiting for its clip counts).</summary>
    public int PlayingVoiceCount
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                for (int i = 0; i < _voices.Count; i++) if (_voices[i].IsPlaying) n++;
                return n;
            }
        }
    }

    /// <summary>Mixes the next frames into <paramref name="output"/> (interleaved stereo; its length is even).</summary>
    public void Render(Span<float> output)
    {
        if ((output.Length & 1) != 0) throw new ArgumentException("Stereo output needs an even number of samples.", nameof(output));
        output.Clear();
        int frames = output.Length / 2;
        lock (Gate)
        {
            for (int i = 0; i < _groups.Count; i++) _groups[i].UpdateEffectiveGain();
            for (int i = 0; i < _voices.Count; i++)
            {
                var voice = _voices[i];
                if (voice.IsAudible) voice.Mix(output, frames, _listener, SampleRate);
            }
            FramesElapsed += frames;
        }
        Limit(output);
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/> output frames without mixing: the silent path.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        lock (Gate)
        {
            for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(frames, SampleRate);
            FramesElapsed += frames;
        }
    }

    private static void Limit(Span<float> output)
    {
        const float range = 1f - LimiterKnee;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a <= LimiterKnee) continue;
            float bent = LimiterKnee + range * MathF.Tanh((a - LimiterKnee) / range);
            output[i] = x < 0f ? -bent : bent;
        }
    }
}
