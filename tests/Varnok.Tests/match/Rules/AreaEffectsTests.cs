/*
 * Area damage and area healing are run here through helpers inherited from PassTest, on small
 * worlds mostly built round angle 100. A test places its objects, calls AreaOfDamage or Heal, then
 * compares health and, in most tests, the recorded Lines. Those lists are compared in order, so
 * the sequence in which objects are created is part of the expectation: adding or moving a New...
 * call can change the expected lines.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;

namespace Varnok.Tests.Match.Rules;

public class AreaEffectsTests : PassTest
{
    private Attack AttackOf(GameplayObject source, float damage = 4f, float knockback = 0f, params GameplayTag[] tags) =>
        new(source, damage, DamageType.Slashing, new List<GameplayTag>(tags), knockback);

    [Fact]
    public void AreaOfDamageHitsLivingEnemyTownsThenUnitsInListOrderAndKnocksOnlyUnitsBack()
    {
        // The source stands at 300, far outside the area, which shows that the reach is measured
        // from the angle passed in and not from the attacker.
        var source = NewUnit(A, 300f);
        var ownTown = NewTown(A, 100f);
        var enemyTown = NewTown(B, 110f);           // [105, 115]: touches the area's end
        var deadTown = NewTown(C, 95f);
        Kill(deadTown);
        var farTown = NewTown(C, 200f);
        var enemy = NewUnit(B, 96f);                 // [95, 97]
        // The flyer stands at the centre of the area but the attack has no AntiAircraft tag, so it
        // must keep its 10 health.
        var flyer = NewUnit(C, 100f, tags: GameplayTag.Flying);
        var own = NewUnit(A, 100f);
        var corpse = NewUnit(B, 100f);
        Kill(corpse);
        var weak = NewUnit(C, 104f, health: 3f);
        var building = NewBuilding(B, 100f);

        AreaOfDamage(A, AttackOf(source, knockback: 2f), 100f, 5f, Orientation.CW);

        // The town comes first although a unit-first walk would also be possible, and the killed
        // unit's death line precedes its damage line. That line reports the full 4 although only 3
        // health was left. The building at 100 gets no line at all.
        Assert.Equal(new[]
        {
            "town " + enemyTown.SpawnId, "damage " + enemyTown.SpawnId + " 4",
            "damage " + enemy.SpawnId + " 4",
            "death " + weak.SpawnId, "damage " + weak.SpawnId + " 4",
        }, Lines);
        Assert.Equal(96f, enemyTown.Health);
        Assert.Equal(6f, enemy.Health);
        Assert.Equal(2f, enemy.Knockback.CurrentKnockback);
        Assert.Equal(GameplayObject.State.DEAD, weak.CurrentState);
        Assert.Equal(100f, ownTown.Health);
        Assert.Equal(100f, farTown.Health);
        Assert.Equal(10f, flyer.Health);
        Assert.Equal(10f, own.Health);
        Assert.Equal(20f, building.Health);
    }

    [Fact]
    public void AHitOfNoValueStillRaisesItsEventsAndAnAntiAircraftAttackReachesFlyers()
    {
        var source = NewUnit(A, 300f);
        var town = NewTown(B, 100f);
        var flyer = NewUnit(B, 100f, tags: GameplayTag.Flying);

        // Antipersonnel brings the town's damage down to 0, yet both of its lines are still
        // expected; AntiAircraft lets the same attack take 4 from the flyer.
        AreaOfDamage(A, AttackOf(source, 4f, 2f, GameplayTag.Antipersonnel, GameplayTag.AntiAircraft), 100f, 5f, Orientation.CCW);

        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 0", "damage " + flyer.SpawnId + " 4" }, Lines);
        Assert.Equal(100f, town.Health);
        Assert.Equal(6f, flyer.Health);
    }

    [Theory]
    [InlineData(355f, 10f, 1f, 4f, true)]     // [345, 365] wraps to reach [3, 5]
    [InlineData(355f, 10f, 1f, 6.5f, false)]  // [5.5, 7.5]
    [InlineData(100f, 5f, 1f, 109f, false)]   // [108, 110] beyond [95, 105]
    [InlineData(100f, 5f, 2f, 109f, true)]    // the range multiplier doubles the reach
    public void TheAreaIsTheAngleWithinRangeTimesTheRangeMultiplier(float angle, float range, float multiplier, float unitAngle,
        bool reached)
    {
        // With range 5 and multiplier 2 the area is [90, 110], which meets the unit's [108, 110];
        // with multiplier 1 it ends at 105 and misses.
        RangeMultiplier = multiplier;
        var source = NewUnit(A, 200f);
        var enemy = NewUnit(B, unitAngle);
        var friend = NewUnit(A, unitAngle);
        // Starting at 5 leaves room for the whole heal of 3 below the maximum of 10, so a reached
        // friend ends at exactly 8.
        friend.Health = 5f;

        AreaOfDamage(A, AttackOf(source), angle, range, Orientation.CCW);
        Heal(A, source, 3f, angle, range, Orientation.CCW);

        Assert.Equal(reached ? 6f : 10f, enemy.Health);
        Assert.Equal(reached ? 8f : 5f, friend.Health);
    }

    [Fact]
    public void HealGivesEachLivingOwnUnitInTheAreaTheAmountUpToItsMaximumAndReportsTheFullAmount()
    {
        var source = NewUnit(A, 300f);
        var hurt = NewUnit(A, 100f);
        hurt.Health = 4f;
        var enemy = NewUnit(B, 100f);
        enemy.Health = 4f;
        var full = NewUnit(A, 102f);
        var nearlyFull = NewUnit(A, 98f);
        nearlyFull.Health = 9f;
        var corpse = NewUnit(A, 100f);
        Kill(corpse);
        var away = NewUnit(A, 120f);
        away.Health = 4f;
        var town = NewTown(A, 100f);
        town.Health = 50f;

        Heal(A, source, 3f, 100f, 5f, Orientation.CCW);

        // The full unit and the nearly full one are both reported with 3, although they gain 0 and
        // 1. A listener therefore can't take the reported amount as health gained.
        Assert.Equal(new[]
        {
            "heal " + hurt.SpawnId + " " + source.SpawnId + " 3",
            "heal " + full.SpawnId + " " + source.SpawnId + " 3",
            "heal " + nearlyFull.SpawnId + " " + source.SpawnId + " 3",
        }, Lines);
        // Only the first value shows the whole heal, 4 + 3 = 7; 9 + 3 stops at 10. The enemy, the
        // corpse, the distant unit and the own town stay as they were.
        Assert.Equal(new[] { 7f, 4f, 10f, 10f, 0f, 4f, 50f },
            new[] { hurt.Health, enemy.Health, full.Health, nearlyFull.Health, corpse.Health, away.Health, town.Health });
    }
}
