using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of an outpost: capture progress, era and capture state.</summary>
public partial class OutpostNetworkData : GameplayObjectNetworkData
{
    public new const int ItemCount = 4;

    /// <summary>The recapturing player's id, −1 for none; only captures fill it.</summary>
    public int RecapturePlayerId = -1;

    public float CaptureDurationLeft;
    public int CurrentEra;
    public OutpostState OutpostState;

    public OutpostNetworkData() { }

    public OutpostNetworkData(OutpostNetworkData other) : base(other)
    {
        RecapturePlayerId = other.RecapturePlayerId;
        CaptureDurationLeft = other.CaptureDurationLeft;
        CurrentEra = other.CurrentEra;
        OutpostState = other.OutpostState;
    }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Int32(nameof(RecapturePlayerId), ref RecapturePlayerId);
        v.Float(nameof(CaptureDurationLeft), ref CaptureDurationLeft);
        v.Int32(nameof(CurrentEra), ref CurrentEra);
        v.Enum(nameof(OutpostState), ref OutpostState);
    }

    public bool Compare(OutpostNetworkData other) =>
        base.Compare(other)
        && RecapturePlayerId == other.RecapturePlayerId
        && FloatsAgree(CaptureDurationLeft, other.CaptureDurationLeft)
        && CurrentEra == other.CurrentEra
        && OutpostState == other.OutpostState;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteInt32(data, ref index, RecapturePlayerId);
        ObjectArray.WriteRoundedFloat(data, ref index, CaptureDurationLeft);
        ObjectArray.WriteInt32(data, ref index, CurrentEra);
        ObjectArray.WriteEnum(data, ref index, OutpostState);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        RecapturePlayerId = ObjectArray.ReadInt32(data, ref index);
        CaptureDurationLeft = ObjectArray.ReadFloat(data, ref index);
        CurrentEra = ObjectArray.ReadInt32(data, ref index);
        OutpostState = ObjectArray.ReadEnum<OutpostState>(data, ref index);
    }

    public override string ToString() =>
        string.Concat(
            base.ToString(),
            " RecapturePlayer:", Text(RecapturePlayerId), " ",
            "CaptureDurationLeft:", Text(CaptureDurationLeft), " ",
            "CurrentEra:", Text(CurrentEra), " ",
            "OutpostState:", OutpostState.ToString());
}
