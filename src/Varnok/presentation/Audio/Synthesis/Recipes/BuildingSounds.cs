using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Timber and stone: building, being hit, collapsing, and things blowing up.</summary>
internal static class BuildingSounds
{
    public static readonly SoundRecipe BuildingHit = new("building_hit", 0.45f, 4, 301, -6f, RenderHit);
    public static readonly SoundRecipe BuildingPlaced = new("building_placed", 0.9f, 3, 302, -6f, RenderPlaced);
    public static readonly SoundRecipe BuildingCollapse = new("building_collapse", 2.2f, 3, 303, -3f, RenderCollapse);
    public static readonly SoundRecipe Explosion = new("explosion", 1.6f, 4, 304, -2f, RenderExplosion);

    // Modes of a wooden beam.
    private static ReadOnlySpan<float> WoodRatios => new[] { 1f, 1.58f, 2.31f, 3.2f, 4.1f };
    private static ReadOnlySpan<float> WoodLevels => new[] { 0.6f, 0.45f, 0.3f, 0.18f, 0.1f };
    private static ReadOnlySpan<float> WoodDecays => new[] { 0.16f, 0.11f, 0.08f, 0.05f, 0.035f };

    // A blow on a wall: the timber's knock, the dull stone under it and a few chips falling.
    private static void RenderHit(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Modal(o, sr, 0f, random.Range(170f, 250f), WoodRatios, WoodLevels, WoodDecays, 0.6f);
        SoundParts.Thump(o, sr, 0f, 120f, 60f, 0.04f, 0.18f, 0.7f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.12f, FilterMode.LowPass, 2500f, 700f, 0.8f, 0.001f, 0.07f, 0.55f);
        SoundParts.Crackle(o, sr, ref random, 0.05f, 0.35f, 60f, 2800f, 0.5f);
    }

    // Hammer blows on timber, then the frame settling with a low thunk and a little dust.
    private static void RenderPlaced(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float f = random.Range(480f, 620f);
        for (int i = 0; i < 3; i++)
        {
            float t = i * 0.17f + random.Range(-0.01f, 0.01f);
            SoundParts.Modal(o, sr, t, f * (i == 2 ? 0.9f : 1f), WoodRatios, WoodLevels, WoodDecays, i == 2 ? 0.55f : 0.45f);
            SoundParts.Noise(o, sr, ref random, t, 0.02f, FilterMode.HighPass, 2500f, 2500f, 0.7f, 0.0005f, 0.012f, 0.35f);
        }
        SoundParts.Thump(o, sr, 0.55f, 140f, 55f, 0.05f, 0.22f, 0.8f);
        SoundParts.Noise(o, sr, ref random, 0.55f, 0.3f, FilterMode.BandPass, 900f, 400f, 0.8f, 0.01f, 0.2f, 0.25f);
    }

    // A crack of breaking beams, a long rumble and rubble tumbling, thinning out.
    private static void RenderCollapse(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Modal(o, sr, 0f, random.Range(140f, 190f), WoodRatios, WoodLevels, WoodDecays, 0.6f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.08f, FilterMode.HighPass, 1800f, 1800f, 0.8f, 0.0005f, 0.05f, 0.7f);
        SoundParts.Noise(o, sr, ref random, 0.02f, 2.1f, FilterMode.LowPass, 260f, 90f, 0.7f, 0.06f, 1.7f, 1.3f, brown: true);
        SoundParts.Thump(o, sr, 0.05f, 90f, 35f, 0.2f, 0.9f, 0.6f);
        SoundParts.Crackle(o, sr, ref random, 0.05f, 1.8f, 120f, 1400f, 0.55f);
        SoundParts.Crackle(o, sr, ref random, 0.1f, 1.4f, 50f, 3200f, 0.35f);
        for (int i = 0; i < 5; i++)
        {
            float t = 0.2f + random.Range(0f, 1.2f);
            SoundParts.Modal(o, sr, t, random.Range(220f, 420f), WoodRatios, WoodLevels, WoodDecays, 0.22f);
        }
    }

    // A blast: the crack, the roar of the fireball closing down, the low boom and debris crackling after.
    private static void RenderExplosion(Span<float> o, int variant, ref SynthRandom random, float sr) =>
        Blast(o, sr, ref random, 1f, 1f);

    /// <summary>An explosion; <paramref name="size"/> stretches it and lowers it, <paramref name="fire"/> scales the crackle after.</summary>
    public static void Blast(Span<float> o, float sr, ref SynthRandom random, float size, float fire)
    {
        SoundParts.Noise(o, sr, ref random, 0f, 0.015f, FilterMode.HighPass, 1000f, 1000f, 0.7f, 0.0003f, 0.01f, 1f);
        SoundParts.Noise(o, sr, ref random, 0f, 1.4f * size, FilterMode.LowPass, 5000f, 220f / size, 0.9f, 0.003f, 1.0f * size, 1.1f);
        SoundParts.Noise(o, sr, ref random, 0.01f, 1.5f * size, FilterMode.LowPass, 400f, 80f, 0.7f, 0.02f, 1.2f * size, 1.1f, brown: true);
        SoundParts.Thump(o, sr, 0f, 75f / size, 28f, 0.3f, 0.7f * size, 0.9f);
        SoundParts.Crackle(o, sr, ref random, 0.08f, 1.2f * size, 90f * fire, 2400f, 0.45f * fire);
        int n = o.Length;
        for (int i = 0; i < n; i++) o[i] = Dsp.Drive(o[i], 1.6f);
    }
}
