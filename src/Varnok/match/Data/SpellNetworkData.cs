namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a spell: the time before it acts and, in captures, its card kind.</summary>
public partial class SpellNetworkData : GameplayObjectNetworkData
{
    public new const int ItemCount = 2;

    public float CurrentSpawnDuration;

    /// <summary>Id of the spell's card kind; only captures fill it.</summary>
    public string? ArchetypeId;

    public SpellNetworkData() { }

    public SpellNetworkData(SpellNetworkData other) : base(other) { }

    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(CurrentSpawnDuration), ref CurrentSpawnDuration);
        v.String(nameof(ArchetypeId), ref ArchetypeId);
    }
}
