/*
 * Pins the rules of world objects, mostly on a unit and on a building where the class matters:
 * angles and extents on the circle, damage, healing and death, timers, upgrades and changes of
 * configuration. Each test builds its object in the context of MatchWorldTest and acts on it
 * directly. Timers advance through Update, which Step repeats; each call counts off
 * Context.DeltaTime, 0.1 s unless the test sets it. Angles run from 0 up to but not including 360,
 * so an extent across zero has a start above its end.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class WorldObjectTests : MatchWorldTest
{
    private Unit NewUnit(float angle = 100f, float width = 10f, float health = 30f, VarnokPlayer? owner = null) =>
        new(Context, owner ?? Player(), UnitConfig(health: health, width: width), UnitKind("soldier"), angle, Orientation.CCW, 1);

    private static void Step(GameplayObject o, int times)
    {
        for (int i = 0; i < times; i++) o.Update();
    }

    /// <summary>
    /// Half the width lies on each side of the wrapped angle, and both ends wrap as well: 358 with
    /// width 10 spans 353 to 3. Several turns are taken off, 725 - 720 = 5, and 360 itself becomes
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 10f, 270f, 265f, 275f)]
    [InlineData(358f, 10f, 358f, 353f, 3f)]
    [InlineData(0f, 10f, 0f, 355f, 5f)]
    [InlineData(360f, 10f, 0f, 355f, 5f)]
    [InlineData(-360f, 10f, 0f, 355f, 5f)]
    [InlineData(725f, 4f, 5f, 3f, 7f)]
    public void AnglesWrapWithTheirExtent(float angle, float width, float expected, float start, float end)
    {
        var unit = NewUnit(angle, width);
        Assert.Equal(expected, unit.Angle, 4);
        Assert.Equal(start, unit.StartAngle, 4);
        Assert.Equal(end, unit.EndAngle, 4);
    }

    /// <summary>
    /// The extent runs from 353 over zero to 3, with both ends included. The point is wrapped too,
    /// so 361 counts as 1 and -2 as 358. A plain start &lt;= x &lt;= end test would reject them
    /// all, because the start is above the end.
    /// </summary>
    [Theory]
    [InlineData(361f, true)]
    [InlineData(353f, true)]
    [InlineData(3f, true)]
    [InlineData(3.5f, false)]
    [InlineData(352f, false)]
    [InlineData(180f, false)]
    [InlineData(-2f, true)]
    public void PointsOverlapAnExtentThatCrossesZero(float x, bool expected)
    {
        Assert.Equal(expected, NewUnit(358f, 10f).IsPointOverlapping(x));
    }

    [Fact]
    public void RangesOverlapTheExtent()
    {
        // The extent is again 353 to 3: the range 2 to 20 covers its end, 340 to 353 only touches
        // its start and still counts, and 4 to 340 lies wholly outside.
        var unit = NewUnit(358f, 10f);
        Assert.True(unit.IsRangeOverlapping(2f, 20f));
        Assert.True(unit.IsRangeOverlapping(340f, 353f));
        Assert.False(unit.IsRangeOverlapping(4f, 340f));
    }

    [Fact]
    public void MovingWrapsAndZeroChangesNothing()
    {
        var unit = NewUnit(2f, 2f);
        unit.Move(0f);
        Assert.Equal(2f, unit.Angle);
        // 2 - 5 wraps to 357 and the extent follows, starting half the width of 2 earlier at 356;
        // 357 + 10 then wraps back to 7.
        unit.Move(-5f);
        Assert.Equal(357f, unit.Angle, 4);
        Assert.Equal(356f, unit.StartAngle, 4);
        unit.Move(10f);
        Assert.Equal(7f, unit.Angle, 4);
    }

    [Fact]
    public void NewObjectsKeepConfigurationIdAndNoOwnerInTheirRecord()
    {
        var owner = Player(3);
        var unit = NewUnit(owner: owner);
        Assert.Equal("soldier_1", unit.NetworkData.ConfigId);
        // The object's own record holds -1 even though the unit has an owner; the owner's id
        // appears in a UnitNetworkData captured from the unit, so read it there.
        Assert.Equal(-1, unit.NetworkData.OwnerId);
        Assert.Equal(3, new UnitNetworkData(unit).OwnerId);
        Assert.Equal(State.SPAWNING, unit.CurrentState);
        Assert.Equal(Global.CorpseRemovalDelay, unit.DeathDuration);
    }

    [Fact]
    public void HitsOfNoValueOrOnTheDeadDoNothing()
    {
        var unit = NewUnit(health: 30f);
        int damaged = 0;
        unit.OnDamaged += (_, _) => damaged++;
        unit.HandleDamageReceived(new Damage { Value = 0f }, null);
        unit.HandleDamageReceived(new Damage { Value = -5f }, null);
        // NaN fails every ordered comparison, so a guard written as Value <= 0 would let it
        // through and the health would become NaN.
        unit.HandleDamageReceived(new Damage { Value = float.NaN }, null);
        Assert.Equal(30f, unit.Health);
        Assert.Equal(0, damaged);

        // Health of 0 is enough to stop later hits; the test does not set State.DEAD itself.
        unit.Health = 0f;
        unit.HandleDamageReceived(new Damage { Value = 5f }, null);
        Assert.Equal(0f, unit.Health);
        Assert.Equal(0, damaged);
    }

    [Fact]
    public void ADeadlyHitKillsOnceAndRaisesBothCallbacks()
    {
        var unit = NewUnit(health: 30f);
        var order = new List<string>();
        unit.OnDamaged += (o, d) => order.Add("damaged " + d.Value);
        unit.HandleDamageReceived(new Damage { Value = 12f }, (_, _) => order.Add("death"));
        Assert.Equal(18f, unit.Health);
        Assert.True(unit.IsAlive);
        // The fatal hit raises OnDamaged first and the death callback after it, while the earlier
        // hit of 12 raised OnDamaged alone.
        unit.HandleDamageReceived(Damage.DeadlyDamage(null), (o, d) => order.Add("death " + d.IsDeadly));
        Assert.Equal(State.DEAD, unit.CurrentState);
        Assert.False(unit.IsAlive);
        // The unit is already dead, so this hit must add neither a damage nor a death entry to the
        // list.
        unit.HandleDamageReceived(new Damage { Value = 1f }, (_, _) => order.Add("second death"));
        Assert.Equal(new[] { "damaged 12", "damaged 3.4028235E+38", "death True" }, order);
    }

    /// <summary>
    /// The result is the larger of health - hit and 1: 30 - 100 gives 1 and 30 - 10 gives 20. The
    /// floor also lifts a unit that was below it, as 0.5 - 0.1 = 0.4 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 100f, 1f)]
    [InlineData(0.5f, 0.1f, 1f)]
    [InlineData(30f, 10f, 20f)]
    public void ImmortalObjectsKeepAtLeastOneHealth(float health, float hit, float expected)
    {
        var unit = NewUnit(health: 100f);
        unit.Health = health;
        unit.MakeImmortal(true);
        // The death callback throws, so the test fails if a hit reports the death of an immortal
        // unit.
        unit.HandleDamageReceived(new Damage { Value = hit }, (_, _) => throw new InvalidOperationException("no death"));
        Assert.Equal(expected, unit.Health);
        Assert.True(unit.IsAlive);
    }

    /// <summary>
    /// The sum is held between 0 and the configured health of 30: 10 + 50 = 60 becomes 30. A
    /// negative heal lowers the health, and 10 - 20 = -10 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 15f)]
    [InlineData(10f, 50f, 30f)]
    [InlineData(10f, -20f, 0f)]
    public void HealsStayWithinHealthBounds(float health, float heal, float expected)
    {
        var unit = NewUnit(health: 30f);
        unit.Health = health;
        // Healing does not revive: the state stays DEAD even when the health rises above 0.
        unit.CurrentState = State.DEAD;
        unit.HandleHeal(heal);
        Assert.Equal(expected, unit.Health);
        Assert.Equal(State.DEAD, unit.CurrentState);
    }

    [Fact]
    public void TheCorpseTimerEndsInDespawning()
    {
        var unit = NewUnit();
        unit.HandleDamageReceived(Damage.DeadlyDamage(null), null);
        Context.DeltaTime = 1.25f;
        // Three steps count off 3.75 s and leave 1.25, so the default delay is 5 s. The fourth
        // update reaches 0 and changes the state in that same call.
        Step(unit, 3);
        Assert.Equal(State.DEAD, unit.CurrentState);
        Assert.Equal(1.25f, unit.DeathDuration, 4);
        unit.Update();
        Assert.Equal(State.DESPAWNING, unit.CurrentState);
        Assert.Equal(0f, unit.DeathDuration);
        unit.Update();
        Assert.Equal(State.DESPAWNING, unit.CurrentState);
    }

    [Fact]
    public void TheCorpseTimerRunsOnlyWhenDead()
    {
        var unit = NewUnit();
        // 100 steps of 0.1 s are 10 s, longer than the removal delay, so a timer that also ran for
        // the living would show here.
        Step(unit, 100);
        Assert.Equal(Global.CorpseRemovalDelay, unit.DeathDuration);
    }

    [Fact]
    public void AttackCooldownCountsDownToZero()
    {
        var unit = NewUnit();
        unit.AttackCooldownLeft = 0.25f;
        Assert.True(unit.IsOnCooldown);
        // Two steps leave 0.25 - 0.2 = 0.05; the third would give -0.05 and is cut to 0, which
        // ends IsOnCooldown.
        Step(unit, 2);
        Assert.Equal(0.05f, unit.AttackCooldownLeft, 4);
        unit.Update();
        Assert.Equal(0f, unit.AttackCooldownLeft);
        Assert.False(unit.IsOnCooldown);
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0f, 0f)]
    public void AttackCooldownIsTheInverseFireRate(float fireRate, float expected)
    {
        var config = UnitConfig();
        config.FireRate = fireRate;
        var unit = new Unit(Context, Player(), config, UnitKind("soldier"), 0f, Orientation.CW, 1);
        Assert.Equal(expected, unit.AttackCooldown);
    }

    /// <summary>
    /// Only UPGRADE, DEAD and DESPAWNING bar moving and attacking. KNOCKBACK and DEACTIVATED allow
    /// both, so these two properties alone do not hold back a pushed or deactivated object.
    /// </summary>
    [Theory]
    [InlineData(State.UNITIALIZED, true, true)]
    [InlineData(State.SPAWNING, true, true)]
    [InlineData(State.IDLE, true, true)]
    [InlineData(State.MOVING, true, true)]
    [InlineData(State.ATTACKING, true, true)]
    [InlineData(State.KNOCKBACK, true, true)]
    [InlineData(State.UPGRADE, false, false)]
    [InlineData(State.DEACTIVATED, true, true)]
    [InlineData(State.DEAD, false, false)]
    [InlineData(State.DESPAWNING, false, false)]
    public void StatesDecideMovingAndAttacking(State state, bool canMove, bool canAttack)
    {
        var unit = NewUnit();
        unit.CurrentState = state;
        Assert.Equal(canMove, unit.CanMove);
        Assert.Equal(canAttack, unit.CanAttack);
        // Any cooldown left bars attacking, also in the states that allow it.
        unit.AttackCooldownLeft = 0.1f;
        Assert.False(unit.CanAttack);
    }

    [Fact]
    public void AnUpgradeLastsItsDurationThenIdles()
    {
        Global.GameplayObjectUpgradeDuration = 1f;
        var unit = NewUnit();
        int upgrades = 0;
        unit.OnUpgrade += () => upgrades++;
        // Despite its name, this call begins the UPGRADE state and raises OnUpgrade at once; the
        // updates below end it.
        unit.HandleUpgradeFinished();
        Assert.Equal(State.UPGRADE, unit.CurrentState);
        Assert.Equal(1, upgrades);
        // An upgrade of 1 s takes four steps of 0.25 s: three leave 0.25 and the fourth returns
        // the unit to IDLE.
        Context.DeltaTime = 0.25f;
        Step(unit, 3);
        Assert.Equal(State.UPGRADE, unit.CurrentState);
        unit.Update();
        Assert.Equal(State.IDLE, unit.CurrentState);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AnUpgradeWithoutDurationReturnsToIdleAtOnce(float duration)
    {
        // A duration of 0 or less skips UPGRADE: the unit goes from ATTACKING straight to IDLE,
        // the time left is 0 and not -1, and OnUpgrade is still raised once.
        Global.GameplayObjectUpgradeDuration = duration;
        var unit = NewUnit();
        unit.CurrentState = State.ATTACKING;
        int upgrades = 0;
        unit.OnUpgrade += () => upgrades++;
        unit.HandleUpgradeFinished();
        Assert.Equal(State.IDLE, unit.CurrentState);
        Assert.Equal(0f, unit.UpgradeDurationLeft);
        Assert.Equal(1, upgrades);
        Assert.True(unit.CanAttack);
    }

    [Fact]
    public void AnUpgradeWithNothingLeftWaitsForItsEnd()
    {
        var unit = NewUnit();
        // The state is set by hand, so no upgrade time is running, and fifty updates do not end
        // it. This is why an upgrade without duration has to go to IDLE at once: in UPGRADE it
        // would be stuck, unable to move or attack.
        unit.CurrentState = State.UPGRADE;
        Step(unit, 50);
        Assert.Equal(State.UPGRADE, unit.CurrentState);
    }

    [Fact]
    public void ANewConfigurationHealsFullyAndRenewsTheAttack()
    {
        var unit = NewUnit(health: 30f);
        unit.Health = 4f;
        unit.AttackCooldownLeft = 2f;
        unit.Attack.AlreadyAttacked = true;
        var oldAttack = unit.Attack;
        var next = UnitConfig("soldier_2", health: 50f);
        next.Attack = 7f;
        // SetConfig fills the health to the new 50 whatever was left of the old, and puts a new
        // Attack object in place, so a reference taken earlier no longer belongs to the unit.
        unit.SetConfig(next);
        Assert.Equal(50f, unit.Health);
        Assert.Equal(0f, unit.AttackCooldownLeft);
        Assert.NotSame(oldAttack, unit.Attack);
        Assert.False(unit.Attack.AlreadyAttacked);
        Assert.Equal(7f, unit.Attack.Damage);
        Assert.Equal("soldier_2", unit.NetworkData.ConfigId);
    }

    /// <summary>
    /// A building never moves, so a wider kind after an era upgrade must widen it where it stands, exactly as a copy
    /// restored from its record would be.
    /// </summary>
    [Fact]
    public void ANewConfigurationOfAnotherWidthTakesItsExtentWhereTheObjectStands()
    {
        var building = new Building(Context, Player(), BuildingConfig("farm_1", width: 4f), new ArchetypeBuildingConfig(), 359f, Orientation.CW, 0f, 1);
        Assert.Equal((357f, 1f), (building.StartAngle, building.EndAngle));

        // The centre stays at 359 and half of 10 on each side gives 354 to 364, which wraps to 4.
        // The range 3 to 3.5 below lay outside the old end of 1, so it overlaps only if the extent
        // was worked out again.
        building.SetConfig(BuildingConfig("farm_2", width: 10f));

        Assert.Equal(359f, building.Angle);
        Assert.Equal(354f, building.StartAngle, 3);
        Assert.Equal(4f, building.EndAngle, 3);
        Assert.True(building.IsRangeOverlapping(3f, 3.5f));
        var restored = new Building(Context, building.Owner, building.BuildingConfig, building.ArchetypeBuildingConfig, building.BuildingNetworkData);
        Assert.Equal((restored.StartAngle, restored.EndAngle), (building.StartAngle, building.EndAngle));
    }

    [Fact]
    public void AConfigurationOfTheWrongClassIsRefused()
    {
        var unit = NewUnit();
        Assert.Throws<InvalidCastException>(() => unit.SetConfig(BuildingConfig()));
        Assert.Throws<InvalidCastException>(() => unit.SetConfig(Config<SpellConfig>("fireball_1", 5f, 1)));
        // Both refused calls must leave the old id in place, so the cast has to fail before the
        // new id is stored.
        Assert.Equal("soldier_1", unit.ConfigId);
    }

    [Fact]
    public void DamageableTextNamesOwnerAndHealth()
    {
        var building = new Building(Context, Player(2), BuildingConfig(health: 20f), BuildingKind("farm"), 10f, Orientation.CW, 0f, 5);
        // A building's text starts with GameplayObject, not Building, while a unit's starts with
        // Unit; the health printed is the configured one, as nothing has hit them.
        Assert.Equal("GameplayObject : Owner: 2 : Health: 20", building.ToString());
        Assert.Equal("Unit : Owner: 0 : Health: 30", NewUnit().ToString());
    }

    [Fact]
    public void KnockbackCountsDownToZero()
    {
        var knockback = new Knockback(2f, true);
        Assert.True(knockback.IsInKnockback);
        // Only KnockbackLeft is counted down; CurrentKnockback keeps the full push. The second
        // call asks for more than the 0.5 left and stops at 0.
        knockback.UpdateKnockback(1.5f);
        Assert.Equal(0.5f, knockback.KnockbackLeft);
        Assert.Equal(2f, knockback.CurrentKnockback);
        knockback.UpdateKnockback(1f);
        Assert.Equal(0f, knockback.KnockbackLeft);
        Assert.False(knockback.IsInKnockback);
    }

    [Fact]
    public void DamageFactories()
    {
        var unit = NewUnit();
        var deadly = Damage.DeadlyDamage(unit);
        // The deadly value is float.MaxValue, the largest finite float, and IsDeadly marks the hit
        // separately from its size.
        Assert.Equal(3.4028235e38f, deadly.Value);
        Assert.True(deadly.IsDeadly);
        Assert.False(deadly.IsCritical);
        // The push is present but has no distance, so it can be read without a null check and does
        // not count as a knockback.
        Assert.False(deadly.Knockback.IsInKnockback);
        Assert.Same(unit, deadly.Source);
        var none = Damage.NoDamage(unit);
        Assert.Equal(0f, none.Value);
        Assert.False(none.IsDeadly);
    }
}
