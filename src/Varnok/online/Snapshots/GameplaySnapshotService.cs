using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// Copies an online match into a <see cref="Snapshot"/> every ten seconds of simulated time, keeps the newest three
/// and rebuilds the world from one of them on request (the simulation's rewind). Snapshots are taken after a tick's
/// rules and before the next tick's, so each holds the state at the end of its tick; offline matches take none. Every
/// online match starts with an empty history. It runs on one peer's <see cref="MatchContext"/>, attached before
/// <see cref="Initialize"/>.
/// </summary>
public sealed partial class GameplaySnapshotService : IGameplaySnapshotService
{
    public const int SaveSnapshotIntervalInSec = 10;

    private readonly SortedList<int, Snapshot> _snapshots = new();

    private MatchContext _match = null!;
    private IGameplayService _gameplayService = null!;
    private IConfigService _configService = null!;
    private ISimulationService _simulationService = null!;

    public event Action<Snapshot>? OnSnapshotSaved;

    /// <summary>The match this service copies and restores; set once, before <see cref="Initialize"/>.</summary>
    public MatchContext? Match { get; set; }

    public IReadOnlyDictionary<int, Snapshot> Snapshots => _snapshots;

    public int SaveSnapshotTicksInterval { get; private set; } = SimulationService.TickRate * SaveSnapshotIntervalInSec;

    public int SnapshotHistorySize { get; } = 3;

    public bool IsInitialized => true;

    public void Initialize()
    {
        _match = Match ?? throw new InvalidOperationException("[Snapshots] No match is attached to the snapshot service");
        _gameplayService = _match.Gameplay;
        _configService = _match.Config;
        _simulationService = _match.Simulation;
        _simulationService.OnOnlineSimulationStart += ClearSnapshotData;
        _simulationService.OnOnlineTickUpdate += TrySaveSnapshot;
        SaveSnapshotTicksInterval = SimulationService.TickRate * SaveSnapshotIntervalInSec;
    }

    public void ClearSnapshotData() => _snapshots.Clear();

    /// <summary>
    /// After an online tick: at every positive multiple of the interval while a match runs, keeps a new snapshot
    /// (replacing one of the same tick, as a replay takes them again), lets the oldest go beyond the history size,
    /// and announces the new one, even when it was the one let go.
    /// </summary>
    public void TrySaveSnapshot(int tick)
    {
        if (tick == 0 || tick % SaveSnapshotTicksInterval != 0 || _gameplayService.CurrentState == GameState.OutGame) return;

        var snapshot = SaveGameState(tick);
        Log.Info("Save snapshot:" + tick.ToString(CultureInfo.InvariantCulture));
        _snapshots[tick] = snapshot;
        if (_snapshots.Count > SnapshotHistorySize) _snapshots.RemoveAt(0);
        OnSnapshotSaved?.Invoke(snapshot);
    }

    /// <summary>
    /// A copy of the match now: the players in list order, then the units, buildings, towns, projectiles (with the
    /// objects they fly from and at, should those have left their lists), spells and outposts, each in list order.
    /// </summary>
    public Snapshot SaveGameState() => SaveGameState(_match.Tick);

    private Snapshot SaveGameState(int tick)
    {
        var snapshot = new Snapshot(tick, _gameplayService);
        var world = _gameplayService.GameplayWorld;

        if (_gameplayService.Players is { } players)
        {
            for (int i = 0; i < players.Count; i++)
                snapshot.Players.Add(players[i].Id, new VarnokPlayerNetworkData(players[i]));
        }
        var units = world.Units;
        for (int i = 0; i < units.Count; i++) snapshot.Units.Add(units[i].SpawnId, new UnitNetworkData(units[i]));
        var buildings = world.Buildings;
        for (int i = 0; i < buildings.Count; i++) snapshot.Buildings.Add(buildings[i].SpawnId, new BuildingNetworkData(buildings[i]));
        var towns = world.Towns;
        for (int i = 0; i < towns.Count; i++) snapshot.Towns.Add(towns[i].SpawnId, new TownNetworkData(towns[i]));

        var projectiles = world.Projectiles;
        for (int i = 0; i < projectiles.Count; i++)
        {
            var projectile = projectiles[i];
            snapshot.Projectiles.Add(projectile.SpawnId, new ProjectileNetworkData(projectile));
            AddReferenceIfMissing(snapshot, projectile.Source);
            AddReferenceIfMissing(snapshot, projectile.HomingTarget);
        }

        var spells = world.Spells;
        for (int i = 0; i < spells.Count; i++) snapshot.Spells.Add(spells[i].SpawnId, new SpellNetworkData(spells[i]));
        var outposts = world.Outposts;
        for (int i = 0; i < outposts.Count; i++) snapshot.Outposts.Add(outposts[i].SpawnId, new OutpostNetworkData(outposts[i]));
        return snapshot;
    }

    /// <summary>
    /// Captures a unit, building or town that the snapshot does not hold yet (a projectile's source or target that has
    /// left the world's lists), so that the restored projectile finds it.
    /// </summary>
    public void AddReferenceIfMissing(Snapshot snapshot, DamageableGameplayObject? gameplayObject)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        switch (gameplayObject)
        {
            case Unit unit when !snapshot.Units.ContainsKey(unit.SpawnId):
                snapshot.Units.Add(unit.SpawnId, new UnitNetworkData(unit));
                break;
            case Building building when !snapshot.Buildings.ContainsKey(building.SpawnId):
                snapshot.Buildings.Add(building.SpawnId, new BuildingNetworkData(building));
                break;
            case Town town when !snapshot.Towns.ContainsKey(town.SpawnId):
                snapshot.Towns.Add(town.SpawnId, new TownNetworkData(town));
                break;
        }
    }
}
