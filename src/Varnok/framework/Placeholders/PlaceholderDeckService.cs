using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Deck;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the deck service: ready at once with an empty deck. It neither changes nor stores the deck
/// (changes are refused with a warning) and raises no event.
/// </summary>
public class PlaceholderDeckService : IDeckService
{
    public bool IsInitialized { get; private set; }
    public Deck Deck { get; } = new();
    public event Action<string>? OnCardEquipped { add { } remove { } }
    public event Action<string>? OnCardUnEquipped { add { } remove { } }
    public void Initialize() => IsInitialized = true;

    public bool AddCard(ArchetypeConfig card)
    {
        PlaceholderLog.NotAvailable("IDeckService.AddCard");
        return false;
    }

    public bool RemoveCard(ArchetypeConfig card)
    {
        PlaceholderLog.NotAvailable("IDeckService.RemoveCard");
        return false;
    }

    public bool RemoveCard(string id)
    {
        PlaceholderLog.NotAvailable("IDeckService.RemoveCard");
        return false;
    }

    public void Restore(string serializedDeck) => PlaceholderLog.NotAvailable("IDeckService.Restore");
    public void Save() => PlaceholderLog.NotAvailable("IDeckService.Save");
    public void Reset() => PlaceholderLog.NotAvailable("IDeckService.Reset");
}
