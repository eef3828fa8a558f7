namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a spell: the time before it acts and, in captures, its card kind.</summary>
public partial class SpellNetworkData : GameplayObjectNetworkData
{
    public new const int ItemCount = 2;

    public float CurrentSpawnDuration;

    /// <summary>Id of the spell's card kind; only captures fill it.</summary>
    public string? ArchetypeId;

    public SpellNetworkData() { }

    public SpellNetworkData(SpellNetworkData other) : base(other)
    {
        CurrentSpawnDuration = other.CurrentSpawnDuration;
        ArchetypeId = other.ArchetypeId;
    }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(CurrentSpawnDuration), ref CurrentSpawnDuration);
        v.String(nameof(ArchetypeId), ref ArchetypeId);
    }

    public bool Compare(SpellNetworkData other) =>
        base.Compare(other)
        && FloatsAgree(CurrentSpawnDuration, other.CurrentSpawnDuration)
        && string.Equals(ArchetypeId, other.ArchetypeId, System.StringComparison.Ordinal);

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, CurrentSpawnDuration);
        ObjectArray.WriteString(data, ref index, ArchetypeId);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        CurrentSpawnDuration = ObjectArray.ReadFloat(data, ref index);
        ArchetypeId = ObjectArray.ReadString(data, ref index);
    }

    public override string ToString() =>
        string.Concat(base.ToString(), " CurrentSpawnDuration:", Text(CurrentSpawnDuration), " ", "ArchetypeId:", ArchetypeId);
}
