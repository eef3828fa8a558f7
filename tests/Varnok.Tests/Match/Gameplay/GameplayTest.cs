/*
 * Runs the real match service against interface fakes, so that tests can drive a match and read
 * back what it did. The constructor registers the fakes, adds the kinds, builds the service with
 * its listeners, initializes it and only then subscribes the recorders. A move request passes
 * through the simulation fake, which logs it and calls the service's matching Handle method,
 * either at once or when the test delivers held moves. Tests usually begin with StartInGameplay,
 * then advance match time with Tick and the host's clock with WallClock, and compare the recorded
 * strings.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Analytics.Playtest;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Manager;
using Stage.Hosting;

namespace Varnok.Tests.Match.Gameplay;

/// <summary>
/// Base of the match service tests: the real <see cref="GameplayService"/> behind the locator, fakes that record what
/// it asks of the simulation, analytics, levels, audio, matchmaking and the playtest bridge, the town kinds and an
/// outpost kind, and a headless host whose manual wall clock runs the results delay. Moves are applied inside the
/// request (offline) unless <see cref="HoldMoves"/> is set; then <see cref="DeliverMoves"/> applies them.
/// </summary>
public abstract class GameplayTest : MatchWorldTest, IPlaytestRecorder
{
    /// <summary>The online simulation step.</summary>
    protected const float OnlineStep = 0.0333f;

    protected readonly HeadlessHost Engine = new();
    protected readonly GameplayService Service;
    /// <summary>
    /// Calls holds what the service and its listeners ask of the fakes, and Events what the service
    /// itself raises; each list keeps the order in which things happened.
    /// </summary>
    protected readonly List<string> Calls = new();
    protected readonly List<string> Events = new();
    protected readonly List<IReadOnlyDictionary<string, string>> Playtest = new();
    protected readonly List<Action> HeldMoves = new();
    protected readonly List<int> AwardedXp = new();
    protected readonly ArchetypeOutpostConfig OutpostKind;
    /// <summary>
    /// Starts empty, so the first StartInGameplay makes the players unless the test has already
    /// called MakePlayers.
    /// </summary>
    protected List<VarnokPlayer> Players = new();

    /// <summary>
    /// HoldMoves is checked on every send, and the fields below are read by the fakes on every
    /// call, so a test can change them after construction or in mid-match.
    /// </summary>
    protected bool HoldMoves;
    protected float OffensiveTickFrequency;
    protected bool UpgradeSpawnedUnits;
    protected int Level = 3;
    protected int Xp = 40;

    protected GameplayTest()
    {
        // The locator throws for a type that was not registered, so the fakes go in before the
        // service and the listeners that fetch them.
        var services = Services;
        RegisterConfig(services);
        RegisterSettings(services);
        RegisterOthers(services);

        foreach (var (id, category) in new[]
                 {
                     (TownPlacement.CapitolKindId, BuildingCategory.TownCapitol), (TownPlacement.WallKindId, BuildingCategory.TownWall),
                     (TownPlacement.FieldKindId, BuildingCategory.Field), (TownPlacement.GateKindId, BuildingCategory.TownGate),
                     (TownPlacement.TowerKindId, BuildingCategory.TownTower),
                 })
        {
            // The configuration fake throws on an unknown kind id, so the parts of a town must
            // exist before a match looks them up.
            Kind<ArchetypeBuildingConfig, BuildingConfig>(id, EraConfigs<BuildingConfig>(id, 3f, c => c.BuildingCategory = category));
        }
        Kind<ArchetypeTownConfig, TownConfig>(TownPlacement.TownKindId, EraConfigs<TownConfig>("default_town", 55f, c =>
        {
            c.Health = 100f;
            c.TownTowerOffset = 25f;
        }));
        OutpostKind = Kind<ArchetypeOutpostConfig, OutpostConfig>("mine", EraConfigs<OutpostConfig>("mine", 6f, _ => { }));

        // The recorder is static and outlives this object, which is why Dispose sets it back to
        // null.
        PlaytestCloud.Recorder = this;
        Service = new GameplayService(Context);
        services.Register<IGameplayService>(Service);
        MatchPresentationListener.Attach(Context, services.Get<IAudioManager>(), null);
        MatchTelemetryListener.Attach(Context, services.Get<IAnalyticsService>());
        _ = new MatchOutcomeListener(Service, services.Get<ILevelService>());
        Service.Initialize();
        // Subscribed after Initialize, so anything the service raises while initializing is not in
        // Events.
        Service.OnGameStateChange += s => Events.Add("state " + s);
        Service.OnLocalPlayerGameResults += (winner, condition, change) =>
            Events.Add(string.Format(CultureInfo.InvariantCulture, "results {0} {1} level {2}->{3} xp {4}->{5}", winner, condition,
                change.PreviousLevel, change.NextLevel, change.PreviousXp, change.NextXp));
        Service.OnCardsRefresh += hand => Events.Add("cards " + hand.Count);
        // The invariant culture keeps 2.5 coins as "coins 2.5" on a machine whose locale writes a
        // decimal comma.
        Service.OnLocalPlayerCurrencyRefresh += c => Events.Add("coins " + c.ToString(CultureInfo.InvariantCulture));
        Service.OnLocalPlayerCurrencySpent += c => Events.Add("spent " + c.ToString(CultureInfo.InvariantCulture));
        Service.OnCardPlayed += (p, card, o) => Events.Add("played " + p.Id + " " + card + " " + o);
        Service.OnEraUpgradeEnded += p => Events.Add("era ended " + p.Id + " " + p.Era);
        Service.OnLocalPlayerEraUpgradeStarted += () => Events.Add("era started");
        Service.OnAnyPlayerBeganAscension += p => Events.Add("ascension " + p.Id);
        Service.OnLocalPlayerReshuffle += () => Events.Add("reshuffle");
        Service.OnLocalPlayerReshuffleCooldownEnded += p => Events.Add("cooldown ended " + p.Id);
        Service.OnTownDamaged += t => Events.Add("town damaged " + t.SpawnId);
    }

    public override void Dispose()
    {
        PlaytestCloud.Recorder = null;
        Engine.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Keeps the map itself, not a copy.
    /// </summary>
    void IPlaytestRecorder.TrackEvent(IReadOnlyDictionary<string, string> map) => Playtest.Add(map);

    // ---- fakes ----

    private void RegisterConfig(FakeServiceManager services)
    {
        var (config, fake) = InterfaceFake.Create<IConfigService>();
        // A member without a handler or stored value throws NotSupportedException, so a new call
        // from the service to the configuration needs an entry here. The handlers look up Global,
        // Eras and Kinds on each call and therefore follow changes a test makes to them.
        fake.On("get_GlobalConfig", _ => Global)
            .On("get_EraConfig", _ => Eras)
            .On("get_MaxEra", _ => Eras.MaxEra)
            .On("get_CostDecreaseCardMultiplier", _ => Eras.CostDecreaseCardMultiplier)
            .On("get_CostDecreaseTimeMultiplier", _ => Eras.CostDecreaseTimeMultiplier)
            .On("get_BuildingsOnlyModifierCards", _ => BuildingsOnlyCards)
            .On("GetEraUpgradeCost", a => Eras.EraUpgradeCost[EraIndex((int)a[0]!, Eras.EraUpgradeCost.Count)])
            .On("GetEraUpgradeMinCost", a => Eras.EraUpgradeMinCost[EraIndex((int)a[0]!, Eras.EraUpgradeMinCost.Count)])
            .On("GetEraUpgradeDuration", a => Eras.EraUpgradeDuration[EraIndex((int)a[0]!, Eras.EraUpgradeDuration.Count)])
            .On("GetEraBaseCoinsPerSec", a => Eras.EraBaseCoinsPerSec[EraIndex((int)a[0]!, Eras.EraBaseCoinsPerSec.Count)])
            .On("GetCulturalVictoryCost", _ => Eras.CulturalVictoryCost)
            .On("GetCulturalVictoryDuration", _ => 20f)
            .On("GetOutpostArchetypeConfig", _ => OutpostKind)
            .On("GetArchetypeConfig", a => Kinds.TryGetValue((string)a[0]!, out var kind)
                ? kind
                : throw new KeyNotFoundException("Unknown card kind " + a[0]));
        services.Register(config);
    }

    private void RegisterSettings(FakeServiceManager services)
    {
        var (settings, fake) = InterfaceFake.Create<IGameplaySettingsService>();
        // On reads the fixture's field at each call, while Set stores one fixed value. The
        // multipliers of 1 keep the configured numbers unscaled.
        fake.On("get_EconomyTickFrequency", _ => EconomyTickFrequency)
            .On("get_OffensiveTickFrequency", _ => OffensiveTickFrequency)
            .On("get_UpgradeSpawnedUnitsOnEraUpgrade", _ => UpgradeSpawnedUnits)
            .Set("DamageMultiplier", 1f).Set("TownsDamageReceiveMultiplier", 1f).Set("UnitsDamageReceiveMultiplier", 1f)
            .Set("KnockbackMultiplier", 1f).Set("RangeMultiplier", 1f).Set("UnitsMoveSpeedMultiplier", 1f).Set("AIEnabled", true);
        services.Register(settings);
    }

    private void RegisterOthers(FakeServiceManager services)
    {
        var (simulation, simulationFake) = InterfaceFake.Create<ISimulationService>();
        // Each handler wraps the service's Handle method in a closure over the sent arguments, so
        // a held move is later applied with the same card, player and angle or amount.
        simulationFake
            .On("get_Resimulating", _ => Resimulating)
            .On("SendPlayCardMove", a => Send("send card " + a[0], () => Service.HandlePlayCardMove((GameplayCard)a[0]!, (float)a[1]!)))
            .On("SendUpgradeEraMove", a => Send("send era " + ((VarnokPlayer)a[0]!).Id,
                () => Service.HandleUpgradeEraMove((VarnokPlayer)a[0]!, (float)a[1]!)))
            .On("SendReshuffleMove", a => Send("send reshuffle " + ((VarnokPlayer)a[0]!).Id,
                () => Service.HandleReshuffleMove((VarnokPlayer)a[0]!)))
            .On("SendSurrenderMove", a => Send("send surrender " + ((VarnokPlayer)a[0]!).Id,
                () => Service.HandleSurrenderMove((VarnokPlayer)a[0]!)));
        services.Register(simulation);

        var (level, levelFake) = InterfaceFake.Create<ILevelService>();
        levelFake.On("get_MaxEra", _ => LevelMaxEra)
            .On("get_CurrentLevel", _ => Level)
            .On("get_CurrentXp", _ => Xp)
            .On("get_DesiredMatchDuration", _ => 0f)
            .On("AddXp", a =>
            {
                int xp = (int)a[0]!;
                // Records the raw award, before it is split into levels.
                AwardedXp.Add(xp);
                Xp += xp;
                // A level costs a flat 100 XP here, and a loop is needed because one award can
                // cross several. From level 3 with 40 XP, an award of 70 gives level 4 with 10,
                // and an award of 170 gives level 5 with 10.
                while (Xp >= 100)
                {
                    Xp -= 100;
                    Level++;
                }
                return null;
            });
        services.Register(level);

        var (analytics, analyticsFake) = InterfaceFake.Create<IAnalyticsService>();
        // These handlers log only the arguments that tests compare; other analytics methods would
        // throw.
        analyticsFake
            .On("SendGameActionCompleted", a => Record("action " + a[1] + " " + a[2]))
            .On("SendGameLevelCompleted", a => Record("completed " + a[0]));
        services.Register(analytics);

        var (audio, audioFake) = InterfaceFake.Create<IAudioManager>();
        audioFake.On("PlayMusic", a => Record("music " + a[0]));
        services.Register(audio);

    }

    /// <summary>The real match service attaches itself; the simulation is the fake that records the sends.</summary>
    protected override void AttachMatchServices(MatchContext match) => match.Simulation = Services.Get<ISimulationService>();

    private object? Send(string call, Action apply)
    {
        // Logged before the move is applied, so the send stands ahead of any call the move causes.
        // With HoldMoves set the entry is there although the match has not changed yet.
        Calls.Add(call);
        if (HoldMoves) HeldMoves.Add(apply);
        else apply();
        return null;
    }

    /// <summary>
    /// Returns null because a handler must return an object, which lets the registrations use it as
    /// a one-line body.
    /// </summary>
    private object? Record(string call)
    {
        Calls.Add(call);
        return null;
    }

    /// <summary>
    /// Eras count from 1 and list indexes from 0. With five entries era 1 gives 0, era 0 also gives
    /// 0 and era 7 gives 4. An empty list makes Math.Clamp throw, since its maximum would be -1.
    /// </summary>
    private static int EraIndex(int era, int count) => Math.Clamp(era - 1, 0, count - 1);

    /// <summary>One configuration per era 1 to 5, with ids "{id}_{era}".</summary>
    protected static T[] EraConfigs<T>(string id, float width, Action<T> change) where T : GameplayObjectConfig, new()
    {
        // The change runs once for each era's configuration, so a value set in it, such as the
        // town's health of 100, holds in all five eras.
        var configs = new T[5];
        for (int era = 1; era <= 5; era++) configs[era - 1] = With(Config<T>(id + "_" + era, width, era), change);
        return configs;
    }

    // ---- the match ----

    /// <summary>The local player "YOU" (id 0) and bots numbered from 1, seat i at 360/n × i.</summary>
    protected List<VarnokPlayer> MakePlayers(int count)
    {
        var players = new List<VarnokPlayer>();
        for (int i = 0; i < count; i++)
        {
            bool bot = i > 0;
            // Dividing 360f first keeps the seats fractional where needed: four players sit at 0,
            // 90, 180 and 270 degrees. Only player 0 is human and local, and each bot gets its own
            // AiConfig.
            players.Add(new VarnokPlayer(Context, i, !bot, bot, bot ? new AiConfig() : null, i == 0, 0f, (TeamSkin)i, null, 360f / count * i,
                bot ? "bot" + i : "YOU"));
        }
        Players = players;
        return players;
    }

    protected VarnokPlayer Local => Players[0];

    /// <summary>
    /// Starts a match of <paramref name="players"/> players and runs it into the gameplay state with the given step;
    /// what was recorded until then is cleared.
    /// </summary>
    protected void StartInGameplay(int players = 2, float step = 0.5f)
    {
        // Players are remade only when the count differs, so a test can call MakePlayers, adjust
        // the players and then start with them.
        if (Players.Count != players) MakePlayers(players);
        // Set before the start, because the ticks that lead into the gameplay state already use
        // this step.
        Context.DeltaTime = step;
        Service.StartGame(Players);
        while (Service.CurrentState != GameState.Gameplay) Service.TickUpdate();
        // Only Calls and Events are emptied; Playtest, AwardedXp and HeldMoves keep what the start
        // put into them.
        Calls.Clear();
        Events.Clear();
    }

    protected void Tick(int ticks = 1)
    {
        // Match time advances by the step given to StartInGameplay, so four ticks at the default
        // 0.5 s make 2 s. The host's clock does not move.
        for (int i = 0; i < ticks; i++) Service.TickUpdate();
    }

    protected void DeliverMoves()
    {
        // Copied and cleared before running, because a move may send another one. With HoldMoves
        // still set, that one waits for the next delivery instead of changing the list during the
        // loop.
        var moves = HeldMoves.ToArray();
        HeldMoves.Clear();
        foreach (var move in moves) move();
    }

    /// <summary>Runs frames of the wall clock (the results delay) in steps of 0.1 s.</summary>
    protected void WallClock(float seconds)
    {
        // Rounded, not truncated, so that a quotient just under a whole number does not lose a
        // frame: 3 s gives 30 frames. The match is not ticked here.
        int frames = (int)MathF.Round(seconds / 0.1f);
        for (int i = 0; i < frames; i++) Engine.Step(0.1f);
    }

    /// <summary>
    /// Matches the owner by identity; a player without a town gives null despite the non-null
    /// return type.
    /// </summary>
    protected Town TownOf(VarnokPlayer player) => Service.GameplayWorld.Towns.Find(t => ReferenceEquals(t.Owner, player))!;

    protected GameplayCard Card(VarnokPlayer owner, ArchetypeConfig kind, bool inHand = true)
    {
        // Goes straight into the owner's list, past the service's own drawing of cards, so a test
        // can choose exactly what is playable.
        var card = new GameplayCard(owner, kind);
        (inHand ? owner.CardsInHand : owner.CardsInDeck).Add(card);
        return card;
    }

    /// <summary>
    /// Compares the whole string, so "send era 1" is not counted for "send era 0", and a bare "send
    /// era" finds nothing.
    /// </summary>
    protected int CountOf(string call) => Calls.FindAll(c => c == call).Count;
}
