/*
 * Runs twelve fuzzer threads against the live server while the test thread passes numbered moves
 * between two players in one room. Each fuzzer opens one connection after another, sends up to
 * twelve random frames on it and, after the first bad one, waits for the server to close it. The
 * threads report through atomic counters and a queue of faults, and a fault from one stops the
 * others. The totals are compared once the threads have ended, when bad connections and closed
 * ones must match exactly.
 */
using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Linq;
using System.Net.WebSockets;
using System.Threading;
using Relay.Protocol;
using Relay.Rooms;
using Xunit;

namespace Relay.Tests;

/// <summary>
/// Random and mutated frames from many connections against the running server while two players play on: the
/// server never falls over, holds its memory, closes each connection that sent a bad frame, and the players
/// lose nothing.
/// </summary>
public sealed class FuzzTests() : SocketTest(s => s with { Limits = s.Limits with { ConnectionRate = RateLimit.None, RoomRate = RateLimit.None } })
{
    private const int Fuzzers = 12;
    private const int MaxFrames = 40_000;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(5);

    // Filled from the fuzzer threads, where a failed assertion could not reach the test runner.
    // The fuzzers also poll it, so they open no more connections once it holds anything.
    private readonly ConcurrentQueue<string> _faults = new();
    private int _frames, _badConnections, _closedBad;

    [Fact]
    public void Hostile_frames_close_their_connections_alone_while_a_match_plays_on()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        WaitFor(a, "entered:2");
        // Measured with both players seated, so their room and sockets belong to the baseline and
        // not to the growth.
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);

        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Fuzzers).Select(i => new Thread(() => Fuzz(i, clock)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        int sent = 0;
        while (threads.Any(t => t.IsAlive))
        {
            // The match goes on: moves both ways, each one arriving.
            sent++;
            a.Client.RaiseEvent(1, B("a" + sent), EventReceivers.Others, EventCaching.AddToRoomCache);
            b.Client.RaiseEvent(1, B("b" + sent), EventReceivers.Others, EventCaching.AddToRoomCache);
            // Waiting for both counts to equal the number sent keeps the moves in step: a lost or
            // a doubled event ends in a timeout that names the move.
            WaitUntil(() => a.Events.Count == sent && b.Events.Count == sent, $"move {sent} both ways");
        }
        // Checked first, so a fuzzer's own message is reported before the bare totals below.
        Assert.Empty(_faults);
        // Floors a loaded machine still clears in the time budget (an idle one sends ten times as many).
        Assert.True(_frames > 1_000, $"only {_frames} frames");
        Assert.True(_badConnections > 50, $"only {_badConnections} bad connections");
        Assert.Equal(_badConnections, _closedBad);
        Assert.Equal(Enumerable.Range(1, sent).Select(i => "b" + i), a.Events.Select(e => System.Text.Encoding.UTF8.GetString(e.Payload.Span)));
        Assert.True(a.Client.InRoom && b.Client.InRoom);

        WaitUntil(() => Host.Server.ConnectionCount == 2, "the fuzzers' connections to go");
        // A bad connection stops at its first bad frame, so the server must have refused at least
        // one frame for each.
        Assert.True(Metric(Metrics(), "relay_frames_refused_total") >= _badConnections);
        long grown = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
        Assert.True(grown < 64L * 1024 * 1024, $"memory grew by {grown} bytes");
    }

    private void Fuzz(int id, Stopwatch clock)
    {
        var random = new Random(7_000 + id);
        var seeds = CodecFuzzTests.SeedFrames();
        try
        {
            // The limits are read only between connections, so each fuzzer may finish up to twelve
            // more frames after the cap is reached.
            while (clock.Elapsed < Budget && Volatile.Read(ref _frames) < MaxFrames && _faults.IsEmpty)
                FuzzConnection(random, seeds);
        }
        catch (Exception e)
        {
            // An exception that escaped a thread would end the whole test process, so it becomes a
            // fault.
            _faults.Enqueue($"fuzzer {id}: {e}");
        }
    }

    private void FuzzConnection(Random random, System.Collections.Generic.List<byte[]> seeds)
    {
        using var socket = new ClientWebSocket();
        // Zero turns off the client's keep-alive traffic, leaving only the frames sent here.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        socket.ConnectAsync(Host.Url, CancellationToken.None).GetAwaiter().GetResult();
        void Send(byte[] frame, WebSocketMessageType type = WebSocketMessageType.Binary) =>
            socket.SendAsync(frame, type, true, CancellationToken.None).GetAwaiter().GetResult();

        // Half the connections start with a valid hello, and half of those also ask for a room, so
        // bad frames arrive before the hello, after it and after a join request.
        if (random.Next(2) == 0)
        {
            Send(RelayCodec.Encode(new HelloMessage(RelayInfo.ProtocolVersion, "fuzz", null, "fuzz")));
            if (random.Next(2) == 0) Send(RelayCodec.Encode(new JoinRandomOrCreateMessage(2, 1000, 1000, true, true, new(), new())));
        }
        bool bad = false;
        int count = 1 + random.Next(12);
        for (int i = 0; i < count && !bad; i++)
        {
            Interlocked.Increment(ref _frames);
            // Of 40 draws, one is an oversized frame, one a text frame and 38 are mutated frames.
            switch (random.Next(40))
            {
                case 0:
                    Send(new byte[RelayLimits.MaxClientFrameBytes + 1 + random.Next(1000)]);
                    bad = true;
                    break;
                case 1:
                    Send(System.Text.Encoding.UTF8.GetBytes("{\"hello\":1}"), WebSocketMessageType.Text);
                    bad = true;
                    break;
                default:
                {
                    var frame = CodecFuzzTests.Mutate(random, seeds);
                    Send(frame);
                    // A mutation can leave a frame valid, so the codec's own verdict decides
                    // whether a close is due.
                    bad = !RelayCodec.TryDecodeClient(frame, out _, out _);
                    break;
                }
            }
        }
        if (!bad)
        {
            // Connections that sent nothing bad are cut off without a closing handshake and do not
            // enter the bad total.
            socket.Abort();
            return;
        }
        Interlocked.Increment(ref _badConnections);
        // The server must close this connection, and only it.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = socket.ReceiveAsync(buffer, wait.Token).GetAwaiter().GetResult();
                // Replies queued ahead of the close are read and dropped; the five seconds cover
                // the whole loop, not each read.
                if (result.MessageType != WebSocketMessageType.Close) continue;
                socket.Abort();
                var status = (int?)socket.CloseStatus;
                // 1009 and 1003 are the WebSocket codes for a message too big and a data type not
                // accepted; the others carry a disconnect cause above 4000. A missing status
                // matches none and is a fault.
                if (status is 1009 or 1003 or 4000 + (int)DisconnectCause.ProtocolError or 4000 + (int)DisconnectCause.ServerRefused)
                    Interlocked.Increment(ref _closedBad);
                else _faults.Enqueue($"closed with {status} {socket.CloseStatusDescription}");
                return;
            }
        }
        catch (OperationCanceledException)
        {
            _faults.Enqueue("a connection that sent a bad frame was not closed");
        }
        catch (WebSocketException)
        {
            // The server closed it before we read its close.
            Interlocked.Increment(ref _closedBad);
        }
    }
}
