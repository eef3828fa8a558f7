/*
 * Builds the sample records that the state record tests serialize, copy and compare. Records of
 * game objects are filled level by level: FillBase sets the common fields, FillDamageable adds its
 * own on top, and the public methods finish with the fields of the concrete class. The match and
 * player records stand alone and use plain initializers. Each call returns a new instance, so a
 * test may change what it gets without affecting another.
 */
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Varnok.Tests.Match.Data;

/// <summary>Records filled with values on every field, whole numbers where a branch depends on the value.</summary>
internal static class RecordFixtures
{
    private static void FillBase(GameplayObjectNetworkData r, int spawnId)
    {
        r.SpawnId = spawnId;
        r.OwnerId = 2;
        r.ConfigId = "soldier_era1";
        // Rounds to 360 on the wire and is not wrapped to 0; the shift of 0.0004 stays inside the
        // comparison tolerance.
        r.Angle = 359.9996f;
        r.Y = 0.3333333f;
        r.TargetAngle = 12.3456f;
        r.Orientation = Orientation.CW;
        r.CurrentState = GameplayObject.State.KNOCKBACK;
    }

    private static void FillDamageable(DamageableGameplayObjectNetworkData r, int spawnId)
    {
        FillBase(r, spawnId);
        r.Health = 9999.9f;
        r.AttackCooldownLeft = 0.0333f;
        // An exact tie at the third decimal: it is written as 1.062, a shift of 0.0005 that must
        // still compare as equal.
        r.UpgradeDurationLeft = 1.0625f;
        r.AlreadyAttacked = true;
    }

    public static BuildingNetworkData Building()
    {
        var r = new BuildingNetworkData();
        FillDamageable(r, 11);
        r.SpawnCooldownLeft = 4.9667f;
        r.SpawnStateDuration = -0.0333f;
        r.DeactivationLeft = 2.5f;
        r.PreviousDeactivationLeft = 2.5333f;
        r.WasDeactivatedCurrentFrame = true;
        r.ArchetypeId = "farm";
        return r;
    }

    public static UnitNetworkData Unit(bool inKnockback)
    {
        var r = new UnitNetworkData();
        FillDamageable(r, 12);
        r.CurrentSpeed = 3.2f;
        // A positive KnobackLeft makes the unit write CurrentKnockback and IsCritical as well, 17
        // items in all. Left at 0, the pair is omitted and 15 items remain.
        if (inKnockback)
        {
            r.KnobackLeft = 2f;
            r.CurrentKnockback = 2.75f;
            r.IsCritical = true;
        }
        r.ArchetypeId = "soldier";
        return r;
    }

    public static TownNetworkData Town(bool withMaps)
    {
        var r = new TownNetworkData();
        FillDamageable(r, 3);
        r.SpawningDuration = 0.4667f;
        // Without maps the three fields stay null. They are then written as Null items, so the
        // array length does not change.
        if (!withMaps) return r;
        r.DefenseZoneIds = new IntKeyedMap<int[]>();
        // CW is 1 and CCW is 0, so adding CW first gives a key order that sorting would change.
        // TownMapsSurviveInOrder depends on this.
        r.DefenseZoneIds.Add((int)Orientation.CW, new[] { 0, 17 });
        // An empty array under a present key must come back as an empty array, not as a missing
        // entry.
        r.DefenseZoneIds.Add((int)Orientation.CCW, new int[0]);
        r.EconomyZoneIds = new IntKeyedMap<int[]>();
        r.EconomyZoneIds.Add((int)Orientation.CW, new[] { 20 });
        r.EconomyZoneIds.Add((int)Orientation.CCW, new[] { 21, 22 });
        r.ResidentialZoneIds = new IntKeyedMap<IntKeyedMap<int[]>>();
        var cw = new IntKeyedMap<int[]>();
        cw.Add(0, new[] { 30, 31 });
        cw.Add(1, new[] { 32 });
        r.ResidentialZoneIds.Add((int)Orientation.CW, cw);
        r.ResidentialZoneIds.Add((int)Orientation.CCW, new IntKeyedMap<int[]>());
        return r;
    }

    public static OutpostNetworkData Outpost()
    {
        var r = new OutpostNetworkData();
        FillBase(r, 7);
        // Replaces the state that FillBase has just set, so this line must come after that call.
        r.CurrentState = GameplayObject.State.UNITIALIZED;
        r.RecapturePlayerId = 1;
        r.CaptureDurationLeft = 0.75f;
        r.CurrentEra = 3;
        r.OutpostState = OutpostState.Recapturing;
        return r;
    }

    public static ProjectileNetworkData Projectile()
    {
        var r = new ProjectileNetworkData();
        FillBase(r, 40);
        r.CurrentRotation = -45.5f;
        r.LastAngle = 355.1f;
        r.InitialDistance = 5f;
        r.InitialAngle = 355f;
        r.DistanceLeft = 4.9f;
        r.DistanceTraveled = 0.1f;
        // 12 and 11 are the spawn ids that Unit and Building use here.
        r.HomingTargetSpawnId = 12;
        r.SourceSpawnId = 11;
        return r;
    }

    public static SpellNetworkData Spell()
    {
        var r = new SpellNetworkData();
        FillBase(r, 50);
        r.CurrentSpawnDuration = 0.1f;
        r.ArchetypeId = "fireball";
        return r;
    }

    public static GameplayNetworkData Match() => new()
    {
        EconomyTickDelay = 1.9667f,
        OffensiveTickDelay = 0.0333f,
        LoadingDelay = 0f,
        IntroDelay = 3.25f,
        GameplayDuration = 123.4567f,
        UniqueSpawnId = 51,
        CurrentState = GameState.Gameplay,
    };

    /// <summary>
    /// Id is written to the wire but takes no part in Compare. Coins goes out as 1000, only 0.0001
    /// away from the value here.
    /// </summary>
    public static VarnokPlayerNetworkData Player() => new()
    {
        Id = 3,
        Era = 2,
        Coins = 999.9999f,
        UpgradeTimeLeft = 1.5f,
        TotalUpgradeTime = 10f,
        ReshuffleCooldownLeft = 0.0333f,
        TotalReshuffleTime = 10f,
        EraUpgradeCost = 350f,
        IsOnReshuffleCooldown = true,
        IsUpgrading = true,
    };
}
