using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Art.World;
using Brokmoor.Varnok.Presentation.Art;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The effect templates, one per effect type, built of layered emitters: a flash, a hot core, sparks, debris,
/// smoke and a mark on the ground, in the sizes of the planet (a unit stands about 0.1 tall, a fireball covers
/// 0.22). Each effect stands at its spot facing away from the planet's centre, plays once and goes back to its pool
/// when its last particle is gone.
/// </summary>
public static class EffectRecipes
{
    /// <summary>Every recipe by its type, in the order of the type.</summary>
    public static IReadOnlyList<(EffectType Type, AssetFactoryOf Build)> All { get; } = new (EffectType, AssetFactoryOf)[]
    {
        (EffectType.Thunder, Thunder),
        (EffectType.Fireball, Fireball),
        (EffectType.Heal, Heal),
        (EffectType.BattleDust, BattleDust),
        (EffectType.OnUpgrade, OnUpgrade),
        (EffectType.Artillery, Artillery),
        (EffectType.BombRun, BombRun),
        (EffectType.HealApothecary, HealApothecary),
        (EffectType.HealBless, HealBless),
        (EffectType.Hipersonic, Hipersonic),
        (EffectType.Howitzer, Howitzer),
        (EffectType.MLRS, MLRS),
        (EffectType.RainOfArrows, RainOfArrows),
    };

    /// <summary>Builds an effect under <paramref name="parent"/> with the pictures of <paramref name="art"/>.</summary>
    public delegate SceneObject AssetFactoryOf(SceneObject parent, ArtLibrary art);

    // ---- colours ----

    private static readonly Color White = Color.White;
    private static readonly Color FireCore = new(1f, 0.95f, 0.7f);
    private static readonly Color Fire = new(1f, 0.55f, 0.12f);
    private static readonly Color Ember = new(0.9f, 0.28f, 0.06f);
    private static readonly Color SparkGold = new(1f, 0.84f, 0.32f);
    private static readonly Color SmokeDark = new(0.2f, 0.18f, 0.17f, 0.85f);
    private static readonly Color SmokeGrey = new(0.48f, 0.46f, 0.43f, 0.8f);
    private static readonly Color Dust = new(0.76f, 0.66f, 0.5f, 0.85f);
    private static readonly Color DustDark = new(0.58f, 0.48f, 0.35f, 0.85f);
    private static readonly Color Soil = new(0.42f, 0.3f, 0.2f);
    private static readonly Color Stone = new(0.62f, 0.6f, 0.56f);
    private static readonly Color Wood = new(0.72f, 0.52f, 0.3f);
    private static readonly Color Bolt = new(0.85f, 0.93f, 1f);
    private static readonly Color BoltGlow = new(0.45f, 0.68f, 1f);
    private static readonly Color Heal1 = new(0.45f, 0.95f, 0.5f);
    private static readonly Color HealLight = new(0.8f, 1f, 0.82f);
    private static readonly Color Gold = new(1f, 0.8f, 0.25f);
    private static readonly Color Holy = new(1f, 0.93f, 0.7f);
    private static readonly Color Medic = new(0.95f, 0.22f, 0.2f);
    private static readonly Color Mint = new(0.6f, 1f, 0.85f);

    private static readonly Color Gone = White.WithAlpha(0f);
    private static readonly float[] Sides = { -1f, 1f };

    // ---- the recipes ----

