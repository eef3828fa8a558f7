/*
 * Turns CardsInDeck and CardsInHand into relay property values and back, as card-kind ids under
 * keys that writer and reader build with the same helpers. SyncDeck and SyncHandCards write only
 * from the peer that holds the seat and do nothing on the others. LoadSyncedDeck replaces the deck
 * list and then calls LoadSyncedHandCards, which moves cards out of that deck into the hand, so
 * the deck has to be in place first. The hand can also be loaded alone, against whatever deck and
 * hand the seat has. ClearLocalSyncedCards removes the local player's keys again.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Publishing a seat's deck and hand online, and rebuilding them from what the drawing peer published: a human's on
/// its own relay player ("deck", "hand_0", ...), a bot's on the room ("deck_2", "hand_2_0", ...), written by the
/// master. Offline, and without a relay, nothing here does anything.
/// </summary>
public partial class VarnokPlayer
{
    public static string PlayerHandSlotKey(int slot) => Key("{0}_{1}", CARD_IN_HAND_PROP, slot);

    /// <summary>
    /// The bots share the room's one property set, so their keys carry the seat id; a player's keys
    /// live in that player's own set and need none.
    /// </summary>
    public static string BotDeckKey(int botId) => Key("{0}_{1}", DECK_ID_PROP, botId);

    public static string BotHandSlotKey(int botId, int slot) => Key("{0}_{1}_{2}", CARD_IN_HAND_PROP, botId, slot);

    /// <summary>The card-kind ids of the deck in order, joined by ",".</summary>
    public string DeckString()
    {
        // A kind held twice appears twice in the string, so the reader gets back the number of
        // copies as well as the order.
        var ids = new string[CardsInDeck.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = CardsInDeck[i].ArchetypeConfig.Id;
        return string.Join(",", ids);
    }

    public void SyncDeck()
    {
        if (Context.OnlineRelay is not { } relay) return;
        Log.Info(Key("Sync deck player:{0} local:{1} bot:{2}", Id, IsLocal, IsBot));
        var value = RelayValue.FromString(DeckString());
        // A human seat is written only by its own device and a bot seat only by the master; on any
        // other peer neither branch runs and the call ends after the log line.
        if (IsOwnSeat(relay))
            relay.SetLocalPlayerProperties(new Dictionary<string, byte[]?> { [DECK_ID_PROP] = value });
        else if (IsBot && relay.IsMasterClient)
            relay.SetRoomProperties(new Dictionary<string, byte[]?> { [BotDeckKey(Id)] = value });
    }

    public void LoadSyncedDeck()
    {
        if (Context.OnlineRelay is not { } relay) return;
        Log.Info(Key("Load synced deck player:{0} local:{1} bot:{2}", Id, IsLocal, IsBot));

        byte[]? raw;
        // The relay player is tested before IsBot, so a seat that has one is read from that
        // player's properties; a seat with neither has nothing published and is left as it is.
        if (RelayPlayer is { } relayPlayer)
        {
            if (!relay.TryGetPlayerProperty(relayPlayer.ActorNumber, DECK_ID_PROP, out raw))
            {
                Log.Error(Key("Cannot load player:{0} deck", relayPlayer.ActorNumber));
                return;
            }
        }
        else if (IsBot)
        {
            if (!relay.TryGetRoomProperty(BotDeckKey(Id), out raw))
            {
                Log.Error(Key("Cannot load Bot:{0} deck", Id));
                return;
            }
        }
        else
        {
            return;
        }

        if (!RelayValue.TryReadString(raw, out var deckString))
        {
            Log.Warning(Key("[Sync] The published deck of player {0} is not a string: refused", Id));
            return;
        }
        if (ParsePublishedDeck(deckString) is not { } kinds) return;

        // The old deck is dropped only now, after the value was read and parsed: each refusal
        // above returns with the deck, the hand and DeckLoaded unchanged.
        CardsInDeck.Clear();
        foreach (var kind in kinds) CardsInDeck.Add(new GameplayCard(this, kind));
        // Needs the refilled deck, because the hand's cards are taken out of it.
        LoadSyncedHandCards();
        DeckLoaded = true;
    }

    /// <summary>The known kinds of a published deck; null (logged) when it names more kinds than a deck may hold.</summary>
    private List<ArchetypeConfig>? ParsePublishedDeck(string deckString)
    {
        var kinds = new List<ArchetypeConfig>();
        // Splitting an empty string would give one empty id, so an empty deck is answered here
        // with an empty list, which the caller accepts, unlike null.
        if (deckString.Length == 0) return kinds;

        string[] ids = deckString.Split(',');
        var distinct = new List<string>();
        foreach (var id in ids)
            if (!distinct.Contains(id)) distinct.Add(id);
        // The limit applies to different ids, not to cards: "a,a,b" counts as 2 here, yet gives
        // three entries below when both kinds are known.
        if (distinct.Count > GlobalConstants.MAX_CARDS_IN_DECK)
        {
            Log.Warning(Key("[Sync] The published deck of player {0} names {1} kinds, more than {2}: refused",
                Id, distinct.Count, GlobalConstants.MAX_CARDS_IN_DECK));
            return null;
        }

        foreach (var id in ids)
        {
            // An unknown id costs only its own card; the rest keep their order, so the list can be
            // shorter than the published one.
            if (_configService.TryGetArchetypeConfig(id, out var kind)) kinds.Add(kind);
            else Log.Warning(Key("[Sync] Unknown card {0} in the published deck of player {1}: skipped", id, Id));
        }
        return kinds;
    }

    /// <summary>
    /// Publishes the hand slot by slot: only slots whose card changed are sent, and the slots beyond a shrunken hand
    /// are cleared.
    /// </summary>
    public void SyncHandCards()
    {
        if (Context.OnlineRelay is not { } relay) return;
        bool own = IsOwnSeat(relay);
        if (!own && !(IsBot && relay.IsMasterClient)) return;

        var changes = new Dictionary<string, byte[]?>();
        // Covers the configured slots even when the hand is smaller, so that leftovers get
        // cleared, and goes further when the hand is larger. With a limit of 5 and 3 cards, slots
        // 0 to 2 are compared and 3 and 4 are removed if present.
        int slots = Math.Max(_configService.GlobalConfig.MaxCardsInHand, CardsInHand.Count);
        for (int slot = 0; slot < slots; slot++)
        {
            string key = own ? PlayerHandSlotKey(slot) : BotHandSlotKey(Id, slot);
            bool present = own
                ? relay.TryGetPlayerProperty(relay.LocalActorNumber, key, out var current)
                : relay.TryGetRoomProperty(key, out current);
            if (slot < CardsInHand.Count)
            {
                string id = CardsInHand[slot].ArchetypeConfig.Id;
                // A published value that is not a readable string counts as changed and is
                // overwritten.
                if (present && RelayValue.TryReadString(current, out var published) && string.Equals(published, id, StringComparison.Ordinal)) continue;
                changes[key] = RelayValue.FromString(id);
            }
            else if (present)
            {
                // Null removes the key; a slot that is already absent adds no change.
                changes[key] = null;
            }
        }
        if (changes.Count == 0) return;

        if (own) relay.SetLocalPlayerProperties(changes);
        else relay.SetRoomProperties(changes);
    }

    /// <summary>
    /// Arranges the hand as published: the published ids in slot order (missing slots close up), each card taken from
    /// the deck or moved within the hand; hand cards beyond the published ones go back to the deck.
    /// </summary>
    public void LoadSyncedHandCards()
    {
        if (Context.OnlineRelay is not { } relay) return;
        if (RelayPlayer is null && !IsBot) return;

        var ids = new List<string>();
        int max = MaxCardsInHand;
        for (int slot = 0; slot < max; slot++)
        {
            bool present = RelayPlayer is { } relayPlayer
                ? relay.TryGetPlayerProperty(relayPlayer.ActorNumber, PlayerHandSlotKey(slot), out var raw)
                : relay.TryGetRoomProperty(BotHandSlotKey(Id, slot), out raw);
            // A skipped slot leaves no gap: with slots 0 and 2 readable and 1 missing, the list
            // has two ids and the second is meant for hand position 1.
            if (!present) continue;
            if (!RelayValue.TryReadString(raw, out var id))
            {
                Log.Warning(Key("[Sync] Hand slot {0} of player {1} is not a card id: skipped", slot, Id));
                continue;
            }
            if (!_configService.TryGetArchetypeConfig(id, out _))
            {
                Log.Warning(Key("[Sync] Unknown card {0} in hand slot {1} of player {2}: skipped", id, slot, Id));
                continue;
            }
            ids.Add(id);
        }

        // Cards only change places here, between hand and deck or within the hand; none is created
        // or lost, so the two counts together stay the same.
        for (int k = 0; k < ids.Count; k++)
        {
            string id = ids[k];
            if (k < CardsInHand.Count && HasId(CardsInHand[k], id)) continue;

            // The deck is searched before the rest of the hand. With hand [A], deck [B, C] and
            // published [B], B is taken out, A goes to the end of the deck, and the result is hand
            // [B], deck [C, A].
            int inDeck = IndexOfCard(CardsInDeck, id, -1);
            if (inDeck >= 0)
            {
                var taken = CardsInDeck[inDeck];
                CardsInDeck.RemoveAt(inDeck);
                if (k < CardsInHand.Count)
                {
                    CardsInDeck.Add(CardsInHand[k]);
                    CardsInHand.RemoveAt(k);
                }
                // When an earlier id was not found, the hand can be shorter than k; the position
                // is then capped to the end, as Insert throws beyond Count.
                CardsInHand.Insert(Math.Min(k, CardsInHand.Count), taken);
                continue;
            }

            int inHand = IndexOfCard(CardsInHand, id, k);
            if (inHand >= 0)
            {
                var card = CardsInHand[inHand];
                // Swapping keeps the displaced card in the hand for a later id: hand [A, B] with
                // published [B, A] becomes [B, A] at k = 0, and k = 1 then already matches.
                if (k < CardsInHand.Count)
                {
                    CardsInHand[inHand] = CardsInHand[k];
                    CardsInHand[k] = card;
                }
                else
                {
                    // The hand ends before position k, so there is nothing to swap with and the
                    // card moves to the end.
                    CardsInHand.RemoveAt(inHand);
                    CardsInHand.Add(card);
                }
                continue;
            }

            Log.Error(Key("Cannot find card to sync: player:{0} card:{1}", Id, id));
        }

        // The surplus goes back from the end, so the arranged front stays; with no usable
        // published slot the whole hand returns to the deck.
        while (CardsInHand.Count > ids.Count)
        {
            int last = CardsInHand.Count - 1;
            CardsInDeck.Add(CardsInHand[last]);
            CardsInHand.RemoveAt(last);
        }
    }

    /// <summary>Removes this device's published deck and hand slots from the match's room (when it leaves the room).</summary>
    public static void ClearLocalSyncedCards(MatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.OnlineRelay is not { } relay) return;
        int slots = context.Global.MaxCardsInHand;
        var cleared = new Dictionary<string, byte[]?>();
        // Null removes a key, so slots that were never filled can be listed too, and all removals
        // go out in one call.
        for (int slot = 0; slot < slots; slot++) cleared[PlayerHandSlotKey(slot)] = null;
        cleared[DECK_ID_PROP] = null;
        relay.SetLocalPlayerProperties(cleared);
    }

    /// <summary>
    /// False for a seat without a relay player, so a bot passes only through the callers' master
    /// check.
    /// </summary>
    private bool IsOwnSeat(IMatchRelay relay) => RelayPlayer is { } relayPlayer && relayPlayer.ActorNumber == relay.LocalActorNumber;

    private static bool HasId(GameplayCard card, string id) => string.Equals(card.ArchetypeConfig.Id, id, StringComparison.Ordinal);

    /// <summary>The first card with <paramref name="id"/>, skipping position <paramref name="skip"/>; −1 when none.</summary>
    private static int IndexOfCard(List<GameplayCard> cards, string id, int skip)
    {
        for (int i = 0; i < cards.Count; i++)
            if (i != skip && HasId(cards[i], id)) return i;
        return -1;
    }

    /// <summary>
    /// The invariant culture keeps the keys identical on every device whatever its language
    /// settings; a differing key would not be found by the reader.
    /// </summary>
    private static string Key(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
