/*
 * Checks the texts, prices, colours and clicks of the era upgrade and reshuffle buttons inside a
 * running match interface. Level limits, scenario modifiers and finished tutorial lessons are set
 * before StartPlaying, since the match and its interface start from them. After that a test writes
 * the local player's state directly, sets the coins and reads the labels, or clicks and checks
 * what changed in the player. One test builds the scene before the match to cover a button that
 * has no player yet.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class ButtonTests : InterfaceTest
{
    private Stage.UI.Label EraAction => Ui.EraButton.actionText!;
    private Stage.UI.Label EraCost => Ui.EraButton.costText!;

    private bool Shown(Stage.UI.Label label) => label.SceneObject.ActiveSelf;

    /// <summary>
    /// The price is 500 in all the rows, so 10 coins fall short and 1000 are enough. The last
    /// column matters just where the price is shown; in the other rows its value is not looked at.
    /// No row pulses, because that needs a price at its minimum.
    /// </summary>
    public static TheoryData<int, float, bool, int, bool, string, bool, bool, bool> EraRows => new()
    {
        // era, coins, upgrading, level's max era, cultural victory → text, price shown, pulsing, price affordable
        { 1, 1000f, false, 5, false, UpgradeEraButton.UpgradeText, true, false, true },
        { 1, 10f, false, 5, false, UpgradeEraButton.UpgradeText, true, false, false },
        { 2, 1000f, true, 5, false, UpgradeEraButton.UpgradingText, false, false, true },
        { 3, 1000f, false, 3, false, UpgradeEraButton.MaxEraText, false, false, true },
        { 3, 1000f, false, 3, true, UpgradeEraButton.MaxEraText, false, false, true },  // the level stops short of the last era: no ascension
        { 5, 1000f, false, 5, false, UpgradeEraButton.MaxEraText, false, false, true },
        { 5, 3000f, false, 5, true, UpgradeEraButton.AscendText, true, false, true },
        { 6, 1000f, false, 5, true, UpgradeEraButton.AscendedText, false, false, true },
    };

    [Theory]
    [MemberData(nameof(EraRows))]
    public void TheEraButtonShowsTheFirstRowOfItsTableThatHolds(int era, float coins, bool upgrading, int levelMaxEra, bool cultural,
        string text, bool priceShown, bool pulsing, bool affordable)
    {
        Level.MaxEra = levelMaxEra;
        if (cultural) Scenario.GameplayModifers.Add(GameplayModifier.CulturalVictory);
        StartPlaying();
        Local.Era = era;
        Local.EraUpgradeCost = 500f;
        Local.IsUpgrading = upgrading;
        // The coins are set last because no frame is stepped between here and the asserts: the
        // labels must already reflect the era, price and upgrade flag written above.
        Coins(coins);

        Assert.Equal(text, EraAction.Text);
        Assert.Equal(priceShown, Shown(EraCost));
        if (priceShown)
        {
            // Compares the end of the text, so anything the label puts before the amount does not
            // matter.
            Assert.EndsWith("500", EraCost.Text);
            Assert.Equal(affordable ? Ui.EraButton.CostColor : Ui.EraButton.unaffordableCostTextColor, EraCost.Color);
        }
        Assert.Equal(pulsing, Ui.EraButton.IsPulsing);
    }

    [Fact]
    public void APriceAtItsMinimumChangesTheLookAndPulsesUntilAnUpgradeRuns()
    {
        Scenario.GameplayModifers.Add(GameplayModifier.EraUpgradeTimer);
        StartPlaying();
        int min = Config.GetEraUpgradeMinCost(1);
        // Puts the price exactly on the lower limit for era 1, the condition that switches the
        // button to its pulsing look; 2000 coins let the click below go through.
        Local.EraUpgradeCost = min;
        Coins(2000f);
        Assert.True(Ui.EraButton.IsPulsing);
        Assert.Equal(Ui.EraButton.minimalPriceActionTextColor, EraAction.Color);
        Assert.Equal(Ui.EraButton.minimalPriceUpgradeSprite!.Top, Ui.EraButton.upgradeEraButtonImage!.TopColor);

        Ui.EraButton.Click();
        Assert.True(Local.IsUpgrading);
        Assert.Equal(UpgradeEraButton.UpgradingText, EraAction.Text);
        // A running upgrade wins over the minimum price: the pulse stops and the standard sprite
        // comes back.
        Assert.False(Ui.EraButton.IsPulsing);
        Assert.Equal(Ui.EraButton.standardUpgradeSprite!.Top, Ui.EraButton.upgradeEraButtonImage.TopColor);
        // The overlay fills as the upgrade advances, so some frames have to pass before it is
        // above zero.
        Frames(4);
        Assert.True(Ui.EraButton.lockedButtonOverlay!.FillAmount > 0f);
    }

    [Fact]
    public void TheEraButtonSendsNothingOutsideTheGameplay()
    {
        StartPlaying(untilGameplay: false);
        RunUntil(GameState.Intro);
        // With plenty of coins, it is the intro and not the price that has to hold the click back.
        Coins(2000f);
        Ui.EraButton.Click();
        Assert.False(Local.IsUpgrading);
    }

    [Fact]
    public void AButtonThatStartedBeforeTheMatchKnowsTheEraLimitsFromItsFirstRefresh()
    {
        // Online the scene can start while the match is still out of game: the button takes the player later.
        Scenario.GameplayModifers.Add(GameplayModifier.CulturalVictory);
        BuildScene();
        Seat();
        // These frames run while the button has no match to read, which leaves its era limit at 0.
        // Once the match is on, the limit must become 5, or era 5 could not offer the ascension.
        Frames(2);
        Assert.Equal(0, Ui.EraButton.MaxEra);
        StartMatch();
        RunUntil(GameState.Gameplay);
        Local.Era = 5;
        Coins(3000f);
        Assert.Equal(5, Ui.EraButton.MaxEra);
        Assert.Equal(UpgradeEraButton.AscendText, EraAction.Text);
    }

    [Theory]
    [InlineData(false, 1000f, ReshuffleHandButton.ReshuffleText, true, true)]
    [InlineData(false, 10f, ReshuffleHandButton.ReshuffleText, true, false)]
    [InlineData(true, 1000f, ReshuffleHandButton.CooldownText, false, true)]
    public void TheReshuffleButtonShowsThePriceOrTheCooldown(bool cooldown, float coins, string text, bool priceShown, bool affordable)
    {
        // The lesson has to be finished before the match starts; without it the button's parent
        // stays hidden and there is nothing to check.
        Tutorial.Completed.Add(Brokmoor.Varnok.Tutorial.FtueProgress.FTUE_Reshuffle);
        StartPlaying();
        Assert.True(Canvas.reshuffleHandButtonParent!.SceneObject.ActiveSelf);
        Local.IsOnReshuffleCooldown = cooldown;
        Coins(coins);
        var button = Ui.ReshuffleButton;
        Assert.Equal(text, button.actionText!.Text);
        Assert.Equal(priceShown, Shown(button.costText!));
        if (priceShown)
        {
            Assert.EndsWith(Config.GlobalConfig.ReshuffleCost.ToString(System.Globalization.CultureInfo.InvariantCulture), button.costText!.Text);
            Assert.Equal(affordable, button.costText.Color != button.unaffordableCostTextColor);
        }
    }

    [Fact]
    public void AReshuffleReadsCooldownUntilTheCooldownEnds()
    {
        Tutorial.Completed.Add(Brokmoor.Varnok.Tutorial.FtueProgress.FTUE_Reshuffle);
        StartPlaying();
        Coins(1000f);
        // Copies the hand, because a reshuffle that changes the list in place would otherwise be
        // compared with itself.
        var hand = Local.CardsInHand.ToArray();
        Ui.ReshuffleButton.Click();
        Assert.NotEqual(hand, Local.CardsInHand.ToArray());
        Assert.Equal(ReshuffleHandButton.CooldownText, Ui.ReshuffleButton.actionText!.Text);
        // Stops when the cooldown ends or after 400 steps, so a cooldown that never ends fails at
        // the next assert instead of hanging.
        for (int i = 0; i < 400 && Local.IsOnReshuffleCooldown; i++) Host.Step(Dt);
        Assert.False(Local.IsOnReshuffleCooldown);
        Assert.Equal(ReshuffleHandButton.ReshuffleText, Ui.ReshuffleButton.actionText.Text);
    }

    [Fact]
    public void TheReshuffleButtonIsHiddenUnlessTheLevelAllowsItAndTheLessonIsDone()
    {
        // The level is the one that shows the button in the tests above, so here the unfinished
        // lesson alone keeps it hidden.
        StartPlaying();
        Assert.False(Canvas.reshuffleHandButtonParent!.SceneObject.ActiveSelf);
    }
}
