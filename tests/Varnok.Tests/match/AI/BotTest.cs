using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Progression;
using Stage.Logging;
using Varnok.Testing;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Match.AI;

/// <summary>A move request a bot made through the match service.</summary>
public readonly record struct BotRequest(string Name, int PlayerId, string? CardId, float Value);

/// <summary>
/// Base of the bot tests: the shipped content behind the real configuration service, real players, a world, and a
/// match service fake that records the requests. The scenario's modifiers and the level's last era must be set before
/// the seats are made, since a bot reads them when it is created.
/// </summary>
public abstract class BotTest : ServiceTest
{
    protected readonly ScenarioConfig Scenario = new();
    protected readonly GameplayWorld World = new();
    protected readonly List<VarnokPlayer> Players = new();
    protected readonly List<BotRequest> Requests = new();

    /// <summary>Card prices by kind id; a kind not listed costs its base cost.</summary>
    protected readonly Dictionary<string, int> Prices = new();

    protected readonly TestLevelService BotLevel = new();

    protected int LevelMaxEra
    {
        get => BotLevel.MaxEra;
        set => BotLevel.MaxEra = value;
    }
    private int _nextSpawnId;

    /// <summary>The match the seats play in, over the fakes below.</summary>
    protected readonly MatchContext Context;

    protected BotTest()
    {
        StartConfig();
        // The delays the tests count with (the shipped plan delay is shorter).
        Config.GlobalConfig.AiPlanDelay = 5f;
        Config.GlobalConfig.AiInputDelay = 1f;

        var settings = new GameplaySettingsService { EconomyTickFrequency = 2f };
        Context = new MatchContext(Config, settings, new TestScenarios { Scenario = Scenario }, BotLevel, new TestMatchHost(), new TestDeckService());
        _ = new RecordingSimulation(Context);
        _ = new RecordingGameplay(Context, World)
        {
            Players = Players,
            CardCost = Price,
            PlayCardRequested = (card, angle) => Requests.Add(new BotRequest("PlayCard", card.Owner.Id, card.ArchetypeConfig.Id, angle)),
            UpgradeEraRequested = (player, duration) => Requests.Add(new BotRequest("UpgradeEra", player.Id, null, duration)),
        };
        Context.DeltaTime = 0.1f;
    }

    public override void Dispose()
    {
        MatchContext.Running = null;
        base.Dispose();
    }

    private int Price(GameplayCard card) => Prices.TryGetValue(card.ArchetypeConfig.Id, out int price) ? price : card.BaseCost;

    /// <summary>Adds a seat at the end of the player list, at 360 / 4 degrees per seat.</summary>
    protected VarnokPlayer Seat(bool bot, AiConfig? profile = null, int era = 1, float coins = 5000f)
    {
        int id = Players.Count;
        var player = new VarnokPlayer(Context, id, !bot && id == 0, bot, profile, id == 0, 0f, TeamSkin.blue, null, id * 90f, "P" + id);
        player.Era = era;
        player.EraUpgradeCost = Config.GetEraUpgradeCost(era);
        player.Coins = coins;
        Players.Add(player);
        return player;
    }

    protected VarnokPlayer Bot(AiConfig? profile = null, int era = 1, float coins = 5000f) => Seat(true, profile, era, coins);

    protected VarnokPlayer Human(int era = 1) => Seat(false, era: era);

    /// <summary>The brain of a bot seat.</summary>
    protected static PlayerAI Brain(VarnokPlayer bot) =>
        bot.PlayerAI as PlayerAI ?? throw new InvalidOperationException(bot + " has no bot brain");

    protected static ScriptedRandom Script(VarnokPlayer bot)
    {
        var script = new ScriptedRandom();
        Brain(bot).RandomGenerator = script;
        return script;
    }

    protected static void Hand(VarnokPlayer player, params string[] kinds)
    {
        player.CardsInHand.Clear();
        foreach (var kind in kinds) player.CardsInHand.Add(new GameplayCard(player, kind));
    }

    protected Town PlaceTown(VarnokPlayer player) => TownPlacement.PlaceTown(Context, player, World, ref _nextSpawnId);

    protected Unit AddUnit(VarnokPlayer? owner, string kind, float angle, Orientation orientation)
    {
        var archetype = (ArchetypeUnitConfig)Config.GetArchetypeConfig(kind);
        var unit = new Unit(Context, owner, archetype.GetConfigByEra(owner?.Era ?? 1)!, archetype, angle, orientation, _nextSpawnId++);
        World.SpawnUnit(unit);
        return unit;
    }

    /// <summary>The bot log lines so far, in order.</summary>
    protected List<string> AiLines()
    {
        var lines = new List<string>();
        foreach (var entry in Logs.Entries)
            if (entry.Level == LogLevel.Info && entry.Message.StartsWith("[AI] ", StringComparison.Ordinal)) lines.Add(entry.Message);
        return lines;
    }
}

/// <summary>A generator that answers the draws a test scripted, in order, and fails on any other draw.</summary>
public sealed class ScriptedRandom : IRandomGenerator
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();

    /// <summary>Every draw made, as "[min, max]" for floats and "[min, max)" for ints.</summary>
    public List<string> Draws { get; } = new();

    public ScriptedRandom Floats(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public bool Exhausted => _floats.Count == 0 && _ints.Count == 0;

    public float Range(float min, float max)
    {
        Draws.Add(FormattableString.Invariant($"[{min}, {max}]"));
        if (_floats.Count == 0) throw new InvalidOperationException(FormattableString.Invariant($"Unscripted float draw in [{min}, {max}]"));
        float value = _floats.Dequeue();
        Assert.InRange(value, min, max);
        return value;
    }

    public int Range(int min, int max)
    {
        Draws.Add(FormattableString.Invariant($"[{min}, {max})"));
        if (_ints.Count == 0) throw new InvalidOperationException(FormattableString.Invariant($"Unscripted int draw in [{min}, {max})"));
        int value = _ints.Dequeue();
        Assert.InRange(value, min, max - 1);
        return value;
    }
}
