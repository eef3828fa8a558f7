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

/// <summary>One message read whole; <see cref="Frame"/> is rented and goes back with <see cref="Return"/>.</summary>
public readonly struct FrameRead(FrameReadStatus status, byte[]? buffer = null, int length = 0)
{
    public FrameReadStatus Status { get; } = status;
    public int Length { get; } = length;
    public ReadOnlyMemory<byte> Frame => buffer is null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, Length);

    public byte[] ToArray() => Frame.ToArray();

    public void Return()
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
    }
}

/// <summary>
/// The relay's framing over a WebSocket: one binary message is one frame. Shared by the server and the client.
/// </summary>
public static class WebSocketFrames
{
    private const int FirstBuffer = 4096;

    /// <summary>
    /// Reads the next whole message. It waits for data without holding a buffer, so an idle connection keeps
    /// none; a message over <paramref name="maxBytes"/> is refused as soon as it is known to be too large.
    /// </summary>
    public static async ValueTask<FrameRead> ReadAsync(WebSocket socket, int maxBytes, CancellationToken cancel)
    {
        var waited = await socket.ReceiveAsync(Memory<byte>.Empty, cancel).ConfigureAwait(false);
        if (waited.MessageType == WebSocketMessageType.Close) return new FrameRead(FrameReadStatus.Closed);
        if (waited.MessageType == WebSocketMessageType.Text) return new FrameRead(FrameReadStatus.NotBinary);
        // An empty message ends in the wait itself.
        if (waited.EndOfMessage) return new FrameRead(FrameReadStatus.Frame);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(FirstBuffer, maxBytes + 1));
        int length = 0;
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
                    var read = new FrameRead(FrameReadStatus.Frame, buffer, length);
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
