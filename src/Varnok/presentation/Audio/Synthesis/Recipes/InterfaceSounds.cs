using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Clicks and toggles of the interface: short, soft and pitched, so that they sit under the music.</summary>
internal static class InterfaceSounds
{
    public static readonly SoundRecipe Click = new("ui_click", 0.09f, 3, 101, -9f, RenderClick);
    public static readonly SoundRecipe Toggle = new("ui_toggle", 0.14f, 2, 102, -10f, RenderToggle);

    // A wooden "tock": a pitched body, its octave below, and a breath of noise at the strike.
    private static void RenderClick(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float f = 880f * Dsp.Semitones(variant * 2f);
        SoundParts.Partial(o, sr, 0f, f, 0.7f, 0.045f, 0.0008f);
        SoundParts.Partial(o, sr, 0f, f * 0.5f, 0.45f, 0.035f, 0.0008f);
        SoundParts.Partial(o, sr, 0f, f * 2.7f, 0.12f, 0.015f, 0.0005f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.012f, FilterMode.BandPass, 4000f, 2500f, 0.8f, 0.0005f, 0.008f, 0.35f);
    }

    // Two blips a fifth apart: rising for one variant, falling for the other, so a toggle sounds on and off in turn.
    private static void RenderToggle(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float low = Dsp.NoteHz(74f), high = Dsp.NoteHz(81f); // D5 and A5
        float first = variant == 0 ? low : high, second = variant == 0 ? high : low;
        Blip(o, sr, 0f, first);
        Blip(o, sr, 0.055f, second);
    }

    private static void Blip(Span<float> o, float sr, float start, float f)
    {
        SoundParts.Partial(o, sr, start, f, 0.6f, 0.06f, 0.002f);
        SoundParts.Partial(o, sr, start, f * 2f, 0.15f, 0.03f, 0.002f);
        SoundParts.Partial(o, sr, start, f * 3f, 0.06f, 0.02f, 0.002f);
    }
}
