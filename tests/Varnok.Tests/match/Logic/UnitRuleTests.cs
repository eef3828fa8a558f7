/*
 * Pins the rules of a single unit: speed per update, state changes on moving and standing, attack
 * cooldown, and knockback together with its network record. Each test builds its unit in the
 * context of MatchWorldTest, whose step is 0.1 s unless the test sets Context.DeltaTime, acts on
 * it directly and reads the unit or a UnitNetworkData captured from it. The last test repeats
 * these operations, with a building's beside them, and checks that they allocate nothing.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Testing;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class UnitRuleTests : MatchWorldTest
{
    private Unit NewUnit(float angle = 100f, float speed = 2f, float fireRate = 1f, Orientation orientation = Orientation.CCW)
    {
        var config = UnitConfig();
        config.Speed = speed;
        config.FireRate = fireRate;
        return new Unit(Context, Player(), config, UnitKind("soldier"), angle, orientation, 1);
    }

    [Fact]
    public void SpeedIsResetByEachUpdateAndBunchingSlowsItForTheTick()
    {
        var unit = NewUnit(speed: 2f);
        Assert.Equal(0f, unit.CurrentSpeed);
        unit.Update();
        Assert.Equal(2f, unit.CurrentSpeed);
        Assert.Equal(2f, unit.MoveSpeed);
        unit.SlowDown();
        // Each SlowDown multiplies the current speed by the modifier, 0.8 by default: 2 * 0.8 =
        // 1.6, then 1.6 * 0.8 = 1.28. The next update starts again from MoveSpeed, so slowdowns
        // add up within a tick but not across ticks.
        Assert.Equal(1.6f, unit.CurrentSpeed, 5);
        unit.SlowDown();
        Assert.Equal(1.28f, unit.CurrentSpeed, 5);
        unit.Update();
        Assert.Equal(2f, unit.CurrentSpeed);

        // The modifier is read at the call, so a change made after the unit was built still takes
        // effect: 2 * 0.5 = 1.
        Global.BlobbingSpeedModifier = 0.5f;
        unit.SlowDown();
        Assert.Equal(1f, unit.CurrentSpeed);
    }

    /// <summary>
    /// A distance of 0 leaves angle and state alone, whatever state is given; a distance in either
    /// direction sets the given state, even from SPAWNING. The angle wraps around the circle: 0.5 -
    /// 1 gives 359.5 and 359.5 + 1 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(State.SPAWNING, 100f, 0f, State.MOVING, 100f, State.SPAWNING)]
    [InlineData(State.ATTACKING, 100f, 0f, State.IDLE, 100f, State.ATTACKING)]
    [InlineData(State.SPAWNING, 100f, 1.5f, State.MOVING, 101.5f, State.MOVING)]
    [InlineData(State.MOVING, 100f, 0.25f, State.ATTACKING, 100.25f, State.ATTACKING)]
    [InlineData(State.MOVING, 0.5f, -1f, State.KNOCKBACK, 359.5f, State.KNOCKBACK)]
    [InlineData(State.MOVING, 359.5f, 1f, State.MOVING, 0.5f, State.MOVING)]
    public void MovingSetsTheStateOnlyWhenTheUnitMoves(State before, float angle, float distance, State given, float expectedAngle,
        State expected)
    {
        var unit = NewUnit(angle);
        unit.CurrentState = before;
        unit.Move(distance, given);
        Assert.Equal(expectedAngle, unit.Angle, 4);
        Assert.Equal(expected, unit.CurrentState);
    }

    [Fact]
    public void StandingOnlySetsTheState()
    {
        var unit = NewUnit(42f);
        unit.Stand(State.IDLE);
        Assert.Equal(State.IDLE, unit.CurrentState);
        unit.Stand(State.ATTACKING);
        Assert.Equal(State.ATTACKING, unit.CurrentState);
        Assert.Equal(42f, unit.Angle);
    }

    /// <summary>
    /// The cooldown is 1 / fireRate and the count is that divided by the step of 0.125 s: 0.5 /
    /// 0.125 = 4 and 2 / 0.125 = 16. A third of a second takes 2.67 steps, so the third update ends
    /// it and the overshoot is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 4)]
    [InlineData(0.5f, 2f, 16)]
    [InlineData(1f, 1f, 8)]
    [InlineData(3f, 0.33333334f, 3)]
    public void AnAttackStartsTheCooldownThatTheUpdatesCountOut(float fireRate, float cooldown, int updatesUntilReady)
    {
        // 0.125 is exact in binary, so repeated subtraction reaches zero on the expected update;
        // with 0.1, rounding could shift it by one.
        Context.DeltaTime = 0.125f;
        var unit = NewUnit(fireRate: fireRate);
        var delivered = new List<Damage>();
        unit.OnAttack += delivered.Add;
        var damage = new Damage { Value = 3f };

        unit.HandleAttack(damage);
        Assert.Equal(State.ATTACKING, unit.CurrentState);
        Assert.True(unit.Attack.AlreadyAttacked);
        Assert.True(new UnitNetworkData(unit).AlreadyAttacked);
        Assert.Equal(cooldown, unit.AttackCooldownLeft);
        Assert.Equal(new[] { damage }, delivered);

        for (int i = 1; i < updatesUntilReady; i++)
        {
            unit.Update();
            Assert.False(unit.CanAttack);
        }
        unit.Update();
        Assert.True(unit.CanAttack);
        Assert.Equal(0f, unit.AttackCooldownLeft);
    }

    [Fact]
    public void AnAttackWithoutFireRateLeavesNoCooldown()
    {
        // A fire rate of 0 must not turn into an infinite cooldown through 1 / 0; it gives 0, and
        // the attack still sets the state.
        var unit = NewUnit(fireRate: 0f);
        unit.HandleAttack(new Damage());
        Assert.Equal(0f, unit.AttackCooldownLeft);
        Assert.Equal(State.ATTACKING, unit.CurrentState);
    }

    /// <summary>A push is copied into the unit's own record: the hit that carried it keeps its values for its holders.</summary>
    [Fact]
    public void OnlyAPushWithADistanceReplacesTheRunningOne()
    {
        var unit = NewUnit();
        // Held so that the test can show that the unit fills this one record and does not swap in
        // the object of a hit.
        var own = unit.Knockback;
        var running = new Knockback(1f, false);
        unit.HandleKnockback(running);
        Assert.Equal((1f, 1f, false), (unit.Knockback.KnockbackLeft, unit.Knockback.CurrentKnockback, unit.Knockback.IsCritical));

        // Neither push has a distance, so the running one stays as it is, and the critical flag of
        // the first is not taken over either.
        unit.HandleKnockback(new Knockback(0f, true));
        unit.HandleKnockback(new Knockback());
        Assert.Equal((1f, 1f, false), (unit.Knockback.KnockbackLeft, unit.Knockback.CurrentKnockback, unit.Knockback.IsCritical));

        var critical = new Knockback(2f, true);
        unit.HandleKnockback(critical);
        Assert.Equal((2f, 2f, true), (unit.Knockback.KnockbackLeft, unit.Knockback.CurrentKnockback, unit.Knockback.IsCritical));
        Assert.Same(own, unit.Knockback);

        // KnockbackLeft falls to 2 - 1.5 = 0.5 while CurrentKnockback keeps the full push of 2.
        unit.UpdateKnockback(1.5f);
        var captured = new UnitNetworkData(unit);
        Assert.Equal(0.5f, captured.KnobackLeft);
        Assert.Equal(2f, captured.CurrentKnockback);
        Assert.True(captured.IsCritical);

        // The step of 1 exceeds the 0.5 left, so the rest stops at 0 instead of going negative,
        // and a record captured now no longer reports a critical push.
        unit.UpdateKnockback(1f);
        Assert.False(unit.Knockback.IsInKnockback);
        Assert.Equal(0f, unit.Knockback.KnockbackLeft);
        Assert.False(new UnitNetworkData(unit).IsCritical);
        Assert.Equal((1f, 1f), (running.KnockbackLeft, running.CurrentKnockback));
        Assert.Equal((2f, 2f), (critical.KnockbackLeft, critical.CurrentKnockback));
    }

    [Fact]
    public void AKnockbackSurvivesSnapshotAndRestoreMidPush()
    {
        var kind = UnitKind("soldier");
        var config = (UnitConfig)kind.gameplayObjectConfigs[0];
        var unit = new Unit(Context, Player(), config, kind, 10f, Orientation.CCW, 1);
        unit.HandleKnockback(new Knockback(2f, true));
        // Move only shifts the unit, 10 - 1.5 = 8.5; the distance is counted off the push by the
        // separate call below, which leaves 0.5 of 2. Both calls are needed to keep angle and push
        // in step.
        unit.Move(-1.5f, State.KNOCKBACK);
        unit.UpdateKnockback(1.5f);

        // The record is copied once before the restore, so a field forgotten in either the copying
        // or the restoring constructor fails the checks below.
        var restored = new Unit(Context, Player(), config, kind, new UnitNetworkData(new UnitNetworkData(unit)));
        Assert.Equal(State.KNOCKBACK, restored.CurrentState);
        Assert.Equal(8.5f, restored.Angle);
        Assert.Equal(0.5f, restored.Knockback.KnockbackLeft);
        Assert.Equal(2f, restored.Knockback.CurrentKnockback);
        Assert.True(restored.Knockback.IsCritical);
    }

    [Fact]
    public void TheTickOperationsAllocateNothing()
    {
        var unit = NewUnit();
        var enemy = NewUnit(orientation: Orientation.CW);
        // The hit and its push are made once and reused, because a Knockback created inside Tick
        // would itself count as an allocation.
        var damage = new Damage { Value = 1f, Knockback = new Knockback(1f, false) };
        var building = new Building(Context, Player(1), BuildingConfig(), BuildingKind("tower"), 50f, Orientation.CW, 0f, 3);

        void Tick()
        {
            unit.Update();
            enemy.Update();
            building.Update();
            unit.SlowDown();
            unit.Move(0.01f, State.MOVING);
            unit.Stand(State.IDLE);
            enemy.HandleAttack(damage);
            unit.HandleKnockback(damage.Knockback);
            unit.UpdateKnockback(0.01f);
            unit.Move(-0.01f, State.KNOCKBACK);
            building.HandleAttack(damage);
            building.HandleDeactivation();
            building.HandleActivation();
            building.HandleSpawn();
            _ = building.ShouldActivateCurrentFrame;
            _ = building.CanTrain;
        }

        // These unmeasured ticks replace the helper's own warm-up, which is switched off, so that
        // first-call costs stay out of the measurement.
        for (int i = 0; i < 10; i++) Tick();
        Allocations.AssertNone(Tick, runs: 1000, warmUp: false);
    }
}
