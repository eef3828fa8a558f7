using System;
using System.Buffers;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Net;

public enum FrameReadStatus
{
    Frame,
    /// <summary>The peer sent its close; <see cref="WebSocket.CloseStatus"/> says why.</summary>
    Closed,
    TooLarge,
    /// <summary>A text message: the relay speaks binary frames only.</summary>
    NotBinary,
}

/// <summary>
/// One message read whole. <see cref="Frame"/> is valid until the next read of the same reader; a large one is
/// rented and goes back with <see cref="Return"/>.
/// </summary>
public readonly struct FrameRead(FrameReadStatus status, byte[]? buffer = null, int length = 0, bool rented = false)
{
    public FrameReadStatus Status { get; } = status;
    public int Length { get; } = length;
    public ReadOnlyMemory<byte> Frame => buffer is null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, Length);

    public byte[] ToArray() => Frame.ToArray();

    public void Return()
    {
        if (rented && buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
    }
}

/// <summary>
/// The relay's framing over a WebSocket: one binary message is one frame. Shared by the server and the client.
/// A reader keeps a small buffer of its own, enough for the usual frame (events, pings, moves), so that a frame
/// costs one receive and no allocation; a larger one is read on into a buffer rented for it, up to the cap.
/// </summary>
public sealed class WebSocketFrameReader(WebSocket socket, int maxBytes, int keptBytes = WebSocketFrameReader.KeptBytes)
{
    public const int KeptBytes = 512;
    private readonly byte[] _kept = new byte[Math.Min(keptBytes, maxBytes + 1)];

    /// <summary>
    /// Reads the next whole message; a message over the cap is refused as soon as it is known to be too large.
    /// The read's state is pooled: a connection reading frame after frame allocates nothing for it.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<FrameRead> ReadAsync(CancellationToken cancel)
    {
        var first = await socket.ReceiveAsync(_kept.AsMemory(), cancel).ConfigureAwait(false);
        if (first.MessageType == WebSocketMessageType.Close) return new FrameRead(FrameReadStatus.Closed);
        if (first.MessageType == WebSocketMessageType.Text) return new FrameRead(FrameReadStatus.NotBinary);
        if (first.Count > maxBytes) return new FrameRead(FrameReadStatus.TooLarge);
        if (first.EndOfMessage) return new FrameRead(FrameReadStatus.Frame, _kept, first.Count);

        int length = first.Count;
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(_kept.Length * 8L, maxBytes + 1L));
        _kept.AsSpan(0, length).CopyTo(buffer);
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var part = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close) return Refuse(ref buffer, FrameReadStatus.Closed);
                if (part.MessageType == WebSocketMessageType.Text) return Refuse(ref buffer, FrameReadStatus.NotBinary);
                length += part.Count;
                if (length > maxBytes) return Refuse(ref buffer, FrameReadStatus.TooLarge);
                if (part.EndOfMessage)
                {
                    var read = new FrameRead(FrameReadStatus.Frame, buffer, length, rented: true);
                    buffer = null!;
                    return read;
                }
            }
        }
        catch
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static FrameRead Refuse(ref byte[] buffer, FrameReadStatus status)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = null!;
        return new FrameRead(status);
    }
}

/// <summary>
/// How a closing side tells the other why: 1000 for a client's own goodbye, 1001 when the server shuts down,
/// 1009 for a frame over the size cap, and 4000 plus the <see cref="DisconnectCause"/> number for the rest.
/// </summary>
public static class RelayCloseCodes
{
    public const int CauseBase = 4000;

    public static (WebSocketCloseStatus Status, string Reason) For(DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClientRequest => (WebSocketCloseStatus.NormalClosure, "goodbye"),
        DisconnectCause.ServerClosed => (WebSocketCloseStatus.EndpointUnavailable, "server closing"),
        _ => ((WebSocketCloseStatus)(CauseBase + (int)cause), cause.ToString()),
    };

    /// <summary>The cause a client reports for a close the server sent.</summary>
    public static DisconnectCause CauseOf(WebSocketCloseStatus? status)
    {
        if (status is null) return DisconnectCause.ConnectionLost;
        int code = (int)status.Value;
        if (code > CauseBase && code <= CauseBase + (int)DisconnectCause.RateLimited) return (DisconnectCause)(code - CauseBase);
        return status.Value switch
        {
            WebSocketCloseStatus.EndpointUnavailable or WebSocketCloseStatus.NormalClosure => DisconnectCause.ServerClosed,
            WebSocketCloseStatus.MessageTooBig or WebSocketCloseStatus.ProtocolError or WebSocketCloseStatus.InvalidMessageType
                or WebSocketCloseStatus.InvalidPayloadData or WebSocketCloseStatus.PolicyViolation => DisconnectCause.ProtocolError,
            _ => DisconnectCause.ConnectionLost,
        };
    }
}
