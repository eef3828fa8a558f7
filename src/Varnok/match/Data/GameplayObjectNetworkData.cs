using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// The record of any world object: position, extent reference, life state. Object records form one hierarchy; each
/// level adds its fields to the one field list (<see cref="Visit"/>) after its base level's, and serialise,
/// deserialise, compare, copy and the text form all follow from that list.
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

    /// <summary>
    /// A copy of every copied field of <paramref name="other"/>, of this record's class or one derived from it (a base
    /// record of a leaf record takes the base fields).
    /// </summary>
    public GameplayObjectNetworkData(GameplayObjectNetworkData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        RecordFields.Copy(other, this);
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

    /// <summary>
    /// Whether <paramref name="other"/> is a record of the same class that agrees on every compared field of every
    /// level, whatever type the caller holds the records as.
    /// </summary>
    public bool Compare(GameplayObjectNetworkData other) => other is not null && RecordFields.Compare(this, other);

    /// <summary>A new array of the whole record, from position 0.</summary>
    public ObjectItem[] Serialize()
    {
        int index = 0;
        return Serialize(0, ref index);
    }

    /// <summary>
    /// Allocates an array of <paramref name="size"/> + the record's items, writes the whole record from position 0
    /// and leaves <paramref name="index"/> after its last item.
    /// </summary>
    public virtual ObjectItem[] Serialize(int size, ref int index)
    {
        var data = new ObjectItem[size + RecordFields.WireCount(this)];
        index = 0;
        RecordFields.Write(this, data, ref index);
        return data;
    }

    /// <summary>Reads the whole record from position 0.</summary>
    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    public virtual void Deserialize(ObjectItem[] data, ref int index) => RecordFields.Read(this, data, ref index);

    public override string ToString() => RecordFields.Text(this);
}
