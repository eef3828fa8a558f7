/*
 * Checks the server from outside, through sockets, plain HTTP and raw request bytes, and checks
 * the parser that builds its settings. The socket tests act through peers and then compare what
 * the peers saw with the server's log, metrics and connection count. The settings tests call the
 * parser directly with arguments and a made-up environment, so they start no server. The handshake
 * tests write their requests by hand, which lets them send headers that a normal WebSocket client
 * would not.
 */
using System;
using System.Collections;
using System.Linq;
using System.Net;
using System.Net.Http;
using Relay.Net;
using Relay.Protocol;
using Relay.Rooms;
using Relay.Server;
using Xunit;

namespace Relay.Tests;

/// <summary>
/// Runs with the default limits of the socket test base and covers the HTTP answers, the frame size
/// cap and the shutdown.
/// </summary>
public sealed class HostTests : SocketTest
{
    [Fact]
    public async System.Threading.Tasks.Task Health_and_metrics_answer_over_http()
    {
        using var http = new HttpClient();
        Assert.Equal("ok\n", await http.GetStringAsync(new Uri(Host.HttpUrl, "health")));
        var notFound = await http.GetAsync(new Uri(Host.HttpUrl, "nothing"));
        Assert.Equal(HttpStatusCode.NotFound, notFound.StatusCode);
        // The relay path exists but this request asks for no upgrade, hence 400 and not 404.
        var notUpgraded = await http.GetAsync(new Uri(Host.HttpUrl, "relay"));
        Assert.Equal(HttpStatusCode.BadRequest, notUpgraded.StatusCode);

        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        for (int i = 0; i < 10; i++) a.Client.RaiseEvent(1, B("x"), EventReceivers.Others, EventCaching.DoNotCache);
        WaitUntil(() => b.Events.Count == 10, "ten events");
        var metrics = Metrics();
        Assert.Equal(1, Metric(metrics, "relay_rooms"));
        Assert.Equal(2, Metric(metrics, "relay_connections"));
        // Two hellos, two joins and ten events make 14. It is a floor, so further messages do not
        // break the test.
        Assert.True(Metric(metrics, "relay_messages_in_total") >= 14, metrics); // hellos, joins, events
        // Two welcomes, two joins, one notice to a that b entered and ten events make 15.
        Assert.True(Metric(metrics, "relay_messages_out_total") >= 15, metrics); // welcomes, joins, entered, events
        // The 404 and 400 answers above are HTTP refusals and must not be counted as refused
        // frames.
        Assert.Equal(0, Metric(metrics, "relay_frames_refused_total"));
        // These values vary from run to run, so only their presence is checked; the trailing space
        // makes the name end there.
        foreach (var name in new[] { "relay_send_queue_frames", "relay_send_queue_bytes", "relay_uptime_seconds", "relay_gc_heap_bytes" })
            Assert.Contains(name + " ", metrics);
    }

    [Fact]
    public void A_frame_over_the_cap_closes_its_sender_alone()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        WaitFor(a, "entered:2");
        // The payload alone is as large as the cap, so the fields encoded around it push the frame
        // over. It goes straight to the transport, past the client's own RaiseEvent.
        var huge = RelayCodec.EncodeRaiseEvent(1, EventReceivers.Others, EventCaching.DoNotCache, new byte[RelayLimits.MaxClientFrameBytes]);
        ((WebSocketRelayTransport)b.Client.Transport).Send(huge);
        WaitFor(b, "disconnected:ProtocolError");
        // The server closed b without b leaving the room, so a sees player 2 turn inactive and not
        // leave for good.
        WaitFor(a, "left:2:inactive");
        Assert.True(Log.Contains("warning", "a frame over the size limit"));
        Assert.Equal(1, Metric(Metrics(), "relay_frames_refused_total"));
        Assert.Empty(a.Events);
    }

    [Fact]
    public async System.Threading.Tasks.Task Stopping_tells_every_connection_the_server_is_closing()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        // A connection in no room must be told as well, which a notice sent through rooms alone
        // would miss.
        var idle = Connected();
        await Host.StopAsync();
        WaitFor(a, "disconnected:ServerClosed");
        WaitFor(b, "disconnected:ServerClosed");
        WaitFor(idle, "disconnected:ServerClosed");
        Assert.Equal(0, Host.Server.ConnectionCount);
        // A stopped server takes no one.
        var late = NewPeer();
        late.Client.Connect();
        WaitFor(late, "disconnected:ConnectFailed");
    }
}

