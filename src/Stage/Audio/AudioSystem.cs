using System;
using System.Collections.Generic;
using Stage.Core;

namespace Stage.Audio;

/// <summary>
/// The engine's audio: one mixer feeding one output. Once a frame, after the per-frame hooks, it moves each
/// positioned source's voice to where its object is and the listener to where its object is, then pumps the output.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private AudioListener? _listener;
    private bool _disposed;

    internal AudioSystem(IAudioOutput output)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        Mixer = new AudioMixer(output.SampleRate);
        output.Attach(Mixer);
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; }

    /// <summary>True when nothing is heard: there is no device.</summary>
    public bool IsSilent => Output is NullAudioOutput;

    public AudioListener? Listener => _listener;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void SetListener(AudioListener listener) => _listener = listener;

    internal void ClearListener(AudioListener listener)
    {
        if (ReferenceEquals(_listener, listener)) _listener = null;
    }

    internal void Update(double realDeltaSeconds)
    {
        if (_disposed) return;
        lock (Mixer.Gate)
        {
            Mixer.ListenerPosition = _listener is { } l ? l.Transform.Position : default;
            for (int i = 0; i < _sources.Count; i++)
            {
                var voice = _sources[i].Voice;
                if (voice.SpatialBlend > 0f && voice.IsPlaying) voice.Position = _sources[i].Transform.Position;
            }
        }
        Output.Pump(realDeltaSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Output.Dispose();
    }
}
