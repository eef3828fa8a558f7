/*
 * Checks which action a bot's brain picks: a card from its hand or an upgrade to the next era.
 * Forced upgrades come first, when an opponent is in a later era or the price is at its minimum
 * under a cost decrease. Otherwise a free card is taken, or one random draw chooses among weighted
 * cards and the era option. Tests set eras, prices and profile, script the draw, call
 * DecideAction, and then compare the action, the range of the draw and the log lines.
 */
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Match.AI;

public class BotDecisionTests : BotTest
{
    /// <summary>
    /// Reduces an action to a word to compare; an action that is not an upgrade must carry a card.
    /// </summary>
    private static string CardOf(PlayerAIAction action) =>
        action.ActionType == PlayerAIActionType.UpgradeEra ? "era" : action.CardToPlay!.ArchetypeConfig.Id;

    private float LoggedEraWeight()
    {
        const string prefix = " : Random era upgrade weight ";
        var line = AiLines().FindLast(l => l.Contains(prefix, System.StringComparison.Ordinal))!;
        // The weight is not part of the action, so it is read from the text after the prefix in
        // the latest matching log line. The invariant culture keeps the decimal point independent
        // of the machine's language.
        return float.Parse(line[(line.IndexOf(prefix, System.StringComparison.Ordinal) + prefix.Length)..], CultureInfo.InvariantCulture);
    }

    // Costs 100, 200, 300 weigh 2, 1 and 2/3; at full price the era option weighs 0 and is chosen only when the draw
    // reaches the very top of the range, where no running total exceeds it.
    [Theory]
    [InlineData(0f, "soldier")]
    [InlineData(1.99f, "soldier")]
    [InlineData(2f, "archer")]
    [InlineData(2.99f, "archer")]
    [InlineData(3f, "cavalry")]
    [InlineData(3.66f, "cavalry")]
    [InlineData(-1f, "era")]
    public void HandCardsWeighTheAverageCostOverTheirOwn(float r, string expected)
    {
        Human();
        var bot = Bot();
        Hand(bot, "soldier", "archer", "cavalry");
        Prices["soldier"] = 100;
        Prices["archer"] = 200;
        Prices["cavalry"] = 300;
        // The average cost is (100 + 200 + 300) / 3 = 200, and the last 0 is the era option. The
        // range is compared as text below, so this sum has to round just as the bot's does.
        float sum = 2f + 1f + 200f / 300f + 0f;
        // A negative row value stands for a draw of the whole sum. A running total must exceed the
        // draw to win, which is why exactly 2 goes to archer and not to soldier.
        var script = Script(bot).Floats(r < 0f ? sum : r);

        var action = Brain(bot).DecideAction();

        Assert.Equal(expected, CardOf(action));
        Assert.Equal(new[] { "[0, " + sum.ToString(CultureInfo.InvariantCulture) + "]" }, script.Draws);
        var lines = AiLines();
        Assert.Equal("[AI] DecideAction : Player 1 : Random era upgrade weight 0", lines[0]);
        Assert.Equal(expected == "era"
            ? "[AI] DecideAction : Player 1 : Randomly upgrade era"
            : "[AI] DecideAction : Player 1 : Random card in hand " + Config.GetArchetypeConfig(expected).Name, lines[1]);
        Assert.Equal(2, lines.Count);
    }

