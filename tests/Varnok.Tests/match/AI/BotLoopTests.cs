/*
 * Drives a bot call by call through HandleAI and checks its timing. An action passes through two
 * slots: a decision fills PlannedAction, which is held until the bot can pay, then it moves to
 * InputAction, waits out the input delay and is executed. Only then does the plan delay start, and
 * the next decision waits for it. Time advances by the context's DeltaTime per call, 0.1 seconds
 * unless a test changes it, so the number of calls stands for elapsed time.
 */
using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.AI;

public class BotLoopTests : BotTest
{
    /// <summary>Answers every draw with the bottom of its range: the first card, an aggressive play.</summary>
    private sealed class LowestRandom : IRandomGenerator
    {
        public float Range(float min, float max) => min;
        public int Range(int min, int max) => min;
    }

    private static void Run(VarnokPlayer bot, int calls)
    {
        for (int i = 0; i < calls; i++) Brain(bot).HandleAI();
    }

    [Fact]
    public void OnlineAt60FramesPerSecondTheBotActsAboutThreeSecondsAfterItsLastAction()
    {
        // Time runs by the length of a tick while the brain is called once per frame. The bounds
        // fit 30 ticks a second: 5 seconds of plan delay and 1 of input delay take 180 calls, plus
        // one or two for planning and moving on, which is just over 3 seconds at 60 frames.
        var human = Human();
        var bot = Bot();
        PlaceTown(human);
        PlaceTown(bot);
        Hand(bot, "soldier");
        Brain(bot).RandomGenerator = new LowestRandom();
        Context.DeltaTime = 1f / SimulationService.TickRate;

        Brain(bot).HandleAI();
        Assert.NotNull(Brain(bot).PlannedAction);

        var executedAt = new System.Collections.Generic.List<int>();
        // Three actions need about 400 frames; the limit of 600 ends the loop if the bot stalls,
        // and the count below then fails.
        for (int frame = 1; frame <= 600 && executedAt.Count < 3; frame++)
        {
            int before = Requests.Count;
            Brain(bot).HandleAI();
            if (Requests.Count > before) executedAt.Add(frame);
        }

        Assert.Equal(3, executedAt.Count);
        // The first action: the plan moves to input in the next call, then one second of input delay.
        Assert.InRange(executedAt[0], 31, 32);
        for (int i = 1; i < executedAt.Count; i++)
        {
            float seconds = (executedAt[i] - executedAt[i - 1]) / 60f;
            Assert.InRange(seconds, 3f, 3.06f);
        }
        // Equal dangers and an aggressive draw: the clockwise side, 10 degrees below the town.
        Assert.All(Requests, r => Assert.Equal(new BotRequest("PlayCard", 1, "soldier", 80f), r));
    }

    [Fact]
    public void APlanIsHeldUntilTheBotCanPayAndNothingElseIsPlannedMeanwhile()
    {
        // A soldier costs 50, so 49 coins hold the plan back by a single coin. The first float
        // picks the soldier from the hand; the second is drawn only on execution, where 0.9 makes
        // a defensive play and, with equal dangers, sends it counter-clockwise to 100.
        var human = Human();
        var bot = Bot(coins: 49f);
        PlaceTown(human);
        PlaceTown(bot);
        Hand(bot, "soldier", "archer");
        Script(bot).Floats(0f, 0.9f);

        Run(bot, 100);
        Assert.Equal("soldier", Brain(bot).PlannedAction!.CardToPlay!.ArchetypeConfig.Id);
        Assert.Null(Brain(bot).InputAction);
        // Both lines come from the one decision; a hundred calls of waiting add none.
        Assert.Equal(2, AiLines().Count);
        Assert.Empty(Requests);

        bot.Coins = 50f;
        Brain(bot).HandleAI();
        Assert.Null(Brain(bot).PlannedAction);
        Assert.NotNull(Brain(bot).InputAction);
        // The call that moves the plan does not count the delay down, so it still has its full
        // second and ten more calls are needed.
        Assert.Equal(1f, Brain(bot).InputDelay);

        Run(bot, 9);
        Assert.Empty(Requests);
        Brain(bot).HandleAI();
        Assert.Equal(new[] { new BotRequest("PlayCard", 1, "soldier", 100f) }, Requests);
        // The plan delay is set by the execution, not by the decision or the payment check.
        Assert.Equal(5f, Brain(bot).PlanDelay);
        Assert.Null(Brain(bot).InputAction);
    }

