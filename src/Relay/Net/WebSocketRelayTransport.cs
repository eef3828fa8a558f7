using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Net;

public sealed record WebSocketTransportOptions
{
    /// <summary>How long a connection attempt may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How often the transport pings the server (off the main thread); every pong also measures the server-time
    /// offset for the client. Zero sends no heartbeat (only for peers that send no hello).
    /// </summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long after a heartbeat is due the link may stay silent before it counts as dropped
    /// (<see cref="DisconnectCause.Timeout"/>): a dead link is noticed within the interval and this.
    /// </summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock the pings carry; give the client's own so that its pongs measure the server time.</summary>
    public IRelayClock? Clock { get; init; }

    /// <summary>How long a goodbye waits for the server's answer before the socket is dropped.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Bytes that may wait to be sent before the link counts as broken.</summary>
    public int MaxQueuedBytes { get; init; } = 16 * 1024 * 1024;

    public IRelayLog? Log { get; init; }
}

/// <summary>
/// The relay transport over a WebSocket (<see cref="ClientWebSocket"/>). Connecting, sending, receiving and the
/// heartbeat all run on the thread pool; what arrives waits in a queue that the client drains in its
/// <see cref="RelayClient.Service"/> on the main thread. One frame is one binary message.
/// </summary>
public sealed class WebSocketRelayTransport : IRelayTransport
{
    public const string DefaultPath = "/relay";

    private readonly ConcurrentQueue<TransportEvent> _events = new();
    private readonly WebSocketTransportOptions _options;
    private readonly IRelayLog _log;
    private readonly IRelayClock _clock;
    private Link? _link;

    public WebSocketRelayTransport(Uri url, WebSocketTransportOptions? options = null)
    {
        Url = ToWebSocketUrl(url);
        _options = options ?? new WebSocketTransportOptions();
        _log = _options.Log ?? NullRelayLog.Instance;
        _clock = _options.Clock ?? new StopwatchRelayClock();
    }

    /// <summary>The ws or wss address this transport connects to.</summary>
    public Uri Url { get; }

    /// <summary>
    /// A relay client that connects to the server at <paramref name="url"/> (ws, wss, http or https; an address
    /// without a path gets the server's <see cref="DefaultPath"/>).
    /// </summary>
    public static RelayClient CreateClient(Uri url, RelayClientSettings? settings = null, WebSocketTransportOptions? options = null)
    {
        options ??= new WebSocketTransportOptions();
        settings ??= new RelayClientSettings();
        // One clock for the client and its heartbeat, so that every heartbeat's pong syncs the server time.
        var clock = settings.Clock ?? options.Clock ?? new StopwatchRelayClock();
        settings = settings with { Clock = clock };
        options = options with { Clock = clock, Log = options.Log ?? settings.Log };
        return new RelayClient(new WebSocketRelayTransport(url, options), settings);
    }

