using System;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The form of one relay property value: an object array of exactly one item, so that a string and a 32-bit float
/// stay apart on the wire. Readers refuse anything else.
/// </summary>
public static class RelayValue
{
    public static byte[] FromString(string value) => ObjectArrayCodec.Encode(new[] { ObjectItem.FromString(value) });

    public static byte[] FromFloat32(float value) => ObjectArrayCodec.Encode(new[] { ObjectItem.FromFloat32(value) });

    public static byte[] FromInt32(int value) => ObjectArrayCodec.Encode(new[] { ObjectItem.FromInt32(value) });

    public static bool TryReadString(byte[]? bytes, [NotNullWhen(true)] out string? value)
    {
        value = null;
        if (!TryReadSingle(bytes, out var item) || item.Kind != ObjectItemKind.String) return false;
        value = item.AsStringOrNull()!;
        return true;
    }

    public static bool TryReadFloat32(byte[]? bytes, out float value)
    {
        value = 0f;
        if (!TryReadSingle(bytes, out var item) || item.Kind != ObjectItemKind.Float32) return false;
        value = item.AsFloat32();
        return true;
    }

    public static bool TryReadInt32(byte[]? bytes, out int value)
    {
        value = 0;
        if (!TryReadSingle(bytes, out var item) || item.Kind != ObjectItemKind.Int32) return false;
        value = item.AsInt32();
        return true;
    }

    private static bool TryReadSingle(byte[]? bytes, out ObjectItem item)
    {
        item = default;
        if (bytes is null || !ObjectArrayCodec.TryDecode(bytes, out var items, out _) || items.Length != 1) return false;
        item = items[0];
        return true;
    }
}
