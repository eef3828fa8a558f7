/*
 * Checks the stages of MovementPass: choosing a target angle, slowing bunched units, pushing and
 * walking, and dropping despawned units. Some tests call one stage directly and set by hand what
 * the earlier stages would have left, such as TargetAngle or CurrentSpeed; others run the whole
 * pass through Move. A unit needs its own Update before the pass to have its speed, which Walker
 * does for the first tick and the tests repeat for later ones. Angles are degrees on a circle,
 * growing for CCW units and shrinking for CW ones, so several cases sit across 0. The bunching
 * stage is also compared with PlainBlob, a direct form of the same rule.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Rules;

public class MovementPassTests : CombatTest
{
    /// <summary>
    /// Runs all the stages for one tick. The delta time stays on the context afterwards, so a unit
    /// updated later sees the value of the last Move.
    /// </summary>
    private void Move(float deltaTime = 0.1f)
    {
        Context.DeltaTime = deltaTime;
        MovementPass.Run(World, Rules);
    }

    /// <summary>A unit that has had its update this tick (full speed), for the movement pass alone.</summary>
    private Unit Walker(VarnokPlayer owner, float angle, Orientation orientation = Orientation.CCW, float speed = 1f)
    {
        // With the default speed of 1 and a tick of 0.1 the unit covers 0.1 degrees, which is the
        // step in most expected angles.
        var unit = AddUnit(owner, angle, orientation, c => c.Speed = speed);
        unit.Update();
        return unit;
    }

    // ---- Targeting ----

    [Theory]
    [InlineData(Orientation.CCW, 100f)]
    [InlineData(Orientation.CW, 305f)]
    public void ASkirmisherHeadsForTheFirstEnemyTownEndAhead(Orientation orientation, float expected)
    {
        // Centre and width give the ends: this town spans 100 to 155 and the next 250 to 305. From
        // 10, a CCW unit meets 100 first; a CW unit passes 0 and meets 305. The unit's own town,
        // under its feet, is passed over.
        AddTown(B, 127.5f, 55f);
        AddTown(Player(2), 277.5f, 55f);
        AddTown(A, 0f, 55f);
        var unit = AddUnit(A, 10f, orientation);
        MovementPass.Target(World, false);
        Assert.Equal(expected, unit.TargetAngle, 4);
    }

    [Fact]
    public void DeadTownsAreNoTargetAndWithoutAnEnemyTownAUnitStands()
    {
        var town = AddTown(B, 127.5f, 55f);
        var unit = Walker(A, 10f);
        Move();
        Assert.Equal(100f, unit.TargetAngle, 4);

        // The only enemy town is gone, so the unit takes its own angle as target, and the walk
        // stage then finds it has arrived and leaves it idle.
        town.CurrentState = State.DEAD;
        unit.Update();
        Move();
        Assert.Equal(unit.Angle, unit.TargetAngle);
        Assert.Equal(State.IDLE, unit.CurrentState);
    }

    [Fact]
    public void ADefenderHeadsForItsZoneThenForItsSlot()
    {
        // Two towns of its own give the guard zones to choose from; from 350 going CCW the zone at
        // 0 comes before the one at 180.
        var home = AddTown(A, 0f);
        AddTown(A, 180f);
        AddTown(B, 90f);
        var guard = AddUnit(A, 350f, Orientation.CCW, c => c.Behaviour = GameplayObjectBehaviour.Defender);

        MovementPass.Target(World, false);
        // The nearest zone ahead on its own side is the first town's CCW zone, anchored at 10.
        Assert.Equal(10f, guard.TargetAngle);
        Assert.Equal(new GameplayObject[] { guard }, home.DefenseZones[Orientation.CCW].Defenders);

        // The first call enrolled the guard in the zone, so the second one can give it a slot, one
        // degree past the anchor. It has not moved in between: enrolment, not arrival, makes the
        // difference.
        MovementPass.Target(World, false);
        Assert.Equal(11f, guard.TargetAngle);
    }

    [Fact]
    public void WhenAllUnitsRushADefenderWalksToTheEnemyLikeASkirmisher()
    {
        Modifiers(GameplayModifier.AllUnitsRush);
        var home = AddTown(A, 0f);
        AddTown(B, 90f);
        var guard = AddUnit(A, 350f, Orientation.CCW, c => c.Behaviour = GameplayObjectBehaviour.Defender);
        Move();
        // 85 is the near end of the enemy town, and the empty zone shows that the rush skips
        // enrolment altogether.
        Assert.Equal(85f, guard.TargetAngle);
        Assert.Empty(home.DefenseZones[Orientation.CCW].Defenders);
    }

    // ---- Bunching ----

    public static IEnumerable<object[]> Bunches() => new[]
    {
        // angles, orientations ("+" CCW, "-" CW), owners, speeds; expected speeds after the pass
        new object[] { new[] { 50f, 51f }, "++", "AA", new[] { 1f, 1f }, new[] { 1f, 0.8f } },
        new object[] { new[] { 50f, 51f, 55f }, "+++", "AAB", new[] { 1f, 1f, 1f }, new[] { 1f, 1f, 1f } },
        new object[] { new[] { 359.5f, 0.5f }, "++", "AA", new[] { 1f, 1f }, new[] { 1f, 1f } },
        new object[] { new[] { 50f, 51f }, "+-", "AA", new[] { 1f, 1f }, new[] { 1f, 1f } },
        new object[] { new[] { 50f, 51f }, "++", "AA", new[] { 1f, 1.5f }, new[] { 1f, 1.5f } },
        new object[] { new[] { 50f, 52f }, "++", "AA", new[] { 1f, 1f }, new[] { 1f, 1f } },
        // Enemies bunch with each other too: the owner is only looked at for the unit that would be slowed.
        new object[] { new[] { 50f, 51f }, "++", "AB", new[] { 1f, 1f }, new[] { 1f, 1f } },
        // Three in a row: the first slows the second, the second (now slower) slows nobody, the third slows the second again.
        new object[] { new[] { 50f, 51f, 52f }, "+++", "AAA", new[] { 1f, 1f, 1f }, new[] { 1f, 0.8f, 1f } },
    };

    /// <summary>
    /// In the first row the unit at 50 finds its neighbour at 51 and slows that one to 0.8. The
    /// neighbour then differs from 1 by more than the precision, so it slows nobody in return. At
    /// 359.5 and 0.5 nothing happens, because a window that crosses 0 matches no angle. In the last
    /// row 51 drops to 0.8 once, and the unit at 52 then no longer matches it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bunches))]
    public void UnitsWalkingBunchedTogetherAreSlowed(float[] angles, string orientations, string owners, float[] speeds, float[] expected)
    {
        var units = new List<Unit>();
        for (int i = 0; i < angles.Length; i++)
        {
            var unit = AddUnit(owners[i] == 'A' ? A : B, angles[i], orientations[i] == '+' ? Orientation.CCW : Orientation.CW);
            // Set by hand because no Update has run. List order matters as much as the speeds,
            // since the pass goes through the units in that order.
            unit.CurrentSpeed = speeds[i];
            units.Add(unit);
        }
        MovementPass.Blob(World.Units, Rules);
        for (int i = 0; i < units.Count; i++) Assert.Equal(expected[i], units[i].CurrentSpeed, 5);
    }

    /// <summary>
    /// Crowds of units in a few piles (one across 0), three owners, both ways, speeds equal, within the precision or
    /// not: the pass slows exactly the units that the plain rule, scanning the whole list for each unit, slows, by
    /// exactly as much, also when one speed is not a number. Crowds this big take the pass's bucketed search; the
    /// smallest one its plain scan.
    /// </summary>
    [Theory]
    [InlineData(1, 30, false)]
    [InlineData(2, 80, false)]
    [InlineData(3, 200, false)]
    [InlineData(5, 300, false)]
    [InlineData(4, 12, false)]
    [InlineData(6, 120, true)]
    public void ACrowdIsSlowedAsThePlainRuleSlowsIt(int seed, int count, bool oneSpeedIsNotANumber)
    {
        // A fixed seed repeats the same crowd, so a failing row can be run again.
        var random = new System.Random(seed);
        var owners = new[] { A, B, Player(2) };
        float[] piles = { 0.5f, 120f, 121.5f, 359f, 250f };
        // Equal, within the precision (0.01), just past it, and slowed once or twice.
        float[] speeds = { 1f, 1f, 1.005f, 0.8f, 1.5f, 1f, 0.995f, 1.0099f, 1.01f, 1.0101f, 0.64f, 0.8f };
        for (int i = 0; i < count; i++)
        {
            float angle = piles[random.Next(piles.Length)] + (float)(random.NextDouble() * 6d - 3d);
            // An offset of up to 3 either way takes the piles at 0.5 and 359 across 0, while the
            // windows compared later lie between 0 and 360.
            angle = GameplayObject.Wrap(angle);
            var unit = AddUnit(owners[random.Next(owners.Length)], angle, random.Next(2) == 0 ? Orientation.CCW : Orientation.CW);
            unit.CurrentSpeed = speeds[random.Next(speeds.Length)];
        }
        // The precision test is a "greater than", which is false for NaN, so such a unit counts as
        // equally fast as any other. A search that sorts or groups by speed could easily lose it.
        if (oneSpeedIsNotANumber) World.Units[count / 2].CurrentSpeed = float.NaN;
        var settings = Rules;
        var before = new float[count];
        for (int i = 0; i < count; i++) before[i] = World.Units[i].CurrentSpeed;
        // Must come before the pass, which overwrites the speeds that this reads.
        var expected = PlainBlob(World.Units, settings, Global.BlobbingSpeedModifier);

        MovementPass.Blob(World.Units, settings);

        int slowed = 0;
        for (int i = 0; i < count; i++)
        {
            // Comparing bits allows no rounding difference. In the count below it also keeps NaN
            // from looking changed, as NaN != NaN is true.
            Assert.Equal(System.BitConverter.SingleToInt32Bits(expected[i]), System.BitConverter.SingleToInt32Bits(World.Units[i].CurrentSpeed));
            if (System.BitConverter.SingleToInt32Bits(expected[i]) != System.BitConverter.SingleToInt32Bits(before[i])) slowed++;
        }
        // Guards against a crowd in which nothing is slowed, where the comparison would prove
        // little. The smaller crowds are exempt.
        if (count >= 80) Assert.True(slowed > 0, "some units were slowed");
    }

    /// <summary>The bunching rule as written: for each unit, the whole list in order; the speeds it leaves.</summary>
    private static float[] PlainBlob(List<Unit> units, RuleSettings settings, float modifier)
    {
        // A copy, so the units stay untouched for the real pass. Reductions are written back into
        // it at once and seen by the units that follow, which is why the order of the list affects
        // the result.
        var speeds = new float[units.Count];
        for (int i = 0; i < units.Count; i++) speeds[i] = units[i].CurrentSpeed;
        for (int i = 0; i < units.Count; i++)
        {
            for (int j = 0; j < units.Count; j++)
            {
                if (j == i || units[j].Orientation != units[i].Orientation) continue;
                if (System.Math.Abs(speeds[i] - speeds[j]) > settings.BlobbingSpeedPrecision) continue;
                // With a range of 1, a unit at 0.5 gets low 359.5 and high 1.5, and no angle lies
                // between them. Both ends are excluded too.
                float low = (units[j].Angle - settings.BlobbingRange + 360f) % 360f;
                float high = (units[j].Angle + settings.BlobbingRange + 360f) % 360f;
                if (!(low < units[i].Angle && units[i].Angle < high)) continue;

                // Centred on the unit that would be slowed, not on the one that found it. Enemies
                // count whichever way they walk, and the finder counts as well if its owner
                // differs.
                float enemyLow = (units[j].Angle - settings.EnemyBlobbingForwardRange + 360f) % 360f;
                float enemyHigh = (units[j].Angle + settings.EnemyBlobbingForwardRange + 360f) % 360f;
                bool enemy = false;
                foreach (var other in units)
                    if (!ReferenceEquals(other.Owner, units[j].Owner) && enemyLow < other.Angle && other.Angle < enemyHigh) enemy = true;
                if (!enemy) speeds[j] *= modifier;
                // Stops at the first match even if an enemy nearby spared it, so a unit slows at
                // most one other. A unit can still be slowed repeatedly by different finders: 1,
                // 0.8, 0.64.
                break;
            }
        }
        return speeds;
    }

    // ---- Knockback ----

    [Theory]
    [InlineData(true, 22)]
    [InlineData(false, 4)]
    public void AKnockbackPushesBackOverItsDuration(bool critical, int ticks)
    {
        AddTown(B, 200f);
        var unit = Walker(A, 100f, Orientation.CCW);
        unit.HandleKnockback(new Knockback(1f, critical));
        int moved = 0;
        // The bound of 100 ends the loop if a push does not run out, and the tick count then
        // fails.
        while (unit.Knockback.IsInKnockback && moved < 100)
        {
            unit.Update();
            Move(0.0333f);
            moved++;
            Assert.Equal(State.KNOCKBACK, unit.CurrentState);
        }
        Assert.Equal(ticks, moved);
        // Both kinds push the CCW unit back by the same 1 degree; the critical one takes 22 ticks
        // for it instead of 4. The tick that finishes the push still ends in KNOCKBACK, and
        // walking resumes on the next.
        Assert.Equal(99f, unit.Angle, 3);

        unit.Update();
        Move(0.0333f);
        Assert.Equal(State.MOVING, unit.CurrentState);
    }

    [Fact]
    public void AKnockbackNeverPushesFurtherThanWhatIsLeftAndPushesACwUnitTowardsLargerAngles()
    {
        AddTown(B, 200f);
        var unit = Walker(A, 100f, Orientation.CW);
        // Strength 4 with 0.5 left: the step is cut to the remainder, so the unit ends at 100.5
        // and the push is over.
        var push = new Knockback(4f, false) { KnockbackLeft = 0.5f };
        unit.HandleKnockback(push);
        Move(0.05f);
        Assert.Equal(100.5f, unit.Angle, 4);
        Assert.False(unit.Knockback.IsInKnockback);
    }

    [Fact]
    public void AnUpgradingUnitNeitherWalksNorIsPushed()
    {
        AddTown(B, 200f);
        var unit = Walker(A, 100f);
        unit.HandleKnockback(new Knockback(1f, false));
        // Set after the knock so that UPGRADE is the state the pass meets. The knock is kept and
        // not spent: the full 1 is still left.
        unit.CurrentState = State.UPGRADE;
        Move();
        Assert.Equal((100f, State.UPGRADE, 1f), (unit.Angle, unit.CurrentState, unit.Knockback.KnockbackLeft));
    }

    // ---- Walking ----

    [Theory]
    [InlineData(Orientation.CCW, 100f, 100.05f, 100f, State.IDLE)]
    [InlineData(Orientation.CCW, 100f, 110f, 100.2f, State.MOVING)]
    [InlineData(Orientation.CW, 100f, 90f, 99.8f, State.MOVING)]
    [InlineData(Orientation.CW, 100.15f, 100f, 100f, State.MOVING)]
    [InlineData(Orientation.CCW, 359.9f, 0.05f, 0.05f, State.MOVING)]
    [InlineData(Orientation.CW, 0.1f, 359.95f, 359.95f, State.MOVING)]
    public void AUnitWalksTowardsItsTargetAndStopsExactlyOnIt(Orientation orientation, float angle, float target, float after, State state)
    {
        var unit = Walker(A, angle, orientation, speed: 2f);
        // Stands in for the targeting stage, which is not run here. At speed 2 a step is 0.2
        // degrees: 0.05 away counts as arrived and the unit stays put, while from 0.15 away it
        // lands on the target instead of overshooting, also across 0.
        unit.TargetAngle = target;
        MovementPass.KnockbackAndWalk(World.Units, Rules);
        Assert.Equal(after, unit.Angle, 4);
        Assert.Equal(state, unit.CurrentState);

        MovementPass.KnockbackAndWalk(World.Units, Rules);
        // A unit that lands on its target is still MOVING in that tick and turns idle in the next.
        // Rows that end elsewhere are skipped.
        if (after == target) Assert.Equal(State.IDLE, unit.CurrentState);
    }

    [Theory]
    [InlineData(0f, 100f, State.SPAWNING)]
    [InlineData(0.5f, 100.1f, State.ATTACKING)]
    public void WhileTheAttackCooldownRunsAUnitWalksAtItsAttackSlowdown(float attackSlowdown, float after, State state)
    {
        var unit = AddUnit(A, 100f, Orientation.CCW, c =>
        {
            c.Speed = 2f;
            c.AttackSlowdown = attackSlowdown;
        });
        unit.Update();
        // Set after Update, so the pass meets the full second. With a slowdown of 0.5 the step is
        // 2 * 0.5 * 0.1 = 0.1; with 0 the unit does not move and keeps its state.
        unit.AttackCooldownLeft = 1f;
        unit.TargetAngle = 110f;
        Context.DeltaTime = 0.1f;
        MovementPass.KnockbackAndWalk(World.Units, Rules);
        Assert.Equal(after, unit.Angle, 4);
        Assert.Equal(state, unit.CurrentState);

        // On its target a unit would turn idle, but a running cooldown makes it ATTACKING instead.
        unit.TargetAngle = unit.Angle;
        MovementPass.KnockbackAndWalk(World.Units, Rules);
        Assert.Equal(State.ATTACKING, unit.CurrentState);
    }

    [Fact]
    public void SpeedFactorsMultiplyTheStep()
    {
        // Both factors are in place before Walker runs the unit's Update. The step is 3 * 2 * 0.5
        // * 0.1 = 0.3.
        Global.UnitSpeedModifier = 2f;
        UnitsMoveSpeedMultiplier = 0.5f;
        var unit = Walker(A, 100f, speed: 3f);
        unit.TargetAngle = 120f;
        Context.DeltaTime = 0.1f;
        MovementPass.KnockbackAndWalk(World.Units, Rules);
        Assert.Equal(100.3f, unit.Angle, 4);
    }

    [Fact]
    public void UnitsOfADefeatedPlayerAndDeadUnitsStayWhereTheyAre()
    {
        // An enemy of both units, so they would have somewhere to walk to.
        AddTown(A, 200f);
        var dead = Walker(B, 100f);
        dead.CurrentState = State.DEAD;
        var defeated = Walker(Player(2), 110f);
        defeated.Owner!.HandleLoss(GameOverCondition.Death, false);
        // Kept to show that targeting passes over the dead unit as well, not just walking.
        float deadTarget = dead.TargetAngle;
        Move();
        Assert.Equal((100f, 110f), (dead.Angle, defeated.Angle));
        Assert.Equal(deadTarget, dead.TargetAngle);
    }

    // ---- Removal ----

    [Fact]
    public void DespawningUnitsLeaveTheListInTheSameTickAndTheNextOnesStillMove()
    {
        AddTown(B, 200f);
        var first = Walker(A, 100f);
        var gone = Walker(A, 120f);
        var alsoGone = Walker(A, 130f);
        var last = Walker(A, 140f);
        // Two neighbours in the list go at once, which would expose a removal loop that skips the
        // entry after a removed one. The single step of 0.1 for the last unit shows it was neither
        // skipped nor moved twice.
        gone.CurrentState = State.DESPAWNING;
        alsoGone.CurrentState = State.DESPAWNING;
        Move();
        Assert.Equal(new[] { first, last }, World.Units);
        Assert.Equal(100.1f, first.Angle, 4);
        Assert.Equal(140.1f, last.Angle, 4);
    }

    [Fact]
    public void ACorpseDespawnsAfterTheCorpseDelayAndIsDropped()
    {
        Global.CorpseRemovalDelay = 0.25f;
        var unit = AddUnit(A, 100f);
        unit.Health = 0f;
        unit.CurrentState = State.DEAD;
        // Two ticks are still within the delay of 0.25; the third goes past it, and the unit is
        // despawned and dropped in that same tick.
        RunUnits(2);
        Assert.Single(World.Units);
        RunUnits(1);
        Assert.Empty(World.Units);
    }
}
