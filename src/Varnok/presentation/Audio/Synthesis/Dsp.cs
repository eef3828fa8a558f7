using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Waveforms, envelopes and pitch helpers of the synthesizer. Phases run from 0 to 1.</summary>
internal static class Dsp
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note (69 = A 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A frequency ratio of <paramref name="semitones"/>.</summary>
    public static float Semitones(float semitones) => MathF.Pow(2f, semitones / 12f);

    public static float Sine(float phase) => MathF.Sin(phase * Tau);

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>A band-limited sawtooth (PolyBLEP), <paramref name="increment"/> being the phase step per sample.</summary>
    public static float Saw(float phase, float increment)
    {
        float p = phase - MathF.Floor(phase);
        return 2f * p - 1f - PolyBlep(p, increment);
    }

    /// <summary>A band-limited pulse of the given width (0.5 is a square).</summary>
    public static float Pulse(float phase, float increment, float width = 0.5f)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < width ? 1f : -1f;
        v += PolyBlep(p, increment);
        float q = p - width;
        if (q < 0f) q += 1f;
        v -= PolyBlep(q, increment);
        return v;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Percussive envelope: a linear attack, then an exponential fall by 60 dB over <paramref name="decay"/> seconds.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-6.9f * (t - attack) / decay);
    }

    /// <summary>
    /// Attack, decay to sustain, release after <paramref name="gate"/> seconds. The attack is a raised cosine and the
    /// other segments exponential, so nothing starts or ends with a corner.
    /// </summary>
    public static float Adsr(float t, float gate, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        float level = AdsrHeld(MathF.Min(t, gate), attack, decay, sustain);
        if (t <= gate) return level;
        float r = (t - gate) / MathF.Max(release, 1e-4f);
        return r >= 1f ? 0f : level * MathF.Exp(-5f * r) * (1f - r);
    }

    private static float AdsrHeld(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack);
        return sustain + (1f - sustain) * MathF.Exp(-5f * (t - attack) / MathF.Max(decay, 1e-4f));
    }

    /// <summary>An exponential slide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds, then held.</summary>
    public static float Slide(float t, float from, float to, float time)
    {
        if (t >= time) return to;
        return from * MathF.Pow(to / from, t / time);
    }

    /// <summary>Soft saturation.</summary>
    public static float Drive(float x, float amount) => MathF.Tanh(x * amount) / MathF.Tanh(amount);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Gain of a level in decibels.</summary>
    public static float Db(float db) => MathF.Pow(10f, db / 20f);
}
