using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Blades, bows, guns, hits, knockbacks and falls.</summary>
internal static class CombatSounds
{
    public static readonly SoundRecipe SwordAttack = new("sword_attack", 0.5f, 4, 201, -6f, RenderSword);
    public static readonly SoundRecipe SwordCritical = new("sword_critical", 0.65f, 3, 202, -4f, RenderCritical);
    public static readonly SoundRecipe ArrowShot = new("arrow_shot", 0.45f, 4, 203, -8f, RenderArrow);
    public static readonly SoundRecipe GunShot = new("gun_shot", 0.8f, 4, 204, -4f, RenderGun);
    public static readonly SoundRecipe UnitHit = new("unit_hit", 0.28f, 5, 205, -6f, RenderHit);
    public static readonly SoundRecipe Knockback = new("knockback", 0.55f, 3, 206, -6f, RenderKnockback);
    public static readonly SoundRecipe UnitDeath = new("unit_death", 0.8f, 4, 207, -7f, RenderDeath);

    // Partials of a struck blade (a free bar's modes, slightly stretched).
    private static ReadOnlySpan<float> BladeRatios => new[] { 1f, 2.76f, 5.40f, 8.93f, 13.3f };
    private static ReadOnlySpan<float> BladeLevels => new[] { 0.55f, 0.5f, 0.3f, 0.18f, 0.08f };
    private static ReadOnlySpan<float> BladeDecays => new[] { 0.35f, 0.28f, 0.2f, 0.12f, 0.07f };

    // A swing through the air, then the blade meeting steel.
    private static void RenderSword(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float swing = random.Range(0.09f, 0.13f);
        SoundParts.Noise(o, sr, ref random, 0f, swing + 0.05f, FilterMode.BandPass, 700f, 3200f, 1.6f, swing * 0.7f, 0.06f, 0.5f);
        float f = random.Range(1050f, 1500f);
        SoundParts.Modal(o, sr, swing, f, BladeRatios, BladeLevels, BladeDecays, 0.5f);
        SoundParts.Noise(o, sr, ref random, swing, 0.03f, FilterMode.HighPass, 3000f, 6000f, 0.7f, 0.0005f, 0.02f, 0.6f);
        SoundParts.Thump(o, sr, swing, 300f, 120f, 0.03f, 0.05f, 0.25f);
    }

    // A heavier blow: two blades ringing against each other, a body thump and a sharp crack.
    private static void RenderCritical(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Noise(o, sr, ref random, 0f, 0.16f, FilterMode.BandPass, 500f, 2500f, 1.4f, 0.1f, 0.05f, 0.55f);
        float hit = 0.12f;
        float f = random.Range(850f, 1100f);
        SoundParts.Modal(o, sr, hit, f, BladeRatios, BladeLevels, BladeDecays, 0.55f);
        SoundParts.Modal(o, sr, hit + 0.004f, f * 1.19f, BladeRatios, BladeLevels, BladeDecays, 0.35f);
        SoundParts.Noise(o, sr, ref random, hit, 0.05f, FilterMode.HighPass, 2500f, 5000f, 0.7f, 0.0005f, 0.03f, 0.9f);
        SoundParts.Thump(o, sr, hit, 180f, 55f, 0.06f, 0.16f, 0.7f);
    }

    // A bow: the string's twang, then the shaft hissing away.
    private static void RenderArrow(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Pluck(o, sr, ref random, 0f, random.Range(110f, 150f), 0.22f, 0.7f, 0.35f);
        SoundParts.Thump(o, sr, 0f, 220f, 90f, 0.03f, 0.05f, 0.3f);
        SoundParts.Noise(o, sr, ref random, 0.01f, 0.4f, FilterMode.BandPass, 4500f, 900f, 2.2f, 0.03f, 0.3f, 0.45f);
    }

    // Powder: a crack, a burst of hot air and a short echo off the ground.
    private static void RenderGun(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Noise(o, sr, ref random, 0f, 0.02f, FilterMode.HighPass, 1500f, 1500f, 0.7f, 0.0003f, 0.01f, 1f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.35f, FilterMode.LowPass, 3500f, 400f, 0.8f, 0.001f, 0.2f, 0.9f);
        SoundParts.Thump(o, sr, 0f, 110f, 45f, 0.05f, 0.25f, 0.6f);
        float echo = random.Range(0.11f, 0.16f);
        SoundParts.Noise(o, sr, ref random, echo, 0.5f, FilterMode.LowPass, 1500f, 300f, 0.7f, 0.01f, 0.35f, 0.22f);
    }

    // A blow landing on a body: a low thud, a dull slap and a little crunch of armour.
    private static void RenderHit(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Thump(o, sr, 0f, random.Range(150f, 200f), 55f, 0.05f, 0.13f, 0.8f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.1f, FilterMode.LowPass, 1800f, 600f, 0.8f, 0.001f, 0.06f, 0.6f);
        SoundParts.Noise(o, sr, ref random, 0.003f, 0.05f, FilterMode.BandPass, random.Range(1800f, 2600f), 1500f, 2f, 0.001f, 0.03f, 0.35f);
    }

    // Thrown back: a rush of air, the landing, and a scrape along the ground.
    private static void RenderKnockback(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        SoundParts.Noise(o, sr, ref random, 0f, 0.22f, FilterMode.BandPass, 300f, 1800f, 1.3f, 0.15f, 0.05f, 0.5f);
        float land = random.Range(0.17f, 0.21f);
        SoundParts.Thump(o, sr, land, 130f, 40f, 0.06f, 0.16f, 0.85f);
        SoundParts.Noise(o, sr, ref random, land, 0.3f, FilterMode.BandPass, 1200f, 500f, 0.9f, 0.01f, 0.18f, 0.3f);
    }

    // A falling cry (a buzzing voice through two vowel resonances sliding down), then the body on the ground.
    private static void RenderDeath(Span<float> o, int variant, ref SynthRandom random, float sr)
    {
        float pitch = random.Range(150f, 210f);
        float cry = random.Range(0.28f, 0.36f);
        var f1 = new Svf(700f, 6f, sr);
        var f2 = new Svf(1150f, 7f, sr);
        double phase = 0;
        int n = Math.Min(o.Length, (int)(cry * sr));
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            float f = Dsp.Slide(t, pitch, pitch * 0.55f, cry) * (1f + 0.012f * MathF.Sin(t * 34f));
            phase += f / sr;
            float inc = f / sr;
            float source = Dsp.Saw((float)phase, inc);
            if ((i & 31) == 0)
            {
                float open = 1f - t / cry;
                f1.Set(450f + 300f * open, 6f, sr);
                f2.Set(900f + 350f * open, 7f, sr);
            }
            float voice = f1.BandPass(source) * 0.9f + f2.BandPass(source) * 0.5f;
            o[i] += 0.55f * Dsp.Adsr(t, cry * 0.6f, 0.02f, 0.1f, 0.7f, cry * 0.4f) * voice;
        }
        float fall = cry + random.Range(0.02f, 0.08f);
        SoundParts.Thump(o, sr, fall, 110f, 40f, 0.05f, 0.2f, 0.75f);
        SoundParts.Noise(o, sr, ref random, fall, 0.25f, FilterMode.LowPass, 1500f, 400f, 0.7f, 0.002f, 0.15f, 0.45f);
    }
}
