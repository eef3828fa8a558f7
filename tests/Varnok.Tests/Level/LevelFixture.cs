/*
 * Sets up a level service for tests, along with the fakes it runs on. A test may adjust Cards,
 * Table, Store, Game or Clock first; StartService then builds the configuration store, registers
 * the services, attaches event recorders and initializes the level service last. BuildStore and
 * StartService set static state, the data manager instance and the service manager, which Dispose
 * clears again. Tests read the outcome from the Events list and from the writes and saves that the
 * fakes record.
 */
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
using Xunit;

namespace Brokmoor.Varnok.Tests.Level;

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
public abstract class LevelTest : System.IDisposable
{
    protected LevelTest()
    {
        Logs = CaptureLogSink.Start();
        Host = new HeadlessHost();
        Cards = new Dictionary<string, ArchetypeConfig>(StringComparer.Ordinal);
        foreach (var id in new[] { "soldier", "anticavalry", "cavalry", "farm", "fireball", "barracks", "archer",
                     "thunder", "heal", "inn", "capitol", "assault" })
            Cards[id] = new ArchetypeUnitConfig { ID = id, Name = id };
        // The cards must exist by now, because building the table looks up each unlock in Cards.
        Table = DefaultTable();
    }

    protected HeadlessHost Host { get; }
    protected CaptureLogSink Logs { get; }
    /// <summary>
    /// The level table and the store's unit table share these objects, so a card unlocked by a
    /// level is the same instance that the unit table holds.
    /// </summary>
    protected Dictionary<string, ArchetypeConfig> Cards { get; }
    /// <summary>
    /// A replacement must be set before StartService, since BuildStore reads the table at that
    /// point.
    /// </summary>
    protected LevelsDataBase Table { get; set; }
    protected FakeStore Store { get; } = new();
    protected FakeGame Game { get; } = new();
    protected FakeDeckService Decks { get; } = new();
    /// <summary>
    /// The time stands still until a test sets UtcNow, so results that depend on it are repeatable.
    /// </summary>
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

    /// <summary>
    /// An id missing from Cards throws KeyNotFoundException, so a test that needs a new card adds
    /// it there first.
    /// </summary>
    protected LevelConfig Lv(int level, int xpToNext, int maxEra, params string[] unlocks)
    {
        var config = new LevelConfig { Level = level, XpToNext = xpToNext, MaxEra = maxEra };
        foreach (var id in unlocks) config.Unlocks.Add(Card(id));
        return config;
    }

    /// <summary>
    /// Levels are kept in the order given, with no sorting or check for gaps.
    /// </summary>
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
        // The cast requires each entry of Cards to be a unit kind; another kind would throw here.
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
        // With a store passed in, BuildStore does not run, so neither Table nor the static data
        // manager instance is set here.
        store ??= BuildStore();
        var services = new FakeServices();
        ServiceManager.SetManager(services);
        var owner = new SceneObject("Services");
        var config = owner.AddComponent<HardcodedConfigService>();
        config.StoreLoader = () => store;
        // This id matches the outpost that BuildStore adds, so the two must change together.
        config.SettingsLoader = () => new ServiceSettingsData { OutpostArchetype = "mine" };
        config.Initialize();
        services.Add<IConfigService>(config);
        services.Add<ISaveLoadService>(Store);
        services.Add<IGameService>(Game);
        services.Add<IDeckService>(Decks);

