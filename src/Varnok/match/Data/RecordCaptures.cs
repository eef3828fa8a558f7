using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

// Capture constructors: a whole record of the leaf class from a live object. The live object's one record is copied
// through the field list; then each level fills the fields the live object keeps outside its record (owner, attack
// flag, knockback, card kinds, zones, references).

public partial class GameplayObjectNetworkData
{
    public GameplayObjectNetworkData(GameplayObject source) : this(source.NetworkData)
    {
        OwnerId = source.Owner?.Id ?? -1;
    }
}

public partial class DamageableGameplayObjectNetworkData
{
    public DamageableGameplayObjectNetworkData(DamageableGameplayObject source) : base(source)
    {
        AlreadyAttacked = source.Attack.AlreadyAttacked;
    }
}

public partial class BuildingNetworkData
{
    public BuildingNetworkData(Building source) : base(source)
    {
        ArchetypeId = source.ArchetypeBuildingConfig.Id;
    }
}

public partial class UnitNetworkData
{
    /// <summary>The knockback fields come from the unit's push while it is in knockback, else 0, 0 and false.</summary>
    public UnitNetworkData(Unit source) : base(source)
    {
        var knockback = source.Knockback;
        bool pushed = knockback.KnockbackLeft > 0f;
        KnobackLeft = pushed ? knockback.KnockbackLeft : 0f;
        CurrentKnockback = pushed ? knockback.CurrentKnockback : 0f;
        IsCritical = pushed && knockback.IsCritical;
        ArchetypeId = source.ArchetypeUnitConfig.Id;
    }
}

public partial class TownNetworkData
{
    public TownNetworkData(Town source) : base(source)
    {
        CaptureZones(source);
    }
}

public partial class OutpostNetworkData
{
    public OutpostNetworkData(Outpost source) : base(source)
    {
        RecapturePlayerId = source.RecapturePlayer?.Id ?? -1;
    }
}

public partial class ProjectileNetworkData
{
    public ProjectileNetworkData(Projectile source) : base(source)
    {
        HomingTargetSpawnId = source.HomingTarget.SpawnId;
        SourceSpawnId = source.Source.SpawnId;
    }
}

public partial class SpellNetworkData
{
    public SpellNetworkData(Spell source) : base(source)
    {
        ArchetypeId = source.ArchetypeSpellConfig.Id;
    }
}

public partial class VarnokPlayerNetworkData
{
    public VarnokPlayerNetworkData(VarnokPlayer source) : this(source.NetworkData)
    {
    }
}
