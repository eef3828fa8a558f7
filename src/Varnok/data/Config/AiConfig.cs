using System;

namespace Brokmoor.Varnok.Config;

/// <summary>A bot profile: the bot's handicaps and its era-upgrade and targeting habits.</summary>
public sealed class AiConfig
{
    /// <summary>The profile's asset name (its id in the content files).</summary>
    public string Name = string.Empty;

    public float IncomeMultiplier = 1f;
    public float TownDamageMultiplier = 1f;
    public float UnitDamageMultiplier = 1f;
    public float TowerAttackMultiplier = 1f;
    public bool ForceEraUpgradeAtMinCost = true;
    public bool ForceEraUpgradeAtBehind = true;
    public bool AllowRandomEraUpgrade = true;
    public float MinEraUpgradeWeight = 0f;
    public float MaxEraUpgradeWeight = 1f;
    public float MinEraUpgradeWeightAt = 0.5f;
    public float MaxEraUpgradeWeightAt = 0f;
    public float Aggressiveness = 0.5f;
    public float HumanBias = 0f;

    /// <summary>A new profile with all thirteen tuning fields (and the name) copied from <paramref name="copy"/>.</summary>
    public static AiConfig CreateInstance(AiConfig copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        return new AiConfig
        {
            Name = copy.Name,
            IncomeMultiplier = copy.IncomeMultiplier,
            TownDamageMultiplier = copy.TownDamageMultiplier,
            UnitDamageMultiplier = copy.UnitDamageMultiplier,
            TowerAttackMultiplier = copy.TowerAttackMultiplier,
            ForceEraUpgradeAtMinCost = copy.ForceEraUpgradeAtMinCost,
            ForceEraUpgradeAtBehind = copy.ForceEraUpgradeAtBehind,
            AllowRandomEraUpgrade = copy.AllowRandomEraUpgrade,
            MinEraUpgradeWeight = copy.MinEraUpgradeWeight,
            MaxEraUpgradeWeight = copy.MaxEraUpgradeWeight,
            MinEraUpgradeWeightAt = copy.MinEraUpgradeWeightAt,
            MaxEraUpgradeWeightAt = copy.MaxEraUpgradeWeightAt,
            Aggressiveness = copy.Aggressiveness,
            HumanBias = copy.HumanBias,
        };
    }

    /// <summary>A copy of <paramref name="profile"/> with the bot settings of <paramref name="level"/>.</summary>
    public static AiConfig ForLevel(AiConfig profile, LevelConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var ai = CreateInstance(profile);
        ai.IncomeMultiplier = level.AiIncomeMultiplier;
        ai.TownDamageMultiplier = level.AiTownDamageMultiplier;
        ai.UnitDamageMultiplier = level.AiUnitDamageMultiplier;
        ai.TowerAttackMultiplier = level.AiTowerAttackMultiplier;
        ai.HumanBias = level.AiHumanBias;
        return ai;
    }

    public override string ToString() => Name;
}