    /// <summary>A bolt out of the sky: a white-blue strike and its flicker, a flash and a ring where it lands, sparks, smoke, a burn.</summary>
    public static SceneObject Thunder(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Thunder");
        Emitters.Add(fx, "Sky", null, 5, BlendMode.Additive, 0f, 0.42f).Burst(0f, 1).Life(0.5f).Size(0.28f).Tint(BoltGlow.WithAlpha(0.6f))
            .Over((0f, White), (0.3f, White.WithAlpha(0.5f)), (1f, Gone));
        Emitters.Add(fx, "Bolt", k.Bolt, 40, BlendMode.Additive, 0f, 0.2f).Burst(0f, 1).Burst(0.12f, 1).Life(0.32f).Size(0.09f).Tint(White)
            .Over((0f, White), (0.15f, White.WithAlpha(0.25f)), (0.3f, White), (0.55f, White.WithAlpha(0.4f)), (0.7f, White), (1f, Gone));
        Emitters.Add(fx, "Flash", k.Flare, 45, BlendMode.Additive, 0f, 0.01f).Burst(0f, 1).Burst(0.12f, 1).Life(0.2f).Size(0.34f).Tint(Bolt)
            .Over((0f, White), (1f, Gone)).Grow((0f, 1f), (1f, 0.6f));
        Emitters.Add(fx, "Wave", k.Ring, 35, BlendMode.Additive, 0f, 0.01f).Burst(0f, 1).Life(0.3f).Size(0.3f).Tint(BoltGlow)
            .Over((0f, White), (1f, Gone)).Grow((0f, 0.15f), (1f, 1f));
        Emitters.Add(fx, "Sparks", k.Spark, 38, BlendMode.Additive, 0f, 0.01f).Burst(0f, 18).Burst(0.12f, 8)
            .From(EmitterShape.ArcOf(150f, 0.01f)).Speed(0.5f, 1.1f).Fall(2.2f).Damp(1.5f).Life(0.2f, 0.45f).Size(0.01f, 0.016f).Streak(0.05f)
            .Tint(Bolt, BoltGlow).Over((0f, White), (1f, Gone));
        Emitters.Add(fx, "Smoke", k.Smoke, 10, BlendMode.Alpha, 0f, 0.02f).Burst(0.05f, 6).From(EmitterShape.ArcOf(120f, 0.02f))
            .Speed(0.04f, 0.12f).Damp(1f).Fall(-0.05f).Life(0.9f, 1.4f).Size(0.06f, 0.1f).Tumble(-40f, 40f).Tint(SmokeGrey)
            .Over((0f, Gone), (0.15f, White), (1f, Gone)).Grow((0f, 0.6f), (1f, 1.8f));
        Scorch(fx, k, 0f, 0f, 0.16f);
        return Done(fx);
    }

    /// <summary>A ball of fire bursting on the ground: flash, rolling flames, sparks, thrown earth, smoke and a burn.</summary>
    public static SceneObject Fireball(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Fireball");
        Blast(fx, k, 0f, 0f, 1.6f, smoke: 10);
        Emitters.Add(fx, "Flames", k.Flame, 32, BlendMode.Additive, 0f, 0.02f).Burst(0.02f, 10).From(EmitterShape.Cone(30f, 0.08f))
            .Speed(0.15f, 0.35f).Damp(2f).Fall(-0.2f).Life(0.35f, 0.6f).Size(0.05f, 0.08f).Turned(-15f, 15f).Tint(Fire, Ember)
            .Over((0f, White), (0.6f, White.WithAlpha(0.7f)), (1f, Gone)).Grow((0f, 0.8f), (1f, 0.3f));
        return Done(fx);
    }

    /// <summary>Green light rising from the ground: a ring, a column, crosses and sparkles going up.</summary>
    public static SceneObject Heal(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Heal");
        Emitters.Add(fx, "Ring", k.Halo, 0, BlendMode.Additive, 0f, 0f, SortingLayer.GameplayForeground).Burst(0f, 1).Burst(0.35f, 1)
            .Life(0.8f).Size(0.26f).Tint(Heal1).Over((0f, Gone), (0.2f, White), (1f, Gone)).Grow((0f, 0.5f), (1f, 1.1f));
        Emitters.Add(fx, "Column", k.Beam, 20, BlendMode.Additive, 0f, 0.1f).Burst(0f, 1).Life(1.1f).Size(0.22f).Tint(Heal1.WithAlpha(0.7f))
            .Over((0f, Gone), (0.25f, White), (0.7f, White), (1f, Gone));
        Emitters.Add(fx, "Crosses", k.Cross, 35, BlendMode.Additive, 0f, 0.01f).Stream(14f, 0.7f).From(EmitterShape.Cone(5f, 0.1f))
            .Speed(0.12f, 0.24f).Life(0.7f, 1f).Size(0.022f, 0.034f).Tint(Heal1, HealLight)
            .Over((0f, Gone), (0.2f, White), (1f, Gone));
        Emitters.Add(fx, "Sparkles", k.Flare, 38, BlendMode.Additive, 0f, 0.01f).Stream(30f, 0.8f).From(EmitterShape.Cone(10f, 0.11f))
            .Speed(0.05f, 0.3f).Life(0.5f, 0.9f).Size(0.015f, 0.03f).Tint(HealLight).Over((0f, White), (1f, Gone));
        return Done(fx);
    }

