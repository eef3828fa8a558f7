using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Core.GameData;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// Plays whole bot-versus-bot matches on the real match and simulation services without any view: offline, one tick
/// per frame of a fixed step, until one player is left, a player ascends, or the tick limit. The content is loaded
/// once; matches run one after another. Every seat is a bot and none is local, so the match goes on until it is
/// decided for all players; the runner drives the bots after each tick as the host's simulation does.
/// Each match runs on a context of its own (<see cref="NewContext"/>): nothing global is swapped, so a runner's match
/// can play beside any other in the process.
/// </summary>
public sealed class HeadlessMatchRunner : System.IDisposable
{
    public const string DefaultScenarioId = "Vanilla";
    public const string DefaultBotProfileId = "Normal";

    private readonly HeadlessHost? _ownHost;
    private readonly SceneObject _servicesObject;
    private readonly HardcodedConfigService _config;
    private readonly ScriptableDataManager _store;
    private readonly List<AiConfig> _profiles;
    private readonly FixedStepClock _clock = new();

    /// <summary>
    /// Loads the shipped content (or <paramref name="store"/>) and the shipped scenarios. Runs on the current engine
    /// when one runs, else on a headless host of its own.
    /// </summary>
    public HeadlessMatchRunner(ScriptableDataManager? store = null)
    {
        if (!Engine.HasCurrent) _ownHost = new HeadlessHost();
        _store = store ?? GameDataStore.Load();
        _servicesObject = new SceneObject("headless-match");
        _config = _servicesObject.AddComponent<HardcodedConfigService>();
        _config.StoreLoader = () => _store;
        _config.Initialize();
        if (!_config.IsInitialized) throw new InvalidOperationException("[Headless] The configuration did not load");
        _profiles = ScenarioContent.LoadAiConfigs();
        Scenarios = ScenarioContent.LoadScenarios(_profiles, _config.TryGetArchetypeConfig);
    }

    public IConfigService Config => _config;

    /// <summary>The shipped scenarios, in file order.</summary>
    public IReadOnlyList<ScenarioConfig> Scenarios { get; }

    /// <summary>The scenario of that id; throws when there is none.</summary>
    public ScenarioConfig FindScenario(string id)
    {
        foreach (var scenario in Scenarios)
            if (string.Equals(scenario.Name, id, StringComparison.Ordinal)) return scenario;
        throw new ArgumentException("[Headless] No scenario '" + id + "'", nameof(id));
    }

    public HeadlessMatchResult Run(HeadlessMatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        if (setup.PlayerCount is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(setup), "[Headless] A match seats 2 to 4 players");
        if (!(setup.Step > 0f)) throw new ArgumentOutOfRangeException(nameof(setup), "[Headless] The step must be positive");

        var scenario = setup.Scenario ?? FindScenario(DefaultScenarioId);
        var running = MatchContext.Running;
        _clock.FrameDeltaTime = setup.Step;
        _clock.RealtimeSinceStartup = 0f;
        try
        {
            return Play(setup, scenario);
        }
        finally
        {
            MatchContext.Running = running;
        }
    }

