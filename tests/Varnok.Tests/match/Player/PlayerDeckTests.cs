/*
 * Checks how a player's deck is assembled and how cards move between deck and hand. LoadDeck takes
 * the scenario's forced deck or filters the saved one by the active modifiers; FillUpHand,
 * ReplaceCard and Reshuffle then draw from it. Modifiers and saved cards must be in place before
 * LoadDeck, and the random generator before the first draw. Most draws use ScriptedRandom, where a
 * fraction of 0 picks the first candidate that has weight, so the expected lists can be traced by
 * hand.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Match.Player;

/// <summary>A generator that answers the given fractions of each requested range, in turn.</summary>
internal sealed class ScriptedRandom(params float[] fractions) : IRandomGenerator
{
    /// <summary>
    /// Shared by both overloads, so float and integer draws advance through one sequence, which
    /// starts over when the fractions run out.
    /// </summary>
    private int _next;

    /// <summary>
    /// A fraction of 1 returns max itself, which lets a test probe the very end of the range.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * fractions[_next++ % fractions.Length];

    /// <summary>
    /// The cast cuts off the decimals: half of the range 0 to 3 is 1.5 and gives 1.
    /// </summary>
    public int Range(int min, int max) => min + (int)((max - min) * fractions[_next++ % fractions.Length]);
}

public class PlayerDeckTests : MatchWorldTest
{
    /// <summary>
    /// Keeps the order of the cards, so comparing with an expected array checks positions as well
    /// as contents.
    /// </summary>
    private static string[] Ids(IEnumerable<GameplayCard> cards) => cards.Select(c => c.ArchetypeConfig.Id).ToArray();

    /// <summary>
    /// The saved deck belongs to the test, not to a player, so a second player who loads in the
    /// same test gets the same cards.
    /// </summary>
    private void SaveDeck(params ArchetypeConfig[] kinds)
    {
        foreach (var kind in kinds) SavedDeck.AddCard(kind, null);
    }

    [Fact]
    public void AForcedDeckIsTakenWhole()
    {
        var fireball = SpellKind("fireball");
        var soldier = UnitKind("soldier");
        // The fireball gets in although MagicSpells is off, and the saved archer stays out: a
        // forced deck bypasses both the filters and the saved deck, and leaves DeckLoaded false.
        Scenario.ForcedDeck.AddRange(new ArchetypeConfig[] { fireball, soldier });
        SaveDeck(UnitKind("archer"));
        var player = Player();
        player.LoadDeck();
        Assert.Equal(new[] { "fireball", "soldier" }, Ids(player.CardsInDeck));
        Assert.False(player.DeckLoaded);
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Info, "Load deck player:0"));
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Info, "forcedCard fireball"));
    }

    public static IEnumerable<object[]> DeckFilters()
    {
        // modifiers, expected deck (saved deck: boss, unlock_boss, soldier, griffin, fireball, farm, barracks, stable)
        yield return new object[] { Array.Empty<GameplayModifier>(), new[] { "soldier", "farm", "barracks" } };
        // Both bosses are plain units in the setup below, so nothing but their ids can mark them
        // out for the filter.
        yield return new object[] { new[] { GameplayModifier.Boss }, new[] { "boss", "unlock_boss", "soldier", "farm", "barracks" } };
        yield return new object[] { new[] { GameplayModifier.MagicSpells }, new[] { "soldier", "fireball", "farm", "barracks" } };
        yield return new object[] { new[] { GameplayModifier.FlyingUnits }, new[] { "soldier", "griffin", "farm", "barracks" } };
        // The heal spell is not in the saved deck. It comes from BuildingsOnlyCards, is appended
        // last, and needs no MagicSpells.
        yield return new object[] { new[] { GameplayModifier.BuildingsOnly }, new[] { "farm", "barracks", "stable", "heal" } };
        // Barracks spawns the soldier and leaves the deck, while stable, which unlocks the
        // griffin, comes in. The griffin itself stays out because flying units are still off.
        yield return new object[] { new[] { GameplayModifier.UnitsFromBuildings }, new[] { "soldier", "farm", "stable" } };
        // With the four modifiers together only barracks is missing, and the saved order is kept.
        yield return new object[]
        {
            new[] { GameplayModifier.Boss, GameplayModifier.MagicSpells, GameplayModifier.FlyingUnits, GameplayModifier.UnitsFromBuildings },
            new[] { "boss", "unlock_boss", "soldier", "griffin", "fireball", "farm", "stable" },
        };
    }

    [Theory]
    [MemberData(nameof(DeckFilters))]
    public void TheSavedDeckIsFilteredByTheModifiers(GameplayModifier[] modifiers, string[] expected)
    {
        var stable = BuildingKind("stable");
        var soldier = UnitKind("soldier");
        var griffin = UnitKind("griffin", tags: GameplayTag.Flying);
        // This link is what makes stable a building that unlocks units; without it the filter
        // would have nothing to tell it apart from farm.
        griffin.UnlockBy = stable;
        var barracks = BuildingKind("barracks", spawnable: soldier);
        SaveDeck(UnitKind("boss"), UnitKind("unlock_boss"), soldier, griffin, SpellKind("fireball"),
            BuildingKind("farm"), barracks, stable);
        BuildingsOnlyCards.Add(SpellKind("heal"));
        Modifiers(modifiers);

        var player = Player();
        player.LoadDeck();
        Assert.Equal(expected, Ids(player.CardsInDeck));
        Assert.True(player.DeckLoaded);
    }

    [Fact]
    public void AFlyingConfigurationInAnyEraMakesTheKindFlying()
    {
        // The player is in era 1, where the dragon's configuration does not fly. The tag on the
        // era 5 configuration alone is enough to keep the whole kind out.
        var late = Config<UnitConfig>("dragon_5", 2f, 5);
        late.Tags.Add(GameplayTag.Flying);
        SaveDeck(Kind<ArchetypeUnitConfig, UnitConfig>("dragon", Config<UnitConfig>("dragon_1", 2f, 1), late), UnitKind("soldier"));
        var player = Player();
        player.LoadDeck();
        Assert.Equal(new[] { "soldier" }, Ids(player.CardsInDeck));
    }

    [Fact]
    public void AForcedInitialHandJoinsTheDeckOnce()
    {
        var soldier = UnitKind("soldier");
        var farm = BuildingKind("farm");
        SaveDeck(soldier);
        // The soldier is already in the saved deck and must not appear twice; the farm is new and
        // goes to the end.
        Scenario.ForcedInitialHand.AddRange(new ArchetypeConfig[] { soldier, farm });
        var player = Player();
        player.LoadDeck();
        Assert.Equal(new[] { "soldier", "farm" }, Ids(player.CardsInDeck));
    }

    /// <summary>
    /// Switches MagicSpells on so that spells survive the filter. Tests that need another modifier
    /// set it before calling this, and rely on the two adding up.
    /// </summary>
    private VarnokPlayer PlayerWithDeck(params ArchetypeConfig[] kinds)
    {
        SaveDeck(kinds);
        Modifiers(GameplayModifier.MagicSpells);
        var player = Player();
        player.LoadDeck();
        return player;
    }

    /// <summary>
    /// Reads texts such as "spell:heal". A prefix other than spell or building makes a unit.
    /// </summary>
    private ArchetypeConfig KindOf(string kindText)
    {
        var parts = kindText.Split(':');
        return parts[0] switch
        {
            "spell" => SpellKind(parts[1]),
            "building" => BuildingKind(parts[1]),
            _ => UnitKind(parts[1]),
        };
    }

    [Theory]
    // A spell in hand, and spells weigh nothing: a draw at the very start of the range lands on the soldier.
    [InlineData("spell:fireball spell:heal unit:soldier", 0f, 1)]
    // Every candidate weighs nothing: the last is drawn.
    [InlineData("spell:fireball spell:heal spell:storm", 0.5f, 1)]
    // A building in hand: buildings weigh 0.5, so weights 1, 0.5, 1 of a total 2.5; [0, 1) is the soldier,
    // [1, 1.5) the farm, [1.5, 2.5) the archer, and the very end falls to the last.
    [InlineData("building:mill unit:soldier building:farm unit:archer", 0f, 0)]
    [InlineData("building:mill unit:soldier building:farm unit:archer", 0.39f, 0)]
    [InlineData("building:mill unit:soldier building:farm unit:archer", 0.41f, 1)]
    [InlineData("building:mill unit:soldier building:farm unit:archer", 0.61f, 2)]
    [InlineData("building:mill unit:soldier building:farm unit:archer", 1f, 2)]
    public void ADrawIsWeightedByWhatTheHandHolds(string deck, float fraction, int expected)
    {
        // The first card is moved to the hand by hand, so the expected index counts in the
        // remaining deck. For the building cases the total is 2.5: 0.39 gives 0.975, still the
        // soldier; 0.41 gives 1.025, the farm; 0.61 gives 1.525, the archer.
        var player = PlayerWithDeck(deck.Split(' ').Select(KindOf).ToArray());
        var first = player.CardsInDeck[0];
        player.CardsInDeck.Remove(first);
        player.CardsInHand.Add(first);
        player.RandomGenerator = new ScriptedRandom(fraction);
        Assert.Equal(expected, player.WeightedCardDraw(player.CardsInDeck));
    }

    [Fact]
    public void SeededDrawsRepeatAndFavourWeightedCards()
    {
        var player = PlayerWithDeck(UnitKind("soldier"), BuildingKind("farm"), BuildingKind("mill"));
        var mill = player.CardsInDeck[2];
        player.CardsInDeck.Remove(mill);
        player.CardsInHand.Add(mill);

        // A fresh generator for each call restarts the sequence. The draw only returns an index
        // and leaves the deck as it is, so the 3000 draws share the same weights.
        int[] Draws(int seed)
        {
            player.RandomGenerator = new SeededRandom(seed);
            var draws = new int[3000];
            for (int i = 0; i < draws.Length; i++) draws[i] = player.WeightedCardDraw(player.CardsInDeck);
            return draws;
        }

        var first = Draws(42);
        Assert.Equal(first, Draws(42));
        Assert.NotEqual(first, Draws(43));
        // The soldier weighs 1 and the farm, with a building already in hand, 0.5: two draws in three are soldiers.
        float soldiers = first.Count(d => d == 0) / (float)first.Length;
        // About 2000 of 3000 are expected. The bounds lie roughly five standard deviations away,
        // and the fixed seed makes the result the same on each run.
        Assert.InRange(soldiers, 0.62f, 0.71f);
    }

    [Theory]
    [InlineData("fill", "a b c d", "e f")]        // draws until the hand holds its four
    [InlineData("replace b", "a e c d", "f b")]   // a drawn card takes the slot and the replaced one goes to the end
    [InlineData("reshuffle", "e f a b", "c d")]   // a new hand is drawn before the old one returns
    public void ADeckOfSixCards(string step, string hand, string deck)
    {
        var player = PlayerWithDeck(UnitKind("a"), UnitKind("b"), UnitKind("c"), UnitKind("d"), UnitKind("e"), UnitKind("f"));
        player.RandomGenerator = new ScriptedRandom(0f);
        player.FillUpHand(true);
        // For the reshuffle, e and f are drawn first because only they are in the deck. The old
        // hand then returns as a b c d, of which a and b fill the two open places and c and d
        // remain.
        if (step == "replace b") player.ReplaceCard(player.CardsInHand[1]);
        else if (step == "reshuffle") player.Reshuffle();
        Assert.Equal(hand.Split(' '), Ids(player.CardsInHand));
        Assert.Equal(deck.Split(' '), Ids(player.CardsInDeck));
    }

    [Fact]
    public void FillingStopsWhenNothingIsAffordable()
    {
        var player = PlayerWithDeck(UnitKind("cheap", cost: 100), UnitKind("dear", cost: 5000), UnitKind("fine", cost: 999));
        player.RandomGenerator = new ScriptedRandom(0f);
        // The player holds 200 coins, yet the card for 999 is drawn, so coins in hand are not the
        // limit. The era 1 coin cap of 1000 fits the result: 999 passes, 5000 does not, and the
        // hand stays at two cards.
        player.FillUpHand(false);
        Assert.Equal(new[] { "cheap", "fine" }, Ids(player.CardsInHand));
        Assert.Equal(new[] { "dear" }, Ids(player.CardsInDeck));
    }

    [Fact]
    public void FillingDropsCardsThatLeftTheEra()
    {
        var player = PlayerWithDeck(UnitKind("a"), Kind<ArchetypeUnitConfig, UnitConfig>("old", Config<UnitConfig>("old_1", 2f, 1)));
        player.RandomGenerator = new ScriptedRandom(0f);
        player.FillUpHand(false);
        Assert.Equal(new[] { "a", "old" }, Ids(player.CardsInHand));
        // The old card has a configuration for era 1 only. The next fill removes it from the hand,
        // and it does not go back to the deck either.
        player.Era = 2;
        player.FillUpHand(false);
        Assert.Equal(new[] { "a" }, Ids(player.CardsInHand));
        Assert.Empty(player.CardsInDeck);
    }

    [Fact]
    public void TheForcedInitialHandComesFirstForHumans()
    {
        var e = UnitKind("e");
        var c = UnitKind("c");
        var missing = UnitKind("missing");
        var player = PlayerWithDeck(UnitKind("a"), UnitKind("b"), c, UnitKind("d"), e);
        // Set after the deck was loaded, because loading would have added the missing unit to the
        // deck. A forced card that the deck lacks is skipped, and ordinary draws fill the
        // remaining places.
        Scenario.ForcedInitialHand.AddRange(new ArchetypeConfig[] { e, missing, c });
        player.RandomGenerator = new ScriptedRandom(0f);
        player.FillUpHand(true);
        Assert.Equal(new[] { "e", "c", "a", "b" }, Ids(player.CardsInHand));

        // The scenario's forced hand is still set, but the bot's hand is drawn from the front of
        // the deck as usual.
        var bot = Player(1, isBot: true, ai: new AiConfig());
        bot.LoadDeck();
        bot.RandomGenerator = new ScriptedRandom(0f);
        bot.FillUpHand(true);
        Assert.Equal(new[] { "a", "b", "c", "d" }, Ids(bot.CardsInHand));
    }

    [Fact]
    public void AllCardsInHandTakesTheDeckByCost()
    {
        Modifiers(GameplayModifier.AllCardsInHand);
        var player = PlayerWithDeck(UnitKind("x", cost: 50), UnitKind("y", cost: 10), UnitKind("z", cost: 50), UnitKind("w", cost: 20),
            Kind<ArchetypeUnitConfig, UnitConfig>("later", Config<UnitConfig>("later_3", 2f, 3)));
        player.FillUpHand(true);
        // Sorted by cost, 10, 20, 50, 50; x and z cost the same and keep their deck order. The
        // card for era 3 is not available yet and stays in the deck.
        Assert.Equal(new[] { "y", "w", "x", "z" }, Ids(player.CardsInHand));
        Assert.Equal(new[] { "later" }, Ids(player.CardsInDeck));
    }

    [Fact]
    public void SingleBuildingsAndUnitsThatNeedABuildingFollowTheWorld()
    {
        var stable = BuildingKind("stable");
        stable.SingleOnly = true;
        var knight = UnitKind("knight");
        knight.UnlockBy = stable;
        Modifiers(GameplayModifier.UnitsFromBuildings);
        var player = PlayerWithDeck(knight, stable, UnitKind("soldier"));
        Assert.Equal(new[] { "stable", "soldier" }, Ids(player.GetAvailableCards(1000)));

        // A stable of player 1 changes nothing: both the single-building rule and the unlock rule
        // look at the player's own buildings.
        World.SpawnBuilding(new Building(Context, Player(1), (BuildingConfig)stable.gameplayObjectConfigs[0], stable, 0f, Orientation.CW, 0f, 1));
        Assert.Equal(new[] { "stable", "soldier" }, Ids(player.GetAvailableCards(1000)));

        // Now the player owns the stable, so it drops out as a single building and at the same
        // time makes the knight available.
        World.SpawnBuilding(new Building(Context, player, (BuildingConfig)stable.gameplayObjectConfigs[0], stable, 0f, Orientation.CW, 0f, 2));
        Assert.Equal(new[] { "knight", "soldier" }, Ids(player.GetAvailableCards(1000)));
    }

    [Fact]
    public void CandidatesArePricedByTheGameplayService()
    {
        var player = PlayerWithDeck(UnitKind("a", cost: 100), UnitKind("b", cost: 100));
        // Both cards have a base cost of 100, so only the service's price can keep a out at a
        // limit of 1000. The limit is inclusive: 1500 is enough for a card priced 1500.
        CardCost = card => card.ArchetypeConfig.Id == "a" ? 1500 : card.BaseCost;
        Assert.Equal(new[] { "b" }, Ids(player.GetAvailableCards(1000)));
        Assert.Equal(new[] { "a", "b" }, Ids(player.GetAvailableCards(1500)));
    }

    [Fact]
    public void WithoutCandidatesAnAffordableCardStaysAndADearOneLeaves()
    {
        var player = PlayerWithDeck(UnitKind("a", cost: 900), UnitKind("b", cost: 800), UnitKind("dear", cost: 5000));
        player.RandomGenerator = new ScriptedRandom(0f);
        player.FillUpHand(false);
        Assert.Equal(new[] { "a", "b" }, Ids(player.CardsInHand));

        // The deck holds only the card for 5000, so there is no candidate to take the slot, and a,
        // at 900, stays where it is.
        player.ReplaceCard(player.CardsInHand[0]);
        Assert.Equal(new[] { "a", "b" }, Ids(player.CardsInHand));

        // Raises b above the limit. It now goes to the end of the deck although nothing replaces
        // it, so the hand shrinks to one card.
        CardCost = card => card.ArchetypeConfig.Id == "b" ? 1200 : card.BaseCost;
        player.ReplaceCard(player.CardsInHand[1]);
        Assert.Equal(new[] { "a" }, Ids(player.CardsInHand));
        Assert.Equal(new[] { "dear", "b" }, Ids(player.CardsInDeck));
    }

    [Theory]
    [InlineData("fill during a replay")]
    [InlineData("replace a card from outside the hand")]
    public void AStepThatDoesNotApplyChangesNothing(string step)
    {
        var player = PlayerWithDeck(UnitKind("a"), UnitKind("b"));
        if (step == "fill during a replay")
        {
            Resimulating = true;
            player.FillUpHand(true);
        }
        else player.ReplaceCard(new GameplayCard(player, "a"));
        Assert.Empty(player.CardsInHand);
        Assert.Equal(new[] { "a", "b" }, Ids(player.CardsInDeck));
    }
}