/// <summary>The node's bounds on connections and on a connection's message rate, through sockets.</summary>
public sealed class HostLimitTests() : SocketTest(s => s with
{
    Limits = s.Limits with { MaxConnections = 2, ConnectionRate = new RateLimit(1, 20) },
})
{
    // With room for two connections, the third is refused while the first two stay ready. Once one
    // of them disconnects, the same refused peer can connect.
    [Fact]
    public void Connections_past_the_bound_are_refused_and_the_others_stay()
    {
        var a = Connected();
        var b = Connected();
        var c = NewPeer();
        c.Client.Connect();
        WaitFor(c, "disconnected:ConnectFailed");
        Assert.True(Log.Contains("warning", "refused a connection"));
        Assert.Equal(1, Metric(Metrics(), "relay_connections_refused_total"));
        Assert.True(a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady);

        b.Client.Disconnect();
        // The server learns of the disconnect a little later, so connecting at once could still
        // meet a full server.
        WaitUntil(() => Host.Server.ConnectionCount == 1, "the seat to free");
        // Empties the trace of the failed attempt before the peer is used again.
        c.Take();
        c.Client.Connect();
        WaitFor(c, "ready");
    }

    [Fact]
    public void A_connection_flooding_past_its_rate_is_closed_with_that_cause()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        // The server's clock stands still here: the burst of 20 is all b gets.
        for (int i = 0; i < 25; i++) b.Client.RaiseEvent(1, B("spam"), EventReceivers.Others, EventCaching.DoNotCache);
        WaitFor(b, "disconnected:RateLimited");
        WaitFor(a, "left:2:inactive");
        // The hello and the join draw on the same burst of 20, which leaves about 18 events for a;
        // the range allows for small differences in what is counted.
        Assert.InRange(a.Events.Count, 15, 19);
        Assert.True(Log.Contains("warning", "faster than 1/s"));
    }
}

public sealed class SettingsTests
{
    /// <summary>
    /// Parses settings that must be valid and shows the parser's error if they are not. Without an
    /// environment it passes an empty table, so variables set on the machine cannot change the
    /// result.
    /// </summary>
    private static RelayHostSettings Parse(string[] args, Hashtable? environment = null)
    {
        Assert.True(RelaySettingsParser.TryParse(args, environment ?? new Hashtable(), out var settings, out _, out string error), error);
        return settings;
    }

    [Fact]
    public void The_defaults_listen_on_loopback_only()
    {
        var settings = Parse(Array.Empty<string>());
        Assert.Equal(IPAddress.Loopback, settings.Address);
        Assert.Equal(RelayHostSettings.DefaultPort, settings.Port);
        Assert.Equal(TimeSpan.FromSeconds(3), settings.HeartbeatTimeout);
    }

    [Fact]
    public void Flags_win_over_the_environment()
    {
        // The port is given in both places and the flag's 7100 must win over 7000. The room limit
        // and the host come only from here and must survive.
        var environment = new Hashtable { ["RELAY_PORT"] = "7000", ["RELAY_MAX_ROOMS"] = "50", ["RELAY_HOST"] = "0.0.0.0" };
        // Mixes the two accepted spellings, a value as the next argument and a value after an
        // equals sign.
        var settings = Parse(new[] { "--port", "7100", "--connection-rate=20.5", "--log-format", "text" }, environment);
        Assert.Equal(7100, settings.Port);
        Assert.Equal(50, settings.Limits.MaxRooms);
        Assert.Equal(IPAddress.Any, settings.Address);
        Assert.Equal(20.5, settings.Limits.ConnectionRate.PerSecond);
        Assert.Equal(RelayLogFormat.Text, settings.LogFormat);
    }

