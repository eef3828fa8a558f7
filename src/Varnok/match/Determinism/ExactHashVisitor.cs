using System;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>
/// Feeds every wire field of the records it visits to one hasher at its exact bits: a float by its 32 bits (no
/// rounding, −0 apart from 0), a string with its length (absent apart from empty), a map with its counts. The unit's
/// optional knockback pair is always taken; a captured record holds zeros there out of knockback.
/// </summary>
internal sealed class ExactHashVisitor : IRecordVisitor
{
    private StateHasher _hasher;

    public ulong Value => _hasher.Value;

    public void Add(int value) => _hasher.Add(value);

    public void Add(string value) => _hasher.Add(value);

    public void Add(ReadOnlySpan<int> words)
    {
        _hasher.Add(words.Length);
        foreach (int word in words) _hasher.Add(word);
    }

    public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
    {
        if (Hashed(use)) _hasher.Add(value);
    }

    public void Float(string name, ref float value, FieldUse use = FieldUse.All)
    {
        if (Hashed(use)) _hasher.Add(BitConverter.SingleToInt32Bits(value));
    }

    public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
    {
        if (Hashed(use)) _hasher.Add(value ? 1 : 0);
    }

    public void String(string name, ref string? value, FieldUse use = FieldUse.All)
    {
        if (!Hashed(use)) return;
        if (value is null) _hasher.Add(-1);
        else _hasher.Add(value);
    }

    public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
    {
        if (Hashed(use)) _hasher.Add(EnumBits<T>.ToInt(value));
    }

    public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
    {
        if (Hashed(use)) AddMap(value);
    }

    public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
    {
        if (!Hashed(use)) return;
        if (value is null)
        {
            _hasher.Add(-1);
            return;
        }
        _hasher.Add(value.Count);
        for (int i = 0; i < value.Count; i++)
        {
            _hasher.Add(value.KeyAt(i));
            AddMap(value.ValueAt(i));
        }
    }

    public bool Optional(float gate) => true;

    private void AddMap(IntKeyedMap<int[]>? map)
    {
        if (map is null)
        {
            _hasher.Add(-1);
            return;
        }
        _hasher.Add(map.Count);
        for (int i = 0; i < map.Count; i++)
        {
            _hasher.Add(map.KeyAt(i));
            var values = map.ValueAt(i);
            _hasher.Add(values.Length);
            foreach (int v in values) _hasher.Add(v);
        }
    }

    // A field printed only (the unit's kind, at its text position) is hashed where it is on the wire.
    private static bool Hashed(FieldUse use) => (use & FieldUse.Wire) != 0;
}
