using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Varnok.Tests.Online.Snapshots;

/// <summary>Snapshots made by hand.</summary>
internal static class SnapshotFixtures
{
    /// <summary>
    /// Two players and two towns, nothing else: 3 + 2 × 10 + 7 + 1 + 1 + 1 + 2 × 16 + 1 + 1 + 1 = 68 items. The towns
    /// start at items 33 and 49; item 30 is the unit count and 32 the town count.
    /// </summary>
    public static Snapshot TwoTowns()
    {
        var snapshot = new Snapshot { Tick = 900, PlayerId = 1 };
        snapshot.GameplayNetworkData.UniqueSpawnId = 40;
        snapshot.GameplayNetworkData.CurrentState = GameState.Gameplay;
        snapshot.Players.Add(0, new VarnokPlayerNetworkData { Id = 0, Era = 2, Coins = 12.3456f, IsUpgrading = true });
        snapshot.Players.Add(1, new VarnokPlayerNetworkData { Id = 1, Era = 1, Coins = 0.0625f });
        for (int i = 0; i < 2; i++)
        {
            var town = new TownNetworkData
            {
                SpawnId = 1 + i, OwnerId = i, ConfigId = "town_01", Angle = 180f * i, Health = 999.5f,
                Orientation = Orientation.CW, CurrentState = GameplayObject.State.IDLE,
                DefenseZoneIds = new IntKeyedMap<int[]>(), EconomyZoneIds = new IntKeyedMap<int[]>(),
                ResidentialZoneIds = new IntKeyedMap<IntKeyedMap<int[]>>(),
            };
            town.DefenseZoneIds.Add(1, new[] { 0, 7 + i });
            town.DefenseZoneIds.Add(0, new int[0]);
            town.EconomyZoneIds.Add(1, new[] { 20 + i, 22 + i });
            var floors = new IntKeyedMap<int[]>();
            floors.Add(0, new[] { 30 + i });
            town.ResidentialZoneIds.Add(0, floors);
            snapshot.Towns.Add(town.SpawnId, town);
        }
        return snapshot;
    }


    /// <summary>Two players, two towns and a unit of player 0 at 40°, taken at 600 by player 0.</summary>
    public static Snapshot WithUnit()
    {
        var snapshot = TwoTowns();
        snapshot.Tick = 600;
        snapshot.PlayerId = 0;
        snapshot.Units.Add(17, new UnitNetworkData
        {
            SpawnId = 17, OwnerId = 0, ConfigId = "soldier_01", ArchetypeId = "soldier", Angle = 40f, Health = 50f,
            CurrentState = GameplayObject.State.MOVING,
        });
        return snapshot;
    }
}
