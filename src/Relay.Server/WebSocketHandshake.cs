using System;
using System.Buffers;
using System.IO;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Server;

/// <summary>
/// The WebSocket opening handshake (RFC 6455, section 4) of a relay connection, read straight off the
/// connection before Kestrel's HTTP layer: an upgraded relay connection then carries none of the HTTP request's
/// state, which is most of what an idle connection would otherwise hold. Anything that is not a relay upgrade
/// is left unread for the HTTP layer.
/// </summary>
internal static class WebSocketHandshake
{
    public const int MaxHeadBytes = 8 * 1024;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public enum Outcome
    {
        /// <summary>Not a relay upgrade: the HTTP layer answers it.</summary>
        NotOurs,
        Upgrade,
        /// <summary>An upgrade of the relay path with missing or malformed headers.</summary>
        Bad,
    }

    /// <summary>The end of the request head (after its blank line), or null while it is incomplete.</summary>
    public static SequencePosition? FindHeadEnd(in ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, HeadEnd) ? reader.Position : null;
    }

    /// <summary>Reads a request head: a GET of <paramref name="path"/> that asks for a version-13 WebSocket.</summary>
    public static Outcome Parse(in ReadOnlySequence<byte> head, string path, out string key)
    {
        key = "";
        if (head.Length > MaxHeadBytes) return Outcome.NotOurs;
        string text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length != 3 || request[0] != "GET" || request[2] != "HTTP/1.1") return Outcome.NotOurs;
        string target = request[1];
        int query = target.IndexOf('?');
        if ((query < 0 ? target : target[..query]) != path) return Outcome.NotOurs;

        string? upgrade = null, connection = null, version = null, offered = null;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            int colon = lines[i].IndexOf(':');
            if (colon <= 0) return Outcome.Bad;
            string name = lines[i][..colon].Trim(), value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)) upgrade = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) connection = value;
            else if (name.Equals("Sec-WebSocket-Version", StringComparison.OrdinalIgnoreCase)) version = value;
            else if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase)) offered = value;
        }
        if (upgrade is null) return Outcome.NotOurs; // a plain request of the path: the HTTP layer says why not
        if (!upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase) || connection is null || !HasToken(connection, "upgrade")
            || version != "13" || offered is null || !IsKey(offered))
            return Outcome.Bad;
        key = offered;
        return Outcome.Upgrade;
    }

    public static byte[] SwitchingProtocols(string key) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " +
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid))) + "\r\n\r\n");

    public static byte[] Refusal(int status, string reason, string body) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");

    private static bool HasToken(string value, string token)
    {
        foreach (var part in value.Split(','))
            if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[24];
        return Convert.TryFromBase64String(key, bytes, out int written) && written == 16;
    }
}

/// <summary>
/// One stream over both halves of a connection, for the WebSocket that runs on it. Reads and writes go straight
/// to the pipes with pooled state, so a waiting read and a relayed frame allocate nothing.
/// </summary>
internal sealed class DuplexPipeStream(IDuplexPipe pipe) : Stream
{
    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var input = pipe.Input;
        while (true)
        {
            var result = await input.ReadAsync(cancellationToken).ConfigureAwait(false);
            if (result.IsCanceled) throw new OperationCanceledException("the connection's read was cancelled");
            var data = result.Buffer;
            if (!data.IsEmpty)
            {
                // A read of nothing only waits for data; it leaves the data where it is.
                int n = (int)Math.Min(buffer.Length, data.Length);
                data.Slice(0, n).CopyTo(buffer.Span);
                input.AdvanceTo(data.GetPosition(n));
                return n;
            }
            input.AdvanceTo(data.Start, data.End);
            if (result.IsCompleted) return 0;
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var flushed = await pipe.Output.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        if (flushed.IsCanceled) throw new OperationCanceledException("the connection's write was cancelled");
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        var flushed = await pipe.Output.FlushAsync(cancellationToken).ConfigureAwait(false);
        if (flushed.IsCanceled) throw new OperationCanceledException("the connection's write was cancelled");
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("asynchronous only");
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("asynchronous only");
    public override void Flush() { }

    /// <summary>
    /// The WebSocket disposes its stream when it is aborted: a read or flush waiting on the connection then ends,
    /// so the receive loop does too. The connection itself closes when the relay connection's handler returns.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            pipe.Input.CancelPendingRead();
            pipe.Output.CancelPendingFlush();
        }
        base.Dispose(disposing);
    }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
