/*
 * Drives 24 worker threads, each with two players of its own, through random room operations, and
 * keeps beside each player the seat it should hold. A worker picks a step that fits the client's
 * state, starts it, and for most steps services the client until an expected outcome shows in its
 * trace. Meanwhile the test thread inspects the server's rooms for broken limits. After the
 * workers end, the recorded seats are compared with the server's, then everyone disconnects and
 * the clock moves on to empty the rooms.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Relay.Net;
using Relay.Rooms;
using Xunit;

namespace Relay.Tests;

/// <summary>
/// Many players at once joining, leaving, dropping, rejoining (also over a connection the server still holds),
/// disconnecting and closing 2-player rooms at random, through real sockets. The server's clock stands still,
/// so a dropped player keeps its seat: every seat a player was given must still be its own at the end, no room
/// may ever hold more than 2, and once everyone is gone and the times to live pass, no room may be left.
/// </summary>
public sealed class RaceTests() : SocketTest(s => s with { Limits = s.Limits with { ConnectionRate = RateLimit.None, RoomRate = RateLimit.None } })
{
    private const int Workers = 24;
    private const int MaxOperations = 10_000;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(8);
    // Bounds a single wait, while the budget above bounds the whole run.
    private static readonly TimeSpan OperationDeadline = TimeSpan.FromSeconds(10);

    // What the test believes about one user. Room stays set while the player is disconnected,
    // because the seat is still held, and becomes null on leaving or when a rejoin fails; Actor
    // means something only while Room is set. Only the owning worker writes it, and the test
    // thread reads it after the workers end.
    private sealed class Player(string userId)
    {
        public readonly string UserId = userId;
        public Peer? Peer;
        public string? Room;
        public int Actor;
    }

    private int _operations;
    private readonly ConcurrentQueue<string> _faults = new();

    [Fact]
    public void Random_concurrent_sequences_keep_every_seat_and_leak_no_room()
    {
        var players = Enumerable.Range(0, Workers).Select(w => new[] { new Player(RelayServer.NewUserId()), new Player(RelayServer.NewUserId()) }).ToArray();
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() => Work(w, players[w], clock)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        int checks = 0;
        while (threads.Any(t => t.IsAlive))
        {
            // Runs against the live server while the workers act, to catch a room that is over its
            // limit only for a moment.
            CheckRooms();
            checks++;
            Thread.Sleep(20);
        }
        CheckRooms();
        Assert.Empty(_faults);
        Assert.True(_operations >= 1_000, $"only {_operations} operations ran");

        // Every seat a player holds (active or dropped) is still its own.
        var rooms = Host.Server.Inspect().ToDictionary(r => r.Room);
        foreach (var p in players.SelectMany(x => x).Where(p => p.Room is not null))
        {
            Assert.True(rooms.TryGetValue(p.Room!, out var room), $"the room of a seated player is gone ({p.Room})");
            Assert.Contains(room.Actors, a => a.Actor == p.Actor && a.UserId == p.UserId);
        }
        int seated = players.SelectMany(x => x).Count(p => p.Room is not null);
        // The loop above finds seats the server lost; equal totals also rule out seats the server
        // kept for players who hold none.
        Assert.Equal(seated, rooms.Values.Sum(r => r.Actors.Count));

        foreach (var p in players.SelectMany(x => x)) p.Peer?.Client.Disconnect();
        WaitUntil(() =>
        {
            // The clients have no worker to service them any more, so the wait does it.
            foreach (var p in players.SelectMany(x => x)) p.Peer?.Client.Service();
            return Host.Server.ConnectionCount == 0;
        }, "every connection to close");
        // Moves the server's clock past the times to live, after which the dropped players' rooms
        // must be gone.
        AdvanceServerClock(61);
        Assert.Equal(0, Host.Server.RoomCount);
    }

    private void CheckRooms()
    {
        foreach (var room in Host.Server.Inspect())
        {
            if (room.Actors.Count > room.MaxPlayers) _faults.Enqueue($"room {room.Room} holds {room.Actors.Count}");
            // Two actors with one user id give one distinct id against a count of two.
            if (room.Actors.Select(a => a.UserId).Distinct().Count() != room.Actors.Count) _faults.Enqueue($"room {room.Room} seats a user twice");
        }
    }

    private void Work(int worker, Player[] mine, Stopwatch clock)
    {
        var random = new Random(1000 + worker);
        try
        {
            // Each worker counts an operation before running it, so the total can end slightly
            // above the maximum. The time is tested first, so a late worker adds nothing.
            while (clock.Elapsed < Budget && Interlocked.Increment(ref _operations) <= MaxOperations && _faults.IsEmpty)
                Step(random, mine[random.Next(mine.Length)]);
        }
        catch (Exception e)
        {
            _faults.Enqueue($"worker {worker}: {e.Message}");
        }
    }

    // Runs one operation that the client's state allows: connect when disconnected, find a room
    // when ready, and a random action when in a room.
    private void Step(Random random, Player p)
    {
        var client = p.Peer?.Client;
        if (client is null || client.State == RelayClientState.Disconnected)
        {
            // With a seat to return to, two times in three the client reconnects and rejoins in
            // one call. Otherwise it only connects, and the next step rejoins from the ready
            // state.
            if (client is not null && p.Room is not null && random.Next(3) > 0)
            {
                Expect(p, () => client.ReconnectAndRejoin(), "joined", "rejoin-failed:");
                Rejoined(p);
                return;
            }
            p.Peer ??= NewPlayerPeer(p);
            Expect(p, () => p.Peer.Client.Connect(), "ready");
            return;
        }
        if (client.State == RelayClientState.Ready)
        {
            // A held seat comes before a new room; joining elsewhere would overwrite the record
            // and leave the old seat unaccounted for.
            if (p.Room is not null)
            {
                Expect(p, () => client.Rejoin(p.Room), "joined", "rejoin-failed:");
                Rejoined(p);
                return;
            }
            Expect(p, () => client.JoinRandomOrCreate(TwoPlayers), "joined", "random-failed:");
            if (client.InRoom)
            {
                p.Room = client.Room!.Name;
                p.Actor = client.LocalPlayer.ActorNumber;
                if (client.Room.PlayerCount > 2) _faults.Enqueue($"joined a room of {client.Room.PlayerCount}");
            }
            return;
        }
        // Cases 0 to 4 come up once in seven each, and sending an event twice in seven.
        switch (random.Next(7))
        {
            case 0:
                Expect(p, () => client.LeaveRoom(), "left-room");
                // Leaving gives the seat up, unlike the drop and the disconnect below, which keep
                // Room set.
                p.Room = null;
                break;
            case 1:
                p.Peer!.Take();
                ((WebSocketRelayTransport)client.Transport).Drop();
                Await(p, "disconnected:");
                break;
            case 2:
                Expect(p, () => { client.Disconnect(); return true; }, "disconnected:");
                break;
            case 3:
            {
                // The same user comes back on a second connection while the server still holds the first.
                var again = NewPlayerPeer(p);
                var old = p.Peer!;
                old.Take();
                // Must come before the calls below, since Expect and Rejoined work on the player's
                // current peer.
                p.Peer = again;
                Expect(p, () => again.Client.Connect(), "ready");
                Expect(p, () => again.Client.Rejoin(p.Room!), "joined", "rejoin-failed:");
                Rejoined(p);
                // The old connection is replaced only if the rejoin took over its seat.
                if (again.Client.InRoom) Await(old, "disconnected:Replaced");
                // The player no longer refers to this peer, so nothing later would close it, and
                // the final wait for zero connections would fail.
                old.Client.Disconnect();
                old.Client.Service();
                break;
            }
            case 4:
                if (client.IsMasterClient) client.SetRoomOpen(random.Next(2) == 0);
                break;
            default:
                client.RaiseEvent(1, B("move"), EventReceivers.Others, EventCaching.AddToRoomCache);
                client.Service();
                break;
        }
    }

    private Peer NewPlayerPeer(Player p) => new(WebSocketRelayTransport.CreateClient(Host.Url,
        new RelayClientSettings { GameVersion = "race", UserId = p.UserId, Log = Log }));

    // Compares the seat after a rejoin attempt with the recorded one. A failed attempt clears the
    // record; a success must return the same room and actor number, so coming back as actor 1
    // after holding 2 is a fault.
    private void Rejoined(Player p)
    {
        var client = p.Peer!.Client;
        if (!client.InRoom)
        {
            p.Room = null;
            return;
        }
        if (client.Room!.Name != p.Room || client.LocalPlayer.ActorNumber != p.Actor)
            _faults.Enqueue($"rejoined {client.Room.Name}:{client.LocalPlayer.ActorNumber}, held {p.Room}:{p.Actor}");
    }

    private static void Expect(Player p, Func<bool> start, params string[] outcomes)
    {
        // The trace is emptied before the call starts, so an outcome left from an earlier
        // operation cannot satisfy the wait.
        p.Peer!.Take();
        if (!start()) throw new InvalidOperationException($"the call was refused in state {p.Peer.Client.State}");
        Await(p.Peer, outcomes);
    }

    private static void Await(Player p, params string[] outcomes) => Await(p.Peer!, outcomes);

    private static void Await(Peer peer, params string[] outcomes)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        // Outcomes match by prefix, so "disconnected:" accepts any cause and
        // "disconnected:Replaced" just that one.
        while (!peer.Trace.Any(t => outcomes.Any(o => t.StartsWith(o, StringComparison.Ordinal))))
        {
            if (clock.Elapsed > OperationDeadline) throw new TimeoutException($"no {string.Join(" or ", outcomes)} (trace: {string.Join(", ", peer.Trace)})");
            peer.Client.Service();
            spin.SpinOnce();
        }
    }
}
