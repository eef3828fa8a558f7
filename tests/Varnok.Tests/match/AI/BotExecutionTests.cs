/*
 * Checks what a bot does when it carries out an action: on which side of its town a unit card
 * lands, which unit a spell is aimed at, and when no request is made. Seats get their ids and
 * angles from the order in which they are made, 90 degrees apart, so Bot and Human are called
 * first and PlaceTowns after them. A scripted generator then replaces the brain's own, and since
 * it throws on an unscripted draw, the script also limits how often the bot may draw. Results are
 * read from the recorded requests and the bot's log lines.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Match.AI;

public class BotExecutionTests : BotTest
{
    /// <summary>
    /// Replaces the whole hand, so index 0 is the new card and the action refers to the very
    /// instance the bot holds.
    /// </summary>
    private static PlayerAIAction Play(VarnokPlayer bot, string kind)
    {
        Hand(bot, kind);
        return new PlayerAIAction(PlayerAIActionType.PlayCard, bot.CardsInHand[0]);
    }

    /// <summary>
    /// Covers only the seats that exist at the time of the call, so it has to follow the last Bot
    /// or Human.
    /// </summary>
    private void PlaceTowns()
    {
        foreach (var player in Players) PlaceTown(player);
    }

    // Two players, the bot at 0 degrees: both neighbours are the opponent. The opponent's town sends 1.5 each way
    // (a tower facing each side; its capitol weighs 0) and an archer (1.1) walks clockwise, away from the bot's
    // clockwise side; a dead cavalry (1.5) walking towards the bot still counts on that side.
    [Theory]
    [InlineData(false, 0.6f, "1.5", "Defensive play : CCW", 10f)]
    [InlineData(false, 0.4f, "1.5", "Aggressive play : CW", -10f)]
    [InlineData(true, 0.6f, "3", "Defensive play : CW", -10f)]
    [InlineData(true, 0.5f, "3", "Defensive play : CW", -10f)]
    [InlineData(true, 0.4f, "3", "Aggressive play : CCW", 10f)]
    public void AUnitCardGoesToTheSideChosenByDangerAndAggressiveness(bool cavalryComing, float r, string cwDanger, string play,
        float angle)
    {
        // The default profile has an aggressiveness of 0.5, and a draw must be below it for an
        // aggressive play: 0.4 attacks on the less endangered side, while 0.5 and 0.6 defend the
        // more endangered one. Without the cavalry the dangers are 1.5 clockwise and 2.6
        // counter-clockwise, so a defence goes counter-clockwise; the cavalry raises the clockwise
        // side to 3 and turns both choices round.
        var bot = Bot();
        var human = Human();
        PlaceTowns();
        if (cavalryComing) AddUnit(human, "cavalry", 60f, Orientation.CCW).CurrentState = GameplayObject.State.DEAD;
        AddUnit(human, "archer", 60f, Orientation.CW);
        // The bot's own units and ownerless ones are no danger.
        AddUnit(bot, "cavalry", 10f, Orientation.CCW);
        AddUnit(null, "cavalry", 10f, Orientation.CW);
        var script = Script(bot).Floats(r);

        Brain(bot).ExecuteAction(Play(bot, "soldier"));

        // The town stands at 0 degrees and the card goes 10 degrees to either side; clockwise is
        // the lower angle and is requested as -10, not as 350.
        Assert.Equal(new[] { new BotRequest("PlayCard", 0, "soldier", angle) }, Requests);
        Assert.Equal(new[] { "[0, 1]" }, script.Draws);
        // Summed in float like the operands, so that any rounding shows up in the expected text
        // too, and written with the invariant culture to keep the decimal point on every machine.
        string ccwDanger = (1.1f + 1.5f).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[]
        {
            "[AI] ExecuteAction : Player 0 : PlayCard",
            "[AI] ExecuteAction : Player 0 : CW Neighbour 1 : CCW Neighbour 1",
            "[AI] ExecuteAction : Player 0 : CW Danger " + cwDanger + " : CCW Danger " + ccwDanger,
            "[AI] ExecuteAction : Player 0 : " + play,
        }, AiLines());
    }

    // Seats in order, the acting bot and the beaten seat: with a human at 1, the beaten clockwise bot at 2 is skipped;
    // with the only human beaten, the bot is its own neighbour.
    [Theory]
    [InlineData("bot human bot", 0, 2, "[AI] ExecuteAction : Player 0 : CW Neighbour 1 : CCW Neighbour 1")]
    [InlineData("human bot", 1, 0, "[AI] ExecuteAction : Player 1 : CW Neighbour 1 : CCW Neighbour 1")]
    public void ABeatenSeatIsNoNeighbour(string seats, int acting, int beaten, string line)
    {
        // The position in the string becomes the player id, which the acting and beaten indexes
        // rely on.
        foreach (var seat in seats.Split(' '))
        {
            if (seat == "bot") Bot();
            else Human();
        }
        PlaceTowns();
        var bot = Players[acting];
        Players[beaten].HandleLoss(GameOverCondition.Death, false);
        // The danger choice draws once whichever seats remain; its outcome does not matter here,
        // only the neighbours logged before it.
        Script(bot).Floats(0.9f);

        Brain(bot).ExecuteAction(Play(bot, "soldier"));

        Assert.Contains(line, AiLines());
        Assert.Single(Requests);
    }

    // Bot 1 sits between the human 0 (clockwise) and the bot 2 (counter-clockwise); its town is at 90 degrees. Between
    // two humans the bias draws nothing.
    [Theory]
    [InlineData("bot", 0.6f, 0.5f, 80f, "[AI] ExecuteAction : Attack human by bias!", 1)]
    [InlineData("bot", 0.6f, 0.6f, -1f, null, 2)]
    [InlineData("bot", -0.6f, 0.5f, 100f, "[AI] ExecuteAction : Attack non-human by bias!", 1)]
    [InlineData("bot", -0.6f, 0.7f, -1f, null, 2)]
    [InlineData("human", 1f, 0.9f, -1f, null, 1)]
    public void HumanBiasPicksTheHumanOrTheBotNeighbour(string counterClockwise, float bias, float r, float angle, string? line,
        int draws)
    {
        // The bot is seat 1 at 90 degrees, so 80 means an attack on seat 0 and 100 one on seat 2.
        // The size of the bias is the chance and its sign picks the target: with 0.6 a draw of 0.5
        // attacks the human, but 0.6 is not below the bias and the danger choice follows.
        Human();
        var bot = Bot(new AiConfig { HumanBias = bias });
        if (counterClockwise == "bot") Bot();
        else Human();
        PlaceTowns();
        // The 0.9 is for the danger choice after a failed bias draw. Between two humans there is
        // no bias draw, so the danger choice takes r itself and the 0.9 stays unused.
        var script = Script(bot).Floats(r, 0.9f);

        Brain(bot).ExecuteAction(Play(bot, "soldier"));

        Assert.Equal(draws, script.Draws.Count);
        // A null line marks the rows that fall through to the danger choice; their angle of -1 is
        // only a filler and is not compared.
        if (line is not null)
        {
            Assert.Equal(angle, Assert.Single(Requests).Value);
            Assert.Equal(line, AiLines()[^1]);
        }
        else
        {
            Assert.Contains(AiLines(), l => l.Contains("Danger", System.StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, -10f)]
    public void UnderTheCulturalVictoryTheBotTurnsOnAnAscendingNeighbour(int ascendingSeat, float angle)
    {
        // Has to come before Bot, because a bot reads the scenario's modifiers when it is created.
        Scenario.GameplayModifers.Add(GameplayModifier.CulturalVictory);
        var bot = Bot();
        Human();
        Human();
        PlaceTowns();
        var ascending = Players[ascendingSeat];
        ascending.Era = 5;
        ascending.StartUpgrade(30f);
        // An empty script: the ascending neighbour decides the side without a draw, and any draw
        // would throw.
        var script = Script(bot);

        Brain(bot).ExecuteAction(Play(bot, "soldier"));

        Assert.Empty(script.Draws);
        // Seat 1 is the counter-clockwise neighbour, giving 10, and seat 2 the clockwise one,
        // giving -10.
        Assert.Equal(angle, Assert.Single(Requests).Value);
        Assert.Equal("[AI] ExecuteAction : Player 0 : Ascending neighbour detected " + ascendingSeat, AiLines()[^1]);
    }

    [Fact]
    public void AnAttackSpellIsAimedAtARandomLivingUnitOfAnActiveOpponent()
    {
        // Two targets remain out of six units: the human's living soldier at 50 and the archer at
        // 55. The dead soldier, the bot's own, the beaten bot's and the ownerless one each fail
        // one condition.
        var human = Human();
        var bot = Bot();
        var beaten = Bot();
        PlaceTowns();
        AddUnit(human, "soldier", 50f, Orientation.CCW);
        AddUnit(human, "soldier", 51f, Orientation.CCW).CurrentState = GameplayObject.State.DEAD;
        AddUnit(bot, "soldier", 52f, Orientation.CCW);
        AddUnit(beaten, "soldier", 53f, Orientation.CCW);
        AddUnit(null, "soldier", 54f, Orientation.CCW);
        AddUnit(human, "archer", 55f, Orientation.CW);
        beaten.HandleLoss(GameOverCondition.Death, false);
        // Index 1 of the two candidates is the archer, as they keep the order in which they were
        // added.
        var script = Script(bot).Ints(1);

        Brain(bot).ExecuteAction(Play(bot, "fireball"));

        Assert.Equal(new[] { "[0, 2)" }, script.Draws);
        Assert.Equal(new[] { new BotRequest("PlayCard", 1, "fireball", 55f) }, Requests);
    }

    [Fact]
    public void AHealIsAimedAtADamagedLivingUnitOfTheBot()
    {
        // The other units each miss one condition: the enemy is not the bot's, the soldier at 50
        // is unhurt and the one at 51 is dead. That leaves one candidate, hence the draw from [0,
        // 1).
        var human = Human();
        var bot = Bot();
        PlaceTowns();
        var damagedEnemy = AddUnit(human, "soldier", 40f, Orientation.CW);
        damagedEnemy.Health = 1f;
        AddUnit(bot, "soldier", 50f, Orientation.CCW);
        var damagedDead = AddUnit(bot, "soldier", 51f, Orientation.CCW);
        damagedDead.Health = 1f;
        damagedDead.CurrentState = GameplayObject.State.DEAD;
        var damaged = AddUnit(bot, "archer", 52f, Orientation.CCW);
        // Half a point below the maximum is enough to count as damaged.
        damaged.Health = damaged.MaxHealth - 0.5f;
        var script = Script(bot).Ints(0);

        Brain(bot).ExecuteAction(Play(bot, "heal"));

        Assert.Equal(new[] { "[0, 1)" }, script.Draws);
        Assert.Equal(new[] { new BotRequest("PlayCard", 1, "heal", 52f) }, Requests);
    }

    [Fact]
    public void AHealWithNoDamagedUnitIsNotPlayedAndTheBotWaitsAPlanDelay()
    {
        var human = Human();
        var bot = Bot(coins: 150f);
        PlaceTowns();
        AddUnit(bot, "soldier", 50f, Orientation.CCW);
        AddUnit(human, "soldier", 40f, Orientation.CW).Health = 1f;
        Hand(bot, "heal");
        // The single float picks the card. No target draw is scripted, so looking for a target
        // must end before drawing.
        var script = Script(bot).Floats(0f);

        // At 0.1 seconds a call, the first call plans, the second moves the plan to input, and the
        // ten after it use up the one second of input delay, so the twelfth executes.
        for (int i = 0; i < 12; i++) Brain(bot).HandleAI();

        Assert.Empty(Requests);
        Assert.Equal(150f, bot.Coins);
        // Shows that the action was really carried out and ended without a target, rather than
        // still waiting.
        Assert.Contains("[AI] ExecuteAction : Player 1 : PlayCard", AiLines());
        Assert.True(Brain(bot).PlanDelay > 4.5f);
        Assert.True(script.Exhausted);
    }

    [Fact]
    public void ABotWithoutATownPlaysNoUnitCard()
    {
        // PlaceTowns is left out on purpose: the side of a unit card is measured from the bot's
        // town, so without one there is neither a request nor a draw.
        Human();
        var bot = Bot();
        var script = Script(bot);

        Brain(bot).ExecuteAction(Play(bot, "soldier"));

        Assert.Empty(Requests);
        Assert.Empty(script.Draws);
    }

    [Fact]
    public void AnEraUpgradeIsRequestedWithoutAnOverride()
    {
        Human();
        var bot = Bot();

        Brain(bot).ExecuteAction(new PlayerAIAction(PlayerAIActionType.UpgradeEra, null));

        // The recorded value is the upgrade duration; -1 is what the brain passes when it does not
        // override it.
        Assert.Equal(new[] { new BotRequest("UpgradeEra", 1, null, -1f) }, Requests);
        Assert.Equal(new List<string> { "[AI] ExecuteAction : Player 1 : UpgradeEra" }, AiLines());
    }
}
