/*
 * Checks how the economy and offensive rule steps turn elapsed time into coins and trained units.
 * The timing tests go through EconomyTicks and TrainingTimes, which repeat a step of fixed length
 * and report when something was paid or trained. The other tests call HandleEconomyTick or
 * HandleOffensiveTick directly, so no period has to run out first. Results are read back from the
 * world, the match data and the recorded events that the base class holds, with A as the local
 * player.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Match.Combat;

public class EconomyRulesTests : CombatTest
{
    /// <summary>
    /// Each read builds a new list, so EconomyTicks takes it once before its loop.
    /// </summary>
    private List<VarnokPlayer> Players => new() { A, B };

    /// <summary>Runs the economy step <paramref name="ticks"/> times and returns the ticks (from 1) that paid.</summary>
    private List<int> EconomyTicks(int ticks, float deltaTime)
    {
        SimulationService.DeltaTime = deltaTime;
        var players = Players;
        var paid = new List<int>();
        for (int tick = 1; tick <= ticks; tick++)
        {
            // One recorded refresh stands for one payout to the local player, so a step that pays
            // twice adds its tick number twice and a step that pays nothing adds none.
            int before = Events.Refreshes.Count;
            Economy.HandleEconomy(World, Match, players, A, Settings);
            for (int i = before; i < Events.Refreshes.Count; i++) paid.Add(tick);
        }
        return paid;
    }

    [Fact]
    public void OnlineEconomyTicksWaitUntilTheDelayExceedsThePeriod()
    {
        // Sixty steps make 1.998 s, short of the 2 s period, and the 61st makes 2.0313 s. The
        // 0.0313 s left over carries on, so the next payouts come 60 steps apart.
        Assert.Equal(new[] { 61, 121, 181 }, EconomyTicks(200, 0.0333f));
    }

    [Fact]
    public void ALongStepRunsSeveralEconomyTicksAndKeepsTheRest()
    {
        // 5 s holds two whole 2 s periods, so tick 1 is listed twice and 1 s stays in the delay.
        Assert.Equal(new[] { 1, 1 }, EconomyTicks(1, 5f));
        Assert.Equal(1f, Match.EconomyTickDelay, 5);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void SmoothIncomeOrNoPeriodPaysEveryTickWithoutTouchingTheDelay(float period, bool smoothIncome)
    {
        EconomyTickFrequency = period;
        if (smoothIncome) Modifiers(GameplayModifier.SmoothIncome);
        // With the 2 s period counted normally, 0.5 s plus four steps of 0.1 s would pay nothing,
        // so four payouts and an unchanged delay show that the timer is bypassed.
        Match.EconomyTickDelay = 0.5f;
        Assert.Equal(new[] { 1, 2, 3, 4 }, EconomyTicks(4, 0.1f));
        Assert.Equal(0.5f, Match.EconomyTickDelay);
    }

    [Fact]
    public void AnEconomyTickPaysActivePlayersAndLivingSwitchedOnBuildingsButNotTheCapitol()
    {
        A.Coins = 0f;
        B.Coins = 0f;
        var farm = AddBuilding(A, 100f, BuildingCategory.Economy, c => c.IncomePerSec = 3f);
        // The income of 100 makes a wrongly paid building stand out in A's total.
        var shutFarm = AddBuilding(A, 110f, BuildingCategory.Economy, c => c.IncomePerSec = 100f);
        shutFarm.HandleDeactivation();
        var deadFarm = AddBuilding(A, 120f, BuildingCategory.Economy, c => c.IncomePerSec = 100f);
        deadFarm.CurrentState = GameplayObject.State.DEAD;
        var capitol = AddBuilding(A, 0f, BuildingCategory.TownCapitol, c => c.IncomePerSec = 100f);
        int capitolIncome = 0, farmIncome = 0;
        capitol.OnIncome += () => capitolIncome++;
        farm.OnIncome += () => farmIncome++;
        B.HandleLoss(GameOverCondition.Death, true);

        Economy.HandleEconomyTick(World, Players, A);

        // Era 1 base income 5/s over the 2 s period, plus the farm's 3/s.
        Assert.Equal(10f + 6f, A.Coins);
        Assert.Equal(0f, B.Coins);
        // The capitol still raises OnIncome although its own 100/s is left out of the total.
        Assert.Equal((1, 1), (capitolIncome, farmIncome));
        Assert.Equal(new[] { 16f }, Events.Refreshes);
        Assert.Equal(new[] { 16f }, Events.Gains);
    }

    [Fact]
    public void TheLocalGainIsReportedAsZeroAtTheCoinCap()
    {
        A.Coins = A.MaxCoins;
        Economy.HandleEconomyTick(World, Players, A);
        // The refresh carries the coin total and the gain the change after capping, so the 10
        // coins of base income show up as 0.
        Assert.Equal(new[] { (float)A.MaxCoins }, Events.Refreshes);
        Assert.Equal(new[] { 0f }, Events.Gains);
    }

    private Building AddBarracks(float angle, int amount, float cooldown, Orientation orientation = Orientation.CW)
    {
        var soldier = UnitKind("recruit");
        return AddBuilding(A, angle, BuildingCategory.TownAddon, c =>
        {
            c.Spawnable = soldier;
            c.SpawnAmount = amount;
            c.SpawnCooldown = cooldown;
        }, orientation);
    }

    [Fact]
    public void ATrainingBuildingPutsOutItsWholeBatchAtTheOwnersTownAndThenCoolsDown()
    {
        // B's town goes in first, so units at 30 degrees show that the owner's town was looked up,
        // not the first town in the list or the barracks' own 45 degrees.
        AddTown(B, 180f);
        AddTown(A, 30f);
        var barracks = AddBarracks(45f, 3, 5f);
        Match.UniqueSpawnId = 7;

        Economy.HandleOffensiveTick(World, Match);

        Assert.Equal(3, World.Units.Count);
        Assert.All(World.Units, u => Assert.Equal((30f, Orientation.CW, A), (u.Angle, u.Orientation, u.Owner)));
        Assert.Equal(new[] { 7, 8, 9 }, World.Units.ConvertAll(u => u.SpawnId));
        Assert.Equal(World.Units, Events.Trained.ConvertAll(t => t.Unit));
        Assert.All(Events.Trained, t => Assert.Same(barracks, t.Building));
        Assert.Equal(5f, barracks.SpawnCooldownLeft);
        Assert.Equal(10, Match.UniqueSpawnId);

        // No time passes between the two calls, so the 5 s cooldown still holds back a second
        // batch.
        Economy.HandleOffensiveTick(World, Match);
        Assert.Equal(3, World.Units.Count);
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("deactivated")]
    [InlineData("cooldown")]
    [InlineData("nothing to train")]
    public void BuildingsThatCannotTrainAreSkipped(string why)
    {
        AddTown(A, 30f);
        var barracks = AddBarracks(45f, 1, 5f);
        switch (why)
        {
            case "dead": barracks.CurrentState = GameplayObject.State.DEAD; break;
            case "deactivated": barracks.HandleDeactivation(); break;
            // HandleSpawn starts the cooldown without putting a unit into the world, so the world
            // stays empty for the assertion.
            case "cooldown": barracks.HandleSpawn(); break;
            case "nothing to train": barracks.BuildingConfig.Spawnable = null; break;
        }
        Economy.HandleOffensiveTick(World, Match);
        Assert.Empty(World.Units);
        Assert.Empty(Events.Trained);
    }

    /// <summary>Match seconds (rounded) at which a building with a 5 s spawn cooldown trains in its first 20 s.</summary>
    private List<int> TrainingTimes(float offensivePeriod)
    {
        OffensiveTickFrequency = offensivePeriod;
        AddTown(A, 30f);
        var barracks = AddBarracks(45f, 1, 5f);
        SimulationService.DeltaTime = 0.1f;
        var times = new List<int>();
        for (int tick = 1; tick <= 200; tick++)
        {
            int before = World.Units.Count;
            // The building's timers advance in the update phase of the units step, after training.
            Economy.HandleOffensive(World, Match, Settings);
            barracks.Update();
            if (World.Units.Count > before) times.Add((int)System.MathF.Round(tick * 0.1f));
        }
        return times;
    }

    [Fact]
    public void WithoutAnOffensivePeriodABuildingTrainsAsSoonAsItsCooldownEnds()
    {
        // Tick 1 lies at 0.1 s and rounds to 0; each later batch waits only for the 5 s cooldown.
        Assert.Equal(new[] { 0, 5, 10, 15 }, TrainingTimes(0f));
    }

    [Fact]
    public void WithTheDefaultPeriodABuildingTrainsOnTheFirstOffensiveTickAfterItsCooldown()
    {
        // Offensive ticks come about every 2 s. A batch at 2 s cools down until about 7 s, so the
        // tick at 6 s is missed and the one at 8 s trains, which gives the 6 s spacing.
        Assert.Equal(new[] { 2, 8, 14, 20 }, TrainingTimes(2f));
    }
}
