using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay.Deck;

/// <summary>The player's saved deck (at most 8 distinct card kinds, stored under "DECK_0").</summary>
public interface IDeckService : IService
{
    event Action<string>? OnCardEquipped;
    event Action<string>? OnCardUnEquipped;

    /// <summary>The player's current deck (replaced by <see cref="Restore"/>).</summary>
    Deck Deck { get; }

    /// <summary>The deck's card kinds, read-only.</summary>
    IReadOnlyList<ArchetypeConfig> Cards { get; }

    /// <summary>The deck holds 8 cards.</summary>
    bool IsFull { get; }

    /// <summary>Reports the deck to analytics, then stores its string under "DECK_0".</summary>
    void Save();

    /// <summary>Reports an empty deck and stores the empty string; the deck in memory stays as it is.</summary>
    void Reset();

    bool RemoveCard(ArchetypeConfig card);

    /// <summary>Removes the deck's card of that id; false without a message when the deck has none.</summary>
    bool RemoveCard(string id);

    bool AddCard(ArchetypeConfig card);

    /// <summary>Adds the card kind of that id; an unknown id is refused with a warning.</summary>
    bool AddCard(string id);

    /// <summary>Replaces the deck with one parsed from comma-separated card kind ids; nothing is stored.</summary>
    void Restore(string serializedDeck);
}
