using System.Collections.Generic;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// The record of a town: its spawning time and, in captures, its zones. Per side (the orientation value as key,
/// the town's side order kept) the defenders' spawn ids (a dead defender as 0), the economic zone's buildings and,
/// per floor, the residential buildings. A live town's own record has no maps (absent, not empty).
/// </summary>
public partial class TownNetworkData : DamageableGameplayObjectNetworkData
{
    public new const int ItemCount = 4;

    public float SpawningDuration;
    public IntKeyedMap<int[]>? DefenseZoneIds;
    public IntKeyedMap<int[]>? EconomyZoneIds;
    public IntKeyedMap<IntKeyedMap<int[]>>? ResidentialZoneIds;

    public TownNetworkData() { }

    /// <summary>Copies every field except the zone maps, which stay absent: copies become live town records.</summary>
    public TownNetworkData(TownNetworkData other) : base(other) { }

    /// <summary>
    /// The zone maps are on the wire only: neither compared, copied nor printed. The text follows the damageable
    /// level's without a blank.
    /// </summary>
    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(SpawningDuration), ref SpawningDuration, FieldUse.All | FieldUse.TextGlued);
        v.IntArrayMap(nameof(DefenseZoneIds), ref DefenseZoneIds, FieldUse.Wire);
        v.IntArrayMap(nameof(EconomyZoneIds), ref EconomyZoneIds, FieldUse.Wire);
        v.NestedIntArrayMap(nameof(ResidentialZoneIds), ref ResidentialZoneIds, FieldUse.Wire);
    }

    /// <summary>
    /// Fills the three zone maps from a live town's zones, sides in the town's order: a defender that is no longer
    /// alive is written as 0; economic and residential buildings are listed alive or not.
    /// </summary>
    private void CaptureZones(Town source)
    {
        var defenseZones = source.DefenseZones;
        var defense = new IntKeyedMap<int[]>();
        for (int side = 0; side < defenseZones.Count; side++)
        {
            var defenders = defenseZones.ValueAt(side).Defenders;
            var ids = new int[defenders.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                var defender = defenders[i];
                ids[i] = defender is { IsAlive: true } ? defender.SpawnId : 0;
            }
            defense.Add((int)defenseZones.KeyAt(side), ids);
        }

        var economicZones = source.EconomicZones;
        var economy = new IntKeyedMap<int[]>();
        for (int side = 0; side < economicZones.Count; side++)
            economy.Add((int)economicZones.KeyAt(side), SpawnIds(economicZones.ValueAt(side).Buildings));

        var residentialZones = source.ResidentialZones;
        var residential = new IntKeyedMap<IntKeyedMap<int[]>>();
        for (int side = 0; side < residentialZones.Count; side++)
        {
            var floors = residentialZones.ValueAt(side).BuildingFloors;
            var floorIds = new IntKeyedMap<int[]>();
            for (int floor = 0; floor < floors.Count; floor++) floorIds.Add(floor, SpawnIds(floors[floor]));
            residential.Add((int)residentialZones.KeyAt(side), floorIds);
        }

        DefenseZoneIds = defense;
        EconomyZoneIds = economy;
        ResidentialZoneIds = residential;
    }

    private static int[] SpawnIds(List<GameplayObject> objects)
    {
        var ids = new int[objects.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = objects[i]?.SpawnId ?? 0;
        return ids;
    }
}
