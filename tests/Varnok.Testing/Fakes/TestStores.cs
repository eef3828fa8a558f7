/*
 * In-memory replacements for the save store, the game service and the deck service, each keeping
 * what a test wants to check afterwards. They are independent of each other: saving the deck adds
 * to the deck service's own list and does not reach the save store.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Services;

namespace Varnok.Testing;

/// <summary>An in-memory key-value store that records every write.</summary>
public sealed class TestSaveStore : ISaveLoadService
{
    /// <summary>
    /// A test can fill this directly to prepare saved data; such entries do not appear in Writes.
    /// </summary>
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys only, in order of writing, with a key repeated for each write even if its value did not
    /// change.
    /// </summary>
    public List<string> Writes { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }

    /// <summary>
    /// The stored type must match: a float kept under the key yields the default, as a missing key
    /// does.
    /// </summary>
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value)
    {
        Values[key] = value;
        Writes.Add(key);
    }

    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value)
    {
        Values[key] = value;
        Writes.Add(key);
    }

    /// <summary>
    /// Booleans are kept as the ints 1 and 0, so one placed in Values as a bool is not recognized
    /// and the default comes back.
    /// </summary>
    public bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) != 0;
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string? value)
    {
        // Null is replaced before storing, so a later GetString finds a string and does not fall
        // back to its default.
        Values[key] = value ?? string.Empty;
        Writes.Add(key);
    }
}

/// <summary>A game service that only keeps its started flag and first-launch date.</summary>
public sealed class TestGameService : IGameService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public bool IsStarted { get; set; }
    public DateTime FirstLaunchDate { get; set; }
    public event Action? OnStarted;

    public void StartGame()
    {
        // Set before the event, so handlers see the game as started. A second call raises
        // OnStarted again.
        IsStarted = true;
        OnStarted?.Invoke();
    }

    public void PauseGame(bool pause) { }
    public void EndGame() { }
}

/// <summary>A deck service over a plain deck that records every save; its callers here only read, add and save.</summary>
public sealed class TestDeckService : IDeckService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public Deck Deck { get; } = new();
    public IReadOnlyList<ArchetypeConfig> Cards => Deck.Cards;
    public bool IsFull => Deck.IsFull;
    public List<string> Saved { get; } = new();
    public event Action<string>? OnCardEquipped { add { } remove { } }
    public event Action<string>? OnCardUnEquipped { add { } remove { } }
    /// <summary>
    /// Stores the serialized text at this moment, so later changes to the deck leave earlier
    /// entries as they were.
    /// </summary>
    public void Save() => Saved.Add(Deck.Serialize());
    /// <summary>
    /// Changes through the service throw; a test alters the Deck object itself.
    /// </summary>
    public void Reset() => throw new NotSupportedException();
    public bool AddCard(ArchetypeConfig card) => throw new NotSupportedException();
    public bool AddCard(string id) => throw new NotSupportedException();
    public bool RemoveCard(ArchetypeConfig card) => throw new NotSupportedException();
    public bool RemoveCard(string id) => throw new NotSupportedException();
    public void Restore(string serializedDeck) => throw new NotSupportedException();
}
