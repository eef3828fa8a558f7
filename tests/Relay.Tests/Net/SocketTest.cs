/*
 * Gives each test a running RelayHost and clients that reach it over WebSockets. The constructor
 * starts the host with the test's own clock and log; NewPeer, Connected and InRoom each take a
 * client one stage further, and the waits call Service on the peers NewPeer registered.
 * TestLoggerProvider sends the host's lines to the same TestLog the clients write to, so one log
 * shows both sides. Dispose undoes this in reverse, clients before host.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net.Http;
using System.Threading;
using Microsoft.Extensions.Logging;
using Relay.Net;
using Relay.Server;
using Xunit;

namespace Relay.Tests;

/// <summary>The host's log lines into a <see cref="TestLog"/>.</summary>
public sealed class TestLoggerProvider(TestLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);

    public void Dispose() { }

    private sealed class Logger(TestLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The category leads the line and the exception's full text ends it, so a test can
            // search for either.
            string message = category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception);
            // Critical goes in with Error; a level below Information matches no branch and is
            // dropped, even if the caller skipped IsEnabled.
            if (logLevel >= LogLevel.Error) log.Error(message);
            else if (logLevel == LogLevel.Warning) log.Warning(message);
            else if (logLevel >= LogLevel.Information) log.Info(message);
        }
    }
}

/// <summary>
/// Base of the tests through real sockets: a <see cref="RelayHost"/> on a free loopback port, started for each test
/// and stopped after it, and relay clients over the WebSocket transport. Waits poll the clients until a condition
/// holds, bounded by a deadline; nothing waits for time to pass.
/// </summary>
public abstract class SocketTest : PeerTest
{
    protected static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private readonly List<Peer> _peers = new();

    protected SocketTest(Func<RelayHostSettings, RelayHostSettings>? configure = null)
    {
        // Port 0 takes any free port, and the short expiry interval keeps AdvanceServerClock
        // quick. A test's configure receives these values and can replace them before the host
        // starts.
        var settings = new RelayHostSettings { Port = 0, Clock = Clock, ExpiryInterval = TimeSpan.FromMilliseconds(10), ShutdownGrace = TimeSpan.FromSeconds(2) };
        if (configure is not null) settings = configure(settings);
        // A constructor cannot await, so it blocks until the host has started; Host.Url is needed
        // right after.
        Host = RelayHost.StartAsync(settings, logging => logging.AddProvider(new TestLoggerProvider(Log))).GetAwaiter().GetResult();
        Assert.True(System.Net.IPAddress.IsLoopback(Host.Settings.Address));
    }

    protected RelayHost Host { get; }

    protected Peer NewPeer(string? userId = null, string gameVersion = "1.0", WebSocketTransportOptions? options = null)
    {
        var client = WebSocketRelayTransport.CreateClient(Host.Url,
            new RelayClientSettings { GameVersion = gameVersion, UserId = userId, Log = Log }, options);
        var peer = new Peer(client);
        // Registration is what lets ServiceAll and Dispose reach the peer; one built with new Peer
        // must be serviced by its test.
        lock (_peers) _peers.Add(peer);
        return peer;
    }

    protected Peer Connected(string? userId = null, string gameVersion = "1.0")
    {
        var peer = NewPeer(userId, gameVersion);
        Assert.True(peer.Client.Connect());
        WaitFor(peer, "ready");
        // Empties the trace so that later checks start from nothing. InRoom keeps its entries,
        // "joined" among them.
        peer.Take();
        return peer;
    }

    protected Peer InRoom(RoomOptions options, string? userId = null)
    {
        var peer = Connected(userId);
        Assert.True(peer.Client.JoinRandomOrCreate(options));
        WaitFor(peer, "joined");
        return peer;
    }

    /// <summary>Services every peer until the condition holds; fails after the deadline.</summary>
    protected void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (true)
        {
            ServiceAll();
            // Tested after servicing and before the deadline, so a condition met in the last round
            // still counts.
            if (condition()) return;
            if (clock.Elapsed > Deadline) Assert.Fail($"timed out waiting for {what}");
            spin.SpinOnce();
        }
    }

    /// <summary>Waits until the peer's trace holds this entry.</summary>
    protected void WaitFor(Peer peer, string entry) => WaitUntil(() => peer.Trace.Contains(entry), $"\"{entry}\" at actor {peer.Actor} (trace: {string.Join(", ", peer.Trace)})");

    protected void ServiceAll()
    {
        Peer[] peers;
        // The copy lets Service run outside the lock and keeps the loop valid if a callback adds a
        // peer.
        lock (_peers) peers = _peers.ToArray();
        foreach (var p in peers) p.Client.Service();
    }

    /// <summary>Moves the server's clock and waits for its expiry pass to run on it.</summary>
    protected void AdvanceServerClock(double seconds)
    {
        Clock.Advance(seconds);
        // The count is read after the clock has moved. If it is 7, pass 8 may have begun with the
        // old time, but pass 9 began after the move; hence the wait for two.
        long before = ExpiryPasses();
        WaitUntil(() => ExpiryPasses() >= before + 2, "two expiry passes");
    }

    private long ExpiryPasses() => Host.ExpiryPasses;

    protected string Metrics()
    {
        using var http = new HttpClient();
        return http.GetStringAsync(new Uri(Host.HttpUrl, "metrics")).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Looks for the one line made of the name, a space and a whole number: for "x", the line "x
    /// 42" gives 42. The space keeps "x" from matching "x_total", and Single throws if the metric
    /// is missing or listed twice.
    /// </summary>
    protected static long Metric(string metrics, string name) =>
        long.Parse(metrics.Split('\n').Single(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    public override void Dispose()
    {
        Peer[] peers;
        lock (_peers) peers = _peers.ToArray();
        foreach (var p in peers) p.Client.Disconnect();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
