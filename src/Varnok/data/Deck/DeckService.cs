using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Deck;

/// <summary>
/// Keeps the player's deck, stores it under "DECK_0" and raises the equip events. Ready once the configuration and
/// the level service are: a saved deck is read then, or a first deck is built from the unlocked cards.
/// </summary>
public sealed class DeckService : IDeckService
{
    public const string DECK_SAVE_KEY = "DECK_0";

    private IConfigService? configService;
    private ILevelService? levelService;
    private ISaveLoadService? saveLoadService;
    private IAnalyticsService? analyticsService;
    private Action<string>? onCardEquipped;
    private Action<string>? onCardUnEquipped;

    public event Action<string>? OnCardEquipped
    {
        add => onCardEquipped += value;
        remove => onCardEquipped -= value;
    }

    public event Action<string>? OnCardUnEquipped
    {
        add => onCardUnEquipped += value;
        remove => onCardUnEquipped -= value;
    }

    public Deck Deck { get; private set; } = new();

    public IReadOnlyList<ArchetypeConfig> Cards => Deck.Cards;

    public bool IsFull => Deck.IsFull;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        configService = ServiceManager.Get<IConfigService>();
        levelService = ServiceManager.Get<ILevelService>();
        saveLoadService = ServiceManager.Get<ISaveLoadService>();
        analyticsService = ServiceManager.Get<IAnalyticsService>();
        if (configService.IsInitialized && levelService.IsInitialized)
        {
            FinishInitialization();
            return;
        }
        configService.OnConfigServiceInitialized += FinishInitialization;
        levelService.OnInitialized += FinishInitialization;
    }

    private void FinishInitialization()
    {
        if (IsInitialized || configService is null || levelService is null || saveLoadService is null) return;
        if (!configService.IsInitialized || !levelService.IsInitialized) return;
        configService.OnConfigServiceInitialized -= FinishInitialization;
        levelService.OnInitialized -= FinishInitialization;

        string saved = saveLoadService.GetString(DECK_SAVE_KEY, string.Empty);
        if (!string.IsNullOrEmpty(saved)) Deck = new Deck(saved, Resolve);
        if (Deck.Count == 0)
        {
            if (!string.IsNullOrEmpty(saved))
                Log.Warning("[DeckService] The saved deck names no known card; a first deck is built");
            BuildFirstDeck();
            Save();
        }
        IsInitialized = true;
    }

    /// <summary>The unlocked cards in their order until the deck is full; the predefined deck when none is unlocked.</summary>
    private void BuildFirstDeck()
    {
        var deck = new Deck();
        foreach (var card in levelService!.UnlockedCards)
        {
            if (deck.IsFull) break;
            if (card is not null && !deck.Contains(card)) deck.AddCard(card, null);
        }
        if (deck.Count == 0)
            foreach (var card in configService!.PredefinedDeck)
                if (!deck.IsFull && !deck.Contains(card)) deck.AddCard(card, null);
        Deck = deck;
    }

    private bool Resolve(string id, out ArchetypeConfig? kind)
    {
        if (configService is not null && configService.TryGetArchetypeConfig(id, out var found))
        {
            kind = found;
            return true;
        }
        kind = null;
        return false;
    }

    public void Save()
    {
        string serialized = Deck.Serialize();
        analyticsService?.HandleDeckUpdated(serialized, Deck.Count);
        Store().SetString(DECK_SAVE_KEY, serialized);
    }

    public void Reset()
    {
        analyticsService?.HandleDeckUpdated(string.Empty, 0);
        Store().SetString(DECK_SAVE_KEY, string.Empty);
    }

    public bool RemoveCard(ArchetypeConfig card) => Deck.RemoveCard(card, RaiseUnEquipped);

    public bool RemoveCard(string id)
    {
        var card = Deck.Find(id);
        return card is not null && RemoveCard(card);
    }

    public bool AddCard(ArchetypeConfig card) => Deck.AddCard(card, RaiseEquipped);

    public bool AddCard(string id)
    {
        if (Resolve(id, out var card) && card is not null) return AddCard(card);
        Log.Warning("[DeckService] Unknown card id '" + id + "' not added");
        return false;
    }

    public void Restore(string serializedDeck)
    {
        configService ??= ServiceManager.Get<IConfigService>();
        Deck = new Deck(serializedDeck, Resolve);
    }

    private void RaiseEquipped(string id) => onCardEquipped?.Invoke(id);

    private void RaiseUnEquipped(string id) => onCardUnEquipped?.Invoke(id);

    private ISaveLoadService Store() => saveLoadService ??= ServiceManager.Get<ISaveLoadService>();
}
