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
            kestrel.Listen(settings.Address, settings.Port);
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
        Line("relay_gc_collections_total", GC.CollectionCount(0));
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

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Text(context, StatusCodes.Status400BadRequest, "expected a WebSocket upgrade\n").ConfigureAwait(false);
            return;
        }
        if (_stopping.IsCancellationRequested)
        {
            await Text(context, StatusCodes.Status503ServiceUnavailable, "the server is closing\n").ConfigureAwait(false);
            return;
        }
        var connection = new SocketConnection(this);
        var session = Server.TryAccept(connection);
        if (session is null)
        {
            Log.LogWarning("Relay server: refused a connection; it holds its most ({Limit})", Settings.Limits.MaxConnections);
            await Text(context, StatusCodes.Status503ServiceUnavailable, "the server holds its most connections\n").ConfigureAwait(false);
            return;
        }
        connection.Session = session;
        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }).ConfigureAwait(false);
        }
        catch
        {
            Server.ConnectionClosed(session);
            throw;
        }
        connection.Attach(socket);
        _connections[session.Id] = connection;
        Log.LogDebug("Relay server: connection {ConnectionId} opened", session.Id);
        try
        {
            if (_stopping.IsCancellationRequested) connection.Close(DisconnectCause.ServerClosed);
            await connection.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(session.Id, out _);
            socket.Dispose();
        }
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
