
namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of one match player: era, coins, upgrade and reshuffle timers.</summary>
public partial class VarnokPlayerNetworkData : IStateRecord
{
    public const int ItemCount = 10;

    public int Id;
    public int Era;
    public float Coins;
    public float UpgradeTimeLeft;
    public float TotalUpgradeTime;
    public float ReshuffleCooldownLeft;
    public float TotalReshuffleTime;
    public float EraUpgradeCost;
    public bool IsOnReshuffleCooldown;
    public bool IsUpgrading;

    public VarnokPlayerNetworkData() { }

    public VarnokPlayerNetworkData(VarnokPlayerNetworkData other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        RecordFields.Copy(other, this);
    }

    /// <summary>The record's fields in wire order; the id is neither compared (snapshots pair players by it) nor printed.</summary>
    public void Visit(IRecordVisitor v)
    {
        v.Int32(nameof(Id), ref Id, FieldUse.Wire | FieldUse.Copy);
        v.Int32(nameof(Era), ref Era);
        v.Float(nameof(Coins), ref Coins);
        v.Float(nameof(UpgradeTimeLeft), ref UpgradeTimeLeft);
        v.Float(nameof(TotalUpgradeTime), ref TotalUpgradeTime);
        v.Float(nameof(ReshuffleCooldownLeft), ref ReshuffleCooldownLeft);
        v.Float(nameof(TotalReshuffleTime), ref TotalReshuffleTime);
        v.Float(nameof(EraUpgradeCost), ref EraUpgradeCost);
        v.Bool(nameof(IsOnReshuffleCooldown), ref IsOnReshuffleCooldown);
        v.Bool(nameof(IsUpgrading), ref IsUpgrading);
    }

    /// <summary>Compares every field except <see cref="Id"/>: snapshots already pair players by id.</summary>
    public bool Compare(VarnokPlayerNetworkData other) => other is not null && RecordFields.Compare(this, other);

    /// <summary>A new array of exactly the record's 10 items in field order.</summary>
    public ObjectItem[] Serialize()
    {
        var data = new ObjectItem[ItemCount];
        int index = 0;
        RecordFields.Write(this, data, ref index);
        return data;
    }

    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    public void Deserialize(ObjectItem[] data, ref int index) => RecordFields.Read(this, data, ref index);

    public override string ToString() => RecordFields.Text(this);
}
