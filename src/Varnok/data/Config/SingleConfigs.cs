using System.Collections.Generic;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// The era table. Each list is read at entry min(era − 1, count − 1), so an era beyond a list uses its last entry.
/// The upgrade lists hold the upgrade out of each era; the income lists one entry per era.
/// </summary>
public class EraConfig : ScriptableData
{
    public int MaxEra;
    public float CostDecreaseCardMultiplier;
    public float CostDecreaseTimeMultiplier;
    public int CulturalVictoryCost;
    public int CulturalVictoryMinCost;
    public float CulturalVictoryDuration;
    public int UnlockCardSlotInEra = 3;
    public List<int> EraUpgradeCost = new();
    public List<int> EraUpgradeMinCost = new();
    public List<float> EraUpgradeDuration = new();
    public List<int> EraBaseCoinsPerTick = new();
    public List<float> EraBaseCoinsPerSec = new();

    /// <summary>The index an era reads in a list of <paramref name="count"/> entries.</summary>
    public static int EraIndex(int era, int count) => era - 1 < count - 1 ? era - 1 : count - 1;
}

/// <summary>Match-wide tuning constants.</summary>
public class GlobalConstantsConfig : ScriptableData
{
    public const string DefaultTextCoinIcon = "<sprite=\"bar_coin\" index=0>";

    public List<float> PlayerHues = new() { 0f, 0.4f, 0.7f, 0.55f };
    public int MinPlayers = 2;
    public int MaxPlayers = 4;
    public int StartingEra = 1;
    public int StartingCoins = 200;
    public int MaxCoins = 1000;
    public int MaxCoinsPerEraUpgrade = 500;
    public int MaxCardsInHand = 4;
    public float UnitSpeedModifier = 1f;
    public float TargetAnglePrecision = 0.1f;
    public float EconomyTickFrequency = 2f;
    public int EconomyBaseCoinsPerTick = 50;
    public float EconomyBuildingDeacticationCooldown = 5f;
    public float OffensiveTickFrequency = 2f;
    public float KnockbackDuration = 0.1f;
    public float CriticalKnockbackDuration = 0.7f;
    public float CorpseRemovalDelay = 5f;
    public float CorpseRemovalDuration = 0.1f;
    public int UnitOrderInLayerRangeMin = 1000;
    public int UnitOrderInLayerRangeMax = 10000;
    public int BuildingOrderInLayerRangeMin = 1000;
    public int BuildingOrderInLayerRangeMax = 10000;
    public int TownBuildingOrderInLayerRangeMin = 1000;
    public int TownBuildingOrderInLayerRangeMax = 10000;
    public float SiegeVsFortifiedMultiplier = 1.5f;
    public float AnticavalryVsCavalryMultiplier = 1.5f;
    public float CavalryFirstAttackMultiplier = 3f;
    public float BlobbingRange = 2f;
    public float EnemyBlobbingForwardRange = 8f;
    public float BlobbingSpeedPrecision = 0.01f;
    public float BlobbingSpeedModifier = 0.8f;
    public bool InstantCounterattack = true;
    public float GameplayObjectUpgradeDuration;
    public string? TextCoinIcon = DefaultTextCoinIcon;
    public float AiInputDelay = 1f;
    public float AiPlanDelay = 5f;
    public float BuildingDuplicatePenaltyMultiplier = 0.2f;
    public int ReshuffleCost = 100;
    public float ReshuffleCooldown = 10f;
    public int MaxSpellsInHand = 1;
    public int MaxBuildingsInHand = 1000;
    public float SubsequentSpellsInHandMultiplier = 1f;
    public float SubsequentBuildingsInHandMultiplier = 0.5f;
    public List<string> OutpostFlagColorHex = new() { "#0e36e8", "#0ee815", "#e80e0e", "#b20ee8" };
    public float OutpostFlagColorAlpha = 0.8f;
    public int VictoryXp = 100;
    public int DefeatXp = 10;
    public int SurrenderXp;
}

/// <summary>The predefined deck: card-kind ids in order.</summary>
public class PredefinedDeckConfig : ScriptableData
{
    public List<string> ArchetypeId = new();
}

/// <summary>One level of the level table.</summary>
public class LevelConfig : DataAssetId
{
    public int Level = 1;

    /// <summary>Experience needed to leave this level; 0 marks the last level.</summary>
    public int XpToNext = 100;

    public List<ArchetypeConfig> Unlocks = new();
    public int MaxEra = 5;

    /// <summary>A tutorial match follows at once.</summary>
    public bool ForcedNext;

    public bool AllowReshuffle = true;
    public float AiTownDamageMultiplier = 1f;
    public float AiUnitDamageMultiplier = 1f;
    public float AiTowerAttackMultiplier = 1f;
    public float AiIncomeMultiplier = 1f;
    public float AiHumanBias;

    /// <summary>The wished match length in seconds of play.</summary>
    public float DesiredDuration = 4.4f;

    public override string ToString() => ID;
}
