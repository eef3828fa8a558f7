/*
 * Pins down what ObjectArrayCodec writes and what it refuses to read. AllKinds supplies one array
 * with the supported item kinds, used for the exact round trip, for truncation and for random
 * corruption. MalformedInputs builds defective bytes directly with MessagePackWriter, because the
 * codec's own encoder would not produce them. The remaining tests cover the integer-keyed maps,
 * the limits the encoder applies and the table that ties enumeration types to wire codes. That
 * table is static, so a registration made in one test is seen by the others.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using MessagePack;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Data;

public class ObjectArrayCodecTests : HostedTest
{
    /// <summary>
    /// The order matters: the round-trip test picks out items 6, 8 and 16 by position, so new items
    /// belong at the end.
    /// </summary>
    private static ObjectItem[] AllKinds()
    {
        var inner = new ObjectMap();
        inner.Add(0, ObjectItem.FromIntArray(new[] { 4, 5 }));
        inner.Add(3, ObjectItem.FromIntArray(Array.Empty<int>()));
        var outer = new ObjectMap();
        // This map goes two levels deep, which the codec accepts; the malformed inputs include one
        // that goes three deep. Keys are added as 1 before 0 so that the order is not simply
        // ascending.
        outer.Add(1, ObjectItem.FromMap(inner));
        outer.Add(0, ObjectItem.FromMap(new ObjectMap()));
        var flat = new ObjectMap();
        flat.Add(1, ObjectItem.FromIntArray(new[] { 0, 12, -3 }));
        flat.Add(0, ObjectItem.FromIntArray(new[] { int.MaxValue, int.MinValue }));
        return new[]
        {
            ObjectItem.Null,
            ObjectItem.FromInt32(0),
            ObjectItem.FromInt32(-1),
            ObjectItem.FromInt32(int.MaxValue),
            ObjectItem.FromInt32(int.MinValue),
            ObjectItem.FromFloat32(1.5f),
            ObjectItem.FromFloat32(0.1f),
            ObjectItem.FromFloat64(1.5),
            ObjectItem.FromFloat64(0.1),
            ObjectItem.FromBool(true),
            ObjectItem.FromBool(false),
            ObjectItem.FromString(""),
            ObjectItem.FromString("capitol ünïcode"),
            ObjectItem.FromEnum(Orientation.CW),
            ObjectItem.FromEnum(GameplayObject.State.DESPAWNING),
            ObjectItem.FromEnum(OutpostState.Recapturing),
            ObjectItem.FromEnum(GameState.Results),
            ObjectItem.FromEnum((GameState)77),
            ObjectItem.FromIntArray(new[] { 1, 2, 3 }),
            ObjectItem.FromMap(flat),
            ObjectItem.FromMap(outer),
            ObjectItem.FromMap(new ObjectMap()),
        };
    }

    [Fact]
    public void EveryItemKindSurvivesTheBytesExactly()
    {
        var items = AllKinds();
        var decoded = ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(items));
        Assert.Equal(items.Length, decoded.Length);
        for (int i = 0; i < items.Length; i++)
        {
            // Kind is compared first so that an item that comes back as another kind, such as a
            // 32-bit float read as a 64-bit one, is reported as exactly that.
            Assert.Equal(items[i].Kind, decoded[i].Kind);
            Assert.True(items[i].Equals(decoded[i]), $"item {i}: {items[i]} became {decoded[i]}");
        }
        // Item 16 is a GameState. The bytes carry a numeric code for the type, and the decoder
        // must turn it back into the right enumeration, not just into the right number.
        Assert.Equal(typeof(GameState), decoded[16].EnumType);
        // 0.1 has no exact binary form, and its 32-bit and 64-bit roundings differ. Comparing
        // without a tolerance therefore shows up any conversion between the two widths.
        Assert.Equal(0.1f, decoded[6].AsFloat32());
        Assert.Equal(0.1, decoded[8].AsFloat64());
    }

    [Fact]
    public void EmptyArrayRoundTrips()
    {
        Assert.Empty(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(Array.Empty<ObjectItem>())));
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        var bytes = ObjectArrayCodec.Encode(AllKinds());
        // The array header announces the full item count, so every shorter prefix lacks something.
        // The loop stops one byte before the full length, which would decode.
        for (int length = 0; length < bytes.Length; length++)
        {
            // A copy of exactly the prefix: nothing beyond it exists to be read.
            var prefix = bytes.AsSpan(0, length).ToArray();
            Assert.False(ObjectArrayCodec.TryDecode(prefix, out _, out var error), "prefix of " + length + " bytes");
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void TrailingBytesAreRefused()
    {
        var bytes = ObjectArrayCodec.Encode(new[] { ObjectItem.FromInt32(1) });
        // The array itself is complete and valid; the one extra byte, a zero, is the sole reason
        // for the refusal. Decode reports by exception what TryDecode reports by returning false.
        var longer = new byte[bytes.Length + 1];
        bytes.CopyTo(longer, 0);
        Assert.False(ObjectArrayCodec.TryDecode(longer, out _, out var error));
        Assert.Contains("after the array", error);
        Assert.Throws<InvalidDataException>(() => ObjectArrayCodec.Decode(longer));
    }

    public static IEnumerable<object[]> MalformedInputs()
    {
        yield return Case("not an array", (ref MessagePackWriter w) => w.Write(5));
        yield return Case("array count beyond the bytes", (ref MessagePackWriter w) => { w.WriteArrayHeader(int.MaxValue); w.Write(1); });
        // 0xdb announces a string with a 32-bit length, here 0x7fffffff, and a single byte
        // follows. The length must be checked against the bytes that are left.
        yield return Case("huge string length", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteRaw(new byte[] { 0xdb, 0x7f, 0xff, 0xff, 0xff, 0x41 }); });
        yield return Case("int beyond 32 bits", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write(1L << 40); });
        // 4,294,967,295 fits in 32 bits without a sign but is above int.MaxValue, so taking it as
        // an int would turn it into -1.
        yield return Case("unsigned beyond 32 bits", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write(uint.MaxValue); });
        // The payload has the 4 bytes an enumeration value needs, so the unknown code 99 is what
        // gets it refused. The next case is the reverse: code 1 belongs to Orientation, but the
        // payload is too short.
        yield return Case("unknown enumeration code", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteExtensionFormat(new ExtensionResult(99, new byte[4])); });
        yield return Case("enumeration payload of 2 bytes", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteExtensionFormat(new ExtensionResult(1, new byte[2])); });
        yield return Case("binary item", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write(new byte[] { 1, 2 }); });
        yield return Case("string in an int array", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteArrayHeader(1); w.Write("x"); });
        yield return Case("int array count beyond the bytes", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteArrayHeader(1000); w.Write(1); });
        // The header promises three entries, but the bytes end after one whole entry and the key
        // of a second.
        yield return Case("map count beyond the bytes", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteMapHeader(3); w.Write(1); w.WriteArrayHeader(0); w.Write(2); });
        yield return Case("string map key", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteMapHeader(1); w.Write("k"); w.WriteArrayHeader(0); });
        yield return Case("scalar map value", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteMapHeader(1); w.Write(1); w.Write(2); });
        // An ObjectMap cannot hold the same key twice, since Add throws, so this input has to be
        // written by hand.
        yield return Case("duplicate map key", (ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.WriteMapHeader(2); w.Write(1); w.WriteArrayHeader(0); w.Write(1); w.WriteArrayHeader(0); });
        yield return Case("more items than a match writes", (ref MessagePackWriter w) =>
        {
            w.WriteArrayHeader(ObjectArrayCodec.MaxItems + 1);
            // The loop includes the limit itself and so writes MaxItems + 1 values, exactly as
            // many as the header says. The bytes are complete, and just the limit is broken. The
            // two cases that follow work the same way.
            for (int i = 0; i <= ObjectArrayCodec.MaxItems; i++) w.WriteNil();
        });
        yield return Case("longer int array than a zone", (ref MessagePackWriter w) =>
        {
            w.WriteArrayHeader(1);
            w.WriteArrayHeader(ObjectArrayCodec.MaxIntArrayLength + 1);
            for (int i = 0; i <= ObjectArrayCodec.MaxIntArrayLength; i++) w.Write(i);
        });
        yield return Case("more map entries than floors", (ref MessagePackWriter w) =>
        {
            w.WriteArrayHeader(1);
            w.WriteMapHeader(ObjectArrayCodec.MaxMapEntries + 1);
            for (int i = 0; i <= ObjectArrayCodec.MaxMapEntries; i++) { w.Write(i); w.WriteArrayHeader(0); }
        });
        // Each map has a single entry with key 0, and the innermost value is a valid empty array,
        // so depth is the one thing wrong.
        yield return Case("maps three deep", (ref MessagePackWriter w) =>
        {
            w.WriteArrayHeader(1);
            w.WriteMapHeader(1); w.Write(0);
            w.WriteMapHeader(1); w.Write(0);
            w.WriteMapHeader(1); w.Write(0); w.WriteArrayHeader(0);
        });
    }

    private static object[] Case(string name, WriteAction write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        write(ref writer);
        // The writer holds back what it has written until it is flushed; without this call the
        // buffer would lack those bytes and the case would test something else.
        writer.Flush();
        return new object[] { name, buffer.WrittenSpan.ToArray() };
    }

    /// <summary>
    /// MessagePackWriter is a ref struct that keeps its position inside itself. It has to be passed
    /// by reference, or the caller would flush a stale copy, and Action cannot declare a ref
    /// parameter.
    /// </summary>
    private delegate void WriteAction(ref MessagePackWriter writer);

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void MalformedInputIsRefused(string name, byte[] bytes)
    {
        Assert.False(ObjectArrayCodec.TryDecode(bytes, out var items, out var error), name);
        // A refusal hands back an empty array, not null, and none of the items read before the
        // error.
        Assert.Empty(items);
        Assert.StartsWith("malformed object array", error);
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsExceptions()
    {
        var bytes = ObjectArrayCodec.Encode(AllKinds());
        var random = new Random(1234);
        for (int round = 0; round < 2000; round++)
        {
            var copy = (byte[])bytes.Clone();
            int flips = 1 + random.Next(3);
            for (int f = 0; f < flips; f++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            // The result is ignored because a changed byte may still leave a valid array. The test
            // fails only if an exception comes out.
            ObjectArrayCodec.TryDecode(copy, out _, out _);
        }
    }

    [Theory]
    [InlineData("ascending")]
    [InlineData("descending")]
    [InlineData("shuffled")]
    [InlineData("ascending, then one out of order")]
    public void AMapOfManyKeysFindsEachAndRefusesDuplicates(string order)
    {
        var keys = new List<int>();
        // Gives 300 keys from -500 to 1593 in steps of 7. The gaps matter at the end: 3 falls
        // between the neighbouring keys -3 and 4 and must not be found.
        for (int i = 0; i < 300; i++) keys.Add(i * 7 - 500);
        if (order == "descending") keys.Reverse();
        // The span works directly on the list's own storage, so shuffling it reorders the list.
        // The list must not grow or shrink while the span is in use.
        if (order == "shuffled") new Random(5).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keys));
        // -10,000 is lower than every other key, so placing it in the middle breaks an otherwise
        // ascending run after 150 keys.
        if (order.Contains("out of order")) keys.Insert(150, -10_000);
        var map = new ObjectMap();
        var typed = new IntKeyedMap<int>();
        foreach (int k in keys)
        {
            map.Add(k, ObjectItem.FromIntArray(new[] { k }));
            typed.Add(k, k);
        }
        for (int i = 0; i < keys.Count; i++)
        {
            // KeyAt follows the order in which keys were added, not their numeric order, in all
            // four arrangements.
            Assert.Equal(keys[i], map.KeyAt(i));
            Assert.True(map.ContainsKey(keys[i]));
            Assert.True(typed.TryGetValue(keys[i], out int v) && v == keys[i]);
            Assert.Throws<ArgumentException>(() => map.Add(keys[i], ObjectItem.Null));
            Assert.Throws<ArgumentException>(() => typed.Add(keys[i], 0));
        }
        Assert.False(map.ContainsKey(3));
        Assert.False(typed.ContainsKey(3));
        // The refused duplicates above must leave no entry behind, so the count still equals the
        // number of distinct keys.
        Assert.Equal(keys.Count, map.Count);
    }

    [Fact]
    public void NothingIsWrittenThatAReaderRefuses()
    {
        var map = new ObjectMap();
        // ObjectMap itself accepts one entry more than the limit; it is Encode that checks it and
        // throws. The same holds for the int array and the item array below.
        for (int i = 0; i <= ObjectArrayCodec.MaxMapEntries; i++) map.Add(i, ObjectItem.FromIntArray(Array.Empty<int>()));
        Assert.Throws<InvalidOperationException>(() => ObjectArrayCodec.Encode(new[] { ObjectItem.FromMap(map) }));
        Assert.Throws<InvalidOperationException>(() => ObjectArrayCodec.Encode(new[] { ObjectItem.FromIntArray(new int[ObjectArrayCodec.MaxIntArrayLength + 1]) }));
        Assert.Throws<InvalidOperationException>(() => ObjectArrayCodec.Encode(new ObjectItem[ObjectArrayCodec.MaxItems + 1]));
    }

    [Fact]
    public void AnEnumerationWithoutAWireCodeCannotBeEncoded()
    {
        // FromEnum accepts any enumeration, so the missing code is noticed only on encoding. This
        // relies on DayOfWeek staying unregistered throughout the test run.
        var items = new[] { ObjectItem.FromEnum(DayOfWeek.Monday) };
        Assert.Throws<InvalidOperationException>(() => ObjectArrayCodec.Encode(items));
    }

    [Fact]
    public void RegisteringATakenCodeFails()
    {
        // Registering the same type again under its own code is allowed and changes nothing that
        // fails here. A different type under code 1 is refused, since a reader could not tell
        // which of the two was meant.
        ObjectArrayCodec.RegisterEnum<Orientation>(1);
        Assert.Throws<InvalidOperationException>(() => ObjectArrayCodec.RegisterEnum<DayOfWeek>(1));
    }
}
