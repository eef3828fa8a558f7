using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using MessagePack;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// The binary form of an object array: one MessagePack array of items. Ints are MessagePack integers within the
/// 32-bit range, 32-bit and 64-bit floats keep their own formats, null is nil, an enumeration value is a fixext 4
/// whose type code names the enumeration and whose payload is the value (big-endian int32), an int array is an
/// array of integers and a map is a map from integers to int arrays or to such maps.
/// The reader is strict: every count is bounded by the bytes that remain and by what a match can write (the
/// limits below), nesting is bounded, map keys are unique and nothing may follow the array. Reading is linear in
/// the input.
/// </summary>
public static class ObjectArrayCodec
{
    /// <summary>Deepest map nesting accepted (a map whose values are maps of int arrays).</summary>
    public const int MaxMapDepth = 2;

    /// <summary>Most items in the object array: a snapshot of every record of a crowded four-seat match fits many times.</summary>
    public const int MaxItems = 1 << 16;

    /// <summary>Longest int array: the spawn ids of one town zone or floor.</summary>
    public const int MaxIntArrayLength = 4096;

    /// <summary>Most entries in one map: a town's two sides, or a side's floors (each floor holds a building).</summary>
    public const int MaxMapEntries = 1024;

    private const int EnumPayloadLength = 4;

    private static readonly object Gate = new();
    private static readonly Dictionary<Type, sbyte> CodeByType = new();
    private static readonly Dictionary<sbyte, Type> TypeByCode = new();

    static ObjectArrayCodec()
    {
        RegisterEnum<Orientation>(1);
        RegisterEnum<GameplayObject.State>(2);
        RegisterEnum<OutpostState>(3);
        RegisterEnum<GameState>(4);
    }

    /// <summary>
    /// Gives an enumeration its extension type code on the wire. Codes are 0 to 127; a type or code is registered
    /// once (registering the same pair again is allowed).
    /// </summary>
    public static void RegisterEnum<T>(sbyte code) where T : struct, Enum
    {
        if (code < 0) throw new ArgumentOutOfRangeException(nameof(code), "Negative extension codes are reserved");
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new ArgumentException("Only enumerations over int are object-array items: " + typeof(T).Name);
        lock (Gate)
        {
            bool typeKnown = CodeByType.TryGetValue(typeof(T), out var oldCode);
            bool codeKnown = TypeByCode.TryGetValue(code, out var oldType);
            if (typeKnown || codeKnown)
            {
                if (typeKnown && codeKnown && oldCode == code && oldType == typeof(T)) return;
                throw new InvalidOperationException("Enumeration code " + code + " or type " + typeof(T).Name + " is already registered");
            }
            CodeByType.Add(typeof(T), code);
            TypeByCode.Add(code, typeof(T));
        }
    }

