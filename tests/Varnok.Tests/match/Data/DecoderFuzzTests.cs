/*
 * Generates random item arrays and move logs, encodes them, damages the bytes and hands them to
 * TryDecode. A refused input has its error text checked, while an accepted one is encoded, decoded
 * and encoded again, and the two encodings must match. Both tests create their own Random from the
 * same seed, so each run repeats the same inputs whatever the test order. Adding or removing a
 * single draw in a generator shifts the inputs that follow it, and with them the counts checked at
 * the end.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Data;

/// <summary>
/// Bounded fuzzing, with a fixed seed, of the readers that a peer's or a file's bytes reach: the object-array codec
/// and the move-log reader. Inputs are good encodings with bytes flipped, cut, inserted, or overwritten by length
/// markers that claim 2^31 and more, and plain noise. Every input is refused with a reason or read into something
/// that encodes and reads back the same; no exception escapes either reader.
/// </summary>
public class DecoderFuzzTests : HostedTest
{
    private const int Seed = 19;

    // MessagePack headers whose lengths follow as 32-bit big-endian: str 32, bin 32, array 32, map 32, ext 32.
    private static readonly byte[] LongHeaders = { 0xdb, 0xc6, 0xdd, 0xdf, 0xc9 };
    /// <summary>
    /// Read as signed 32-bit numbers, the three middle values turn negative: 0x80000000 becomes
    /// int.MinValue and 0xffffffff becomes -1. The last, 1,048,576, stays positive but is still far
    /// more than these small inputs hold.
    /// </summary>
    private static readonly uint[] HugeLengths = { 0x7fffffffu, 0x80000000u, 0xb5217b7au, 0xffffffffu, 1u << 20 };

    [Fact]
    public void TheObjectArrayReaderRefusesOrRoundTripsEveryInput()
    {
        var random = new Random(Seed);
        int read = 0;
        for (int round = 0; round < 100_000; round++)
        {
            // Every tenth round is plain noise and the others are damaged encodings. Just the
            // chosen branch draws from the generator.
            byte[] bytes = round % 10 == 0 ? Noise(random) : Mutate(random, ObjectArrayCodec.Encode(RandomItems(random)));
            if (!ObjectArrayCodec.TryDecode(bytes, out var items, out string error))
            {
                Assert.StartsWith("malformed object array", error);
                AssertCheckedBeforeUse(error);
                continue;
            }
            read++;
            // The comparison is between two encodings of the accepted items, not with the damaged
            // input, because MessagePack allows the same number to be written in more than one
            // width.
            byte[] again = ObjectArrayCodec.Encode(items);
            Assert.True(ObjectArrayCodec.TryDecode(again, out var back, out error), error);
            Assert.Equal(again, ObjectArrayCodec.Encode(back));
        }
        Assert.InRange(read, 1000, 99_000); // the mutations reach both outcomes
    }

    [Fact]
    public void TheMoveLogReaderRefusesOrRoundTripsEveryInput()
    {
        var random = new Random(Seed);
        int read = 0;
        for (int round = 0; round < 40_000; round++)
        {
            byte[] good = MoveLogFile.Encode(RandomLog(random));
            // The tests are made in this order, so in every 30 rounds 3 are noise, 9 have a count
            // or length field overwritten and 18 are mutated. The good log is built even in a
            // noise round and uses up draws there too.
            byte[] bytes = round % 10 == 0 ? Noise(random) : round % 3 == 0 ? OverwriteHeaderField(random, good) : Mutate(random, good);
            if (!MoveLogFile.TryDecode(bytes, out var log, out string error))
            {
                Assert.False(string.IsNullOrEmpty(error));
                AssertCheckedBeforeUse(error);
                continue;
            }
            read++;
            byte[] again = MoveLogFile.Encode(log);
            Assert.True(MoveLogFile.TryDecode(again, out var back, out error), error);
            Assert.Equal(again, MoveLogFile.Encode(back));
        }
        // Of 40,000 inputs at least 500 must be read and at least 1,000 refused; otherwise the
        // generators would no longer exercise one of the two paths.
        Assert.InRange(read, 500, 39_000);
    }

    /// <summary>
    /// A refusal comes from the reader's own checks, not from the MessagePack primitives tripping over a length
    /// that was never checked (the codec catches their argument errors only as a last line).
    /// </summary>
    private static void AssertCheckedBeforeUse(string error) =>
        Assert.DoesNotContain("Specified argument was out of the range", error);

    private static byte[] Noise(Random random)
    {
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        // 0x90 to 0x9f are the MessagePack headers for arrays of 0 to 15 items. Setting one in
        // about half the cases lets noise get past the first check and reach the item readers.
        if (bytes.Length > 0 && random.Next(2) == 0) bytes[0] = (byte)(0x90 | random.Next(16)); // a small array header
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] good)
    {
        var bytes = new List<byte>(good);
        int edits = 1 + random.Next(3);
        // One to three edits are applied to a copy, each on the result of the one before. The
        // count is checked every time because a cut at position 0 leaves no byte for the next edit
        // to touch.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    bytes.RemoveAt(at);
                    break;
                default:
                {
                    var marker = new byte[5];
                    marker[0] = LongHeaders[random.Next(LongHeaders.Length)];
                    BinaryPrimitives.WriteUInt32BigEndian(marker.AsSpan(1), HugeLengths[random.Next(HugeLengths.Length)]);
                    // The marker overwrites bytes in place and extends the list when it passes the
                    // end: two bytes before the end, it replaces two and adds three.
                    for (int i = 0; i < marker.Length; i++)
                    {
                        if (at + i < bytes.Count) bytes[at + i] = marker[i];
                        else bytes.Add(marker[i]);
                    }
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    /// <summary>One of the log's 32-bit count or length fields (header, first move) set to an extreme value.</summary>
    private static byte[] OverwriteHeaderField(Random random, byte[] good)
    {
        var bytes = (byte[])good.Clone();
        // The input must be an undamaged log, since the place of the later fields is worked out
        // from the scenario length stored at offset 18. With a 9-byte name such as Scenario7, the
        // move count is at 31 and the first move starts at 35.
        int scenarioLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(18));
        int moves = 22 + scenarioLength + 4;
        int[] fields = { 6, 10, 14, 18, moves - 4, moves, moves + 4, moves + 9 };
        int field = fields[random.Next(fields.Length)];
        // A log without moves can be too short for the fields of a first move; the copy is then
        // returned unchanged and simply tests a good input.
        if (field + 4 > bytes.Length) return bytes;
        int[] values = { int.MaxValue, int.MinValue, -1, 0, 1 << 30, random.Next() };
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(field), values[random.Next(values.Length)]);
        return bytes;
    }

    private static MoveLog RandomLog(Random random)
    {
        int players = 2 + random.Next(3);
        var moves = new List<RecordedMove>();
        int count = random.Next(6);
        // Values stay consistent within the log: a move's player index is below the player count,
        // and its first number, at most 4999, is below the 5000 or more given to the log. The
        // moves are not sorted.
        for (int i = 0; i < count; i++)
            moves.Add(new RecordedMove(random.Next(5000), random.Next(players), (byte)(1 + random.Next(4)), RandomItems(random, maxItems: 5)));
        return new MoveLog(players, random.Next(), "Scenario" + random.Next(10), 5000 + random.Next(1000), moves);
    }

    private static ObjectItem[] RandomItems(Random random, int maxItems = 12)
    {
        var items = new ObjectItem[random.Next(maxItems + 1)];
        for (int i = 0; i < items.Length; i++) items[i] = RandomItem(random, mapDepth: 0);
        return items;
    }

    private static ObjectItem RandomItem(Random random, int mapDepth)
    {
        // The tenth choice is a map, and it is left out once the depth limit is reached. Int
        // arrays hold two of the choices and so come up twice as often as any other kind.
        switch (random.Next(mapDepth < ObjectArrayCodec.MaxMapDepth ? 10 : 9))
        {
            case 0: return ObjectItem.Null;
            // A quarter of the integers lie at the very bottom of the range. The rest run from
            // -300 to 299, which crosses the one-, two- and three-byte forms of MessagePack.
            case 1: return ObjectItem.FromInt32(random.Next(4) == 0 ? int.MinValue + random.Next(3) : random.Next(-300, 300));
            case 2: return ObjectItem.FromFloat32((float)(random.NextDouble() * 720 - 360));
            case 3: return ObjectItem.FromFloat64(random.NextDouble());
            case 4: return ObjectItem.FromBool(random.Next(2) == 0);
            case 5: return ObjectItem.FromString(new string('s', random.Next(40)));
            case 6: return random.Next(2) == 0 ? ObjectItem.FromEnum((Orientation)random.Next(3)) : ObjectItem.FromEnum((GameState)random.Next(8));
            case 7:
            case 8:
            {
                var values = new int[random.Next(8)];
                for (int i = 0; i < values.Length; i++) values[i] = random.Next(-5, 500);
                return ObjectItem.FromIntArray(values);
            }
            default:
            {
                var map = new ObjectMap();
                int n = random.Next(12);
                for (int i = 0; i < n; i++)
                {
                    int key = random.Next(-20, 20);
                    // ObjectMap.Add throws on a key it already has, so a repeated draw is skipped
                    // and the map can end up with fewer than n entries.
                    if (map.ContainsKey(key)) continue;
                    // A nested map is chosen only if one more level still fits. RandomMap holds
                    // nothing but int arrays, so it adds exactly that one level.
                    map.Add(key, mapDepth + 1 < ObjectArrayCodec.MaxMapDepth && random.Next(2) == 0
                        ? RandomMap(random)
                        : ObjectItem.FromIntArray(new[] { random.Next(100) }));
                }
                return ObjectItem.FromMap(map);
            }
        }
    }

    private static ObjectItem RandomMap(Random random)
    {
        var map = new ObjectMap();
        // Keys run downwards, so a draw of 3 adds 3, 2 and 1 in that order, and a draw of 0 gives
        // an empty map.
        for (int i = random.Next(4); i > 0; i--)
            if (!map.ContainsKey(i)) map.Add(i, ObjectItem.FromIntArray(new[] { i }));
        return ObjectItem.FromMap(map);
    }
}
