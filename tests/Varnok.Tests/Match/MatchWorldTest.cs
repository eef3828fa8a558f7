/*
 * Sets up a small match world in memory for tests that need players, cards and game objects but no
 * running game. The constructor registers fakes that answer from the fields here and publishes
 * them through the global `ServiceManager`. The match context is built on first use of `Context`,
 * so replacement services must be registered before then, while field values can still change
 * later. Helper methods build configurations and card kinds, storing the kinds in `Kinds`, where
 * the config fake looks them up by id. `Dispose` clears the global state again.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Manager;

namespace Varnok.Tests.Match;

/// <summary>
/// Base of tests that build world objects and players: fake services behind the locator, default global constants,
/// a five-era table, an empty scenario and a world. Fields can be changed by a test before it acts.
/// </summary>
public abstract class MatchWorldTest : MatchTest
{
    protected readonly GlobalConstantsConfig Global = new();

    /// <summary>
    /// Costs, minimum costs and durations have four entries because five eras allow four upgrades;
    /// coins per second has one entry for each era. The fakes index the cost, minimum cost and coin
    /// lists by era minus one, so the first upgrade cost, 400, is the price asked in era 1.
    /// </summary>
    protected readonly EraConfig Eras = new()
    {
        MaxEra = 5,
        CostDecreaseCardMultiplier = 0.5f,
        CostDecreaseTimeMultiplier = 10f,
        CulturalVictoryCost = 5000,
        UnlockCardSlotInEra = 3,
        EraUpgradeCost = new List<int> { 400, 600, 800, 1000 },
        EraUpgradeMinCost = new List<int> { 300, 450, 600, 750 },
        EraUpgradeDuration = new List<float> { 10f, 12f, 14f, 16f },
        EraBaseCoinsPerSec = new List<float> { 5f, 6f, 7f, 8f, 9f },
    };

    protected readonly ScenarioConfig Scenario = new();
    protected readonly GameplayWorld World = new();
    protected readonly Deck SavedDeck = new();
    protected readonly List<ArchetypeConfig> BuildingsOnlyCards = new();
    protected readonly Dictionary<string, ArchetypeConfig> Kinds = new();
    /// <summary>
    /// Answers `MaxEra` of the level service only; the config service answers from `Eras.MaxEra`,
    /// so a test that lowers the cap has to decide which of the two it means.
    /// </summary>
    protected int LevelMaxEra = 5;
    protected float EconomyTickFrequency = 2f;
    protected bool Resimulating;
    protected Func<GameplayCard, int> CardCost = card => card.BaseCost;

    /// <summary>The fake services; a subclass may put its own in place before <see cref="Context"/> is first used.</summary>
    protected readonly FakeServiceManager Services = new();

    /// <summary>The peer of the match: offline unless a test says otherwise.</summary>
    protected readonly TestMatchHost Host = new();

    /// <summary>
    /// Stays null until `Context` is first read, then keeps that one instance for the rest of the
    /// test.
    /// </summary>
    private MatchContext? context;

    protected MatchWorldTest()
    {
        var services = Services;

        var (config, configFake) = InterfaceFake.Create<IConfigService>();
        // The handlers read the fields on each call instead of capturing their values now, which
        // is why a test can change `Eras` or add to `Kinds` after construction. An unregistered
        // card kind throws, so a mistyped id fails at the lookup.
        configFake
            .On("get_GlobalConfig", _ => Global)
            .On("get_EraConfig", _ => Eras)
            .On("get_MaxEra", _ => Eras.MaxEra)
            .On("get_CostDecreaseCardMultiplier", _ => Eras.CostDecreaseCardMultiplier)
            .On("get_CostDecreaseTimeMultiplier", _ => Eras.CostDecreaseTimeMultiplier)
            .On("get_BuildingsOnlyModifierCards", _ => BuildingsOnlyCards)
            .On("GetEraUpgradeCost", a => Eras.EraUpgradeCost[EraIndex((int)a[0]!, Eras.EraUpgradeCost.Count)])
            .On("GetEraUpgradeMinCost", a => Eras.EraUpgradeMinCost[EraIndex((int)a[0]!, Eras.EraUpgradeMinCost.Count)])
            .On("GetEraBaseCoinsPerSec", a => Eras.EraBaseCoinsPerSec[EraIndex((int)a[0]!, Eras.EraBaseCoinsPerSec.Count)])
            .On("GetCulturalVictoryCost", _ => Eras.CulturalVictoryCost)
            .On("GetArchetypeConfig", a => Kinds.TryGetValue((string)a[0]!, out var kind)
                ? kind
                : throw new KeyNotFoundException("Unknown card kind " + a[0]));
        services.Register(config);

        var (settings, settingsFake) = InterfaceFake.Create<IGameplaySettingsService>();
        settingsFake.On("get_EconomyTickFrequency", _ => EconomyTickFrequency);
        services.Register(settings);

        var (scenarios, scenariosFake) = InterfaceFake.Create<IGameplayScenariosService>();
        scenariosFake
            .On("get_CurrentScenarioConfig", _ => Scenario)
            .On("IsModiferActive", a => Scenario.GameplayModifers.Contains((GameplayModifier)a[0]!));
        services.Register(scenarios);

        var (level, levelFake) = InterfaceFake.Create<ILevelService>();
        levelFake.On("get_MaxEra", _ => LevelMaxEra);
        services.Register(level);

        var (deck, deckFake) = InterfaceFake.Create<IDeckService>();
        deckFake.On("get_Deck", _ => SavedDeck);
        services.Register(deck);

        var (simulation, simulationFake) = InterfaceFake.Create<ISimulationService>();
        simulationFake.On("get_Resimulating", _ => Resimulating);
        services.Register(simulation);

        var (gameplay, gameplayFake) = InterfaceFake.Create<IGameplayService>();
        // Only the one-argument call of `GetCardCost` is answered, through `CardCost`; any other
        // argument count throws instead of returning a made-up price.
        gameplayFake
            .On("get_GameplayWorld", _ => World)
            .On("GetCardCost", a => a.Length == 1 ? CardCost((GameplayCard)a[0]!) : throw new NotSupportedException());
        services.Register(gameplay);

        // Derived constructors run after this and fetch these fakes through `ServiceManager` to
        // extend them.
        ServiceManager.SetManager(services);
    }

    /// <summary>
    /// The match the objects and players of the test belong to, over the fake services as registered when it is first
    /// used, with a step of 0.1 s.
    /// </summary>
    protected MatchContext Context => context ??= CreateContext();

    private MatchContext CreateContext()
    {
        var created = TestMatchContext.Create(Services.Get<IConfigService>(), Services.Get<IGameplaySettingsService>(),
            Services.Get<IGameplayScenariosService>(), Services.Get<ILevelService>(), Services.Get<IDeckService>(), Host);
        // Virtual, so a subclass decides which services the context gets; it runs once, when the
        // context is created.
        AttachMatchServices(created);
        created.DeltaTime = 0.1f;
        return created;
    }

    /// <summary>Attaches the fakes of the match service and the simulation; a test with a real one attaches only the other.</summary>
    protected virtual void AttachMatchServices(MatchContext match)
    {
        match.Gameplay = Services.Get<IGameplayService>();
        match.Simulation = Services.Get<ISimulationService>();
    }

    public override void Dispose()
    {
        // Both are static and would otherwise carry this test's services and match into the next
        // test.
        ServiceManager.SetManager(null);
        MatchContext.Running = null;
        base.Dispose();
    }

    /// <summary>
    /// Turns a 1-based era into a list index and holds at the last entry: era 1 gives 0, and era 5
    /// with four costs gives min(4, 3) = 3, the 1000 entry. There is no lower bound, so era 0 gives
    /// -1 and the list access throws.
    /// </summary>
    private static int EraIndex(int era, int count) => Math.Min(era - 1, count - 1);

    protected void Modifiers(params GameplayModifier[] modifiers) => Scenario.GameplayModifers.AddRange(modifiers);

    protected static T Config<T>(string id, float width, params int[] eras) where T : GameplayObjectConfig, new()
    {
        var config = new T { Width = width };
        config.ID = id;
        config.UnlockInEra.AddRange(eras);
        return config;
    }

    protected static UnitConfig UnitConfig(string id = "soldier_1", float health = 10f, float width = 2f) =>
        With(Config<UnitConfig>(id, width, 1, 2, 3, 4, 5), c => c.Health = health);

    protected static BuildingConfig BuildingConfig(string id = "farm_1", float health = 20f, float width = 4f) =>
        With(Config<BuildingConfig>(id, width, 1, 2, 3, 4, 5), c => c.Health = health);

    /// <summary>
    /// Changes the object in place and returns the same reference, so a configuration can be
    /// adjusted inside an expression. A struct would be passed to `change` by copy and lose the
    /// edit.
    /// </summary>
    protected static T With<T>(T value, Action<T> change)
    {
        change(value);
        return value;
    }

    /// <summary>A card kind with the given per-era configurations, registered under its id.</summary>
    protected TKind Kind<TKind, TConfig>(string id, params TConfig[] configs)
        where TKind : ArchetypeConfigGeneric<TConfig>, new()
        where TConfig : GameplayObjectConfig
    {
        var kind = new TKind();
        kind.ID = id;
        kind.gameplayObjectConfigs.AddRange(configs);
        // Reusing an id replaces the earlier kind for later lookups; cards already built keep the
        // kind they were given.
        Kinds[id] = kind;
        return kind;
    }

    /// <summary>
    /// One configuration, with `_1` added to the kind's id, serves all five eras. The tags go on
    /// that configuration, not on the kind.
    /// </summary>
    protected ArchetypeUnitConfig UnitKind(string id, int cost = 10, params GameplayTag[] tags)
    {
        var config = With(Config<UnitConfig>(id + "_1", 2f, 1, 2, 3, 4, 5), c => c.Cost = cost);
        config.Tags.AddRange(tags);
        return Kind<ArchetypeUnitConfig, UnitConfig>(id, config);
    }

    protected ArchetypeBuildingConfig BuildingKind(string id, int cost = 10, ArchetypeUnitConfig? spawnable = null)
    {
        var config = With(Config<BuildingConfig>(id + "_1", 4f, 1, 2, 3, 4, 5), c =>
        {
            c.Cost = cost;
            c.Spawnable = spawnable;
        });
        return Kind<ArchetypeBuildingConfig, BuildingConfig>(id, config);
    }

    protected ArchetypeSpellConfig SpellKind(string id, int cost = 10) =>
        Kind<ArchetypeSpellConfig, SpellConfig>(id, With(Config<SpellConfig>(id + "_1", 10f, 1, 2, 3, 4, 5), c => c.Cost = cost));

    /// <summary>
    /// Every non-bot is created as a local player, whatever its id, and id 0 is the host even when
    /// it is a bot. Reading `Context` here fixes the services, so register replacements before
    /// creating the first player.
    /// </summary>
    protected VarnokPlayer Player(int id = 0, bool isBot = false, AiConfig? ai = null) =>
        new(Context, id, !isBot, isBot, ai, id == 0, 0f, TeamSkin.blue, null, 0f, "P" + id);
}
