using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay.Deck;

/// <summary>The player's saved deck (at most 8 distinct card kinds, stored under "DECK_0").</summary>
public interface IDeckService : IService
{
    Deck Deck { get; }

    event Action<string>? OnCardEquipped;
    event Action<string>? OnCardUnEquipped;

    bool AddCard(ArchetypeConfig card);
    bool RemoveCard(ArchetypeConfig card);
    bool RemoveCard(string id);

    /// <summary>Replaces the deck with one parsed from comma-separated card kind ids; nothing is stored.</summary>
    void Restore(string serializedDeck);

    void Save();
    void Reset();
}
