/*
 * Turns typed client and server messages into MessagePack frames and back. An encoder takes the
 * thread's shared write buffer, writes a header and the message's items, then either copies the
 * result out through Finish or hands back a view of the buffer itself. A decoder checks the
 * frame's size, wraps it in a FrameReader, reads item count and tag, demands the exact count for
 * that tag, reads the items and insists that nothing follows; malformed input surfaces as an
 * exception that becomes false plus a reason. Writer and reader share no schema, so item order and
 * counts in the two halves must change together. Ping, pong, event and raise-event frames also
 * have direct paths that create no message object.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using MessagePack;

namespace Relay.Protocol;

/// <summary>
/// The wire codec. Every frame is one MessagePack array whose first item is its <see cref="FrameTag"/>, followed
/// by that tag's fixed list of items. Frames are written and read with the MessagePack primitives only; the
/// reader is strict: exact item counts, exact types, every count and length bounded by the bytes left and by
/// <see cref="RelayLimits"/>, no trailing bytes. A frame it cannot read is refused with a reason.
/// </summary>
public static class RelayCodec
{
    /// <summary>
    /// Throws DecoderFallbackException on bad bytes instead of putting in replacement characters,
    /// so two different byte sequences cannot turn into the same property key; IsFormatFault makes
    /// the exception a refusal.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Buffers above this are not kept for the next frame (a join can be megabytes).</summary>
    private const int KeptBufferBytes = 64 * 1024;

    /// <summary>
    /// One buffer per thread, so encoding takes no lock. A field initializer would run for one
    /// thread alone, hence the lazy creation in Buffer(). Two frames cannot be under construction
    /// on one thread at once: the second Buffer() call rewinds the first.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;

    /// <summary>This thread's write buffer, empty; a frame costs one allocation, its own array.</summary>
    private static ArrayBufferWriter<byte> Buffer()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        // Rewinds the count without zeroing the old bytes. Doing it at the start rather than the
        // end also discards whatever an encode that threw halfway left behind.
        buffer.ResetWrittenCount();
        return buffer;
    }

    /// <summary>
    /// Closes a frame that its caller will own: commits the writer, copies the bytes out, then
    /// decides whether this thread keeps its buffer.
    /// </summary>
    private static byte[] Finish(ref MessagePackWriter w, ArrayBufferWriter<byte> buffer)
    {
        // The writer holds written bytes back until it is flushed; without this WrittenSpan would
        // miss them.
        w.Flush();
        // The copy has to be made before the buffer is used again, because the next frame on this
        // thread overwrites the same memory.
        var frame = buffer.WrittenSpan.ToArray();
        // Tests the capacity, not this frame's length, since the buffer grows but does not shrink.
        // After a frame of 300,000 bytes the field is cleared and the next Buffer() starts again
        // at 256 bytes; a capacity of exactly 65,536 is kept.
        if (buffer.Capacity > KeptBufferBytes) _buffer = null;
        return frame;
    }

    // ---- writing ---------------------------------------------------------------------------------------------

    public static byte[] Encode(ClientMessage message)
    {
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        switch (message)
        {
            case HelloMessage m:
                // The count includes the tag: four values and the tag make 5. It must equal the
                // count ReadClient expects for the same tag, and nothing checks it while writing.
                Header(ref w, FrameTag.Hello, 5);
                w.Write(m.ProtocolVersion);
                w.Write(m.GameVersion);
                // May be null, which goes out as nil; ReadClient takes it with NullableString,
                // while the neighbouring strings must be present.
                w.Write(m.UserId);
                w.Write(m.NickName);
                break;
            case JoinRandomOrCreateMessage m:
                Header(ref w, FrameTag.JoinRandomOrCreate, 8);
                // Three integers, two booleans and two maps follow one another, so swapping
                // neighbours of the same type would still decode without an error, but into the
                // wrong fields.
                w.Write(m.MaxPlayers);
                w.Write(m.PlayerTtlMilliseconds);
                w.Write(m.EmptyRoomTtlMilliseconds);
                w.Write(m.IsOpen);
                w.Write(m.IsVisible);
                WriteProperties(ref w, m.RoomProperties);
                WriteProperties(ref w, m.PlayerProperties);
                break;
            case RejoinMessage m:
                Header(ref w, FrameTag.Rejoin, 2);
                w.Write(m.RoomName);
                break;
            case LeaveRoomMessage:
                Header(ref w, FrameTag.LeaveRoom, 1);
                break;
            case RaiseEventMessage m:
                // Shares its writer with EncodeRaiseEvent, so both ways of raising an event give
                // the same bytes.
                WriteRaiseEvent(ref w, m.Code, m.Receivers, m.Caching, m.Payload);
                break;
            case SetRoomPropertiesMessage m:
                Header(ref w, FrameTag.SetRoomProperties, 2);
                WriteProperties(ref w, m.Changes);
                break;
            case SetPlayerPropertiesMessage m:
                Header(ref w, FrameTag.SetPlayerProperties, 3);
                w.Write(m.ActorNumber);
                WriteProperties(ref w, m.Changes);
                break;
            case SetRoomFlagsMessage m:
                Header(ref w, FrameTag.SetRoomFlags, 3);
                WriteOptionalBool(ref w, m.IsOpen);
                WriteOptionalBool(ref w, m.IsVisible);
                break;
            case PingMessage m:
                Header(ref w, FrameTag.Ping, 2);
                w.Write(m.ClientTime);
                break;
            default:
                // Reached when a message type has no case above. A new type needs a case here, one
                // in ReadClient and its own tag.
                throw new ArgumentException("unknown client message " + message.GetType().Name, nameof(message));
        }
        return Finish(ref w, buffer);
    }

    /// <summary>A raise-event frame straight from the caller's payload, without an intermediate message.</summary>
    public static byte[] EncodeRaiseEvent(byte code, EventReceivers receivers, EventCaching caching, ReadOnlySpan<byte> payload)
    {
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        WriteRaiseEvent(ref w, code, receivers, caching, payload);
        return Finish(ref w, buffer);
    }

    /// <summary>A stamped event frame straight from the payload, without an intermediate message.</summary>
    public static byte[] EncodeEvent(byte code, int senderActor, bool senderWasMaster, ReadOnlySpan<byte> payload)
    {
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        WriteEvent(ref w, code, senderActor, senderWasMaster, payload);
        return Finish(ref w, buffer);
    }

    /// <summary>
    /// An event frame in this thread's write buffer, without any allocation: valid until this thread encodes its
    /// next frame. For a server that sends it on at once, copying it into its own queue.
    /// </summary>
    public static ReadOnlySpan<byte> EncodeEventTransient(byte code, int senderActor, bool senderWasMaster, ReadOnlySpan<byte> payload)
    {
        // The payload must not be a span that an earlier transient call returned on this thread:
        // it would lie in the buffer being rewound here and be overwritten while it is read.
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        WriteEvent(ref w, code, senderActor, senderWasMaster, payload);
        // Flushes directly instead of calling Finish, which would make the copy this method exists
        // to avoid.
        w.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>A pong frame in this thread's write buffer, like <see cref="EncodeEventTransient"/>.</summary>
    public static ReadOnlySpan<byte> EncodePongTransient(double clientTime, double serverTime)
    {
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        // Must stay the same layout as the PongMessage case of Encode, because ReadServer has a
        // single case for both.
        Header(ref w, FrameTag.Pong, 3);
        w.Write(clientTime);
        w.Write(serverTime);
        w.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Counterpart of ReadServer, built like the client overload. RelayLimits is not consulted
    /// while encoding, only while decoding, so keeping room size, cache size and string lengths
    /// within the limits is up to the caller.
    /// </summary>
    public static byte[] Encode(ServerMessage message)
    {
        var buffer = Buffer();
        var w = new MessagePackWriter(buffer);
        switch (message)
        {
            case WelcomeMessage m:
                Header(ref w, FrameTag.Welcome, 3);
                w.Write(m.UserId);
                w.Write(m.ServerTime);
                break;
            case JoinFailedMessage m:
                Header(ref w, FrameTag.JoinFailed, 4);
                // Enums travel as their numeric byte value, so renumbering a member changes the
                // wire format.
                w.Write((byte)m.Kind);
                w.Write((byte)m.Code);
                w.Write(m.Message);
                break;
            case JoinedMessage m:
                // Tag, eight plain values, the room property map, the player array and the cache
                // array: 1 + 8 + 1 + 1 + 1 = 12. A nested array or map counts as one item, however
                // much it holds.
                Header(ref w, FrameTag.Joined, 12);
                w.Write(m.RoomName);
                w.Write(m.Created);
                w.Write(m.Rejoined);
                w.Write(m.MaxPlayers);
                w.Write(m.IsOpen);
                w.Write(m.IsVisible);
                w.Write(m.LocalActor);
                w.Write(m.MasterActor);
                WriteProperties(ref w, m.RoomProperties);
                w.WriteArrayHeader(m.Players.Length);
                foreach (var p in m.Players) WritePlayer(ref w, p);
                w.WriteArrayHeader(m.Cache.Length);
                foreach (var e in m.Cache)
                {
                    // A cached event is a nested array without a tag, so its count is 4, where a
                    // full event frame with the same four values has 5.
                    w.WriteArrayHeader(4);
                    w.Write(e.Code);
                    w.Write(e.SenderActor);
                    w.Write(e.SenderWasMaster);
                    w.Write((ReadOnlySpan<byte>)e.Payload);
                }
                break;
            case PlayerEnteredMessage m:
                Header(ref w, FrameTag.PlayerEntered, 2);
                WritePlayer(ref w, m.Player);
                break;
            case PlayerLeftMessage m:
                Header(ref w, FrameTag.PlayerLeft, 3);
                w.Write(m.ActorNumber);
                w.Write(m.IsInactive);
                break;
            case MasterSwitchedMessage m:
                Header(ref w, FrameTag.MasterSwitched, 2);
                w.Write(m.MasterActor);
                break;
            case RoomPropertiesChangedMessage m:
                Header(ref w, FrameTag.RoomPropertiesChanged, 2);
                WriteProperties(ref w, m.Changes);
                break;
            case PlayerPropertiesChangedMessage m:
                Header(ref w, FrameTag.PlayerPropertiesChanged, 3);
                w.Write(m.ActorNumber);
                WriteProperties(ref w, m.Changes);
                break;
            case EventMessage m:
                WriteEvent(ref w, m.Code, m.SenderActor, m.SenderWasMaster, m.Payload);
                break;
            case RoomFlagsMessage m:
                Header(ref w, FrameTag.RoomFlags, 3);
                w.Write(m.IsOpen);
                w.Write(m.IsVisible);
                break;
            case LeftRoomMessage:
                Header(ref w, FrameTag.LeftRoom, 1);
                break;
            case PongMessage m:
                Header(ref w, FrameTag.Pong, 3);
                w.Write(m.ClientTime);
                w.Write(m.ServerTime);
                break;
            case ErrorMessage m:
                Header(ref w, FrameTag.Error, 3);
                w.Write((byte)m.Code);
                w.Write(m.Message);
                break;
            default:
                throw new ArgumentException("unknown server message " + message.GetType().Name, nameof(message));
        }
        return Finish(ref w, buffer);
    }

    /// <summary>
    /// The item count passed in covers the tag written here. MessagePack puts counts up to 15 into
    /// a single byte, 0x90 plus the count, which is what lets IsPing look for 0x92 and IsRaiseEvent
    /// for 0x95. A frame of 16 or more items would get a longer header.
    /// </summary>
    private static void Header(ref MessagePackWriter w, FrameTag tag, int items)
    {
        w.WriteArrayHeader(items);
        w.Write((byte)tag);
    }

    /// <summary>
    /// For code 7, receivers All, caching AddToRoomCache and payload AA BB the frame is 95, the
    /// tag, 07 01 01, then C4 02 AA BB: nine bytes, with C4 02 announcing a binary of two bytes.
    /// </summary>
    private static void WriteRaiseEvent(ref MessagePackWriter w, byte code, EventReceivers receivers, EventCaching caching, ReadOnlySpan<byte> payload)
    {
        Header(ref w, FrameTag.RaiseEvent, 5);
        w.Write(code);
        w.Write((byte)receivers);
        w.Write((byte)caching);
        w.Write(payload);
    }

    /// <summary>
    /// The one place that lays out an event frame, used by both direct encoders and by the
    /// EventMessage case, so the three cannot drift apart.
    /// </summary>
    private static void WriteEvent(ref MessagePackWriter w, byte code, int senderActor, bool senderWasMaster, ReadOnlySpan<byte> payload)
    {
        Header(ref w, FrameTag.Event, 5);
        w.Write(code);
        w.Write(senderActor);
        w.Write(senderWasMaster);
        w.Write(payload);
    }

    /// <summary>
    /// Keeps three states apart on the wire: nil for null, and the two boolean codes for false and
    /// true. NullableBool reads them back.
    /// </summary>
    private static void WriteOptionalBool(ref MessagePackWriter w, bool? value)
    {
        if (value is bool b) w.Write(b);
        else w.WriteNil();
    }

    /// <summary>
    /// Writes a map of key to binary or nil. One entry "a" with a null value becomes 81 A1 61 C0.
    /// Keys must not be empty, since the reader refuses an empty key.
    /// </summary>
    private static void WriteProperties(ref MessagePackWriter w, IReadOnlyDictionary<string, byte[]?> properties)
    {
        w.WriteMapHeader(properties.Count);
        foreach (var pair in properties)
        {
            w.Write(pair.Key);
            // The null test has to come first: a null array cast to a span is an empty span and
            // would be written as an empty binary, losing the difference between null and empty.
            if (pair.Value is null) w.WriteNil();
            else w.Write((ReadOnlySpan<byte>)pair.Value);
        }
    }

    /// <summary>
    /// Nested and without a tag, used for each player of a joined frame and for a player-entered
    /// frame; FrameReader.Player reads the same four items in the same order.
    /// </summary>
    private static void WritePlayer(ref MessagePackWriter w, PlayerState p)
    {
        w.WriteArrayHeader(4);
        w.Write(p.ActorNumber);
        w.Write(p.NickName);
        w.Write(p.IsInactive);
        WriteProperties(ref w, p.Properties);
    }

    // ---- reading ---------------------------------------------------------------------------------------------

    /// <summary>Reads a frame a client sent; false with a reason when it is malformed or too large.</summary>
    public static bool TryDecodeClient(ReadOnlyMemory<byte> frame, out ClientMessage? message, out string error)
    {
        message = null;
        // Runs before any parsing and also assigns the reason, which is the empty string when the
        // size is fine, so a successful decode returns with an empty error.
        if (!CheckSize(frame.Length, RelayLimits.MaxClientFrameBytes, out error)) return false;
        try
        {
            var r = new FrameReader(frame);
            message = ReadClient(ref r);
            // Comes after the message is built, because only then is it known where the frame
            // should end.
            r.EndOfFrame();
            return true;
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            // The message may already be assigned when EndOfFrame throws, for example on one
            // trailing byte, so it is cleared again: false goes with a null message.
            message = null;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Reads a frame the server sent; false with a reason when it is malformed or too large.</summary>
    public static bool TryDecodeServer(ReadOnlyMemory<byte> frame, out ServerMessage? message, out string error)
    {
        message = null;
        // Differs from the client side in the size limit and in the tags ReadServer accepts.
        if (!CheckSize(frame.Length, RelayLimits.MaxServerFrameBytes, out error)) return false;
        try
        {
            var r = new FrameReader(frame);
            message = ReadServer(ref r);
            r.EndOfFrame();
            return true;
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            message = null;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Whether the frame is a ping frame (a 2-item array whose first item is its tag), to read with <see cref="TryDecodePing"/>.</summary>
    public static bool IsPing(ReadOnlySpan<byte> frame) => frame.Length >= 2 && frame[0] == 0x92 && frame[1] == (byte)FrameTag.Ping;

    /// <summary>Reads a ping frame as strictly as <see cref="TryDecodeClient"/>, without allocating.</summary>
    public static bool TryDecodePing(ReadOnlyMemory<byte> frame, out double clientTime, out string error)
    {
        clientTime = 0;
        if (!CheckSize(frame.Length, RelayLimits.MaxClientFrameBytes, out error)) return false;
        try
        {
            var r = new FrameReader(frame);
            // Repeats the opening steps of ReadClient so that no message object is needed. The
            // header may also come in a longer form such as DC 00 02, which IsPing does not match
            // but which decodes here and in TryDecodeClient alike.
            int items = r.ArrayHeader(maxCount: 16);
            var tag = (FrameTag)r.Byte();
            // Does not rely on the caller having asked IsPing first: another tag is refused, not
            // misread.
            if (tag != FrameTag.Ping) throw new FrameFormatException($"expected a ping frame, found tag {(byte)tag}");
            r.Expect(tag, items, 2);
            clientTime = r.Double();
            r.EndOfFrame();
            return true;
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            // Already set if the fault was trailing bytes, so it goes back to 0.
            clientTime = 0;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Whether the frame is a raise-event frame (a 5-item array whose first item is its tag), to read with <see cref="TryDecodeRaiseEvent"/>.</summary>
    public static bool IsRaiseEvent(ReadOnlySpan<byte> frame) => frame.Length >= 2 && frame[0] == 0x95 && frame[1] == (byte)FrameTag.RaiseEvent;

    /// <summary>
    /// Reads a raise-event frame as strictly as <see cref="TryDecodeClient"/>, but without copying: the payload is
    /// a slice of <paramref name="frame"/>, valid as long as the frame is.
    /// </summary>
    public static bool TryDecodeRaiseEvent(ReadOnlyMemory<byte> frame, out RaisedEvent raised, out string error)
    {
        raised = default;
        if (!CheckSize(frame.Length, RelayLimits.MaxClientFrameBytes, out error)) return false;
        try
        {
            var r = new FrameReader(frame);
            int items = r.ArrayHeader(maxCount: 16);
            var tag = (FrameTag)r.Byte();
            if (tag != FrameTag.RaiseEvent) throw new FrameFormatException($"expected a raise-event frame, found tag {(byte)tag}");
            r.Expect(tag, items, 5);
            // Arguments are evaluated left to right, which is what makes these calls follow the
            // frame's item order. BinaryView takes the place of the Binary call in ReadClient,
            // which copies.
            raised = new RaisedEvent(r.Byte(), r.Receivers(), r.Caching(), r.BinaryView());
            r.EndOfFrame();
            return true;
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            // Drops the slice of the frame as well, so a refused frame leaves no view of its
            // payload behind.
            raised = default;
            error = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// Accepts lengths from 1 up to and including the limit. Later code can then count on at least
    /// one byte.
    /// </summary>
    private static bool CheckSize(int length, int limit, out string error)
    {
        if (length == 0) { error = "empty frame"; return false; }
        if (length > limit) { error = $"frame of {length} bytes exceeds the limit of {limit}"; return false; }
        error = "";
        return true;
    }

    /// <summary>
    /// Lists what the reading steps throw for bad bytes: the codec's own exception, the MessagePack
    /// reader's faults, a value cut short, a number too large for its type and invalid UTF-8. Any
    /// other exception passes through to the caller of the TryDecode method.
    /// </summary>
    private static bool IsFormatFault(Exception e) =>
        e is FrameFormatException or MessagePackSerializationException or EndOfStreamException or OverflowException
            or DecoderFallbackException or InvalidOperationException;

    /// <summary>
    /// The codec's own messages are already written as reasons and pass unchanged; the known
    /// library exceptions get a fixed text, and the rest keep their message behind a prefix.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        FrameFormatException f => f.Message,
        EndOfStreamException => "truncated frame",
        DecoderFallbackException => "string is not valid UTF-8",
        OverflowException => "number out of range",
        _ => "unreadable frame: " + e.Message,
    };

    /// <summary>
    /// Must run inside a TryDecode method, which turns its exceptions into a refusal and checks for
    /// trailing bytes afterwards.
    /// </summary>
    private static ClientMessage ReadClient(ref FrameReader r)
    {
        // 16 is just a loose first bound, above the largest count in use, 12. The exact count can
        // be tested once the tag is known, which is why Expect follows in each case.
        int items = r.ArrayHeader(maxCount: 16);
        var tag = (FrameTag)r.Byte();
        switch (tag)
        {
            case FrameTag.Hello:
                r.Expect(tag, items, 5);
                // Reads happen in argument order, so the order of the calls is the wire format.
                // Reordering constructor parameters means storing the items in locals first, as
                // the joined case of ReadServer does.
                return new HelloMessage(r.Int(), r.String(), r.NullableString(), r.String());
            case FrameTag.JoinRandomOrCreate:
                r.Expect(tag, items, 8);
                return new JoinRandomOrCreateMessage(r.Int(), r.Int(), r.Int(), r.Bool(), r.Bool(), r.Properties(), r.Properties());
            case FrameTag.Rejoin:
                r.Expect(tag, items, 2);
                return new RejoinMessage(r.String());
            case FrameTag.LeaveRoom:
                r.Expect(tag, items, 1);
                return new LeaveRoomMessage();
            case FrameTag.RaiseEvent:
                r.Expect(tag, items, 5);
                // Binary copies the payload, so this message may outlive the frame, unlike the
                // result of TryDecodeRaiseEvent.
                return new RaiseEventMessage(r.Byte(), r.Receivers(), r.Caching(), r.Binary());
            case FrameTag.SetRoomProperties:
                r.Expect(tag, items, 2);
                return new SetRoomPropertiesMessage(r.Properties());
            case FrameTag.SetPlayerProperties:
                r.Expect(tag, items, 3);
                return new SetPlayerPropertiesMessage(r.Int(), r.Properties());
            case FrameTag.SetRoomFlags:
                r.Expect(tag, items, 3);
                return new SetRoomFlagsMessage(r.NullableBool(), r.NullableBool());
            case FrameTag.Ping:
                r.Expect(tag, items, 2);
                return new PingMessage(r.Double());
            default:
                // The cast to FrameTag accepts any byte, so an undefined value, or a tag that
                // belongs to the other direction, ends up here.
                throw new FrameFormatException($"unknown client frame tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Server counterpart of ReadClient, under the same terms: item order and counts mirror
    /// Encode(ServerMessage), and the caller checks the frame's end.
    /// </summary>
    private static ServerMessage ReadServer(ref FrameReader r)
    {
        int items = r.ArrayHeader(maxCount: 16);
        var tag = (FrameTag)r.Byte();
        switch (tag)
        {
            case FrameTag.Welcome:
                r.Expect(tag, items, 3);
                return new WelcomeMessage(r.String(), r.Double());
            case FrameTag.JoinFailed:
                r.Expect(tag, items, 4);
                return new JoinFailedMessage(r.JoinKind(), r.ErrorCode(), r.String());
            case FrameTag.Joined:
            {
                r.Expect(tag, items, 12);
                // Locals pin the reading order for this long frame, where the arrays need loops
                // between the reads.
                string name = r.String();
                bool created = r.Bool(), rejoined = r.Bool();
                int maxPlayers = r.Int();
                bool open = r.Bool(), visible = r.Bool();
                int local = r.Int(), master = r.Int();
                var roomProperties = r.Properties();
                // A player is at least a 4-item array header, an int, an empty string, a bool and an empty map.
                int playerCount = r.ArrayHeader(RelayLimits.MaxPlayersPerRoom, minBytesPerItem: 5);
                // Allocated after the count has passed both bounds. With 30 bytes left, for
                // instance, a claim of 7 players fails because 7 × 5 = 35, whatever the room limit
                // is.
                var players = new PlayerState[playerCount];
                for (int i = 0; i < players.Length; i++) players[i] = r.Player();
                // A cached event is at least a 4-item array header, two ints, a bool and an empty binary.
                int cacheCount = r.ArrayHeader(RelayLimits.MaxRoomCacheEvents, minBytesPerItem: 6);
                var cache = new CachedEvent[cacheCount];
                for (int i = 0; i < cache.Length; i++)
                {
                    // Each entry carries its own header, so a wrong count is caught at the entry
                    // it belongs to, before its items are read as something else.
                    r.Expect("cached event", r.ArrayHeader(maxCount: 16), 4);
                    cache[i] = new CachedEvent(r.Byte(), r.Int(), r.Bool(), r.Binary());
                }
                return new JoinedMessage(name, created, rejoined, maxPlayers, open, visible, local, master, roomProperties, players, cache);
            }
            case FrameTag.PlayerEntered:
                r.Expect(tag, items, 2);
                return new PlayerEnteredMessage(r.Player());
            case FrameTag.PlayerLeft:
                r.Expect(tag, items, 3);
                return new PlayerLeftMessage(r.Int(), r.Bool());
            case FrameTag.MasterSwitched:
                r.Expect(tag, items, 2);
                return new MasterSwitchedMessage(r.Int());
            case FrameTag.RoomPropertiesChanged:
                r.Expect(tag, items, 2);
                return new RoomPropertiesChangedMessage(r.Properties());
            case FrameTag.PlayerPropertiesChanged:
                r.Expect(tag, items, 3);
                return new PlayerPropertiesChangedMessage(r.Int(), r.Properties());
            case FrameTag.Event:
                r.Expect(tag, items, 5);
                return new EventMessage(r.Byte(), r.Int(), r.Bool(), r.Binary());
            case FrameTag.RoomFlags:
                r.Expect(tag, items, 3);
                return new RoomFlagsMessage(r.Bool(), r.Bool());
            case FrameTag.LeftRoom:
                r.Expect(tag, items, 1);
                return new LeftRoomMessage();
            case FrameTag.Pong:
                r.Expect(tag, items, 3);
                return new PongMessage(r.Double(), r.Double());
            case FrameTag.Error:
                r.Expect(tag, items, 3);
                return new ErrorMessage(r.ErrorCode(), r.String());
            default:
                throw new FrameFormatException($"unknown server frame tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Carries a reason from deep inside the reader up to the TryDecode methods, which return its
    /// message as the error text. Being private, it cannot be caught by type outside this class.
    /// </summary>
    private sealed class FrameFormatException(string message) : Exception(message);

    /// <summary>The strict reading primitives over one frame.</summary>
    private ref struct FrameReader
    {
        /// <summary>
        /// A mutable struct that advances as it reads. It must not be readonly, or calls would
        /// advance a temporary copy; for the same reason ReadClient and ReadServer take the
        /// FrameReader by ref.
        /// </summary>
        private MessagePackReader _reader;
        /// <summary>
        /// The same bytes the reader runs over, kept so that raw headers can be inspected and
        /// payloads sliced at the reader's position.
        /// </summary>
        private readonly ReadOnlyMemory<byte> _frame;
        private readonly long _length;

        public FrameReader(ReadOnlyMemory<byte> frame)
        {
            _reader = new MessagePackReader(frame);
            _frame = frame;
            _length = frame.Length;
        }

        /// <summary>
        /// Bytes after the reader's current position. Once a header has been read it no longer
        /// counts that header, which CheckCount depends on.
        /// </summary>
        private readonly long Remaining => _length - _reader.Consumed;

        /// <summary>
        /// Peeks at the type of the next item without consuming it; at the end of the frame it
        /// refuses, since there is no byte to look at.
        /// </summary>
        private readonly MessagePackType Next
        {
            get
            {
                if (_reader.End) throw new FrameFormatException("truncated frame");
                return _reader.NextMessagePackType;
            }
        }

        /// <summary>
        /// Demands the exact MessagePack type before a value is read, with no conversion: nil does
        /// not pass for a string, nor an integer for a float. The item stays unread.
        /// </summary>
        private readonly void Require(MessagePackType type, string what)
        {
            var next = Next;
            if (next != type) throw new FrameFormatException($"expected {what}, found {next}");
        }

        public readonly void EndOfFrame()
        {
            if (!_reader.End) throw new FrameFormatException($"{Remaining} trailing bytes after the frame");
        }

        // The tag's name is only made for the error: a frame that reads well boxes nothing.
        public readonly void Expect(FrameTag tag, int items, int expected)
        {
            if (items != expected) throw new FrameFormatException($"{tag} has {items} items, expected {expected}");
        }

        /// <summary>
        /// For nested arrays, which have no tag to name in the error.
        /// </summary>
        public readonly void Expect(string what, int items, int expected)
        {
            if (items != expected) throw new FrameFormatException($"{what} has {items} items, expected {expected}");
        }

        /// <summary>
        /// Reads the header and returns a count that fits both the given maximum and the bytes
        /// left. For 95 followed by three bytes, 5 × 1 exceeds 3 and the frame is refused before an
        /// item is read.
        /// </summary>
        public int ArrayHeader(int maxCount, int minBytesPerItem = 1)
        {
            Require(MessagePackType.Array, "an array");
            // The header only; the count is bounded here, before anything is read or allocated for it.
            if (!_reader.TryReadArrayHeader(out int count)) throw new FrameFormatException("truncated frame");
            CheckCount(count, maxCount, minBytesPerItem);
            return count;
        }

        private readonly void CheckCount(int count, int maxCount, int minBytesPerItem)
        {
            // A negative count has to be caught here, because its product below would be negative
            // too and pass.
            if (count < 0 || count > maxCount) throw new FrameFormatException($"count {count} exceeds the limit of {maxCount}");
            // Multiplies as long: a map claiming 1,500,000,000 entries at 2 bytes each needs
            // 3,000,000,000, which as an int would wrap to a negative number and pass.
            if ((long)count * minBytesPerItem > Remaining)
                throw new FrameFormatException($"count {count} exceeds the {Remaining} bytes left");
        }

        /// <summary>
        /// Takes any integer encoding whose value fits 32 bits; a larger one overflows and is
        /// reported as out of range. Only the form is checked, so a negative player count or actor
        /// number decodes.
        /// </summary>
        public int Int()
        {
            Require(MessagePackType.Integer, "an integer");
            return _reader.ReadInt32();
        }

        /// <summary>
        /// Also reads tags and enum values. 255 is the highest value that passes; 256 or -1 is
        /// refused as out of range.
        /// </summary>
        public byte Byte()
        {
            Require(MessagePackType.Integer, "an integer");
            return _reader.ReadByte();
        }

        public bool Bool()
        {
            Require(MessagePackType.Boolean, "a boolean");
            return _reader.ReadBoolean();
        }

        public bool? NullableBool()
        {
            // The nil must be consumed before returning, or the next read would meet it again.
            if (Next == MessagePackType.Nil) { _reader.ReadNil(); return null; }
            return Bool();
        }

        public double Double()
        {
            // The Float type covers 32-bit floats too, so the code is tested as well: a time must
            // arrive in the width the writer uses. Next runs first and handles the end of the
            // frame.
            if (Next != MessagePackType.Float || _reader.NextCode != MessagePackCode.Float64)
                throw new FrameFormatException("expected a 64-bit float");
            return _reader.ReadDouble();
        }

        public string String()
        {
            Require(MessagePackType.String, "a string");
            return ReadStringBody();
        }

        public string? NullableString()
        {
            if (Next == MessagePackType.Nil) { _reader.ReadNil(); return null; }
            return String();
        }

        /// <summary>
        /// Checks the declared length of the string or binary that starts here against the bytes after its header,
        /// before the MessagePack reader slices by it (it takes a 32-bit length of 2^31 or more as negative).
        /// </summary>
        private readonly (int Header, int Length) CheckBodyLength()
        {
            // Starts at the item's first byte, its type code. The method moves nothing, so the
            // reader still finds the whole item afterwards.
            var rest = _frame.Span[(int)_reader.Consumed..];
            // There is a byte to read, because each caller has passed Require or Next at this
            // position.
            byte code = rest[0];
            int header;
            if (code is >= MessagePackCode.MinFixStr and <= MessagePackCode.MaxFixStr) header = 1;
            else if (code is MessagePackCode.Str8 or MessagePackCode.Bin8) header = 2;
            else if (code is MessagePackCode.Str16 or MessagePackCode.Bin16) header = 3;
            else if (code is MessagePackCode.Str32 or MessagePackCode.Bin32) header = 5;
            else return (0, 0); // not a string or binary: the type check names it
            // Catches a header that is itself cut off, such as DA 01, where a 16-bit length needs
            // two bytes after the code.
            if (rest.Length < header) throw new FrameFormatException("truncated frame");
            // Held as long so that a 32-bit length stays positive up to 4,294,967,295. The short
            // form has its length in the low five bits of the code: A3 is 3 bytes.
            long length = header switch
            {
                1 => code & 0x1F,
                2 => rest[1],
                3 => BinaryPrimitives.ReadUInt16BigEndian(rest[1..]),
                _ => BinaryPrimitives.ReadUInt32BigEndian(rest[1..]),
            };
            // For D9 05 61 62 the header is 2 and the length 5, but 4 - 2 = 2 bytes follow, so it
            // is refused. Past this test the length is below the frame's own int length, and the
            // cast in the return cannot overflow.
            if (length > rest.Length - header)
                throw new FrameFormatException($"truncated frame: a length of {length} bytes exceeds the {rest.Length - header} bytes left");
            return (header, (int)length);
        }

        private string ReadStringBody()
        {
            // Called for its exception alone; the reader works out the length again itself.
            CheckBodyLength();
            var bytes = _reader.ReadStringSequence() ?? throw new FrameFormatException("expected a string");
            // The limit is on encoded bytes, not characters, and is applied before a string is
            // allocated. A character of two UTF-8 bytes counts twice.
            if (bytes.Length > RelayLimits.MaxStringBytes)
                throw new FrameFormatException($"string of {bytes.Length} bytes exceeds the limit of {RelayLimits.MaxStringBytes}");
            return bytes.IsSingleSegment ? StrictUtf8.GetString(bytes.FirstSpan) : StrictUtf8.GetString(bytes.ToArray());
        }

        /// <summary>A binary item as a slice of the frame, no copy.</summary>
        public ReadOnlyMemory<byte> BinaryView()
        {
            Require(MessagePackType.Binary, "binary");
            var (header, length) = CheckBodyLength();
            // Has to be worked out before Skip moves the position. If 5 bytes are consumed and C4
            // 02 AA BB follows, the slice starts at 5 + 2 = 7 and is 2 long; Skip then leaves the
            // reader at 9.
            var view = _frame.Slice((int)_reader.Consumed + header, length);
            _reader.Skip();
            return view;
        }

        public byte[] Binary()
        {
            Require(MessagePackType.Binary, "binary");
            CheckBodyLength();
            var bytes = _reader.ReadBytes() ?? throw new FrameFormatException("expected binary");
            // A fresh copy: nothing decoded shares memory with the frame or with another peer.
            return bytes.ToArray();
        }

        public EventReceivers Receivers()
        {
            byte value = Byte();
            // Testing the top is enough, as the members run from 0 without gaps: 2 passes, 3 is
            // refused. A member added after MasterClient must become the new bound here, or frames
            // using it are refused.
            if (value > (byte)EventReceivers.MasterClient) throw new FrameFormatException($"unknown receivers {value}");
            return (EventReceivers)value;
        }

        public EventCaching Caching()
        {
            byte value = Byte();
            // Same rule as for the receivers: 0 and 1 pass, and a new last member has to replace
            // this bound.
            if (value > (byte)EventCaching.AddToRoomCache) throw new FrameFormatException($"unknown caching {value}");
            return (EventCaching)value;
        }

        public JoinKind JoinKind()
        {
            byte value = Byte();
            // Written with its namespace because inside this struct the plain name in an
            // expression means this method, not the enum.
            if (value > (byte)Relay.JoinKind.Rejoin) throw new FrameFormatException($"unknown join kind {value}");
            return (JoinKind)value;
        }

        public RelayErrorCode ErrorCode()
        {
            byte value = Byte();
            // Accepts 0, which is None, through 8. The bound follows the last member of
            // RelayErrorCode and must move when one is appended.
            if (value > (byte)RelayErrorCode.PlayerNotFound) throw new FrameFormatException($"unknown error code {value}");
            return (RelayErrorCode)value;
        }

        /// <summary>
        /// Reads what WriteProperties writes. The number of entries has no limit of its own, just
        /// the bytes left at two per entry; each key is also held to the string limit by String.
        /// </summary>
        public PropertyChanges Properties()
        {
            Require(MessagePackType.Map, "a property map");
            if (!_reader.TryReadMapHeader(out int count)) throw new FrameFormatException("truncated frame");
            // An entry is at least an empty key and a nil.
            CheckCount(count, int.MaxValue, minBytesPerItem: 2);
            var map = new PropertyChanges();
            for (int i = 0; i < count; i++)
            {
                string key = String();
                if (key.Length == 0) throw new FrameFormatException("empty property key");
                byte[]? value;
                // Null stays in the map as a value under its key, distinct from an empty array and
                // from a missing key.
                if (Next == MessagePackType.Nil) { _reader.ReadNil(); value = null; }
                else value = Binary();
                // MessagePack itself allows repeated keys. Refusing them means a map has one
                // reading, instead of the last or first entry quietly winning.
                if (!map.TryAdd(key, value)) throw new FrameFormatException($"duplicate property key \"{key}\"");
            }
            return map;
        }

        /// <summary>
        /// Counterpart of WritePlayer, with the item order again given by the argument order. It
        /// serves both the joined frame's player list and the player-entered frame.
        /// </summary>
        public PlayerState Player()
        {
            Expect("player", ArrayHeader(maxCount: 16), 4);
            return new PlayerState(Int(), String(), Bool(), Properties());
        }
    }
}
