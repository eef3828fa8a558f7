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
using Varnok.Testing;

namespace Varnok.Tests.Match.Service;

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

    protected readonly GameplayService Service;
    protected readonly List<string> Calls = new();
    protected readonly List<string> Events = new();
    protected readonly List<IReadOnlyDictionary<string, string>> Playtest = new();
    protected readonly List<Action> HeldMoves = new();
    protected readonly ArchetypeOutpostConfig OutpostKind;
    protected List<VarnokPlayer> Players = new();

    protected bool HoldMoves;

    protected float OffensiveTickFrequency
    {
        get => Settings.OffensiveTickFrequency;
        set => Settings.OffensiveTickFrequency = value;
    }

    protected bool UpgradeSpawnedUnits
    {
        get => Settings.UpgradeSpawnedUnitsOnEraUpgrade;
        set => Settings.UpgradeSpawnedUnitsOnEraUpgrade = value;
    }

    /// <summary>The experience awarded so far, in order.</summary>
    protected List<int> AwardedXp => Level.Awards;

    protected GameplayTest()
    {
        Eras.CulturalVictoryDuration = 20f;
        Level.CurrentLevel = 3;
        Level.CurrentXp = 40;
        Level.DesiredMatchDuration = 0f;

        foreach (var (id, category) in new[]
                 {
                     (TownPlacement.CapitolKindId, BuildingCategory.TownCapitol), (TownPlacement.WallKindId, BuildingCategory.TownWall),
                     (TownPlacement.FieldKindId, BuildingCategory.Field), (TownPlacement.GateKindId, BuildingCategory.TownGate),
                     (TownPlacement.TowerKindId, BuildingCategory.TownTower),
                 })
        {
            Kind<ArchetypeBuildingConfig, BuildingConfig>(id, EraConfigs<BuildingConfig>(id, 3f, c => c.BuildingCategory = category));
        }
        Kind<ArchetypeTownConfig, TownConfig>(TownPlacement.TownKindId, EraConfigs<TownConfig>("default_town", 55f, c =>
        {
            c.Health = 100f;
            c.TownTowerOffset = 25f;
        }));
        OutpostKind = Kind<ArchetypeOutpostConfig, OutpostConfig>("mine", EraConfigs<OutpostConfig>("mine", 6f, _ => { }));
        Configuration.OutpostKind = OutpostKind;

        PlaytestCloud.Recorder = this;
        Service = new GameplayService(Context);
        MatchPresentationListener.Attach(Context, new RecordingAudio(Calls), null);
        MatchTelemetryListener.Attach(Context, new RecordingAnalytics(Calls));
        _ = new MatchOutcomeListener(Service, Level);
        Service.Initialize();
        Service.OnGameStateChange += s => Events.Add("state " + s);
        Service.OnLocalPlayerGameResults += (winner, condition, change) =>
            Events.Add(string.Format(CultureInfo.InvariantCulture, "results {0} {1} level {2}->{3} xp {4}->{5}", winner, condition,
                change.PreviousLevel, change.NextLevel, change.PreviousXp, change.NextXp));
        Service.OnCardsRefresh += hand => Events.Add("cards " + hand.Count);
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
        base.Dispose();
    }

    void IPlaytestRecorder.TrackEvent(IReadOnlyDictionary<string, string> map) => Playtest.Add(map);

    // ---- the recording simulation: every move sent is noted, and applied at once unless held ----

    /// <summary>The real match service attaches itself; the simulation records the sends.</summary>
    protected override void AttachMatchServices(MatchContext match)
    {
        AttachRecordingSimulation(match);
        var simulation = FakeSimulation!;
        simulation.PlayCardSent = (card, angle) => Send("send card " + card, () => Service.HandlePlayCardMove(card, angle));
        simulation.UpgradeEraSent = (player, duration) => Send("send era " + player.Id, () => Service.HandleUpgradeEraMove(player, duration));
        simulation.ReshuffleSent = player => Send("send reshuffle " + player.Id, () => Service.HandleReshuffleMove(player));
        simulation.SurrenderSent = player => Send("send surrender " + player.Id, () => Service.HandleSurrenderMove(player));
    }

    private void Send(string call, Action apply)
    {
        Calls.Add(call);
        if (HoldMoves) HeldMoves.Add(apply);
        else apply();
    }

    /// <summary>One configuration per era 1 to 5, with ids "{id}_{era}".</summary>
    protected static T[] EraConfigs<T>(string id, float width, Action<T> change) where T : GameplayObjectConfig, new()
    {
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
        if (Players.Count != players) MakePlayers(players);
        Context.DeltaTime = step;
        Service.StartGame(Players);
        while (Service.CurrentState != GameState.Gameplay) Service.TickUpdate();
        Calls.Clear();
        Events.Clear();
    }

    protected void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) Service.TickUpdate();
    }

    protected void DeliverMoves()
    {
        var moves = HeldMoves.ToArray();
        HeldMoves.Clear();
        foreach (var move in moves) move();
    }

    /// <summary>Runs frames of the wall clock (the results delay) in steps of 0.1 s.</summary>
    protected void WallClock(float seconds)
    {
        int frames = (int)MathF.Round(seconds / 0.1f);
        for (int i = 0; i < frames; i++) Host.Step(0.1f);
    }

    protected Town TownOf(VarnokPlayer player) => Service.GameplayWorld.Towns.Find(t => ReferenceEquals(t.Owner, player))!;

    protected GameplayCard Card(VarnokPlayer owner, ArchetypeConfig kind, bool inHand = true)
    {
        var card = new GameplayCard(owner, kind);
        (inHand ? owner.CardsInHand : owner.CardsInDeck).Add(card);
        return card;
    }

    protected int CountOf(string call) => Calls.FindAll(c => c == call).Count;
}
