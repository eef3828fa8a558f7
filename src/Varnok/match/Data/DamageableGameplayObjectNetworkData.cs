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

    public DamageableGameplayObjectNetworkData(DamageableGameplayObjectNetworkData other) : base(other) { }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(Health), ref Health);
        v.Float(nameof(AttackCooldownLeft), ref AttackCooldownLeft);
        v.Float(nameof(UpgradeDurationLeft), ref UpgradeDurationLeft);
        v.Bool(nameof(AlreadyAttacked), ref AlreadyAttacked);
    }
}
