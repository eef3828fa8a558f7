using System.Globalization;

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
        Id = other.Id;
        Era = other.Era;
        Coins = other.Coins;
        UpgradeTimeLeft = other.UpgradeTimeLeft;
        TotalUpgradeTime = other.TotalUpgradeTime;
        ReshuffleCooldownLeft = other.ReshuffleCooldownLeft;
        TotalReshuffleTime = other.TotalReshuffleTime;
        EraUpgradeCost = other.EraUpgradeCost;
        IsOnReshuffleCooldown = other.IsOnReshuffleCooldown;
        IsUpgrading = other.IsUpgrading;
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
    public bool Compare(VarnokPlayerNetworkData other) =>
        Era == other.Era
        && GameplayObjectNetworkData.FloatsAgree(Coins, other.Coins)
        && GameplayObjectNetworkData.FloatsAgree(UpgradeTimeLeft, other.UpgradeTimeLeft)
        && GameplayObjectNetworkData.FloatsAgree(TotalUpgradeTime, other.TotalUpgradeTime)
        && GameplayObjectNetworkData.FloatsAgree(ReshuffleCooldownLeft, other.ReshuffleCooldownLeft)
        && GameplayObjectNetworkData.FloatsAgree(TotalReshuffleTime, other.TotalReshuffleTime)
        && GameplayObjectNetworkData.FloatsAgree(EraUpgradeCost, other.EraUpgradeCost)
        && IsOnReshuffleCooldown == other.IsOnReshuffleCooldown
        && IsUpgrading == other.IsUpgrading;

    /// <summary>A new array of exactly the record's 10 items in field order.</summary>
    public ObjectItem[] Serialize()
    {
        var data = new ObjectItem[ItemCount];
        int index = 0;
        ObjectArray.WriteInt32(data, ref index, Id);
        ObjectArray.WriteInt32(data, ref index, Era);
        ObjectArray.WriteRoundedFloat(data, ref index, Coins);
        ObjectArray.WriteRoundedFloat(data, ref index, UpgradeTimeLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, TotalUpgradeTime);
        ObjectArray.WriteRoundedFloat(data, ref index, ReshuffleCooldownLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, TotalReshuffleTime);
        ObjectArray.WriteRoundedFloat(data, ref index, EraUpgradeCost);
        ObjectArray.WriteBool(data, ref index, IsOnReshuffleCooldown);
        ObjectArray.WriteBool(data, ref index, IsUpgrading);
        return data;
    }

    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    public void Deserialize(ObjectItem[] data, ref int index)
    {
        Id = ObjectArray.ReadInt32(data, ref index);
        Era = ObjectArray.ReadInt32(data, ref index);
        Coins = ObjectArray.ReadFloat(data, ref index);
        UpgradeTimeLeft = ObjectArray.ReadFloat(data, ref index);
        TotalUpgradeTime = ObjectArray.ReadFloat(data, ref index);
        ReshuffleCooldownLeft = ObjectArray.ReadFloat(data, ref index);
        TotalReshuffleTime = ObjectArray.ReadFloat(data, ref index);
        EraUpgradeCost = ObjectArray.ReadFloat(data, ref index);
        IsOnReshuffleCooldown = ObjectArray.ReadBool(data, ref index);
        IsUpgrading = ObjectArray.ReadBool(data, ref index);
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Concat(new[]
        {
            "Era:", Era.ToString(c), " ",
            "Coins:", Coins.ToString(c), " ",
            "UpgradeTimeLeft:", UpgradeTimeLeft.ToString(c), " ",
            "TotalUpgradeTime:", TotalUpgradeTime.ToString(c), " ",
            "ReshuffleCooldownLeft:", ReshuffleCooldownLeft.ToString(c), " ",
            "TotalReshuffleTime:", TotalReshuffleTime.ToString(c), " ",
            "EraUpgradeCost:", EraUpgradeCost.ToString(c), " ",
            "IsOnReshuffleCooldown:", IsOnReshuffleCooldown ? "True" : "False", " ",
            "IsUpgrading:", IsUpgrading ? "True" : "False",
        });
    }
}