    // Era 1 costs 400 at full price and 250 at its minimum. The default ramp is 2p clamped to [0, 1].
    [Theory]
    [InlineData(400f, 0f, 1f, 0.5f, 0f, 0f)]
    [InlineData(362.5f, 0f, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(325f, 0f, 1f, 0.5f, 0f, 1f)]
    [InlineData(287.5f, 0f, 1f, 0.5f, 0f, 1f)]
    [InlineData(250f, 0f, 1f, 0.5f, 0f, 1f)]
    [InlineData(287.5f, 0.2f, 0.8f, 1f, 0.5f, 0.5f)]
    [InlineData(400f, 0.2f, 0.8f, 1f, 0.5f, 0.2f)]
    [InlineData(400f, 0.2f, 0.8f, 0.5f, 0.5f, 0.8f)]
    [InlineData(362.5f, 0.9f, 0.1f, 0.5f, 0f, 0.5f)]
    [InlineData(250f, 0.9f, 0.1f, 0.5f, 0f, 0.1f)]
    public void TheEraOptionFollowsThePriceRampOfTheProfile(float price, float minWeight, float maxWeight, float minWeightAt,
        float maxWeightAt, float expected)
    {
        // With p = (400 - price) / 150, the rows fit a ramp that holds minWeight up to p =
        // maxWeightAt and reaches maxWeight at p = minWeightAt. For 287.5, p is 0.75, halfway
        // between 0.5 and 1, so 0.2 and 0.8 give 0.5. When both points are equal the result is
        // maxWeight, even at p = 0. The weights may also run downwards, as 0.9 to 0.1 does.
        Human();
        var bot = Bot(new AiConfig
        {
            MinEraUpgradeWeight = minWeight, MaxEraUpgradeWeight = maxWeight,
            MinEraUpgradeWeightAt = minWeightAt, MaxEraUpgradeWeightAt = maxWeightAt,
        });
        bot.EraUpgradeCost = price;
        Hand(bot, "soldier");
        var script = Script(bot).Floats(0f);

        Assert.Equal("soldier", CardOf(Brain(bot).DecideAction()));

        Assert.Equal(expected, LoggedEraWeight(), 5);
        // A single card costs exactly the average and weighs 1, so the upper end of the range is 1
        // plus the era weight. The slice cuts the opening "[0, " and the closing bracket.
        Assert.Equal(1f + expected, float.Parse(script.Draws[0][4..^1], CultureInfo.InvariantCulture), 5);
    }

    [Fact]
    public void ADrawBeyondTheCardsUpgradesTheEra()
    {
        Human();
        var bot = Bot();
        // At 325 the era option has its full weight of 1, so the range is [0, 2] and a draw of 1.5
        // lies past the card's share.
        bot.EraUpgradeCost = 325f;
        Hand(bot, "soldier");
        Script(bot).Floats(1.5f);

        Assert.Equal("era", CardOf(Brain(bot).DecideAction()));
        Assert.Contains("[AI] DecideAction : Player 1 : Randomly upgrade era", AiLines());
    }

    [Theory]
    [InlineData("no random upgrades")]
    [InlineData("level's last era")]
    public void TheEraOptionWeighsNothingWhenTheProfileOrTheLevelForbidsIt(string reason)
    {
        if (reason == "level's last era") LevelMaxEra = 2;
        Human(era: 2);
        var bot = Bot(new AiConfig { AllowRandomEraUpgrade = reason != "no random upgrades" }, era: 2);
        // The minimum price would give the default ramp its full weight, so a 0 can only come from
        // the profile or the level limit. It does not force an upgrade, because no cost decrease
        // is active.
        bot.EraUpgradeCost = Config.GetEraUpgradeMinCost(2);
        Hand(bot, "soldier");
        var script = Script(bot).Floats(0f);

        Brain(bot).DecideAction();

        Assert.Equal(0f, LoggedEraWeight());
        Assert.Equal("[0, 1]", script.Draws[0]);
    }

    [Fact]
    public void AnEmptyHandAlwaysUpgrades()
    {
        Human();
        var bot = Bot();
        Script(bot).Floats(0f);

        // Without cards the era option is the only one left, so it is chosen even on a draw of 0.
        Assert.Equal("era", CardOf(Brain(bot).DecideAction()));
    }

    [Fact]
    public void AFreeCardIsTakenWithoutADraw()
    {
        Human();
        var bot = Bot();
        Hand(bot, "archer", "soldier", "cavalry");
        // The card weight divides by the price, so a free card has to be picked before any
        // weighing. It sits second in the hand to show that position does not decide.
        Prices["soldier"] = 0;
        var script = Script(bot);

        Assert.Equal("soldier", CardOf(Brain(bot).DecideAction()));
        Assert.Empty(script.Draws);
    }

    [Fact]
    public void AnOpponentInALaterEraForcesAnUpgradeBeforeAnyDraw()
    {
        Human(era: 1);
        var otherBot = Bot(era: 3);
        // The bot that has lost still counts: its era 3 is the one that forces the upgrade, as the
        // log line below shows, since the human is only in era 1.
        otherBot.HandleLoss(GameOverCondition.Death, false);
        var bot = Bot(era: 2);
        Hand(bot, "soldier");
        var script = Script(bot);

        Assert.Equal("era", CardOf(Brain(bot).DecideAction()));

        Assert.Empty(script.Draws);
        Assert.Equal(new[] { "[AI] DecideAction : Player 2 : Force era upgrade : Opponent 1 era = 3, my era = 2" }, AiLines());
    }

    [Theory]
    [InlineData("already upgrading")]
    [InlineData("profile off")]
    [InlineData("level's last era")]
    public void NoUpgradeIsForcedByALaterOpponentWhen(string reason)
    {
        if (reason == "level's last era") LevelMaxEra = 2;
        Human(era: 3);
        // The human is one era ahead in every case, which would force an upgrade; each reason
        // takes away just one of the conditions for it.
        var bot = Bot(new AiConfig { ForceEraUpgradeAtBehind = reason != "profile off" }, era: 2);
        if (reason == "already upgrading") bot.StartUpgrade(10f);
        Hand(bot, "soldier");
        // A draw of 0 falls in the first card's share, so the soldier shows that the choice went
        // through the normal weighing.
        Script(bot).Floats(0f);

        Assert.Equal("soldier", CardOf(Brain(bot).DecideAction()));
        Assert.DoesNotContain(AiLines(), l => l.Contains("Force era upgrade", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(GameplayModifier.EraUpgradeCostTimeDecrease, 250f, true, true)]
    [InlineData(GameplayModifier.EraUpgradeCostCardDecrease, 250f, true, true)]
    [InlineData(GameplayModifier.EraUpgradeCostTimeDecrease, 251f, true, false)]
    [InlineData(GameplayModifier.EraUpgradeCostTimeDecrease, 250f, false, false)]
    [InlineData(GameplayModifier.Vanilla, 250f, true, false)]
    public void TheMinimumPriceForcesAnUpgradeUnderACostDecrease(GameplayModifier modifier, float price, bool profileForces, bool forced)
    {
        // Forcing needs three things together: a modifier that lowers the cost over time or by
        // cards, a price at the minimum of 250, and a profile that allows it. Each of the last
        // three rows breaks one of them; at 251 the bot draws as usual.
        Scenario.GameplayModifers.Add(modifier);
        Human();
        var bot = Bot(new AiConfig { ForceEraUpgradeAtMinCost = profileForces });
        bot.EraUpgradeCost = price;
        Hand(bot, "soldier");
        var script = Script(bot).Floats(0f);

        var action = Brain(bot).DecideAction();

        Assert.Equal(forced ? "era" : "soldier", CardOf(action));
        // A forced upgrade is decided before the weighing, so it uses no draw.
        Assert.Equal(forced, script.Draws.Count == 0);
        if (forced)
            Assert.Equal(new[] { "[AI] DecideAction : Player 1 : Force era upgrade : Minimum upgrade cost for era 1 = 250" }, AiLines());
    }

    [Fact]
    public void WhileSomeoneAscendsBotsPickOnlyCards()
    {
        Scenario.GameplayModifers.Add(GameplayModifier.CulturalVictory);
        Scenario.GameplayModifers.Add(GameplayModifier.EraUpgradeCostTimeDecrease);
        // The human is upgrading from era 5 under the cultural victory, which counts as ascending.
        // The bot has two reasons to be forced, a later opponent and the minimum price, and both
        // must give way while that lasts.
        var ascending = Human(era: 5);
        ascending.StartUpgrade(30f);
        var bot = Bot(era: 1);
        bot.EraUpgradeCost = 250f;
        Hand(bot, "soldier");
        var script = Script(bot).Floats(0.5f);

        Assert.Equal("soldier", CardOf(Brain(bot).DecideAction()));
        // The era option also loses its weight in the draw, although the minimum price would
        // normally give it 1.
        Assert.Equal(0f, LoggedEraWeight());
        Assert.Equal("[0, 1]", script.Draws[0]);

        // Once the ascending player is out, the later era forces the upgrade again.
        ascending.HandleLoss(GameOverCondition.Death, true);
        Assert.Equal("era", CardOf(Brain(bot).DecideAction()));
    }

    [Fact]
    public void UnderTheCulturalVictoryABotAtTheLastEraMayStillBeForcedToAscend()
    {
        Scenario.GameplayModifers.Add(GameplayModifier.CulturalVictory);
        Human(era: 6);
        // In era 5 the bot can still be forced by the opponent in era 6. Without this modifier, a
        // bot at the level's last era is not forced by a later opponent.
        var bot = Bot(era: 5);
        bot.EraUpgradeCost = Config.GetCulturalVictoryCost();
        Hand(bot, "soldier");

        Assert.Equal("era", CardOf(Brain(bot).DecideAction()));
    }
}
