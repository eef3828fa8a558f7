namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a projectile: its flight and, in captures, its target and source.</summary>
public partial class ProjectileNetworkData : GameplayObjectNetworkData
{
    public new const int ItemCount = 8;

    public float CurrentRotation;
    public float LastAngle;
    public float InitialDistance;
    public float InitialAngle;
    public float DistanceLeft;
    public float DistanceTraveled;
    public int HomingTargetSpawnId;
    public int SourceSpawnId;

    public ProjectileNetworkData() { }

    public ProjectileNetworkData(ProjectileNetworkData other) : base(other)
    {
        CurrentRotation = other.CurrentRotation;
        LastAngle = other.LastAngle;
        InitialDistance = other.InitialDistance;
        InitialAngle = other.InitialAngle;
        DistanceLeft = other.DistanceLeft;
        DistanceTraveled = other.DistanceTraveled;
        HomingTargetSpawnId = other.HomingTargetSpawnId;
        SourceSpawnId = other.SourceSpawnId;
    }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(CurrentRotation), ref CurrentRotation);
        v.Float(nameof(LastAngle), ref LastAngle);
        v.Float(nameof(InitialDistance), ref InitialDistance);
        v.Float(nameof(InitialAngle), ref InitialAngle);
        v.Float(nameof(DistanceLeft), ref DistanceLeft);
        v.Float(nameof(DistanceTraveled), ref DistanceTraveled);
        v.Int32(nameof(HomingTargetSpawnId), ref HomingTargetSpawnId);
        v.Int32(nameof(SourceSpawnId), ref SourceSpawnId);
    }

    public bool Compare(ProjectileNetworkData other) =>
        base.Compare(other)
        && FloatsAgree(CurrentRotation, other.CurrentRotation)
        && FloatsAgree(LastAngle, other.LastAngle)
        && FloatsAgree(InitialDistance, other.InitialDistance)
        && FloatsAgree(InitialAngle, other.InitialAngle)
        && FloatsAgree(DistanceLeft, other.DistanceLeft)
        && FloatsAgree(DistanceTraveled, other.DistanceTraveled)
        && HomingTargetSpawnId == other.HomingTargetSpawnId
        && SourceSpawnId == other.SourceSpawnId;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, CurrentRotation);
        ObjectArray.WriteRoundedFloat(data, ref index, LastAngle);
        ObjectArray.WriteRoundedFloat(data, ref index, InitialDistance);
        ObjectArray.WriteRoundedFloat(data, ref index, InitialAngle);
        ObjectArray.WriteRoundedFloat(data, ref index, DistanceLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, DistanceTraveled);
        ObjectArray.WriteInt32(data, ref index, HomingTargetSpawnId);
        ObjectArray.WriteInt32(data, ref index, SourceSpawnId);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        CurrentRotation = ObjectArray.ReadFloat(data, ref index);
        LastAngle = ObjectArray.ReadFloat(data, ref index);
        InitialDistance = ObjectArray.ReadFloat(data, ref index);
        InitialAngle = ObjectArray.ReadFloat(data, ref index);
        DistanceLeft = ObjectArray.ReadFloat(data, ref index);
        DistanceTraveled = ObjectArray.ReadFloat(data, ref index);
        HomingTargetSpawnId = ObjectArray.ReadInt32(data, ref index);
        SourceSpawnId = ObjectArray.ReadInt32(data, ref index);
    }

    public override string ToString() =>
        string.Concat(new[]
        {
            base.ToString(),
            " CurrentRotation:", Text(CurrentRotation), " ",
            "LastAngle:", Text(LastAngle), " ",
            "InitialDistance:", Text(InitialDistance), " ",
            "InitialAngle:", Text(InitialAngle), " ",
            "DistanceLeft:", Text(DistanceLeft), " ",
            "DistanceTraveled:", Text(DistanceTraveled), " ",
            "HomingTargetSpawnId:", Text(HomingTargetSpawnId), " ",
            "SourceSpawnId:", Text(SourceSpawnId),
        });
}
