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

    public ObjectMap() : this(0) { }

    public ObjectMap(int capacity)
    {
        _keys = new List<int>(capacity);
        _values = new List<ObjectItem>(capacity);
    }

    public int Count => _keys.Count;

    public int KeyAt(int i) => _keys[i];

    public ObjectItem ValueAt(int i) => _values[i];

    public bool ContainsKey(int key) => _keys.Contains(key);

    /// <summary>Appends an entry; a key already present is an error.</summary>
    public void Add(int key, ObjectItem value)
    {
        if (_keys.Contains(key)) throw new ArgumentException("Duplicate map key " + key, nameof(key));
        _keys.Add(key);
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

    public int Count => _keys.Count;

    public int KeyAt(int i) => _keys[i];

    public TValue ValueAt(int i) => _values[i];

    public bool ContainsKey(int key) => _keys.Contains(key);

    public bool TryGetValue(int key, out TValue value)
    {
        int i = _keys.IndexOf(key);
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
            int i = _keys.IndexOf(key);
            if (i < 0) throw new KeyNotFoundException("No map entry for key " + key);
            return _values[i];
        }
    }

    /// <summary>Appends an entry; a key already present is an error.</summary>
    public void Add(int key, TValue value)
    {
        if (_keys.Contains(key)) throw new ArgumentException("Duplicate map key " + key, nameof(key));
        _keys.Add(key);
        _values.Add(value);
    }
}
