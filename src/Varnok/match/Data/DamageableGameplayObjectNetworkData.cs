using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of an object with health: health, attack cooldown, upgrade time.</summary>
public partial class DamageableGameplayObjectNetworkData : GameplayObjectNetworkData
{
    public new const int ItemCount = 4;

    public float Health;
    public float AttackCooldownLeft;
    public float UpgradeDurationLeft;

    /// <summary>The attack has struck at least once. The live value is on the object's attack; captures copy it.</summary>
    public bool AlreadyAttacked;

    public DamageableGameplayObjectNetworkData() { }

    public DamageableGameplayObjectNetworkData(DamageableGameplayObjectNetworkData other) : base(other)
    {
        Health = other.Health;
        AttackCooldownLeft = other.AttackCooldownLeft;
        UpgradeDurationLeft = other.UpgradeDurationLeft;
        AlreadyAttacked = other.AlreadyAttacked;
    }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(Health), ref Health);
        v.Float(nameof(AttackCooldownLeft), ref AttackCooldownLeft);
        v.Float(nameof(UpgradeDurationLeft), ref UpgradeDurationLeft);
        v.Bool(nameof(AlreadyAttacked), ref AlreadyAttacked);
    }

    public bool Compare(DamageableGameplayObjectNetworkData other) =>
        base.Compare(other)
        && FloatsAgree(Health, other.Health)
        && FloatsAgree(AttackCooldownLeft, other.AttackCooldownLeft)
        && FloatsAgree(UpgradeDurationLeft, other.UpgradeDurationLeft)
        && AlreadyAttacked == other.AlreadyAttacked;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + ItemCount, ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, Health);
        ObjectArray.WriteRoundedFloat(data, ref index, AttackCooldownLeft);
        ObjectArray.WriteRoundedFloat(data, ref index, UpgradeDurationLeft);
        ObjectArray.WriteBool(data, ref index, AlreadyAttacked);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        Health = ObjectArray.ReadFloat(data, ref index);
        AttackCooldownLeft = ObjectArray.ReadFloat(data, ref index);
        UpgradeDurationLeft = ObjectArray.ReadFloat(data, ref index);
        AlreadyAttacked = ObjectArray.ReadBool(data, ref index);
    }

    public override string ToString() =>
        string.Concat(
            base.ToString(),
            " Health:", Text(Health), " ",
            "AttackCooldownLeft:", Text(AttackCooldownLeft), " ",
            "UpgradeDurationLeft:", Text(UpgradeDurationLeft), " ",
            "AlreadyAttacked:", Text(AlreadyAttacked));
}
