/*
 * Checks how decks and hands are published as relay properties and rebuilt from them. A player's
 * cards use the keys "deck" and "hand_slot" in that player's table; a bot's go on the room with
 * its id in the key, written by the master. Outgoing tests read the recorded updates, and incoming
 * ones fill the tables and call the load methods, or raise a relay change while a match runs. A
 * published hand is built from cards already in the deck, so the deck has to be there first.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Stage.Logging;
using Varnok.Tests.Match.Simulation;
using Xunit;

namespace Varnok.Tests.Match.Sync;

public class DeckHandSyncTests : SimulationTest
{
    public DeckHandSyncTests() => Online();

    private static string[] Ids(IEnumerable<GameplayCard> cards) => cards.Select(c => c.ArchetypeConfig.Id).ToArray();

    /// <summary>
    /// Null stays null, since it marks a key to be removed, and a value that is not a string
    /// becomes "?" so that it fails the comparison.
    /// </summary>
    private static Dictionary<string, string?> Text(IReadOnlyDictionary<string, byte[]?> update) =>
        update.ToDictionary(e => e.Key, e => e.Value is null ? null : RelayValue.TryReadString(e.Value, out var s) ? s : "?");

    /// <summary>
    /// Moves cards out of the deck in the order of the ids, which becomes the slot order. An id
    /// that is not in the deck throws.
    /// </summary>
    private static void Hand(VarnokPlayer player, params string[] ids)
    {
        foreach (var id in ids)
        {
            var card = player.CardsInDeck.First(c => c.ArchetypeConfig.Id == id);
            player.CardsInDeck.Remove(card);
            player.CardsInHand.Add(card);
        }
    }

    /// <summary>
    /// Writes straight into the relay's table without raising a change, so nothing loads until the
    /// test calls a load method. A null value removes the key.
    /// </summary>
    private void Publish(int actor, Dictionary<string, string?> values)
    {
        var table = Relay.PlayerTables.TryGetValue(actor, out var t) ? t : Relay.PlayerTables[actor] = new();
        foreach (var (key, value) in values)
        {
            if (value is null) table.Remove(key);
            else table[key] = RelayValue.FromString(value);
        }
    }

    [Fact]
    public void TheMasterPublishesABotsDeckAndHandOnTheRoomAndOnlyChangedSlots()
    {
        Relay.IsMasterClient = true;
        var bot = Seat(2, bot: true);
        bot.SyncDeck();
        Assert.Equal(new Dictionary<string, string?> { ["deck_2"] = "soldier,farm,fireball" }, Text(Relay.RoomUpdates.Single()));
        Assert.True(Logs.Contains(LogLevel.Info, "Sync deck player:2 local:False bot:True"));

        Hand(bot, "soldier", "farm");
        bot.SyncHandCards();
        Assert.Equal(new Dictionary<string, string?> { ["hand_2_0"] = "soldier", ["hand_2_1"] = "farm" }, Text(Relay.RoomUpdates[1]));
        // Once delivered, the room holds both slots, and syncing the same hand again must send
        // nothing.
        Relay.Deliver();

        bot.SyncHandCards();
        Assert.Equal(2, Relay.RoomUpdates.Count);

        Relay.IsMasterClient = false;
        // Reversing the hand changes both slots, so it is the lost master role and not an
        // unchanged hand that stops the update.
        bot.CardsInHand.Reverse();
        bot.SyncHandCards();
        bot.SyncDeck();
        Assert.Equal(2, Relay.RoomUpdates.Count);
    }

    [Fact]
    public void AShrunkenHandClearsTheSlotsBeyondIt()
    {
        // A seat has three cards; a fourth is needed to fill slots 0 to 3.
        var archer = UnitKind("archer");
        var local = Seat(0, local: true);
        local.CardsInDeck.Add(new GameplayCard(local, archer));
        Hand(local, "soldier", "farm", "fireball", "archer");
        local.SyncHandCards();
        Relay.Deliver();

        local.CardsInHand.RemoveAt(1);
        local.SyncHandCards();
        // Removing farm shifts the later cards down by one. Slot 0 still holds soldier and is left
        // out, slots 1 and 2 get new cards, and slot 3 is cleared with null.
        Assert.Equal(new Dictionary<string, string?> { ["hand_1"] = "fireball", ["hand_2"] = "archer", ["hand_3"] = null },
            Text(Relay.LocalPlayerUpdates.Last()));
    }

    [Fact]
    public void APublishedHandIsRebuiltInSlotOrderWithMissingSlotsClosingUp()
    {
        var remote = Seat(1);
        Hand(remote, "fireball", "soldier", "farm");
        // The remote seat with id 1 has actor number 11. Slot 1 is left out, so fireball from slot
        // 2 moves up to second place, and soldier, which no slot names, returns to the deck.
        Publish(11, new() { ["hand_0"] = "farm", ["hand_2"] = "fireball" });

        remote.LoadSyncedHandCards();
        Assert.Equal(new[] { "farm", "fireball" }, Ids(remote.CardsInHand));
        Assert.Equal(new[] { "fireball", "soldier", "farm" }.OrderBy(x => x), Ids(remote.CardsInHand.Concat(remote.CardsInDeck)).OrderBy(x => x));

        Publish(11, new() { ["hand_0"] = "soldier", ["hand_1"] = "dragon", ["hand_2"] = "farm", ["hand_3"] = "fireball" });
        // Two different failures follow: soldier is a known kind with no card left to take, which
        // is an error, while dragon is an unknown kind, which is a warning. The remaining slots
        // still load.
        remote.CardsInDeck.RemoveAll(c => c.ArchetypeConfig.Id == "soldier");
        Logs.ExpectError("Cannot find card to sync: player:1 card:soldier");
        remote.LoadSyncedHandCards();
        Assert.True(Logs.Contains(LogLevel.Warning, "Unknown card dragon in hand slot 1 of player 1: skipped"));
        Assert.Equal(new[] { "farm", "fireball" }, Ids(remote.CardsInHand));
    }

    [Fact]
    public void APublishedDeckIsLoadedSkippingUnknownKindsAndRefusedWhenTooLargeOrNotText()
    {
        var remote = Seat(1);
        remote.CardsInDeck.Clear();
        Logs.ExpectError("Cannot load player:11 deck");
        remote.LoadSyncedDeck();
        Assert.False(remote.DeckLoaded);

        Publish(11, new() { ["deck"] = "farm,dragon,soldier", ["hand_0"] = "soldier" });
        remote.LoadSyncedDeck();
        Assert.True(remote.DeckLoaded);
        // Loading the deck also loads the hand: farm and soldier are created, then slot 0 takes
        // soldier out, leaving farm.
        Assert.Equal(new[] { "farm" }, Ids(remote.CardsInDeck));
        Assert.Equal(new[] { "soldier" }, Ids(remote.CardsInHand));
        Assert.True(Logs.Contains(LogLevel.Warning, "Unknown card dragon in the published deck of player 1: skipped"));

        // Nine kinds is one over the limit. A refused deck leaves the cards as they were, which
        // the farm check after both refusals confirms.
        Publish(11, new() { ["deck"] = string.Join(",", Enumerable.Range(0, 9).Select(i => "kind" + i)) });
        remote.LoadSyncedDeck();
        Assert.True(Logs.Contains(LogLevel.Warning, "names 9 kinds, more than 8: refused"));
        Relay.PlayerTables[11]["deck"] = RelayValue.FromFloat32(3f);
        remote.LoadSyncedDeck();
        Assert.True(Logs.Contains(LogLevel.Warning, "deck of player 1 is not a string: refused"));
        Assert.Equal(new[] { "farm" }, Ids(remote.CardsInDeck));

        Publish(11, new() { ["deck"] = "", ["hand_0"] = null });
        remote.LoadSyncedDeck();
        Assert.Empty(remote.CardsInHand);
        Assert.Equal(new[] { "soldier" }, Ids(remote.CardsInDeck)); // the unpublished hand card went back
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Unknown card  "));
    }

    [Fact]
    public void OfflineNothingIsPublishedOrLoaded()
    {
        MatchHost.OfflineMode = true;
        // Being master would normally allow the bot's deck to be published, so offline mode alone
        // accounts for the silence.
        Relay.IsMasterClient = true;
        var local = Seat(0, local: true);
        var bot = Seat(2, bot: true);
        Hand(local, "soldier");
        local.SyncDeck();
        local.SyncHandCards();
        bot.SyncDeck();
        VarnokPlayer.ClearLocalSyncedCards(Context);
        bot.LoadSyncedDeck();
        Assert.Empty(Relay.RoomUpdates);
        Assert.Empty(Relay.LocalPlayerUpdates);
        Assert.Equal(3, bot.CardsInDeck.Count);
    }

    [Fact]
    public void LeavingClearsTheLocalDeckAndHandSlots()
    {
        // No seat is needed: all four hand slots and the deck are set to null whether or not they
        // were ever published.
        VarnokPlayer.ClearLocalSyncedCards(Context);
        Assert.Equal(new Dictionary<string, string?> { ["hand_0"] = null, ["hand_1"] = null, ["hand_2"] = null, ["hand_3"] = null, ["deck"] = null },
            Text(Relay.LocalPlayerUpdates.Single()));
    }

    [Fact]
    public void RoomChangesReloadBotHandsBeforeDecksAndPlayerChangesOnlyForOthersWhilePlaying()
    {
        var local = Seat(0, local: true);
        var remote = Seat(1);
        var bot = Seat(2, bot: true);
        // Leaves the remote player without a deck, so its published hand has no cards to draw from
        // at first.
        remote.CardsInDeck.Clear();
        StartOnline(local, remote, bot);

        Relay.ChangeRoom(new Dictionary<string, byte[]?>
        {
            ["hand_2_0"] = RelayValue.FromString("fireball"),
            ["deck_2"] = RelayValue.FromString("farm"),
        });
        Assert.Equal(new[] { "fireball" }, Ids(bot.CardsInHand));
        // Fireball moved into the hand; soldier and farm are what is left of the bot's own deck,
        // which the published farm does not replace.
        Assert.Equal(new[] { "soldier", "farm" }, Ids(bot.CardsInDeck));

        Relay.ChangePlayer(11, new Dictionary<string, byte[]?> { ["hand_0"] = RelayValue.FromString("farm") });
        Assert.Empty(remote.CardsInHand); // no deck yet
        // The hand slot from the earlier change is still in the table, so the arriving deck fills
        // the hand as well.
        Relay.ChangePlayer(11, new Dictionary<string, byte[]?> { ["deck"] = RelayValue.FromString("soldier,farm") });
        Assert.True(remote.DeckLoaded);
        Assert.Equal(new[] { "farm" }, Ids(remote.CardsInHand));

        Relay.ChangePlayer(11, new Dictionary<string, byte[]?> { ["deck"] = RelayValue.FromString("fireball") });
        // Once loaded, the deck is not replaced by a later publication: soldier is what the first
        // one left after farm was drawn.
        Assert.Equal(new[] { "soldier" }, Ids(remote.CardsInDeck));

        var handBefore = Ids(local.CardsInHand);
        // Actor 1 is this peer, whose own hand must not be reloaded from its echoed properties.
        Relay.ChangePlayer(1, new Dictionary<string, byte[]?> { ["hand_0"] = RelayValue.FromString("dragon") });
        Assert.Equal(handBefore, Ids(local.CardsInHand));
    }
}
