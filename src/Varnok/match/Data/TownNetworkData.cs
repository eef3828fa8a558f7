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
    public TownNetworkData(TownNetworkData other) : base(other)
    {
        SpawningDuration = other.SpawningDuration;
    }

    /// <summary>Compares the damageable fields and the spawning time; the zone maps are not compared.</summary>
    public bool Compare(TownNetworkData other) =>
        base.Compare(other) && FloatsAgree(SpawningDuration, other.SpawningDuration);

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, SpawningDuration);
        ObjectArray.WriteIntArrayMap(data, ref index, DefenseZoneIds);
        ObjectArray.WriteIntArrayMap(data, ref index, EconomyZoneIds);
        ObjectArray.WriteNestedIntArrayMap(data, ref index, ResidentialZoneIds);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        SpawningDuration = ObjectArray.ReadFloat(data, ref index);
        DefenseZoneIds = ObjectArray.ReadIntArrayMap(data, ref index);
        EconomyZoneIds = ObjectArray.ReadIntArrayMap(data, ref index);
        ResidentialZoneIds = ObjectArray.ReadNestedIntArrayMap(data, ref index);
    }

    public override string ToString() => string.Concat(base.ToString(), "SpawningDuration:", Text(SpawningDuration));
}
