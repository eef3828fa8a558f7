/*
 * Exercises the deck model alone: its comma-separated text form, the limit of eight cards, the
 * refusal of duplicates and the add and remove callbacks. No services are started. Where text is
 * parsed, the test passes in a Resolver over the kinds it made, and an id outside that set is
 * unknown.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Deck;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;
using DeckModel = Brokmoor.Varnok.Gameplay.Deck.Deck;

namespace Varnok.Tests.Data.Deck;

public sealed class DeckTests : ConfigTest
{
    /// <summary>
    /// Makes a new object on each call, so a test that needs the same card twice keeps it in a
    /// variable.
    /// </summary>
    private static ArchetypeConfig Kind(string id) => new ArchetypeUnitConfig { ID = id };

    [Fact]
    public void DeckStringRoundTripsAndSkipsEmptyPieces()
    {
        var farm = Kind("farm");
        var soldier = Kind("soldier");
        var fireball = Kind("fireball");
        var resolve = Resolver(farm, soldier, fireball);

        var deck = new DeckModel();
        deck.AddCard(farm, null);
        deck.AddCard(soldier, null);
        deck.AddCard(fireball, null);
        Assert.Equal("farm,soldier,fireball", deck.Serialize());

        // The pieces before, between and after the commas that are empty are dropped without
        // counting as unknown ids.
        var parsed = new DeckModel(",farm,,soldier,", resolve);
        Assert.Equal(new[] { farm, soldier }, parsed.Cards);
        Assert.Equal(string.Empty, new DeckModel().Serialize());
    }

    [Fact]
    public void UnknownIdsAreSkippedWithAWarning()
    {
        var a = Kind("a");
        var b = Kind("b");
        var deck = new DeckModel("a,zzz,b", Resolver(a, b));
        Assert.Equal(new[] { a, b }, deck.Cards);
        Assert.True(Logs.Contains(LogLevel.Warning, "zzz"));
    }

    [Fact]
    public void NinthCardAndDuplicatesAreRefusedWithoutCallback()
    {
        var deck = new DeckModel();
        var added = new List<string>();
        // The callback receives the card's id, and the list collects one entry for each card
        // really added.
        for (int i = 0; i < 8; i++) Assert.True(deck.AddCard(Kind("k" + i), added.Add));
        Assert.True(deck.IsFull);

        Assert.False(deck.AddCard(Kind("ninth"), added.Add));
        Assert.True(Logs.Contains(LogLevel.Info, "Max amount of cards in deck reached:8"));
        // Still 8 after the ninth attempt, which shows that a refused card does not reach the
        // callback. The same list is used for the duplicate below for that reason.
        Assert.Equal(8, added.Count);

        var small = new DeckModel();
        var one = Kind("one");
        small.AddCard(one, null);
        Assert.False(small.AddCard(one, added.Add));
        Assert.True(Logs.Contains(LogLevel.Warning, "Deck already contains card:one"));
        Assert.Equal(8, added.Count);
    }

    [Fact]
    public void AStringOfMoreThanEightIdsKeepsTheFirstEight()
    {
        var kinds = new ArchetypeConfig[10];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = Kind("k" + i);
        // Ids beyond the eighth are left out and the constructor does not throw, so an overlong
        // string gives a full deck of its first cards.
        var deck = new DeckModel("k0,k1,k2,k3,k4,k5,k6,k7,k8,k9", Resolver(kinds));
        Assert.Equal(8, deck.Count);
        Assert.Equal("k0,k1,k2,k3,k4,k5,k6,k7", deck.Serialize());
    }

    [Fact]
    public void AHugeStringLogsItsFirstPiecesAndACount()
    {
        var kinds = new ArchetypeConfig[10];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = Kind("k" + i);
        var text = new System.Text.StringBuilder();
        // Every third piece is the unknown "zzz", the others are k plus the last digit of i: zzz,
        // k1, k2, zzz, k4, k5 and so on. After the repeated k1 at i = 11, k3 at i = 13 is the
        // eighth different card, so the deck fills early and nearly the whole string lies beyond
        // it.
        for (int i = 0; i < 100_000; i++) text.Append(i % 3 == 0 ? "zzz" : "k" + (i % 10)).Append(',');
        var deck = new DeckModel(text.ToString(), Resolver(kinds));
        Assert.Equal(8, deck.Count);
        Assert.Equal(LogBudget.DefaultLines, Logs.Count(LogLevel.Info, "try get card:"));
        Assert.Equal(LogBudget.DefaultLines, Logs.Count(LogLevel.Warning, "Unknown card id"));
        // 99,995 out of 100,000 ids leaves five that were listed, so this text has to change
        // together with LogBudget.DefaultLines. The empty piece after the last comma is not
        // counted.
        Assert.True(Logs.Contains(LogLevel.Info, "99995 more ids not listed"));
        // Bounds all messages together, including those about duplicates and a full deck, so the
        // log does not grow with the length of the string.
        Assert.True(Logs.Entries.Count < 30);
    }

    [Fact]
    public void RemovingAnAbsentCardWarnsAndReturnsFalse()
    {
        var deck = new DeckModel();
        var a = Kind("a");
        var removed = new List<string>();
        Assert.False(deck.RemoveCard(a, removed.Add));
        Assert.True(Logs.Contains(LogLevel.Warning, "Deck does not contains card:a"));
        deck.AddCard(a, null);
        Assert.True(deck.RemoveCard(a, removed.Add));
        // A single entry after two removals proves that the failed one did not call back.
        Assert.Equal(new[] { "a" }, removed);
    }
}
