using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>The missile of a ranged attacker, flying from its source at a target it homes on.</summary>
public class Projectile : GameplayObject
{
    public ProjectileConfig Config { get; }

    public ProjectileNetworkData ProjectileNetworkData { get; }

    public DamageableGameplayObject HomingTarget { get; }

    public DamageableGameplayObject Source { get; }

    public Projectile(VarnokPlayer? owner, DamageableGameplayObject source, ProjectileConfig config, float angle, Orientation orientation,
        int spawnId, DamageableGameplayObject homingTarget)
        : base(owner, config, angle, orientation, config.TrajectoryStartHeight, spawnId, new ProjectileNetworkData())
    {
        ProjectileNetworkData = (ProjectileNetworkData)NetworkData;
        Source = source;
        Config = config;
        CurrentState = State.SPAWNING;
        LastAngle = angle;
        CurrentRotation = config.StartRotation;
        HomingTarget = homingTarget;
        // Taken while the launch angle is still 0: the directed distance from angle 0 to the target.
        InitialDistance = TotalDistance;
        DistanceLeft = CurrentDistance;
        InitialAngle = angle;
    }

    public Projectile(VarnokPlayer? owner, ProjectileConfig config, ProjectileNetworkData data, DamageableGameplayObject source,
        DamageableGameplayObject target)
        : base(owner, config, data)
    {
        Config = config;
        Source = source;
        HomingTarget = target;
        ProjectileNetworkData = data;
    }

    public float CurrentRotation
    {
        get => ProjectileNetworkData.CurrentRotation;
        set => ProjectileNetworkData.CurrentRotation = value;
    }

    public float LastAngle
    {
        get => ProjectileNetworkData.LastAngle;
        set => ProjectileNetworkData.LastAngle = value;
    }

    public float InitialDistance
    {
        get => ProjectileNetworkData.InitialDistance;
        set => ProjectileNetworkData.InitialDistance = value;
    }

    public float InitialAngle
    {
        get => ProjectileNetworkData.InitialAngle;
        set => ProjectileNetworkData.InitialAngle = value;
    }

    public float DistanceLeft
    {
        get => ProjectileNetworkData.DistanceLeft;
        set => ProjectileNetworkData.DistanceLeft = value;
    }

    public float DistanceTraveled
    {
        get => ProjectileNetworkData.DistanceTraveled;
        set => ProjectileNetworkData.DistanceTraveled = value;
    }

    public float Speed => Config.Speed;

    public float AreaOfDamageRange => Config.AreaOfDamageRange;

    public bool ContinuousDamageDetection => Config.ContinuousDamageDetection;

    /// <summary>The source's live attack, so a source upgraded in flight lends its new attack.</summary>
    public Attack Attack => Source.Attack;

    public float CurrentDistance => DistanceInDirection(Angle, HomingTarget.Angle, Orientation);

    public float TotalDistance => DistanceInDirection(InitialAngle, HomingTarget.Angle, Orientation);
}
