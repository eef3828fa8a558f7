/*
 * Exercises a projectile's flight around a circle of degrees that wraps at 360: stepping, homing,
 * arc height, hit detection, landing and restoring. Step sets the tick length, Launch builds a
 * projectile for player A, and Move is called until it returns true, which means the flight is
 * over. A speed of 50 with a tick of 0.1 gives 5 degrees per call, and many expected angles follow
 * from that. Hit detection needs a Move first, because it looks at the arc covered by the last
 * step. Strike and Explode then report their outcome through callbacks that the tests record.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class ProjectileFlightTests : OutpostsTest
{
    /// <summary>
    /// Without a shooter argument a new one is made for player A at the launch angle. Tests that
    /// compare or change the shooter's attack pass their own instead.
    /// </summary>
    private Projectile Launch(ProjectileConfig config, float angle, Orientation orientation, DamageableGameplayObject target,
        Building? shooter = null) =>
        new(Context, A, shooter ?? NewShooter(A, angle), config, angle, orientation, 7, target);

    /// <summary>Flies until the flight is over; the angles after each call that kept flying.</summary>
    private static List<float> Fly(Projectile projectile, int maxCalls = 100)
    {
        // The call that returns true adds nothing to the list, so the count is the number of calls
        // that kept flying and the landing angle is read from the projectile itself.
        var angles = new List<float>();
        for (int i = 0; i < maxCalls; i++)
        {
            if (projectile.Move()) return angles;
            angles.Add(projectile.Angle);
        }
        // The limit turns a projectile that never lands into a failed test instead of an endless
        // loop.
        Assert.Fail("The projectile was still flying after " + maxCalls + " steps");
        return angles;
    }

    /// <summary>
    /// Each launch is 10 degrees from its target, so two steps of 5 cover it: 100, 105, 110. The
    /// two rows that cross zero go 355, 0, 5 and back, and must give the same step count.
    /// </summary>
    [Theory]
    [InlineData(100f, Orientation.CCW, 110f, 105f, 110f)]
    [InlineData(110f, Orientation.CW, 100f, 105f, 100f)]
    [InlineData(355f, Orientation.CCW, 5f, 0f, 5f)] // homing is off from the start: it flies its 10 degrees
    [InlineData(5f, Orientation.CW, 355f, 0f, 355f)]
    public void AStandingTargetIsReachedInSpeedSizedStepsAndTheArrivalIsReportedOnTheNextCall(float launch,
        Orientation orientation, float targetAngle, float first, float second)
    {
        Step(0.1f);
        var projectile = Launch(Arrow(speed: 50f), launch, orientation, NewUnit(B, targetAngle));

        var angles = Fly(projectile);

        // The step that reaches the target still returns false. Only the third call, which has no
        // distance left, returns true, hence two recorded angles.
        Assert.Equal(2, angles.Count);
        Assert.Equal(first, angles[0], 3);
        Assert.Equal(second, angles[1], 3);
        // The distance is measured along the flight path, so it is 10 in the rows that cross zero
        // too, where the plain difference of the angles would be 350.
        Assert.Equal(10f, projectile.DistanceTraveled, 3);
        Assert.Equal(0f, projectile.Y);
        Assert.Equal(State.DESPAWNING, projectile.CurrentState);
        Assert.False(projectile.IsAlive);
    }

    // The target steps from 110 to a new angle after the first step of a launch from 100 CCW.
    [Theory]
    [InlineData(1f, 120f, 120f, 3)] // re-aims fully and follows
    [InlineData(1f, 106f, 106f, 1)]
    [InlineData(0.5f, 106f, 108f, 1)] // half way between its aim and the target: it overshoots by 2
    [InlineData(0f, 106f, 110f, 1)] // never re-aims: flies its first aim and passes the target
    [InlineData(0f, 120f, 110f, 1)] // never re-aims: lands at its first aim point
    public void TheHomingFactorDecidesHowFarTheProjectileFollows(float homing, float movedTo, float landing, int flyingCalls)
    {
        // One step brings the projectile to 105 with its aim at 110, then the target moves. The
        // new aim is the old one plus the homing factor times the gap: with 0.5 and a target at
        // 106 it is 110 - 0.5 * 4 = 108. With 1 and a target at 120 the projectile needs 110, 115
        // and 120, which are three flying calls.
        Step(0.1f);
        var target = NewUnit(B, 110f);
        var projectile = Launch(Arrow(speed: 50f, homing: homing), 100f, Orientation.CCW, target);
        // This first step is taken outside Fly, so flyingCalls does not include it.
        Assert.False(projectile.Move());
        target.Angle = movedTo;

        var angles = Fly(projectile);

        Assert.Equal(flyingCalls, angles.Count);
        // A last step shorter than 5 degrees ends exactly on the aim point, as from 105 to 106 or
        // 108, instead of running past it.
        Assert.Equal(landing, projectile.Angle, 3);
        Assert.Equal(0f, projectile.Y);
        Assert.Equal(State.DESPAWNING, projectile.CurrentState);
    }

    [Fact]
    public void AProjectileWhoseHomingSwitchedOffLandsAtItsLastAimPointAndHitsNoLaterPasserBy()
    {
        Step(0.1f);
        var target = NewUnit(B, 5f);
        var projectile = Launch(Arrow(speed: 50f, homing: 1f, continuous: true), 355f, Orientation.CCW, target);
        // The launch from 355 to 5 crosses zero and meets this condition from the start. The
        // homing factor is 1, so without this check the ignored target move below would look like
        // a contradiction.
        Assert.True(projectile.TotalDistance > projectile.InitialDistance);
        Assert.False(projectile.Move());
        // With homing at work the projectile would follow to 20. It has to stay on its first aim
        // point, 5, which the next step reaches from 0.
        target.Angle = 20f;

        Assert.False(projectile.Move());
        Assert.Equal(5f, projectile.Angle, 3);
        Assert.Equal(0f, projectile.DistanceLeft, 3);
        // No distance is left, so this call only reports the landing and the angle stays at 5.
        Assert.True(projectile.Move());
        Assert.Equal(5f, projectile.Angle, 3);
        Assert.Equal(State.DESPAWNING, projectile.CurrentState);

        // The newcomer stands exactly on the landing point and continuous detection is on, so the
        // null result comes from the flight being over.
        NewUnit(C, 5f);
        Assert.Null(projectile.FindContinuousHit(Towns, Units));
    }

    /// <summary>
    /// A factor below 1 closes only a part of the gap between aim and target, so the aim can stay a
    /// sliver behind a target that has stopped. The flight must end all the same.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void AProjectileTrailingATargetThatStoppedLandsInsteadOfHoveringAHairShort(float homing)
    {
        Step(1f / 30f);
        var target = NewUnit(B, 110f);
        var projectile = Launch(Arrow(speed: 18f, homing: homing, area: 3f), 100f, Orientation.CCW, target);
        bool over = false;
        // A step is 18 / 30 = 0.6 degrees, so 200 calls could cover 120 degrees. Running out of
        // calls therefore means hovering, not a long way to go.
        for (int i = 0; i < 200 && !over; i++)
        {
            // The target moves before the projectile in the same round and stands still from the
            // 31st round on.
            if (i < 30) target.Move(2f / 30f);
            over = projectile.Move();
        }

        Assert.True(over);
        // The range starts at 0, so the projectile may land up to 0.001 degrees behind the target
        // but not beyond it.
        Assert.InRange(target.Angle - projectile.Angle, 0f, 0.001f);
        Assert.Equal(0f, projectile.Y);
    }

    [Fact]
    public void ATickWithoutTimeNeitherMovesNorLands()
    {
        // A tick of zero length gives a step of zero degrees, which must not be mistaken for
        // having arrived.
        Step(0f);
        var projectile = Launch(Arrow(), 100f, Orientation.CCW, NewUnit(B, 110f));
        Assert.False(projectile.Move());
        Assert.Equal(100f, projectile.Angle);
        Assert.True(projectile.IsAlive);
    }

    /// <summary>
    /// The height is the straight line from start to end plus 4 * max * t * (1 - t). For max 2 and
    /// t 0.5 that is 1 + 2 = 3, and for max 0 only the line remains: 1 + 2 * 0.25 = 1.5. The rows
    /// list max first, while the method takes start and end before it.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 0.5f, 3f)]
    [InlineData(2f, 1f, 1f, 0f, 1f)]
    [InlineData(2f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 3f, 0.25f, 1.5f)]
    [InlineData(1f, 0f, 0f, 0.25f, 0.75f)]
    public void TheArcIsAParabolaAboveTheLineFromStartToEnd(float max, float start, float end, float t, float height) =>
        Assert.Equal(height, Projectile.CalcParabolaHeight(start, end, max, t), 5);

    [Fact]
    public void HalfwayTheProjectileIsAtThePeakAboveTheTargetsHitPoint()
    {
        // The first of two 5 degree steps ends halfway. The line runs from 1 to 0.5 + 0.25 + 0.25
        // = 1, so the peak is 1 + 2 = 3, and the rotation is midway between 40 and -40.
        Step(0.1f);
        var config = Arrow(speed: 50f);
        config.TrajectoryMaxHeight = 2f;
        config.TrajectoryStartHeight = 1f;
        config.TrajectoryEndHeight = 0.25f;
        config.StartRotation = 40f;
        config.EndRotation = -40f;
        var unitConfig = UnitConfig();
        unitConfig.Altitude = 0.5f;
        unitConfig.HitOffsetY = 0.25f;
        // The unit is constructed directly because its altitude and hit offset have to come from
        // the adjusted configuration.
        var target = new Unit(Context, B, unitConfig, UnitKind("soldier"), 110f, Orientation.CW, 3);
        var projectile = Launch(config, 100f, Orientation.CCW, target);
        Assert.Equal(1f, projectile.Y);
        Assert.Equal(40f, projectile.CurrentRotation);

        Assert.False(projectile.Move());

        Assert.Equal(3f, projectile.Y, 4);
        Assert.Equal(0f, projectile.CurrentRotation, 4);

        Assert.False(projectile.Move());
        Assert.Equal(1f, projectile.Y, 4); // at the target: its altitude + hit offset + end height
        Assert.Equal(-40f, projectile.CurrentRotation, 4);
    }

    /// <summary>
    /// Both rows cover the same 5 degrees, one from 358 up to 3 and the other from 3 down to 358.
    /// The low end comes first whatever the direction, so from is greater than to when the arc
    /// crosses zero.
    /// </summary>
    [Theory]
    [InlineData(Orientation.CCW, 358f, 20f)]
    [InlineData(Orientation.CW, 3f, 340f)]
    public void TheSweptArcIsTheLastStepFromItsLowEndOverZero(Orientation orientation, float launch, float targetAngle)
    {
        Step(0.1f);
        var projectile = Launch(Arrow(speed: 50f), launch, orientation, NewUnit(B, targetAngle));
        projectile.Move();

        projectile.GetSweptArc(out float from, out float to);

        Assert.Equal(358f, from, 3);
        Assert.Equal(3f, to, 3);
        Assert.True(projectile.IsSweepOverlapping(NewUnit(C, 1f)));
        Assert.False(projectile.IsSweepOverlapping(NewUnit(C, 10f)));
    }

    [Fact]
    public void ContinuousDetectionStopsAtTheFirstEnemyTownBeforeAnyUnitEvenADeadOne()
    {
        // The step covers 100 to 105. The unit at 102 is nearer to the launch than the town at
        // 104, yet the town has to be returned, and being dead does not take it out of the search.
        Step(0.1f);
        var target = NewUnit(B, 130f);
        var projectile = Launch(Arrow(speed: 50f, continuous: true), 100f, Orientation.CCW, target);
        NewTown(A, 103f, 2f); // own town: flown over
        var town = NewTown(B, 104f, 2f);
        var unit = NewUnit(C, 102f);
        Kill(town);
        Assert.False(projectile.Move());

        var hit = projectile.FindContinuousHit(Towns, Units);

        Assert.Same(town, hit);
        int formulaCalls = 0;
        // Striking the dead town uses up the projectile but deals no damage: the result is null
        // and the damage formula is not even called.
        var damage = projectile.Strike(hit!, (_, _) =>
        {
            formulaCalls++;
            return new Damage { Value = 5f };
        }, null);
        Assert.Null(damage);
        Assert.Equal(0, formulaCalls);
        Assert.Equal(State.DESPAWNING, projectile.CurrentState);
        Assert.Equal(10f, unit.Health);
        // The unit at 102 is still under the arc, but a projectile that has struck finds nothing
        // more.
        Assert.Null(projectile.FindContinuousHit(Towns, Units));
    }

    [Fact]
    public void ContinuousDetectionHitsTheFirstReachableLivingEnemyUnitWithTheSourcesCurrentAttack()
    {
        // The unit at 105.5 is created before the one at 104, so it comes first in the list. List
        // order decides among the units that qualify, not the distance from the launch.
        Step(0.1f);
        var shooter = NewShooter(A, 100f);
        var projectile = Launch(Arrow(speed: 50f, continuous: true), 100f, Orientation.CCW, NewUnit(B, 130f), shooter);
        NewUnit(A, 103f);                          // own
        Kill(NewUnit(B, 103f));                    // dead
        NewUnit(B, 104f, 2f, GameplayTag.Flying);  // out of reach of this attack
        var hit = NewUnit(C, 105.5f);              // touches the arc's end at 105
        NewUnit(B, 104f);                          // later in the list
        Assert.False(projectile.Move());
        Assert.Same(hit, projectile.FindContinuousHit(Towns, Units));

        // The shooter is upgraded while the projectile is in the air. Strike has to hand the
        // formula the attack the shooter has at that moment, so the damage is 9.
        var upgraded = BuildingConfig("tower_2");
        upgraded.Attack = 9f;
        shooter.SetConfig(upgraded);
        Attack? used = null;
        var deaths = new List<DamageableGameplayObject>();
        var damage = projectile.Strike(hit, (attack, _) =>
        {
            used = attack;
            // The damage is both deadly and carries a knockback. The unit must die and be reported
            // once, and the knockback must not start.
            return new Damage { Value = 12f, Knockback = new Knockback(3f, false), IsDeadly = true };
        }, (dead, _) => deaths.Add(dead));

        Assert.Same(shooter.Attack, used);
        Assert.Equal(9f, used!.Damage);
        Assert.Equal(12f, damage!.Value);
        Assert.Equal(State.DEAD, hit.CurrentState);
        Assert.Equal(new DamageableGameplayObject[] { hit }, deaths);
        Assert.False(hit.Knockback.IsInKnockback);
        Assert.Equal(State.DESPAWNING, projectile.CurrentState);
    }

    [Fact]
    public void AnAntiAircraftAttackReachesAFlyingUnit()
    {
        // The flying unit here matches the one passed over in the previous test. Only the
        // shooter's AntiAircraft tag makes it a valid hit.
        Step(0.1f);
        var shooter = NewShooter(A, 100f, GameplayTag.AntiAircraft);
        var projectile = Launch(Arrow(speed: 50f, continuous: true), 100f, Orientation.CCW, NewUnit(B, 130f), shooter);
        var flyer = NewUnit(B, 104f, 2f, GameplayTag.Flying);
        projectile.Move();
        Assert.Same(flyer, projectile.FindContinuousHit(Towns, Units));
    }

    [Fact]
    public void WithoutContinuousDetectionNothingIsFoundUnderTheArc()
    {
        // Both the unit at 103 and the town at 104 lie within the swept 100 to 105, so only the
        // missing continuous flag explains the null.
        Step(0.1f);
        var projectile = Launch(Arrow(speed: 50f), 100f, Orientation.CCW, NewUnit(B, 130f));
        NewUnit(B, 103f);
        NewTown(B, 104f);
        projectile.Move();
        Assert.Null(projectile.FindContinuousHit(Towns, Units));
    }

    [Fact]
    public void AnExplodingProjectileHitsItsAreaOnlyWhereItLands()
    {
        Step(0.1f);
        var shooter = NewShooter(A, 100f);
        var projectile = Launch(Arrow(speed: 50f, area: 4f), 100f, Orientation.CCW, NewUnit(B, 110f), shooter);
        var areas = new List<(VarnokPlayer Owner, Attack Attack, float Angle, float Range)>();
        // The local function records the call in place of dealing area damage, so the test sees
        // exactly what Explode passes on. The orientation is not kept.
        void Area(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation) =>
            areas.Add((owner, attack, angle, range));

        while (!projectile.Move()) Assert.False(projectile.Explode(Area));
        // Explode returns false after each call that kept flying and works only once Move has
        // returned true.
        Assert.True(projectile.Explode(Area));

        // A single entry shows that the refused calls during the flight did not reach the
        // callback.
        var (owner, attack, angle, range) = Assert.Single(areas);
        Assert.Same(A, owner);
        Assert.Same(shooter.Attack, attack);
        Assert.Equal(110f, angle, 3);
        Assert.Equal(4f, range);
        Assert.False(Launch(Arrow(), 100f, Orientation.CCW, NewUnit(B, 100f)).Explode(Area)); // no area
    }

    [Fact]
    public void ARestoredProjectileFliesOnAsTheOriginal()
    {
        Step(0.1f);
        var shooter = NewShooter(A, 100f);
        var target = NewUnit(B, 118f);
        var config = Arrow(speed: 30f, homing: 0.6f);
        var projectile = Launch(config, 100f, Orientation.CCW, target, shooter);
        // One step and a moved target put the projectile in mid-flight before the capture, so
        // progress and aim have to survive as well as the launch values.
        projectile.Move();
        target.Move(1f);

        // The record is copied once more before use, so a field missed by the copy constructor
        // would show up as a difference too.
        var restored = new Projectile(Context, A, config, new ProjectileNetworkData(new ProjectileNetworkData(projectile)), shooter, target);
        bool over = false, restoredOver = false;
        // Both projectiles chase the same target and are compared after each call, which catches a
        // drift before the landing. At 3 degrees per call, 20 calls allow 60 degrees for an
        // opening gap of 18.
        for (int i = 0; i < 20; i++)
        {
            over = projectile.Move();
            restoredOver = restored.Move();
            Assert.Equal(over, restoredOver);
            Assert.True(new ProjectileNetworkData(restored).Compare(new ProjectileNetworkData(projectile)));
            if (over) break;
        }
        Assert.True(over);
    }
}
