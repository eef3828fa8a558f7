using System;
using System.IO;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Relay.Net;
using Relay.Rooms;

namespace Relay.Server;

/// <summary>
/// One client's WebSocket on the server: its receive loop hands every frame to the room logic on the loop's own
/// thread (so rooms of different connections run in parallel), and its sender queues what the rooms send.
/// </summary>
internal sealed class SocketConnection : IRelayConnection
{
    private static readonly TimeSpan CloseAnswerTimeout = TimeSpan.FromSeconds(2);

    private readonly RelayHost _host;
    private WebSocket _socket = null!;
    private WebSocketSender _sender = null!;
    private WebSocketFrameReader _reader = null!;
    private int _closing;
    private CancellationTokenSource? _closeTimer;
    private long _lastHeard = Environment.TickCount64;
    private volatile bool _silent;

    public SocketConnection(RelayHost host) => _host = host;

    public RelaySession Session { get; set; } = null!;

    /// <summary>When a frame last arrived, on <see cref="Environment.TickCount64"/>.</summary>
    public long LastHeardMilliseconds => Interlocked.Read(ref _lastHeard);

    public int QueuedFrames => _sender?.QueuedFrames ?? 0;
    public long QueuedBytes => _sender?.QueuedBytes ?? 0;

    public void Attach(WebSocket socket)
    {
        _socket = socket;
        // Enough for the usual client frame (moves, pings, a hello): larger ones are read into a rented buffer.
        _reader = new WebSocketFrameReader(socket, RelayLimits.MaxClientFrameBytes, keptBytes: 128);
        _sender = new WebSocketSender(socket, _host.Settings.MaxQueuedBytesPerConnection, pumpOnCaller: true, OnSendFailure);
    }

    public void Send(ReadOnlySpan<byte> frame) => _sender.Send(frame);

    public void Close(DisconnectCause cause)
    {
        var (status, reason) = RelayCloseCodes.For(cause);
        CloseWith(status, reason);
    }

    /// <summary>Sends the close after what is queued, and gives the client a moment to answer it.</summary>
    public void CloseWith(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _sender.Close(status, reason);
        // A client that never answers the close is cut off; the timer exists only while a connection closes.
        var timer = new CancellationTokenSource(CloseAnswerTimeout);
        timer.Token.Register(static s => ((WebSocket)s!).Abort(), _socket);
        Volatile.Write(ref _closeTimer, timer);
    }

    public async Task RunAsync()
    {
        var server = _host.Server;
        string ending = "closed by the client";
        try
        {
            try
            {
                while (true)
                {
                    var read = await _reader.ReadAsync(CancellationToken.None).ConfigureAwait(false);
                    Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
                    if (read.Status == FrameReadStatus.Frame)
                    {
                        try { server.Receive(Session, read.Frame); }
                        finally { read.Return(); }
                        continue;
                    }
                    if (read.Status == FrameReadStatus.Closed)
                    {
                        // The player is inactive before the client hears the answer to its goodbye.
                        server.ConnectionClosed(Session);
                        CloseWith(WebSocketCloseStatus.NormalClosure, "");
                        break;
                    }
                    // A frame refused unread: say why and stop reading; the rest of it is never looked at.
                    server.CountRefusedFrame();
                    ending = read.Status == FrameReadStatus.TooLarge ? "a frame over the size limit" : "a text message";
                    _host.Log.LogWarning("Relay server: connection {ConnectionId} sent {Refused}; closing it", Session.Id, ending);
                    server.ConnectionClosed(Session);
                    CloseWith(read.Status == FrameReadStatus.TooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.InvalidMessageType,
                        read.Status == FrameReadStatus.TooLarge ? "frame too large" : "binary frames only");
                    break;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                ending = _silent ? "silent (heartbeat timeout)" : Volatile.Read(ref _closing) != 0 ? "closed by the server" : "dropped";
            }
            finally
            {
                server.ConnectionClosed(Session);
                _host.Log.LogDebug("Relay server: connection {ConnectionId} {Ending}", Session.Id, ending);
            }
            // Let the close (and anything before it) go out before the socket is torn down.
            try { await _sender.Completion.WaitAsync(CloseAnswerTimeout).ConfigureAwait(false); }
            catch (TimeoutException) { }
        }
        finally
        {
            Volatile.Read(ref _closeTimer)?.Dispose();
            _host.Ended(this, _socket);
        }
    }

    /// <summary>The link went quiet for longer than the heartbeat allows: nothing can be said on it, so it is cut.</summary>
    public void DropSilent()
    {
        if (_silent) return;
        _silent = true;
        _socket.Abort();
    }

    /// <summary>Aborts the socket when a send fails or the client reads too slowly; the receive loop then ends.</summary>
    private void OnSendFailure(Exception? e)
    {
        if (e is null)
            _host.Log.LogWarning("Relay server: connection {ConnectionId} reads too slowly ({Bytes} bytes waiting); dropping it",
                Session.Id, _host.Settings.MaxQueuedBytesPerConnection);
        _socket.Abort();
    }
}
