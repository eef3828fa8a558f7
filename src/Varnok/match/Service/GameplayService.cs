using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;
using Stage.Tweening;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The match: its world, players and record, the state machine advanced one simulation tick at a time (loading,
/// intro, gameplay, outro, results), the town placement, the per-tick rule steps with the defeat and victory tests,
/// the experience award and the player moves. It has no clock of its own and needs no view: the simulation starts
/// it, ticks it and hands it the moves.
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
#pragma warning disable CS0067 // raised by the combat and heal passes of the rules
    public event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal;
#pragma warning restore CS0067
    public event Action<Outpost>? OnOutpostStateUpdate;
#pragma warning disable CS0067 // raised by the combat pass of the rules
    public event Action<Building, bool>? OnBuildingActivationChange;
#pragma warning restore CS0067

    private IGameplaySettingsService? gameplaySettingsService;
    private IConfigService? configService;
    private IGameplayScenariosService? gameplayScenariosService;
    private ILevelService? levelService;
    private GlobalConstantsConfig? globalConfig;

    /// <summary>The building-income term of <see cref="LocalIncomePerTick"/>; 0 at every start.</summary>
    private float totalLocalPlayerBuildingsIncome;

    /// <summary>The first-card playtest event has been sent; never cleared while the app runs.</summary>
    private bool firstCardPlayed;

    // What has been done once for the current match. A replay (a start while the simulation resimulates) keeps these,
    // so the award, the completion report and the surrender request are never repeated by it.
    private bool experienceAwarded;
    private LevelChange? awardedLevelChange;
    private bool completionReported;
    private bool surrenderRequested;

    // The pending wall-clock call that shows the results, and what it will show.
    private DelayedCall? resultsCall;
    private LevelChange? pendingLevelChange;

    // Made once, so the rules hand callbacks to the objects without allocating per tick.
    private readonly Action<DamageableGameplayObject, Damage> raiseDamageableObjectDeath;
    private readonly Action<Building, Unit> raiseBuildingSpawnUnit;
    private readonly Action<Outpost> raiseOutpostStateUpdate;
    private readonly AreaOfDamageHandler areaOfDamage;
    private readonly AreaHealHandler heal;
    private readonly DamageFormula calculateDamage;
    private readonly Action showPendingResults;

    public GameplayService()
    {
        GameplayWorld = new GameplayWorld();
        NetworkData = new GameplayNetworkData();
        raiseDamageableObjectDeath = RaiseDamageableObjectDeath;
        raiseBuildingSpawnUnit = RaiseBuildingSpawnUnit;
        raiseOutpostStateUpdate = RaiseOutpostStateUpdate;
        areaOfDamage = AreaOfDamage;
        heal = Heal;
        calculateDamage = CalculateDamage;
        showPendingResults = ShowPendingResults;
    }

    public bool IsInitialized => true;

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
        CancelResults();
        if (!IsResimulating)
        {
            experienceAwarded = false;
            awardedLevelChange = null;
            completionReported = false;
            surrenderRequested = false;
        }

        NetworkData = new GameplayNetworkData();
        gameplaySettingsService = ServiceManager.Get<IGameplaySettingsService>();
        configService = ServiceManager.Get<IConfigService>();
        gameplayScenariosService = ServiceManager.Get<IGameplayScenariosService>();
        levelService = ServiceManager.Get<ILevelService>();
        globalConfig = configService.GlobalConfig;
        Players = players;

        NetworkData.LoadingDelay = GlobalConstants.LOADING_DURATION;
        NetworkData.IntroDelay = GlobalConstants.INTRO_DURATION;
        NetworkData.EconomyTickDelay = 0f;
        NetworkData.OffensiveTickDelay = 0f;
        NetworkData.UniqueSpawnId = 0;
        totalLocalPlayerBuildingsIncome = 0f;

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
        float dt = SimulationService.DeltaTime;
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
        var config = configService!;
        var global = globalConfig!;
        if (!IsResimulating) ServiceManager.Get<IAudioManager>().PlayMusic(Music.BATTLE, true, 0.1f);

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
        TownPlacement.PlaceTown(player, configService!, GameplayWorld, ref NetworkData.UniqueSpawnId);

    // ---- outro, results, end ----

    /// <summary>The match is decided for the local player: the experience award, then the results after their delay.</summary>
    private void ShowOutro()
    {
        SetState(GameState.Outro);
        var local = LocalPlayer;
        if (local is null) return;

        LevelChange levelChange;
        if (experienceAwarded && awardedLevelChange is not null)
        {
            // A replay reached the end again: the award was made once for this match.
            levelChange = awardedLevelChange;
        }
        else
        {
            var levels = levelService!;
            levelChange = new LevelChange { PreviousLevel = levels.CurrentLevel, PreviousXp = levels.CurrentXp };
            var global = globalConfig!;
            int award = local.GameOverCondition == GameOverCondition.Surrender
                ? global.SurrenderXp
                : local.IsWinner ? global.VictoryXp : global.DefeatXp;
            levels.AddXp(award);
            levelChange.NextLevel = levels.CurrentLevel;
            levelChange.NextXp = levels.CurrentXp;
            experienceAwarded = true;
            awardedLevelChange = levelChange;
        }

        float delay = local.GameOverCondition switch
        {
            GameOverCondition.Surrender => SURRENDER_RESULTS_DELAY,
            GameOverCondition.CulturalVictory => CULTURAL_VICTORY_RESULTS_DELAY,
            _ => DESTRUCTION_RESULTS_DELAY,
        };
        CancelResults();
        pendingLevelChange = levelChange;
        if (Engine.HasCurrent) resultsCall = Tween.DelayedCall(delay, showPendingResults, ignoreTimeScale: true);
        else ShowPendingResults(); // no engine runs (a bare replay of the rules): nothing to wait for
    }

    private void ShowPendingResults()
    {
        resultsCall = null;
        var levelChange = pendingLevelChange;
        pendingLevelChange = null;
        if (levelChange is not null) ShowResults(levelChange);
    }

    private void ShowResults(LevelChange levelChange)
    {
        SetState(GameState.Results);
        var local = LocalPlayer;
        if (local is not null) OnLocalPlayerGameResults?.Invoke(local.IsWinner, local.GameOverCondition, levelChange);
    }

    /// <summary>Drops a pending results call: a restart or the end of the match must not show stale results.</summary>
    private void CancelResults()
    {
        resultsCall?.Kill();
        resultsCall = null;
        pendingLevelChange = null;
    }

    public void EndGame(bool goToMainMenu, Action? onFinish)
    {
        CancelResults();
        GameplayWorld.Clear();
        SetState(GameState.OutGame);
        ServiceManager.Get<IMatchmakingService>().LeaveGame(goToMainMenu, onFinish);
    }

    // ---- helpers ----

    /// <summary>The match-wide constants: those taken at the start, or the configuration's before any start.</summary>
    private GlobalConstantsConfig Global => globalConfig ??= ServiceManager.Get<IConfigService>().GlobalConfig;

    private static bool IsResimulating => ServiceManager.Get<ISimulationService>().Resimulating;

    private bool IsModifierActive(GameplayModifier modifier) => gameplayScenariosService?.IsModiferActive(modifier) ?? false;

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
        if (completionReported) return;
        completionReported = true;
        ServiceManager.Get<IAnalyticsService>().SendGameLevelCompleted(result, Players!);
    }

    private void RaiseDamageableObjectDeath(DamageableGameplayObject target, Damage damage) =>
        OnDamageableObjectDeath?.Invoke(target, damage);

    private void RaiseBuildingSpawnUnit(Building building, Unit unit) => OnBuildingSpawnUnit?.Invoke(building, unit);

    private void RaiseOutpostStateUpdate(Outpost outpost) => OnOutpostStateUpdate?.Invoke(outpost);
}
