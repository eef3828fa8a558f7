using System;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Relay.Net;
using Relay.Protocol;

namespace Relay.Bench;

/// <summary>Send-to-receive times in microseconds, from 0 to 100 ms at 1 µs, and a count above.</summary>
public sealed class Histogram
{
    private const int Buckets = 100_000;
    private readonly long[] _counts = new long[Buckets + 1];

    public void Record(long ticks)
    {
        long micros = ticks * 1_000_000 / Stopwatch.Frequency;
        Interlocked.Increment(ref _counts[micros < 0 ? 0 : micros >= Buckets ? Buckets : micros]);
    }

    public void Clear() => Array.Clear(_counts);

    public long Count
    {
        get
        {
            long n = 0;
            foreach (long c in _counts) n += c;
            return n;
        }
    }

    /// <summary>The time in milliseconds that this fraction of the samples stays within.</summary>
    public double Percentile(double fraction)
    {
        long total = Count, seen = 0;
        if (total == 0) return double.NaN;
        long rank = (long)Math.Ceiling(fraction * total);
        for (int i = 0; i <= Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) / 1000.0;
        }
        return Buckets / 1000.0;
    }
}

/// <summary>
/// One bench player on a raw WebSocket: the relay handshake and a random join, then events of a fixed size
/// that carry their send time, and a receive loop that records how long each took to arrive.
/// </summary>
public sealed class LoadClient
{
    public const int PayloadBytes = 64;
    private static readonly byte[] EventTemplate = RelayCodec.EncodeRaiseEvent(1, EventReceivers.Others, EventCaching.DoNotCache, new byte[PayloadBytes]);
    private static readonly byte[] Ping = RelayCodec.Encode(new PingMessage(1.0));

    private readonly ClientWebSocket _socket = new();
    private readonly Histogram _latency;
    private WebSocketSender _sender = null!;
    private WebSocketFrameReader _reader = null!;
    private long _received;

    private LoadClient(Histogram latency) => _latency = latency;

    public long Received => Interlocked.Read(ref _received);
    public long Sent;

    private static int _lost;

    /// <summary>Connections that ended without the bench closing them.</summary>
    public static int Lost => Volatile.Read(ref _lost);

    /// <summary>Whether arrivals count towards the histogram (the measured window).</summary>
    public static volatile bool Recording;

    public static async Task<LoadClient> JoinAsync(Uri url, Histogram latency, string gameVersion)
    {
        var client = new LoadClient(latency);
        var socket = client._socket;
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(url, CancellationToken.None).ConfigureAwait(false);
        client._reader = new WebSocketFrameReader(socket, RelayLimits.MaxServerFrameBytes);
        client._sender = new WebSocketSender(socket, 64 * 1024 * 1024, pumpOnCaller: true, _ => socket.Abort());
        client._sender.Send(RelayCodec.Encode(new HelloMessage(RelayInfo.ProtocolVersion, gameVersion, null, "bench")));
        await client.ExpectAsync(FrameTag.Welcome).ConfigureAwait(false);
        client._sender.Send(RelayCodec.Encode(new JoinRandomOrCreateMessage(2, 0, 0, true, true, new PropertyChanges(), new PropertyChanges())));
        await client.ExpectAsync(FrameTag.Joined).ConfigureAwait(false);
        _ = client.ReceiveAsync();
        return client;
    }

    private async Task ExpectAsync(FrameTag tag)
    {
        while (true)
        {
            var read = await _reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
            if (read.Status != FrameReadStatus.Frame) throw new InvalidOperationException($"the server closed the bench connection ({_socket.CloseStatus})");
            bool found = read.Frame.Length > 1 && read.Frame.Span[1] == (byte)tag;
            read.Return();
            if (found) return;
        }
    }

    /// <summary>One event stamped with now; the sender copies it into a pooled buffer, so sending allocates nothing.</summary>
    public void SendEvent()
    {
        Span<byte> frame = stackalloc byte[EventTemplate.Length];
        EventTemplate.CopyTo(frame);
        BinaryPrimitives.WriteInt64LittleEndian(frame[^PayloadBytes..], Stopwatch.GetTimestamp());
        Sent++;
        _sender.Send(frame);
    }

    public void SendPing() => _sender.Send(Ping);

    private volatile bool _aborted;

    public void Abort()
    {
        _aborted = true;
        _socket.Abort();
    }

    private async Task ReceiveAsync()
    {
        try
        {
            while (true)
            {
                var read = await _reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
                if (read.Status != FrameReadStatus.Frame)
                {
                    Interlocked.Increment(ref _lost);
                    return;
                }
                var frame = read.Frame.Span;
                // An event frame ends with its payload, whose first 8 bytes are the send time.
                if (frame.Length > PayloadBytes && frame[1] == (byte)FrameTag.Event)
                {
                    long sent = BinaryPrimitives.ReadInt64LittleEndian(frame[^PayloadBytes..]);
                    if (Recording) _latency.Record(Stopwatch.GetTimestamp() - sent);
                    Interlocked.Increment(ref _received);
                }
                read.Return();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_aborted) Interlocked.Increment(ref _lost);
        }
    }
}
