using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Config.Service;

/// <summary>Read access to card kinds, per-era tables, global constants and eras.</summary>
public interface IConfigService : IService
{
    /// <summary>Raised once, when the configuration has loaded; later subscribers are not called.</summary>
    event Action? OnConfigServiceInitialized;

    /// <summary>The last regular era of the era table.</summary>
    int MaxEra { get; }

    float CostDecreaseCardMultiplier { get; }

    float CostDecreaseTimeMultiplier { get; }

    /// <summary>The predefined deck's card kinds.</summary>
    List<ArchetypeConfig> PredefinedDeck { get; }

    /// <summary>The cards allowed under the buildings-only modifier besides buildings.</summary>
    List<ArchetypeConfig> BuildingsOnlyModifierCards { get; }

    GlobalConstantsConfig GlobalConfig { get; }

    EraConfig EraConfig { get; }

    /// <summary>A new list of every card kind, in the order indexed: units, buildings, spells, towns.</summary>
    List<ArchetypeConfig> GetAllArchetypes();

    /// <summary>The card kind with that id; an unknown id (the outpost kind included) throws a key-not-found error.</summary>
    ArchetypeConfig GetArchetypeConfig(string id);

    /// <summary>The card kind with that id, or false: the form for ids that come from a file or a peer.</summary>
    bool TryGetArchetypeConfig(string id, [NotNullWhen(true)] out ArchetypeConfig? config);

    ArchetypeOutpostConfig GetOutpostArchetypeConfig();

    /// <summary>Price of the upgrade out of <paramref name="era"/> (entry min(era − 1, count − 1)).</summary>
    int GetEraUpgradeCost(int era);

    int GetEraUpgradeMinCost(int era);

    float GetEraUpgradeDuration(int era);

    int GetEraBaseCoinsPerTick(int era);

    float GetEraBaseCoinsPerSec(int era);

    int GetCulturalVictoryCost();

    int GetCulturalVictoryMinCost();

    float GetCulturalVictoryDuration();
}