    [Fact]
    public void ABotBehindUpgradesAsSoonAsItCanPay()
    {
        // The human's higher era forces the upgrade before any card is considered, so the empty
        // script is never asked. Being unable to pay does not prevent the plan, it only holds it.
        Human(era: 2);
        var bot = Bot(coins: 0f);
        Hand(bot, "soldier");
        Script(bot);

        Run(bot, 3);
        Assert.Equal(PlayerAIActionType.UpgradeEra, Brain(bot).PlannedAction!.ActionType);

        bot.Coins = 399f;
        Run(bot, 20);
        Assert.Empty(Requests);

        bot.Coins = 400f;
        // One call to move the plan to input and ten for the input delay; the upgrade from era 1
        // costs 400.
        Run(bot, 11);
        Assert.Equal(new[] { new BotRequest("UpgradeEra", 1, null, -1f) }, Requests);
        Assert.Equal(new[]
        {
            "[AI] DecideAction : Player 1 : Force era upgrade : Opponent 0 era = 2, my era = 1",
            "[AI] ExecuteAction : Player 1 : UpgradeEra",
        }, AiLines());
    }

    // The upgrade price is rounded to the nearest integer, halves to the even one.
    [Theory]
    [InlineData(400.5f, 400f, true)]
    [InlineData(401.5f, 401f, false)]
    [InlineData(401.5f, 402f, true)]
    [InlineData(400.4f, 400f, true)]
    public void AnUpgradeCanBePaidWithTheRoundedPrice(float price, float coins, bool affordable)
    {
        Human();
        var bot = Bot(coins: coins);
        // Replaces the price set from the configuration when the seat was made. 400.5 rounds to
        // 400, so 400 coins will do, while 401.5 rounds to 402 and 401 coins fall short.
        bot.EraUpgradeCost = price;

        Assert.Equal(affordable, Brain(bot).CanActionBeExecuted(new PlayerAIAction(PlayerAIActionType.UpgradeEra, null)));
    }

    [Fact]
    public void ReconsideringDropsOnlyAHeldPlan()
    {
        Human();
        var bot = Bot(coins: 0f);
        Hand(bot, "soldier");
        // One float for the card of each of the two decisions; a third decision would throw.
        Script(bot).Floats(0f, 0f);

        Brain(bot).ReconsiderNextAction();
        // With no plan to drop the call changes nothing: a delay started here would put off the
        // first decision.
        Assert.Equal(0f, Brain(bot).PlanDelay);

        Brain(bot).HandleAI();
        Assert.NotNull(Brain(bot).PlannedAction);
        Brain(bot).ReconsiderNextAction();
        Assert.Null(Brain(bot).PlannedAction);
        Assert.Equal(5f, Brain(bot).PlanDelay);

        // Nothing is decided again before the plan delay has run out.
        Run(bot, 49);
        Assert.Null(Brain(bot).PlannedAction);
        // Fifty steps of 0.1 make up the 5 seconds; the extra call leaves room for float rounding.
        Run(bot, 2);
        Assert.NotNull(Brain(bot).PlannedAction);

        // Enough for the soldier, so the next call moves the plan to input, where reconsidering no
        // longer reaches it.
        bot.Coins = 100f;
        Brain(bot).HandleAI();
        var waiting = Brain(bot).InputAction;
        Brain(bot).ReconsiderNextAction();
        Assert.Same(waiting, Brain(bot).InputAction);
    }

    [Fact]
    public void APlannedCardThatLeftTheHandIsDroppedAndTheBotDecidesAgain()
    {
        // With no coins the plan stays held, which gives the hand time to change under it. Unlike
        // reconsidering, dropping a lost card starts no plan delay: the second call only clears
        // the plan and the third already decides again.
        Human();
        var bot = Bot(coins: 0f);
        Hand(bot, "soldier");
        Script(bot).Floats(0f, 0f);

        Brain(bot).HandleAI();
        Hand(bot, "archer");
        Brain(bot).HandleAI();
        Assert.Null(Brain(bot).PlannedAction);
        Brain(bot).HandleAI();
        Assert.Equal("archer", Brain(bot).PlannedAction!.CardToPlay!.ArchetypeConfig.Id);
    }

    [Fact]
    public void WaitingAllocatesNothing()
    {
        var human = Human();
        var bot = Bot();
        PlaceTown(human);
        PlaceTown(bot);
        Hand(bot, "soldier");
        Brain(bot).RandomGenerator = new LowestRandom();
        // Steps so small that the 3000 measured calls cover only 3 seconds, less than the plan
        // delay of over 4 left at that point. None of them reaches a decision, so waiting alone is
        // measured.
        Context.DeltaTime = 0.001f;

        // Through one whole round first, so that everything on the way is warmed up.
        while (Requests.Count == 0) Brain(bot).HandleAI();
        Assert.True(Brain(bot).PlanDelay > 4f);

        Allocations.AssertNone(() => Brain(bot).HandleAI(), runs: 3000, warmUp: false);
        Assert.Null(Brain(bot).PlannedAction);
    }
}
