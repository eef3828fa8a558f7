/*
 * Checks how DeckService chooses its starting deck, changes it in memory and writes it to the
 * key-value store. The constructor starts the configuration with ten unit kinds, k0 to k9, and a
 * predefined deck running from k9 down to k6. A test sets the unlocked cards or the stored string
 * before it calls StartDeck, because the service settles its deck while it starts, or once a
 * held-back level service is ready. Results are read from the deck, the stored string, the
 * analytics reports and the captured log.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Deck;
using Stage.Logging;
using Xunit;

namespace Brokmoor.Varnok.Tests.Config;

public sealed class DeckServiceTests : ServiceTest
{
    private readonly List<ArchetypeUnitConfig> kinds = new();

    public DeckServiceTests()
    {
        for (int i = 0; i < 10; i++) kinds.Add(FixtureStore.Unit("k" + i, new[] { 1 }));
        StartConfig(FixtureStore.Build(kinds, predefined: new[] { "k9", "k8", "k7", "k6" }));
    }

    private DeckService StartDeck()
    {
        var service = new DeckService();
        Services.Add<IDeckService>(service);
        service.Initialize();
        return service;
    }

    /// <summary>
    /// The default separates a key that was never written from a stored empty deck, which reads as
    /// an empty string.
    /// </summary>
    private string Stored => Save.GetString(DeckService.DECK_SAVE_KEY, "<none>");

    [Fact]
    public void First_start_builds_the_deck_from_the_first_eight_unlocked_cards_and_saves_it()
    {
        // Ten cards are unlocked but a deck holds eight, so k8 and k9 stay out.
        Level.Unlocked.AddRange(kinds);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        Assert.Equal("k0,k1,k2,k3,k4,k5,k6,k7", Stored);
        Assert.True(service.IsFull);
        Assert.Equal(("k0,k1,k2,k3,k4,k5,k6,k7", 8), Assert.Single(Analytics.DeckReports));
    }

    [Fact]
    public void Without_unlocked_cards_the_first_deck_is_the_predefined_deck()
    {
        // Level.Unlocked is left empty here, so the deck falls back to the predefined ids in their
        // listed order and is full with neither eight cards nor an error.
        var service = StartDeck();
        Assert.Equal("k9,k8,k7,k6", service.Deck.Serialize());
        Assert.Equal("k9,k8,k7,k6", Stored);
    }

    [Fact]
    public void A_saved_deck_is_restored_at_the_next_start_and_unknown_ids_are_skipped()
    {
        Save.SetString(DeckService.DECK_SAVE_KEY, "k3,gone,k1");
        Level.Unlocked.AddRange(kinds);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        // The stored order is kept, k3 before k1, rather than the order of the configuration.
        Assert.Equal(new ArchetypeConfig[] { kinds[3], kinds[1] }, service.Cards);
        Assert.True(Logs.Contains(LogLevel.Warning, "'gone'"));
        Assert.Empty(Analytics.DeckReports); // a restored deck is not saved again
    }

    [Fact]
    public void A_saved_deck_naming_no_known_card_gives_a_first_deck()
    {
        // Neither id resolves, so the service acts as if no deck were stored and overwrites the
        // string with a deck built from the unlocked cards.
        Save.SetString(DeckService.DECK_SAVE_KEY, "old1,old2");
        Level.Unlocked.Add(kinds[0]);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        Assert.Equal("k0", Stored);
        Assert.True(Logs.Contains(LogLevel.Warning, "names no known card"));
    }

    [Fact]
    public void Waits_for_the_level_service_before_reading_the_deck()
    {
        // The level service must be held back before the start. A deck built too early would miss
        // the unlocked cards, so nothing may be stored until BecomeReady.
        Level.HoldBack();
        Level.Unlocked.Add(kinds[2]);
        var service = StartDeck();
        Assert.False(service.IsInitialized);
        Assert.Equal("<none>", Stored);
        Level.BecomeReady();
        Assert.True(service.IsInitialized);
        Assert.Equal("k2", Stored);
    }

    [Fact]
    public void Equip_and_unequip_raise_their_events_only_on_a_change_and_never_save()
    {
        // Seven cards leave one free place, which k7 takes, so the adds after it are refused.
        Level.Unlocked.AddRange(kinds.GetRange(0, 7));
        var service = StartDeck();
        string before = Stored;
        var equipped = new List<string>();
        var unequipped = new List<string>();
        service.OnCardEquipped += equipped.Add;
        service.OnCardUnEquipped += unequipped.Add;

        Assert.True(service.AddCard("k7"));
        Assert.False(service.AddCard(kinds[8])); // full
        Assert.False(service.AddCard(kinds[0])); // already held
        Assert.False(service.AddCard("nope"));
        Assert.True(Logs.Contains(LogLevel.Warning, "'nope'"));
        Assert.Equal(new[] { "k7" }, equipped);

        Assert.True(service.RemoveCard("k3"));
        // The count is taken after the successful removal, so an equal count later proves that the
        // failed removal by id logged nothing. Removal by card object does log a warning.
        int warnings = Logs.Count(LogLevel.Warning, "");
        Assert.False(service.RemoveCard("k3")); // by id: no message
        Assert.Equal(warnings, Logs.Count(LogLevel.Warning, ""));
        Assert.False(service.RemoveCard(kinds[3]));
        Assert.True(Logs.Contains(LogLevel.Warning, "Deck does not contains card:k3"));
        Assert.Equal(new[] { "k3" }, unequipped);
        Assert.Equal(before, Stored);

        // Only this call writes the changes: k3 is gone and k7 stands last, where it was added.
        service.Save();
        Assert.Equal("k0,k1,k2,k4,k5,k6,k7", Stored);
    }

    [Fact]
    public void Reset_empties_the_stored_deck_only_and_the_next_start_builds_a_first_deck()
    {
        Level.Unlocked.AddRange(kinds.GetRange(0, 3));
        var service = StartDeck();
        service.AddCard("k5");
        service.Save();
        service.Reset();
        Assert.Equal(string.Empty, Stored);
        Assert.Equal(("", 0), Analytics.DeckReports[^1]);
        Assert.Equal("k0,k1,k2,k5", service.Deck.Serialize()); // memory keeps its cards

        // The second service reads the empty string as no deck and builds one from the three
        // unlocked cards, so the k5 equipped by hand is lost.
        var next = StartDeck();
        Assert.Equal("k0,k1,k2", next.Deck.Serialize());
    }

    [Fact]
    public void Restore_replaces_the_deck_without_storing_it()
    {
        Level.Unlocked.Add(kinds[0]);
        var service = StartDeck();
        var old = service.Deck;
        service.Restore("k4,k5,unknown");
        // Restore puts a new Deck object in place, so code that kept the earlier reference must
        // read the Deck property again.
        Assert.NotSame(old, service.Deck);
        Assert.Equal("k4,k5", service.Deck.Serialize());
        Assert.Equal("k0", Stored);
        Assert.Equal("k1,k2", new Deck("k1,,k2,x").Serialize()); // a peer's deck string, through the configuration
    }
}
