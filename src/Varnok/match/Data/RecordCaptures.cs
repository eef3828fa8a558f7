using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Brokmoor.Varnok.Multiplayer.Data;

// Capture constructors: a whole record of the leaf class from a live object, with the values the live object
// keeps outside its record (owner, attack flag, knockback, card kinds, references) filled in.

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
        var live = source.DamageableNetworkData;
        Health = live.Health;
        AttackCooldownLeft = live.AttackCooldownLeft;
        UpgradeDurationLeft = live.UpgradeDurationLeft;
        AlreadyAttacked = source.Attack.AlreadyAttacked;
    }
}

public partial class BuildingNetworkData
{
    public BuildingNetworkData(Building source) : base(source)
    {
        var live = source.BuildingNetworkData;
        SpawnCooldownLeft = live.SpawnCooldownLeft;
        SpawnStateDuration = live.SpawnStateDuration;
        DeactivationLeft = live.DeactivationLeft;
        PreviousDeactivationLeft = live.PreviousDeactivationLeft;
        WasDeactivatedCurrentFrame = live.WasDeactivatedCurrentFrame;
        ArchetypeId = source.ArchetypeBuildingConfig.Id;
    }
}

public partial class UnitNetworkData
{
    public UnitNetworkData(Unit source) : base(source)
    {
        CurrentSpeed = source.UnitNetworkData.CurrentSpeed;
        var knockback = source.Knockback;
        if (knockback.KnockbackLeft > 0f)
        {
            KnobackLeft = knockback.KnockbackLeft;
            CurrentKnockback = knockback.CurrentKnockback;
            IsCritical = knockback.IsCritical;
        }
        else
        {
            KnobackLeft = 0f;
            CurrentKnockback = 0f;
            IsCritical = false;
        }
        ArchetypeId = source.ArchetypeUnitConfig.Id;
    }
}

public partial class TownNetworkData
{
    public TownNetworkData(Town source) : base(source)
    {
        SpawningDuration = source.TownNetworkData.SpawningDuration;
        CaptureZones(source);
    }
}

public partial class OutpostNetworkData
{
    public OutpostNetworkData(Outpost source) : base(source)
    {
        var live = source.OutpostNetworkData;
        RecapturePlayerId = source.RecapturePlayer?.Id ?? -1;
        CaptureDurationLeft = live.CaptureDurationLeft;
        CurrentEra = live.CurrentEra;
        OutpostState = live.OutpostState;
    }
}

public partial class ProjectileNetworkData
{
    public ProjectileNetworkData(Projectile source) : base(source)
    {
        var live = source.ProjectileNetworkData;
        CurrentRotation = live.CurrentRotation;
        LastAngle = live.LastAngle;
        InitialDistance = live.InitialDistance;
        InitialAngle = live.InitialAngle;
        DistanceLeft = live.DistanceLeft;
        DistanceTraveled = live.DistanceTraveled;
        HomingTargetSpawnId = source.HomingTarget.SpawnId;
        SourceSpawnId = source.Source.SpawnId;
    }
}

public partial class SpellNetworkData
{
    public SpellNetworkData(Spell source) : base(source)
    {
        CurrentSpawnDuration = source.SpellNetworkData.CurrentSpawnDuration;
        ArchetypeId = source.ArchetypeSpellConfig.Id;
    }
}

public partial class VarnokPlayerNetworkData
{
    public VarnokPlayerNetworkData(VarnokPlayer source) : this(source.NetworkData)
    {
    }
}
