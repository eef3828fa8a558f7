using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Varnok.Testing;

namespace Varnok.Tests.Match;

/// <summary>
/// Base of tests that build world objects and players: a match context over typed fakes (a configuration with default
/// global constants and a five-era table, settings, an empty scenario, level caps, a saved deck, an offline peer), with
/// a recording match service and simulation unless a subclass attaches real ones. Values can be changed by a test
/// before it acts.
/// </summary>
public abstract class MatchWorldTest : HostedTest
{
    protected readonly TestConfig Configuration = new()
    {
        Eras = new EraConfig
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
        },
    };

    protected readonly GameplaySettingsService Settings = new() { EconomyTickFrequency = 2f };
    protected readonly TestScenarios Scenarios = new();
    protected readonly TestLevelService Level = new();
    protected readonly TestDeckService Decks = new();

    /// <summary>The peer of the match: offline unless a test says otherwise.</summary>
    protected readonly TestMatchHost MatchHost = new();

    private MatchContext? _context;

    protected GlobalConstantsConfig Global => Configuration.Global;
    protected EraConfig Eras => Configuration.Eras;
    protected ScenarioConfig Scenario => Scenarios.Scenario;
    protected Deck SavedDeck => Decks.Deck;
    protected List<ArchetypeConfig> BuildingsOnlyCards => Configuration.BuildingsOnlyModifierCards;
    protected Dictionary<string, ArchetypeConfig> Kinds => Configuration.Kinds;

    protected int LevelMaxEra
    {
        get => Level.MaxEra;
        set => Level.MaxEra = value;
    }

    protected float EconomyTickFrequency
    {
        get => Settings.EconomyTickFrequency;
        set => Settings.EconomyTickFrequency = value;
    }

    /// <summary>The test's services, for further contexts (peers) that share them.</summary>
    public sealed record Shared(TestConfig Config, GameplaySettingsService Settings, TestScenarios Scenarios, TestLevelService Level,
        TestDeckService Deck);

    internal Shared SharedServices => new(Configuration, Settings, Scenarios, Level, Decks);

    /// <summary>
    /// The match the objects and players of the test belong to, with a step of 0.1 s; made when first used, so a
    /// subclass attaches its own services before.
    /// </summary>
    protected MatchContext Context => _context ??= CreateContext();

    /// <summary>The recording match service, when the test runs on one.</summary>
    protected RecordingGameplay? FakeGameplay { get; private set; }

    /// <summary>The recording simulation, when the test runs on one.</summary>
    protected RecordingSimulation? FakeSimulation { get; private set; }

    protected GameplayWorld World => Context.Gameplay.GameplayWorld;

    protected bool Resimulating
    {
        get => FakeSimulation!.Resimulating;
        set => FakeSimulation!.Resimulating = value;
    }

    protected Func<GameplayCard, int> CardCost
    {
        get => FakeGameplay!.CardCost;
        set => FakeGameplay!.CardCost = value;
    }

    private MatchContext CreateContext()
    {
        var created = new MatchContext(Configuration, Settings, Scenarios, Level, MatchHost, Decks);
        MatchContext.Running = created;
        AttachMatchServices(created);
        created.DeltaTime = 0.1f;
        return created;
    }

    /// <summary>Attaches a recording match service and simulation; a test with a real one attaches only the other.</summary>
    protected virtual void AttachMatchServices(MatchContext match)
    {
        FakeGameplay = new RecordingGameplay(match);
        FakeSimulation = new RecordingSimulation(match);
    }

    /// <summary>The recording simulation, attached by a subclass that runs a real match service.</summary>
    protected void AttachRecordingSimulation(MatchContext match) => FakeSimulation = new RecordingSimulation(match);

    /// <summary>The recording match service, attached by a subclass that runs a real simulation.</summary>
    protected void AttachRecordingGameplay(MatchContext match) => FakeGameplay = new RecordingGameplay(match);

    public override void Dispose()
    {
        MatchContext.Running = null;
        base.Dispose();
    }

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
        Kinds[id] = kind;
        return kind;
    }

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

    protected VarnokPlayer Player(int id = 0, bool isBot = false, AiConfig? ai = null) =>
        new(Context, id, !isBot, isBot, ai, id == 0, 0f, TeamSkin.blue, null, 0f, "P" + id);
}
