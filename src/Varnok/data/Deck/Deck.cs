using System;
using System.Collections.Generic;
using System.Collections.ObjectModel;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Deck;

/// <summary>
/// A deck of at most eight distinct card kinds, in the order added. Its string form is the ids joined by ","
/// without spaces; the empty deck is the empty string.
/// </summary>
public sealed class Deck
{
    /// <summary>The most card kinds a deck holds.</summary>
    public const int MaxCards = 8;

    private readonly List<ArchetypeConfig> _cards = new();
    private readonly ReadOnlyCollection<ArchetypeConfig> _readOnlyCards;

    public Deck()
    {
        _readOnlyCards = _cards.AsReadOnly();
    }

    /// <summary>A deck parsed from its string form; ids are looked up in the configuration service, unknown ones skipped.</summary>
    public Deck(string serializedData) : this()
    {
        var config = ServiceManager.Get<IConfigService>();
        Deserialize(serializedData, config.TryGetArchetypeConfig);
    }

    /// <summary>A deck parsed from its string form; ids are looked up with <paramref name="resolve"/>.</summary>
    public Deck(string serializedData, ArchetypeResolver resolve) : this()
    {
        Deserialize(serializedData, resolve);
    }

    public IReadOnlyList<ArchetypeConfig> Cards => _readOnlyCards;

    public int Count => _cards.Count;

    public bool IsFull => _cards.Count >= MaxCards;

    /// <summary>
    /// Adds the kinds named in <paramref name="data"/> in order, skipping empty pieces. An id that names no card
    /// kind is skipped with a warning, so a damaged saved deck never stops the game.
    /// </summary>
    public void Deserialize(string? data, ArchetypeResolver resolve)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        if (string.IsNullOrEmpty(data)) return;
        // A long string (a damaged save, a peer's property) logs its first pieces and a count of the rest.
        var tried = LogBudget.Default;
        var unknown = LogBudget.Default;
        var refused = LogBudget.Default;
        foreach (var piece in data.Split(','))
        {
            if (piece.Length == 0) continue;
            if (tried.Take()) Log.Info("try get card:" + piece);
            if (resolve(piece, out var kind) && kind is not null)
                AddCard(kind, null, ref refused);
            else if (unknown.Take())
                Log.Warning("[Deck] Unknown card id '" + piece + "' skipped");
        }
        if (tried.Skipped > 0)
            Log.Info($"[Deck] {tried.Skipped} more ids not listed ({unknown.Skipped} more unknown, {refused.Skipped} more refused)");
    }

    /// <summary>Appends the kind unless the deck is full or holds it already; calls <paramref name="onSuccess"/> with its id.</summary>
    public bool AddCard(ArchetypeConfig kind, Action<string>? onSuccess)
    {
        var budget = LogBudget.Default;
        return AddCard(kind, onSuccess, ref budget);
    }

    private bool AddCard(ArchetypeConfig kind, Action<string>? onSuccess, ref LogBudget refusals)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (_cards.Count >= MaxCards)
        {
            if (refusals.Take()) Log.Info("Max amount of cards in deck reached:" + MaxCards);
            return false;
        }
        if (_cards.Contains(kind))
        {
            if (refusals.Take()) Log.Warning("Deck already contains card:" + kind.Id);
            return false;
        }
        _cards.Add(kind);
        onSuccess?.Invoke(kind.Id);
        return true;
    }

    /// <summary>Removes the kind; calls <paramref name="onSuccess"/> with its id. False with a warning when absent.</summary>
    public bool RemoveCard(ArchetypeConfig kind, Action<string>? onSuccess)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!_cards.Remove(kind))
        {
            Log.Warning("Deck does not contains card:" + kind.Id);
            return false;
        }
        onSuccess?.Invoke(kind.Id);
        return true;
    }

    /// <summary>The first kind in the deck whose id is <paramref name="id"/>, or null.</summary>
    public ArchetypeConfig? Find(string id)
    {
        for (int i = 0; i < _cards.Count; i++)
            if (string.Equals(_cards[i].Id, id, StringComparison.Ordinal)) return _cards[i];
        return null;
    }

    public bool Contains(ArchetypeConfig kind) => _cards.Contains(kind);

    public string Serialize()
    {
        if (_cards.Count == 0) return string.Empty;
        var ids = new string[_cards.Count];
        for (int i = 0; i < _cards.Count; i++) ids[i] = _cards[i].Id;
        return string.Join(",", ids);
    }

    public override string ToString() => Serialize();
}
