/*
 * Single steps of the combat pass are checked here: timers, economy buildings being shut,
 * buildings shooting, and units attacking units and towns. A test places objects with the
 * CombatTest builders, usually calls Pass, then reads the objects and the recorded Events. Objects
 * are handled in the order they were added, so the order of the Add calls often decides who
 * strikes first. Pass moves no units; the cavalry test uses RunUnits where movement matters, and
 * two tests call HandleUnitAttacks directly to control what happens just before it.
 */
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Rules;

public class CombatPassTests : CombatTest
{
    /// <summary>
    /// DeltaTime has to be set before Rules is read, because that property builds its settings from
    /// Context.DeltaTime on each access. Swapping the two lines would run the pass with the
    /// previous step's length in its settings.
    /// </summary>
    private void Pass(float deltaTime = 0.1f)
    {
        Context.DeltaTime = deltaTime;
        Combat.Run(World, Match, Rules);
    }

    // ---- Update phase ----

    [Fact]
    public void EveryObjectAdvancesByOneStepPerPass()
    {
        var unit = AddUnit(A, 50f);
        unit.AttackCooldownLeft = 1f;
        var barracks = AddBuilding(A, 60f, BuildingCategory.TownAddon);
        barracks.SpawnCooldownLeft = 1f;
        var town = AddTown(A, 0f);
        var fallen = AddUnit(A, 70f);
        // Both units are assigned while alive and one is killed afterwards, so the check on
        // Defenders below shows that the pass itself drops the dead one and keeps the living one.
        town.DefenseZones[Orientation.CCW].AssignDefender(fallen);
        town.DefenseZones[Orientation.CCW].AssignDefender(unit);
        fallen.CurrentState = State.DEAD;
        var spellConfig = Config<SpellConfig>("storm_1", 10f, 1);
        spellConfig.SpawnDuration = 1f;
        var spell = new Spell(Context, A, spellConfig, Kind<ArchetypeSpellConfig, SpellConfig>("storm", spellConfig), 90f, Orientation.CCW, 0f, 77);
        World.SpawnSpell(spell);
        // The projectile is launched before the pass, which must leave it at its starting angle 10
        // and still SPAWNING: the combat pass does not fly projectiles.
        var projectile = CombatPass.SpawnProjectile(World, Match, AddTower(A, 10f), Orientation.CCW, unit)!;

        Pass(0.25f);

        // Timers that count down go from 1 to 0.75 in the 0.25 s step, while the town's
        // SpawningDuration counts up and reads 0.25.
        Assert.Equal(0.75f, unit.AttackCooldownLeft);
        Assert.Equal(4f, unit.CurrentSpeed);
        Assert.Equal(0.75f, barracks.SpawnCooldownLeft);
        Assert.Equal(new GameplayObject[] { unit }, town.DefenseZones[Orientation.CCW].Defenders);
        Assert.Equal(0.75f, spell.CurrentSpawnDuration);
        Assert.Equal(0.25f, town.SpawningDuration);
        Assert.Equal(Global.CorpseRemovalDelay - 0.25f, fallen.DeathDuration, 5);
        Assert.Equal((10f, State.SPAWNING), (projectile.Angle, projectile.CurrentState));
    }

    // ---- Economy buildings ----

    [Theory]
    [InlineData("enemy", true)]
    [InlineData("enemy touching the edge", true)]
    [InlineData("enemy corpse", true)]
    [InlineData("enemy of a defeated player", true)]
    [InlineData("enemy beside", false)]
    [InlineData("own unit", false)]
    [InlineData("anti-personnel enemy", false)]
    [InlineData("defeated owner", false)]
    public void EnemyUnitsStandingOnAnEconomyBuildingShutIt(string who, bool shut)
    {
        var farm = AddBuilding(A, 100f, BuildingCategory.Economy);
        // The farm is 4 wide and covers [98, 102]; units are 2 wide. At 103 the unit covers [102,
        // 104] and touches the edge, which counts as standing on it; at 104 it starts at 103 and
        // misses.
        float angle = who switch { "enemy touching the edge" => 103f, "enemy beside" => 104f, _ => 101f };
        var unit = AddUnit(who == "own unit" ? A : B, angle, configure: c =>
        {
            if (who == "anti-personnel enemy") c.Tags.Add(GameplayTag.Antipersonnel);
        });
        // Unlike the targets of an attack, a corpse or a unit of a defeated player still shuts the
        // building. Defeat of the farm's own owner, however, keeps it from being shut.
        if (who == "enemy corpse") unit.CurrentState = State.DEAD;
        if (who == "enemy of a defeated player") B.HandleLoss(GameOverCondition.Death, false);
        if (who == "defeated owner") A.HandleLoss(GameOverCondition.Death, false);

        Pass();

        Assert.Equal(shut, farm.IsDeactivated);
        // A farm left alone is still SPAWNING after one step of 0.1 s, so that is the undisturbed
        // state here, not IDLE.
        Assert.Equal(shut ? State.DEACTIVATED : State.SPAWNING, farm.CurrentState);
        Assert.Equal(shut ? new[] { (farm, false) } : new (Building, bool)[0], Events.Activations);
    }

