namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a building: training cooldown, spawning time, deactivation timers.</summary>
public partial class BuildingNetworkData : DamageableGameplayObjectNetworkData
{
    public new const int ItemCount = 6;

    public float SpawnCooldownLeft;
    public float SpawnStateDuration;
    public float DeactivationLeft;
    public float PreviousDeactivationLeft;
    public bool WasDeactivatedCurrentFrame;

    /// <summary>Id of the building's card kind; only captures fill it.</summary>
    public string? ArchetypeId;

    public BuildingNetworkData() { }

    public BuildingNetworkData(BuildingNetworkData other) : base(other) { }

    /// <summary>The card kind is on the wire and compared but not printed.</summary>
    public override void Visit(IRecordVisitor v)
    {
        base.Visit(v);
        v.Float(nameof(SpawnCooldownLeft), ref SpawnCooldownLeft);
        v.Float(nameof(SpawnStateDuration), ref SpawnStateDuration);
        v.Float(nameof(DeactivationLeft), ref DeactivationLeft);
        v.Float(nameof(PreviousDeactivationLeft), ref PreviousDeactivationLeft);
        v.Bool(nameof(WasDeactivatedCurrentFrame), ref WasDeactivatedCurrentFrame);
        v.String(nameof(ArchetypeId), ref ArchetypeId, FieldUse.Wire | FieldUse.Compare | FieldUse.Copy);
    }
}
