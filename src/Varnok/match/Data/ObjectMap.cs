using System;
using System.Collections.Generic;
using System.Text;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// An ordered map from 32-bit ints to object-array items (int arrays or further maps), as carried by a map item.
/// Entries keep their insertion order; a key appears once.
/// </summary>
public sealed class ObjectMap : IEquatable<ObjectMap>
{
    private readonly List<int> _keys;
    private readonly List<ObjectItem> _values;
    private KeyIndex _index;

    public ObjectMap() : this(0) { }

    public ObjectMap(int capacity)
    {
        _keys = new List<int>(capacity);
        _values = new List<ObjectItem>(capacity);
    }

    public int Count => _keys.Count;

    public int KeyAt(int i) => _keys[i];

    public ObjectItem ValueAt(int i) => _values[i];

    public bool ContainsKey(int key) => _index.IndexOf(_keys, key) >= 0;

    /// <summary>Appends an entry; a key already present is an error.</summary>
    public void Add(int key, ObjectItem value)
    {
        if (!_index.TryAdd(_keys, key)) throw new ArgumentException("Duplicate map key " + key, nameof(key));
        _values.Add(value);
    }

    public bool Equals(ObjectMap? other)
    {
        if (other is null || other.Count != Count) return false;
        for (int i = 0; i < Count; i++)
            if (_keys[i] != other._keys[i] || !_values[i].Equals(other._values[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is ObjectMap m && Equals(m);

    public override int GetHashCode() => Count;

    public override string ToString()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(_keys[i]).Append(": ").Append(_values[i].ToString());
        }
        return sb.Append('}').ToString();
    }
}

/// <summary>An ordered map from 32-bit ints to values, kept in insertion order; a key appears once.</summary>
public sealed class IntKeyedMap<TValue>
{
    private readonly List<int> _keys = new();
    private readonly List<TValue> _values = new();
    private KeyIndex _index;

    public int Count => _keys.Count;

    public int KeyAt(int i) => _keys[i];

    public TValue ValueAt(int i) => _values[i];

    public bool ContainsKey(int key) => _index.IndexOf(_keys, key) >= 0;

    public bool TryGetValue(int key, out TValue value)
    {
        int i = _index.IndexOf(_keys, key);
        if (i < 0)
        {
            value = default!;
            return false;
        }
        value = _values[i];
        return true;
    }

    public TValue this[int key]
    {
        get
        {
            int i = _index.IndexOf(_keys, key);
            if (i < 0) throw new KeyNotFoundException("No map entry for key " + key);
            return _values[i];
        }
    }

    /// <summary>Appends an entry; a key already present is an error.</summary>
    public void Add(int key, TValue value)
    {
        if (!_index.TryAdd(_keys, key)) throw new ArgumentException("Duplicate map key " + key, nameof(key));
        _values.Add(value);
    }
}

/// <summary>
/// Finds a key's position in an append-only key list without ever scanning a long list: while the keys come in
/// ascending order (sides, floors 0 upward) an append is one comparison and a lookup a binary search; once they do
/// not, a hash index takes over. Filling a map of n keys costs O(n), or O(n log n) in lookups, never O(n²).
/// </summary>
internal struct KeyIndex
{
    private const int ScanLimit = 8;

    private Dictionary<int, int>? _positions;
    private bool _unordered;

    public readonly int IndexOf(List<int> keys, int key)
    {
        if (_positions is not null) return _positions.TryGetValue(key, out int i) ? i : -1;
        if (_unordered || keys.Count <= ScanLimit) return keys.IndexOf(key);
        int at = keys.BinarySearch(key);
        return at >= 0 ? at : -1;
    }

    /// <summary>Appends <paramref name="key"/> to <paramref name="keys"/> unless it is there already.</summary>
    public bool TryAdd(List<int> keys, int key)
    {
        if (_positions is not null)
        {
            if (!_positions.TryAdd(key, keys.Count)) return false;
            keys.Add(key);
            return true;
        }
        if (!_unordered && (keys.Count == 0 || key > keys[^1]))
        {
            keys.Add(key);
            return true;
        }
        if (IndexOf(keys, key) >= 0) return false;
        keys.Add(key);
        _unordered = true;
        if (keys.Count > ScanLimit)
        {
            _positions = new Dictionary<int, int>(keys.Count * 2);
            for (int i = 0; i < keys.Count; i++) _positions.Add(keys[i], i);
        }
        return true;
    }
}
