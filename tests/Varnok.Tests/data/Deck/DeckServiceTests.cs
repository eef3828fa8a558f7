/*
 * Follows the player's deck from the first start through saving, restoring, editing and resetting.
 * The constructor starts the configuration on a store of ten card kinds; each test then sets the
 * unlocked cards and any saved deck string before StartDeck, because the service reads them while
 * it initializes. The save, level and analytics services come from ServiceTest, so what was stored
 * or reported can be read back there.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Deck;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;
using DeckModel = Brokmoor.Varnok.Gameplay.Deck.Deck;

namespace Varnok.Tests.Data.Deck;

public sealed class DeckServiceTests : ServiceTest
{
    /// <summary>
    /// Ten kinds, k0 to k9, two more than a deck holds, so tests have cards left over for a full
    /// deck.
    /// </summary>
    private readonly List<ArchetypeUnitConfig> _kinds = new();

    public DeckServiceTests()
    {
        for (int i = 0; i < 10; i++) _kinds.Add(FixtureStore.Unit("k" + i, new[] { 1 }));
        // The predefined deck has four cards in descending order, so it cannot be mistaken for a
        // deck taken from the first unlocked cards.
        StartConfig(FixtureStore.Build(_kinds, predefined: new[] { "k9", "k8", "k7", "k6" }));
    }

    /// <summary>
    /// May be called twice in a test to act out a restart: the second service is new but reads the
    /// same save and level services.
    /// </summary>
    private DeckService StartDeck()
    {
        var service = new DeckService();
        Services.Add<IDeckService>(service);
        service.Initialize();
        return service;
    }

    private string Stored => Save.GetString(DeckService.DECK_SAVE_KEY, "<none>");

    [Fact]
    public void FirstStartBuildsTheDeckFromTheFirstEightUnlockedCardsAndSavesIt()
    {
        Level.Unlocked.AddRange(_kinds);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        Assert.Equal("k0,k1,k2,k3,k4,k5,k6,k7", Stored);
        Assert.True(service.IsFull);
        // Building the first deck saves once and reports once, with the serialized cards and their
        // number.
        Assert.Equal(("k0,k1,k2,k3,k4,k5,k6,k7", 8), Assert.Single(Analytics.DeckReports));
    }

    [Fact]
    public void WithoutUnlockedCardsTheFirstDeckIsThePredefinedDeck()
    {
        var service = StartDeck();
        Assert.Equal("k9,k8,k7,k6", service.Deck.Serialize());
        Assert.Equal("k9,k8,k7,k6", Stored);
    }

    [Fact]
    public void ASavedDeckIsRestoredAtTheNextStartAndUnknownIdsAreSkipped()
    {
        Save.SetString(DeckService.DECK_SAVE_KEY, "k3,gone,k1");
        Level.Unlocked.AddRange(_kinds);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        // The cards keep the order of the saved string, not that of the unlocked list.
        Assert.Equal(new ArchetypeConfig[] { _kinds[3], _kinds[1] }, service.Cards);
        Assert.True(Logs.Contains(LogLevel.Warning, "'gone'"));
        Assert.Empty(Analytics.DeckReports); // a restored deck is not saved again
    }

    [Fact]
    public void ASavedDeckNamingNoKnownCardGivesAFirstDeck()
    {
        Save.SetString(DeckService.DECK_SAVE_KEY, "old1,old2");
        Level.Unlocked.Add(_kinds[0]);
        var service = StartDeck();
        Assert.True(service.IsInitialized);
        // With every saved id unknown the service acts as if no deck were saved: it builds one
        // from the unlocked cards and overwrites the old string.
        Assert.Equal("k0", Stored);
        Assert.True(Logs.Contains(LogLevel.Warning, "names no known card"));
    }

    [Fact]
    public void WaitsForTheLevelServiceBeforeReadingTheDeck()
    {
        Level.HoldBack();
        Level.Unlocked.Add(_kinds[2]);
        var service = StartDeck();
        Assert.False(service.IsInitialized);
        // Nothing may be stored while the level service is not ready, because the unlocked cards
        // that decide the first deck are not known yet.
        Assert.Equal("<none>", Stored);
        Level.BecomeReady();
        // Initialization finishes during the BecomeReady call itself, with no further Initialize
        // from the test.
        Assert.True(service.IsInitialized);
        Assert.Equal("k2", Stored);
    }

    [Fact]
    public void EquipAndUnequipRaiseTheirEventsOnlyOnAChangeAndNeverSave()
    {
        // Seven unlocked cards leave one free place, so k7 fits and fills the deck and k8 is then
        // refused.
        Level.Unlocked.AddRange(_kinds.GetRange(0, 7));
        var service = StartDeck();
        string before = Stored;
        var equipped = new List<string>();
        var unequipped = new List<string>();
        service.OnCardEquipped += equipped.Add;
        service.OnCardUnEquipped += unequipped.Add;

        Assert.True(service.AddCard("k7"));
        Assert.False(service.AddCard(_kinds[8])); // full
        Assert.False(service.AddCard(_kinds[0])); // already held
        Assert.False(service.AddCard("nope"));
        Assert.True(Logs.Contains(LogLevel.Warning, "'nope'"));
        Assert.Equal(new[] { "k7" }, equipped);

        Assert.True(service.RemoveCard("k3"));
        // The count is taken before the repeated removal to show that RemoveCard by id stays
        // silent on an absent card, whereas the overload taking a card kind warns.
        int warnings = Logs.Count(LogLevel.Warning, "");
        Assert.False(service.RemoveCard("k3")); // by id: no message
        Assert.Equal(warnings, Logs.Count(LogLevel.Warning, ""));
        Assert.False(service.RemoveCard(_kinds[3]));
        Assert.True(Logs.Contains(LogLevel.Warning, "Deck does not contains card:k3"));
        Assert.Equal(new[] { "k3" }, unequipped);
        Assert.Equal(before, Stored);

        service.Save();
        // Only Save writes the edits: k3 is gone and k7 stands last, where AddCard appended it.
        Assert.Equal("k0,k1,k2,k4,k5,k6,k7", Stored);
    }

    [Fact]
    public void ResetEmptiesTheStoredDeckOnlyAndTheNextStartBuildsAFirstDeck()
    {
        Level.Unlocked.AddRange(_kinds.GetRange(0, 3));
        var service = StartDeck();
        // k5 is not among the three unlocked cards, yet AddCard takes it, so the service does not
        // test for unlocking here.
        service.AddCard("k5");
        service.Save();
        service.Reset();
        Assert.Equal(string.Empty, Stored);
        Assert.Equal(("", 0), Analytics.DeckReports[^1]);
        Assert.Equal("k0,k1,k2,k5", service.Deck.Serialize()); // memory keeps its cards

        var next = StartDeck();
        // The emptied save counts as no deck, so the new service builds from the unlocked cards
        // and k5 is lost.
        Assert.Equal("k0,k1,k2", next.Deck.Serialize());
    }

    [Fact]
    public void RestoreReplacesTheDeckWithoutStoringIt()
    {
        Level.Unlocked.Add(_kinds[0]);
        var service = StartDeck();
        var old = service.Deck;
        service.Restore("k4,k5,unknown");
        // Restore puts a new Deck object in place, so a reference taken earlier still shows the
        // old cards. Callers should read service.Deck again.
        Assert.NotSame(old, service.Deck);
        Assert.Equal("k4,k5", service.Deck.Serialize());
        Assert.Equal("k0", Stored);
        Assert.Equal("k1,k2", new DeckModel("k1,,k2,x").Serialize()); // a peer's deck string, through the configuration
    }
}
