/*
 * Times how long a dropped player needs to return to a two-player room with a large event cache.
 * Client a fills the room and its cache and stays connected, while client b is dropped and
 * rejoined once per round. The code drives both clients by calling Service in loops, and Until
 * does this for every wait outside the timed part. Any timeout or missing data throws and ends the
 * bench.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Text;
using Relay.Net;

namespace Relay.Bench;

/// <summary>
/// A player drops mid-match and comes back through the game's own client (the WebSocket transport and
/// <see cref="RelayClient.ReconnectAndRejoin"/>): the time from the reconnect call to the end of the service call
/// that handed over the room, its properties and the whole event cache.
/// </summary>
internal static class Rejoin
{
    // Ten minutes of two players at five moves a second each, well above what a real match sends.
    private const int CachedEvents = 6_000;
    private const int PayloadBytes = 24;

    public static void Run(StringBuilder report, bool quick)
    {
        int rounds = quick ? 5 : 20;
        using var server = Program.StartLoadServer();
        var a = Connect(server);
        var b = Connect(server);
        var options = new RoomOptions { MaxPlayers = 2, PlayerTtlMilliseconds = 60_000, EmptyRoomTtlMilliseconds = 60_000 };
        a.JoinRandomOrCreate(options);
        Until(a, () => a.InRoom);
        b.JoinRandomOrCreate(options);
        // Waits for a to see two players as well, which proves that b's random join landed in a's
        // room. Client a is passed in because its view changes only while it is serviced.
        Until(b, () => b.InRoom && a.Room!.PlayerCount == 2, a);

        a.SetRoomProperties(new Dictionary<string, byte[]?> { ["start"] = BitConverter.GetBytes(12.5f), ["mode"] = "duel"u8.ToArray() });
        // Two entries here and five hands below make 7 properties, the count checked after every
        // rejoin.
        var deck = new Dictionary<string, byte[]?> { ["team"] = new byte[] { 1 }, ["deck"] = new byte[2048] };
        for (int h = 0; h < 5; h++) deck["hand_" + h] = new byte[16];
        b.SetPlayerProperties(b.LocalPlayer, deck);
        int received = 0;
        b.EventReceived += _ => received++;
        var payload = new byte[PayloadBytes];
        for (int i = 0; i < CachedEvents; i++)
        {
            a.RaiseEvent(1, payload, EventReceivers.Others, EventCaching.AddToRoomCache);
            // Services a along the way, 12 times over the 6,000 events, instead of leaving them
            // all to the wait below.
            if (i % 500 == 0) a.Service();
        }
        // b must have all live events before the first drop, or late ones would mix with the
        // replayed cache in the count.
        Until(b, () => received == CachedEvents, a);
        Console.WriteLine($"  rejoin: the room caches {CachedEvents:N0} events");

        var times = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            ((WebSocketRelayTransport)GetTransport(b)).Drop();
            Until(b, () => b.State == RelayClientState.Disconnected, a);
            // Reset before reconnecting, so that reaching 6,000 again means the whole cache was
            // replayed.
            received = 0;
            var clock = Stopwatch.StartNew();
            if (!b.ReconnectAndRejoin()) throw new InvalidOperationException("cannot rejoin");
            // Only b is serviced here, so work for a does not add to the measured time. The
            // condition is tested after each Service call, so the time includes the whole call
            // that delivered the last event.
            while (!(b.InRoom && received == CachedEvents))
            {
                b.Service();
                if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the rejoin did not complete");
            }
            times.Add(clock.Elapsed.TotalMilliseconds);
            // Compares the number of properties, not their contents.
            if (b.LocalPlayer.Properties.Count != deck.Count || b.Room!.Properties.Count != 2) throw new InvalidOperationException("the rejoin lost properties");
            a.Service();
        }
        // The index Count / 2 picks the middle of 5 quick rounds, and the upper of the two middle
        // values for 20.
        times.Sort();
        Console.WriteLine($"  rejoin: median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms");
        report.Append("## Rejoin\n\n");
        report.Append(CultureInfo.InvariantCulture, $"A player drops and comes back with `ReconnectAndRejoin` in a room whose cache holds {CachedEvents:N0} events of {PayloadBytes} bytes (ten minutes of two players at five moves a second each), with room and player properties: from the call to the end of the `Service()` that handed over the room and the whole cache, {rounds} rounds.\n\n");
        report.Append("| rounds | median ms | max ms |\n|---|---|---|\n");
        report.Append(CultureInfo.InvariantCulture, $"| {rounds} | {times[times.Count / 2]:F1} | {times[^1]:F1} |\n\nGoal: within 50 ms.\n\n");
        a.Disconnect();
        b.Disconnect();
    }

    private static RelayClient Connect(ServerProcess server)
    {
        var client = WebSocketRelayTransport.CreateClient(server.Url, new RelayClientSettings { GameVersion = "rejoin" });
        client.Connect();
        Until(client, () => client.State == RelayClientState.Ready);
        return client;
    }

    private static IRelayTransport GetTransport(RelayClient client) => client.Transport;

    /// <summary>
    /// Tests the condition before servicing, so it returns at once if it already holds. Pass the
    /// other client when the condition depends on its progress too. Gives up after 20 seconds.
    /// </summary>
    private static void Until(RelayClient client, Func<bool> done, RelayClient? other = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            client.Service();
            other?.Service();
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the bench client did not get there");
        }
    }
}