    [Fact]
    public void AShutEconomyBuildingComesBackOnceTheCooldownAfterTheLastEnemyLeft()
    {
        // The two enemies leave on different ticks: the first is gone from tick 3, the second from
        // tick 4. The farm is therefore still held in tick 3 by the second alone, which shows that
        // the cooldown runs from the last departure and not the first.
        var farm = AddBuilding(A, 100f, BuildingCategory.Economy);
        var first = AddUnit(B, 101f);
        var second = AddUnit(B, 99f);
        int? backOn = null;
        for (int tick = 1; tick <= 12; tick++)
        {
            if (tick == 3) first.Angle = 200f;
            if (tick == 4) second.Angle = 200f;
            first.AttackCooldownLeft = second.AttackCooldownLeft = 10f;
            Pass(1f);
            // The ??= keeps the first tick at which the newest activation event is an "on", so
            // later ticks can't overwrite it.
            if (Events.Activations.Count > 0 && Events.Activations[^1].Active) backOn ??= tick;
        }
        // Renewed in ticks 1 to 3 (one shutdown per tick, for the first enemy found), then 5 s after tick 3.
        Assert.Equal(new[] { false, false, false, true }, Events.Activations.Select(a => a.Active));
        Assert.Equal(8, backOn);
        Assert.Equal(State.IDLE, farm.CurrentState);
    }

    [Fact]
    public void AShutBuildingDoesNotShoot()
    {
        // The farm is armed like a tower, with an enemy close by. It must be shut and hold its
        // fire within the same pass, so the shutdown has to be settled before buildings shoot. The
        // cooldown staying at 0 shows that no attack was begun.
        var farm = AddBuilding(A, 100f, BuildingCategory.Economy, c =>
        {
            c.Attack = 10f;
            c.FireRate = 1f;
            c.Range = 10f;
            c.AttackType = AttackType.RangedProjectile;
            c.OptionalProjectileConfig = Arrow();
        });
        AddUnit(B, 101f);
        Pass();
        Assert.True(farm.IsDeactivated);
        Assert.Empty(World.Projectiles);
        Assert.Equal(0f, farm.AttackCooldownLeft);
    }

    // ---- Buildings shooting ----

