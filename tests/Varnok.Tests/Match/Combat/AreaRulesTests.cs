/*
 * Checks whom AreaRules damages or heals around a point on a circular track, and by how much. Each
 * test places objects by position, calls one rule, then compares the recorded event lines and
 * health.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Combat;

public class AreaRulesTests : CombatTest
{
    private readonly AreaRules area;

    public AreaRulesTests() => area = new AreaRules(Events, Formula);

    /// <summary>
    /// Each call also places a defense building of side A at 200, far from the areas these tests
    /// hit.
    /// </summary>
    private Attack Blast(float damage = 10f, float knockback = 0f, params GameplayTag[] tags) =>
        new(AddBuilding(A, 200f, BuildingCategory.Defense), damage, DamageType.Slashing, new(tags), knockback);

    [Fact]
    public void AnAreaHitsEveryEnemyTownAndReachableUnitInItAcrossZero()
    {
        // Positions wrap at 360, so 355 with range 10 reaches 5: the unit at 4 is 9 away and hit,
        // the one at 343.5 is 11.5 away and missed. The flying, own and dead units and the
        // building are in range, so only their kind, side or state spares them.
        var town = AddTown(B, 10f);
        var across = AddUnit(B, 4f);
        var flying = AddUnit(B, 356f, configure: c => c.Tags.Add(GameplayTag.Flying));
        var own = AddUnit(A, 355f);
        var dead = AddUnit(B, 356f);
        dead.CurrentState = State.DEAD;
        var outside = AddUnit(B, 343.5f);
        var building = AddBuilding(B, 355f, BuildingCategory.Defense);

        area.AreaOfDamage(World, A, Blast(knockback: 0.5f), 355f, 10f, 1f);

        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 10", "damage " + across.SpawnId + " 10" },
            Events.Lines);
        Assert.Equal(0.5f, across.Knockback.KnockbackLeft);
        Assert.Equal((100f, 100f, 100f, 100f), (flying.Health, own.Health, outside.Health, building.Health));
    }

    [Fact]
    public void TheRangeMultiplierWidensTheArea()
    {
        // The doubled range is 20, so a hit at 21 also relies on the unit's own extent.
        var far = AddUnit(B, 21f);
        area.AreaOfDamage(World, A, Blast(), 0f, 10f, 2f);
        Assert.Equal(90f, far.Health);
    }

    [Fact]
    public void AnAntipersonnelAreaOverAnEnemyTownIsStillReportedWithNoValue()
    {
        var town = AddTown(B, 0f);
        area.AreaOfDamage(World, A, Blast(10f, 0f, GameplayTag.Antipersonnel), 0f, 5f, 1f);
        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 0" }, Events.Lines);
        Assert.Equal(500f, town.Health);
    }

    [Fact]
    public void AHealReachesEveryLivingOwnUnitInTheAreaWithTheFullAmount()
    {
        var hurt = AddUnit(A, 100f);
        // 95 plus 20 stops at 100. The unit already at full health is still reported as healed.
        hurt.Health = 95f;
        var whole = AddUnit(A, 104f);
        var enemy = AddUnit(B, 100f);
        enemy.Health = 50f;
        var dead = AddUnit(A, 100f);
        dead.Health = 0f;
        dead.CurrentState = State.DEAD;

        area.Heal(World, A, hurt, 20f, 100f, 3f, 1f);

        Assert.Equal(new[] { "heal " + hurt.SpawnId, "heal " + whole.SpawnId }, Events.Lines);
        Assert.Equal((100f, 100f, 50f, 0f), (hurt.Health, whole.Health, enemy.Health, dead.Health));
    }
}
