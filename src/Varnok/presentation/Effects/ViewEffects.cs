using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Assets;
using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// What the view templates carry besides their pictures: the hit flash of units and buildings, the sounds of units,
/// buildings and spells, the impact effect of spells and projectiles, the projectile trail, and the field's era
/// pictures. One table per kind of object says which effect and which sounds go with which configuration.
/// </summary>
public static class ViewEffects
{
    /// <summary>The material every plain sprite of a unit or building view takes, so each view can flash its own copy.</summary>
    public static readonly Material FlashMaterial = new("SpriteFlash");

    private static readonly ConditionalWeakTable<AssetStore, TrailAutoDisable> TrailTemplates = new();

    /// <summary>Adds the effect components of <paramref name="config"/>'s kind to the view built at <paramref name="root"/>; returns the root.</summary>
    public static SceneObject Dress(SceneObject root, GameplayObjectConfig config, ArtLibrary art, AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(config);
        var view = root.GetComponent<GameplayObjectDisplay>()
            ?? throw new InvalidOperationException("The template " + root.Name + " has no object view to dress");
        switch (config)
        {
            case UnitConfig unit:
                Flash(view);
                ObjectSounds(root.AddComponent<DamageableObjectSfxController>(), unit, placed: false);
                break;
            case BuildingConfig building:
                Flash(view);
                ObjectSounds(root.AddComponent<DamageableObjectSfxController>(), building,
                    placed: building.BuildingCategory is BuildingCategory.Economy or BuildingCategory.TownAddon or BuildingCategory.Defense);
                if (building.BuildingCategory == BuildingCategory.Field) FieldPictures(root, (BuildingDisplay)view, art);
                break;
            case SpellConfig spell:
                ((SpellDisplay)view).impactEffectType = ImpactOf(spell);
                SpellSounds(root.AddComponent<SpellSfxController>(), spell);
                break;
            case ProjectileConfig projectile:
                ((ProjectileDisplay)view).impactEffectType = ImpactOf(projectile);
                root.AddComponent<ProjectileTrailController>().trailWithAutoDisableTemplate = TrailTemplate(store);
                break;
        }
        return root;
    }

    /// <summary>The impact of a projectile family: arrows strike home, stones throw up dust, shells and shot burst.</summary>
    public static EffectType ImpactOf(ProjectileConfig projectile) => projectile.ID switch
    {
        "arrow" or "bolt" => EffectType.RainOfArrows,
        "stone" => EffectType.BattleDust,
        "grenade" or "cannonball" => EffectType.Howitzer,
        "bullet" => EffectType.Hipersonic,
        "shell" => EffectType.MLRS,
        _ => EffectType.None,
    };

    /// <summary>The strike of a spell: its kind's effect, and the modern and blessed forms their own.</summary>
    public static EffectType ImpactOf(SpellConfig spell) => spell.ID switch
    {
        "fireball_04" => EffectType.Artillery,
        "thunder_04" => EffectType.BombRun,
        "heal_03" => EffectType.HealBless,
        "heal_04" => EffectType.HealApothecary,
        _ when spell.SpellType == SpellType.Heal => EffectType.Heal,
        _ when spell.ID.StartsWith("thunder", StringComparison.Ordinal) => EffectType.Thunder,
        _ => EffectType.Fireball,
    };

    private static void Flash(GameplayObjectDisplay view)
    {
        view.spriteFlashMaterial = FlashMaterial;
        view.SceneObject.AddComponent<FlashColorEffect>();
        var skeletons = view.SceneObject.GetComponentsInChildren<SkeletonRenderer>(includeInactive: true);
        for (int i = 0; i < skeletons.Count; i++) view.SceneObject.AddComponent<SkeletonFlashColorEffect>().flashSkeletonRenderer = skeletons[i];
    }

    private static void ObjectSounds(DamageableObjectSfxController sfx, DamageableGameplayObjectConfig config, bool placed)
    {
        bool building = config is BuildingConfig;
        var ranged = config.AttackType == AttackType.RangedProjectile;
        var shot = config.OptionalProjectileConfig?.ID is "arrow" or "bolt" or "stone" ? Sounds.ArrowShot : Sounds.GunShot;
        sfx.onSpawnAudioClip = placed ? Clip(Sounds.BuildingPlaced) : null;
        sfx.onDamagedAudioClip = Clip(building ? Sounds.BuildingHit : Sounds.UnitHit);
        sfx.onDeathAudioClip = Clip(building ? Sounds.BuildingCollapse : Sounds.UnitDeath);
        sfx.onVictoryCheerClip = Clip(Sounds.Cheer);
        sfx.onKnockbackClip = building ? null : Clip(Sounds.Knockback);
        sfx.onUpgradeClip = Clip(Sounds.EraUpgrade);
        sfx.onAttackClip = ranged ? Clip(shot) : building ? null : Clip(Sounds.SwordAttack);
        sfx.onCriticalAttackClip = ranged || building ? null : Clip(Sounds.SwordCritical);
    }

    private static void SpellSounds(SpellSfxController sfx, SpellConfig spell)
    {
        var impact = ImpactOf(spell);
        sfx.onSpawnAudioClip = impact == EffectType.Fireball ? Clip(Sounds.FireballCast) : null;
        sfx.onDeathAudioClip = impact switch
        {
            EffectType.Fireball => Clip(Sounds.FireballImpact),
            EffectType.Thunder => Clip(Sounds.Thunder),
            EffectType.Artillery or EffectType.BombRun => Clip(Sounds.Explosion),
            _ => Clip(Sounds.Heal),
        };
    }

    /// <summary>The field's picture of every era the art has, and the sprite they go on; the upgrader, not the restyle, changes it.</summary>
    private static void FieldPictures(SceneObject root, BuildingDisplay view, ArtLibrary art)
    {
        var upgrader = root.AddComponent<FieldUpgrader>();
        for (int era = 1; era <= 9; era++)
        {
            string name = "field_" + era.ToString("00", CultureInfo.InvariantCulture) + "/base";
            if (!art.TryGetSprite(name, out var sprite)) break;
            upgrader.eraSprites.Add(sprite);
        }
        var body = view.Body;
        for (int i = 0; i < body.ChildCount && upgrader.fieldRenderer is null; i++)
            if (body.GetChild(i).SceneObject is { Name: "base" } part) upgrader.fieldRenderer = part.GetComponent<SpriteRenderer>();
        // The squash shows the new era's picture half way; a restyle would put it on at once.
        view.restyle = null;
    }

    /// <summary>The projectile trail's template of <paramref name="store"/>, made on first use and kept for the store's life.</summary>
    public static TrailAutoDisable TrailTemplate(AssetStore store)
    {
        if (TrailTemplates.TryGetValue(store, out var template) && template.IsAlive) return template;
        template = store.CreateTemplate(EffectLibrary.Trail, "ProjectileTrail").GetComponent<TrailAutoDisable>()!;
        TrailTemplates.AddOrUpdate(store, template);
        return template;
    }

    /// <summary>The definition of a listed sound, or none where no audio service is there (headless tools).</summary>
    private static AudioManagerClip? Clip(Sound sound)
    {
        if (ServiceManager.Instance is null) return null;
        try
        {
            return ServiceManager.Get<IAudioManager>() is AudioManager audio && audio.AvailableSounds.TryGetValue(sound, out var clip) ? clip : null;
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }
}