    /// <summary>
    /// Each row breaks one thing: 70000 is above the highest port, 65535, a host name stands where
    /// an address is needed, and --max-rooms ends without its value. The second string must appear
    /// in the error, so the user learns which flag to correct.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "70000" }, "--port")]
    [InlineData(new[] { "--host", "example.org" }, "--host")]
    [InlineData(new[] { "--max-rooms" }, "needs")]
    [InlineData(new[] { "--max-player-ttl", "300001" }, "--max-player-ttl")]
    [InlineData(new[] { "--connection-burst", "0.5" }, "burst")]
    [InlineData(new[] { "--send-queue-bytes", "1000" }, "--send-queue-bytes")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:1" }, "unknown argument")]
    public void Bad_flags_are_refused_with_the_reason(string[] args, string reason)
    {
        Assert.False(RelaySettingsParser.TryParse(args, new Hashtable(), out _, out _, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_bad_environment_value_names_its_variable()
    {
        // The error has to name the variable, since the user typed no flag.
        Assert.False(RelaySettingsParser.TryParse(Array.Empty<string>(), new Hashtable { ["RELAY_HEARTBEAT_TIMEOUT"] = "soon" }, out _, out _, out string error));
        Assert.Contains("RELAY_HEARTBEAT_TIMEOUT", error);
        // One line of the usage text must hold both names, so that a reader can get from the
        // variable to its flag.
        Assert.Contains(RelaySettingsParser.Usage.Split('\n'), l => l.Contains("--heartbeat-timeout") && l.Contains("RELAY_HEARTBEAT_TIMEOUT"));
    }
}

/// <summary>The opening handshake read off the connection, and what it leaves to the HTTP layer.</summary>
public sealed class UpgradeTests : SocketTest
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// The defaults form a valid upgrade, so a test changes only the part it is about. The default
    /// Connection header is a list, in which the server has to find the Upgrade token.
    /// </summary>
    private static string Upgrade(string path = "/relay", string version = "13", string key = Key, string connection = "keep-alive, Upgrade") =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: {connection}\r\nSec-WebSocket-Version: {version}\r\nSec-WebSocket-Key: {key}\r\n\r\n";

    /// <summary>
    /// The first row shows that a query string does not hide the relay path. Each later row spoils
    /// a single part: the version, the key, the Connection header or the path.
    /// </summary>
    [Theory]
    [InlineData("/relay?x=1", "13", Key, "Upgrade", "101 Switching Protocols")]
    [InlineData("/relay", "8", Key, "Upgrade", "400 Bad Request")]
    [InlineData("/relay", "13", "short", "Upgrade", "400 Bad Request")]
    [InlineData("/relay", "13", Key, "keep-alive", "400 Bad Request")]
    [InlineData("/other", "13", Key, "Upgrade", "404 Not Found")]
    public async System.Threading.Tasks.Task Upgrades_are_answered_by_their_headers(string path, string version, string key, string connection, string status)
    {
        string answer = await Exchange(Upgrade(path, version, key, connection));
        Assert.StartsWith("HTTP/1.1 " + status, answer);
        // The accept value of the RFC's own example key.
        if (status.StartsWith("101", StringComparison.Ordinal)) Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", answer);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_plain_request_of_the_relay_path_and_an_upgrade_after_another_request_both_go_through_http()
    {
        Assert.StartsWith("HTTP/1.1 400", await Exchange("GET /relay HTTP/1.1\r\nHost: x\r\n\r\n"));
        // Both requests go out in one write on one connection, so the upgrade is not the first
        // request there. Without the expected text, reading would stop at the blank line that ends
        // the health answer's headers.
        string answers = await Exchange("GET /health HTTP/1.1\r\nHost: x\r\n\r\n" + Upgrade(), expect: "101 Switching Protocols");
        Assert.Contains("200 OK", answers);
        Assert.Contains("101 Switching Protocols", answers);
    }

    /// <summary>Writes raw request bytes on a fresh connection and reads what comes back until the text appears or the server stops.</summary>
    private async System.Threading.Tasks.Task<string> Exchange(string request, string? expect = null)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Host.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        var text = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        // One deadline covers the connection's reads together; when it passes, the read throws and
        // the test fails.
        using var deadline = new System.Threading.CancellationTokenSource(Deadline);
        // The collected text is searched as a whole on each pass, so a marker split between two
        // reads is still found. Reading can stop before the body is complete.
        while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) || (expect is not null && !text.ToString().Contains(expect, StringComparison.Ordinal)))
        {
            int n = await stream.ReadAsync(buffer, deadline.Token);
            // Zero bytes means the server closed its side; the caller gets what arrived so far,
            // perhaps nothing.
            if (n == 0) break;
            text.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString();
    }
}
