using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Whole-buffer steps of the synthesizer: measuring, levelling and clean edges.</summary>
internal static class Samples
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Scales so that the peak sits at <paramref name="peakDb"/> dB of full scale.</summary>
    public static void Normalize(Span<float> samples, float peakDb)
    {
        float peak = Peak(samples);
        if (peak <= 1e-9f) return;
        float gain = Dsp.Db(peakDb) / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>
    /// Brings the loudness (RMS) to <paramref name="rmsDb"/> dB of full scale, then rounds off whatever would rise
    /// above 0.7 so that the loudest hits stay under full scale: a master for music, where the loudness matters
    /// more than the one loudest drum. It works sample by sample, so a loop stays a loop.
    /// </summary>
    public static void Master(Span<float> samples, float rmsDb)
    {
        const float knee = 0.7f, range = 1f - knee;
        float rms = Rms(samples);
        if (rms <= 1e-9f) return;
        float gain = Dsp.Db(rmsDb) / rms;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i] * gain;
            float a = MathF.Abs(x);
            if (a > knee) x = MathF.CopySign(knee + range * MathF.Tanh((a - knee) / range), x);
            samples[i] = x;
        }
    }

    /// <summary>Removes a constant offset and sub-sonic drift (a gentle high-pass at about 15 Hz).</summary>
    public static void RemoveDc(Span<float> samples, int channels, int sampleRate)
    {
        float r = 1f - Dsp.Tau * 15f / sampleRate;
        for (int c = 0; c < channels; c++)
        {
            float x1 = 0f, y1 = 0f;
            for (int i = c; i < samples.Length; i += channels)
            {
                float x = samples[i];
                float y = x - x1 + r * y1;
                x1 = x;
                y1 = y;
                samples[i] = y;
            }
        }
    }

    /// <summary>Raised-cosine fades over the first and last frames, so the clip starts and ends at rest.</summary>
    public static void FadeEdges(Span<float> samples, int channels, int fadeInFrames, int fadeOutFrames)
    {
        int frames = samples.Length / channels;
        fadeInFrames = Math.Min(fadeInFrames, frames);
        fadeOutFrames = Math.Min(fadeOutFrames, frames);
        for (int f = 0; f < fadeInFrames; f++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / fadeInFrames);
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        for (int f = 0; f < fadeOutFrames; f++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * f / fadeOutFrames);
            int frame = frames - 1 - f;
            for (int c = 0; c < channels; c++) samples[frame * channels + c] *= g;
        }
    }
}
