/*
 * Keeps a projectile's flight values and the spawn ids of its target and source, and lists them in
 * Visit, the one walk that writing, reading, comparing, copying and printing go through.
 */
namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of a projectile: its flight and, in captures, its target and source.</summary>
public partial class ProjectileNetworkData : GameplayObjectNetworkData
{
    /// <summary>
    /// Equals the number of fields this level's Visit adds; the base level's items are not in it.
    /// </summary>
    public new const int ItemCount = 8;

    public float CurrentRotation;
    public float LastAngle;
    public float InitialDistance;
    public float InitialAngle;
    public float DistanceLeft;
    public float DistanceTraveled;
    public int HomingTargetSpawnId;
    public int SourceSpawnId;

    public ProjectileNetworkData() { }

    public ProjectileNetworkData(ProjectileNetworkData other) : base(other) { }

    public override void Visit(IRecordVisitor v)
    {
        // The base fields must lead, because a copy into a base-class record takes only the
        // leading ones.
        base.Visit(v);
        v.Float(nameof(CurrentRotation), ref CurrentRotation);
        v.Float(nameof(LastAngle), ref LastAngle);
        v.Float(nameof(InitialDistance), ref InitialDistance);
        v.Float(nameof(InitialAngle), ref InitialAngle);
        v.Float(nameof(DistanceLeft), ref DistanceLeft);
        v.Float(nameof(DistanceTraveled), ref DistanceTraveled);
        v.Int32(nameof(HomingTargetSpawnId), ref HomingTargetSpawnId);
        v.Int32(nameof(SourceSpawnId), ref SourceSpawnId);
    }
}
