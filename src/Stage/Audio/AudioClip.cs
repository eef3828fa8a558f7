using System;
using System.Threading;

namespace Stage.Audio;

/// <summary>
/// Float PCM, interleaved when it has two channels. A clip may be created before its samples exist (they are
/// rendered elsewhere and published once); a voice that plays a clip that is not ready waits at its start (unless
/// nothing is heard anyway), and the clip's loader hears of it, so that it can render that clip next.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Action<AudioClip>? _wanted;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, samples is null ? 0 : samples.Length / Math.Max(1, channels))
    {
        SetSamples(samples!);
    }

    private AudioClip(string name, int channels, int sampleRate, int frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    /// <summary>
    /// A clip of a known length whose samples come later, through <see cref="SetSamples"/>. <paramref name="wanted"/>
    /// is called (on the thread that plays it) the first time a voice plays the clip before it is ready.
    /// </summary>
    public static AudioClip CreatePending(string name, int frames, int channels, int sampleRate, Action<AudioClip>? wanted = null) =>
        new(name, channels, sampleRate, frames) { _wanted = wanted };

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public bool IsReady => Volatile.Read(ref _samples) is not null;

    /// <summary>The samples, or null while the clip is not ready.</summary>
    public float[]? Samples => Volatile.Read(ref _samples);

    /// <summary>Publishes the samples, once; they must hold exactly <see cref="Frames"/> frames and are not copied.</summary>
    public void SetSamples(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length != Frames * Channels)
            throw new ArgumentException($"Clip '{Name}' holds {Frames} frames of {Channels} channel(s); {samples.Length} samples were given.", nameof(samples));
        if (Interlocked.CompareExchange(ref _samples, samples, null) is not null)
            throw new InvalidOperationException($"Clip '{Name}' already has its samples.");
    }

    /// <summary>A voice is about to play the clip.</summary>
    internal void NotifyPlay()
    {
        if (IsReady) return;
        Interlocked.Exchange(ref _wanted, null)?.Invoke(this);
    }

    public override string ToString() => Name;
}
