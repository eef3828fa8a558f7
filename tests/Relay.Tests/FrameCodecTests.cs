/*
 * Checks the codec that turns relay messages into MessagePack frames and back, and what a live
 * connection does with a frame that cannot be decoded. A frame is an array whose first item is its
 * tag. Sample messages must come through encoding and decoding unchanged, while malformed frames
 * must be refused with a given reason and no message. Frame and Tag write frames by hand, so that
 * counts, types and lengths can be wrong on purpose. The last three tests inject bad bytes into a
 * running relay and check that the other peer stays in its room.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using MessagePack;
using Relay.InMemory;
using Relay.Protocol;
using Xunit;

namespace Relay.Tests;

public sealed class FrameCodecTests : RelayTest
{
    /// <summary>
    /// Holds three values that must stay distinct on the wire: one byte, null and an empty array.
    /// Each call builds a new map, so no two messages share one.
    /// </summary>
    private static PropertyChanges Changes() => new() { ["team"] = new byte[] { 1 }, ["deck"] = null, ["hand_0"] = Array.Empty<byte>() };

    /// <summary>
    /// xUnit takes one object array of arguments for each case, hence the wrapping at the end. Edge
    /// values are mixed in: empty strings, an empty payload, a null argument, and 255, the largest
    /// event code that a byte holds.
    /// </summary>
    public static IEnumerable<object[]> ClientMessages() => new ClientMessage[]
    {
        new HelloMessage(1, "1.0.3", "0123456789abcdef0123456789abcdef", "Nick"),
        new HelloMessage(1, "", null, ""),
        new JoinRandomOrCreateMessage(4, 60_000, 60_000, true, false, Changes(), new PropertyChanges()),
        new RejoinMessage("room-0a1b2c3d4e5f"),
        new LeaveRoomMessage(),
        new RaiseEventMessage(255, EventReceivers.MasterClient, EventCaching.AddToRoomCache, new byte[] { 0x93, 1, 2, 3 }),
        new RaiseEventMessage(1, EventReceivers.Others, EventCaching.DoNotCache, Array.Empty<byte>()),
        new SetRoomPropertiesMessage(Changes()),
        new SetPlayerPropertiesMessage(3, Changes()),
        new SetRoomFlagsMessage(false, null),
        new PingMessage(1234.5678),
    }.Select(m => new object[] { m });

    /// <summary>
    /// Keep JoinedMessage at index 2. Two tests fetch it with ElementAt(2): a message inserted
    /// before it would break the cast in one of them and quietly change which frame the other cuts
    /// short. They use it because it nests a property map, players and cached events.
    /// </summary>
    public static IEnumerable<object[]> ServerMessages() => new ServerMessage[]
    {
        new WelcomeMessage("0123456789abcdef0123456789abcdef", 0.25),
        new JoinFailedMessage(JoinKind.Rejoin, RelayErrorCode.PlayerNotInRoom, "gone"),
        new JoinedMessage("room-1", true, false, 3, true, true, 2, 1, Changes(),
            new[] { new PlayerState(1, "a", false, Changes()), new PlayerState(2, "", true, new PropertyChanges()) },
            new[] { new CachedEvent(1, 1, true, new byte[] { 9 }), new CachedEvent(50, 2, false, Array.Empty<byte>()) }),
        new PlayerEnteredMessage(new PlayerState(4, "d", false, Changes())),
        new PlayerLeftMessage(2, true),
        new MasterSwitchedMessage(3),
        new RoomPropertiesChangedMessage(Changes()),
        new PlayerPropertiesChangedMessage(2, Changes()),
        new EventMessage(4, 2, false, new byte[] { 1, 2 }),
        new RoomFlagsMessage(false, true),
        new LeftRoomMessage(),
        new PongMessage(1.5, 99.75),
        new ErrorMessage(RelayErrorCode.NotAllowed, "no"),
    }.Select(m => new object[] { m });

    /// <summary>
    /// Encodes the decoded message again and compares the bytes, so nested maps and payloads are
    /// covered without relying on equality of the message types. The decoder's error is passed as
    /// the assertion text, so a failed case shows its reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void Client_frames_round_trip(ClientMessage message)
    {
        var bytes = RelayCodec.Encode(message);
        Assert.True(RelayCodec.TryDecodeClient(bytes, out var decoded, out string error), error);
        Assert.Equal(message.GetType(), decoded!.GetType());
        Assert.Equal(bytes, RelayCodec.Encode(decoded));
    }

    /// <summary>
    /// This direction has its own decoder with its own set of tags; a frame sent the wrong way is
    /// refused as an unknown tag by either decoder.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerMessages))]
    public void Server_frames_round_trip(ServerMessage message)
    {
        var bytes = RelayCodec.Encode(message);
        Assert.True(RelayCodec.TryDecodeServer(bytes, out var decoded, out string error), error);
        Assert.Equal(message.GetType(), decoded!.GetType());
        Assert.Equal(bytes, RelayCodec.Encode(decoded));
    }

    /// <summary>
    /// Looks at the decoded values themselves, where the round trips compare only types and bytes.
    /// </summary>
    [Fact]
    public void Decoding_keeps_every_field_and_the_property_order()
    {
        var joined = (JoinedMessage)ServerMessages().ElementAt(2)[0];
        Assert.True(RelayCodec.TryDecodeServer(RelayCodec.Encode(joined), out var decoded, out _));
        var m = (JoinedMessage)decoded!;
        Assert.Equal(("room-1", true, false, 3, 2, 1), (m.RoomName, m.Created, m.Rejoined, m.MaxPlayers, m.LocalActor, m.MasterActor));
        // The keys are compared in sequence, so they must come back in the order in which Changes
        // adds them.
        Assert.Equal(new[] { "team", "deck", "hand_0" }, m.RoomProperties.Keys);
        // Null and empty are different values: "deck" must come back as null and "hand_0" as an
        // array of length zero.
        Assert.Null(m.RoomProperties["deck"]);
        Assert.Empty(m.RoomProperties["hand_0"]!);
        // The second entries are checked because they differ from the first: player 2 is inactive,
        // and the cached event with code 50 was not sent by the master.
        Assert.True(m.Players[1].IsInactive);
        Assert.Equal((byte)50, m.Cache[1].Code);
        Assert.False(m.Cache[1].SenderWasMaster);
        Assert.Equal(new byte[] { 9 }, m.Cache[0].Payload);
    }

    /// <summary>
    /// Tries each length from 0 to one byte short of the whole frame; the whole frame is left out
    /// because it decodes. Both messages carry nested content, so the cuts also fall inside maps
    /// and lists. The assertion text names the length that was wrongly accepted.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_frame_is_refused()
    {
        var client = RelayCodec.Encode(new JoinRandomOrCreateMessage(2, 60_000, 60_000, true, true, Changes(), Changes()));
        for (int n = 0; n < client.Length; n++)
            Assert.False(RelayCodec.TryDecodeClient(client.AsMemory(0, n), out _, out _), $"prefix of {n} bytes");
        var server = RelayCodec.Encode((ServerMessage)ServerMessages().ElementAt(2)[0]);
        for (int n = 0; n < server.Length; n++)
            Assert.False(RelayCodec.TryDecodeServer(server.AsMemory(0, n), out _, out _), $"prefix of {n} bytes");
    }

    /// <summary>
    /// Action cannot take its argument by ref, and ref is needed here: the writer is a struct that
    /// keeps track of its own pending bytes. If the lambda wrote to a copy, Frame would flush a
    /// writer that knows nothing of them.
    /// </summary>
    private delegate void Writer(ref MessagePackWriter w);

    /// <summary>
    /// Returns the bytes that the given steps write. The writer does not compare a header's count
    /// with the items that follow, so a frame can claim 15 items and hold one.
    /// </summary>
    private static byte[] Frame(Writer write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        write(ref w);
        // Hands the pending bytes to the buffer; without this WrittenSpan would lack them.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The count includes the tag itself. A complete RaiseEvent has 5 items: tag, code, receivers,
    /// caching and payload. A complete LeaveRoom has 1, the tag alone.
    /// </summary>
    private static void Tag(ref MessagePackWriter w, FrameTag tag, int items)
    {
        w.WriteArrayHeader(items);
        w.Write((byte)tag);
    }

    /// <summary>
    /// Each case is a name, a frame and a part of the expected error. Where a frame breaks two
    /// rules, the reason also fixes the order of the checks: a count of 100,000 with one byte left
    /// must report the limit of 16, while a count of 15, within that limit, must report the bytes
    /// left. The oversized frame is all zeros, which is no array either, yet it must be refused for
    /// its size.
    /// </summary>
    public static IEnumerable<object[]> MalformedClientFrames()
    {
        // A wrong count and trailing bytes are separate errors: LeaveRoom with a header of 2 has
        // too many items, while a header of 1 followed by a nil leaves 1 trailing byte. Lengths of
        // 2^31 or more are given as raw bytes because the writer's header methods take an int,
        // which cannot hold them. They must be reported as truncated and not turn into negative
        // lengths.
        var cases = new List<(string, byte[], string)>
        {
            ("empty", Array.Empty<byte>(), "empty frame"),
            ("not an array", Frame((ref MessagePackWriter w) => w.Write(5)), "expected an array"),
            ("unknown tag", Frame((ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write(99); }), "unknown client frame tag 99"),
            ("tag out of byte range", Frame((ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write(300); }), "number out of range"),
            ("tag of the wrong type", Frame((ref MessagePackWriter w) => { w.WriteArrayHeader(1); w.Write("5"); }), "expected an integer"),
            ("too few items", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 4); w.Write(1); w.Write(0); w.Write(0); }), "RaiseEvent has 4 items, expected 5"),
            ("too many items", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.LeaveRoom, 2); w.WriteNil(); }), "LeaveRoom has 2 items, expected 1"),
            ("item count over the bytes left", Frame((ref MessagePackWriter w) => { w.WriteArrayHeader(15); w.Write((byte)FrameTag.Rejoin); }), "bytes left"),
            ("item count over the limit", Frame((ref MessagePackWriter w) => { w.WriteArrayHeader(100_000); w.Write((byte)FrameTag.Rejoin); }), "exceeds the limit of 16"),
            ("code as a string", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write("1"); w.Write(0); w.Write(0); w.Write(new byte[] { 1 }); }), "expected an integer"),
            ("code over a byte", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(256); w.Write(0); w.Write(0); w.Write(new byte[] { 1 }); }), "number out of range"),
            ("unknown receivers", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(1); w.Write(7); w.Write(0); w.Write(new byte[] { 1 }); }), "unknown receivers 7"),
            ("unknown caching", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(1); w.Write(0); w.Write(2); w.Write(new byte[] { 1 }); }), "unknown caching 2"),
            ("payload as a string", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(1); w.Write(0); w.Write(0); w.Write("move"); }), "expected binary"),
            ("payload as nil", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(1); w.Write(0); w.Write(0); w.WriteNil(); }), "expected binary"),
            ("payload longer than the frame", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.RaiseEvent, 5); w.Write(1); w.Write(0); w.Write(0); w.WriteBinHeader(1000); }), "truncated"),
            ("string longer than the frame", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Rejoin, 2); w.WriteStringHeader(1000); }), "truncated"),
            ("string length of 2^31 or more", new byte[] { 0x92, 0x03, 0xDB, 0xB5, 0x21, 0x7B, 0x7A, 0x2D }, "truncated"),
            ("string length of 2^32 - 1", new byte[] { 0x92, 0x03, 0xDB, 0xFF, 0xFF, 0xFF, 0xFF }, "truncated"),
            ("string header cut short", new byte[] { 0x92, 0x03, 0xDB, 0xFF }, "truncated"),
            ("binary length of 2^31 or more", new byte[] { 0x95, 0x05, 0x01, 0x00, 0x00, 0xC6, 0x80, 0x00, 0x00, 0x00, 0x01 }, "truncated"),
            ("property key length of 2^31 or more", new byte[] { 0x92, 0x06, 0x81, 0xDB, 0x80, 0x00, 0x00, 0x00 }, "truncated"),
            ("room name as nil", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Rejoin, 2); w.WriteNil(); }), "expected a string"),
            ("string over the limit", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Rejoin, 2); w.Write(new string('r', RelayLimits.MaxStringBytes + 1)); }), "exceeds the limit of 256"),
            ("invalid UTF-8", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Rejoin, 2); w.WriteString(new byte[] { 0x72, 0xC3, 0x28 }); }), "not valid UTF-8"),
            ("map count over the bytes left", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteMapHeader(1_000_000); }), "bytes left"),
            ("map key as an integer", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteMapHeader(1); w.Write(1); w.WriteNil(); }), "expected a string"),
            ("map value as a string", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteMapHeader(1); w.Write("team"); w.Write("1"); }), "expected binary"),
            ("empty map key", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteMapHeader(1); w.Write(""); w.WriteNil(); }), "empty property key"),
            ("duplicate map key", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteMapHeader(2); w.Write("a"); w.WriteNil(); w.Write("a"); w.WriteNil(); }), "duplicate property key"),
            ("properties as an array", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomProperties, 2); w.WriteArrayHeader(0); }), "expected a property map"),
            ("flag as an integer", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.SetRoomFlags, 3); w.Write(1); w.WriteNil(); }), "expected a boolean"),
            ("time as a 32-bit float", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Ping, 2); w.Write(1.5f); }), "expected a 64-bit float"),
            ("time as an integer", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Ping, 2); w.Write(1); }), "expected a 64-bit float"),
            ("trailing bytes", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.LeaveRoom, 1); w.WriteNil(); }), "1 trailing bytes"),
            ("a server frame sent by a client", RelayCodec.Encode(new LeftRoomMessage()), "unknown client frame tag 74"),
            ("over the frame size", new byte[RelayLimits.MaxClientFrameBytes + 1], "exceeds the limit of"),
        };
        // The tuples keep the list typed; here they are unpacked in the order of the theory's
        // parameters.
        return cases.Select(c => new object[] { c.Item1, c.Item2, c.Item3 });
    }

    /// <summary>
    /// A refusal has three parts: a false result, a null message and an error that contains the
    /// expected text. The list often gives only a fragment, such as "bytes left", so the whole
    /// error is not compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedClientFrames))]
    public void Malformed_client_frames_are_refused_with_a_reason(string name, byte[] frame, string reason)
    {
        Assert.False(RelayCodec.TryDecodeClient(frame, out var message, out string error), name);
        Assert.Null(message);
        Assert.Contains(reason, error);
    }

    public static IEnumerable<object[]> MalformedServerFrames()
    {
        // Writes the first 10 of the 12 items of a Joined frame: the tag, eight plain values and
        // an empty property map. A case then adds the players and the cache, so its fault lies in
        // one of those two.
        static void JoinedHead(ref MessagePackWriter w)
        {
            Tag(ref w, FrameTag.Joined, 12);
            w.Write("room"); w.Write(false); w.Write(false); w.Write(2); w.Write(true); w.Write(true); w.Write(1); w.Write(1);
            w.WriteMapHeader(0);
        }
        // A count of 17 players must report the limit of 16 although no player bytes follow, so
        // the limit is checked before the bytes left. The short player has a number, a name and a
        // flag but no properties; the empty array after it is the cache.
        var cases = new List<(string, byte[], string)>
        {
            ("players over the room limit", Frame((ref MessagePackWriter w) => { JoinedHead(ref w); w.WriteArrayHeader(RelayLimits.MaxPlayersPerRoom + 1); }), "exceeds the limit of 16"),
            ("cache count over the bytes left", Frame((ref MessagePackWriter w) => { JoinedHead(ref w); w.WriteArrayHeader(0); w.WriteArrayHeader(50_000); }), "bytes left"),
            ("player with too few items", Frame((ref MessagePackWriter w) => { JoinedHead(ref w); w.WriteArrayHeader(1); w.WriteArrayHeader(3); w.Write(1); w.Write(""); w.Write(false); w.WriteArrayHeader(0); }), "player has 3 items"),
            ("message length of 2^31 or more", new byte[] { 0x93, 0x4C, 0x01, 0xDB, 0xF0, 0x00, 0x00, 0x00, 0x61 }, "truncated"),
            ("payload length of 2^31 or more", new byte[] { 0x95, 0x48, 0x01, 0x02, 0xC2, 0xC6, 0xFF, 0xFF, 0xFF, 0xF0 }, "truncated"),
            ("unknown error code", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Error, 3); w.Write(200); w.Write("x"); }), "unknown error code 200"),
            ("stamp flag as an integer", Frame((ref MessagePackWriter w) => { Tag(ref w, FrameTag.Event, 5); w.Write(1); w.Write(2); w.Write(1); w.Write(new byte[] { 1 }); }), "expected a boolean"),
            ("a client frame sent by the server", RelayCodec.Encode(new LeaveRoomMessage()), "unknown server frame tag 4"),
        };
        return cases.Select(c => new object[] { c.Item1, c.Item2, c.Item3 });
    }

    /// <summary>
    /// The server decoder keeps to the same contract as the client one: false, no message and a
    /// reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedServerFrames))]
    public void Malformed_server_frames_are_refused_with_a_reason(string name, byte[] frame, string reason)
    {
        Assert.False(RelayCodec.TryDecodeServer(frame, out var message, out string error), name);
        Assert.Null(message);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Injects the frame that the client list names "string length of 2^31 or more". The claimed
    /// length must end in a protocol error for b and leave a in its room.
    /// </summary>
    [Fact]
    public void A_frame_claiming_a_huge_length_before_the_hello_closes_that_connection()
    {
        var a = InRoom(TwoPlayers);
        var b = NewPeer();
        b.Client.Connect();
        // A single Pump and not Settle, because the frame has to arrive before the hello has been
        // dealt with.
        Relay.Pump();
        Relay.InjectFromClient(b.Client, new byte[] { 0x92, 0x03, 0xDB, 0xB5, 0x21, 0x7B, 0x7A, 0x2D });
        Settle();
        // Contains, not Equal, so other entries recorded for b while connecting do not matter.
        Assert.Contains("disconnected:ProtocolError", b.Take());
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void A_malformed_frame_closes_only_the_connection_that_sent_it()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        // Clears the entries from joining, so that the exact comparisons below see only what the
        // bad frame caused.
        TakeAll();
        Relay.InjectFromClient(b.Client, new byte[] { 0x92, 0x05, 0xC1 });
        Settle();
        Assert.Equal(new[] { "disconnected:ProtocolError" }, b.Take());
        // The server treats the closed connection like a lost one: actor 2 is marked inactive and
        // keeps its seat, which is what lets b rejoin at the end.
        Assert.Equal(new[] { "left:2:inactive" }, a.Take());
        Assert.True(Log.Contains("warning", "sent a malformed frame"));

        // Raised for All, so a receives its own event and can show that the room still relays
        // while b is away.
        a.Client.RaiseEvent(1, B("still here"), EventReceivers.All, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(new[] { "event:1:1:master:still here" }, a.EventTrace());

        // The offender may come back like any dropped player.
        b.Client.ReconnectAndRejoin();
        Settle();
        Assert.True(b.Client.InRoom);
    }

    /// <summary>
    /// The opposite direction: here the client itself closes the connection, and logs an error
    /// where the server logs a warning.
    /// </summary>
    [Fact]
    public void The_client_disconnects_on_a_malformed_server_frame()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        // Announced before the injection that causes it. The bytes are put straight into b's
        // transport, which must be the in-memory one for the cast to work, so the server never
        // sends them.
        Log.ExpectError("malformed frame from the server");
        ((InMemoryClientTransport)b.Client.Transport).InjectFromServer(new byte[] { 0x91, 0xCC });
        Settle();
        Assert.Equal(new[] { "disconnected:ProtocolError" }, b.Take());
        // The server learns only that b has gone, so a sees the same inactive departure as after a
        // dropped connection.
        Assert.Equal(new[] { "left:2:inactive" }, a.Take());
    }
}
