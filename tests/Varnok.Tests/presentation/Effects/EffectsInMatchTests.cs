/*
 * Runs effects, trails, flashes and field pictures inside a started match and checks their look,
 * timing and reuse. Most tests freeze the match, so objects change only where the test sets an
 * angle, a state or a hit, and time passes only through Host.Step, Host.RunFrames, Run or
 * RunUntil. SpawnedUnit and SpawnedArrow put objects into the gameplay world, and ViewOf leads
 * from there to the view and its effect components. Effects, trails and views come from pools, so
 * several tests play something twice and expect the same object back.
 */
using System;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Assets;
using Stage.Effects;
using Stage.Mathematics;
using Stage.Rendering;
using Varnok.Testing;
using Varnok.Tests.Presentation.World;
using Xunit;

namespace Varnok.Tests.Presentation.Effects;

/// <summary>The shipped effects, trails, flashes and field pictures in an offline match of the game on the headless host.</summary>
public sealed class EffectsInMatchTests : WorldViewTest
{
    /// <summary>
    /// Looked up at each use, because a field initializer would run before StartMatch.
    /// </summary>
    private IEffectsService Effects => ServiceManager.Get<IEffectsService>();

    private Unit SpawnedUnit(string kind, int spawnId, int seat = 0, float angle = 20f)
    {
        var unit = NewUnit(kind, spawnId, seat, angle);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        return unit;
    }

    /// <summary>
    /// The shooter's kind must have a projectile configuration, as the archer has. The arrow takes
    /// its owner and starting angle from the shooter. The dead state is set before spawning, since
    /// whether a trail is attached is decided when the view is made.
    /// </summary>
    private Projectile SpawnedArrow(int spawnId, Unit shooter, Unit target, bool dead = false)
    {
        var config = shooter.UnitConfig.OptionalProjectileConfig!;
        var arrow = new Projectile(Gameplay.Context, shooter.Owner, shooter, config, shooter.Angle, Orientation.CCW, spawnId, target);
        if (dead) arrow.CurrentState = GameplayObject.State.DEAD;
        Gameplay.GameplayWorld.SpawnProjectile(arrow);
        // The view may appear some frames after the spawn, so callers get the arrow back only once
        // ViewOf can find it.
        RunUntil(() => ViewOf(arrow) is not null);
        return arrow;
    }

    [Fact]
    public void EveryEffectTypeButNoneIsListedOnceAndEveryObjectOfTheContentHasItsEffects()
    {
        StartMatch();
        var list = EffectLibrary.CreateAssets(AssetStore.Current).Data;
        var types = Enum.GetValues<EffectType>().Where(t => t != EffectType.None).ToArray();
        // Comparing the sorted list with the enum's values catches a missing type as well as one
        // listed twice, since either makes the sequences differ.
        Assert.Equal(types, list.Select(e => e.EffectType).Order().ToArray());

        // The match scene's preload loaded them all; each template hides as it shows and goes back once played out.
        var service = (EffectsService)Effects;
        Assert.Equal(types.Length, service.Loadable.Count);
        foreach (var element in service.Loadable)
        {
            var controller = Assert.IsType<EffectController>(element.Template);
            // Both conditions matter: without autoDespawn an effect would not go back to its pool
            // by itself, and too short a delay would cut off what it shows.
            Assert.True(controller.autoDespawn && controller.despawnDelay > 0.3f, element.EffectType + " plays too briefly");
        }

        var config = ServiceManager.Get<IConfigService>();
        foreach (var kind in config.GetAllArchetypes())
        foreach (var c in kind.Configs)
        {
            if (c is SpellConfig spell) Assert.NotEqual(EffectType.None, ViewEffects.ImpactOf(spell));
            // The pattern matches only when a projectile configuration is present, so objects that
            // shoot nothing pass without a check.
            if (c is DamageableGameplayObjectConfig { OptionalProjectileConfig: { } p }) Assert.NotEqual(EffectType.None, ViewEffects.ImpactOf(p));
        }
    }

