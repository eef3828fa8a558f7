namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a building: training cooldown, spawning time, deactivation timers.</summary>
public partial class BuildingNetworkData : DamageableGameplayObjectNetworkData
{
    public new const int ItemCount = 6;

    public float SpawnCooldownLeft;
    public float SpawnStateDuration;
    public float DeactivationLeft;
    public float PreviousDeactivationLeft;
    public bool WasDeactivatedCurrentFrame;

    /// <summary>Id of the building's card kind; only captures fill it.</summary>
    public string? ArchetypeId;

    public BuildingNetworkData() { }

    public BuildingNetworkData(BuildingNetworkData other) : base(other)
    {
        SpawnCooldownLeft = other.SpawnCooldownLeft;
        SpawnStateDuration = other.SpawnStateDuration;
        DeactivationLeft = other.DeactivationLeft;
        PreviousDeactivationLeft = other.PreviousDeactivationLeft;
        WasDeactivatedCurrentFrame = other.WasDeactivatedCurrentFrame;
        ArchetypeId = other.ArchetypeId;
    }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(SpawnCooldownLeft), ref SpawnCooldownLeft);
        v.Float(nameof(SpawnStateDuration), ref SpawnStateDuration);
        v.Float(nameof(DeactivationLeft), ref DeactivationLeft);
        v.Float(nameof(PreviousDeactivationLeft), ref PreviousDeactivationLeft);
        v.Bool(nameof(WasDeactivatedCurrentFrame), ref WasDeactivatedCurrentFrame);
        v.String(nameof(ArchetypeId), ref ArchetypeId, FieldUse.Wire | FieldUse.Compare | FieldUse.Copy);
    }

    public bool Compare(BuildingNetworkData other) =>
        base.Compare(other)
        && FloatsAgree(SpawnCooldownLeft, other.SpawnCooldownLeft)
        && FloatsAgree(SpawnStateDuration, other.SpawnStateDuration)
        && FloatsAgree(DeactivationLeft, other.DeactivationLeft)
        && FloatsAgree(PreviousDeactivationLeft, other.PreviousDeactivationLeft)
        && WasDeactivatedCurrentFrame == other.WasDeactivatedCurrentFrame
        && string.Equals(ArchetypeId, other.ArchetypeId, System.StringComparison.Ordinal);

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, SpawnCooldownLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, SpawnStateDuration);
        ObjectArray.WriteRoundedFloat(data, ref index, DeactivationLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, PreviousDeactivationLeft);
        ObjectArray.WriteBool(data, ref index, WasDeactivatedCurrentFrame);
        ObjectArray.WriteString(data, ref index, ArchetypeId);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        SpawnCooldownLeft = ObjectArray.ReadFloat(data, ref index);
        SpawnStateDuration = ObjectArray.ReadFloat(data, ref index);
        DeactivationLeft = ObjectArray.ReadFloat(data, ref index);
        PreviousDeactivationLeft = ObjectArray.ReadFloat(data, ref index);
        WasDeactivatedCurrentFrame = ObjectArray.ReadBool(data, ref index);
        ArchetypeId = ObjectArray.ReadString(data, ref index);
    }

    public override string ToString() =>
        string.Concat(
            base.ToString(),
            " SpawnCooldownLeft:", Text(SpawnCooldownLeft), " ",
            "SpawnStateDuration:", Text(SpawnStateDuration), " ",
            "DeactivationLeft:", Text(DeactivationLeft), " ",
            "PreviousDeactivationLeft:", Text(PreviousDeactivationLeft), " ",
            "WasDeactivatedCurrentFrame:", Text(WasDeactivatedCurrentFrame));
}
