/*
 * Checks how the projectile pass moves projectiles, chooses what they hit and takes them off the
 * list. Each test places objects by angle, calls the pass once per tick and then reads health,
 * states and recorded lines. A continuous arrow is tested against the arc of each step, while one
 * with an area acts only where it lands. A spent projectile stays listed as DESPAWNING until the
 * next call removes it, so several tests run one more tick to see that.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Rules;

/// <summary>Projectiles fly 5 degrees a tick (speed 50, step 0.1 s) unless stated otherwise.</summary>
public class ProjectilePassTests : PassTest
{
    [Fact]
    public void ADeadEnemyTownStopsAContinuousArrowWithoutDamageAndTheArrowLeavesTheListNextTick()
    {
        var shooter = NewUnit(A, 0f);
        var town = NewTown(B, 30f);                  // [25, 35]
        Kill(town);
        // Covers [25, 27], inside the first sweep, so it keeps its health only because the dead
        // town has already stopped the arrow.
        var behind = NewUnit(B, 26f);
        var target = NewUnit(C, 90f);
        var arrow = Shoot(shooter, 22f, Orientation.CCW, target, continuous: true);

        Projectiles.HandleProjectiles();             // sweeps [22, 27]

        Assert.Empty(Lines);
        Assert.Equal(State.DESPAWNING, arrow.CurrentState);
        Assert.Equal(10f, behind.Health);
        Assert.Same(arrow, Assert.Single(World.Projectiles));

        Projectiles.HandleProjectiles();
        Assert.Empty(World.Projectiles);
    }

    [Fact]
    public void ACrossingOverAnEnemyTownAndAnEnemyUnitInOneStepHitsTheTownOnly()
    {
        var shooter = NewUnit(A, 0f);
        // Covers [22, 24], nearer to the arrow's start than the town's edge at 25. The town is
        // still the one hit, so towns come before units regardless of distance.
        var unit = NewUnit(B, 23f);
        var town = NewTown(B, 30f);
        var target = NewUnit(C, 90f);
        var arrow = Shoot(shooter, 22f, Orientation.CCW, target, continuous: true);

        Projectiles.HandleProjectiles();

        // The town event comes before the damage event for the same hit.
        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 4" }, Lines);
        Assert.Equal(96f, town.Health);
        Assert.Equal(10f, unit.Health);
        Assert.Equal(State.DESPAWNING, arrow.CurrentState);
    }

    /// <summary>
    /// CCW raises the angle and CW lowers it. In the last row the unit covers [31, 33], behind an
    /// arrow that flies down from 30.
    /// </summary>
    [Theory]
    [InlineData(Orientation.CCW, 22f, 26f, true)]   // sweeps [22, 27]
    [InlineData(Orientation.CCW, 22f, 20f, false)]  // [19, 21] lies behind the start
    [InlineData(Orientation.CW, 30f, 26f, true)]    // sweeps [25, 30]
    [InlineData(Orientation.CW, 30f, 32f, false)]
    public void AContinuousArrowSweepsTheArcOfItsStep(Orientation orientation, float start, float unitAngle, bool hit)
    {
        var shooter = NewUnit(A, 0f);
        var unit = NewUnit(B, unitAngle);
        // Each target lies 90 degrees ahead in the flight direction, 300 being reached from 30
        // down through 0, so the arrow cannot land during its single step.
        var target = NewUnit(C, orientation == Orientation.CCW ? 90f : 300f);
        var arrow = Shoot(shooter, start, orientation, target, continuous: true);

        Projectiles.HandleProjectiles();

        Assert.Equal(hit ? 6f : 10f, unit.Health);
        Assert.Equal(hit, !arrow.IsAlive);
        Assert.Equal(hit ? new[] { "damage " + unit.SpawnId + " 4" } : new string[0], Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFlyerOnlyStopsAnArrowWhoseSourceHasAntiAircraftAndOwnUnitsNeverDo(bool antiAircraft)
    {
        var shooter = antiAircraft ? NewUnit(A, 0f, tags: GameplayTag.AntiAircraft) : NewUnit(A, 0f);
        var own = NewUnit(A, 24f);
        // Covers [25, 27], so the first sweep meets it. Without anti-aircraft the arrow flies on
        // and hits the next unit in step two, leaving it 6. With it the arrow is spent here and
        // the next unit keeps 10.
        var flyer = NewUnit(B, 26f, tags: GameplayTag.Flying);
        var next = NewUnit(B, 31f);                  // [30, 32], in the second step's sweep [27, 32]
        var target = NewUnit(C, 90f);
        Shoot(shooter, 22f, Orientation.CCW, target, continuous: true);

        Projectiles.HandleProjectiles();
        Projectiles.HandleProjectiles();

        Assert.Equal(10f, own.Health);
        Assert.Equal(antiAircraft ? 6f : 10f, flyer.Health);
        Assert.Equal(antiAircraft ? 10f : 6f, next.Health);
    }

    [Fact]
    public void AnExplodingProjectileHurtsNothingInFlightAndEveryEnemyInRangeWhereItLandsKnockingUnitsBack()
    {
        var shooter = NewUnit(A, 0f, knockback: 2f);
        var passed = NewUnit(B, 30f);
        var target = NewUnit(B, 40f);
        // Within the area like the target, but spared because it belongs to the shooter's owner.
        var own = NewUnit(A, 41f);
        var town = NewTown(C, 48f);                  // [43, 53], within the area [35, 45]
        var far = NewUnit(C, 47f);                   // [46, 48]
        // Four steps of 5 degrees lead from 20 to 40, and the tick after them does the landing,
        // which makes the 5 counted below.
        var rock = Shoot(shooter, 20f, Orientation.CCW, target, area: 5f);

        int ticks = 0;
        // The limit of 10 makes a projectile that never lands fail the tick count instead of
        // looping forever.
        while (rock.IsAlive && ticks < 10)
        {
            // Checked before each tick, so only the last one can have raised the hits, although
            // the rock flies over the unit at 30.
            Assert.Empty(Lines);
            Projectiles.HandleProjectiles();
            ticks++;
        }

        Assert.Equal(5, ticks);
        Assert.Equal(40f, rock.Angle, 3);
        // The town is reported before the unit here too, although the unit stands at the centre of
        // the area.
        Assert.Equal(new[]
        {
            "town " + town.SpawnId, "damage " + town.SpawnId + " 4", "damage " + target.SpawnId + " 4",
        }, Lines);
        Assert.Equal(2f, target.Knockback.CurrentKnockback);
        Assert.Equal(new[] { 10f, 10f, 10f }, new[] { passed.Health, own.Health, far.Health });

        // One more tick removes the rock, and the unchanged line count shows that it does not hit
        // twice.
        Projectiles.HandleProjectiles();
        Assert.Empty(World.Projectiles);
        Assert.Equal(3, Lines.Count);
    }

    [Fact]
    public void AProjectileWithNeitherAreaNorDetectionLandsWithoutDamage()
    {
        var shooter = NewUnit(A, 0f);
        var passed = NewUnit(B, 25f);
        var target = NewUnit(B, 30f);
        var arrow = Shoot(shooter, 20f, Orientation.CCW, target);

        // Two steps cover the 10 degrees to the target, and the other ticks leave room for the
        // landing, where a hit would show.
        for (int i = 0; i < 4; i++) Projectiles.HandleProjectiles();

        Assert.Equal(State.DESPAWNING, arrow.CurrentState);
        Assert.Empty(Lines);
        Assert.Equal(new[] { 10f, 10f }, new[] { passed.Health, target.Health });
    }

    [Fact]
    public void TheHitIsWorkedOutAtImpactFromTheSourcesAttackAsItIsThen()
    {
        var shooter = NewUnit(A, 0f, tags: GameplayTag.Cavalry);
        shooter.Attack.AlreadyAttacked = true;       // as the launch leaves it: no first-attack bonus
        var first = NewUnit(B, 26f);
        // Covers [111, 113]. The steps sweep [100, 105], [105, 110] and [110, 115], so the source
        // can change between launch and impact.
        var second = NewUnit(B, 112f);               // reached by the third step from 100
        var far = NewUnit(C, 200f);
        Shoot(shooter, 22f, Orientation.CCW, far, continuous: true);
        Shoot(shooter, 100f, Orientation.CCW, far, continuous: true);

        Projectiles.HandleProjectiles();
        Assert.Equal(6f, first.Health);

        // Its source changes era and dies while the second projectile flies.
        var stronger = UnitConfig("soldier_2");
        // The unit loses 7, not the 4 the shooter had at launch: 10 - 7 = 3.
        stronger.Attack = 7f;
        shooter.SetConfig(stronger);
        // A dead source still supplies the attack for a projectile that is already in the air.
        Kill(shooter);
        Projectiles.HandleProjectiles();
        Projectiles.HandleProjectiles();

        Assert.Equal(3f, second.Health);
    }

    [Fact]
    public void RemovingAFinishedProjectileDoesNotSkipTheNextOne()
    {
        var shooter = NewUnit(A, 0f);
        var target = NewUnit(C, 90f);
        var first = Shoot(shooter, 10f, Orientation.CCW, target);
        var done = Shoot(shooter, 20f, Orientation.CCW, target);
        var last = Shoot(shooter, 30f, Orientation.CCW, target);
        // Finishes the middle projectile before the pass. Its removal moves the last one into its
        // place in the list, where a plain forward loop would step over it.
        done.HandleHit();

        Projectiles.HandleProjectiles();

        Assert.Equal(new[] { first, last }, World.Projectiles);
        Assert.Equal(15f, first.Angle, 3);
        // 30 plus one step of 5, so the last projectile was moved in the same pass as the removal.
        Assert.Equal(35f, last.Angle, 3);
    }
}
