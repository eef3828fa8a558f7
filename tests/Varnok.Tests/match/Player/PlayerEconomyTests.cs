/*
 * Checks a player's coins, era upgrades, reshuffle cooldown, hand size and final outcome.
 * HandleEconomicTick pays income and may lower the upgrade price, while HandleUpgrade and
 * HandleReshuffleCooldown count timers down by Context.DeltaTime. An expired timer does not end
 * its phase: EraUpgraded and ReshuffleCooldownEnded have to be called for that. Expected amounts
 * build on the fixture's start of 200 coins and an upgrade price of 400.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Match.Player;

public class PlayerEconomyTests : MatchWorldTest
{
    [Fact]
    public void ResetStartsFromTheGlobalConstants()
    {
        var player = Player();
        Assert.Equal(1, player.Era);
        Assert.Equal(200f, player.Coins);
        Assert.Equal(400f, player.EraUpgradeCost);
        // Changes the timers, the flag and the era first, so that Reset has something to undo.
        player.StartUpgrade(5f);
        player.StartReshuffleCooldown(3f);
        player.WaitForUpgradeSync = true;
        player.Era = 3;
        player.Reset();
        Assert.False(player.IsUpgrading);
        Assert.Equal(0f, player.TotalUpgradeTime);
        Assert.False(player.IsOnReshuffleCooldown);
        Assert.Equal(0f, player.ReshuffleCooldownTimeLeft);
        Assert.False(player.WaitForUpgradeSync);
        Assert.Equal(1, player.Era);
    }

    /// <summary>
    /// The cap starts at 1000 and rises by 500 with each further era.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1500)]
    [InlineData(3, 2000)]
    public void TheCoinCapGrowsWithTheEra(int era, int cap)
    {
        var player = Player();
        player.Era = era;
        Assert.Equal(cap, player.MaxCoins);
    }

    [Fact]
    public void IncomeBeyondTheCapIsLost()
    {
        var player = Player();
        player.Era = 3;
        player.Coins = 1995f;
        player.HandleEconomicTick();
        Assert.Equal(2000f, player.Coins);
        // A balance already above the cap is cut down to it by the next tick, not merely denied
        // more income.
        player.Coins = 2500f;
        player.HandleEconomicTick();
        Assert.Equal(2000f, player.Coins);
    }

    [Fact]
    public void ABotEarnsItsProfilesIncomeMultiplier()
    {
        // Index 0 is era 1. At 5 coins a second and a 2-second tick a human earns 10, and the bot
        // earns 10 * 1.5 = 15.
        Eras.EraBaseCoinsPerSec[0] = 5f;
        var bot = Player(1, isBot: true, ai: new AiConfig { IncomeMultiplier = 1.5f });
        bot.HandleEconomicTick();
        Assert.Equal(215f, bot.Coins);
        var human = Player(2);
        human.HandleEconomicTick();
        Assert.Equal(210f, human.Coins);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutATickPeriodIncomeFlowsEveryStep(float period)
    {
        EconomyTickFrequency = period;
        // With a zero or negative period the income follows the step length: 5 coins a second for
        // 0.1 s is 0.5.
        Context.DeltaTime = 0.1f;
        var player = Player();
        player.HandleEconomicTick();
        Assert.Equal(200.5f, player.Coins, 4);
    }

    [Fact]
    public void PlayingCardsLowersTheUpgradePriceDownToItsMinimum()
    {
        Modifiers(GameplayModifier.EraUpgradeCostCardDecrease);
        var player = Player();
        // Half the card's cost comes off the price: 100 takes 50 and 60 takes 30. The last card
        // would lead to 270, but the price stops at 300.
        player.PlayCard(100);
        Assert.Equal(100f, player.Coins);
        Assert.Equal(350f, player.EraUpgradeCost);
        player.PlayCard(60);
        Assert.Equal(320f, player.EraUpgradeCost);
        player.PlayCard(100);
        Assert.Equal(300f, player.EraUpgradeCost);
    }

    [Fact]
    public void CardsDoNotLowerThePriceDuringAnUpgradeOrAtTheLastEra()
    {
        Modifiers(GameplayModifier.EraUpgradeCostCardDecrease);
        var player = Player();
        player.StartUpgrade(10f);
        player.PlayCard(100);
        Assert.Equal(400f, player.EraUpgradeCost);
        // Ends the upgrade directly, so that the last era is the only thing left that can hold the
        // price.
        player.IsUpgrading = false;
        player.Era = 5;
        player.EraUpgradeCost = 5000f;
        player.PlayCard(100);
        Assert.Equal(5000f, player.EraUpgradeCost);
    }

    [Fact]
    public void WithoutTheModifierCardsLeaveThePriceAlone()
    {
        var player = Player();
        player.PlayCard(100);
        Assert.Equal(400f, player.EraUpgradeCost);
    }

    [Fact]
    public void TimeLowersThePriceByTheTickPeriod()
    {
        Modifiers(GameplayModifier.EraUpgradeCostTimeDecrease);
        var player = Player();
        player.HandleEconomicTick();
        // One 2-second tick takes off 20. Eleven ticks would take off 220, but the price stops at
        // its minimum of 300, reached with the fifth.
        Assert.Equal(380f, player.EraUpgradeCost);
        for (int i = 0; i < 10; i++) player.HandleEconomicTick();
        Assert.Equal(300f, player.EraUpgradeCost);
    }

    [Fact]
    public void UnderSmoothIncomeTheTimeDecreaseScalesWithTheStep()
    {
        Modifiers(GameplayModifier.EraUpgradeCostTimeDecrease, GameplayModifier.SmoothIncome);
        Context.DeltaTime = 0.1f;
        var player = Player();
        // Twenty steps of 0.1 s are one 2-second period: the same 20 coins off as one full economy tick.
        for (int i = 0; i < 20; i++) player.HandleEconomicTick();
        Assert.Equal(380f, player.EraUpgradeCost, 3);
        // Income is spread in the same way: 20 steps of 0.5 coins make 10. The comparison is
        // rounded because the small steps add up float error.
        Assert.Equal(210f, player.Coins, 3);
    }

    [Fact]
    public void UpgradeTimersCountDownAndReportProgress()
    {
        var player = Player();
        // Starts at a value that progress cannot have, so a listener that was never called would
        // show.
        float reported = -1f;
        System.Action<int, float> listener = (id, progress) => reported = progress;
        Context.Events.EraUpgradeProgress += listener;
        try
        {
            player.StartUpgrade(1f);
            Context.DeltaTime = 0.25f;
            player.HandleUpgrade();
            Assert.Equal(0.75f, player.UpgradeTimeLeft);
            Assert.Equal(0.25f, player.UpgradeProgress);
            Assert.Equal(0.25f, reported);
            // Five more steps of 0.25 s overshoot the remaining 0.75 s; the time must stop at 0
            // and the progress at 1.
            for (int i = 0; i < 5; i++) player.HandleUpgrade();
            Assert.Equal(0f, player.UpgradeTimeLeft);
            Assert.False(player.HasUpgradeTimeLeft);
            Assert.Equal(1f, player.UpgradeProgress);

            // Completes the upgrade: the era rises, the listener is told 0 again, and the price
            // becomes the one for leaving era 2.
            player.EraUpgraded();
            Assert.Equal(2, player.Era);
            Assert.False(player.IsUpgrading);
            Assert.Equal(0f, player.UpgradeProgress);
            Assert.Equal(0f, reported);
            Assert.Equal(600f, player.EraUpgradeCost);
        }
        finally
        {
            // Runs even when an assertion fails, so the listener does not stay attached to the
            // context's events.
            Context.Events.EraUpgradeProgress -= listener;
        }
    }

    [Fact]
    public void TheUpgradeIntoTheLastEraPricesTheCulturalVictory()
    {
        var player = Player();
        // Era 4 is the last step before the end; after the upgrade the price no longer stands for
        // a further era.
        player.Era = 4;
        Assert.False(player.ReachedAbsoluteMaxEra);
        player.EraUpgraded();
        Assert.True(player.ReachedAbsoluteMaxEra);
        Assert.Equal(5000f, player.EraUpgradeCost);
    }

    [Fact]
    public void ReshuffleCooldownCountsDown()
    {
        var player = Player();
        // Without a running cooldown the call must not push the time below zero.
        player.HandleReshuffleCooldown();
        Assert.Equal(0f, player.ReshuffleCooldownTimeLeft);
        player.StartReshuffleCooldown(0.5f);
        Context.DeltaTime = 0.2f;
        player.HandleReshuffleCooldown();
        Assert.Equal(0.3f, player.ReshuffleCooldownTimeLeft, 4);
        // Progress is the elapsed share: 0.2 of 0.5 s is 0.4.
        Assert.Equal(0.4f, player.ReshuffleCooldownProgress, 4);
        Assert.True(player.HasReshuffleCooldownTimeLeft);
        player.HandleReshuffleCooldown();
        player.HandleReshuffleCooldown();
        Assert.Equal(0f, player.ReshuffleCooldownTimeLeft);
        // The time is used up, but the cooldown still counts as on until ReshuffleCooldownEnded is
        // called.
        Assert.True(player.IsOnReshuffleCooldown);
        player.ReshuffleCooldownEnded();
        Assert.False(player.IsOnReshuffleCooldown);
        Assert.Equal(0f, player.ReshuffleCooldownProgress);
    }

    [Fact]
    public void TheAbsoluteCapUsesTheLowerOfTheTwoLastEras()
    {
        var player = Player();
        Assert.Equal(3000, player.AbsoluteMaxCoins);
        // With the level ending at era 3, the cap of that era, 2000, replaces the 3000 of era 5.
        LevelMaxEra = 3;
        Assert.Equal(2000, player.AbsoluteMaxCoins);
    }

    /// <summary>
    /// The fourth slot opens on reaching era 3 and stays open afterwards.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(5, 4)]
    public void AnUnlockableSlotOpensAtItsEra(int era, int handSize)
    {
        Modifiers(GameplayModifier.UnlockCardSlot);
        var player = Player();
        player.Era = era;
        Assert.Equal(handSize, player.MaxCardsInHand);
    }

    [Fact]
    public void OutcomesAreRecorded()
    {
        var player = Player();
        Assert.True(player.IsActive);
        player.HandleLoss(GameOverCondition.Surrender, true);
        Assert.False(player.IsActive);
        Assert.False(player.IsWinner);
        Assert.True(player.IsLastLoser);
        Assert.Equal(GameOverCondition.Surrender, player.GameOverCondition);
        // A later victory overwrites the recorded loss, including the last-loser mark and the
        // condition.
        player.HandleVictory(GameOverCondition.CulturalVictory);
        Assert.True(player.IsWinner);
        Assert.False(player.IsLastLoser);
        Assert.Equal(GameOverCondition.CulturalVictory, player.GameOverCondition);
    }

    [Fact]
    public void SetupGivesTheSeatItsIdentity()
    {
        var player = new VarnokPlayer(Context, 2, false, true, new AiConfig(), false, 0.7f, TeamSkin.yellow, null, 240f, "Bot");
        Assert.True(player.IsBot);
        Assert.False(player.IsLocal);
        Assert.False(player.IsHost);
        Assert.Equal(0.7f, player.HSV.X);
        Assert.Equal(TeamSkin.yellow, player.TeamSkin);
        Assert.Equal(240f, player.Angle);
        Assert.False(player.DeckLoaded);
        // Built from a relay player alone: the seat is local, and being the master client makes it
        // the host.
        var local = new VarnokPlayer(Context, new MasterSeat(true));
        Assert.Equal(0, local.Id);
        Assert.True(local.IsLocal);
        Assert.True(local.IsHost);
        Assert.Equal(TeamSkin.blue, local.TeamSkin);
    }

    private sealed class MasterSeat(bool master) : IRelayPlayer
    {
        public bool IsMasterClient => master;
        public int ActorNumber => 1;
    }
}
