using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>The missile of a ranged attacker, flying from its source at a target it homes on.</summary>
public partial class Projectile : GameplayObject
{
    public ProjectileConfig Config { get; }

    public ProjectileNetworkData ProjectileNetworkData { get; }

    public DamageableGameplayObject HomingTarget { get; }

    public DamageableGameplayObject Source { get; }

    public Projectile(MatchContext context, VarnokPlayer? owner, DamageableGameplayObject source, ProjectileConfig config, float angle, Orientation orientation,
        int spawnId, DamageableGameplayObject homingTarget)
        : base(context, owner, config, angle, orientation, config.TrajectoryStartHeight, spawnId, new ProjectileNetworkData())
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

    public Projectile(MatchContext context, VarnokPlayer? owner, ProjectileConfig config, ProjectileNetworkData data, DamageableGameplayObject source,
        DamageableGameplayObject target)
        : base(context, owner, config, data)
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

    /// <summary>
    /// One step of flight. Re-aims while homing is on (by <see cref="ProjectileConfig.HomingAbilityFactor"/>: 1 fully
    /// at the target, 0 never), then either reports the flight over (true: at height 0 and despawning) or flies
    /// on by at most <see cref="Speed"/> × the step along its orientation and returns false.
    /// The flight is over when the distance flown reaches the target's distance from the launch angle. A projectile
    /// that can get no further (nothing left to fly after the re-aim, as when homing is off and the target has
    /// walked on, or a step too small to change its angle) lands where it is, at its last aim point, rather than
    /// hanging in the air for ever.
    /// </summary>
    public bool Move()
    {
        float totalDistance = TotalDistance;
        if (totalDistance <= InitialDistance)
            DistanceLeft = Lerp(DistanceLeft, CurrentDistance, Config.HomingAbilityFactor);

        DistanceTraveled = Distance(InitialAngle, Angle);
        float step = Math.Min(DistanceLeft, Speed * Context.DeltaTime);

        if (DistanceTraveled >= totalDistance || DistanceLeft <= 0f) return Land();

        DistanceLeft -= step;
        LastAngle = Angle;
        Move(Orientation == Orientation.CW ? -step : step);
        if (step > 0f && Angle == LastAngle) return Land();
        RefreshCurrentHeightAndRotation();
        return false;
    }

    /// <summary>Ends the flight on the ground where the projectile is.</summary>
    private bool Land()
    {
        Y = 0f;
        CurrentState = State.DESPAWNING;
        return true;
    }

    /// <summary>
    /// Places the projectile on its arc by the share of the way flown: rotation from the start to the end rotation,
    /// height on a parabola that peaks <see cref="ProjectileConfig.TrajectoryMaxHeight"/> above the straight line
    /// halfway and ends at the target's hit point.
    /// </summary>
    public void RefreshCurrentHeightAndRotation()
    {
        float totalDistance = TotalDistance;
        // A target at the launch angle means the whole way is flown.
        float t = totalDistance > 0f ? 1f - CurrentDistance / totalDistance : 1f;
        CurrentRotation = Lerp(Config.StartRotation, Config.EndRotation, t);
        float u = Clamp01(t);
        float endHeight = HomingTarget.Altitude + HomingTarget.HitOffsetY + Config.TrajectoryEndHeight;
        Y = CalcParabolaHeight(Config.TrajectoryStartHeight, endHeight, Config.TrajectoryMaxHeight, u);
    }

    /// <summary>The projectile has struck something: it despawns.</summary>
    public void HandleHit() => CurrentState = State.DESPAWNING;

    /// <summary>Height at share <paramref name="t"/> of a parabola from startH to endH peaking maxH above the line.</summary>
    public static float CalcParabolaHeight(float startH, float endH, float maxH, float t) =>
        -4f * maxH * t * t + 4f * maxH * t + Lerp(startH, endH, t);

    /// <summary>a + (b − a) × t with t clamped to [0, 1].</summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    private static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
}