    private HeadlessMatchResult Play(HeadlessMatchSetup setup, ScenarioConfig scenario)
    {
        var online = setup.Online ? new MoveLogReplayer() : null;
        var log = new List<RecordedMove>(online is null ? 0 : 256);
        var context = NewContext(scenario, offline: online is null, setup.Seed);
        var gameplay = new GameplayService(context);
        var simulation = new SimulationService(context, online is null ? _clock : online.Clock);
        gameplay.Initialize();
        simulation.Initialize();
        var moves = new List<MatchMove>(256);
        var recorder = new MoveRecorder(simulation, gameplay, moves);

        var players = Seat(context, setup, scenario);
        bool cultural = scenario.HasModifier(GameplayModifier.CulturalVictory);
        // When a player begins to ascend under cultural victory the other bots choose again.
        gameplay.OnAnyPlayerBeganAscension += mover =>
        {
            if (!cultural || !mover.IsActive || gameplay.CurrentState != GameState.Gameplay) return;
            for (int i = 0; i < players.Count; i++)
                if (players[i].Id != mover.Id) players[i].PlayerAI?.ReconsiderNextAction();
        };

        try
        {
            if (online is null)
            {
                simulation.SetPlayers(players);
            }
            else
            {
                // The runner is the host of its bots: it deals their opening hands and drives them.
                online.Relay.Recording = log;
                online.Start(simulation, players);
                for (int i = 0; i < players.Count; i++) players[i].FillUpHand(true);
            }
            int tick = 0;
            HeadlessMatchEnd? end = null;
            while (tick < setup.MaxTicks)
            {
                recorder.Tick = tick;
                if (online is null)
                {
                    _clock.RealtimeSinceStartup += setup.Step;
                    simulation.Update();
                }
                else
                {
                    online.RunTo(tick);
                }
                tick++;
                end = Decided(players);
                if (end is not null) break;
                // The bots act after the tick: offline their moves apply at once under its number, online they are
                // filed for a later tick.
                if (gameplay.CurrentState == GameState.Gameplay)
                    for (int i = 0; i < players.Count; i++) players[i].PlayerAI?.HandleAI();
            }

            var result = new HeadlessMatchResult
            {
                End = end ?? HeadlessMatchEnd.TickLimit,
                Winners = end is null ? Array.Empty<int>() : Winners(players),
                Ticks = tick,
                SimulatedSeconds = tick * (double)(online is null ? setup.Step : context.DeltaTime),
                Moves = moves,
                Log = log,
                FinalState = gameplay.NetworkData,
                Seats = Summaries(players, gameplay.GameplayWorld),
                Gameplay = gameplay,
            };
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Headless] Match players:{0} seed:{1} online:{2} end:{3} ticks:{4} seconds:{5:F1} moves:{6}",
                setup.PlayerCount, setup.Seed, online is not null, result.End, result.Ticks, result.SimulatedSeconds, moves.Count));
            return result;
        }
        finally
        {
            recorder.Detach();
            simulation.StopSimulation();
            simulation.Dispose();
        }
    }

    /// <summary>
    /// A context for one match of the runner's content: the scenario, the last level's caps, fresh settings with the
    /// bots on, and the rules' generator seeded with <paramref name="seed"/>.
    /// </summary>
    public MatchContext NewContext(ScenarioConfig scenario, bool offline, int seed)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        var level = LastLevel();
        var global = _config.GlobalConfig;
        var settings = new GameplaySettingsService
        {
            EconomyTickFrequency = global.EconomyTickFrequency,
            OffensiveTickFrequency = global.OffensiveTickFrequency,
            AIEnabled = true,
        };
        var caps = new FixedLevelCaps(Math.Min(_config.MaxEra, level?.MaxEra ?? _config.MaxEra), level?.DesiredDuration ?? 0f);
        return new MatchContext(_config, settings, new FixedScenarioService(scenario), caps, new HeadlessMatchHost(offline),
            deck: null, random: new SeededRandom(seed));
    }

    /// <summary>
    /// Starts an online replay of a match of <paramref name="setup"/> on the runner's services: the same scenario,
    /// seats and seed, on a context of its own, the simulation on <paramref name="replayer"/>'s clock and relay. Drive it
    /// through the replayer; disposing the replay stops it.
    /// </summary>
    public HeadlessReplay StartReplay(HeadlessMatchSetup setup, MoveLogReplayer replayer)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(replayer);
        if (setup.PlayerCount is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(setup), "[Headless] A match seats 2 to 4 players");
        var scenario = setup.Scenario ?? FindScenario(DefaultScenarioId);
        var replay = new HeadlessReplay(MatchContext.Running);
        try
        {
            var context = NewContext(scenario, offline: false, setup.Seed);
            var gameplay = new GameplayService(context);
            var simulation = new SimulationService(context, replayer.Clock);
            gameplay.Initialize();
            simulation.Initialize();
            var players = Seat(context, setup, scenario);
            replayer.Start(simulation, players);
            replay.Attach(gameplay, simulation, players);
            return replay;
        }
        catch
        {
            replay.Dispose();
            throw;
        }
    }

    private List<VarnokPlayer> Seat(MatchContext context, HeadlessMatchSetup setup, ScenarioConfig scenario)
    {
        var profile = setup.BotProfile ?? scenario.AiConfig ?? ScenarioContent.FindAiConfig(_profiles, DefaultBotProfileId) ?? new AiConfig();
        var deck = setup.Deck ?? _config.PredefinedDeck;
        var players = new List<VarnokPlayer>(setup.PlayerCount);
        float step = GameplayObject.FullCircle / setup.PlayerCount;
        for (int id = 0; id < setup.PlayerCount; id++)
        {
            // Seat 0 hosts; no seat is local.
            var player = new VarnokPlayer(context, id, false, true, AiConfig.CreateInstance(profile), id == 0, 0f, (TeamSkin)id, null,
                id * step, "Bot" + id.ToString(CultureInfo.InvariantCulture));
            foreach (var kind in deck) player.CardsInDeck.Add(new GameplayCard(player, kind));
            player.DeckLoaded = true;
            players.Add(player);
        }
        return players;
    }

    /// <summary>How the match was decided after this tick, or null while it goes on.</summary>
    private static HeadlessMatchEnd? Decided(List<VarnokPlayer> players)
    {
        int active = 0;
        bool surrendered = false;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.IsWinner && player.GameOverCondition == GameOverCondition.CulturalVictory) return HeadlessMatchEnd.CulturalVictory;
            if (player.IsActive) active++;
            else if (player.GameOverCondition == GameOverCondition.Surrender) surrendered = true;
        }
        if (active > 1) return null;
        return surrendered ? HeadlessMatchEnd.Surrender : HeadlessMatchEnd.Destruction;
    }

    private static int[] Winners(List<VarnokPlayer> players)
    {
        int count = 0;
        foreach (var p in players)
            if (IsWinner(p)) count++;
        var winners = new int[count];
        count = 0;
        foreach (var p in players)
            if (IsWinner(p)) winners[count++] = p.Id;
        return winners;
    }

    // The last one standing wins by destruction even though no local peer declares it.
    private static bool IsWinner(VarnokPlayer player) => player.IsWinner || player.IsActive;

    private static HeadlessSeatSummary[] Summaries(List<VarnokPlayer> players, GameplayWorld world)
    {
        var seats = new HeadlessSeatSummary[players.Count];
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            float townHealth = 0f;
            int units = 0, buildings = 0;
            foreach (var town in world.Towns)
                if (ReferenceEquals(town.Owner, p)) townHealth = town.Health;
            foreach (var unit in world.Units)
                if (ReferenceEquals(unit.Owner, p) && unit.Health > 0f) units++;
            foreach (var building in world.Buildings)
                if (ReferenceEquals(building.Owner, p) && building.Health > 0f) buildings++;
            seats[i] = new HeadlessSeatSummary(p.Id, p.IsActive, IsWinner(p), p.GameOverCondition, p.Era, p.Coins, townHealth, units, buildings);
        }
        return seats;
    }

    private LevelConfig? LastLevel()
    {
        var levels = _store.GetData<LevelsDataBase>()?.dataBase;
        return levels is { Count: > 0 } ? levels[^1] : null;
    }

    public void Dispose()
    {
        if (_servicesObject.IsAlive) _servicesObject.DestroyImmediate();
        _ownHost?.Dispose();
    }

    private sealed class FixedStepClock : ISimulationClock
    {
        public float RealtimeSinceStartup { get; set; }
        public float FrameDeltaTime { get; set; }
    }
}
