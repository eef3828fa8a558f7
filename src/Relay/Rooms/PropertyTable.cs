/*
 * Merges a set in two passes, first collecting the differences and the resulting size, then
 * writing them only if that size fits, so a refused set changes nothing.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Relay.Protocol;

namespace Relay.Rooms;

/// <summary>
/// A merged property table, in the order keys were first set. Applying a set keeps only what differs:
/// the result lists the keys whose value changed (null for a removed key).
/// </summary>
internal sealed class PropertyTable
{
    private readonly OrderedDictionary<string, byte[]> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Sum of Size over _values, kept running so that a set need not recount the table.
    /// </summary>
    private int _bytes;

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<string, byte[]>> Values => _values;

    public bool TryApply(IReadOnlyDictionary<string, byte[]?> set, out PropertyChanges changed)
    {
        changed = new PropertyChanges();
        int bytes = _bytes;
        foreach (var (key, value) in set)
        {
            bool exists = _values.TryGetValue(key, out var current);
            if (value is null)
            {
                if (!exists) continue;
                bytes -= Size(key, current!);
                changed[key] = null;
            }
            else
            {
                if (exists && current.AsSpan().SequenceEqual(value)) continue;
                // A replaced value gives back its old size first: under the key "hp", 4 bytes in
                // place of 10 move the total by -12 + 6 = -6.
                if (exists) bytes -= Size(key, current!);
                bytes += Size(key, value);
                changed[key] = value;
            }
        }
        // Checked after the whole set, so a removal can make room for an addition listed before
        // it.
        if (bytes > RelayLimits.MaxPropertyTableBytes)
        {
            changed = new PropertyChanges();
            return false;
        }
        foreach (var (key, value) in changed)
        {
            if (value is null) _values.Remove(key);
            else _values[key] = value;
        }
        _bytes = bytes;
        return true;
    }

    /// <summary>
    /// A new dictionary over the same value arrays, which must not be changed in place.
    /// </summary>
    public PropertyChanges Snapshot()
    {
        var copy = new PropertyChanges();
        foreach (var (key, value) in _values) copy[key] = value;
        return copy;
    }

    private static int Size(string key, byte[] value) => Encoding.UTF8.GetByteCount(key) + value.Length;
}