    [Fact]
    public void AnEffectStandsAtItsSpotOnThePlanetPlaysOutAndItsObjectIsReusedByTheNextPlay()
    {
        StartMatch();
        Freeze();
        var played = Effects.PlayEffect(EffectType.Fireball, 30f, 0.05f);
        var effect = Assert.IsType<EffectController>(played.ViewInstance);
        Assert.True(played.IsActive);
        Assert.Same(World.effectsParent, effect.Transform.Parent);
        Assert.Equal(30f, effect.Transform.LocalEulerAngles.Z, 3);
        // The expected spot comes from the same angle and height that were passed to PlayEffect,
        // turned into world coordinates by the world itself.
        var spot = World.AngleToWorldPosition(30f, 0.05f);
        Assert.Equal(spot.X, effect.Transform.Position.X, 4);
        Assert.Equal(spot.Y, effect.Transform.Position.Y, 4);
        Host.Step(Dt);
        Assert.Contains(effect.SceneObject.GetComponentsInChildren<ParticleSystem>(), ps => ps.ParticleCount > 0);

        // One step has already run, so this ends about one frame before despawnDelay and the
        // effect must still be active. The three further steps end about two frames past it. The
        // margins keep the test clear of rounding at the exact moment.
        Run(effect.despawnDelay - 2 * Dt, Dt);
        Assert.True(played.IsActive);
        Run(3 * Dt, Dt);
        Assert.False(played.IsActive);

        // At a view: where the view stands when the effect appears; the pooled object comes back, its emitters afresh.
        var unit = SpawnedUnit("soldier", 9300, angle: 70f);
        var view = ViewOf(unit)!;
        var again = Effects.PlayEffect(EffectType.Fireball, view);
        // The first play has ended and returned its object, so the second must get that one and
        // not a new one. The angle of 70 and the live particles then show that it was placed and
        // started anew.
        Assert.Same(effect, again.ViewInstance);
        Assert.Equal(70f, effect.Transform.LocalEulerAngles.Z, 3);
        Host.Step(Dt);
        Assert.Contains(effect.SceneObject.GetComponentsInChildren<ParticleSystem>(), ps => ps.ParticleCount > 0);
    }

    [Fact]
    public void AProjectileFliesWithATrailInItsTeamColourThatStaysWhereItEndedAndIsReusedOnceFaded()
    {
        StartMatch();
        Freeze();
        var archer = SpawnedUnit("archer", 9310, seat: 0, angle: 30f);
        var target = SpawnedUnit("soldier", 9311, seat: 1, angle: 40f);
        var arrow = SpawnedArrow(9312, archer, target);
        var view = (ProjectileDisplay)ViewOf(arrow)!;
        var trail = view.GetComponent<ProjectileTrailController>()!.Trail!;
        // While the arrow flies, the trail is a child of its view and so moves with it.
        Assert.Same(view.Transform, trail.Transform.Parent);
        var colour = ServiceManager.Get<IColorService>().GetColorByTeamSkin(archer.Owner!.TeamSkin);
        Assert.Equal(colour, trail.TrailRenderer!.StartColor);
        Assert.Equal(colour, trail.TrailRenderer.EndColor);

        // The match is frozen, so the arrow is moved by hand, one degree a step, to give the trail
        // points to record. Five moves must leave at least four points.
        for (int i = 0; i < 5; i++)
        {
            arrow.Angle += 1f;
            Host.Step(Dt);
        }
        Assert.True(trail.TrailRenderer.PositionCount >= 4);
        arrow.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);
        Assert.True(Returned(view));
        // The trail has to leave the view before the view is pooled; as its child it would vanish
        // or move with it. It stays active so that the rest can fade where the flight ended.
        Assert.NotSame(view.Transform, trail.Transform.Parent);
        Assert.True(trail.SceneObject.ActiveSelf);

        // The trail's own lifetime plus two frames of margin, after which it switches itself off
        // and is free for the next arrow.
        Run(EffectLibrary.TrailTime + 2 * Dt, Dt);
        Assert.False(trail.SceneObject.ActiveSelf);
        var next = SpawnedArrow(9313, archer, target);
        Assert.Same(trail, ViewOf(next)!.GetComponent<ProjectileTrailController>()!.Trail);

