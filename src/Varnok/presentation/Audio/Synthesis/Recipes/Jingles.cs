using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>The results: a bright fanfare for a victory, a slow falling lament for a defeat, both in a hall.</summary>
internal static class Jingles
{
    public static readonly SoundRecipe Victory = new("victory", 3.6f, 2, 701, -3f, RenderVictory);
    public static readonly SoundRecipe Defeat = new("defeat", 3.8f, 2, 702, -4f, RenderDefeat);

    // Horns call up the D major triad in triplets and land on a held chord, over a timpani roll and bells.
    private static void RenderVictory(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        const float beat = 0.3f;
        float shift = variant == 0 ? 0f : 2f; // D major, or E major
        ReadOnlySpan<float> call = new[] { 62f, 66f, 69f, 74f };
        for (int i = 0; i < 3; i++) Play(o, sr, ref random, Instruments.Brass, i * beat / 1.5f, call[i] + shift, beat / 1.6f, 0.85f);
        Play(o, sr, ref random, Instruments.Brass, beat * 2f, call[3] + shift, beat * 0.9f, 1f);
        Play(o, sr, ref random, Instruments.Brass, beat * 3f, 71f + shift, beat * 0.45f, 0.8f);
        Play(o, sr, ref random, Instruments.Brass, beat * 3.5f, 74f + shift, beat * 0.45f, 0.85f);
        float hold = beat * 4f;
        foreach (float m in new[] { 62f, 66f, 69f, 74f, 78f })
            Play(o, sr, ref random, Instruments.Brass, hold, m + shift, 1.7f, m > 70f ? 0.9f : 0.7f);
        Play(o, sr, ref random, Instruments.Bass, hold, 38f + shift, 1.7f, 0.9f);
        for (int i = 0; i < 10; i++) Play(o, sr, ref random, Instruments.Timpani, hold - 0.5f + i * 0.05f, 50f + shift, 0.05f, 0.25f + i * 0.05f);
        Play(o, sr, ref random, Instruments.Timpani, hold, 50f + shift, 0.2f, 1f);
        Play(o, sr, ref random, Instruments.Cymbal, hold, 0f, 0.1f, 0.8f);
        for (int i = 0; i < 5; i++) Play(o, sr, ref random, Instruments.Bell, hold + 0.1f + i * 0.12f, 86f + shift - (i % 2) * 5f, 0.1f, 0.5f);
        AddHall(o, sr, 0.35f);
    }

    // A horn falls through the D minor scale to a dark held chord; the drum beats slowly under it.
    private static void RenderDefeat(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        const float beat = 0.45f;
        float shift = variant == 0 ? 0f : -2f;
        ReadOnlySpan<float> fall = new[] { 69f, 67f, 65f, 64f };
        for (int i = 0; i < fall.Length; i++) Play(o, sr, ref random, Instruments.Brass, i * beat, fall[i] + shift, beat * 0.9f, 0.7f);
        float hold = beat * 4f;
        Play(o, sr, ref random, Instruments.Brass, hold, 62f + shift, 1.6f, 0.75f);
        foreach (float m in new[] { 50f, 53f, 58f })
            Play(o, sr, ref random, Instruments.Strings, hold, m + shift, 1.6f, 0.6f);
        Play(o, sr, ref random, Instruments.Bass, hold, 34f + shift, 1.6f, 0.8f);
        for (int i = 0; i < 3; i++) Play(o, sr, ref random, Instruments.Timpani, i * beat * 2f, 45f + shift, 0.2f, 0.6f - i * 0.1f);
        Play(o, sr, ref random, Instruments.Timpani, hold, 38f + shift, 0.2f, 0.8f);
        AddHall(o, sr, 0.4f);
    }

    private static void Play(Span<float> o, float sr, ref SynthRandom random, Instrument instrument, float start, float midi,
        float seconds, float velocity)
    {
        int first = (int)(start * sr);
        if (first >= o.Length) return;
        var note = random.Fork(first);
        instrument.Render(o[first..], sr, ref note, Dsp.NoteHz(midi), seconds, velocity);
    }

    /// <summary>Adds the sound of a hall: the reverb of the dry signal, both sides summed.</summary>
    private static void AddHall(Span<float> o, float sr, float level)
    {
        var reverb = new Reverb((int)sr, 0.8f, 0.45f);
        for (int i = 0; i < o.Length; i++)
        {
            reverb.Process(o[i], out float l, out float r);
            o[i] += level * (l + r);
        }
    }
}