    /// <summary>http becomes ws, https wss; an empty path becomes <see cref="DefaultPath"/>. Other schemes are refused.</summary>
    public static Uri ToWebSocketUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri) throw new ArgumentException($"the relay address '{url}' is not absolute", nameof(url));
        string scheme = url.Scheme switch
        {
            "ws" or "http" => "ws",
            "wss" or "https" => "wss",
            _ => throw new ArgumentException($"the relay address '{url}' is not ws, wss, http or https", nameof(url)),
        };
        var builder = new UriBuilder(url) { Scheme = scheme, Port = url.IsDefaultPort ? -1 : url.Port };
        if (builder.Path is "" or "/") builder.Path = DefaultPath;
        return builder.Uri;
    }

    public bool Open()
    {
        if (_link is { Finished: false }) return false;
        _link = new Link(this);
        _link.Start();
        return true;
    }

    public void Send(byte[] frame) => _link?.Send(frame);

    public void Close() => _link?.Close();

    public void Service() { }

    /// <summary>Cuts the socket without a goodbye, as a lost network would (tests).</summary>
    internal void Drop() => _link?.Drop();

    public bool TryReceive(out TransportEvent received) => _events.TryDequeue(out received);

    /// <summary>One connection attempt and its life; it reports <see cref="TransportEventKind.Closed"/> last, once.</summary>
    private sealed class Link(WebSocketRelayTransport owner)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _cancel = new();
        private readonly object _gate = new();
        private List<byte[]>? _early = new();
        private WebSocketSender? _sender;
        private bool _closeRequested;
        private volatile bool _overflowed;
        private volatile bool _silent;
        private long _lastHeard;
        private volatile bool _finished;

        public bool Finished => _finished;

        public void Start() => _ = Task.Run(RunAsync);

        public void Send(byte[] frame)
        {
            WebSocketSender? sender;
            lock (_gate)
            {
                sender = _sender;
                if (sender is null)
                {
                    // Held until the socket opens, then sent first, in order.
                    if (!_closeRequested) _early?.Add(frame);
                    return;
                }
            }
            sender.Send(frame);
        }

        public void Close()
        {
            WebSocketSender? sender;
            lock (_gate)
            {
                if (_closeRequested) return;
                _closeRequested = true;
                sender = _sender;
            }
            if (sender is null)
            {
                try { _cancel.Cancel(); }
                catch (ObjectDisposedException) { }
                return;
            }
            var (status, reason) = RelayCloseCodes.For(DisconnectCause.ClientRequest);
            sender.Close(status, reason);
            TryCancelAfter(owner._options.CloseTimeout);
        }

        private bool CloseRequested
        {
            get { lock (_gate) return _closeRequested; }
        }

        private async Task RunAsync()
        {
            var cause = DisconnectCause.ConnectionLost;
            var options = owner._options;
            try
            {
                // The heartbeat is ours (pings that also sync the server time), not the WebSocket's.
                _socket.Options.KeepAliveInterval = TimeSpan.Zero;
                try
                {
                    using var connecting = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
                    connecting.CancelAfter(options.ConnectTimeout);
                    await _socket.ConnectAsync(owner.Url, connecting.Token).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    cause = CloseRequested ? DisconnectCause.ClientRequest : DisconnectCause.ConnectFailed;
                    if (cause == DisconnectCause.ConnectFailed) owner._log.Warning($"Relay: cannot connect to {owner.Url.GetLeftPart(UriPartial.Authority)} ({Describe(e)})");
                    return;
                }

                var sender = new WebSocketSender(_socket, options.MaxQueuedBytes, pumpOnCaller: false, OnSendFailure);
                List<byte[]> early;
                bool closing;
                lock (_gate)
                {
                    early = _early!;
                    _early = null;
                    _sender = sender;
                    closing = _closeRequested;
                }
                foreach (var frame in early) sender.Send(frame);
                if (closing)
                {
                    var (status, reason) = RelayCloseCodes.For(DisconnectCause.ClientRequest);
                    sender.Close(status, reason);
                    TryCancelAfter(options.CloseTimeout);
                }
                owner._events.Enqueue(new TransportEvent(TransportEventKind.Opened, null, DisconnectCause.None));
                Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
                if (options.HeartbeatInterval > TimeSpan.Zero) _ = HeartbeatAsync(sender);
                cause = await ReceiveAsync(sender).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (CloseRequested)
            {
                cause = DisconnectCause.ClientRequest;
            }
            // An aborted ClientWebSocket is also disposed: a read after a drop may see either.
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                cause = CloseRequested ? DisconnectCause.ClientRequest
                    : _overflowed ? DisconnectCause.Exception
                    : _silent ? DisconnectCause.Timeout
                    : DisconnectCause.ConnectionLost;
                if (cause == DisconnectCause.Exception) owner._log.Error($"Relay: more than {options.MaxQueuedBytes} bytes waited to be sent; the link was dropped");
            }
            catch (Exception e)
            {
                cause = DisconnectCause.Exception;
                owner._log.Error($"Relay: the connection failed: {e}");
            }
            finally
            {
                _socket.Dispose();
                _cancel.Cancel();
                _cancel.Dispose();
                _finished = true;
                owner._events.Enqueue(new TransportEvent(TransportEventKind.Closed, null, cause));
            }
        }

        private async Task<DisconnectCause> ReceiveAsync(WebSocketSender sender)
        {
            var reader = new WebSocketFrameReader(_socket, RelayLimits.MaxServerFrameBytes);
            while (true)
            {
                var read = await reader.ReadAsync(_cancel.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
                switch (read.Status)
                {
                    case FrameReadStatus.Frame:
                        owner._events.Enqueue(new TransportEvent(TransportEventKind.Frame, read.ToArray(), DisconnectCause.None));
                        read.Return();
                        break;
                    case FrameReadStatus.Closed:
                    {
                        if (CloseRequested) return DisconnectCause.ClientRequest;
                        var cause = RelayCloseCodes.CauseOf(_socket.CloseStatus);
                        // Answer the server's close, briefly.
                        sender.Close(WebSocketCloseStatus.NormalClosure, "");
                        await Task.WhenAny(sender.Completion, Task.Delay(owner._options.CloseTimeout)).ConfigureAwait(false);
                        return cause;
                    }
                    default:
                        owner._log.Error($"Relay: the server sent a {(read.Status == FrameReadStatus.TooLarge ? "frame over the size limit" : "text message")}; disconnecting");
                        sender.Close(read.Status == FrameReadStatus.TooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.InvalidMessageType, "");
                        await Task.WhenAny(sender.Completion, Task.Delay(owner._options.CloseTimeout)).ConfigureAwait(false);
                        return DisconnectCause.ProtocolError;
                }
            }
        }

        /// <summary>Pings every interval; a link silent for the interval and the timeout is cut.</summary>
        private async Task HeartbeatAsync(WebSocketSender sender)
        {
            var options = owner._options;
            long silentLimit = (long)(options.HeartbeatInterval + options.HeartbeatTimeout).TotalMilliseconds;
            using var timer = new PeriodicTimer(options.HeartbeatInterval);
            try
            {
                while (await timer.WaitForNextTickAsync(_cancel.Token).ConfigureAwait(false))
                {
                    if (_finished || sender.IsClosing) return;
                    if (Environment.TickCount64 - Interlocked.Read(ref _lastHeard) > silentLimit)
                    {
                        _silent = true;
                        _socket.Abort();
                        return;
                    }
                    sender.Send(Protocol.RelayCodec.Encode(new Protocol.PingMessage(owner._clock.Seconds)));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
        }

        public void Drop()
        {
            try { _socket.Abort(); }
            catch (ObjectDisposedException) { }
        }

        private void OnSendFailure(Exception? e)
        {
            if (e is null) _overflowed = true;
            _socket.Abort();
        }

        private void TryCancelAfter(TimeSpan delay)
        {
            try { _cancel.CancelAfter(delay); }
            catch (ObjectDisposedException) { }
        }

        private static string Describe(Exception e) => e switch
        {
            OperationCanceledException => "timed out",
            WebSocketException { InnerException: { } inner } => inner.Message,
            _ => e.Message,
        };
    }
}
