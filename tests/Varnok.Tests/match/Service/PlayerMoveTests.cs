/*
 * Checks how player moves and the requests behind them change a match: card plays, era upgrades,
 * hand reshuffles and surrender. The tests call the service at two levels. The Handle...Move
 * methods apply a move directly, while PlayCard, UpgradeEra, ReshuffleHand and Surrender first
 * decide whether to send one. With HoldMoves set, a sent move waits for DeliverMoves, so a test
 * can tell what the request does from what the move does. Results are read from the players, the
 * world and the recorded Events, Calls and Logs, whose exact content and order many asserts
 * compare.
 */
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Service;

public class PlayerMoveTests : GameplayTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a test may change this kind
    /// without affecting another. Its cost of 50 is what the card prices and the 49-coin case below
    /// rely on.
    /// </summary>
    private readonly ArchetypeUnitConfig _soldier;

    public PlayerMoveTests()
    {
        _soldier = UnitKind("soldier", 50);
    }

    // ---- the move side's guards ----

    [Theory]
    [InlineData("card", "applies", true)]
    [InlineData("card", "intro", false)]
    [InlineData("card", "outro", false)]
    [InlineData("card", "owner out", false)]
    [InlineData("card", "cannot pay", false)]
    [InlineData("era", "applies", true)]
    [InlineData("era", "intro", false)]
    [InlineData("era", "outro", false)]
    [InlineData("era", "owner out", false)]
    [InlineData("era", "cannot pay", false)]
    [InlineData("reshuffle", "applies", true)]
    [InlineData("reshuffle", "intro", false)]
    [InlineData("reshuffle", "outro", false)]
    [InlineData("reshuffle", "owner out", false)]
    [InlineData("reshuffle", "cannot pay", false)]
    [InlineData("surrender", "applies", true)]
    [InlineData("surrender", "intro", false)]
    [InlineData("surrender", "outro", false)]
    [InlineData("surrender", "owner out", false)]
    public void AMoveActsOnlyInTheGameplayForAPlayerStillInTheMatchWhoCanPay(string move, string situation, bool applies)
    {
        // Three seats, so that the match still has two players in it when the mover is already out
        // or surrenders.
        StartInGameplay(3);
        var player = Players[1];
        var card = Card(player, _soldier);
        player.Coins = 500f;
        // Both flags start raised, so the asserts below can tell a move that cleared its flag from
        // one that returned before reaching it.
        player.WaitForUpgradeSync = player.WaitForReshuffleSync = true;
        switch (situation)
        {
            case "intro": Service.NetworkData.CurrentState = GameState.Intro; break;
            case "outro": Service.NetworkData.CurrentState = GameState.Outro; break;
            case "owner out": player.HandleLoss(GameOverCondition.Death, false); break;
            // One coin short of each price: 400 for the era, 100 for the reshuffle and 50 for the
            // card. Surrender is free and so has no such row.
            case "cannot pay": player.Coins = move == "era" ? 399f : move == "reshuffle" ? 99f : 49f; break;
        }
        // Read after the situation is set up, because "cannot pay" has just changed the coins.
        float coins = player.Coins;
        int units = Service.GameplayWorld.Units.Count;

        switch (move)
        {
            case "card": Service.HandlePlayCardMove(card, 200f); break;
            case "era": Service.HandleUpgradeEraMove(player, -1f); break;
            case "reshuffle": Service.HandleReshuffleMove(player); break;
            case "surrender": Service.HandleSurrenderMove(player); break;
        }

        float price = move switch { "card" => 50f, "era" => 400f, "reshuffle" => 100f, _ => 0f };
        Assert.Equal(applies ? coins - price : coins, player.Coins);
        switch (move)
        {
            case "card":
                Assert.Equal(applies ? units + 1 : units, Service.GameplayWorld.Units.Count);
                // The seat number 1 and the direction are part of the text: the target at 200 is
                // reached from this player's town by going CCW.
                Assert.Equal(applies, Events.Contains("played 1 soldier CCW"));
                break;
            case "era":
                Assert.Equal(applies, player.IsUpgrading);
                Assert.Equal(situation is "intro" or "outro", player.WaitForUpgradeSync); // cleared by every move of the gameplay
                // Only the lack of coins gives this warning; a move refused for the match state or
                // for a player who is out does not log it.
                Assert.Equal(situation == "cannot pay", Logs.Contains(LogLevel.Warning, "Cannot upgrade: no coins"));
                break;
            case "reshuffle":
                Assert.Equal(applies, player.IsOnReshuffleCooldown);
                Assert.Equal(situation is "intro" or "outro", player.WaitForReshuffleSync);
                break;
            case "surrender":
                // In the "owner out" row the condition is already Death, and a late surrender must
                // not overwrite it.
                Assert.Equal(applies, player.GameOverCondition == GameOverCondition.Surrender);
                // The "owner out" row also shows that HandleLoss alone leaves the town standing;
                // it is the surrender move that puts it in the DEAD state.
                Assert.Equal(applies, TownOf(player).CurrentState == State.DEAD);
                Assert.DoesNotContain(Calls, c => c.StartsWith("completed")); // a bot's surrender completes nothing here
                break;
        }
    }

    [Theory]
    [InlineData("is upgrading")]
    [InlineData("max era")]
    public void AnEraUpgradeMoveThatCannotApplyWarnsAndOnlyClearsItsPendingFlag(string reason)
    {
        StartInGameplay();
        // 900 coins are more than the 400 an upgrade costs, so a lack of money cannot be what
        // stops the move.
        Local.Coins = 900f;
        Local.WaitForUpgradeSync = true;
        if (reason == "is upgrading") Local.StartUpgrade(5f);
        else Local.Era = Eras.MaxEra;

        Service.HandleUpgradeEraMove(Local, -1f);

        Assert.True(Logs.Contains(LogLevel.Warning, "Cannot upgrade: " + reason));
        Assert.False(Local.WaitForUpgradeSync);
        Assert.Equal(900f, Local.Coins);
    }

    // ---- card plays ----

    [Fact]
    public void AUnitCardSpawnsItsAmountAtOnePointWithConsecutiveIdsAndAnnouncesWhatWasCharged()
    {
        var trio = UnitKind("archers", 60);
        // One card now stands for three units. The cost stays with the card, so the play charges
        // 60 and not 180.
        trio.gameplayObjectConfigs[0].Amount = 3;
        StartInGameplay();
        var card = Card(Local, trio);
        Events.Clear();
        // Taken before the play, since spawning uses up ids: the three units must get this one and
        // the two after it.
        int next = Service.NetworkData.UniqueSpawnId;

        Service.HandlePlayCardMove(card, 300f);

        var units = Service.GameplayWorld.Units;
        Assert.Equal(new[] { next, next + 1, next + 2 }, units.Select(u => u.SpawnId));
        // All three stand at angle 0, the town's own position, and not at the target. The target
        // at 300 is 60 degrees away going down and 300 going up, hence CW.
        Assert.All(units, u => Assert.Equal((0f, Orientation.CW, Local), (u.Angle, u.Orientation, u.Owner)));
        // The starting 200 coins less 60 leave 140. Three units still give one "played" event, and
        // the charge is announced last.
        Assert.Equal(new[] { "played 0 archers CW", "coins 140", "cards 1", "spent 60" }, Events);
    }

    [Fact]
    public void BuildingsGoToTheZoneOnTheTargetsSideSpellsToTheTargetAndOtherCategoriesNowhere()
    {
        var farm = BuildingKind("farm", 40);
        farm.gameplayObjectConfigs[0].BuildingCategory = BuildingCategory.Economy;
        var house = BuildingKind("house", 40);
        house.gameplayObjectConfigs[0].BuildingCategory = BuildingCategory.TownAddon;
        var tower = BuildingKind("tower", 40);
        var fireball = SpellKind("fireball", 40);
        StartInGameplay();
        Local.Coins = 1000f;
        var town = TownOf(Local);
        // The world already holds buildings at the start; skipping this many leaves the ones
        // placed by the cards, in the order of play.
        int buildings = Service.GameplayWorld.Buildings.Count;

        // The target only picks the side: 30 is on the CCW side and 330 on the CW side. The zone
        // decides the exact place, as the positions below show.
        Service.HandlePlayCardMove(Card(Local, farm), 30f);
        Service.HandlePlayCardMove(Card(Local, farm), 30f);
        Service.HandlePlayCardMove(Card(Local, farm), 330f);
        Service.HandlePlayCardMove(Card(Local, house), 20f);
        Service.HandlePlayCardMove(Card(Local, tower), 20f);
        Service.HandlePlayCardMove(Card(Local, fireball), 200f);

        var placed = Service.GameplayWorld.Buildings.Skip(buildings).ToList();
        // The second farm stands 4 degrees beyond the first. The farm on the other side mirrors
        // the first one, 360 - 9.5 = 350.5, because each side fills its own zone. The house goes
        // to a residential floor, at a height of 0.2.
        Assert.Equal(new[] { (9.5f, 0f, Orientation.CCW), (13.5f, 0f, Orientation.CCW), (350.5f, 0f, Orientation.CW), (7f, 0.2f, Orientation.CCW) },
            placed.Select(b => (b.Angle, b.Y, b.Orientation)));
        Assert.Equal(placed.Take(2).Cast<GameplayObject>(), town.GetEconomicZones(Orientation.CCW).Buildings);
        Assert.Same(placed[2], Assert.Single(town.GetEconomicZones(Orientation.CW).Buildings));
        Assert.Same(placed[3], Assert.Single(Assert.Single(town.GetResidentialZones(Orientation.CCW).BuildingFloors)));
        var spell = Assert.Single(Service.GameplayWorld.Spells);
        // The spell lands on the target itself. From the town at 0, the target at 200 is 160
        // degrees away going down and 200 going up, so the orientation is CW.
        Assert.Equal((200f, 0f, Orientation.CW), (spell.Angle, spell.Y, spell.Orientation));
        // The defense tower was charged and announced, but placed nowhere.
        Assert.Contains("played 0 tower CCW", Events);
        // Farms at 40, 50 and 55 (one and two farms owned), then 40 each for the house, the tower and the spell.
        Assert.Equal(1000f - 40f - 50f - 55f - 40f - 40f - 40f, Local.Coins);
    }

    /// <summary>
    /// The price is the base cost times (1 + penalty × owned), rounded to a multiple of 5. For
    /// example 45 × 1.2 = 54 becomes 55, 35 × 1.2 = 42 becomes 40, and 50 × 1.25 = 62.5, which is
    /// halfway, becomes 60. Rounding applies without a surcharge too: 47 becomes 45.
    /// </summary>
    [Theory]
    [InlineData(100, 0.2f, 0, false, false, 100)]
    [InlineData(100, 0.2f, 1, false, false, 120)]
    [InlineData(100, 0.2f, 2, false, false, 140)]
    [InlineData(45, 0.2f, 1, false, false, 55)]
    [InlineData(35, 0.2f, 1, false, false, 40)]
    [InlineData(47, 0.2f, 0, false, false, 45)]
    [InlineData(50, 0.25f, 1, false, false, 60)]
    [InlineData(100, 0.2f, 1, true, false, 100)]
    [InlineData(100, 0.2f, 1, true, true, 120)]
    public void ABuildingCostsMoreForEveryBuildingOfItsKindOrCategoryTheOwnerHas(
        int baseCost, float penalty, int owned, bool buildingsOnly, bool sameKind, int price)
    {
        Global.BuildingDuplicatePenaltyMultiplier = penalty;
        if (buildingsOnly) Modifiers(GameplayModifier.BuildingsOnly);
        var farm = BuildingKind("farm", baseCost);
        farm.gameplayObjectConfigs[0].BuildingCategory = BuildingCategory.Economy;
        var mill = BuildingKind("mill", 10);
        mill.gameplayObjectConfigs[0].BuildingCategory = BuildingCategory.Economy;
        StartInGameplay();
        // A mill shares only the category with the farm. It normally raises the farm's price, but
        // under BuildingsOnly just buildings of the same kind do, so one mill leaves 100 and one
        // farm gives 120.
        var ownedKind = sameKind ? farm : mill;
        for (int i = 0; i < owned; i++)
        {
            // Put into the world directly and not played from cards, so that no charge or
            // placement rule has a part in the result.
            var building = new Building(Context, Local, ownedKind.gameplayObjectConfigs[0], ownedKind, 40f, Orientation.CCW, 0f, 90 + i);
            building.CurrentState = State.DEAD; // destroyed buildings count as well
            Service.GameplayWorld.Buildings.Add(building);
        }
        // An enemy farm must not count: the rows with nothing owned would otherwise come out
        // dearer.
        Service.GameplayWorld.Buildings.Add(new Building(Context, Players[1], farm.gameplayObjectConfigs[0], farm, 200f, Orientation.CW, 0f, 99));

        Assert.Equal(price, Service.GetCardCost(Card(Local, farm, inHand: false)));
        Assert.Equal(price, Service.GetCardCost(Local, "farm"));
        // No kind in this test is called "castle", and the lookup by name answers -1 instead of
        // throwing.
        Assert.Equal(-1, Service.GetCardCost(Local, "castle"));
        // The surcharge is for buildings only; a soldier costs 50 however many buildings stand.
        Assert.Equal(50, Service.GetCardCost(Card(Local, _soldier)));
    }

    [Theory]
    [InlineData(40f, 0, 100f, 40f)] // own outpost on the marching side, nearer the target: units start there
    [InlineData(40f, 0, 20f, 0f)] // the town is nearer
    [InlineData(320f, 0, 170f, 0f)] // nearer, but on the other side
    [InlineData(40f, -1, 100f, 0f)] // neutral
    [InlineData(40f, 1, 100f, 0f)] // the enemy's
    public void WithOutpostSpawnPointsUnitsStartAtTheNearestOwnOutpostOnTheirWay(float outpostAngle, int ownerIndex, float target, float spawn)
    {
        Modifiers(GameplayModifier.OutpostSpawnPoint);
        StartInGameplay();
        // An index of -1 stands for no owner, which makes the outpost neutral.
        var outpost = new Outpost(Context, ownerIndex < 0 ? null : Players[ownerIndex], OutpostKind.gameplayObjectConfigs[0], OutpostKind,
            outpostAngle, 0f, 90);
        Service.GameplayWorld.Outposts.Add(outpost);

        Assert.Equal(spawn, Service.GetUnitSpawnPoint(Local, target, out var orientation));
        // The direction is CCW in every row, since all targets lie less than 180 degrees up from
        // the town at 0. An outpost at 320 is therefore behind the units, even when it is nearer
        // to the target.
        Assert.Equal(Orientation.CCW, orientation);
    }

    // ---- requests ----

    [Fact]
    public void PlayingACardAppliesTheMoveThenReplacesThePlayedCardAndEveryCardAboveTheCap()
    {
        StartInGameplay();
        // At a cost of 5000 this card is over the cap, so it has to leave the hand although it was
        // not the one played.
        var dear = Card(Local, UnitKind("dragon", 5000));
        var played = Card(Local, _soldier);
        var kept = Card(Local, UnitKind("peasant", 20));
        var drawA = Card(Local, UnitKind("spearman", 30), inHand: false);
        var drawB = Card(Local, UnitKind("knight", 70), inHand: false);
        Calls.Clear();
        Events.Clear();

        Service.PlayCard(played, 300f);

        Assert.Equal(new[] { "action card_played soldier", "send card soldier" }, Calls);
        Assert.Equal(150f, Local.Coins);
        Assert.Single(Service.GameplayWorld.Units);
        // The kept card stays in its slot, index 2; new cards go into the slots that were emptied
        // and the hand does not close up.
        Assert.Same(kept, Local.CardsInHand[2]);
        // Which slot gets which drawn card is left open, so both sides are sorted before they are
        // compared.
        Assert.Equal(new[] { drawA, drawB }.OrderBy(c => c.ToString()), Local.CardsInHand.Take(2).OrderBy(c => c.ToString()));
        Assert.Equal(new[] { dear, played }.OrderBy(c => c.ToString()), Local.CardsInDeck.OrderBy(c => c.ToString()));
        // The first four events come from the move, as in a direct play. The last "cards 3"
        // follows when the request has replaced the cards.
        Assert.Equal(new[] { "played 0 soldier CW", "coins 150", "cards 3", "spent 50", "cards 3" }, Events);

        // The first-card playtest event went out once, for the first seat's first play.
        var first = Assert.Single(Playtest);
        Assert.Equal("Player played his first card", first["event:"]);
        Assert.Equal("50", first["card cost:"]);
        // Neither a play by the other seat nor a second one by the local player may add another
        // playtest event.
        Service.PlayCard(Card(Players[1], _soldier), 100f);
        Service.PlayCard(Card(Local, _soldier), 100f);
        Assert.Single(Playtest);
    }

    [Fact]
    public void AnEraUpgradeRequestIsSentOnceUntilItsMoveIsAppliedAndOnlyTheLocalPlayersRaisesACoinEvent()
    {
        // Held moves keep the time between request and move open, which is when a second request
        // has to be turned away.
        HoldMoves = true;
        StartInGameplay();
        var bot = Players[1];
        Local.Coins = bot.Coins = 900f;
        Events.Clear();

        Service.UpgradeEra(bot, -1f);
        Service.UpgradeEra(Local, -1f);
        Service.UpgradeEra(Local, -1f);

        // Three requests give two sends: the local player's second one finds WaitForUpgradeSync
        // still set.
        Assert.Equal(new[] { "action era 2", "send era 1", "action era 2", "send era 0" }, Calls);
        Assert.Equal(new[] { "spent 400" }, Events);
        Assert.True(Local.WaitForUpgradeSync && bot.WaitForUpgradeSync);
        Assert.Equal(900f, Local.Coins); // the move pays

        DeliverMoves();
        Assert.Equal(500f, Local.Coins);
        // Both players' moves were delivered, yet the list grows by one set of events, the local
        // player's.
        Assert.Equal(new[] { "spent 400", "era started", "coins 500", "cards 0" }, Events);
        Tick(); // no upgrade timer: the upgrade completes in the next gameplay step
        Assert.Equal((2, 2), (Local.Era, bot.Era));
        Assert.Contains("era ended 0 2", Events);
        Assert.Contains("era ended 1 2", Events);
    }

    [Theory]
    [InlineData(2, 2, false, false)] // the level allows no further era
    [InlineData(5, 5, false, false)] // the last era without cultural victory
    [InlineData(5, 5, true, true)] // the ascension
    [InlineData(5, 4, true, false)] // the ascension needs a level that allows the last era
    [InlineData(6, 5, true, false)] // beyond the last era
    public void AnEraUpgradeRequestStaysWithinTheLevelsCap(int era, int levelMaxEra, bool culturalVictory, bool sent)
    {
        LevelMaxEra = levelMaxEra;
        if (culturalVictory) Modifiers(GameplayModifier.CulturalVictory);
        HoldMoves = true;
        StartInGameplay();
        Local.Era = era;
        // The price is well below the 900 coins, so in each row only the era rules can hold the
        // request back.
        Local.EraUpgradeCost = 300f;
        Local.Coins = 900f;
        Calls.Clear();

        Service.UpgradeEra(Local, -1f);

        Assert.Equal(sent, Calls.Contains("send era 0"));
    }

    [Fact]
    public void WithTheUpgradeTimerTheUpgradeRunsItsDurationThenTheOwnersObjectsTakeTheNewEra()
    {
        Modifiers(GameplayModifier.EraUpgradeTimer);
        UpgradeSpawnedUnits = true;
        var pikes = Kind<ArchetypeUnitConfig, UnitConfig>("pikes", EraConfigs<UnitConfig>("pikes", 2f, c => c.Cost = 10));
        // With steps of half a second, the 10 second upgrade takes 20 ticks: after 19 the era is
        // still 1, and the next one completes it.
        StartInGameplay(step: 0.5f);
        var unit = new Unit(Context, Local, pikes.gameplayObjectConfigs[0], pikes, 10f, Orientation.CCW, 90);
        Service.GameplayWorld.Units.Add(unit);
        Local.Coins = 900f;
        var capitol = Service.GameplayWorld.Buildings[0];

        Service.UpgradeEra(Local, -1f);
        Assert.Equal(10f, Local.TotalUpgradeTime); // era 1's duration
        Assert.Equal(State.UPGRADE, capitol.CurrentState);
        Tick(19);
        Assert.Equal(1, Local.Era);
        Tick();
        Assert.Equal(2, Local.Era);
        Assert.Equal("capitol_2", capitol.ConfigId);
        Assert.Equal("pikes_2", unit.ConfigId);
        // The other player's building keeps its first-era config: an upgrade changes its owner's
        // objects alone.
        Assert.EndsWith("_1", Service.GameplayWorld.Buildings.First(b => b.Owner == Players[1]).ConfigId);
    }

    [Fact]
    public void TheUpgradeFromTheLastEraIsAnnouncedAsTheAscension()
    {
        Modifiers(GameplayModifier.CulturalVictory, GameplayModifier.EraUpgradeTimer);
        StartInGameplay();
        Local.Era = Eras.MaxEra;
        Local.EraUpgradeCost = 100f;

        Service.UpgradeEra(Local, -1f);

        Assert.Contains("ascension 0", Events);
        Assert.Equal(20f, Local.TotalUpgradeTime); // the cultural victory's duration
    }

    [Fact]
    public void AReshuffleRedrawsTheRequestersHandAtOnceAndItsMovePaysAndStartsTheCooldown()
    {
        // Holding the moves separates the two halves of a reshuffle: the redraw belongs to the
        // request, the payment and the cooldown to the move.
        HoldMoves = true;
        StartInGameplay(step: 0.5f);
        var old = Card(Local, _soldier);
        var fresh = Card(Local, UnitKind("peasant", 20), inHand: false);
        var bot = Players[1]; // not the host: its hand is redrawn by the host's peer
        var botCard = Card(bot, _soldier);
        Card(bot, UnitKind("spearman", 20), inHand: false);
        Events.Clear();
        Calls.Clear();

        Service.ReshuffleHand(Local);
        // The pending flag stops this repeat, so the local player appears only once in the sends
        // below.
        Service.ReshuffleHand(Local);
        Service.ReshuffleHand(bot);

        // The new hand is drawn from the rest of the deck first; the old cards come back only to top it up.
        Assert.Same(fresh, Local.CardsInHand[0]);
        Assert.Same(botCard, Assert.Single(bot.CardsInHand));
        Assert.Equal(new[] { "reshuffle", "spent 100" }, Events);
        Assert.Equal(new[] { "action reshuffle ", "send reshuffle 0", "action reshuffle ", "send reshuffle 1" }, Calls);
        // "spent 100" has already been raised, but the coins stay at 200 until the move is
        // delivered.
        Assert.Equal(200f, Local.Coins);

        DeliverMoves();
        Assert.Equal((100f, 100f), (Local.Coins, bot.Coins));
        Assert.True(Local.IsOnReshuffleCooldown);
        Assert.False(Local.WaitForReshuffleSync);
        Events.Clear();
        Service.ReshuffleHand(Local);
        Assert.Empty(Events);

        Tick(20); // the 10 s cooldown
        Assert.False(Local.IsOnReshuffleCooldown);
        // Single also proves that the bot's cooldown, which ran at the same time, raised no event.
        Assert.Equal("cooldown ended 0", Events.Single(e => e.StartsWith("cooldown")));
    }

    [Fact]
    public void TheLocalPlayerSurrendersOnlyDuringTheGameplayWhileInTheMatchAndOnce()
    {
        HoldMoves = true;
        MakePlayers(2);
        // StartGame alone does not yet bring the match to the gameplay, so the surrender that
        // follows must send nothing.
        Service.StartGame(Players);
        Service.Surrender();
        Assert.Empty(Calls);

        StartInGameplay();
        Service.Surrender();
        // The first surrender is still held back here, so the player is in the match and only the
        // pending request can stop the repeat.
        Service.Surrender();
        Assert.Equal(new[] { "action surrender ", "send surrender 0" }, Calls);

        DeliverMoves();
        Assert.False(Local.IsActive);
        Assert.Contains("completed Quit", Calls);
        // The player is now out, so this call must leave no trace; the full comparison of Calls at
        // the end checks that.
        Service.Surrender();
        Tick();
        Assert.Equal(GameState.Outro, Service.CurrentState);
        Assert.Equal(new[] { "action surrender ", "send surrender 0", "completed Quit" }, Calls);
    }
}
