using System;
using System.Numerics;

namespace Stage.Audio;

/// <summary>
/// One playing sound of the mixer: a clip with its loop flag, volume, pitch, position and 3D settings, routed to a
/// mixer group. <see cref="Play"/> starts from <see cref="Time"/>; stopping or reaching the end rewinds to 0.
/// Safe to drive from the main thread while an output thread mixes: state changes take the mixer's lock, and
/// gain changes are smoothed over a few milliseconds so that no step in volume clicks.
/// </summary>
public sealed class AudioVoice
{
    /// <summary>Frames over which a change of gain is spread, and over which a stopped voice fades out.</summary>
    internal const int RampFrames = 128;

    private const int Idle = 0, Playing = 1;

    private readonly AudioMixer _mixer;
    private AudioClip? _clip;
    private volatile int _state;
    private double _position;       // in frames of the clip
    private float _gainL, _gainR;   // gains applied at the end of the last mix
    private bool _fresh;            // no mix since Play
    private double _tailPosition;   // a stopped voice fades out from here
    private int _tailFrames;
    private AudioClip? _tailClip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _spread, _minDistance = 1f, _maxDistance = 500f;

    internal AudioVoice(AudioMixer mixer) => _mixer = mixer;

    public AudioMixer Mixer => _mixer;

    /// <summary>The clip; changing it stops the voice and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (_mixer.Gate)
            {
                if (ReferenceEquals(_clip, value)) return;
                StopLocked();
                _clip = value;
                _position = 0;
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Linear volume, 0 or more.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Max(0f, value); }

    /// <summary>Playback speed and pitch factor, 0 to 8.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f); }

