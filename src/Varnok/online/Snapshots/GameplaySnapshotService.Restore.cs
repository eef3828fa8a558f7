using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

// The restore: the world is rebuilt from copies of a kept snapshot's records, so the snapshot itself stays as it was
// and can be loaded again. Objects go straight into the world's lists: no spawn event is raised, and the views link
// up again after the replay that follows.
public sealed partial class GameplaySnapshotService
{
    /// <summary>
    /// Empties the world and, from the newest kept snapshot older than <paramref name="beforeTick"/>, gives every
    /// player its record back, sets the match record and rebuilds units, buildings, towns (with their zones),
    /// projectiles, spells and outposts in the snapshot's order. Returns the snapshot's tick, or −1 (the world left
    /// empty) when no kept snapshot is older.
    /// </summary>
    public int LoadGameState(int beforeTick)
    {
        Snapshot? snapshot = null;
        for (int i = _snapshots.Count - 1; i >= 0; i--)
        {
            if (_snapshots.Keys[i] < beforeTick)
            {
                snapshot = _snapshots.Values[i];
                break;
            }
        }

        var list = _gameplayService.Players ?? new List<VarnokPlayer>();
        var players = new Dictionary<int, VarnokPlayer>(list.Count);
        for (int i = 0; i < list.Count; i++) players[list[i].Id] = list[i];

        var world = _gameplayService.GameplayWorld;
        world.Clear();
        if (snapshot is null) return -1;

        for (int i = 0; i < list.Count; i++)
        {
            var player = list[i];
            if (snapshot.Players.TryGetValue(player.Id, out var record)) RecordFields.Copy(record, player.NetworkData);
            else Log.Error("[Snapshots] Player:" + Text(player.Id) + " is missing from snapshot:" + Text(snapshot.Tick));
        }
        _gameplayService.NetworkData = new GameplayNetworkData(snapshot.GameplayNetworkData);

        var restorer = new Restorer(this, snapshot, players);
        restorer.Units(world);
        restorer.Buildings(world);
        restorer.Towns(world);
        restorer.Projectiles(world);
        restorer.Spells(world);
        restorer.Outposts(world);
        return snapshot.Tick;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One restore: the players by id and the rebuilt units, buildings and towns by spawn id, which projectiles fly
    /// from and at. A record whose card kind, configuration, owner or objects do not resolve is logged and left out;
    /// the snapshots this service takes itself always resolve, as the history is emptied at every match start.
    /// </summary>
    private sealed class Restorer
    {
        private readonly GameplaySnapshotService _service;
        private readonly Snapshot _snapshot;
        private readonly Dictionary<int, VarnokPlayer> _players;
        private readonly Dictionary<int, DamageableGameplayObject> _rebuilt = new();

        public Restorer(GameplaySnapshotService service, Snapshot snapshot, Dictionary<int, VarnokPlayer> players)
        {
            _service = service;
            _snapshot = snapshot;
            _players = players;
        }

        private MatchContext Match => _service._match;

        public void Units(GameplayWorld world) =>
            Rebuild<UnitNetworkData, ArchetypeUnitConfig, UnitConfig, Unit>("Unit", _snapshot.Units, world.Units, r => r.ArchetypeId,
                (owner, config, kind, record) => new Unit(Match, owner, config, kind, new UnitNetworkData(record)));

        public void Buildings(GameplayWorld world) =>
            Rebuild<BuildingNetworkData, ArchetypeBuildingConfig, BuildingConfig, Building>("Building", _snapshot.Buildings, world.Buildings,
                r => r.ArchetypeId, (owner, config, kind, record) => new Building(Match, owner, config, kind, new BuildingNetworkData(record)));

        /// <summary>
        /// Every town takes the one town kind, whatever town it was. Its zones are refilled from the record's maps by
        /// the town itself, which looks defenders up among the rebuilt units only (a defender that had died is
        /// recorded as 0 and is left out) and zone buildings among the rebuilt buildings.
        /// </summary>
        public void Towns(GameplayWorld world) =>
            Rebuild<TownNetworkData, ArchetypeTownConfig, TownConfig, Town>("Town", _snapshot.Towns, world.Towns,
                _ => GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID, (owner, config, _, record) =>
                {
                    var town = new Town(Match, owner, config, new TownNetworkData(record));
                    town.RestoreZones(record, world);
                    return town;
                });

        public void Spells(GameplayWorld world) =>
            Rebuild<SpellNetworkData, ArchetypeSpellConfig, SpellConfig, Spell>("Spell", _snapshot.Spells, world.Spells, r => r.ArchetypeId,
                (owner, config, kind, record) => new Spell(Match, owner, config, kind, new SpellNetworkData(record)));

        /// <summary>
        /// Rebuilds the records of one kind in the snapshot's order, each around a copy of its record, from its card
        /// kind, its configuration and its owner; units, buildings and towns are entered in the table of rebuilt objects.
        /// </summary>
        private void Rebuild<TRecord, TKind, TConfig, TObject>(string what, IntKeyedMap<TRecord> records, List<TObject> list,
            Func<TRecord, string?> kindId, Func<VarnokPlayer?, TConfig, TKind, TRecord, TObject> make)
            where TRecord : GameplayObjectNetworkData
            where TKind : ArchetypeConfigGeneric<TConfig>
            where TConfig : GameplayObjectConfig
            where TObject : GameplayObject
        {
            for (int i = 0; i < records.Count; i++)
            {
                var record = records.ValueAt(i);
                if (!TryKind(record, what, kindId(record), out TKind? kind, out TConfig? config) || !TryOwner(record, what, out var owner)) continue;
                var rebuiltObject = make(owner, config, kind, record);
                list.Add(rebuiltObject);
                if (rebuiltObject is DamageableGameplayObject damageable) _rebuilt[record.SpawnId] = damageable;
            }
        }

        public void Projectiles(GameplayWorld world)
        {
            var records = _snapshot.Projectiles;
            for (int i = 0; i < records.Count; i++)
            {
                var record = records.ValueAt(i);
                if (!_rebuilt.TryGetValue(record.SourceSpawnId, out var source) || !_rebuilt.TryGetValue(record.HomingTargetSpawnId, out var target))
                {
                    Skip("Projectile", record, "its source:" + Text(record.SourceSpawnId) + " or target:" + Text(record.HomingTargetSpawnId) + " was not rebuilt");
                    continue;
                }
                if (source.ProjectileConfig is not { } config)
                {
                    Skip("Projectile", record, "its source:" + Text(record.SourceSpawnId) + " shoots no projectile");
                    continue;
                }
                if (!TryOwner(record, "Projectile", out var owner)) continue;
                world.Projectiles.Add(new Projectile(Match, owner, config, new ProjectileNetworkData(record), source, target));
            }
        }

        public void Outposts(GameplayWorld world)
        {
            var records = _snapshot.Outposts;
            if (records.Count == 0) return;
            var kind = _service._configService.GetOutpostArchetypeConfig();
            for (int i = 0; i < records.Count; i++)
            {
                var record = records.ValueAt(i);
                if (kind.GetConfigById(record.ConfigId ?? string.Empty) is not { } config)
                {
                    Skip("Outpost", record, "no outpost configuration '" + record.ConfigId + "'");
                    continue;
                }
                if (!TryOwner(record, "Outpost", out var owner) || !TryPlayer(record.RecapturePlayerId, record, "Outpost", out var recapturer)) continue;
                world.Outposts.Add(new Outpost(Match, owner, config, kind, new OutpostNetworkData(record), recapturer));
            }
        }

        private bool TryKind<TKind, TConfig>(GameplayObjectNetworkData record, string what, string? kindId,
            [NotNullWhen(true)] out TKind? kind, [NotNullWhen(true)] out TConfig? config)
            where TKind : ArchetypeConfigGeneric<TConfig>
            where TConfig : GameplayObjectConfig
        {
            kind = null;
            config = null;
            if (kindId is null || !_service._configService.TryGetArchetypeConfig(kindId, out var found) || found is not TKind typed)
            {
                Skip(what, record, "no " + what.ToLowerInvariant() + " card kind '" + kindId + "'");
                return false;
            }
            if (typed.GetConfigById(record.ConfigId ?? string.Empty) is not { } byId)
            {
                Skip(what, record, "no configuration '" + record.ConfigId + "' of card kind '" + kindId + "'");
                return false;
            }
            kind = typed;
            config = byId;
            return true;
        }

        private bool TryOwner(GameplayObjectNetworkData record, string what, out VarnokPlayer? owner) =>
            TryPlayer(record.OwnerId, record, what, out owner);

        /// <summary>−1 is no player; any other id must be a current player's.</summary>
        private bool TryPlayer(int id, GameplayObjectNetworkData record, string what, out VarnokPlayer? player)
        {
            player = null;
            if (id == -1 || _players.TryGetValue(id, out player)) return true;
            Skip(what, record, "no player:" + Text(id));
            return false;
        }

        private void Skip(string what, GameplayObjectNetworkData record, string reason) =>
            Log.Error("[Snapshots] Cannot restore " + what + ":" + Text(record.SpawnId) + " of snapshot:" + Text(_snapshot.Tick) + ": " + reason);
    }
}
