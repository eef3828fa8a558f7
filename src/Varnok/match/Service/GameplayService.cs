using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The match: its world, players and record, the state machine advanced one simulation tick at a time (loading,
/// intro, gameplay, outro, results), the town placement, the per-tick rule steps with the defeat and victory tests,
/// the outcome and the player moves. It has no clock of its own and needs no view: the simulation starts it, ticks
/// it and hands it the moves. It reads what it needs from its peer's <see cref="MatchContext"/>; what follows from
/// the match outside it (music, experience, the results delay, analytics) listens on the context's events.
/// </summary>
public partial class GameplayService : IGameplayService, IUpdatable
{
    /// <summary>Seconds of wall-clock time between the outro and the results, by how the match was decided.</summary>
    public const float SURRENDER_RESULTS_DELAY = 0.0f;
    public const float CULTURAL_VICTORY_RESULTS_DELAY = 3.0f;
    public const float DESTRUCTION_RESULTS_DELAY = 3.0f;

    public event Action<List<GameplayCard>>? OnCardsRefresh;
    public event Action<float>? OnLocalPlayerCurrencyRefresh;
    public event Action<float>? OnLocalPlayerCurrencyGained;
    public event Action<float>? OnLocalPlayerCurrencySpent;
    public event Action? OnLocalPlayerEraUpgradeStarted;
    public event Action<float>? OnLocalPlayerEraUpgradeProgress;
    public event Action<VarnokPlayer>? OnEraUpgradeEnded;
    public event Action? OnLocalPlayerReshuffle;
    public event Action<float>? OnLocalPlayerReshuffleCooldownProgress;
    public event Action<VarnokPlayer>? OnLocalPlayerReshuffleCooldownEnded;
    public event Action<GameState>? OnGameStateChange;
    public event Action<bool, GameOverCondition, LevelChange>? OnLocalPlayerGameResults;
    public event Action<VarnokPlayer, GameplayCard, Orientation>? OnCardPlayed;
    public event Action<Building, Unit>? OnBuildingSpawnUnit;
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDeath;
    public event Action<VarnokPlayer>? OnAnyPlayerBeganAscension;
    public event Action<Town>? OnTownDamaged;
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDamage;
    public event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal;
    public event Action<Outpost>? OnOutpostStateUpdate;
    public event Action<Building, bool>? OnBuildingActivationChange;

    private readonly MatchContext _context;
    private IGameplaySettingsService? _gameplaySettingsService;
    private IConfigService? _configService;
    private GlobalConstantsConfig? _globalConfig;

    /// <summary>The building-income term of <see cref="LocalIncomePerTick"/>; 0 at every start.</summary>
    private float _totalLocalPlayerBuildingsIncome;

    /// <summary>The first card play has been reported; never cleared while the app runs.</summary>
    private bool _firstCardPlayed;

    // What has been done once for the current match. A replay (a start while the simulation resimulates) keeps these,
    // so the completion report and the surrender request are never repeated by it.
    private bool _completionReported;
    private bool _surrenderRequested;
    private bool _resultsShown;

    // Players whose defeat has been reported this match: a town that first falls in a replay is reported then, once.
    private readonly List<int> _killsReported = new(4);

    // Made once, so the rules hand callbacks to the objects without allocating per tick.
    private readonly Action<DamageableGameplayObject, Damage> _raiseDamageableObjectDeath;
    private readonly Action<Building, Unit> _raiseBuildingSpawnUnit;
    private readonly AreaOfDamageHandler _areaOfDamage;
    private readonly AreaHealHandler _heal;
    private readonly DamageFormula _calculateDamage;
    private readonly AreaEffects _areaEffects;
    private readonly ProjectilePass _projectilePass;
    private readonly SpellPass _spellPass;
    private readonly OutpostPass _outpostPass;

    public GameplayService(MatchContext context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        context.Gameplay = this;
        GameplayWorld = new GameplayWorld();
        NetworkData = new GameplayNetworkData();
        _raiseDamageableObjectDeath = RaiseDamageableObjectDeath;
        _raiseBuildingSpawnUnit = RaiseBuildingSpawnUnit;
        _areaOfDamage = AreaOfDamage;
        _heal = Heal;
        _calculateDamage = CalculateDamage;
        _areaEffects = new AreaEffects(GameplayWorld, _calculateDamage, this);
        _projectilePass = new ProjectilePass(GameplayWorld, _calculateDamage, _areaOfDamage, this);
        _spellPass = new SpellPass(GameplayWorld, _areaOfDamage, _heal);
        _outpostPass = new OutpostPass(GameplayWorld, this);
    }

    public bool IsInitialized => true;

    public MatchContext Context => _context;

    public GameplayWorld GameplayWorld { get; }

    public GameplayNetworkData NetworkData { get; set; }

    public List<VarnokPlayer>? Players { get; set; }

    public GameState CurrentState => NetworkData.CurrentState;

    public float NextEconomyTickDelay => NetworkData.EconomyTickDelay;

    public float GameplayDuration => NetworkData.GameplayDuration;

    public VarnokPlayer? LocalPlayer
    {
        get
        {
            var players = Players;
            if (players is null) return null;
            for (int i = 0; i < players.Count; i++)
                if (players[i].IsLocal) return players[i];
            return null;
        }
    }

    /// <summary>A first, empty match record in <see cref="GameState.OutGame"/>.</summary>
    public void Initialize()
    {
        NetworkData = new GameplayNetworkData();
        SetState(GameState.OutGame);
    }

    /// <summary>The match works in ticks only; the per-frame hook does nothing.</summary>
    public void Update() { }

    // ---- start and tick ----

    public void StartGame(List<VarnokPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (!IsResimulating)
        {
            _completionReported = false;
            _surrenderRequested = false;
            _resultsShown = false;
            _killsReported.Clear();
        }

        NetworkData = new GameplayNetworkData();
        _gameplaySettingsService = _context.Settings;
        _configService = _context.Config;
        _globalConfig = _configService.GlobalConfig;
        Players = players;

        NetworkData.LoadingDelay = GlobalConstants.LOADING_DURATION;
        NetworkData.IntroDelay = GlobalConstants.INTRO_DURATION;
        NetworkData.EconomyTickDelay = 0f;
        NetworkData.OffensiveTickDelay = 0f;
        NetworkData.UniqueSpawnId = 0;
        _totalLocalPlayerBuildingsIncome = 0f;

        GameplayWorld.Initialize();
        for (int i = 0; i < players.Count; i++)
        {
            // A replay starts the same players again: they are all back in the match, as they were at the start.
            players[i].Reset();
            players[i].ResetOutcome();
        }

        SetState(GameState.Loading);
        NetworkData.GameplayDuration = 0f;
    }

    public void TickUpdate()
    {
        float dt = _context.DeltaTime;
        var data = NetworkData;
        switch (data.CurrentState)
        {
            case GameState.Loading:
                data.LoadingDelay -= dt;
                if (data.LoadingDelay <= 0f) ShowIntro();
                break;
            case GameState.Intro:
                data.IntroDelay -= dt;
                if (data.IntroDelay <= 0f) SetState(GameState.Gameplay);
                data.GameplayDuration += dt;
                break;
            case GameState.Gameplay:
                HandleGameplay();
                data.GameplayDuration += dt; // also on the tick that ends the match
                break;
            case GameState.OutGame:
            case GameState.Outro:
            case GameState.Results:
                break;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[GameplayService] Unrecognized state {0}", (int)data.CurrentState));
                break;
        }
    }

    private void SetState(GameState state)
    {
        NetworkData.CurrentState = state;
        OnGameStateChange?.Invoke(state);
    }

    // ---- intro ----

    /// <summary>Places every town with its buildings (and the neutral outposts), then starts the intro.</summary>
    private void ShowIntro()
    {
        var players = Players!;
        var config = _configService!;
        var global = _globalConfig!;
        if (!IsResimulating) _context.Events.RaiseIntroStarted();

        bool outposts = IsModifierActive(GameplayModifier.Outposts);
        float step = GameplayObject.FullCircle / players.Count;
        float outpostAngle = step * 0.5f;
        var local = LocalPlayer;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            player.Era = global.StartingEra;
            player.Coins = global.StartingCoins;
            player.EraUpgradeCost = config.GetEraUpgradeCost(player.Era);

            PlaceTown(player);

            if (outposts)
            {
                var kind = config.GetOutpostArchetypeConfig();
                var outpostConfig = kind.GetConfigByEra(player.Era)
                                    ?? throw new InvalidOperationException("[GameplayService] The outpost kind '" + kind.ID
                                                                           + "' has no configuration for era " + player.Era);
                SpawnOutpost(null, outpostConfig, kind, outpostAngle);
                outpostAngle += step;
            }

            if (ReferenceEquals(player, local))
            {
                OnCardsRefresh?.Invoke(player.CardsInHand);
                OnLocalPlayerCurrencyRefresh?.Invoke(player.Coins);
            }
        }

        SetState(GameState.Intro);
        NetworkData.IntroDelay = GlobalConstants.INTRO_DURATION;
    }

    /// <summary>The town and its seven buildings at the player's seat, each with the next spawn id.</summary>
    private void PlaceTown(VarnokPlayer player) =>
        TownPlacement.PlaceTown(_context, player, GameplayWorld, ref NetworkData.UniqueSpawnId);

    // ---- outro, results, end ----

    /// <summary>
    /// The match is decided for the local player: the outro starts and the context reports it, so that the experience
    /// is awarded and, after the results delay, the results are shown (<see cref="ShowResults"/>).
    /// </summary>
    private void ShowOutro()
    {
        SetState(GameState.Outro);
        var local = LocalPlayer;
        if (local is not null) _context.Events.RaiseDecided(local);
    }

    /// <summary>Wall-clock seconds between the outro and the results for the way the local player's match was decided.</summary>
    public static float ResultsDelay(GameOverCondition condition) => condition switch
    {
        GameOverCondition.Surrender => SURRENDER_RESULTS_DELAY,
        GameOverCondition.CulturalVictory => CULTURAL_VICTORY_RESULTS_DELAY,
        _ => DESTRUCTION_RESULTS_DELAY,
    };

    /// <summary>
    /// The results: the state becomes <see cref="GameState.Results"/> and the local player's outcome is announced,
    /// once per match (a replay that reaches the end again does not announce it a second time).
    /// </summary>
    public void ShowResults(LevelChange levelChange)
    {
        ArgumentNullException.ThrowIfNull(levelChange);
        SetState(GameState.Results);
        var local = LocalPlayer;
        if (local is null || _resultsShown) return;
        _resultsShown = true;
        OnLocalPlayerGameResults?.Invoke(local.IsWinner, local.GameOverCondition, levelChange);
    }

    public void EndGame(bool goToMainMenu, Action? onFinish)
    {
        GameplayWorld.Clear();
        SetState(GameState.OutGame);
        _context.Host.LeaveGame(goToMainMenu, onFinish);
    }

    // ---- helpers ----

    /// <summary>The match-wide constants: those taken at the start, or the configuration's before any start.</summary>
    private GlobalConstantsConfig Global => _globalConfig ??= _context.Global;

    private bool IsResimulating => _context.Resimulating;

    private bool IsModifierActive(GameplayModifier modifier) => _context.IsModifierActive(modifier);

    private bool IsLocal(VarnokPlayer player) => ReferenceEquals(player, LocalPlayer);

    private int ActivePlayerCount()
    {
        var players = Players;
        if (players is null) return 0;
        int count = 0;
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsActive) count++;
        return count;
    }

    private static Town? FirstTownOf(List<Town> towns, VarnokPlayer player)
    {
        for (int i = 0; i < towns.Count; i++)
            if (ReferenceEquals(towns[i].Owner, player)) return towns[i];
        return null;
    }

    /// <summary>Reports the match completed, once per match.</summary>
    private void ReportCompletion(GameResult result)
    {
        if (_completionReported) return;
        _completionReported = true;
        _context.Events.RaiseCompleted(result, Players!);
    }

    private void RaiseDamageableObjectDeath(DamageableGameplayObject target, Damage damage) =>
        OnDamageableObjectDeath?.Invoke(target, damage);

    private void RaiseBuildingSpawnUnit(Building building, Unit unit) => OnBuildingSpawnUnit?.Invoke(building, unit);

    private void RaiseOutpostStateUpdate(Outpost outpost) => OnOutpostStateUpdate?.Invoke(outpost);
}
