/*
 * Turns the loaded data store into the lookups that the rest of the game reads. Initialize obtains
 * the store, then FinishInitialization takes the era table and the constants, indexes the card
 * kinds, resolves the predefined deck and applies the settings, in that order because the later
 * steps look cards up in the index. Only a run that gets through these steps sets IsInitialized
 * and calls the subscribers; the handled failures return early with a reason in
 * InitializationFailure. Reading the era table, the constants or the outpost kind before they are
 * loaded throws InvalidOperationException.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Services;
using Core.GameData;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Config.Service;

/// <summary>
/// Loads the data store, indexes every card kind by id and answers the configuration lookups. A component on the
/// service manager's object; ready once the store has loaded.
/// </summary>
public class HardcodedConfigService : Component, IConfigService, IServiceFailure
{
    /// <summary>
    /// Shared by units, buildings, spells and towns, so an id must be unique across all four.
    /// Ordinal comparison makes ids case-sensitive: "Knight" and "knight" would be two kinds.
    /// </summary>
    private readonly Dictionary<string, ArchetypeConfig> _archetypeDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same kinds as the dictionary, because a dictionary does not promise an enumeration
    /// order. The two are filled and cleared together.
    /// </summary>
    private readonly List<ArchetypeConfig> _archetypesInOrder = new();
    private readonly List<ArchetypeConfig> _buildingsOnlyModifierCards = new();
    /// <summary>
    /// Kept outside the dictionary, which is why a lookup by the outpost's id fails.
    /// </summary>
    private ArchetypeOutpostConfig? _archetypeOutpostConfig;
    private EraConfig? _eraConfig;
    private GlobalConstantsConfig? _globalConfig;
    private Action? _onConfigServiceInitialized;

    /// <summary>Gives the data store to index; by default the shared store, loaded from the shipped sheets on first use.</summary>
    public Func<ScriptableDataManager?> StoreLoader { get; set; } = GameDataStore.Load;

    /// <summary>Gives the values set on the service (outpost kind, buildings-only cards); by default the shipped settings file.</summary>
    public Func<ServiceSettingsData?> SettingsLoader { get; set; } = GameDataStore.LoadServiceSettings;

    public bool IsInitialized { get; private set; }

    public string? InitializationFailure { get; private set; }

    /// <summary>
    /// Replaced by a new list on load, so a reference taken earlier does not see the loaded deck.
    /// </summary>
    public List<ArchetypeConfig> PredefinedDeck { get; private set; } = new();

    public event Action? OnConfigServiceInitialized
    {
        add => _onConfigServiceInitialized += value;
        remove => _onConfigServiceInitialized -= value;
    }

    public int MaxEra => EraConfig.MaxEra;

    public float CostDecreaseCardMultiplier => EraConfig.CostDecreaseCardMultiplier;

    public float CostDecreaseTimeMultiplier => EraConfig.CostDecreaseTimeMultiplier;

    /// <summary>
    /// Hands out the service's own list, not a copy; ApplySettings refills it in place.
    /// </summary>
    public List<ArchetypeConfig> BuildingsOnlyModifierCards => _buildingsOnlyModifierCards;

    public GlobalConstantsConfig GlobalConfig =>
        _globalConfig ?? throw new InvalidOperationException("[ConfigService] The global constants are not loaded");

    public EraConfig EraConfig =>
        _eraConfig ?? throw new InvalidOperationException("[ConfigService] The era table is not loaded");

    /// <summary>
    /// The try covers the loader alone: its exception becomes a logged failure text, whereas one
    /// thrown while indexing reaches the caller.
    /// </summary>
    public void Initialize()
    {
        ScriptableDataManager? store;
        try
        {
            store = StoreLoader();
        }
        catch (Exception e)
        {
            Log.Error("[ConfigService] Cannot load the data store: " + e.Message);
            InitializationFailure = "the game data could not be loaded (" + e.Message + ").";
            return;
        }
        if (store is null)
        {
            Log.Error("[ConfigService] No data store to load");
            InitializationFailure = "there is no game data to load.";
            return;
        }
        FinishInitialization(store);
    }

    private void FinishInitialization(ScriptableDataManager store)
    {
        _eraConfig = store.GetData<EraConfig>();
        _globalConfig = store.GetData<GlobalConstantsConfig>();
        // Checked separately so that the log reports both when both are missing; the failure text
        // then names only the era table.
        if (_eraConfig is null) Log.Error("[ConfigService] The data store has no EraConfig");
        if (_globalConfig is null) Log.Error("[ConfigService] The data store has no GlobalConstantsConfig");
        if (_eraConfig is null || _globalConfig is null)
        {
            // Every match reads both; the service cannot be ready without them.
            InitializationFailure = "the game data has no " + (_eraConfig is null ? "era table" : "global constants") + ".";
            return;
        }

        // Without clearing, a second run would meet its own ids and report them as duplicates.
        _archetypeDictionary.Clear();
        _archetypesInOrder.Clear();
        // The call order fixes the order of GetAllArchetypes. The first failing table stops the
        // chain, and AddAll has already recorded the reason.
        if (!AddAll(store.GetData<ArchetypeUnitDataBase>()) || !AddAll(store.GetData<ArchetypeBuildingDataBase>())
            || !AddAll(store.GetData<ArchetypeSpellDataBase>()) || !AddAll(store.GetData<ArchetypeTownDataBase>()))
            return;

        // Ids are resolved against the index just built; null or unknown ones are left out without
        // a log entry, so the deck can be shorter than its configuration.
        PredefinedDeck = new List<ArchetypeConfig>();
        var deckIds = store.GetData<PredefinedDeckConfig>()?.ArchetypeId;
        if (deckIds is not null)
            foreach (var id in deckIds)
                if (id is not null && _archetypeDictionary.TryGetValue(id, out var kind)) PredefinedDeck.Add(kind);

        ApplySettings(store);

        // Set before the handlers run, so that they find the service ready. The field is emptied
        // before the call, so a handler that subscribes again from inside its callback is not
        // called in this round.
        IsInitialized = true;
        var handlers = _onConfigServiceInitialized;
        _onConfigServiceInitialized = null;
        handlers?.Invoke();
    }

    /// <summary>
    /// Adds one table to the index; a missing table counts as empty and succeeds. On a repeated id
    /// both collections are emptied, so no partial index remains: if a unit and a building share an
    /// id, the building fails and the units already added are dropped too.
    /// </summary>
    private bool AddAll<T>(ScriptableDataBase<T>? database) where T : ArchetypeConfig, new()
    {
        if (database?.dataBase is null) return true;
        foreach (var kind in database.dataBase)
        {
            if (!_archetypeDictionary.TryAdd(kind.Id, kind))
            {
                Log.Error("[ConfigService] Card kind id '" + kind.Id + "' is used twice; the configuration is not loaded");
                InitializationFailure = "the game data uses the card kind id '" + kind.Id + "' twice.";
                _archetypeDictionary.Clear();
                _archetypesInOrder.Clear();
                return false;
            }
            _archetypesInOrder.Add(kind);
        }
        return true;
    }

    /// <summary>
    /// Needs the finished index, since the card names are resolved through TryGetArchetypeConfig.
    /// Without settings, a default ServiceSettingsData is used.
    /// </summary>
    private void ApplySettings(ScriptableDataManager store)
    {
        var settings = SettingsLoader() ?? new ServiceSettingsData();
        _buildingsOnlyModifierCards.Clear();
        _buildingsOnlyModifierCards.AddRange(ScenarioContent.ResolveCards("ServiceSettings", "BuildingsOnlyModifierCards",
            settings.BuildingsOnlyModifierCards, TryGetArchetypeConfig));

        _archetypeOutpostConfig = null;
        var outposts = store.GetData<ArchetypeOutpostDataBase>();
        if (outposts is not null && !string.IsNullOrEmpty(settings.OutpostArchetype)
            && outposts.TryGet(settings.OutpostArchetype, out var outpost))
            _archetypeOutpostConfig = outpost;
        // With no outpost rows the field stays null: loading still completes, and
        // GetOutpostArchetypeConfig throws when called.
        if (_archetypeOutpostConfig is null)
        {
            Log.Warning("[ConfigService] Outpost kind '" + settings.OutpostArchetype + "' not found; the first outpost kind is used");
            if (outposts is not null && outposts.Count > 0) _archetypeOutpostConfig = outposts.dataBase[0];
        }
    }

    /// <summary>
    /// A copy, so callers may sort or trim it without disturbing the index.
    /// </summary>
    public List<ArchetypeConfig> GetAllArchetypes() => new(_archetypesInOrder);

    /// <summary>
    /// A null id throws ArgumentNullException from the dictionary, whereas TryGetArchetypeConfig
    /// answers false for it.
    /// </summary>
    public ArchetypeConfig GetArchetypeConfig(string id)
    {
        if (_archetypeDictionary.TryGetValue(id, out var kind)) return kind;
        throw new KeyNotFoundException("[ConfigService] Unknown card kind id '" + id + "'");
    }

    public bool TryGetArchetypeConfig(string id, [NotNullWhen(true)] out ArchetypeConfig? config)
    {
        if (id is not null && _archetypeDictionary.TryGetValue(id, out var kind))
        {
            config = kind;
            return true;
        }
        config = null;
        return false;
    }

    public ArchetypeOutpostConfig GetOutpostArchetypeConfig() =>
        _archetypeOutpostConfig ?? throw new InvalidOperationException("[ConfigService] No outpost kind is configured");

    public int GetEraUpgradeCost(int era) => At(EraConfig.EraUpgradeCost, era);

    public int GetEraUpgradeMinCost(int era) => At(EraConfig.EraUpgradeMinCost, era);

    public float GetEraUpgradeDuration(int era) => At(EraConfig.EraUpgradeDuration, era);

    public int GetEraBaseCoinsPerTick(int era) => At(EraConfig.EraBaseCoinsPerTick, era);

    public float GetEraBaseCoinsPerSec(int era) => At(EraConfig.EraBaseCoinsPerSec, era);

    public int GetCulturalVictoryCost() => EraConfig.CulturalVictoryCost;

    public int GetCulturalVictoryMinCost() => EraConfig.CulturalVictoryMinCost;

    public float GetCulturalVictoryDuration() => EraConfig.CulturalVictoryDuration;

    /// <summary>
    /// The index is computed from the length of the list passed in, so the per-era tables need not
    /// be equally long. In this static method EraConfig means the class, not the property.
    /// </summary>
    private static T At<T>(List<T> list, int era) => list[EraConfig.EraIndex(era, list.Count)];
}
