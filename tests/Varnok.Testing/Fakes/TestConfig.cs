/*
 * Serves configuration straight from objects the test fills in, with no loading step. Properties
 * and lookups read Global, Eras and Kinds at each call, so a test may change them midway. Per-era
 * values all go through At, which turns an era counted from 1 into a list index.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;

namespace Varnok.Testing;

/// <summary>
/// A configuration over values the test sets: the global constants, the era table, the card kinds by id, the outpost
/// kind and the card lists. Era lookups take the era's entry, the last one beyond the table.
/// </summary>
public sealed class TestConfig : IConfigService
{
    public GlobalConstantsConfig Global { get; set; } = new();

    public EraConfig Eras { get; set; } = new();

    /// <summary>
    /// Lookups go by this key alone and are case-sensitive, so the test must add each kind under
    /// the exact id its callers will ask for.
    /// </summary>
    public Dictionary<string, ArchetypeConfig> Kinds { get; } = new(StringComparer.Ordinal);

    public ArchetypeOutpostConfig? OutpostKind { get; set; }

    public List<ArchetypeConfig> PredefinedDeck { get; set; } = new();

    public List<ArchetypeConfig> BuildingsOnlyModifierCards { get; set; } = new();

    public event Action? OnConfigServiceInitialized { add { } remove { } }

    public bool IsInitialized => true;

    public void Initialize() { }

    public int MaxEra => Eras.MaxEra;

    public float CostDecreaseCardMultiplier => Eras.CostDecreaseCardMultiplier;

    public float CostDecreaseTimeMultiplier => Eras.CostDecreaseTimeMultiplier;

    public GlobalConstantsConfig GlobalConfig => Global;

    public EraConfig EraConfig => Eras;

    /// <summary>
    /// A new list each time: callers may reorder or trim it without touching Kinds, though the
    /// entries are the same objects.
    /// </summary>
    public List<ArchetypeConfig> GetAllArchetypes() => new(Kinds.Values);

    public ArchetypeConfig GetArchetypeConfig(string id) =>
        Kinds.TryGetValue(id, out var kind) ? kind : throw new KeyNotFoundException("Unknown card kind " + id);

    public bool TryGetArchetypeConfig(string id, [NotNullWhen(true)] out ArchetypeConfig? config) => Kinds.TryGetValue(id, out config);

    /// <summary>
    /// Throws until the test sets OutpostKind, so a forgotten setup shows up here and not as a null
    /// further on.
    /// </summary>
    public ArchetypeOutpostConfig GetOutpostArchetypeConfig() =>
        OutpostKind ?? throw new InvalidOperationException("The test configuration has no outpost kind");

    public int GetEraUpgradeCost(int era) => At(Eras.EraUpgradeCost, era);

    public int GetEraUpgradeMinCost(int era) => At(Eras.EraUpgradeMinCost, era);

    public float GetEraUpgradeDuration(int era) => At(Eras.EraUpgradeDuration, era);

    public int GetEraBaseCoinsPerTick(int era) => At(Eras.EraBaseCoinsPerTick, era);

    public float GetEraBaseCoinsPerSec(int era) => At(Eras.EraBaseCoinsPerSec, era);

    public int GetCulturalVictoryCost() => Eras.CulturalVictoryCost;

    public int GetCulturalVictoryMinCost() => Eras.CulturalVictoryMinCost;

    public float GetCulturalVictoryDuration() => Eras.CulturalVictoryDuration;

    /// <summary>
    /// Clamps the index to the list. With three values, era 1 reads index 0, era 3 index 2, and era
    /// 7 also index 2; era 0 reads index 0. The list needs at least one value, since Math.Clamp
    /// throws when the upper bound is −1.
    /// </summary>
    private static T At<T>(List<T> values, int era) => values[Math.Clamp(era - 1, 0, values.Count - 1)];
}