    /// <summary>0 plays in 2D, 1 fully positioned.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Width of a positioned sound in degrees: 0 pans fully by direction, 360 comes from all around.</summary>
    public float Spread { get => _spread; set => _spread = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 360f); }

    public float MinDistance { get => _minDistance; set => _minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value); }
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>The group the voice is heard through; none goes straight to the output.</summary>
    public AudioMixerGroup? Group { get; set; }

    /// <summary>World position, used as far as <see cref="SpatialBlend"/> asks.</summary>
    public Vector3 Position { get; set; }

    public bool IsPlaying => _state == Playing;

    /// <summary>Playing position in seconds.</summary>
    public float Time
    {
        get
        {
            var clip = _clip;
            return clip is null ? 0f : (float)(_position / clip.SampleRate);
        }
        set
        {
            lock (_mixer.Gate)
            {
                var clip = _clip;
                if (clip is null || float.IsNaN(value)) return;
                _position = Math.Clamp((double)value * clip.SampleRate, 0, Math.Max(0, clip.Frames - 1));
            }
        }
    }

    /// <summary>
    /// Starts from <see cref="Time"/>; nothing without a clip. While its clip is not ready a heard voice holds at its
    /// start; a silent output moves it on regardless.
    /// </summary>
    public void Play()
    {
        _clip?.NotifyPlay();
        lock (_mixer.Gate)
        {
            if (_clip is null) return;
            _tailFrames = 0;
            _fresh = true;
            _state = Playing;
        }
    }

    /// <summary>Stops and rewinds; what was sounding fades out over a few milliseconds.</summary>
    public void Stop()
    {
        lock (_mixer.Gate) StopLocked();
    }

    private void StopLocked()
    {
        if (_state == Playing && !_fresh && _clip is { IsReady: true })
        {
            _tailClip = _clip;
            _tailPosition = _position;
            _tailFrames = RampFrames;
        }
        _state = Idle;
        _position = 0;
    }

    // ---- mixing (under the mixer's lock) ----

    internal bool IsAudible => _state == Playing || _tailFrames > 0;

    internal void Mix(Span<float> output, int frames, Vector3 listener, int outputRate)
    {
        if (_tailFrames > 0) MixTail(output, frames, outputRate);
        if (_state != Playing) return;
        var clip = _clip;
        if (clip?.Samples is not { } data) return;

        TargetGains(listener, out float targetL, out float targetR);
        if (_fresh)
        {
            _fresh = false;
            // A start inside the clip fades in; a start at its beginning keeps the attack.
            if (_position > 0) { _gainL = 0f; _gainR = 0f; }
            else { _gainL = targetL; _gainR = targetR; }
        }
        double step = clip.SampleRate / (double)outputRate * _pitch;
        bool ended = Render(output, frames, data, clip, ref _position, step, Loop, ref _gainL, ref _gainR, targetL, targetR, RampFrames);
        if (ended)
        {
            _state = Idle;
            _position = 0;
        }
    }

    private void MixTail(Span<float> output, int frames, int outputRate)
    {
        var clip = _tailClip!;
        int n = Math.Min(frames, _tailFrames);
        double step = clip.SampleRate / (double)outputRate * _pitch;
        // Ramp to silence over what is left of the tail.
        Render(output[..(n * 2)], n, clip.Samples!, clip, ref _tailPosition, step, Loop, ref _gainL, ref _gainR, 0f, 0f, _tailFrames);
        _tailFrames -= n;
        if (_tailFrames <= 0)
        {
            _tailFrames = 0;
            _tailClip = null;
            _gainL = 0f;
            _gainR = 0f;
        }
    }

    /// <summary>
    /// Moves the playing position by <paramref name="frames"/> output frames without producing sound. Nothing is heard
    /// on this path, so a clip whose samples are not there yet is not waited for.
    /// </summary>
    internal void Advance(int frames, int outputRate)
    {
        _tailFrames = 0;
        _tailClip = null;
        if (_state != Playing) return;
        var clip = _clip;
        if (clip is null) return;
        _fresh = false;
        double step = clip.SampleRate / (double)outputRate * _pitch;
        _position += step * frames;
        if (_position < clip.Frames) return;
        if (Loop && clip.Frames > 0) _position %= clip.Frames;
        else
        {
            _state = Idle;
            _position = 0;
        }
    }

    private void TargetGains(Vector3 listener, out float left, out float right)
    {
        float gain = _volume * (Group is { } group ? group.EffectiveGain : 1f);
        left = right = gain;
        float blend = _spatialBlend;
        if (blend <= 0f || gain <= 0f) return;

        var offset = Position - listener;
        float distance = offset.Length();
        float min = _minDistance, max = Math.Max(_maxDistance, min);
        float attenuation;
        if (Rolloff == AudioRolloff.Linear)
            attenuation = distance <= min ? 1f : distance >= max ? 0f : (max - distance) / (max - min);
        else
            attenuation = min <= 0f ? 0f : min / Math.Clamp(distance, min, Math.Max(max, min));
        float pan = max > 0f ? Math.Clamp(offset.X / max, -1f, 1f) * (1f - _spread / 360f) : 0f;
        float l3 = attenuation * (pan > 0f ? 1f - pan : 1f);
        float r3 = attenuation * (pan < 0f ? 1f + pan : 1f);
        left = gain * (1f - blend + blend * l3);
        right = gain * (1f - blend + blend * r3);
    }

    /// <summary>
    /// Adds the clip from <paramref name="position"/> into the stereo output, resampled by linear interpolation, the
    /// gains moving linearly to their targets over <paramref name="ramp"/> frames. True when a clip that does not
    /// loop ran out.
    /// </summary>
    private static bool Render(Span<float> output, int frames, float[] data, AudioClip clip, ref double position, double step,
        bool loop, ref float gainL, ref float gainR, float targetL, float targetR, int ramp)
    {
        int length = clip.Frames;
        if (length == 0) return true;
        int rampFrames = Math.Min(ramp, frames);
        float incL = ramp > 0 ? (targetL - gainL) / ramp : 0f;
        float incR = ramp > 0 ? (targetR - gainR) / ramp : 0f;
        float gl = gainL, gr = gainR;
        double pos = position;
        bool ended = false;
        bool stereo = clip.Channels == 2;
        int f = 0;
        for (; f < frames; f++)
        {
            if (f < rampFrames) { gl += incL; gr += incR; }
            else { gl = targetL; gr = targetR; }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int next = i + 1;
            bool wrap = next >= length;
            if (stereo)
            {
                float a0 = data[i * 2], b0 = data[i * 2 + 1];
                float a1 = wrap ? (loop ? data[0] : 0f) : data[next * 2];
                float b1 = wrap ? (loop ? data[1] : 0f) : data[next * 2 + 1];
                output[f * 2] += (a0 + (a1 - a0) * frac) * gl;
                output[f * 2 + 1] += (b0 + (b1 - b0) * frac) * gr;
            }
            else
            {
                float s0 = data[i];
                float s1 = wrap ? (loop ? data[0] : 0f) : data[next];
                float s = s0 + (s1 - s0) * frac;
                output[f * 2] += s * gl;
                output[f * 2 + 1] += s * gr;
            }
            pos += step;
            if (pos >= length)
            {
                if (!loop) { ended = true; f++; break; }
                pos %= length;
            }
        }
        if (f >= ramp) { gl = targetL; gr = targetR; }
        gainL = gl;
        gainR = gr;
        position = pos;
        return ended;
    }
}
