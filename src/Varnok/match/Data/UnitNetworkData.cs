namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// The record of a unit: its speed and, in captures, its running knockback. The knockback pair is written only when
/// the written <see cref="KnobackLeft"/> is above 0, so a record takes 17 items in knockback and 15 otherwise.
/// </summary>
public partial class UnitNetworkData : DamageableGameplayObjectNetworkData
{
    /// <summary>Items written by this level in knockback; two fewer otherwise.</summary>
    public new const int ItemCount = 5;

    public float CurrentSpeed;
    public float KnobackLeft;
    public float CurrentKnockback;
    public bool IsCritical;

    /// <summary>Id of the unit's card kind; only captures fill it.</summary>
    public string? ArchetypeId;

    public UnitNetworkData() { }

    public UnitNetworkData(UnitNetworkData other) : base(other) { }

    /// <summary>
    /// The text names the kind right after the speed, before the knockback; on the wire it comes last, after the
    /// knockback pair, which is written only while the written <see cref="KnobackLeft"/> is above 0 and read only
    /// when the value read is.
    /// </summary>
    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(CurrentSpeed), ref CurrentSpeed);
        v.String(nameof(ArchetypeId), ref ArchetypeId, FieldUse.Text);
        v.Float(nameof(KnobackLeft), ref KnobackLeft);
        if (v.Optional(KnobackLeft))
        {
            v.Float(nameof(CurrentKnockback), ref CurrentKnockback);
            v.Bool(nameof(IsCritical), ref IsCritical);
        }
        v.String(nameof(ArchetypeId), ref ArchetypeId, FieldUse.Wire | FieldUse.Compare | FieldUse.Copy);
    }
}
