using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Relay.Rooms;

namespace Relay.Server;

/// <summary>
/// The relay server on Kestrel: WebSockets at <see cref="RelayHostSettings.WebSocketPath"/>, "/health" and a
/// "/metrics" text page, the room logic of <see cref="RelayServer"/>, and a graceful stop that tells every
/// connection the server is closing. Tests start one on a free loopback port.
/// </summary>
public sealed class RelayHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<int, SocketConnection> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Stopwatch _uptime = Stopwatch.StartNew();
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);
    private Task _expiry = Task.CompletedTask;
    private int _stopped;
    private long _expiryPasses;

    private RelayHost(RelayHostSettings settings, Action<ILoggingBuilder>? logging)
    {
        if (settings.Validate() is { } error) throw new ArgumentException(error, nameof(settings));
        Settings = settings;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Relay.Server" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Every TCP connection counts, upgraded or not yet: room for the relay's own bound and a few HTTP requests.
            kestrel.Limits.MaxConcurrentConnections = settings.Limits.MaxConnections + 256L;
            kestrel.Listen(settings.Address, settings.Port, listen => listen.Use(next => connection => OnConnectionAsync(connection, next)));
        });
        builder.Services.AddLogging();
        // Frames are handled on the socket's own thread: a room operation is short and never blocks, and each
        // hop to another thread would cost a relayed event more than the work itself.
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownGrace + TimeSpan.FromSeconds(1));
        builder.Logging.SetMinimumLevel(settings.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (logging is not null) logging(builder.Logging);
        else if (settings.LogFormat == RelayLogFormat.Json)
            builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
        else
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        _app = builder.Build();

        var loggers = _app.Services.GetRequiredService<ILoggerFactory>();
        Log = loggers.CreateLogger("Relay.Server");
        Server = new RelayServer(settings.Clock ?? new StopwatchRelayClock(), new LoggerRelayLog(loggers.CreateLogger("Relay.Rooms")), settings.Limits);
        // However the stop comes (a signal, or StopAsync), connections hear of it before Kestrel waits for them.
        _app.Lifetime.ApplicationStopping.Register(TellConnectionsClosing);
        // The heartbeat is the clients' pings; the expiry pass drops links that went quiet (no WebSocket timers).
        _app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        _app.Run(HandleAsync);
    }

    public RelayHostSettings Settings { get; }

    /// <summary>The room logic this host serves.</summary>
    public RelayServer Server { get; }

    internal ILogger Log { get; }

    /// <summary>Expiry passes run so far (a test that moves the clock waits for the next one).</summary>
    public long ExpiryPasses => Interlocked.Read(ref _expiryPasses);

    /// <summary>The port it listens on (the free one it was given, when asked for port 0).</summary>
    public int Port { get; private set; }

    /// <summary>Where clients connect.</summary>
    public Uri Url => new($"ws://{Authority}{RelayHostSettings.WebSocketPath}");

    /// <summary>Where "/health" and "/metrics" are.</summary>
    public Uri HttpUrl => new($"http://{Authority}/");

    private string Authority
    {
        get
        {
            var address = Settings.Address.Equals(IPAddress.Any) ? IPAddress.Loopback
                : Settings.Address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : Settings.Address;
            return new IPEndPoint(address, Port).ToString();
        }
    }

    public static async Task<RelayHost> StartAsync(RelayHostSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        var host = new RelayHost(settings, logging);
        await host._app.StartAsync().ConfigureAwait(false);
        var address = host._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Port = new Uri(address).Port;
        host._expiry = host.ExpireAsync();
        host.Log.LogInformation("Relay server: listening on {Url} (protocol {Protocol})", host.Url, RelayInfo.ProtocolVersion);
        return host;
    }

    /// <summary>
    /// Refuses new connections, tells every connection the server is closing, waits for them to go (up to the
    /// shutdown grace), then stops Kestrel.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        TellConnectionsClosing();
        var waited = Stopwatch.StartNew();
        while (!_connections.IsEmpty && waited.Elapsed < Settings.ShutdownGrace)
            await Task.Delay(20).ConfigureAwait(false);
        if (!_connections.IsEmpty) Log.LogWarning("Relay server: {Connections} connections did not close in time", _connections.Count);
        await _app.StopAsync().ConfigureAwait(false);
        try { await _expiry.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        Log.LogInformation("Relay server: stopped");
    }

    /// <summary>Completes when a signal (SIGINT, SIGTERM) or <see cref="StopAsync"/> has stopped the server.</summary>
    public async Task WaitForShutdownAsync()
    {
        await _app.WaitForShutdownAsync().ConfigureAwait(false);
        await StopAsync().ConfigureAwait(false);
    }

    private void TellConnectionsClosing()
    {
        lock (_stopping)
        {
            if (_stopping.IsCancellationRequested) return;
            _stopping.Cancel();
        }
        Log.LogInformation("Relay server: stopping; telling {Connections} connections in {Rooms} rooms", _connections.Count, Server.RoomCount);
        foreach (var (_, connection) in _connections) connection.Close(DisconnectCause.ServerClosed);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>The "/metrics" page: one "name value" line each.</summary>
    public string MetricsText()
    {
        var c = Server.Counters;
        int queuedFrames = 0;
        long queuedBytes = 0;
        foreach (var (_, connection) in _connections)
        {
            queuedFrames += connection.QueuedFrames;
            queuedBytes += connection.QueuedBytes;
        }
        var text = new StringBuilder();
        void Line(string name, double value) => text.Append(name).Append(' ').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Line("relay_rooms", c.Rooms);
        Line("relay_connections", c.Connections);
        Line("relay_connections_accepted_total", c.ConnectionsAccepted);
        Line("relay_connections_refused_total", c.ConnectionsRefused);
        Line("relay_messages_in_total", c.FramesIn);
        Line("relay_messages_out_total", c.FramesOut);
        Line("relay_frames_refused_total", c.FramesRefused);
        Line("relay_send_queue_frames", queuedFrames);
        Line("relay_send_queue_bytes", queuedBytes);
        Line("relay_uptime_seconds", Math.Round(_uptime.Elapsed.TotalSeconds, 3));
        Line("relay_gc_heap_bytes", GC.GetTotalMemory(false));
        var gc = GC.GetGCMemoryInfo();
        Line("relay_gc_heap_after_last_gc_bytes", gc.HeapSizeBytes - gc.FragmentedBytes);
        Line("relay_gc_committed_bytes", gc.TotalCommittedBytes);
        Line("relay_gc_collections_total", GC.CollectionCount(0));
        Line("relay_allocated_bytes_total", GC.GetTotalAllocatedBytes());
        Line("relay_gc_pause_seconds_total", Math.Round(GC.GetTotalPauseDuration().TotalSeconds, 4));
        Line("relay_working_set_bytes", Environment.WorkingSet);
        return text.ToString();
    }

    private async Task HandleAsync(HttpContext context)
    {
        switch (context.Request.Path.Value)
        {
            case "/health":
                await Text(context, StatusCodes.Status200OK, _stopping.IsCancellationRequested ? "stopping\n" : "ok\n").ConfigureAwait(false);
                return;
            case "/metrics":
                await Text(context, StatusCodes.Status200OK, MetricsText()).ConfigureAwait(false);
                return;
            case RelayHostSettings.WebSocketPath:
                await AcceptAsync(context).ConfigureAwait(false);
                return;
            default:
                await Text(context, StatusCodes.Status404NotFound, "not found\n").ConfigureAwait(false);
                return;
        }
    }

    /// <summary>An upgrade on the HTTP layer (a connection that made another request first): the same relay connection.</summary>
    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Text(context, StatusCodes.Status400BadRequest, "expected a WebSocket upgrade\n").ConfigureAwait(false);
            return;
        }
        if (Admit() is not { } connection)
        {
            await Text(context, StatusCodes.Status503ServiceUnavailable, RefusalText()).ConfigureAwait(false);
            return;
        }
        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false);
        }
        catch
        {
            Server.ConnectionClosed(connection.Session);
            throw;
        }
        await ServeAsync(connection, socket).ConfigureAwait(false);
    }

    /// <summary>
    /// A new TCP connection: a relay upgrade is answered here, straight on the connection; anything else goes on
    /// to the HTTP layer untouched. A head that does not arrive within the handshake timeout drops the connection.
    /// </summary>
    private async Task OnConnectionAsync(ConnectionContext tcp, ConnectionDelegate next)
    {
        var input = tcp.Transport.Input;
        WebSocketHandshake.Outcome outcome;
        string key;
        using (var timeout = new CancellationTokenSource(HandshakeTimeout))
        {
            try
            {
                while (true)
                {
                    var read = await input.ReadAsync(timeout.Token).ConfigureAwait(false);
                    var buffer = read.Buffer;
                    if (WebSocketHandshake.FindHeadEnd(buffer) is { } end)
                    {
                        outcome = WebSocketHandshake.Parse(buffer.Slice(0, end), RelayHostSettings.WebSocketPath, out key);
                        input.AdvanceTo(outcome == WebSocketHandshake.Outcome.NotOurs ? buffer.Start : end);
                        break;
                    }
                    if (buffer.Length > WebSocketHandshake.MaxHeadBytes || read.IsCompleted)
                    {
                        // Too long or cut short: the HTTP layer refuses it in its own words.
                        input.AdvanceTo(buffer.Start);
                        outcome = WebSocketHandshake.Outcome.NotOurs;
                        key = "";
                        break;
                    }
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
            }
            catch (OperationCanceledException)
            {
                tcp.Abort(new ConnectionAbortedException("no request head in time"));
                return;
            }
        }
        if (outcome == WebSocketHandshake.Outcome.NotOurs)
        {
            await next(tcp).ConfigureAwait(false);
            return;
        }
        var output = tcp.Transport.Output;
        if (outcome == WebSocketHandshake.Outcome.Bad)
        {
            await output.WriteAsync(WebSocketHandshake.Refusal(400, "Bad Request", "expected a WebSocket version 13 upgrade\n")).ConfigureAwait(false);
            return;
        }
        if (Admit() is not { } connection)
        {
            await output.WriteAsync(WebSocketHandshake.Refusal(503, "Service Unavailable", RefusalText())).ConfigureAwait(false);
            return;
        }
        WebSocket socket;
        try
        {
            await output.WriteAsync(WebSocketHandshake.SwitchingProtocols(key)).ConfigureAwait(false);
            socket = WebSocket.CreateFromStream(new DuplexPipeStream(tcp.Transport),
                new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        }
        catch
        {
            Server.ConnectionClosed(connection.Session);
            throw;
        }
        await ServeAsync(connection, socket).ConfigureAwait(false);
    }

    /// <summary>A session for a new relay connection, or null (closing, or at the connection bound).</summary>
    private SocketConnection? Admit()
    {
        if (_stopping.IsCancellationRequested) return null;
        var connection = new SocketConnection(this);
        var session = Server.TryAccept(connection);
        if (session is null)
        {
            Log.LogWarning("Relay server: refused a connection; it holds its most ({Limit})", Settings.Limits.MaxConnections);
            return null;
        }
        connection.Session = session;
        return connection;
    }

    private string RefusalText() => _stopping.IsCancellationRequested ? "the server is closing\n" : "the server holds its most connections\n";

    /// <summary>Starts serving a relay connection; it leaves the host's list itself when it ends.</summary>
    private Task ServeAsync(SocketConnection connection, WebSocket socket)
    {
        var session = connection.Session;
        connection.Attach(socket);
        _connections[session.Id] = connection;
        Log.LogDebug("Relay server: connection {ConnectionId} opened", session.Id);
        if (_stopping.IsCancellationRequested) connection.Close(DisconnectCause.ServerClosed);
        return connection.RunAsync();
    }

    /// <summary>A relay connection's socket is done: it leaves the list and its socket is released.</summary>
    internal void Ended(SocketConnection connection, WebSocket socket)
    {
        _connections.TryRemove(connection.Session.Id, out _);
        socket.Dispose();
    }

    private async Task ExpireAsync()
    {
        using var timer = new PeriodicTimer(Settings.ExpiryInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false))
            {
                try
                {
                    Server.Update();
                    DropSilentLinks();
                }
                catch (Exception e) { Log.LogError(e, "Relay server: the expiry pass failed"); }
                Interlocked.Increment(ref _expiryPasses);
            }
        }
        catch (OperationCanceledException) { }
    }

    private void DropSilentLinks()
    {
        if (Settings.HeartbeatTimeout <= TimeSpan.Zero) return;
        long now = Environment.TickCount64, limit = (long)Settings.HeartbeatTimeout.TotalMilliseconds;
        foreach (var (_, connection) in _connections)
            if (now - connection.LastHeardMilliseconds > limit) connection.DropSilent();
    }

    private static Task Text(HttpContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(body);
    }
}

/// <summary>The room logic's log lines into the host's logging, under one category.</summary>
internal sealed class LoggerRelayLog(ILogger logger) : IRelayLog
{
    public void Info(string message) => logger.LogInformation("{Message}", message);
    public void Warning(string message) => logger.LogWarning("{Message}", message);
    public void Error(string message) => logger.LogError("{Message}", message);
}
