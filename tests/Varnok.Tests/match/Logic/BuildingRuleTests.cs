/*
 * Checks the rules of a single building by driving it directly, without a running match: its
 * states, deactivation, unit training, income and attacks. NewBuilding creates the subject and
 * Step or explicit Update calls move time on by Context.DeltaTime, which tests set before they
 * start updating. Timers count down by that step, so the tables pair durations with steps that do
 * not divide evenly. The training tests share TrainingSetup, which adds towns, eras and a spawn id
 * counter.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class BuildingRuleTests : MatchWorldTest
{
    /// <summary>
    /// Fills in whatever the test leaves out: the farm kind, and that kind's first config. A test
    /// that passes only a config therefore gets it combined with the farm kind, and one that passes
    /// only a kind can edit its first config beforehand.
    /// </summary>
    private Building NewBuilding(VarnokPlayer? owner = null, BuildingConfig? config = null, ArchetypeBuildingConfig? kind = null,
        Orientation orientation = Orientation.CW)
    {
        kind ??= BuildingKind("farm");
        config ??= (BuildingConfig)kind.gameplayObjectConfigs[0];
        return new Building(Context, owner ?? Player(), config, kind, 40f, orientation, 0f, 7);
    }

    private static void Step(GameplayObject o, int times)
    {
        for (int i = 0; i < times; i++) o.Update();
    }

    /// <summary>
    /// The counts fit a spawn time of 0.5: steps of 0.2 leave 0.1 after two updates and overshoot
    /// on the third, while 0.125 uses it up exactly on the fourth.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3)]
    [InlineData(0.5f, 1)]
    [InlineData(0.25f, 2)]
    [InlineData(0.125f, 4)]
    [InlineData(1f, 1)]
    public void SpawningEndsInIdleOnTheUpdateThatUsesUpItsTime(float step, int updates)
    {
        Context.DeltaTime = step;
        var building = NewBuilding();
        Step(building, updates - 1);
        Assert.Equal(State.SPAWNING, building.CurrentState);
        building.Update();
        Assert.Equal(State.IDLE, building.CurrentState);
        Assert.True(building.BuilindSpawnStateDuration <= 0f);

        // Once spawning is over, later updates must not put the building back to idle, so the
        // attacking state has to survive ten more of them.
        building.HandleAttack(new Damage());
        Step(building, 10);
        Assert.Equal(State.ATTACKING, building.CurrentState);
    }

    [Fact]
    public void ABuildingDestroyedWhileSpawningStaysDead()
    {
        var building = NewBuilding();
        building.HandleDamageReceived(Damage.DeadlyDamage(null), null);
        Step(building, 10);
        Assert.Equal(State.DEAD, building.CurrentState);
        // On a dead building deactivation still sets its flag, but neither call may replace the
        // DEAD state; only the passing of time moves it on to DESPAWNING.
        building.HandleDeactivation();
        building.HandleActivation();
        Assert.Equal(State.DEAD, building.CurrentState);
        Assert.True(building.IsDeactivated);
        Step(building, 100);
        Assert.Equal(State.DESPAWNING, building.CurrentState);
    }

    /// <summary>
    /// The expiring update is the cooldown divided by the step, rounded up: 5 with steps of 2
    /// leaves 3, 1, then runs out on the third. A step longer than the cooldown ends it on the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 5)]
    [InlineData(5f, 2f, 3)]
    [InlineData(5f, 0.5f, 10)]
    [InlineData(5f, 5f, 1)]
    [InlineData(5f, 7f, 1)]
    [InlineData(2f, 0.25f, 8)]
    public void ADeactivationRunsOutOnceAndSignalsTheActivationInThatUpdateOnly(float cooldown, float step, int expiringUpdate)
    {
        Global.EconomyBuildingDeacticationCooldown = cooldown;
        Context.DeltaTime = step;
        var building = NewBuilding();
        while (building.CurrentState == State.SPAWNING) building.Update();
        building.HandleDeactivation();
        Assert.Equal(State.DEACTIVATED, building.CurrentState);
        Assert.True(building.WasDeactivatedCurrentFrame);
        Assert.Equal(cooldown, building.DeactivationLeft);

        var signalled = new List<int>();
        // Three updates beyond the expiry show that the activation signal is not raised again.
        for (int update = 1; update <= expiringUpdate + 3; update++)
        {
            building.Update();
            Assert.False(building.WasDeactivatedCurrentFrame);
            Assert.Equal(update < expiringUpdate, building.IsDeactivated);
            if (building.ShouldActivateCurrentFrame) signalled.Add(update);
        }
        Assert.Equal(new[] { expiringUpdate }, signalled);
        // Running out only raises the signal. The state stays DEACTIVATED until a caller answers
        // it with HandleActivation.
        Assert.Equal(State.DEACTIVATED, building.CurrentState);
        building.HandleActivation();
        Assert.Equal(State.IDLE, building.CurrentState);
    }

    [Fact]
    public void ARenewedDeactivationCountsFromTheLastRenewal()
    {
        Context.DeltaTime = 1f;
        var building = NewBuilding();
        var activations = new List<int>();
        for (int tick = 1; tick <= 12; tick++)
        {
            building.Update();
            // Renewed after the updates of ticks 1, 2 and 3, so the five seconds restart at tick 3
            // and run out at tick 8. Counting from the first call would give tick 6.
            if (tick <= 3) building.HandleDeactivation();
            if (building.ShouldActivateCurrentFrame) activations.Add(tick);
        }
        Assert.Equal(new[] { 8 }, activations);
    }

    [Theory]
    [InlineData(5f, 1f, 5)]
    [InlineData(5f, 2f, 3)]
    [InlineData(6f, 0.5f, 12)]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 4f, 1)]
    public void TheTrainingCooldownBlocksTrainingForItsDuration(float spawnCooldown, float step, int updatesOnCooldown)
    {
        Context.DeltaTime = step;
        var kind = BuildingKind("barracks", spawnable: UnitKind("soldier"));
        var config = (BuildingConfig)kind.gameplayObjectConfigs[0];
        // Set before the building is created; NewBuilding picks this same config object because it
        // is the first of the kind.
        config.SpawnCooldown = spawnCooldown;
        var building = NewBuilding(kind: kind);
        Assert.False(building.IsOnSpawnCooldown);
        Assert.True(building.CanTrain);

        building.HandleSpawn();
        Assert.Equal(spawnCooldown, building.SpawnCooldownLeft);
        int updates = 0;
        while (building.IsOnSpawnCooldown)
        {
            Assert.False(building.CanTrain);
            building.Update();
            updates++;
            // Makes a cooldown that never ends fail the test instead of hanging it.
            Assert.True(updates <= 100);
        }
        Assert.Equal(updatesOnCooldown, updates);
        // Exactly zero even after an overshoot: 5 with steps of 2 would otherwise end at -1.
        Assert.Equal(0f, building.SpawnCooldownLeft);
        Assert.True(building.CanTrain);
    }

    /// <summary>
    /// Builds a barracks whose soldier has one config for era 1 and another for era 2, so the
    /// owner's era decides what is trained. Unit ids start at 10, apart from those of the towns and
    /// the building.
    /// </summary>
    private (Building Building, VarnokPlayer Owner, GameplayNetworkData Match) TrainingSetup(int amount, int era = 1)
    {
        var owner = Player(1);
        owner.Era = era;
        var enemy = Player(2);
        var soldier = UnitKind("soldier");
        var veteran = UnitConfig("soldier_2");
        veteran.UnlockInEra.Clear();
        veteran.UnlockInEra.Add(2);
        soldier.gameplayObjectConfigs[0].UnlockInEra.Clear();
        soldier.gameplayObjectConfigs[0].UnlockInEra.Add(1);
        soldier.gameplayObjectConfigs.Add(veteran);
        var kind = BuildingKind("barracks", spawnable: soldier);
        var config = (BuildingConfig)kind.gameplayObjectConfigs[0];
        config.SpawnAmount = amount;
        config.SpawnCooldown = 4f;

        var town = Config<TownConfig>("town_1", 55f, 1, 2, 3);
        // The enemy's town comes first and the owner has two, so a unit at 120 proves that the
        // search goes by owner and takes the owner's first match. The building faces CCW, unlike
        // the NewBuilding default, to show that units take its orientation.
        World.SpawnTown(new Town(Context, enemy, town, 300f, 0f, 1));
        World.SpawnTown(new Town(Context, owner, town, 120f, 0f, 2));
        World.SpawnTown(new Town(Context, owner, town, 200f, 0f, 3));
        return (NewBuilding(owner, kind: kind, orientation: Orientation.CCW), owner, new GameplayNetworkData { UniqueSpawnId = 10 });
    }

    [Fact]
    public void TrainingPutsEachUnitIntoTheWorldAtTheOwnersTownThenStartsTheCooldown()
    {
        var (building, owner, match) = TrainingSetup(3);
        var spawned = new List<Unit>();
        World.OnUnitSpawn += spawned.Add;
        var trained = new List<(Building, Unit, int)>();

        // The callback records the world's unit count at the moment it runs. The expected 1, 2, 3
        // mean that a unit is already in the world when it is reported, and that units are added
        // one at a time.
        int count = building.TrainUnits(World, match, (b, u) => trained.Add((b, u, World.Units.Count)));

        Assert.Equal(3, count);
        Assert.Equal(13, match.UniqueSpawnId);
        Assert.Equal(spawned, World.Units);
        for (int i = 0; i < 3; i++)
        {
            var unit = World.Units[i];
            Assert.Equal(10 + i, unit.SpawnId);
            Assert.Same(owner, unit.Owner);
            Assert.Equal(120f, unit.Angle);
            Assert.Equal(Orientation.CCW, unit.Orientation);
            Assert.Equal("soldier_1", unit.ConfigId);
            Assert.Equal("soldier", unit.ArchetypeUnitConfig.Id);
            Assert.Equal(State.SPAWNING, unit.CurrentState);
            Assert.Equal((building, unit, i + 1), trained[i]);
        }
        Assert.Equal(4f, building.SpawnCooldownLeft);
        // The cooldown from the first call is still running, so this one trains nothing. It also
        // shows that the callback may be null.
        Assert.Equal(0, building.TrainUnits(World, match, null));
        Assert.Equal(3, World.Units.Count);
    }

    [Fact]
    public void TrainingUsesTheOwnersCurrentEra()
    {
        var (building, _, match) = TrainingSetup(1, era: 2);
        Assert.Equal(1, building.TrainUnits(World, match, null));
        Assert.Equal("soldier_2", World.Units[0].ConfigId);
    }

    [Fact]
    public void AKindWithoutAConfigurationForTheEraTrainsNothingButStillCoolsDown()
    {
        // Only eras 1 and 2 have a soldier config. Era 4 does not fall back to an earlier one, and
        // no spawn id is used up.
        var (building, _, match) = TrainingSetup(2, era: 4);
        Assert.Equal(0, building.TrainUnits(World, match, (_, _) => Assert.Fail("no unit")));
        Assert.Empty(World.Units);
        Assert.Equal(10, match.UniqueSpawnId);
        Assert.True(building.IsOnSpawnCooldown);
    }

    /// <summary>
    /// Unlike a missing era config, these conditions stop training before the cooldown starts, so
    /// the building can train as soon as the obstacle is gone.
    /// </summary>
    public static TheoryData<string> BuildingsThatCannotTrain => new() { "deactivated", "dead", "no kind", "no town" };

    [Theory]
    [MemberData(nameof(BuildingsThatCannotTrain))]
    public void BuildingsThatCannotTrainTrainNothingAndKeepTheirCooldown(string reason)
    {
        var (building, _, match) = TrainingSetup(1);
        switch (reason)
        {
            case "deactivated": building.HandleDeactivation(); break;
            case "dead": building.HandleDamageReceived(Damage.DeadlyDamage(null), null); break;
            case "no kind": building.BuildingConfig.Spawnable = null; break;
            // The enemy's town stays in the world and must not serve as a substitute.
            case "no town": World.Towns.RemoveAll(t => t.Owner == building.Owner); break;
        }
        Assert.Equal(0, building.TrainUnits(World, match, null));
        Assert.Empty(World.Units);
        Assert.Equal(10, match.UniqueSpawnId);
        Assert.False(building.IsOnSpawnCooldown);
    }

    /// <summary>
    /// A full tick pays income times period: 10 * 2 turns 100 into 120, and 995 stops at the cap of
    /// 1000, which also pulls 1200 down. Smooth income pays for the step alone (10 * 0.1 = 1) and
    /// counts no full tick; a zero or negative period behaves the same way (10 * 0.25 = 2.5). Zero
    /// or negative income changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0.1f, 10f, 995f, 1000f, 1)]
    [InlineData(2f, false, 0.1f, 10f, 100f, 120f, 1)]
    [InlineData(2f, false, 0.1f, 10f, 1200f, 1000f, 1)]
    [InlineData(2f, true, 0.1f, 10f, 995f, 996f, 0)]
    [InlineData(0f, false, 0.25f, 10f, 100f, 102.5f, 0)]
    [InlineData(-2f, false, 0.25f, 10f, 100f, 102.5f, 0)]
    [InlineData(2f, false, 0.1f, 0f, 100f, 100f, 0)]
    [InlineData(2f, false, 0.1f, -3f, 100f, 100f, 0)]
    public void AnEconomyTickPaysIncomeForItsPeriodWithinTheCap(float tickPeriod, bool smoothIncome, float step, float incomePerSec,
        float coins, float expectedCoins, int fullTicks)
    {
        EconomyTickFrequency = tickPeriod;
        Context.DeltaTime = step;
        if (smoothIncome) Modifiers(GameplayModifier.SmoothIncome);
        var owner = Player();
        owner.Coins = coins;
        var config = BuildingConfig();
        config.IncomePerSec = incomePerSec;
        var building = NewBuilding(owner, config);
        int incomes = 0;
        building.OnIncome += () => incomes++;

        building.HandleEconomyTick();

        Assert.Equal(expectedCoins, owner.Coins, 3);
        Assert.Equal(fullTicks, building.HandledEconomyTicks);
        Assert.Equal(fullTicks, incomes);
    }

    [Fact]
    public void ADeactivatedBuildingEarnsNothingUntilItsDeactivationRunsOut()
    {
        Context.DeltaTime = 1f;
        var owner = Player();
        owner.Coins = 0f;
        var config = BuildingConfig();
        config.IncomePerSec = 5f;
        var building = NewBuilding(owner, config);
        building.HandleDeactivation();
        // Four one-second updates leave one second of the deactivation, so these ticks pay
        // nothing.
        for (int i = 0; i < 4; i++)
        {
            building.Update();
            building.HandleEconomyTick();
        }
        Assert.Equal(0f, owner.Coins);
        Assert.Equal(0, building.HandledEconomyTicks);
        // The fifth update ends the deactivation, and the economy tick right after it already pays
        // 5 * 2 = 10. Earning resumes without a HandleActivation call.
        building.Update();
        building.HandleEconomyTick();
        Assert.Equal(10f, owner.Coins);
        Assert.Equal(1, building.HandledEconomyTicks);
    }

    [Fact]
    public void TheAnimationOnlyTickPaysNothing()
    {
        var owner = Player();
        owner.Coins = 50f;
        var config = BuildingConfig();
        config.IncomePerSec = 10f;
        var building = NewBuilding(owner, config);
        int incomes = 0;
        building.OnIncome += () => incomes++;
        // Raises the same OnIncome event as a paying tick, but leaves the coins and the tick
        // counter alone.
        building.HandleEconomyTickAnimationOnly();
        Assert.Equal(1, incomes);
        Assert.Equal(50f, owner.Coins);
        Assert.Equal(0, building.HandledEconomyTicks);
    }

    /// <summary>
    /// The cooldown is one divided by the fire rate: 0.5 gives 2 seconds and 4 gives 0.25. A rate
    /// of zero gives no cooldown rather than an infinite one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(4f, 0.25f)]
    [InlineData(0f, 0f)]
    public void AnAttackMarksTheBuildingAndStartsItsCooldown(float fireRate, float cooldown)
    {
        var config = BuildingConfig();
        config.FireRate = fireRate;
        var building = NewBuilding(config: config);
        var damage = new Damage { Value = 2f };
        Damage? delivered = null;
        building.OnAttack += d => delivered = d;
        building.HandleAttack(damage);
        Assert.Equal(State.ATTACKING, building.CurrentState);
        Assert.Equal(cooldown, building.AttackCooldownLeft);
        Assert.True(building.Attack.AlreadyAttacked);
        // The network copy must carry the mark as well, since it is built from the building's
        // current state.
        Assert.True(new BuildingNetworkData(building).AlreadyAttacked);
        Assert.Same(damage, delivered);
    }

    [Fact]
    public void CulturalVictoryIsAnnouncedToListeners()
    {
        var building = NewBuilding();
        int raised = 0;
        void Listener() => raised++;
        building.OnCulturalVictory += Listener;
        building.HandleCulturalVictory();
        building.OnCulturalVictory -= Listener;
        // With the only listener removed, this call must neither throw nor raise the count.
        building.HandleCulturalVictory();
        Assert.Equal(1, raised);
    }
}
