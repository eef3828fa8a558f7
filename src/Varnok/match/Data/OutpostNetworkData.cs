using Brokmoor.Varnok.Gameplay;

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

    public OutpostNetworkData(OutpostNetworkData other) : base(other) { }

    /// <summary>The text names the recapturing player's id "RecapturePlayer".</summary>
    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Int32(nameof(RecapturePlayerId), ref RecapturePlayerId, FieldUse.Wire | FieldUse.Compare | FieldUse.Copy);
        v.Int32("RecapturePlayer", ref RecapturePlayerId, FieldUse.Text);
        v.Float(nameof(CaptureDurationLeft), ref CaptureDurationLeft);
        v.Int32(nameof(CurrentEra), ref CurrentEra);
        v.Enum(nameof(OutpostState), ref OutpostState);
    }
}
