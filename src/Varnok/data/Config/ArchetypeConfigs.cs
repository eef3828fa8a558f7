using System.Collections.Generic;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>A card kind: an id-keyed asset listing one configuration per group of eras.</summary>
public abstract class ArchetypeConfigAbstract : DataAssetId
{
    /// <summary>The first configuration whose <c>UnlockInEra</c> lists <paramref name="era"/>, or null.</summary>
    public abstract GameplayObjectConfig? GetConfigByEra(int era);

    /// <summary>The first configuration whose id is <paramref name="configId"/>, or null.</summary>
    public abstract GameplayObjectConfig? GetConfigById(string configId);

    /// <summary>Orders the card plays of one tick: units 1, buildings 2, spells 3, towns 4, others 0.</summary>
    public virtual int Priority => 0;
}

public class ArchetypeConfig : ArchetypeConfigAbstract
{
    /// <summary>Display name; the asset's own name is its <see cref="Id"/>.</summary>
    public new string? Name;

    /// <summary>The kind's id: its asset name.</summary>
    public string Id => ID;

    public override GameplayObjectConfig? GetConfigByEra(int era) => null;

    public override GameplayObjectConfig? GetConfigById(string configId) => null;

    /// <summary>Every configuration of the kind, in list order.</summary>
    public virtual IReadOnlyList<GameplayObjectConfig> Configs => System.Array.Empty<GameplayObjectConfig>();

    public override string ToString() => ID;
}

public class ArchetypeConfigGeneric<T> : ArchetypeConfig where T : GameplayObjectConfig
{
    public List<T> gameplayObjectConfigs = new();

    public override IReadOnlyList<GameplayObjectConfig> Configs => gameplayObjectConfigs ?? new List<T>();

    public override T? GetConfigByEra(int era)
    {
        var configs = gameplayObjectConfigs;
        if (configs is null) return null;
        for (int i = 0; i < configs.Count; i++)
        {
            var config = configs[i];
            if (config is not null && config.IsUnlockedInEra(era)) return config;
        }
        return null;
    }

    public override T? GetConfigById(string configId)
    {
        var configs = gameplayObjectConfigs;
        if (configs is null) return null;
        for (int i = 0; i < configs.Count; i++)
        {
            var config = configs[i];
            if (config is not null && string.Equals(config.ID, configId, System.StringComparison.Ordinal)) return config;
        }
        return null;
    }
}

public class ArchetypeUnitConfig : ArchetypeConfigGeneric<UnitConfig>
{
    /// <summary>Under the units-from-buildings modifier the card is drawn only while its owner has such a building.</summary>
    public ArchetypeBuildingConfig? UnlockBy;

    public override int Priority => 1;
}

public class ArchetypeBuildingConfig : ArchetypeConfigGeneric<BuildingConfig>
{
    /// <summary>The card is not drawn while its owner has a building of this kind.</summary>
    public bool SingleOnly;

    public override int Priority => 2;
}

public class ArchetypeSpellConfig : ArchetypeConfigGeneric<SpellConfig>
{
    public override int Priority => 3;
}

public class ArchetypeTownConfig : ArchetypeConfigGeneric<TownConfig>
{
    public override int Priority => 4;
}

public class ArchetypeOutpostConfig : ArchetypeConfigGeneric<OutpostConfig>
{
}
