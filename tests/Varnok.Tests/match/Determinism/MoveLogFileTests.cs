/*
 * Pins the binary file format for recorded moves. Sample builds one log that most tests start
 * from: it is written and read back, cut at each length, damaged one field at a time, or altered
 * so that the writer must refuse it. TryDecode and TryRead report a refusal through their result
 * and an error text, while Read and Encode throw. The offsets used by Corruptions are valid only
 * for the default Sample, so a change to its scenario name or first move must be carried over to
 * them.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Determinism;

public class MoveLogFileTests : HostedTest
{
    private static ObjectItem I(int v) => ObjectItem.FromInt32(v);

    private static MoveLog Sample(int players = 3, string scenario = "Vanilla")
    {
        var map = new ObjectMap();
        map.Add(2, ObjectItem.FromIntArray(new[] { 7, -1 }));
        // Ticks never decrease, and two moves share tick 161, so their order within a tick has to
        // survive as well. Using players - 1 and player 1 keeps each move on a valid seat from two
        // players up.
        var moves = new List<RecordedMove>
        {
            new(160, 0, MoveReader.EventMove, new[] { I(0), I(160), ObjectItem.FromString("soldier"), ObjectItem.FromFloat32(25.5f) }),
            new(161, players - 1, MoveReader.EventUpgrade, new[] { I(players - 1), I(161), ObjectItem.FromFloat32(-1f) }),
            new(161, 1, MoveReader.EventReshuffle, new[] { I(1), I(161) }),
            // The file keeps any object array; only the relay's reader judges whether it is a move.
            new(900, 1, MoveReader.EventSurrender, new[] { ObjectItem.Null, ObjectItem.FromEnum(GameState.Results), ObjectItem.FromMap(map), ObjectItem.FromFloat64(0.1) }),
        };
        // The negative seed shows that the sign is kept.
        return new MoveLog(players, -12345, scenario, 1800, moves);
    }

    private static void AssertSameLog(MoveLog expected, MoveLog actual)
    {
        Assert.Equal((expected.PlayerCount, expected.Seed, expected.ScenarioId, expected.EndTick), (actual.PlayerCount, actual.Seed, actual.ScenarioId, actual.EndTick));
        Assert.Equal(expected.Moves.Count, actual.Moves.Count);
        // Moves are compared one by one because their items sit in separate arrays after decoding;
        // Assert.Equal then compares those item by item.
        for (int i = 0; i < expected.Moves.Count; i++)
        {
            var (e, a) = (expected.Moves[i], actual.Moves[i]);
            Assert.Equal((e.Tick, e.PlayerId, e.Code), (a.Tick, a.PlayerId, a.Code));
            Assert.Equal(e.Items, a.Items);
        }
    }

    /// <summary>
    /// Covers two, three and four players, a name that takes more bytes than characters (20 against
    /// 19, as ü needs two in UTF-8), and a log with no moves that ends at tick 0.
    /// </summary>
    public static IEnumerable<object[]> SampleLogs() => new[]
    {
        new object[] { Sample() },
        new object[] { Sample(players: 2) },
        new object[] { Sample(players: 4, scenario: "Kulturelt überlegen") },
        new object[] { new MoveLog(2, 0, "Vanilla", 0, Array.Empty<RecordedMove>()) },
    };

    [Theory]
    [MemberData(nameof(SampleLogs))]
    public void ALogSurvivesTheFileExactly(MoveLog log)
    {
        string path = Path.Combine(Path.GetTempPath(), "varnok-log-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            MoveLogFile.Write(path, log);
            // The error text doubles as the assertion message, so a refused file says why.
            Assert.True(MoveLogFile.TryRead(path, out var read, out string error), error);
            AssertSameLog(log, read);
            // No temporary file may remain beside the log after a write.
            Assert.False(File.Exists(path + ".tmp"));

            // Writing again replaces the file.
            MoveLogFile.Write(path, log with { EndTick = log.EndTick + 1 });
            // The end tick differs by one from the first write, so reading the old content would
            // be noticed.
            Assert.Equal(log.EndTick + 1, MoveLogFile.Read(path).EndTick);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void EveryTruncationAndAnyTrailingByteIsRefused()
    {
        byte[] bytes = MoveLogFile.Encode(Sample());
        // Runs from the empty prefix to one byte short of the whole file, so a cut inside any
        // field or between two moves is covered.
        for (int length = 0; length < bytes.Length; length++)
            Assert.False(MoveLogFile.TryDecode(bytes.AsSpan(0, length), out _, out _), "a prefix of " + length + " bytes was accepted");

        // The extra byte is 0 and follows a complete log, so the moves decode and only the
        // leftover is wrong.
        var longer = new byte[bytes.Length + 1];
        bytes.CopyTo(longer, 0);
        Assert.False(MoveLogFile.TryDecode(longer, out var log, out string error));
        Assert.Null(log);
        Assert.Equal("1 bytes after the last move", error);
    }

    // Offsets in the sample: magic 0, version 4, players 6, seed 10, end tick 14, scenario length 18, "Vanilla" 22,
    // move count 29, first move's tick 33, player 37, code 41, payload length 42, payload 46.
    public static IEnumerable<object[]> Corruptions() => new[]
    {
        new object[] { (Action<byte[]>)(b => b[0] = (byte)'X'), "not a move log" },
        new object[] { (Action<byte[]>)(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2)), "version 2 is not supported" },
        new object[] { (Action<byte[]>)(b => Int(b, 6, 1)), "1 players: a match seats 2 to 4" },
        new object[] { (Action<byte[]>)(b => Int(b, 6, 5)), "5 players" },
        new object[] { (Action<byte[]>)(b => Int(b, 14, -1)), "negative end tick -1" },
        new object[] { (Action<byte[]>)(b => Int(b, 18, 0)), "scenario id length 0" },
        new object[] { (Action<byte[]>)(b => Int(b, 18, int.MaxValue)), "scenario id length 2147483647" },
        new object[] { (Action<byte[]>)(b => b[22] = 0xFF), "the scenario id is not UTF-8" },
        new object[] { (Action<byte[]>)(b => Int(b, 29, 1_000_000)), "truncated: 1000000 moves cannot fit" },
        new object[] { (Action<byte[]>)(b => Int(b, 29, -1)), "truncated: -1 moves" },
        new object[] { (Action<byte[]>)(b => Int(b, 33, -5)), "move 0: negative tick -5" },
        new object[] { (Action<byte[]>)(b => Int(b, 37, 3)), "move 0: player 3 is not one of the 3 seats" },
        new object[] { (Action<byte[]>)(b => b[41] = 9), "move 0: event code 9 is not a move" },
        new object[] { (Action<byte[]>)(b => Int(b, 42, 400)), "truncated: move 0 announces 400 payload bytes" },
        new object[] { (Action<byte[]>)(b => Int(b, 42, 1 << 30)), "move 0: 1073741824 payload bytes, more than a move can have" },
        new object[] { (Action<byte[]>)(b => Int(b, 42, 0)), "move 0 announces 0 payload bytes" },
        new object[] { (Action<byte[]>)(b => b[46] = 0xC1), "move 0: malformed object array" },
    };

    /// <summary>
    /// Overwrites four bytes in place as a little-endian integer. The file length does not change,
    /// so the refusal comes from the new value: Int(b, 37, 3) turns the first move's player into 3,
    /// one past the last seat of three.
    /// </summary>
    private static void Int(byte[] bytes, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void AMalformedFileIsRefusedWithItsReason(Action<byte[]> corrupt, string reason)
    {
        // Encoded anew for each case, because corrupt changes the array itself.
        byte[] bytes = MoveLogFile.Encode(Sample());
        corrupt(bytes);
        Assert.False(MoveLogFile.TryDecode(bytes, out var log, out string error));
        Assert.Null(log);
        // Looks for a part of the text, as some of the listed reasons are only the start of the
        // full message.
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ReadingNamesTheFileAndAMissingFileIsARefusalNotACrash()
    {
        string path = Path.Combine(Path.GetTempPath(), "varnok-log-" + Guid.NewGuid().ToString("N") + ".bin");
        // Nothing has been written to this path yet, so the first read meets a missing file.
        Assert.False(MoveLogFile.TryRead(path, out _, out string missing));
        Assert.StartsWith("move log " + path + ": cannot be read", missing);

        try
        {
            // The four letters are the correct magic and the 1 is half of the version field, so
            // the file is recognised and then refused for its length. The full header is 4 + 2 + 4
            // * 4 = 22 bytes.
            File.WriteAllBytes(path, new byte[] { (byte)'V', (byte)'N', (byte)'M', (byte)'L', 1 });
            Assert.False(MoveLogFile.TryRead(path, out _, out string truncated));
            Assert.Equal("move log " + path + ": truncated: the header ends after 5 of 22 bytes", truncated);
            var thrown = Assert.Throws<InvalidDataException>(() => MoveLogFile.Read(path));
            // Read must throw with the same text that TryRead returned, path included.
            Assert.Equal(truncated, thrown.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheWriterRefusesALogTheReaderWouldRefuse()
    {
        var log = Sample();
        // Each case changes one thing in a copy made with the with expression, so log stays valid
        // for the next one.
        Assert.Throws<ArgumentException>(() => MoveLogFile.Encode(log with { PlayerCount = 5 }));
        Assert.Throws<ArgumentException>(() => MoveLogFile.Encode(log with { ScenarioId = "" }));
        // Three players sit on seats 0 to 2, so 3 is the first id out of range. The log keeps only
        // this one move.
        Assert.Throws<ArgumentException>(() => MoveLogFile.Encode(log with { Moves = new[] { log.Moves[0] with { PlayerId = 3 } } }));
        Assert.Throws<ArgumentException>(() => MoveLogFile.Encode(log with { Moves = new[] { log.Moves[0] with { Code = 0 } } }));
        // The characters alone already fill the payload limit, so what the encoding adds around
        // them takes the move over it.
        var long_ = new[] { ObjectItem.FromString(new string('x', MoveReader.MaxPayloadBytes)) };
        Assert.Throws<ArgumentException>(() => MoveLogFile.Encode(log with { Moves = new[] { log.Moves[0] with { Items = long_ } } }));
    }
}
