/*
 * Holds the current deck in memory and passes edits to it, turning each accepted add or remove
 * into an event. Initialization waits for two other services, then reads the saved string or
 * builds and stores a first deck. Edits and restores change memory only, so a caller must call
 * Save to keep them. Ids are turned into card kinds through the configuration service.
 */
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

    private IConfigService? _configService;
    private ILevelService? _levelService;
    private ISaveLoadService? _saveLoadService;
    private IAnalyticsService? _analyticsService;
    private Action<string>? _onCardEquipped;
    private Action<string>? _onCardUnEquipped;

    /// <summary>
    /// Handlers are kept here rather than on the deck, so they survive when the deck object is
    /// replaced. Building a first deck or restoring one raises neither event.
    /// </summary>
    public event Action<string>? OnCardEquipped
    {
        add => _onCardEquipped += value;
        remove => _onCardEquipped -= value;
    }

    public event Action<string>? OnCardUnEquipped
    {
        add => _onCardUnEquipped += value;
        remove => _onCardUnEquipped -= value;
    }

    /// <summary>
    /// Initialization and Restore put a new object here, so a reference held across either goes
    /// stale; read it through the service instead.
    /// </summary>
    public Deck Deck { get; private set; } = new();

    public IReadOnlyList<ArchetypeConfig> Cards => Deck.Cards;

    public bool IsFull => Deck.IsFull;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        _configService = ServiceManager.Get<IConfigService>();
        _levelService = ServiceManager.Get<ILevelService>();
        _saveLoadService = ServiceManager.Get<ISaveLoadService>();
        _analyticsService = ServiceManager.Get<IAnalyticsService>();
        if (_configService.IsInitialized && _levelService.IsInitialized)
        {
            FinishInitialization();
            return;
        }
        // Either service may become ready last, so both events lead to the same method.
        _configService.OnConfigServiceInitialized += FinishInitialization;
        _levelService.OnInitialized += FinishInitialization;
    }

    private void FinishInitialization()
    {
        if (IsInitialized || _configService is null || _levelService is null || _saveLoadService is null) return;
        // If the configuration is ready first, this returns with both subscriptions intact, and
        // the level service's event then completes the work.
        if (!_configService.IsInitialized || !_levelService.IsInitialized) return;
        _configService.OnConfigServiceInitialized -= FinishInitialization;
        _levelService.OnInitialized -= FinishInitialization;

        string saved = _saveLoadService.GetString(DECK_SAVE_KEY, string.Empty);
        if (!string.IsNullOrEmpty(saved)) Deck = new Deck(saved, Resolve);
        // A saved deck with at least one known card is kept as parsed, without topping up: three
        // ids with one unknown give two cards.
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
        foreach (var card in _levelService!.UnlockedCards)
        {
            if (deck.IsFull) break;
            // Checking for duplicates first avoids the warning AddCard would log.
            if (card is not null && !deck.Contains(card)) deck.AddCard(card, null);
        }
        if (deck.Count == 0)
            foreach (var card in _configService!.PredefinedDeck)
                if (!deck.IsFull && !deck.Contains(card)) deck.AddCard(card, null);
        Deck = deck;
    }

    private bool Resolve(string id, out ArchetypeConfig? kind)
    {
        if (_configService is not null && _configService.TryGetArchetypeConfig(id, out var found))
        {
            kind = found;
            return true;
        }
        kind = null;
        return false;
    }

    /// <summary>
    /// Before Initialize the analytics report is skipped, while the store is fetched on demand.
    /// </summary>
    public void Save()
    {
        string serialized = Deck.Serialize();
        _analyticsService?.HandleDeckUpdated(serialized, Deck.Count);
        Store().SetString(DECK_SAVE_KEY, serialized);
    }

    /// <summary>
    /// The empty string makes the next initialization build a first deck; a Save before then writes
    /// the deck in memory back.
    /// </summary>
    public void Reset()
    {
        _analyticsService?.HandleDeckUpdated(string.Empty, 0);
        Store().SetString(DECK_SAVE_KEY, string.Empty);
    }

    public bool RemoveCard(ArchetypeConfig card) => Deck.RemoveCard(card, RaiseUnEquipped);

    public bool RemoveCard(string id)
    {
        var card = Deck.Find(id);
        return card is not null && RemoveCard(card);
    }

    public bool AddCard(ArchetypeConfig card) => Deck.AddCard(card, RaiseEquipped);

    /// <summary>
    /// A known id still returns false when the deck is full or already holds that card.
    /// </summary>
    public bool AddCard(string id)
    {
        if (Resolve(id, out var card) && card is not null) return AddCard(card);
        Log.Warning("[DeckService] Unknown card id '" + id + "' not added");
        return false;
    }

    public void Restore(string serializedDeck)
    {
        // Resolve finds nothing without the configuration service, so fetching it here lets
        // Restore work before Initialize.
        _configService ??= ServiceManager.Get<IConfigService>();
        Deck = new Deck(serializedDeck, Resolve);
    }

    private void RaiseEquipped(string id) => _onCardEquipped?.Invoke(id);

    private void RaiseUnEquipped(string id) => _onCardUnEquipped?.Invoke(id);

    private ISaveLoadService Store() => _saveLoadService ??= ServiceManager.Get<ISaveLoadService>();
}
