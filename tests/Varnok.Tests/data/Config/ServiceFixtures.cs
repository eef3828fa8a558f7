/*
 * Provides an analytics double that keeps deck reports and a small game data store built without
 * any files. FixtureStore.Unit makes the card kinds, and Build joins them with building, spell,
 * town and outpost entries, an era table and constants. Build also installs the new manager as the
 * static instance, so the caller must see that it is cleared afterwards; ServiceTest does so in
 * Dispose.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Core.GameData;
using Stage.Core;

namespace Varnok.Tests.Data.Config;

/// <summary>Records the deck reports.</summary>
internal sealed class FakeAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Entries stand in call order, one for each HandleDeckUpdated call, so an empty list proves
    /// that no deck was reported.
    /// </summary>
    public List<(string Deck, int Size)> DeckReports { get; } = new();
    /// <summary>
    /// True from construction, so a service that waits for analytics is not held up in the tests.
    /// </summary>
    public bool IsInitialized => true;
    public void Initialize() { }
    public void SendMainMenuShown() { }
    public void SendGameLevelStarted(List<VarnokPlayer> players) { }
    public void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail) { }
    public void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players) { }
    public void HandleDeckUpdated(string serializedDeck, int deckSize) => DeckReports.Add((serializedDeck, deckSize));
}

/// <summary>A small store built in code: card kinds with era groups, an era table and constants.</summary>
internal static class FixtureStore
{
    /// <summary>
    /// Adds one unit for each era group and names it after the first era of the group in two
    /// digits: Unit("k0", new[] { 1 }) gives kind k0 with the unit k0_01, unlocked in era 1. A
    /// group must hold at least one era, since eras[0] is read; with no groups the kind has no
    /// units.
    /// </summary>
    public static ArchetypeUnitConfig Unit(string id, params int[][] eraGroups)
    {
        var kind = new ArchetypeUnitConfig { ID = id, Name = id };
        foreach (var eras in eraGroups)
            kind.gameplayObjectConfigs.Add(new UnitConfig { ID = id + "_" + eras[0].ToString("00", System.Globalization.CultureInfo.InvariantCulture), UnlockInEra = new List<int>(eras) });
        return kind;
    }

    /// <summary>
    /// Each database gets at least one entry besides the units: farm, fireball and default_town
    /// unless the caller passes its own, and an outpost that is always mine, the id named by the
    /// settings in ServiceTest. Predefined ids are copied as given and not compared with the units,
    /// so a test may name ids that do not exist.
    /// </summary>
    public static ScriptableDataManager Build(IEnumerable<ArchetypeUnitConfig> units, IEnumerable<string>? predefined = null,
        ArchetypeBuildingConfig? building = null, ArchetypeSpellConfig? spell = null, ArchetypeTownConfig? town = null)
    {
        var unitDb = new ArchetypeUnitDataBase { Name = "ArchetypeUnitDataBase" };
        foreach (var u in units) unitDb.dataBase.Add(u);
        var buildingDb = new ArchetypeBuildingDataBase { Name = "ArchetypeBuildingDataBase" };
        buildingDb.dataBase.Add(building ?? new ArchetypeBuildingConfig { ID = "farm" });
        var spellDb = new ArchetypeSpellDataBase { Name = "ArchetypeSpellDataBase" };
        spellDb.dataBase.Add(spell ?? new ArchetypeSpellConfig { ID = "fireball" });
        var townDb = new ArchetypeTownDataBase { Name = "ArchetypeTownDataBase" };
        townDb.dataBase.Add(town ?? new ArchetypeTownConfig { ID = "default_town" });
        var outpostDb = new ArchetypeOutpostDataBase { Name = "ArchetypeOutpostDataBase" };
        outpostDb.dataBase.Add(new ArchetypeOutpostConfig { ID = "mine" });
        var deck = new PredefinedDeckConfig { Name = "PredefinedDeckConfig" };
        if (predefined is not null) deck.ArchetypeId.AddRange(predefined);
        var manager = new ScriptableDataManager { autoLoadMode = AutoLoadMode.Never };
        manager.gameData.AddRange(new ScriptableData[]
        {
            unitDb, buildingDb, spellDb, townDb, outpostDb,
            new EraConfig
            {
                Name = "EraConfig", MaxEra = 3, CostDecreaseCardMultiplier = 0.5f, CostDecreaseTimeMultiplier = 2f,
                CulturalVictoryCost = 900, CulturalVictoryMinCost = 600, CulturalVictoryDuration = 20f,
                EraUpgradeCost = { 100, 200, 300 }, EraUpgradeMinCost = { 50, 100, 150 }, EraUpgradeDuration = { 5f, 6f, 7f },
                EraBaseCoinsPerTick = { 10, 20 }, EraBaseCoinsPerSec = { 5f, 10f },
            },
            new GlobalConstantsConfig { Name = "GlobalConstantsConfig", EconomyTickFrequency = 3f, OffensiveTickFrequency = 4f },
            deck,
        });
        // The manager is both installed and returned, so code that reaches the store through the
        // static instance and code that is handed it through StoreLoader work on the same object.
        ScriptableDataManager.ClearInstance();
        ScriptableDataManager.SetInstance(manager);
        return manager;
    }
}
