/*
 * Checks the WebSocket transport from address to broken link: how a given address is turned into a
 * WebSocket one, what a client reports when nobody listens, and how client and server each notice
 * a lost connection. The last part runs on SocketTest's host, with one peer connected directly to
 * report what the server sees. For a silent link the other peer goes through LoopbackProxy, which
 * can stop the traffic while its sockets stay open.
 */
using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Relay.Net;
using Xunit;

namespace Relay.Tests;

public sealed class TransportUrlTests
{
    /// <summary>
    /// http becomes ws and https becomes wss, so encryption is kept. The default path is added only
    /// where the address has none or just a slash; "/game/relay" stays as given.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:5055", "ws://127.0.0.1:5055/relay")]
    [InlineData("http://127.0.0.1:5055/", "ws://127.0.0.1:5055/relay")]
    [InlineData("https://relay.example.org", "wss://relay.example.org/relay")]
    [InlineData("wss://relay.example.org:8443/game/relay", "wss://relay.example.org:8443/game/relay")]
    public void Addresses_become_websocket_addresses_with_the_default_path(string given, string expected) =>
        Assert.Equal(new Uri(expected), WebSocketRelayTransport.ToWebSocketUrl(new Uri(given)));

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///tmp/relay")]
    public void Other_schemes_are_refused(string given) =>
        Assert.Throws<ArgumentException>(() => WebSocketRelayTransport.ToWebSocketUrl(new Uri(given)));

    [Fact]
    public void A_server_that_is_not_there_is_a_failed_connect()
    {
        // Listening on port 0 and stopping again yields a port number on which the connect should
        // find no listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var log = new TestLog();
        var peer = new Peer(WebSocketRelayTransport.CreateClient(new Uri($"ws://127.0.0.1:{port}"), new RelayClientSettings { Log = log }));
        // True means only that the attempt has started; its failure arrives through Service, which
        // the loop below has to call since no base class does it here.
        Assert.True(peer.Client.Connect());
        var clock = Stopwatch.StartNew();
        while (peer.Client.State != RelayClientState.Disconnected && clock.Elapsed < TimeSpan.FromSeconds(10)) peer.Client.Service();
        // The whole trace is compared, so the peer must not have reported "ready" first, and must
        // report the failure just once.
        Assert.Equal(new[] { "disconnected:ConnectFailed" }, peer.Trace);
        Assert.True(log.Contains("warning", "cannot connect"));
        Assert.True(peer.Client.Connect()); // and it may try again
    }
}

/// <summary>Drops noticed by both sides: a closed socket at once, a silent link by the heartbeat.</summary>
public sealed class DropDetectionTests() : SocketTest(s => s with { HeartbeatTimeout = TimeSpan.FromMilliseconds(1500) })
{
    // A ping every 100 ms and 300 ms allowed for silence add up to the 0.4 s the client is given
    // below.
    private static readonly WebSocketTransportOptions QuickHeartbeat = new()
    {
        HeartbeatInterval = TimeSpan.FromMilliseconds(100),
        HeartbeatTimeout = TimeSpan.FromMilliseconds(300),
    };

    [Fact]
    public void A_closed_socket_makes_the_player_inactive_at_once()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        // a must know of b before the drop, or the later "left" would not be tested against a
        // player it had seen enter.
        WaitFor(a, "entered:2");
        ((WebSocketRelayTransport)b.Client.Transport).Drop();
        WaitFor(b, "disconnected:ConnectionLost");
        WaitFor(a, "left:2:inactive");
    }

    [Fact]
    public void A_silent_link_is_dropped_by_both_sides_within_the_heartbeat()
    {
        var a = InRoom(TwoPlayers);
        // Only b goes through the proxy; a keeps its direct link and so can still report b's state
        // after the freeze.
        using var proxy = new LoopbackProxy(Host.Port);
        var b = new Peer(WebSocketRelayTransport.CreateClient(new Uri($"ws://127.0.0.1:{proxy.Port}"),
            new RelayClientSettings { GameVersion = "1.0", Log = Log }, QuickHeartbeat));
        b.Client.Connect();
        // b was not made by NewPeer, so ServiceAll passes it by, and every wait that needs b to
        // make progress services it inside the condition.
        WaitUntil(() => { b.Client.Service(); return b.Trace.Contains("ready"); }, "the proxied client to be ready");
        b.Client.JoinRandomOrCreate(TwoPlayers);
        WaitUntil(() => { b.Client.Service(); return b.Trace.Contains("joined"); }, "the proxied client to join");
        WaitFor(a, "entered:2");

        // Steady pings keep a quiet link up well past both timeouts.
        var quiet = Stopwatch.StartNew();
        // 900 ms is three times the client's timeout, so a client that went without answers would
        // have dropped the link by now.
        WaitUntil(() => { b.Client.Service(); return quiet.Elapsed > TimeSpan.FromMilliseconds(900); }, "a quiet second");
        Assert.True(b.Client.InRoom);
        Assert.DoesNotContain("left:2:inactive", a.Trace);

        proxy.Freeze();
        var silent = Stopwatch.StartNew();
        WaitUntil(() => { b.Client.Service(); return b.Trace.Contains("disconnected:Timeout"); }, "the client to notice the silence");
        var clientNoticed = silent.Elapsed;
        WaitFor(a, "left:2:inactive");
        // Measured from the same start as the client's time, so it includes the wait for the
        // client.
        var serverNoticed = silent.Elapsed;
        // The client allows 0.4 s, the server 1.5 s (its other clients ping every second); both well inside.
        Assert.True(clientNoticed < TimeSpan.FromSeconds(2), $"the client took {clientNoticed}");
        Assert.True(serverNoticed < TimeSpan.FromSeconds(3), $"the server took {serverNoticed}");
    }
}
