using System;
using System.Runtime.CompilerServices;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Which output of the state-variable filter a noise part takes.</summary>
internal enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// The building blocks the sound recipes are made of, each added into a mono buffer from a start time in seconds:
/// ringing partials (metal, wood, bells, coins), falling thumps, filtered noise sweeps (whooshes, roars, rumbles),
/// plucked strings, crackle and frequency-modulated bells.
/// </summary>
internal static class SoundParts
{
    /// <summary>1, falling to 0 over the last 5 ms of a part, so that a part cut off at its end does not click.</summary>
    private static float Taper(int i, int count, float sampleRate)
    {
        int frames = Math.Min(count / 4, (int)(0.005f * sampleRate)) + 1;
        int left = count - 1 - i;
        return left >= frames ? 1f : left / (float)frames;
    }

    /// <summary>A decaying sine: one mode of a struck body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Partial(Span<float> output, float sampleRate, float start, float frequency, float amplitude, float decay,
        float attack = 0.0015f)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)((attack + decay) * sampleRate) + 1);
        if (first < 0 || count <= 0 || frequency >= sampleRate * 0.45f) return;
        double phase = 0, step = frequency / (double)sampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i / sampleRate;
            output[first + i] += amplitude * Dsp.Perc(t, attack, decay) * Taper(i, count, sampleRate) * MathF.Sin((float)(phase * Dsp.Tau));
            phase += step;
            if (phase >= 1) phase -= 1;
        }
    }

    /// <summary>A struck body: partials at <paramref name="ratios"/> of <paramref name="frequency"/>, each with its level and decay.</summary>
    public static void Modal(Span<float> output, float sampleRate, float start, float frequency, ReadOnlySpan<float> ratios,
        ReadOnlySpan<float> levels, ReadOnlySpan<float> decays, float amplitude)
    {
        for (int i = 0; i < ratios.Length; i++)
            Partial(output, sampleRate, start, frequency * ratios[i], amplitude * levels[i], decays[i]);
    }

    /// <summary>A sine whose pitch falls from <paramref name="from"/> to <paramref name="to"/>: kicks, thuds and booms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Thump(Span<float> output, float sampleRate, float start, float from, float to, float slide, float decay,
        float amplitude, float attack = 0.002f)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)((attack + decay) * sampleRate) + 1);
        if (first < 0 || count <= 0) return;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / sampleRate;
            output[first + i] += amplitude * Dsp.Perc(t, attack, decay) * Taper(i, count, sampleRate) * MathF.Sin((float)(phase * Dsp.Tau));
            phase += Dsp.Slide(t, from, to, slide) / sampleRate;
            if (phase >= 1) phase -= 1;
        }
    }

    /// <summary>
    /// Noise through a filter whose cutoff moves exponentially from <paramref name="from"/> to <paramref name="to"/> over the
    /// part, shaped by a percussive envelope. <paramref name="brown"/> integrates the noise first, for rumbles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(Span<float> output, float sampleRate, ref SynthRandom random, float start, float duration,
        FilterMode mode, float from, float to, float q, float attack, float decay, float amplitude, bool brown = false)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)(duration * sampleRate));
        if (first < 0 || count <= 0) return;
        var filter = new Svf(from, q, sampleRate);
        float walk = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / sampleRate;
            if ((i & 15) == 0) filter.Set(Dsp.Slide(t, from, to, duration), q, sampleRate);
            float n = random.Bipolar();
            if (brown)
            {
                walk = walk * 0.995f + n * 0.1f;
                n = walk * 3f;
            }
            filter.Process(n);
            float v = mode switch { FilterMode.LowPass => filter.Low, FilterMode.BandPass => filter.Band, _ => filter.High };
            output[first + i] += amplitude * Dsp.Perc(t, attack, decay) * Taper(i, count, sampleRate) * v;
        }
    }

    /// <summary>A plucked string (a noise burst circulating in a damped delay line): bow strings, lutes, harps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(Span<float> output, float sampleRate, ref SynthRandom random, float start, float frequency,
        float decay, float amplitude, float brightness = 0.5f)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)(decay * sampleRate));
        if (first < 0 || count <= 0) return;
        int period = Math.Max(2, (int)MathF.Round(sampleRate / frequency));
        Span<float> line = period <= 4096 ? stackalloc float[period] : new float[period];
        var soften = new OnePole(1000f + 9000f * brightness, sampleRate);
        for (int i = 0; i < period; i++) line[i] = soften.Process(random.Bipolar());
        // Loss per trip round the line so that the string falls by 60 dB over the decay.
        float loss = MathF.Pow(0.001f, period / (decay * sampleRate));
        float previous = 0f;
        float attack = 0.0015f * sampleRate;
        for (int i = 0; i < count; i++)
        {
            int k = i % period;
            float v = line[k];
            output[first + i] += amplitude * MathF.Min(1f, i / attack) * Taper(i, count, sampleRate) * v;
            line[k] = loss * 0.5f * (v + previous);
            previous = v;
        }
    }

    /// <summary>Sparse clicks through a band-pass: fire crackle, splinters, gravel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crackle(Span<float> output, float sampleRate, ref SynthRandom random, float start, float duration,
        float perSecond, float frequency, float amplitude)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)(duration * sampleRate));
        if (first < 0 || count <= 0) return;
        var filter = new Svf(frequency, 1.2f, sampleRate);
        float chance = perSecond / sampleRate;
        float impulse = 0f;
        for (int i = 0; i < count; i++)
        {
            float fade = 1f - i / (float)count;
            impulse *= 0.7f;
            if (random.NextFloat() < chance * fade) impulse = random.Bipolar() * (0.5f + random.NextFloat());
            output[first + i] += amplitude * Taper(i, count, sampleRate) * filter.BandPass(impulse);
        }
    }

    /// <summary>
    /// A bell or chime by frequency modulation: the modulator at <paramref name="ratio"/> times the carrier, its depth
    /// falling with the note so that the tone starts bright and rings out pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Span<float> output, float sampleRate, float start, float frequency, float ratio, float index,
        float decay, float amplitude, float attack = 0.002f)
    {
        int first = (int)(start * sampleRate);
        int count = Math.Min(output.Length - first, (int)((attack + decay) * sampleRate) + 1);
        if (first < 0 || count <= 0) return;
        double carrier = 0, modulator = 0;
        double cStep = frequency / (double)sampleRate, mStep = frequency * ratio / (double)sampleRate;
        for (int i = 0; i < count; i++)
        {
            float t = i / sampleRate;
            float env = Dsp.Perc(t, attack, decay);
            float depth = index * Dsp.Perc(t, attack, decay * 0.35f);
            float m = MathF.Sin((float)(modulator * Dsp.Tau));
            output[first + i] += amplitude * env * Taper(i, count, sampleRate) * MathF.Sin((float)(carrier * Dsp.Tau) + depth * m);
            carrier += cStep;
            modulator += mStep;
            if (carrier >= 1) carrier -= 1;
            if (modulator >= 1) modulator -= 1;
        }
    }
}
