using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Money and progress: coins, and the rising chime of a new era.</summary>
internal static class EconomySounds
{
    public static readonly SoundRecipe Coins = new("coins", 0.6f, 4, 401, -9f, RenderCoins);
    public static readonly SoundRecipe EraUpgrade = new("era_upgrade", 2.0f, 3, 402, -4f, RenderEraUpgrade);

    // Modes of a small metal disc.
    private static ReadOnlySpan<float> CoinRatios => new[] { 1f, 1.59f, 2.14f, 2.65f, 3.16f };
    private static ReadOnlySpan<float> CoinLevels => new[] { 0.5f, 0.45f, 0.35f, 0.2f, 0.12f };
    private static ReadOnlySpan<float> CoinDecays => new[] { 0.25f, 0.18f, 0.12f, 0.09f, 0.06f };

    // A few coins dropping onto a pile, each ringing at its own pitch.
    private static void RenderCoins(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        int count = 3 + variant % 3;
        float t = 0f;
        for (int i = 0; i < count; i++)
        {
            float f = random.Range(2100f, 3300f);
            SoundParts.Modal(o, sr, t, f, CoinRatios, CoinLevels, CoinDecays, 0.4f - i * 0.05f);
            SoundParts.Noise(o, sr, ref random, t, 0.01f, FilterMode.HighPass, 5000f, 5000f, 0.7f, 0.0003f, 0.006f, 0.25f);
            t += random.Range(0.04f, 0.09f);
        }
    }

    // A major arpeggio of bells climbing two octaves over a soft chord, with a glittering swell.
    private static void RenderEraUpgrade(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float root = 74f + variant switch { 1 => 2f, 2 => -2f, _ => 0f }; // D5, E5, C5
        ReadOnlySpan<float> steps = new[] { 0f, 4f, 7f, 12f, 16f, 19f, 24f };
        for (int i = 0; i < steps.Length; i++)
        {
            float start = i * 0.085f;
            float level = i == steps.Length - 1 ? 0.5f : 0.35f;
            SoundParts.Bell(o, sr, start, Dsp.NoteHz(root + steps[i]), 2f, 2.2f, 1.3f, level);
        }
        foreach (float interval in new[] { -12f, -5f, 0f, 4f })
            Swell(o, sr, Dsp.NoteHz(root + interval), 0.1f, 1.8f, 0.12f);
        SoundParts.Noise(o, sr, ref random, 0.2f, 1.6f, FilterMode.HighPass, 6000f, 9000f, 0.7f, 0.6f, 0.8f, 0.07f);
    }

    /// <summary>A soft sine chord tone with a slow rise and fall.</summary>
    public static void Swell(Span<float> o, float sr, float frequency, float start, float length, float amplitude)
    {
        int first = (int)(start * sr);
        int count = Math.Min(o.Length - first, (int)(length * sr));
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / sr;
            float env = MathF.Sin(MathF.PI * t / length);
            o[first + i] += amplitude * env * env * (MathF.Sin((float)(phase * Dsp.Tau)) + 0.2f * Dsp.Triangle((float)phase * 2f));
            phase += frequency / sr;
        }
    }
}