    public static byte[] Encode(ReadOnlySpan<ObjectItem> items)
    {
        var buffer = new ArrayBufferWriter<byte>(16 + items.Length * 9);
        Encode(items, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Encode(ReadOnlySpan<ObjectItem> items, IBufferWriter<byte> output)
    {
        var writer = new MessagePackWriter(output);
        CheckWritten(items.Length, MaxItems, "items");
        writer.WriteArrayHeader(items.Length);
        foreach (var item in items) WriteItem(ref writer, item, 0);
        writer.Flush();
    }

    /// <summary>Decodes one object array; malformed, truncated or oversized input throws <see cref="InvalidDataException"/>.</summary>
    public static ObjectItem[] Decode(ReadOnlyMemory<byte> bytes)
    {
        if (!TryDecode(bytes, out var items, out var error)) throw new InvalidDataException(error);
        return items;
    }

    /// <summary>Decodes one object array, or gives the reason it was refused. Never reads past the input.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out ObjectItem[] items, out string error)
    {
        items = Array.Empty<ObjectItem>();
        try
        {
            var reader = new MessagePackReader(bytes);
            if (reader.End) throw new InvalidDataException("empty input");
            if (reader.NextMessagePackType != MessagePackType.Array) throw new InvalidDataException("not an array");
            int count = reader.ReadArrayHeader();
            CheckCount(ref reader, count, 1, MaxItems, "items");
            var result = new ObjectItem[count];
            for (int i = 0; i < count; i++) result[i] = ReadItem(ref reader, 0);
            if (!reader.End) throw new InvalidDataException(Remaining(ref reader) + " bytes after the array");
            items = result;
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or MessagePackSerializationException or EndOfStreamException
                                       or OverflowException or ArgumentException or InvalidOperationException)
        {
            error = "malformed object array: " + e.Message;
            return false;
        }
    }

    private static void WriteItem(ref MessagePackWriter writer, in ObjectItem item, int mapDepth)
    {
        switch (item.Kind)
        {
            case ObjectItemKind.Null: writer.WriteNil(); break;
            case ObjectItemKind.Int32: writer.Write(item.AsInt32()); break;
            case ObjectItemKind.Float32: writer.Write(item.AsFloat32()); break;
            case ObjectItemKind.Float64: writer.Write(item.AsFloat64()); break;
            case ObjectItemKind.Bool: writer.Write(item.AsBool()); break;
            case ObjectItemKind.String: writer.Write(item.AsStringOrNull()); break;
            case ObjectItemKind.Enum:
            {
                sbyte code;
                lock (Gate)
                {
                    if (!CodeByType.TryGetValue(item.EnumType, out code))
                        throw new InvalidOperationException("Enumeration " + item.EnumType.Name + " has no wire code");
                }
                writer.WriteExtensionFormatHeader(new ExtensionHeader(code, EnumPayloadLength));
                BinaryPrimitives.WriteInt32BigEndian(writer.GetSpan(EnumPayloadLength), item.EnumValue);
                writer.Advance(EnumPayloadLength);
                break;
            }
            case ObjectItemKind.IntArray:
            {
                var values = item.AsIntArray();
                CheckWritten(values.Length, MaxIntArrayLength, "int array values");
                writer.WriteArrayHeader(values.Length);
                foreach (int v in values) writer.Write(v);
                break;
            }
            case ObjectItemKind.Map:
            {
                if (mapDepth >= MaxMapDepth) throw new InvalidOperationException("Maps nest at most " + MaxMapDepth + " deep");
                var map = item.AsMap();
                CheckWritten(map.Count, MaxMapEntries, "map entries");
                writer.WriteMapHeader(map.Count);
                for (int i = 0; i < map.Count; i++)
                {
                    var value = map.ValueAt(i);
                    if (value.Kind is not (ObjectItemKind.IntArray or ObjectItemKind.Map))
                        throw new InvalidOperationException("Map values are int arrays or maps, not " + value.Kind);
                    writer.Write(map.KeyAt(i));
                    WriteItem(ref writer, value, mapDepth + 1);
                }
                break;
            }
            default: throw new InvalidOperationException("Unknown item kind " + item.Kind);
        }
    }

    private static ObjectItem ReadItem(ref MessagePackReader reader, int mapDepth)
    {
        if (reader.End) throw new InvalidDataException("input ends inside the array");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return ObjectItem.Null;
            case MessagePackType.Integer:
                return ObjectItem.FromInt32(reader.ReadInt32());
            case MessagePackType.Float:
                return reader.NextCode == MessagePackCode.Float32
                    ? ObjectItem.FromFloat32(reader.ReadSingle())
                    : ObjectItem.FromFloat64(reader.ReadDouble());
            case MessagePackType.Boolean:
                return ObjectItem.FromBool(reader.ReadBoolean());
            case MessagePackType.String:
            {
                // The length is checked against the bytes left before anything is read or allocated; the header's
                // 32-bit length is unsigned, so 2^31 and more stay positive here.
                long length = StringLength(ref reader, out int headerBytes);
                if (length > Remaining(ref reader) - headerBytes) throw new InvalidDataException("string of " + length + " bytes is longer than the input");
                return ObjectItem.FromString(reader.ReadString());
            }
            case MessagePackType.Extension:
            {
                var header = reader.ReadExtensionFormatHeader();
                if (header.Length != EnumPayloadLength) throw new InvalidDataException("extension of length " + header.Length);
                if (Remaining(ref reader) < EnumPayloadLength) throw new InvalidDataException("extension longer than the input");
                Type? type;
                lock (Gate) TypeByCode.TryGetValue(header.TypeCode, out type);
                if (type is null) throw new InvalidDataException("unknown enumeration code " + header.TypeCode);
                var raw = reader.ReadRaw(EnumPayloadLength);
                Span<byte> payload = stackalloc byte[EnumPayloadLength];
                raw.CopyTo(payload);
                return ObjectItem.FromEnum(type, BinaryPrimitives.ReadInt32BigEndian(payload));
            }
            case MessagePackType.Array:
            {
                int count = reader.ReadArrayHeader();
                CheckCount(ref reader, count, 1, MaxIntArrayLength, "int array values");
                var values = new int[count];
                for (int i = 0; i < count; i++)
                {
                    if (reader.End || reader.NextMessagePackType != MessagePackType.Integer)
                        throw new InvalidDataException("int arrays hold integers only");
                    values[i] = reader.ReadInt32();
                }
                return ObjectItem.FromIntArray(values);
            }
            case MessagePackType.Map:
            {
                if (mapDepth >= MaxMapDepth) throw new InvalidDataException("maps nested deeper than " + MaxMapDepth);
                int count = reader.ReadMapHeader();
                CheckCount(ref reader, count, 2, MaxMapEntries, "map entries");
                var map = new ObjectMap(count);
                for (int i = 0; i < count; i++)
                {
                    if (reader.End || reader.NextMessagePackType != MessagePackType.Integer)
                        throw new InvalidDataException("map keys are integers only");
                    int key = reader.ReadInt32();
                    if (map.ContainsKey(key)) throw new InvalidDataException("duplicate map key " + key);
                    if (reader.End) throw new InvalidDataException("input ends inside a map");
                    var type = reader.NextMessagePackType;
                    if (type is not (MessagePackType.Array or MessagePackType.Map))
                        throw new InvalidDataException("map values are int arrays or maps only");
                    map.Add(key, ReadItem(ref reader, mapDepth + 1));
                }
                return ObjectItem.FromMap(map);
            }
            default:
                throw new InvalidDataException("unsupported item type " + reader.NextMessagePackType);
        }
    }

    /// <summary>The byte length a string header announces (fixstr, str 8, str 16 or str 32), read without consuming it.</summary>
    private static long StringLength(ref MessagePackReader reader, out int headerBytes)
    {
        byte code = reader.NextCode;
        headerBytes = code switch { MessagePackCode.Str8 => 2, MessagePackCode.Str16 => 3, MessagePackCode.Str32 => 5, _ => 1 };
        if (headerBytes == 1) return code & 0x1f;
        if (Remaining(ref reader) < headerBytes) throw new InvalidDataException("input ends inside a string header");
        Span<byte> head = stackalloc byte[5];
        reader.Sequence.Slice(reader.Position, headerBytes).CopyTo(head);
        return headerBytes switch
        {
            2 => head[1],
            3 => BinaryPrimitives.ReadUInt16BigEndian(head[1..]),
            _ => BinaryPrimitives.ReadUInt32BigEndian(head[1..]),
        };
    }

    /// <summary>Nothing is written that a reader would refuse.</summary>
    private static void CheckWritten(int count, int max, string what)
    {
        if (count > max) throw new InvalidOperationException(count + " " + what + " is more than the " + max + " a reader accepts");
    }

    private static long Remaining(ref MessagePackReader reader) => reader.Sequence.Length - reader.Consumed;

    /// <summary>
    /// A count of items that each take at least <paramref name="minBytesEach"/> bytes must fit the bytes left and
    /// stay within <paramref name="max"/>.
    /// </summary>
    private static void CheckCount(ref MessagePackReader reader, int count, int minBytesEach, int max, string what)
    {
        if (count < 0 || (long)count * minBytesEach > Remaining(ref reader))
            throw new InvalidDataException("count " + count + " exceeds the bytes that remain");
        if (count > max) throw new InvalidDataException(count + " " + what + " is more than the " + max + " accepted");
    }
}
