using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>A crowd of the winning side cheering.</summary>
internal static class CrowdSounds
{
    public static readonly SoundRecipe Cheer = new("cheer", 2.2f, 3, 501, -6f, RenderCheer);

    // Many voices shouting "hey-ay": each a buzzing tone rising then falling, through two vowel resonances that
    // move from "ah" to "ay", over a bed of crowd noise and a scatter of claps.
    private static void RenderCheer(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        const int voices = 18;
        for (int v = 0; v < voices; v++)
        {
            var voice = random.Fork(v);
            float start = voice.Range(0f, 0.35f);
            float length = voice.Range(0.7f, 1.5f);
            float pitch = voice.NextFloat() < 0.5f ? voice.Range(120f, 190f) : voice.Range(210f, 330f);
            Shout(o, sr, ref voice, start, length, pitch, voice.Range(0.5f, 1f) / voices * 6f);
        }
        SoundParts.Noise(o, sr, ref random, 0f, 2.2f, FilterMode.BandPass, 900f, 1400f, 0.6f, 0.25f, 1.6f, 0.25f);
        for (int c = 0; c < 26; c++)
        {
            float t = 0.15f + random.Range(0f, 1.6f);
            SoundParts.Noise(o, sr, ref random, t, 0.03f, FilterMode.BandPass, random.Range(1200f, 2200f), 1500f, 1.2f, 0.0005f, 0.02f, 0.3f);
        }
    }

    private static void Shout(Span<float> o, float sr, ref SynthRandom random, float start, float length, float pitch, float level)
    {
        int first = (int)(start * sr);
        int count = Math.Min(o.Length - first, (int)(length * sr));
        var f1 = new Svf(800f, 5f, sr);
        var f2 = new Svf(1250f, 6f, sr);
        float vibrato = random.Range(4.5f, 6.5f), vibratoPhase = random.NextFloat();
        double phase = random.NextFloat();
        for (int i = 0; i < count; i++)
        {
            float t = i / sr, u = t / length;
            // The pitch jumps up at the start of the shout and sags at its end.
            float contour = u < 0.25f ? Dsp.Lerp(0.85f, 1.15f, u / 0.25f) : Dsp.Lerp(1.15f, 0.95f, (u - 0.25f) / 0.75f);
            float f = pitch * contour * (1f + 0.02f * MathF.Sin(Dsp.Tau * (vibrato * t + vibratoPhase)));
            phase += f / sr;
            float source = Dsp.Saw((float)(phase - Math.Floor(phase)), f / sr) + 0.3f * random.Bipolar();
            if ((i & 31) == 0)
            {
                f1.Set(Dsp.Lerp(800f, 520f, u), 5f, sr);
                f2.Set(Dsp.Lerp(1250f, 1850f, u), 6f, sr);
            }
            float vowel = f1.BandPass(source) + 0.6f * f2.BandPass(source);
            o[first + i] += level * Dsp.Adsr(t, length * 0.75f, 0.05f, 0.2f, 0.75f, length * 0.25f) * vowel;
        }
    }
}
