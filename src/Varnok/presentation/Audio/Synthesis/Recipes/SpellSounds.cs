using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Fireball, thunder and healing.</summary>
internal static class SpellSounds
{
    public static readonly SoundRecipe FireballCast = new("fireball_cast", 1.3f, 3, 601, -4f, RenderFireballCast);
    public static readonly SoundRecipe FireballImpact = new("fireball_impact", 2.0f, 3, 602, -2f, RenderFireballImpact);
    public static readonly SoundRecipe Thunder = new("thunder", 3.2f, 3, 603, -1f, RenderThunder);
    public static readonly SoundRecipe Heal = new("heal", 1.8f, 3, 604, -8f, RenderHeal);

    // A flame gathering and rushing off: a swelling roar whose brightness rises, a low rising "fwoom" and crackle.
    private static void RenderFireballCast(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Noise(o, sr, ref random, 0f, 1.3f, FilterMode.LowPass, 350f, 3200f, 1.1f, 0.55f, 0.6f, 0.9f);
        SoundParts.Noise(o, sr, ref random, 0f, 1.3f, FilterMode.LowPass, 200f, 120f, 0.7f, 0.4f, 0.8f, 0.8f, brown: true);
        var filter = new Svf(300f, 2f, sr);
        double phase = 0;
        int n = o.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            float f = Dsp.Slide(t, 70f, 190f, 0.9f);
            phase += f / sr;
            if ((i & 31) == 0) filter.Set(Dsp.Slide(t, 250f, 1400f, 1f), 2f, sr);
            float tone = filter.LowPass(Dsp.Saw((float)(phase - Math.Floor(phase)), f / sr));
            o[i] += 0.35f * Dsp.Adsr(t, 0.75f, 0.5f, 0.9f, 1f, 0.5f) * tone;
        }
        SoundParts.Crackle(o, sr, ref random, 0.2f, 1f, 140f, 2600f, 0.5f);
    }

    // A fireball landing: a bigger, lower blast with a long burning crackle.
    private static void RenderFireballImpact(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        BuildingSounds.Blast(o, sr, ref random, 1.2f, 1.8f);
        SoundParts.Noise(o, sr, ref random, 0.1f, 1.8f, FilterMode.BandPass, 1200f, 700f, 0.7f, 0.3f, 1.2f, 0.25f);
    }

    // A close strike: a cluster of sharp cracks, then the roll of thunder swelling and fading in waves.
    private static void RenderThunder(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        int cracks = 3 + variant;
        for (int i = 0; i < cracks; i++)
        {
            float t = random.Range(0f, 0.14f);
            SoundParts.Noise(o, sr, ref random, t, 0.06f, FilterMode.HighPass, 2000f, 800f, 0.7f, 0.0005f, 0.04f, random.Range(0.6f, 1f));
        }
        SoundParts.Thump(o, sr, 0.02f, 60f, 28f, 0.4f, 1.2f, 0.8f);
        var rumble = new float[o.Length];
        SoundParts.Noise(rumble, sr, ref random, 0.03f, 3.1f, FilterMode.LowPass, 500f, 110f, 0.8f, 0.12f, 2.6f, 1.8f, brown: true);
        // Waves of the roll: a few slow swells of random phase.
        float w1 = random.Range(1.2f, 1.9f), w2 = random.Range(2.6f, 3.6f), p1 = random.NextFloat(), p2 = random.NextFloat();
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / sr;
            float waves = 0.55f + 0.3f * MathF.Sin(Dsp.Tau * (w1 * t + p1)) + 0.15f * MathF.Sin(Dsp.Tau * (w2 * t + p2));
            o[i] = Dsp.Drive(o[i] + rumble[i] * waves, 1.3f);
        }
    }

    // Light gathering: a warm major chord swelling under a sparkle of high chimes on a pentatonic scale.
    private static void RenderHeal(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float root = 69f + variant * 2f; // A4, B4, C#5
        foreach (float interval in new[] { -12f, 0f, 4f, 7f })
            EconomySounds.Swell(o, sr, Dsp.NoteHz(root + interval), 0f, 1.75f, 0.16f);
        ReadOnlySpan<float> pentatonic = new[] { 12f, 14f, 16f, 19f, 21f, 24f, 26f, 28f };
        float t = 0.05f;
        for (int i = 0; i < 9; i++)
        {
            float note = root + pentatonic[Math.Min(pentatonic.Length - 1, i * pentatonic.Length / 9 + random.Range(0, 2))];
            SoundParts.Bell(o, sr, t, Dsp.NoteHz(note), 3f, 1.2f, 0.7f, 0.16f, 0.01f);
            t += random.Range(0.08f, 0.14f);
        }
        SoundParts.Noise(o, sr, ref random, 0f, 1.6f, FilterMode.HighPass, 7000f, 9000f, 0.7f, 0.7f, 0.6f, 0.05f);
    }
}
