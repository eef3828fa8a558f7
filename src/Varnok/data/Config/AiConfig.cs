using System;
using System.Text.Json.Serialization;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// A bot profile: the bot's handicaps and its era-upgrade and targeting habits. Its fields are its one field list:
/// the profile file is read straight into them, and a copy takes them all.
/// </summary>
public sealed class AiConfig
{
    /// <summary>The profile's asset name (its id in the content files).</summary>
    [JsonPropertyName("Id")]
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

    /// <summary>A new profile with every field of <paramref name="copy"/>.</summary>
    public static AiConfig CreateInstance(AiConfig copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        return (AiConfig)copy.MemberwiseClone();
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