    /// <summary>A building's collapse: billows of dust rolling out along the ground, and falling rubble.</summary>
    public static SceneObject BattleDust(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "BattleDust");
        Emitters.Add(fx, "Billows", k.Smoke, 10, BlendMode.Alpha, 0f, 0.02f).Burst(0f, 9).Burst(0.15f, 5).From(EmitterShape.ArcOf(170f, 0.05f))
            .Speed(0.08f, 0.3f).Damp(1.8f).Fall(-0.03f).Life(1.2f, 2f).Size(0.08f, 0.14f).Tumble(-30f, 30f).Tint(Dust, DustDark)
            .Over((0f, Gone), (0.1f, White), (0.6f, White.WithAlpha(0.7f)), (1f, Gone)).Grow((0f, 0.7f), (1f, 2f));
        // Dust rolling out along the ground both ways.
        foreach (float side in Sides)
            Emitters.Add(fx, "Roll", k.Smoke, 12, BlendMode.Alpha, 0f, 0.01f).Burst(0.05f, 4).From(EmitterShape.Cone(15f, 0.02f)).Aim(side * 80f)
                .Speed(0.12f, 0.28f).Damp(1.6f).Life(1.4f, 2.2f).Size(0.06f, 0.1f).Tumble(-20f, 20f).Tint(Dust)
                .Over((0f, Gone), (0.2f, White), (1f, Gone)).Grow((0f, 0.8f), (1f, 1.9f));
        Emitters.Add(fx, "Rubble", k.Debris, 20, BlendMode.Alpha, 0f, 0.03f).Burst(0f, 12).From(EmitterShape.ArcOf(120f, 0.04f))
            .Speed(0.3f, 0.7f).Fall(2.5f).Life(0.45f, 0.8f).Size(0.012f, 0.024f).Tumble(-500f, 500f).Tint(Stone, DustDark)
            .Over((0f, White), (0.8f, White), (1f, Gone));
        return Done(fx);
    }

    /// <summary>An upgrade: a golden flash and ring, and stars rising and twinkling out.</summary>
    public static SceneObject OnUpgrade(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "OnUpgrade");
        Emitters.Add(fx, "Flash", k.Flare, 40, BlendMode.Additive, 0f, 0.06f).Burst(0f, 1).Life(0.3f).Size(0.3f).Tint(Gold)
            .Over((0f, White), (1f, Gone)).Grow((0f, 0.5f), (0.3f, 1f), (1f, 0.7f));
        Emitters.Add(fx, "Ring", k.Ring, 30, BlendMode.Additive, 0f, 0.06f).Burst(0f, 1).Life(0.45f).Size(0.34f).Tint(Gold)
            .Over((0f, White), (1f, Gone)).Grow((0f, 0.2f), (1f, 1f));
        Emitters.Add(fx, "Stars", k.Flare, 35, BlendMode.Additive, 0f, 0.03f).Burst(0f, 22).From(EmitterShape.ArcOf(120f, 0.06f))
            .Speed(0.15f, 0.5f).Damp(1.5f).Fall(-0.15f).Life(0.6f, 1.1f).Size(0.02f, 0.045f).Tint(Gold, Holy)
            .Over((0f, White), (0.5f, White.WithAlpha(0.9f)), (0.65f, White.WithAlpha(0.3f)), (0.8f, White), (1f, Gone));
        Emitters.Add(fx, "Glitter", null, 36, BlendMode.Additive, 0f, 0.03f).Stream(40f, 0.6f).From(EmitterShape.Circle(0.12f))
            .Speed(0.02f, 0.1f).Fall(-0.2f).Life(0.4f, 0.8f).Size(0.012f, 0.022f).Tint(Holy).Over((0f, White), (1f, Gone));
        return Done(fx);
    }

    /// <summary>A barrage of shells: four streaks out of the sky, each landing in its own blast across the spot.</summary>
    public static SceneObject Artillery(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Artillery");
        float[] xs = { -0.08f, 0.05f, -0.02f, 0.1f };
        for (int i = 0; i < xs.Length; i++)
        {
            float t = i * 0.16f;
            Incoming(fx, k, xs[i], t, 0.5f, k.Spark, SparkGold, 0.018f);
            Blast(fx, k, xs[i], t + 0.2f, 0.9f, smoke: 5);
        }
        return Done(fx);
    }

    /// <summary>An air strike: a jet crossing the sky with its contrail, dropping a line of bombs that burst one after another.</summary>
    public static SceneObject BombRun(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "BombRun");
        const float jetSpeed = 0.9f, jetStart = -0.34f, sky = 0.4f, crossing = 0.8f;
        Emitters.Add(fx, "Jet", k.Jet, 50, BlendMode.Alpha, jetStart, sky).Burst(0f, 1).Aim(-90f).Speed(jetSpeed, jetSpeed).Life(crossing)
            .Size(0.075f).Streak(1e-4f).Tint(White).Over((0f, White), (0.9f, White), (1f, Gone));
        // The contrail puffs out behind the jet as it passes.
        for (int i = 0; i < 20; i++)
        {
            float x = jetStart + 0.01f + i * 0.034f;
            Emitters.Add(fx, "Contrail", k.Smoke, 8, BlendMode.Alpha, x - 0.03f, sky).Burst((x - jetStart) / jetSpeed, 2).From(EmitterShape.Cone(0f, 0.01f))
                .Speed(0f, 0.01f).Life(0.9f, 1.2f).Size(0.022f, 0.03f).Tumble(-10f, 10f).Tint(White.WithAlpha(0.7f))
                .Over((0f, White), (0.5f, White.WithAlpha(0.5f)), (1f, Gone)).Grow((0f, 0.6f), (1f, 2.2f));
        }
        // Each bomb leaves the jet where it flies over and keeps a little of its speed on the way down.
        float[] xs = { -0.12f, -0.04f, 0.04f, 0.12f };
        const float drift = 0.05f;
        for (int i = 0; i < xs.Length; i++)
        {
            float release = (xs[i] - drift - jetStart) / jetSpeed;
            Incoming(fx, k, xs[i], release, sky - 0.02f, k.Debris, new Color(0.25f, 0.25f, 0.27f), 0.018f, slant: drift);
            Blast(fx, k, xs[i], release + 0.2f, 0.8f, smoke: 4);
        }
        return Done(fx);
    }

    /// <summary>A field hospital's care: a pulse of white light, white crosses and healing bubbles rising, a red cross at the heart.</summary>
    public static SceneObject HealApothecary(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "HealApothecary");
        Emitters.Add(fx, "Glow", null, 5, BlendMode.Additive, 0f, 0.05f).Burst(0f, 1).Life(0.9f).Size(0.4f).Tint(Mint.WithAlpha(0.5f))
            .Over((0f, Gone), (0.2f, White), (1f, Gone));
        Emitters.Add(fx, "Pulse", k.Halo, 0, BlendMode.Additive, 0f, 0f, SortingLayer.GameplayForeground).Burst(0f, 1).Burst(0.25f, 1).Burst(0.5f, 1)
            .Life(0.6f).Size(0.3f).Tint(Mint).Over((0f, White), (1f, Gone)).Grow((0f, 0.3f), (1f, 1.1f));
        Emitters.Add(fx, "Cross", k.Cross, 45, BlendMode.Alpha, 0f, 0.12f).Burst(0f, 1).Life(1f).Size(0.08f).Tint(Medic)
            .Over((0f, Gone), (0.15f, White), (0.7f, White), (1f, Gone)).Grow((0f, 0.4f), (0.2f, 1.1f), (0.35f, 1f));
        Emitters.Add(fx, "Crosses", k.Cross, 40, BlendMode.Alpha, 0f, 0.01f).Burst(0f, 5).Stream(10f, 0.7f).From(EmitterShape.Cone(5f, 0.12f))
            .Speed(0.12f, 0.24f).Life(0.7f, 1f).Size(0.03f, 0.045f).Tint(White, Mint).Over((0f, Gone), (0.15f, White), (1f, Gone));
        Emitters.Add(fx, "Bubbles", null, 38, BlendMode.Additive, 0f, 0.01f).Stream(28f, 0.8f).From(EmitterShape.Cone(8f, 0.12f))
            .Speed(0.08f, 0.25f).Life(0.5f, 0.9f).Size(0.012f, 0.026f).Tint(Mint).Over((0f, White), (1f, Gone));
        return Done(fx);
    }

    /// <summary>A blessing: warm beams falling from above, golden motes drifting down, a halo on the ground.</summary>
    public static SceneObject HealBless(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "HealBless");
        Emitters.Add(fx, "Halo", k.Halo, 0, BlendMode.Additive, 0f, 0f, SortingLayer.GameplayForeground).Burst(0f, 1).Life(1.3f).Size(0.3f).Tint(Gold)
            .Over((0f, Gone), (0.2f, White), (0.7f, White), (1f, Gone)).Grow((0f, 0.7f), (1f, 1f));
        Emitters.Add(fx, "Beams", k.Beam, 20, BlendMode.Additive, 0f, 0.16f).Burst(0f, 3).From(EmitterShape.Cone(0f, 0.08f))
            .Life(1.2f).Size(0.12f, 0.16f).Tint(Holy.WithAlpha(0.75f)).Over((0f, Gone), (0.25f, White), (0.75f, White), (1f, Gone));
        Emitters.Add(fx, "Shine", k.Flare, 42, BlendMode.Additive, 0f, 0.34f).Burst(0f, 1).Life(0.8f).Size(0.22f).Tint(Holy)
            .Over((0f, Gone), (0.3f, White), (1f, Gone));
        Emitters.Add(fx, "Motes", k.Flare, 36, BlendMode.Additive, 0f, 0.34f).Stream(30f, 0.8f).From(EmitterShape.Cone(0f, 0.12f)).Aim(180f)
            .Speed(0.1f, 0.25f).Life(0.8f, 1.2f).Size(0.014f, 0.03f).Tint(Gold, Holy).Over((0f, Gone), (0.2f, White), (1f, Gone));
        return Done(fx);
    }

    /// <summary>A round faster than sound striking: a hot white flash, its shock ring, a spray of streaks, chips and a kick of dust.</summary>
    public static SceneObject Hipersonic(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Hipersonic");
        Emitters.Add(fx, "Flash", k.Flare, 40, BlendMode.Additive, 0f, 0.014f).Burst(0f, 1).Life(0.12f).Size(0.15f).Tint(FireCore).Over((0f, White), (1f, Gone));
        Emitters.Add(fx, "Shock", k.Ring, 36, BlendMode.Additive, 0f, 0.014f).Burst(0f, 1).Life(0.22f).Size(0.2f).Tint(White.WithAlpha(0.85f))
            .Over((0f, White), (1f, Gone)).Grow((0f, 0.35f), (1f, 1f));
        Emitters.Add(fx, "Sparks", k.Spark, 38, BlendMode.Additive, 0f, 0.01f).Burst(0f, 16).From(EmitterShape.ArcOf(150f, 0.004f))
            .Speed(0.6f, 1.3f).Fall(2f).Damp(3f).Life(0.15f, 0.3f).Size(0.008f, 0.012f).Streak(0.06f).Tint(SparkGold, White).Over((0f, White), (1f, Gone));
        Emitters.Add(fx, "Chips", k.Debris, 20, BlendMode.Alpha, 0f, 0.005f).Burst(0f, 6).From(EmitterShape.ArcOf(100f, 0.005f))
            .Speed(0.3f, 0.6f).Fall(2.4f).Life(0.3f, 0.5f).Size(0.007f, 0.012f).Tumble(-700f, 700f).Tint(Soil, Stone).Over((0f, White), (0.8f, White), (1f, Gone));
        Emitters.Add(fx, "Puff", k.Smoke, 10, BlendMode.Alpha, 0f, 0.012f).Burst(0f, 5).From(EmitterShape.ArcOf(110f, 0.008f))
            .Speed(0.04f, 0.12f).Damp(2f).Life(0.45f, 0.7f).Size(0.03f, 0.05f).Tumble(-60f, 60f).Tint(Dust).Over((0f, White), (1f, Gone)).Grow((0f, 0.6f), (1f, 1.8f));
        return Done(fx);
    }

    /// <summary>A heavy shell's burst: a fiery blast throwing a fountain of earth, a skirt of dust along the ground and a tall column of smoke.</summary>
    public static SceneObject Howitzer(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "Howitzer");
        Blast(fx, k, 0f, 0f, 1.1f, smoke: 6);
        Emitters.Add(fx, "Earth", k.Debris, 22, BlendMode.Alpha, 0f, 0.01f).Burst(0f, 14).From(EmitterShape.Cone(22f, 0.02f))
            .Speed(0.5f, 0.95f).Fall(2.6f).Life(0.5f, 0.8f).Size(0.01f, 0.02f).Tumble(-600f, 600f).Tint(Soil, DustDark).Over((0f, White), (0.85f, White), (1f, Gone));
        Emitters.Add(fx, "Column", k.Smoke, 12, BlendMode.Alpha, 0f, 0.05f).Burst(0.05f, 5).Burst(0.15f, 4).From(EmitterShape.Cone(6f, 0.02f))
            .Speed(0.12f, 0.3f).Damp(0.8f).Life(1.2f, 1.8f).Size(0.055f, 0.09f).Tumble(-30f, 30f).Tint(SmokeDark)
            .Over((0f, Gone), (0.1f, White), (1f, Gone)).Grow((0f, 0.7f), (1f, 2f));
        // The shock throws a skirt of dust along the ground both ways.
        foreach (float side in Sides)
            Emitters.Add(fx, "Skirt", k.Smoke, 11, BlendMode.Alpha, 0f, 0.01f).Burst(0.02f, 4).From(EmitterShape.Cone(10f, 0.02f)).Aim(side * 82f)
                .Speed(0.25f, 0.45f).Damp(3f).Life(0.8f, 1.2f).Size(0.04f, 0.06f).Tumble(-20f, 20f).Tint(Dust)
                .Over((0f, Gone), (0.1f, White), (1f, Gone)).Grow((0f, 0.7f), (1f, 1.8f));
        return Done(fx);
    }

    /// <summary>A rocket salvo's impact: three quick bursts side by side, each with its own fire and smoke.</summary>
    public static SceneObject MLRS(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "MLRS");
        float[] xs = { -0.045f, 0.04f, 0f };
        for (int i = 0; i < xs.Length; i++)
        {
            float t = i * 0.09f;
            Incoming(fx, k, xs[i] - 0.05f, t, 0.3f, k.Spark, Fire, 0.014f, slant: 0.12f);
            Blast(fx, k, xs[i], t + 0.15f, 0.6f, smoke: 3);
        }
        return Done(fx);
    }

    /// <summary>
    /// A volley striking home: arrows streaking in from above to the spot, a burst of splinters, glints and a puff where
    /// they strike. An arrow may strike a unit while still high in its flight, so nothing here needs ground under it.
    /// </summary>
    public static SceneObject RainOfArrows(SceneObject parent, ArtLibrary art)
    {
        var k = new Kit(art);
        var fx = Root(parent, "RainOfArrows");
        // Three arrows on converging lines, arriving one after another a little apart.
        float[] xs = { -0.02f, 0.005f, 0.03f };
        float[] slants = { -0.09f, -0.05f, 0.02f };
        for (int i = 0; i < xs.Length; i++)
        {
            float t = i * 0.05f;
            Incoming(fx, k, xs[i], t, 0.18f, k.Arrow, White, 0.014f, slant: slants[i], streak: 0.01f);
            Emitters.Add(fx, "Splinters", k.Debris, 22, BlendMode.Alpha, xs[i], 0.005f).Burst(t + 0.2f, 4).From(EmitterShape.ArcOf(140f, 0.01f))
                .Speed(0.2f, 0.45f).Fall(2.2f).Life(0.25f, 0.4f).Size(0.005f, 0.009f).Tumble(-800f, 800f).Tint(Wood).Over((0f, White), (1f, Gone));
        }
        Emitters.Add(fx, "Glint", k.Flare, 30, BlendMode.Additive, 0f, 0.005f).Burst(0.2f, 1).Burst(0.25f, 1).Burst(0.3f, 1).Life(0.08f).Size(0.05f)
            .Tint(White).Over((0f, White), (1f, Gone));
        Emitters.Add(fx, "Puff", k.Smoke, 10, BlendMode.Alpha, 0f, 0.005f).Burst(0.2f, 4).Burst(0.3f, 2).From(EmitterShape.ArcOf(160f, 0.03f))
            .Speed(0.03f, 0.08f).Damp(2f).Life(0.4f, 0.6f).Size(0.025f, 0.04f).Tumble(-40f, 40f).Tint(Dust).Over((0f, White), (1f, Gone)).Grow((0f, 0.6f), (1f, 1.5f));
        return Done(fx);
    }

    // ---- shared layers ----

    /// <summary>
    /// One explosion at <paramref name="x"/>, <paramref name="time"/> seconds in, <paramref name="scale"/> times the base
    /// size: a flash, a fiery core, a shock ring, sparks, earth, smoke and a burn on the ground.
    /// </summary>
    private static void Blast(SceneObject fx, Kit k, float x, float time, float scale, int smoke)
    {
        float s = scale;
        Emitters.Add(fx, "Flash", k.Flare, 44, BlendMode.Additive, x, 0.03f * s).Burst(time, 1).Life(0.16f).Size(0.26f * s).Tint(FireCore)
            .Over((0f, White), (1f, Gone)).Grow((0f, 0.6f), (0.3f, 1f), (1f, 0.8f));
        Emitters.Add(fx, "Core", null, 34, BlendMode.Additive, x, 0.02f * s).Burst(time, 12).From(EmitterShape.ArcOf(170f, 0.015f * s))
            .Speed(0.1f * s, 0.3f * s).Damp(4f).Fall(-0.2f * s).Life(0.3f, 0.55f).Size(0.05f * s, 0.09f * s).Tint(FireCore, Fire)
            .Over((0f, White), (0.35f, new Color(1f, 0.6f, 0.3f, 0.9f)), (1f, new Color(0.4f, 0.1f, 0.05f, 0f))).Grow((0f, 0.6f), (0.4f, 1.3f), (1f, 1f));
        Emitters.Add(fx, "Wave", k.Ring, 30, BlendMode.Additive, x, 0.02f * s).Burst(time, 1).Life(0.25f).Size(0.24f * s).Tint(Fire)
            .Over((0f, White.WithAlpha(0.8f)), (1f, Gone)).Grow((0f, 0.2f), (1f, 1f));
        Emitters.Add(fx, "Sparks", k.Spark, 38, BlendMode.Additive, x, 0.01f * s).Burst(time, 14).From(EmitterShape.ArcOf(150f, 0.01f * s))
            .Speed(0.45f * s, 0.95f * s).Fall(1.8f * s).Damp(1.5f).Life(0.25f, 0.5f).Size(0.008f * s, 0.013f * s).Streak(0.05f)
            .Tint(SparkGold, FireCore).Over((0f, White), (1f, Gone));
        Emitters.Add(fx, "Debris", k.Debris, 20, BlendMode.Alpha, x, 0f).Burst(time, 8).From(EmitterShape.ArcOf(110f, 0.01f * s))
            .Speed(0.35f * s, 0.7f * s).Fall(2.5f * s).Life(0.45f, 0.75f).Size(0.008f * s, 0.016f * s).Tumble(-600f, 600f).Tint(Soil, Stone)
            .Over((0f, White), (0.85f, White), (1f, Gone));
        Emitters.Add(fx, "Smoke", k.Smoke, 10, BlendMode.Alpha, x, 0.03f * s).Burst(time + 0.05f, smoke).From(EmitterShape.ArcOf(120f, 0.02f * s))
            .Speed(0.04f * s, 0.14f * s).Damp(1.2f).Fall(-0.04f * s).Life(0.9f, 1.5f).Size(0.05f * s, 0.09f * s).Tumble(-40f, 40f).Tint(SmokeDark, SmokeGrey)
            .Over((0f, Gone), (0.12f, White), (1f, Gone)).Grow((0f, 0.6f), (1f, 1.8f));
        Scorch(fx, k, x, time, 0.14f * s);
    }

    /// <summary>Something falling into (x, 0) from <paramref name="height"/>, arriving 0.2 s after <paramref name="time"/>.</summary>
    private static void Incoming(SceneObject fx, Kit k, float x, float time, float height, Sprite sprite, Color colour, float size, float slant = 0f,
        float streak = 0.06f)
    {
        const float flight = 0.2f;
        float distance = MathF.Sqrt(slant * slant + height * height);
        // Aimed at the spot: the emitter's up, (−sin θ, cos θ), turned onto the line from the start to (x, 0).
        float degrees = MathF.Atan2(-slant, -height) * (180f / MathF.PI);
        Emitters.Add(fx, "Incoming", sprite, 42, ReferenceEquals(sprite, k.Spark) ? BlendMode.Additive : BlendMode.Alpha, x - slant, height)
            .Burst(time, 1).Aim(degrees).Speed(distance / flight, distance / flight).Life(flight).Size(size).Streak(streak).Tint(colour);
    }

    private static void Scorch(SceneObject fx, Kit k, float x, float time, float size) =>
        Emitters.Add(fx, "Scorch", k.Scorch, -5, BlendMode.Alpha, x, -0.012f, SortingLayer.GameplayForeground).Burst(time, 1).Life(2f).Size(size)
            .Tint(White).Over((0f, White.WithAlpha(0.9f)), (0.7f, White.WithAlpha(0.6f)), (1f, Gone));

    private static SceneObject Root(SceneObject parent, string name)
    {
        var fx = new SceneObject(name, parent);
        fx.AddComponent<EffectController>();
        return fx;
    }

    /// <summary>Hides the effect as it shows, to go back to its pool once its last emitter's last particle is gone.</summary>
    private static SceneObject Done(SceneObject fx)
    {
        float end = 0f;
        var systems = fx.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        for (int i = 0; i < systems.Count; i++) end = MathF.Max(end, systems[i].End());
        var controller = fx.GetComponent<EffectController>()!;
        controller.autoDespawn = true;
        controller.despawnDelay = end + 0.05f;
        return fx;
    }

    /// <summary>The particle pictures an effect is built with.</summary>
    private sealed class Kit(ArtLibrary art)
    {
        public readonly Sprite Spark = art.Sprite(ParticleArt.Spark);
        public readonly Sprite Smoke = art.Sprite(ParticleArt.Smoke);
        public readonly Sprite Debris = art.Sprite(ParticleArt.Debris);
        public readonly Sprite Flare = art.Sprite(ParticleArt.Flare);
        public readonly Sprite Ring = art.Sprite(ParticleArt.Ring);
        public readonly Sprite Halo = art.Sprite(ParticleArt.Halo);
        public readonly Sprite Bolt = art.Sprite(ParticleArt.Bolt);
        public readonly Sprite Cross = art.Sprite(ParticleArt.Cross);
        public readonly Sprite Beam = art.Sprite(ParticleArt.Beam);
        public readonly Sprite Flame = art.Sprite(ParticleArt.Flame);
        public readonly Sprite Scorch = art.Sprite(ParticleArt.Scorch);
        public readonly Sprite Arrow = art.Sprite(ParticleArt.Arrow);
        public readonly Sprite Jet = art.Sprite(ParticleArt.Jet);
    }
}
