using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Core.GameData;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Frontend.Progression;

/// <summary>A settable UTC clock.</summary>
public sealed class FakeClock : IUtcClock
{
    public DateTime UtcNow { get; set; }
}

/// <summary>
/// A headless engine, a log capture that fails the test on unexpected errors, and a level service on a small
/// level table: the real configuration service over a test store, a recording key-value store and deck, a
/// settable game service and a fake clock.
/// </summary>
public abstract class LevelTest : HostedTest
{
    protected LevelTest()
    {
        Cards = new Dictionary<string, ArchetypeConfig>(StringComparer.Ordinal);
        foreach (var id in new[] { "soldier", "anticavalry", "cavalry", "farm", "fireball", "barracks", "archer",
                     "thunder", "heal", "inn", "capitol", "assault" })
            Cards[id] = new ArchetypeUnitConfig { ID = id, Name = id };
        Table = DefaultTable();
    }

    protected Dictionary<string, ArchetypeConfig> Cards { get; }
    protected LevelsDataBase Table { get; set; }
    protected TestSaveStore Store { get; } = new();
    protected TestGameService Game { get; } = new();
    protected TestDeckService Decks { get; } = new();
    protected FakeClock Clock { get; } = new() { UtcNow = new DateTime(2026, 3, 7, 14, 5, 9, DateTimeKind.Utc) };
    protected LevelService Service { get; private set; } = null!;

    /// <summary>Every event of the service, in order, as short text.</summary>
    protected List<string> Events { get; } = new();

    /// <summary>How often the last started service raised <c>OnInitialized</c>.</summary>
    protected int InitializedCount { get; private set; }

    protected ArchetypeConfig Card(string id) => Cards[id];

    /// <summary>
    /// Levels 1 to 5: XP 100, 150, 200, 250, 0; max era 1, 1, 2, 4, 4; level 1 unlocks four cards,
    /// 2 fireball, 3 barracks and archer, 4 nothing, 5 thunder.
    /// </summary>
    protected LevelsDataBase DefaultTable() => MakeTable(
        Lv(1, 100, 1, "soldier", "anticavalry", "cavalry", "farm"),
        Lv(2, 150, 1, "fireball"),
        Lv(3, 200, 2, "barracks", "archer"),
        Lv(4, 250, 4),
        Lv(5, 0, 4, "thunder"));

    protected LevelConfig Lv(int level, int xpToNext, int maxEra, params string[] unlocks)
    {
        var config = new LevelConfig { Level = level, XpToNext = xpToNext, MaxEra = maxEra };
        foreach (var id in unlocks) config.Unlocks.Add(Card(id));
        return config;
    }

    protected static LevelsDataBase MakeTable(params LevelConfig[] levels)
    {
        var table = new LevelsDataBase();
        table.dataBase.AddRange(levels);
        return table;
    }

    /// <summary>A store with the test cards as unit kinds, an era table, the constants and <see cref="Table"/>.</summary>
    protected ScriptableDataManager BuildStore()
    {
        var units = new ArchetypeUnitDataBase { Name = "ArchetypeUnitDataBase" };
        foreach (var card in Cards.Values) units.dataBase.Add((ArchetypeUnitConfig)card);
        var outposts = new ArchetypeOutpostDataBase { Name = "ArchetypeOutpostDataBase" };
        outposts.dataBase.Add(new ArchetypeOutpostConfig { ID = "mine" });
        Table.Name = "LevelsDataBase";
        var store = new ScriptableDataManager { autoLoadMode = AutoLoadMode.Never };
        store.gameData.AddRange(new ScriptableData[]
        {
            units, outposts, Table,
            new EraConfig { Name = "EraConfig", MaxEra = 5 },
            new GlobalConstantsConfig { Name = "GlobalConstantsConfig" },
        });
        ScriptableDataManager.ClearInstance();
        ScriptableDataManager.SetInstance(store);
        return store;
    }

    /// <summary>Makes and initialises a level service on the manager object, as start-up does.</summary>
    protected LevelService StartService(Action<LevelService>? configure = null, ScriptableDataManager? store = null)
    {
        store ??= BuildStore();
        var services = new TestLocator();
        ServiceManager.SetManager(services);
        var owner = new SceneObject("Services");
        var config = owner.AddComponent<HardcodedConfigService>();
        config.StoreLoader = () => store;
        config.SettingsLoader = () => new ServiceSettingsData { OutpostArchetype = "mine" };
        config.Initialize();
        services.Add<IConfigService>(config);
        services.Add<ISaveLoadService>(Store);
        services.Add<IGameService>(Game);
        services.Add<IDeckService>(Decks);

        Service = owner.AddComponent<LevelService>();
        Service.Clock = Clock;
        Service.StoreLoader = () => store;
        Service.SettingsLoader = null;
        configure?.Invoke(Service);
        services.Add<ILevelService>(Service);
        InitializedCount = 0;
        Service.OnInitialized += () => InitializedCount++;
        Events.Clear();
        Service.OnLevelUp += level => Events.Add("up:" + level);
        Service.OnCardUnlocked += (card, reason) => Events.Add(reason + ":" + card.Id);
        Service.OnXpChange += (level, xp, xpToNext) => Events.Add($"xp:{level}/{xp}/{xpToNext}");
        Service.Initialize();
        Assert.True(Service.IsInitialized);
        return Service;
    }

    public override void Dispose()
    {
        ServiceManager.SetManager(null);
        ScriptableDataManager.ClearInstance();
        base.Dispose();
    }
}