        // A projectile already dead when its view is made gets none.
        next.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);
        var dead = SpawnedArrow(9314, archer, target, dead: true);
        Assert.Empty(ViewOf(dead)!.SceneObject.GetComponentsInChildren<TrailAutoDisable>());
    }

    [Fact]
    public void AHitFlashesItsColourUntilItsTimeIsUpAndANewFlashReplacesIt()
    {
        StartMatch();
        Freeze();
        // A step of its own, chosen to fall on both sides of the 0.1 s flash: two steps make 0.08
        // s, with the flash still on, and three make 0.12 s, with it gone.
        const float dt = 0.04f;
        var unit = SpawnedUnit("soldier", 9320);
        var view = ViewOf(unit)!;
        var flash = view.GetComponent<FlashColorEffect>()!;
        Assert.NotEmpty(flash.Materials);
        // Every sprite of the view draws with one of the flashed materials.
        foreach (var r in view.Renderers.OfType<SpriteRenderer>()) Assert.Contains(r.SharedMaterial!, flash.Materials);

        void Hit(bool critical = false, bool deadly = false) =>
            unit.HandleDamageReceived(new Damage { Value = 1f, IsCritical = critical, IsDeadly = deadly }, null);
        // The first material stands for the rest in these readings.
        float Amount() => flash.Materials[0].GetFloat(FlashColorEffect.FlashAmountProperty);
        Color Colour() => flash.Materials[0].GetColor(FlashColorEffect.FlashColorProperty);

        Hit(critical: true);
        Assert.Equal(flash.criticalDamageFlashColor, Colour());
        Assert.Equal(1f, Amount());
        Host.RunFrames(2, dt);
        Assert.True(flash.IsFlashDisplayed);
        // This hit lands while the critical flash still shows, so it tests replacement: the colour
        // changes at once and the time is counted from this hit.
        Hit(deadly: true);                           // 0.08 s in: red, and 0.1 s from now
        Assert.Equal(flash.deadlyDamageFlashColor, Colour());
        Host.RunFrames(2, dt);
        Assert.True(flash.IsFlashDisplayed);
        Host.Step(dt);
        Assert.False(flash.IsFlashDisplayed);
        Assert.Equal(0f, Amount());
        Assert.Equal(flash.deadlyDamageFlashColor, Colour());   // the colour stays, the amount goes

        Hit(critical: true, deadly: true);
        // Deadly wins over critical when a hit is both.
        Assert.Equal(flash.deadlyDamageFlashColor, Colour());
        Hit();
        // A plain hit also replaces a running deadly flash, so the latest hit decides the colour,
        // not the gravest.
        Assert.Equal(flash.damageFlashColor, Colour());
    }

    [Fact]
    public void AUnitShownWhileUpgradingFlashesBlueForTheUpgradeAndAHitCutsItShort()
    {
        StartMatch();
        Freeze();
        float duration = ServiceManager.Get<IConfigService>().GlobalConfig.GameplayObjectUpgradeDuration;
        var unit = NewUnit("soldier", 9330);
        // Called before the spawn, when no view exists to hear of it. The flash therefore has to
        // be started by the view as it is set up, from the state the unit is already in.
        unit.HandleUpgradeFinished();
        Gameplay.GameplayWorld.SpawnUnit(unit);
        var flash = ViewOf(unit)!.GetComponent<FlashColorEffect>()!;
        Assert.Equal(flash.upgradeColor, flash.Materials[0].GetColor(FlashColorEffect.FlashColorProperty));
        // No step has run since the spawn, so the engine's current time is still the moment the
        // flash began.
        Assert.Equal(Stage.Core.Engine.Current.Time.Time + duration, flash.DisableFlashTime, 4);
        Run(duration * 0.5f, Dt);
        Assert.True(flash.IsFlashDisplayed);
        unit.HandleDamageReceived(new Damage { Value = 1f }, null);
        Assert.Equal(flash.damageFlashColor, flash.Materials[0].GetColor(FlashColorEffect.FlashColorProperty));
        // The hit brings its own end time: only its duration and one frame pass here, and the
        // upgrade flash must not come back afterwards.
        Run(flash.damageFlashDuration + Dt, Dt);
        Assert.False(flash.IsFlashDisplayed);

        // The view back in its pool keeps no flash and no longer listens.
        unit.HandleDamageReceived(new Damage { Value = 1f }, null);
        unit.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);
        // The hit just before the despawn leaves a flash running, so this shows that pooling the
        // view ends it.
        Assert.False(flash.IsFlashDisplayed);
        // The unit is set back to IDLE so that the last hit reaches one that is not despawning.
        // The flash staying off then shows that the pooled view has let go of its unit.
        unit.CurrentState = GameplayObject.State.IDLE;
        unit.HandleDamageReceived(new Damage { Value = 1f }, null);
        Assert.False(flash.IsFlashDisplayed);
    }

    [Fact]
    public void ASkeletonFlashesThroughItsFillParameters()
    {
        StartMatch();
        Freeze();
        var unit = SpawnedUnit("soldier", 9340);
        var view = ViewOf(unit)!;
        var skeleton = new Stage.Core.SceneObject("Skeleton", view.SceneObject).AddComponent<Stage.Animation.SkeletonRenderer>();
        var flash = view.SceneObject.AddComponent<SkeletonFlashColorEffect>();
        // The renderer has to be assigned before Initialize, which ties the effect to the view and
        // its unit. The skeleton is added by hand to an ordinary soldier's view.
        flash.flashSkeletonRenderer = skeleton;
        flash.Initialize(view);
        unit.HandleDamageReceived(new Damage { Value = 1f, IsDeadly = true }, null);
        var shader = skeleton.Material.ShaderParams;
        Assert.Equal(flash.deadlyDamageFlashColor, shader.FlashColor);
        Assert.Equal(1f, shader.FlashAmount);
        // The strength is read in two ways, as a field of the shader parameters and as a named
        // material property, and both must show the full flash.
        Assert.Equal(1f, skeleton.Material.GetFloat(SkeletonFlashColorEffect.FillPhaseProperty));
    }

    /// <summary>
    /// Eras count from 1 and pictures from 0, so the rows agree with the smaller of era and picture
    /// count, less one: era 3 of 5 gives 2, and era 5 with 3 pictures gives 3 - 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(3, 5, 2)]
    [InlineData(5, 3, 2)]     // eras past the list show its last picture
    public void AFieldShowsThePictureOfItsOwnersEra(int era, int pictures, int index) =>
        Assert.Equal(index, FieldUpgrader.EraPictureIndex(era, pictures));

    [Fact]
    public void AFieldTakingANewEraSquashesShowsTheNewPictureAndBurstsAtItsFoot()
    {
        StartMatch();
        Freeze();
        var field = Gameplay.GameplayWorld.Buildings.First(b => b.Owner == Players[0] && b.BuildingCategory == BuildingCategory.Field);
        var view = (BuildingDisplay)ViewOf(field)!;
        var upgrader = view.GetComponent<FieldUpgrader>()!;
        Assert.Equal(5, upgrader.eraSprites.Count);
        Assert.Same(upgrader.eraSprites[0], upgrader.fieldRenderer!.Sprite);
        // Kept from before the upgrade, as the squash changes the scale and has to end at this
        // value.
        var scale = view.Transform.LocalScale;

        // The era is set first because the view picks its new picture from the owner's era once
        // the upgrade is reported.
        Players[0].Era = 2;
        field.HandleUpgradeFinished();
        Run(0.3f, Dt);                               // in the second step of the squash, and the burst has come
        Assert.True(MathF.Abs(view.Transform.LocalScale.Y) < 0.2f);
        // At 0.3 s the field is nearly flat but still has the old picture; the new one is expected
        // by 0.7 s, when the scale is back as well.
        Assert.Same(upgrader.eraSprites[0], upgrader.fieldRenderer.Sprite);
        // Single also fails if the upgrade starts more than one burst.
        var burst = World.effectsParent!.SceneObject.GetComponentsInChildren<EffectController>().Single(e => e.Name == "OnUpgrade");
        // The foot lies EffectDepth below the view's own height, at the same angle.
        var foot = World.AngleToWorldPosition(view.Angle, view.Y - FieldUpgrader.EffectDepth);
        Assert.Equal(foot.X, burst.Transform.Position.X, 3);
        Assert.Equal(foot.Y, burst.Transform.Position.Y, 3);
        Run(0.4f, Dt);
        Assert.Same(upgrader.eraSprites[1], upgrader.fieldRenderer.Sprite);
        Assert.Equal(scale.Y, view.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void PlayingEffectsAndFlyingTrailsAllocateNothingPerFrameOnceWarmed()
    {
        StartMatch();
        Freeze();
        var archer = SpawnedUnit("archer", 9350, seat: 0, angle: 30f);
        var target = SpawnedUnit("soldier", 9351, seat: 1, angle: 120f);
        var arrow = SpawnedArrow(9352, archer, target);
        // One measured frame: the arrow moves, so its trail keeps taking new points, and the host
        // steps once.
        void Fly()
        {
            arrow.Angle += 0.2f;
            Host.Step(Dt);
        }
        // Once through: the pools and every emitter's buffers grow to what the effects need.
        foreach (var type in Enum.GetValues<EffectType>()) Effects.PlayEffect(type, 40f + (int)type * 4f, 0f);
        for (int i = 0; i < 60; i++) Fly();
        // The first round must have played out completely, so that the second takes its objects
        // from the pools and creates none.
        Assert.Empty(World.effectsParent!.SceneObject.GetComponentsInChildren<EffectController>());

        foreach (var type in Enum.GetValues<EffectType>()) Effects.PlayEffect(type, 40f + (int)type * 4f, 0f);
        // Confirms that the effects are live before measuring; with nothing playing, a frame
        // without allocations would prove little. A new effect type changes this count.
        Assert.Equal(13, World.effectsParent.SceneObject.GetComponentsInChildren<EffectController>().Count);
        // Warm-up is off because the 60 frames above have done that work, and further frames would
        // use up the playing time of the effects being measured.
        Allocations.AssertNone(Fly, runs: 20, warmUp: false, what: "A frame with every effect playing and a trail flying");
    }
}