    [Theory]
    [InlineData("high side", 105f, Orientation.CCW)]
    [InlineData("low side", 95f, Orientation.CW)]
    [InlineData("touching the far edge", 111f, Orientation.CCW)]
    [InlineData("out of range", 112f, null)]
    [InlineData("blind zone", 100.5f, null)]
    [InlineData("own unit", 105f, null)]
    [InlineData("dead", 105f, null)]
    [InlineData("defeated owner", 105f, null)]
    [InlineData("flying", 105f, null)]
    [InlineData("flying, anti-aircraft tower", 105f, Orientation.CCW)]
    public void ATowerShootsTheFirstEnemyUnitInEitherWindow(string what, float angle, Orientation? flight)
    {
        // Range is measured from the tower's centre, giving windows [90, 98] and [102, 110] with a
        // minimum range of 2. A unit at 111 covers [110, 112] and just touches the far edge; at
        // 112 it begins at 111 and is out. At 100.5 it covers [99.5, 101.5] and falls between the
        // windows.
        var tower = AddTower(A, 100f, c =>
        {
            c.MinRange = 2f;
            if (what.Contains("anti-aircraft")) c.Tags.Add(GameplayTag.AntiAircraft);
        });
        var target = AddUnit(what == "own unit" ? A : B, angle, configure: c =>
        {
            if (what.StartsWith("flying")) c.Tags.Add(GameplayTag.Flying);
        });
        if (what == "dead") target.CurrentState = State.DEAD;
        if (what == "defeated owner") B.HandleLoss(GameOverCondition.Death, false);
        // Read before the pass, because launching a projectile takes this id and advances the
        // counter by one.
        int spawnId = Match.UniqueSpawnId;

        Pass();

        if (flight is null)
        {
            Assert.Empty(World.Projectiles);
            Assert.Equal(0f, tower.AttackCooldownLeft);
            return;
        }
        var projectile = Assert.Single(World.Projectiles);
        Assert.Equal((flight.Value, 100f, spawnId, A), (projectile.Orientation, projectile.Angle, projectile.SpawnId, projectile.Owner));
        Assert.Same(tower, projectile.Source);
        Assert.Same(target, projectile.HomingTarget);
        Assert.Equal(spawnId + 1, Match.UniqueSpawnId);
        // Fire rate 1 gives a cooldown of 1 / 1 = 1 s. Launching deals no damage yet, so the
        // target's health and the damage list are still untouched.
        Assert.Equal((1f, State.ATTACKING), (tower.AttackCooldownLeft, tower.CurrentState));
        Assert.Empty(Events.Damages);
        Assert.Equal(100f, target.Health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATowerBetweenTwoEnemiesShootsTheEarlierOneOnceAndWaitsForItsCooldown(bool lowSideFirst)
    {
        var tower = AddTower(A, 100f);
        // The low-side unit is added either before or after the high-side one, so the two cases
        // differ only in list order. The earlier unit is the one shot at, whichever side it is on.
        var low = lowSideFirst ? AddUnit(B, 95f) : null;
        var high = AddUnit(B, 105f);
        low ??= AddUnit(B, 95f);

        Pass();
        var projectile = Assert.Single(World.Projectiles);
        Assert.Same(lowSideFirst ? low : high, projectile.HomingTarget);
        Assert.Equal(lowSideFirst ? Orientation.CW : Orientation.CCW, projectile.Orientation);

        // The cooldown of 1 s starts in the pass that fires. Nine more steps of 0.1 s leave about
        // 0.1 s, so there is still one projectile; the tenth step uses that up and the second shot
        // follows in the same pass.
        for (int i = 0; i < 9; i++)
        {
            low.AttackCooldownLeft = high.AttackCooldownLeft = 10f;
            Pass();
        }
        Assert.Single(World.Projectiles);
        Pass();
        Assert.Equal(2, World.Projectiles.Count);
        Assert.True(tower.IsOnCooldown);
    }

    [Fact]
    public void AMeleeBuildingGoesThroughTheAttackWithoutAHit()
    {
        // No attack type is set, so the building attacks without a projectile. The attack event is
        // raised and the cooldown of 1 / 2 = 0.5 s starts, but no hit is dealt.
        var post = AddBuilding(A, 100f, BuildingCategory.Defense, c =>
        {
            c.Attack = 10f;
            c.FireRate = 2f;
            c.Range = 5f;
        });
        var attacks = 0;
        post.OnAttack += _ => attacks++;
        var target = AddUnit(B, 103f);
        target.AttackCooldownLeft = 10f;
        Pass();
        Assert.Equal((1, 0.5f, State.ATTACKING), (attacks, post.AttackCooldownLeft, post.CurrentState));
        Assert.Empty(World.Projectiles);
        Assert.Equal(100f, target.Health);
        Assert.Empty(Events.Damages);
    }

    // ---- Units attacking units ----

    [Fact]
    public void TwoMeleeUnitsMeetingHeadOnStrikeEachOtherInTheSameTick()
    {
        // The attacker reaches from 100 to 101.5 and the target covers [101, 103], so they meet.
        // Being first in the list, a strikes for 10 and b answers for 7 within a's turn.
        var a = AddUnit(A, 100f, Orientation.CCW);
        var b = AddUnit(B, 102f, Orientation.CW, c => c.Attack = 7f);

        Pass();

        Assert.Equal(new[] { "damage " + b.SpawnId + " 10", "damage " + a.SpawnId + " 7" }, Events.Lines);
        Assert.Same(b, Events.Damages[0].Target);
        Assert.Same(a, Events.Damages[1].Target);
        Assert.Equal((90f, 93f), (b.Health, a.Health));
        // The counterattack spends b's cooldown too. Without that, b would strike a second time
        // when its own turn comes in the same pass.
        Assert.Equal((1f, 1f), (a.AttackCooldownLeft, b.AttackCooldownLeft));
        Assert.Equal((State.ATTACKING, State.ATTACKING), (a.CurrentState, b.CurrentState));

        // Both on cooldown: nobody attacks again until it has run out.
        Pass();
        Assert.Equal(2, Events.Damages.Count);
    }

    [Fact]
    public void TheCounterattackLandsEvenWhenTheFirstHitKills()
    {
        var a = AddUnit(A, 100f, Orientation.CCW);
        var b = AddUnit(B, 102f, Orientation.CW, c => c.Health = 5f);

        Pass();

        // The death is reported before the damage that caused it, and b's answer of 10 still
        // follows although b is already dead.
        Assert.Equal(new[] { "death " + b.SpawnId, "damage " + b.SpawnId + " 10", "damage " + a.SpawnId + " 10" }, Events.Lines);
        Assert.True(Events.Deaths[0].Damage.IsDeadly);
        Assert.Equal(State.DEAD, b.CurrentState);
        Assert.Equal(90f, a.Health);
    }

    [Theory]
    [InlineData("counterattacks off")]
    [InlineData("anti-personnel attacker")]
    [InlineData("target facing away")]
    [InlineData("target on cooldown")]
    [InlineData("target upgrading")]
    [InlineData("flying attacker")]
    public void NoCounterattack(string why)
    {
        if (why == "counterattacks off") Global.InstantCounterattack = false;
        var a = AddUnit(A, 100f, Orientation.CCW, c =>
        {
            if (why == "anti-personnel attacker") c.Tags.Add(GameplayTag.Antipersonnel);
            if (why == "flying attacker") c.Tags.Add(GameplayTag.Flying);
        });
        // The hit kills, so the target cannot strike in its own turn either.
        var b = AddUnit(B, 102f, why == "target facing away" ? Orientation.CCW : Orientation.CW, c => c.Health = 5f);
        if (why == "target upgrading") b.CurrentState = State.UPGRADE;

        // The pass is split into its two phases here so that the timers can be set in between. Set
        // before UpdateObjects, the cooldown of 0.5 would already have been counted down when the
        // attacks are handled.
        Context.DeltaTime = 0.1f;
        CombatPass.UpdateObjects(World);
        if (why == "target on cooldown") b.AttackCooldownLeft = 0.5f;
        if (why == "target upgrading") b.UpgradeDurationLeft = 5f;
        Combat.HandleUnitAttacks(World, Match, Rules);

        Assert.Equal(new[] { "death " + b.SpawnId, "damage " + b.SpawnId + " 10" }, Events.Lines);
        Assert.Equal(100f, a.Health);
    }

    [Fact]
    public void ARangedCounterattackLaunchesAProjectileBack()
    {
        // The answer is a projectile starting at b's angle and flying CW towards a. So a still has
        // its full 100 health after the pass, while b has already lost 10 to the melee hit.
        var a = AddUnit(A, 100f, Orientation.CCW);
        var b = AddUnit(B, 102f, Orientation.CW, c =>
        {
            c.AttackType = AttackType.RangedProjectile;
            c.OptionalProjectileConfig = Arrow();
        });
        Pass();
        var projectile = Assert.Single(World.Projectiles);
        Assert.Equal((Orientation.CW, 102f), (projectile.Orientation, projectile.Angle));
        Assert.Same(b, projectile.Source);
        Assert.Same(a, projectile.HomingTarget);
        Assert.Equal((100f, 90f), (a.Health, b.Health));
        Assert.Equal(1f, b.AttackCooldownLeft);
    }

    [Fact]
    public void AUnitInKnockbackStartsNoAttackButStillStrikesBack()
    {
        var a = AddUnit(A, 100f, Orientation.CCW);
        // Although a comes first in the list, knockback keeps it from attacking in its turn. Then
        // b strikes and a answers, which is why the damage to a is the first line.
        a.HandleKnockback(new Knockback(1f, false));
        var b = AddUnit(B, 102f, Orientation.CW, c => c.Attack = 7f);

        Pass();

        Assert.Equal(new[] { "damage " + a.SpawnId + " 7", "damage " + b.SpawnId + " 10" }, Events.Lines);
    }

    [Fact]
    public void AUnitKilledEarlierInThePassNoLongerAttacks()
    {
        // With counterattacks off, b could only strike in its own turn, after a has killed it. Its
        // cooldown staying at 0 shows that it never began an attack.
        Global.InstantCounterattack = false;
        AddUnit(A, 100f, Orientation.CCW);
        var b = AddUnit(B, 102f, Orientation.CW, c => c.Health = 5f);
        Pass();
        Assert.Equal(new[] { "death " + b.SpawnId, "damage " + b.SpawnId + " 10" }, Events.Lines);
        Assert.Equal(0f, b.AttackCooldownLeft);
    }

    [Fact]
    public void AMinimumRangeLeavesABlindZoneRightAhead()
    {
        var a = AddUnit(A, 100f, Orientation.CCW, c =>
        {
            c.MinRange = 2f;
            c.Range = 6f;
        });
        // The window is [102, 106]. At 100.9 the unit covers [99.9, 101.9] and lies wholly in the
        // blind zone; moved to 103 it covers [102, 104] and is hit.
        var near = AddUnit(B, 100.9f, Orientation.CCW);
        near.AttackCooldownLeft = 10f;
        Pass();
        Assert.Empty(Events.Lines);
        near.Angle = 103f;
        Pass();
        Assert.Equal(new[] { "damage " + near.SpawnId + " 10" }, Events.Lines);
        Assert.True(a.IsOnCooldown);
    }

    [Fact]
    public void ACavalryUnitsFirstMeleeHitIsCriticalAndKnocksTheTargetBackSlowly()
    {
        var rider = AddUnit(A, 100f, Orientation.CCW, c =>
        {
            c.Tags.Add(GameplayTag.Cavalry);
            c.Knockback = 1f;
            c.FireRate = 10f;
        });
        var b = AddUnit(B, 102f, Orientation.CCW);
        AddTown(B, 300f);

        // A full units step is needed instead of Pass, because the movement pass is what carries
        // out the push. With a push of 1, b ends at about 102 - 0.143 = 101.857.
        RunUnits(1);

        var hit = Events.Damages[0];
        Assert.Same(b, hit.Target);
        // The first hit does 30, three times the attack of 10, because it is critical.
        Assert.Equal((30f, true), (hit.Damage.Value, hit.Damage.IsCritical));
        Assert.Equal(hit.Damage.Knockback.CurrentKnockback, b.Knockback.CurrentKnockback);
        Assert.True(b.Knockback.IsCritical);
        // The hit's record keeps its whole push while the target runs its own copy down.
        Assert.Equal(hit.Damage.Knockback.CurrentKnockback, hit.Damage.Knockback.KnockbackLeft);
        Assert.True(b.Knockback.KnockbackLeft < hit.Damage.Knockback.KnockbackLeft);
        // Pushed back (towards smaller angles) by a 0.7 s share of the push in the tick of the hit.
        Assert.Equal(102f - 1f / 0.7f * 0.1f, b.Angle, 4);
        Assert.Equal(State.KNOCKBACK, b.CurrentState);

        // Clearing the cooldown by hand lets the rider strike again without another update step,
        // and clearing the list makes index 0 the second hit, which must be an ordinary one.
        rider.AttackCooldownLeft = 0f;
        Events.Damages.Clear();
        Context.DeltaTime = 0.1f;
        Combat.HandleUnitAttacks(World, Match, Rules);
        Assert.False(Events.Damages[0].Damage.IsCritical);
    }

    // ---- Units attacking towns ----

    [Fact]
    public void AUnitWithAnEnemyTownInItsWindowAttacksTheTownAndNotTheUnits()
    {
        var a = AddUnit(A, 100f, Orientation.CCW);
        // The town is 10 wide and covers [101, 111], so it and the unit at 102 are both within the
        // reach of 101.5. Being attackable, the town is taken first and goes from 500 to 490,
        // while the unit is left alone.
        var town = AddTown(B, 106f);
        var b = AddUnit(B, 102f, Orientation.CCW);

        Pass();

        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 10" }, Events.Lines);
        Assert.Equal((490f, 100f), (town.Health, b.Health));
        Assert.True(a.IsOnCooldown);
    }

    [Theory]
    [InlineData("dead town")]
    [InlineData("defeated owner")]
    [InlineData("anti-personnel")]
    public void TownsThatCannotBeAttackedLeaveTheUnitsToBeAttacked(string why)
    {
        var a = AddUnit(A, 100f, Orientation.CCW, c =>
        {
            if (why == "anti-personnel") c.Tags.Add(GameplayTag.Antipersonnel);
        });
        var town = AddTown(B, 106f);
        // The unit needs an owner who is still in the game. If it belonged to B in the "defeated
        // owner" case, it would be ruled out along with the town and nothing would be hit.
        var c = AddUnit(VarnokPlayerFor(why), 102f, Orientation.CCW);
        if (why == "dead town") town.CurrentState = State.DEAD;
        if (why == "defeated owner") B.HandleLoss(GameOverCondition.Death, false);

        Pass();

        Assert.Equal(new[] { "damage " + c.SpawnId + " 10" }, Events.Lines);
        Assert.Equal(500f, town.Health);
        Assert.True(a.IsOnCooldown);
    }

    // A third player's unit stands in front of B's town when B has been defeated.
    private VarnokPlayer VarnokPlayerFor(string why) => why == "defeated owner" ? Player(2) : B;

    [Fact]
    public void AnAntistructureUnitAttacksOnlyTowns()
    {
        var ram = AddUnit(A, 100f, Orientation.CCW, c => c.Tags.Add(GameplayTag.Antistructure));
        var b = AddUnit(B, 102f, Orientation.CW);
        // Keeps b from striking the ram in its own turn, so an empty event list speaks for the ram
        // alone. The ram must not spend its cooldown on the unit either, which leaves it ready for
        // the town added next.
        b.AttackCooldownLeft = 10f;
        Pass();
        Assert.Empty(Events.Lines);
        Assert.False(ram.IsOnCooldown);

        var town = AddTown(B, 106f);
        Pass();
        Assert.Equal(new[] { "town " + town.SpawnId, "damage " + town.SpawnId + " 10" }, Events.Lines);
    }

    [Fact]
    public void ARangedUnitFiresAtATownInItsOrientation()
    {
        var archer = AddUnit(A, 100f, Orientation.CW, c =>
        {
            c.Range = 10f;
            c.AttackType = AttackType.RangedProjectile;
            c.OptionalProjectileConfig = Arrow();
        });
        // Facing CW with range 10, the archer reaches down to 90, and the town covers [85, 95].
        // The shot is only launched in this pass, so no town or damage line is recorded yet.
        var town = AddTown(B, 90f);
        Pass();
        var projectile = Assert.Single(World.Projectiles);
        Assert.Equal((Orientation.CW, 100f), (projectile.Orientation, projectile.Angle));
        Assert.Same(town, projectile.HomingTarget);
        Assert.Same(archer, projectile.Source);
        Assert.Empty(Events.Lines);
    }

    [Fact]
    public void ARangedAttackerWithoutAProjectileAttacksButLaunchesNothing()
    {
        var archer = AddUnit(A, 100f, Orientation.CCW, c => c.AttackType = AttackType.RangedProjectile);
        AddUnit(B, 101.5f, Orientation.CCW);
        int spawnId = Match.UniqueSpawnId;
        Pass();
        Assert.Empty(World.Projectiles);
        // No spawn id is used up when there is nothing to launch. The attack still counts, so the
        // archer goes on cooldown, and a warning is logged about the missing projectile
        // configuration.
        Assert.Equal(spawnId, Match.UniqueSpawnId);
        Assert.True(archer.IsOnCooldown);
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Warning, "has no projectile configuration"));
    }
}
