using System;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// The record of any world object: position, extent reference, life state. Object records form one hierarchy;
/// each level serialises its own items after its base level's, in declaration order.
/// </summary>
public partial class GameplayObjectNetworkData : IStateRecord
{
    /// <summary>Decimal places kept when a float is serialised.</summary>
    public const int NETWORK_FLOAT_ROUND = ObjectArray.FloatDecimals;

    /// <summary>Two floats agree when their difference is strictly below this.</summary>
    public const float NETWORK_FLOAT_COMPARE_TOLERANCE = 0.001f;

    /// <summary>Items written by this level.</summary>
    public const int ItemCount = 8;

    public int SpawnId;

    /// <summary>The owner's player id, −1 for none. Only captures fill it; a live object's own record keeps −1.</summary>
    public int OwnerId = -1;

    public string? ConfigId;
    public float Angle;
    public float Y;
    public float TargetAngle;
    public Orientation Orientation;
    public GameplayObject.State CurrentState;

    public GameplayObjectNetworkData() { }

    public GameplayObjectNetworkData(GameplayObjectNetworkData other)
    {
        SpawnId = other.SpawnId;
        OwnerId = other.OwnerId;
        ConfigId = other.ConfigId;
        Angle = other.Angle;
        Y = other.Y;
        TargetAngle = other.TargetAngle;
        Orientation = other.Orientation;
        CurrentState = other.CurrentState;
    }

    /// <summary>The record's fields in wire order, its base level's first.</summary>
    public virtual void Visit(IRecordVisitor v)
    {
        v.Int32(nameof(SpawnId), ref SpawnId);
        v.Int32(nameof(OwnerId), ref OwnerId);
        v.String(nameof(ConfigId), ref ConfigId);
        v.Float(nameof(Angle), ref Angle);
        v.Float(nameof(Y), ref Y);
        v.Float(nameof(TargetAngle), ref TargetAngle);
        v.Enum(nameof(Orientation), ref Orientation);
        v.Enum(nameof(CurrentState), ref CurrentState);
    }

    /// <summary>Floats agree when their difference is strictly below the tolerance.</summary>
    public static bool FloatsAgree(float a, float b) => MathF.Abs(a - b) < NETWORK_FLOAT_COMPARE_TOLERANCE;

    public bool Compare(GameplayObjectNetworkData other) =>
        SpawnId == other.SpawnId
        && OwnerId == other.OwnerId
        && string.Equals(ConfigId, other.ConfigId, StringComparison.Ordinal)
        && FloatsAgree(Angle, other.Angle)
        && FloatsAgree(Y, other.Y)
        && FloatsAgree(TargetAngle, other.TargetAngle)
        && Orientation == other.Orientation
        && CurrentState == other.CurrentState;

    /// <summary>A new array of the whole record, from position 0.</summary>
    public ObjectItem[] Serialize()
    {
        int index = 0;
        return Serialize(0, ref index);
    }

    /// <summary>
    /// Allocates an array of <paramref name="size"/> + 8 items, writes this level's items from position 0 and leaves
    /// <paramref name="index"/> at 8; derived levels add their item counts to <paramref name="size"/> and append.
    /// </summary>
    public virtual ObjectItem[] Serialize(int size, ref int index)
    {
        var data = new ObjectItem[size + ItemCount];
        index = 0;
        ObjectArray.WriteInt32(data, ref index, SpawnId);
        ObjectArray.WriteInt32(data, ref index, OwnerId);
        ObjectArray.WriteString(data, ref index, ConfigId);
        ObjectArray.WriteRoundedFloat(data, ref index, Angle);
        ObjectArray.WriteRoundedFloat(data, ref index, Y);
        ObjectArray.WriteRoundedFloat(data, ref index, TargetAngle);
        ObjectArray.WriteEnum(data, ref index, Orientation);
        ObjectArray.WriteEnum(data, ref index, CurrentState);
        return data;
    }

    /// <summary>Reads the whole record from position 0.</summary>
    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    public virtual void Deserialize(ObjectItem[] data, ref int index)
    {
        SpawnId = ObjectArray.ReadInt32(data, ref index);
        OwnerId = ObjectArray.ReadInt32(data, ref index);
        ConfigId = ObjectArray.ReadString(data, ref index);
        Angle = ObjectArray.ReadFloat(data, ref index);
        Y = ObjectArray.ReadFloat(data, ref index);
        TargetAngle = ObjectArray.ReadFloat(data, ref index);
        Orientation = ObjectArray.ReadEnum<Orientation>(data, ref index);
        CurrentState = ObjectArray.ReadEnum<GameplayObject.State>(data, ref index);
    }

    public override string ToString() =>
        string.Concat(
            "SpawnId:", Text(SpawnId), " ",
            "OwnerId:", Text(OwnerId), " ",
            "ConfigId:", ConfigId, " ",
            "Angle:", Text(Angle), " ",
            "Y:", Text(Y), " ",
            "TargetAngle:", Text(TargetAngle), " ",
            "Orientation:", Orientation.ToString(), " ",
            "CurrentState:", CurrentState.ToString());

    protected static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Text(bool value) => value ? "True" : "False";
}
