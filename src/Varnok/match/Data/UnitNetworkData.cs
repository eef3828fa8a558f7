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

    public UnitNetworkData(UnitNetworkData other) : base(other)
    {
        CurrentSpeed = other.CurrentSpeed;
        KnobackLeft = other.KnobackLeft;
        CurrentKnockback = other.CurrentKnockback;
        IsCritical = other.IsCritical;
        ArchetypeId = other.ArchetypeId;
    }

    /// <summary>
    /// The text names the kind right after the speed, before the knockback; on the wire it comes last, after the
    /// knockback pair that is written only while the written <see cref="KnobackLeft"/> is above 0.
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

    public bool Compare(UnitNetworkData other) =>
        base.Compare(other)
        && FloatsAgree(CurrentSpeed, other.CurrentSpeed)
        && FloatsAgree(KnobackLeft, other.KnobackLeft)
        && FloatsAgree(CurrentKnockback, other.CurrentKnockback)
        && IsCritical == other.IsCritical
        && string.Equals(ArchetypeId, other.ArchetypeId, System.StringComparison.Ordinal);

    /// <summary>Whether the knockback pair is written: decided on the rounded value, as the reader decides on it.</summary>
    private bool WritesKnockback => ObjectArray.RoundFloat(KnobackLeft) > 0.0;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        bool withKnockback = WritesKnockback;
        var data = base.Serialize(size + (withKnockback ? ItemCount : ItemCount - 2), ref index);
        ObjectArray.WriteRoundedFloat(data, ref index, CurrentSpeed);
        ObjectArray.WriteRoundedFloat(data, ref index, KnobackLeft);
        if (withKnockback)
        {
            ObjectArray.WriteRoundedFloat(data, ref index, CurrentKnockback);
            ObjectArray.WriteBool(data, ref index, IsCritical);
        }
        ObjectArray.WriteString(data, ref index, ArchetypeId);
        return data;
    }

    public override void Deserialize(ObjectItem[] data, ref int index)
    {
        base.Deserialize(data, ref index);
        CurrentSpeed = ObjectArray.ReadFloat(data, ref index);
        KnobackLeft = ObjectArray.ReadFloat(data, ref index);
        if (KnobackLeft > 0f)
        {
            CurrentKnockback = ObjectArray.ReadFloat(data, ref index);
            IsCritical = ObjectArray.ReadBool(data, ref index);
        }
        ArchetypeId = ObjectArray.ReadString(data, ref index);
    }

    public override string ToString() =>
        string.Concat(
            base.ToString(),
            " CurrentSpeed:", Text(CurrentSpeed), " ",
            "ArchetypeId:", ArchetypeId, " ",
            "KnobackLeft:", Text(KnobackLeft), " ",
            "CurrentKnockback:", Text(CurrentKnockback), " ",
            "IsCritical:", Text(IsCritical));
}
