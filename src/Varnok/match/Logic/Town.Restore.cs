using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Logic;

public partial class Town
{
    /// <summary>
    /// Refills the zones of a restored town from a captured record, looking the spawn ids up among the world's
    /// restored units (defenders) and buildings (economic and residential zones). Every side listed in a map is
    /// emptied and refilled in the listed order. An id that is not found is logged and skipped; a defender written
    /// as 0 (no longer alive when captured) is skipped silently, as the zone would drop it at its next update.
    /// A side or floor that does not exist is logged and skipped.
    /// </summary>
    public void RestoreZones(TownNetworkData source, GameplayWorld world)
    {
        RestoreDefenseZones(source.DefenseZoneIds, world.Units);
        RestoreEconomicZones(source.EconomyZoneIds, world.Buildings);
        RestoreResidentialZones(source.ResidentialZoneIds, world.Buildings);
    }

    private void RestoreDefenseZones(IntKeyedMap<int[]>? map, List<Unit> units)
    {
        if (map is null) return;
        for (int entry = 0; entry < map.Count; entry++)
        {
            if (!TrySide(DefenseZones, map.KeyAt(entry), out var zone)) continue;
            var defenders = zone.Defenders;
            defenders.Clear();
            var ids = map.ValueAt(entry);
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i] == 0) continue;
                var unit = Find(units, ids[i]);
                if (unit is null)
                {
                    Log.Error("Cannot find unit:" + Text(ids[i]) + " to restore Town:" + Text(SpawnId) + " defense zone");
                    continue;
                }
                defenders.Add(unit);
            }
        }
    }

    private void RestoreEconomicZones(IntKeyedMap<int[]>? map, List<Building> buildings)
    {
        if (map is null) return;
        for (int entry = 0; entry < map.Count; entry++)
        {
            if (!TrySide(EconomicZones, map.KeyAt(entry), out var zone)) continue;
            var row = zone.Buildings;
            row.Clear();
            var ids = map.ValueAt(entry);
            for (int i = 0; i < ids.Length; i++)
            {
                var building = Find(buildings, ids[i]);
                if (building is null)
                {
                    Log.Error("Cannot find building:" + Text(ids[i]) + " to restore Town:" + Text(SpawnId) + " economy zone");
                    continue;
                }
                row.Add(building);
            }
        }
    }

    private void RestoreResidentialZones(IntKeyedMap<IntKeyedMap<int[]>>? map, List<Building> buildings)
    {
        if (map is null) return;
        for (int entry = 0; entry < map.Count; entry++)
        {
            if (!TrySide(ResidentialZones, map.KeyAt(entry), out var zone)) continue;
            var floors = zone.BuildingFloors;
            floors.Clear();
            var floorMap = map.ValueAt(entry);
            for (int f = 0; f < floorMap.Count; f++)
            {
                floors.Add(new List<GameplayObject>());
                int floor = floorMap.KeyAt(f);
                if (floor < 0 || floor >= floors.Count)
                {
                    Log.Error("Cannot restore floor:" + Text(floor) + " of Town:" + Text(SpawnId) + " residential zone");
                    continue;
                }
                var ids = floorMap.ValueAt(f);
                for (int i = 0; i < ids.Length; i++)
                {
                    var building = Find(buildings, ids[i]);
                    if (building is null)
                    {
                        Log.Error("Cannot find building:" + Text(ids[i]) + " to restore Town:" + Text(SpawnId) + " residential zone");
                        continue;
                    }
                    floors[floor].Add(building);
                }
            }
        }
    }

    private bool TrySide<TZone>(TownZoneMap<TZone> zones, int key, out TZone zone) where TZone : class
    {
        if (key is (int)Orientation.CW or (int)Orientation.CCW && zones.TryGetValue((Orientation)key, out zone)) return true;
        Log.Error("Cannot restore side:" + Text(key) + " of Town:" + Text(SpawnId) + " zones");
        zone = null!;
        return false;
    }

    private static T? Find<T>(List<T> objects, int spawnId) where T : GameplayObject
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].SpawnId == spawnId) return objects[i];
        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