        Service = owner.AddComponent<LevelService>();
        Service.Clock = Clock;
        // Both services load from the same store and therefore see the same card objects.
        Service.StoreLoader = () => store;
        Service.SettingsLoader = null;
        // Runs after the defaults and before Initialize, so a test can replace the clock or the
        // loaders. Events raised during this call are not recorded, as the recorders come later.
        configure?.Invoke(Service);
        services.Add<ILevelService>(Service);
        // The count and the list start afresh for each service, and the handlers are attached
        // before Initialize so that events raised by start-up are recorded too. Reaching level 2
        // gives "up:2", and an experience event with 2, 30 and 150 gives "xp:2/30/150".
        InitializedCount = 0;
        Service.OnInitialized += () => InitializedCount++;
        Events.Clear();
        Service.OnLevelUp += level => Events.Add("up:" + level);
        Service.OnCardUnlocked += (card, reason) => Events.Add(reason + ":" + card.Id);
        Service.OnXpChange += (level, xp, xpToNext) => Events.Add($"xp:{level}/{xp}/{xpToNext}");
        Service.Initialize();
        // Start-up has to finish within the Initialize call; a service still waiting for something
        // fails here.
        Assert.True(Service.IsInitialized);
        return Service;
    }

    public virtual void Dispose()
    {
        // Static state outlives the test object, so services left in place would be visible to the
        // next test. An override must call this base method.
        ServiceManager.SetManager(null);
        ScriptableDataManager.ClearInstance();
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A locator holding only the services a test gives it.</summary>
public sealed class FakeServices : IServiceManager
{
    private readonly Dictionary<Type, object> _services = new();

    public event Action? OnInitialized { add { } remove { } }
    public bool IsInitialized => true;
    public void Dispose() { }
    public void DisposeImmediate() { }
    /// <summary>
    /// The key is the type argument, not the object's class: a deck added as IDeckService is found
    /// only under IDeckService. A second Add for the same type replaces the first.
    /// </summary>
    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>
    /// A service that was not added throws KeyNotFoundException, so a missing registration shows at
    /// once instead of as a null.
    /// </summary>
    public T Get<T>() where T : class => (T)_services[typeof(T)];
}

/// <summary>An in-memory key-value store that records every write.</summary>
public sealed class FakeStore : ISaveLoadService
{
    /// <summary>
    /// A test can fill this directly to prepare saved values without leaving entries in Writes.
    /// </summary>
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds keys in write order, with a repeated key listed again even if its value did not
    /// change.
    /// </summary>
    public List<string> Writes { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }

    /// <summary>
    /// A value of another type counts as absent: after SetFloat("a", 1f), GetInt("a", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) { Values[key] = value; Writes.Add(key); }
    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) { Values[key] = value; Writes.Add(key); }
    /// <summary>
    /// Bools are held as ints, so a stored 3 reads as true and SetBool adds a single entry to
    /// Writes.
    /// </summary>
    public bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) != 0;
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// Null is stored as an empty string, so a later read gives that and not the default.
    /// </summary>
    public void SetString(string key, string? value) { Values[key] = value ?? string.Empty; Writes.Add(key); }
}

/// <summary>
/// A game service reduced to a started flag, a launch date and one event. PauseGame and EndGame do
/// nothing, so IsStarted stays true until a test resets it.
/// </summary>
public sealed class FakeGame : IGameService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public bool IsStarted { get; set; }
    public DateTime FirstLaunchDate { get; set; }
    public event Action? OnStarted;
    /// <summary>
    /// The flag is set first, so handlers already see the game as started. A second call raises the
    /// event again.
    /// </summary>
    public void StartGame() { IsStarted = true; OnStarted?.Invoke(); }
    public void PauseGame(bool pause) { }
    public void EndGame() { }
}

/// <summary>A deck service over a plain deck that records every save; the level service only adds and saves.</summary>
public sealed class FakeDeckService : IDeckService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public Deck Deck { get; } = new();
    public IReadOnlyList<ArchetypeConfig> Cards => Deck.Cards;
    public bool IsFull => Deck.IsFull;
    public List<string> Saved { get; } = new();
    public event Action<string>? OnCardEquipped { add { } remove { } }
    public event Action<string>? OnCardUnEquipped { add { } remove { } }
    /// <summary>
    /// Each entry is the deck's text at that moment, so later changes to the deck leave earlier
    /// entries as they were.
    /// </summary>
    public void Save() => Saved.Add(Deck.Serialize());
    /// <summary>
    /// Members the level service is not expected to call throw, so a new use of one fails the test
    /// instead of passing unnoticed.
    /// </summary>
    public void Reset() => throw new NotSupportedException();
    public bool AddCard(ArchetypeConfig card) => throw new NotSupportedException();
    public bool AddCard(string id) => throw new NotSupportedException();
    public bool RemoveCard(ArchetypeConfig card) => throw new NotSupportedException();
    public bool RemoveCard(string id) => throw new NotSupportedException();
    public void Restore(string serializedDeck) => throw new NotSupportedException();
}
