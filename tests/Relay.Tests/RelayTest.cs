/*
 * Turns client callbacks and relay log lines into plain text records that tests can compare
 * exactly. RelayTest builds an in-memory server on the manual clock and the log; Connected and
 * InRoom hand out peers that are ready to use, Settle services them so that callbacks run, and
 * Take reads what they recorded. When a test ends, Dispose lets the log compare the errors it
 * holds with those announced through ExpectError.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Relay.InMemory;
using Xunit;

namespace Relay.Tests;

/// <summary>Captures the relay's log lines (from any thread); an error nobody expected fails the test.</summary>
public sealed class TestLog : IRelayLog
{
    /// <summary>
    /// Guarded by the lock on _lines, like the lines themselves.
    /// </summary>
    private readonly List<string> _expected = new();
    private readonly List<(string Level, string Message)> _lines = new();

    public List<(string Level, string Message)> Lines
    {
        // Returns a copy made under the lock, so a caller can walk it while other threads keep
        // logging.
        get { lock (_lines) return _lines.ToList(); }
    }

    public void Info(string message) => Add("info", message);
    public void Warning(string message) => Add("warning", message);
    public void Error(string message) => Add("error", message);

    private void Add(string level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void ExpectError(string fragment)
    {
        lock (_lines) _expected.Add(fragment);
    }

    public bool Contains(string level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Fails in both directions: on an error that matches no expected fragment, and on an expected
    /// fragment that no error contains. One fragment may cover several errors. Warnings are not
    /// looked at, so tests that care about them use Contains.
    /// </summary>
    public void ThrowOnUnexpectedErrors()
    {
        List<string> expected;
        lock (_lines) expected = _expected.ToList();
        var unexpected = Lines.Where(l => l.Level == "error" && !expected.Any(f => l.Message.Contains(f, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0) throw new Xunit.Sdk.XunitException("unexpected relay errors:\n" + string.Join("\n", unexpected.Select(l => l.Message)));
        foreach (var fragment in expected)
            if (!Contains("error", fragment)) throw new Xunit.Sdk.XunitException($"expected an error containing \"{fragment}\"");
    }
}

/// <summary>A client and a trace of every callback it got, in order.</summary>
public sealed class Peer
{
    /// <summary>
    /// The handlers are attached before anyone calls Connect, so the trace starts with the first
    /// callback.
    /// </summary>
    public Peer(RelayClient client)
    {
        Client = client;
        client.Connected += () => Trace.Add("connected");
        client.ConnectedAndReady += () => Trace.Add("ready");
        client.Disconnected += cause => Trace.Add("disconnected:" + cause);
        client.CreatedRoom += () => Trace.Add("created");
        client.JoinedRoom += () => Trace.Add("joined");
        client.JoinRandomFailed += f => Trace.Add("random-failed:" + f.Code);
        client.JoinRoomFailed += f => Trace.Add("rejoin-failed:" + f.Code);
        client.LeftRoom += () => Trace.Add("left-room");
        client.PlayerEntered += p => Trace.Add("entered:" + p.ActorNumber);
        // A player with a time to live can appear twice: "left:2:inactive" when it drops and
        // "left:2" when its seat expires.
        client.PlayerLeft += p => Trace.Add("left:" + p.ActorNumber + (p.IsInactive ? ":inactive" : ""));
        client.MasterClientSwitched += p => Trace.Add("master:" + p.ActorNumber);
        client.RoomPropertiesChanged += changes => Trace.Add("room-props:" + Describe(changes));
        client.PlayerPropertiesChanged += (p, changes) => Trace.Add("player-props:" + p.ActorNumber + ":" + Describe(changes));
        client.EventReceived += e =>
        {
            // Events are kept for the peer's whole life; Take empties only Trace.
            Events.Add(e);
            // Event code 1 with payload "move" from actor 2, not the master, becomes
            // "event:1:2:peer:move".
            Trace.Add($"event:{e.Code}:{e.SenderActorNumber}:{(e.SenderWasMaster ? "master" : "peer")}:{Encoding.UTF8.GetString(e.Payload.Span)}");
        };
    }

    public RelayClient Client { get; }
    public List<string> Trace { get; } = new();
    public List<RelayEvent> Events { get; } = new();

    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>The trace since the last call.</summary>
    public List<string> Take()
    {
        var copy = Trace.ToList();
        Trace.Clear();
        return copy;
    }

    /// <summary>
    /// Empties the whole trace, so entries that are not events are discarded as well.
    /// </summary>
    public List<string> EventTrace() => Take().Where(t => t.StartsWith("event:", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Keys appear in the order the dictionary yields them, and expected strings such as
    /// "start=12.5,mode=duel" depend on it.
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, byte[]?> changes) =>
        string.Join(",", changes.Select(c => c.Value is null ? c.Key + "=null" : c.Key + "=" + Encoding.UTF8.GetString(c.Value)));
}

/// <summary>What every relay test has: the server's manual clock, a log that fails on unexpected errors, values.</summary>
public abstract class PeerTest : IDisposable
{
    protected static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2, PlayerTtlMilliseconds = 60_000, EmptyRoomTtlMilliseconds = 60_000 };

    protected ManualRelayClock Clock { get; } = new();
    protected TestLog Log { get; } = new();

    protected static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// A null value stays null instead of becoming empty bytes; a repeated key throws.
    /// </summary>
    protected static Dictionary<string, byte[]?> Props(params (string Key, string? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value is null ? null : B(e.Value));

    protected static string Text(IReadOnlyDictionary<string, byte[]> properties, string key) =>
        properties.TryGetValue(key, out var v) ? Encoding.UTF8.GetString(v) : "<none>";

    /// <summary>
    /// xUnit disposes the test object after each test, so the log is checked for every test on its
    /// own.
    /// </summary>
    public virtual void Dispose()
    {
        Log.ThrowOnUnexpectedErrors();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Base of relay tests on the in-memory server.</summary>
public abstract class RelayTest : PeerTest
{
    /// <summary>
    /// Settle and TakeAll reach only the peers in this list, which NewPeer fills.
    /// </summary>
    private readonly List<Peer> _peers = new();

    protected RelayTest(Relay.Rooms.RelayServerOptions? options = null)
    {
        // xUnit makes a new object for each test, so rooms and actor numbers start afresh.
        Relay = new InMemoryRelayServer(Clock, Log, options);
    }

    protected InMemoryRelayServer Relay { get; }

    protected Peer NewPeer(string? userId = null, string gameVersion = "1.0", string nick = "")
    {
        var peer = new Peer(Relay.CreateClient(new RelayClientSettings { GameVersion = gameVersion, UserId = userId, NickName = nick }));
        _peers.Add(peer);
        return peer;
    }

    protected Peer Connected(string? userId = null, string gameVersion = "1.0")
    {
        var peer = NewPeer(userId, gameVersion);
        Assert.True(peer.Client.Connect());
        Settle();
        Assert.Equal(RelayClientState.Ready, peer.Client.State);
        // Drops "connected" and "ready", so a test's trace begins with what it does next.
        peer.Take();
        return peer;
    }

    /// <summary>A connected peer in a room found or made with these options.</summary>
    protected Peer InRoom(RoomOptions options, string? userId = null)
    {
        var peer = Connected(userId);
        Assert.True(peer.Client.JoinRandomOrCreate(options));
        Settle();
        Assert.True(peer.Client.InRoom);
        // The entries of the join stay in the trace; tests that don't want them call TakeAll.
        return peer;
    }

    /// <summary>Services every peer until nothing moves any more.</summary>
    protected void Settle()
    {
        // A round in which no trace grows ends the loop, and 20 rounds is the upper bound. Only
        // trace entries count as movement.
        for (int round = 0; round < 20; round++)
        {
            int before = _peers.Sum(p => p.Trace.Count);
            foreach (var peer in _peers) peer.Client.Service();
            // The second pass lets peers serviced early in the first one receive what later peers
            // caused.
            foreach (var peer in _peers) peer.Client.Service();
            if (_peers.Sum(p => p.Trace.Count) == before) return;
        }
    }

    /// <summary>Clears every peer's trace.</summary>
    protected void TakeAll()
    {
        foreach (var peer in _peers) peer.Take();
    }
}
