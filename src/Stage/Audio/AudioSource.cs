using Stage.Core;

namespace Stage.Audio;

/// <summary>
/// A voice of the engine's mixer on a scene object: positioned where the object is, stopped when the component
/// is disabled, released when it is destroyed. It never plays by itself.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? _voice;

    /// <summary>The mixer voice behind this source, created on first use.</summary>
    public AudioVoice Voice => _voice ??= SceneObject.Engine.Audio.Mixer.CreateVoice();

    public AudioClip? Clip { get => Voice.Clip; set => Voice.Clip = value; }
    public bool Loop { get => Voice.Loop; set => Voice.Loop = value; }
    public float Volume { get => Voice.Volume; set => Voice.Volume = value; }
    public float Pitch { get => Voice.Pitch; set => Voice.Pitch = value; }
    public float SpatialBlend { get => Voice.SpatialBlend; set => Voice.SpatialBlend = value; }
    public float Spread { get => Voice.Spread; set => Voice.Spread = value; }
    public float MinDistance { get => Voice.MinDistance; set => Voice.MinDistance = value; }
    public float MaxDistance { get => Voice.MaxDistance; set => Voice.MaxDistance = value; }
    public AudioRolloff Rolloff { get => Voice.Rolloff; set => Voice.Rolloff = value; }
    public AudioMixerGroup? OutputGroup { get => Voice.Group; set => Voice.Group = value; }
    public bool IsPlaying => _voice is { IsPlaying: true };
    public float Time { get => Voice.Time; set => Voice.Time = value; }

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Voice.Position = Transform.Position;
        Voice.Play();
    }

    public void Stop() => _voice?.Stop();

    protected internal override void OnEnable() => SceneObject.Engine.Audio.Register(this);

    protected internal override void OnDisable()
    {
        SceneObject.Engine.Audio.Unregister(this);
        _voice?.Stop();
    }

    protected internal override void OnDestroy()
    {
        if (_voice is null) return;
        _voice.Mixer.DestroyVoice(_voice);
        _voice = null;
    }
}
