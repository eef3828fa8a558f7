using System.Collections.Generic;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// The per-era configuration of a card kind (or of a projectile). Angles, widths and ranges are degrees of the
/// planet's circle; durations are seconds. Its id is the asset name, "&lt;kind&gt;_&lt;first era, two digits&gt;".
/// </summary>
public class GameplayObjectConfig : DataAssetId
{
    /// <summary>Appended to <see cref="VisualizationPrefabName"/> to form the view template's asset name.</summary>
    public const string TemplateExtension = ".template";

    /// <summary>Display name; the asset's own name is its <see cref="DataAssetId.ID"/>.</summary>
    public new string? Name;

    public string? Description;
    public int Amount = 1;
    public float Width;
    public int Cost = 10;
    public int Income;
    public float IncomePerSec;
    public string? VisualizationPrefabName;
    public List<int> UnlockInEra = new();

    /// <summary>The asset name of the world view's template.</summary>
    public string GameplayTemplateName => VisualizationPrefabName + TemplateExtension;

    /// <summary>The asset name of the hand and menu figure's template (the same text as the world view's).</summary>
    public string UiTemplateName => VisualizationPrefabName + TemplateExtension;

    /// <summary>Whether this configuration is the one used in <paramref name="era"/>.</summary>
    public bool IsUnlockedInEra(int era)
    {
        var eras = UnlockInEra;
        if (eras is null) return false;
        for (int i = 0; i < eras.Count; i++)
            if (eras[i] == era) return true;
        return false;
    }

    public override string ToString() => ID;
}

/// <summary>A configuration of something with health that can fight: units, buildings and towns.</summary>
public class DamageableGameplayObjectConfig : GameplayObjectConfig
{
    public float Health = 10f;
    public float Attack = 1f;
    public float FireRate = 1f;
    public float Range;
    public float MinRange;
    public float Knockback;
    public float HitOffsetY;
    public AttackType AttackType = AttackType.Melee;
    public ProjectileConfig? OptionalProjectileConfig;
    public DamageType DamageType = DamageType.Slashing;
    public float PiercingArmor;
    public float SlashingArmor;
    public List<GameplayTag> Tags = new();
    public GameplayObjectBehaviour Behaviour = GameplayObjectBehaviour.Skirmisher;
    public float PerceivedDanger = 1f;

    /// <summary>Whether <see cref="Tags"/> holds <paramref name="tag"/>.</summary>
    public bool HasTag(GameplayTag tag) => ContainsTag(Tags, tag);

    internal static bool ContainsTag(List<GameplayTag>? tags, GameplayTag tag)
    {
        if (tags is null) return false;
        for (int i = 0; i < tags.Count; i++)
            if (tags[i] == tag) return true;
        return false;
    }
}

public class UnitConfig : DamageableGameplayObjectConfig
{
    public float Speed = 1f;
    public float AttackSlowdown;
    public float Altitude;
}

public class BuildingConfig : DamageableGameplayObjectConfig
{
    public ArchetypeUnitConfig? Spawnable;
    public int SpawnAmount = 1;
    public float SpawnCooldown = 5f;
    public BuildingCategory BuildingCategory = BuildingCategory.Defense;
}

public class TownConfig : DamageableGameplayObjectConfig
{
    public float TownWidth = 55f;
    public float TownGateBuildingsOffset = 1f;
    public float TownTowerOffset = 30f;
    public float TownEconomicZoneStart = 7.5f;
    public float TownDefendersDistance = 1f;
    public float TownResidentialZoneStart = 5f;
}

public class SpellConfig : GameplayObjectConfig
{
    public SpellType SpellType = SpellType.None;
    public DamageType DamageType = DamageType.Slashing;
    public float SpawnDuration;
    public float Value;
    public List<GameplayTag> Tags = new();
    public float Knockback;

    public bool HasTag(GameplayTag tag) => DamageableGameplayObjectConfig.ContainsTag(Tags, tag);
}

public class OutpostConfig : GameplayObjectConfig
{
    public float CapturingDuration = 1f;
}

public class ProjectileConfig : GameplayObjectConfig
{
    public float Speed = 1f;
    public float TrajectoryMaxHeight = 1f;
    public float TrajectoryStartHeight = 1f;
    public float TrajectoryEndHeight;
    public float StartRotation;
    public float EndRotation;
    public bool ContinuousDamageDetection;
    public float AreaOfDamageRange;
    public float HomingAbilityFactor;
}
