/*
 * Gives the in-memory server tight limits and checks what happens just below and just above each
 * of them. Each class passes its own options to the RelayTest constructor, so a test meets only
 * the limits it is about. Refused events show up as log warnings and leave the player in the room,
 * while a connection over its own rate is closed.
 */
using System.Linq;
using Relay.Rooms;
using Xunit;

namespace Relay.Tests;

/// <summary>
/// Two tokens a second with room for four. The connection limit is off, so that only the room's
/// limit can refuse.
/// </summary>
public sealed class RoomRateTests() : RelayTest(new RelayServerOptions { RoomRate = new RateLimit(2, 4), ConnectionRate = RateLimit.None })
{
    [Fact]
    public void A_room_over_its_rate_refuses_the_operation_with_an_error_until_tokens_come_back()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        // a sends e0, e2 and e4, b sends e1 and e3. They draw on the same four tokens and the
        // clock stands still, so e4 is the one refused.
        for (int i = 0; i < 5; i++) (i % 2 == 0 ? a : b).Client.RaiseEvent(1, B("e" + i), EventReceivers.All, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(new[] { "e0", "e1", "e2", "e3" }, a.Events.Select(e => System.Text.Encoding.UTF8.GetString(e.Payload.Span)));
        Assert.True(Log.Contains("warning", "raise event refused: the room's message rate is exceeded (LimitExceeded)"));
        Assert.True(a.Client.InRoom && b.Client.InRoom);

        Clock.Advance(0.5); // one token at 2 a second
        a.Client.RaiseEvent(1, B("later"), EventReceivers.All, EventCaching.DoNotCache);
        Settle();
        Assert.Equal("later", System.Text.Encoding.UTF8.GetString(a.Events[^1].Payload.Span));
    }
}

public sealed class ConnectionRateTests() : RelayTest(new RelayServerOptions { ConnectionRate = new RateLimit(2, 6), MaxConnections = 2 })
{
    [Fact]
    public void A_connection_over_its_rate_is_closed_and_a_connection_over_the_bound_is_refused()
    {
        var a = InRoom(TwoPlayers); // hello, ping, join: three of its six
        var b = InRoom(TwoPlayers);
        TakeAll();
        // These two are the fourth and fifth of a's six, which leaves one token.
        a.Client.RaiseEvent(1, B("1"), EventReceivers.Others, EventCaching.DoNotCache);
        a.Client.RaiseEvent(1, B("2"), EventReceivers.Others, EventCaching.DoNotCache);
        Clock.Advance(1); // two more
        // One token left plus two new ones pay for 3, 4 and 5. Message 6 finds none and closes the
        // connection, so b has received five events in all.
        for (int i = 3; i <= 7; i++) a.Client.RaiseEvent(1, B(i.ToString()), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(5, b.Events.Count);
        Assert.Equal(new[] { "disconnected:RateLimited" }, a.Take());
        // Being closed for its rate counts as a drop, not as leaving: a's seat is kept as inactive
        // and the master role moves on.
        Assert.Equal(new[] { "left:1:inactive", "master:2" }, b.Take().Where(t => !t.StartsWith("event", System.StringComparison.Ordinal)));

        // a's closed connection freed a place, so c fits beside b and d is the third of two.
        // NewPeer is used because Connected would assert that d gets ready.
        var c = NewPeer();
        var d = NewPeer();
        c.Client.Connect();
        d.Client.Connect();
        Settle();
        Assert.Equal(new[] { "connected", "ready" }, c.Take());
        Assert.Equal(new[] { "disconnected:ServerRefused" }, d.Take());
    }
}

public sealed class RoomBoundTests() : RelayTest(new RelayServerOptions
{
    MaxRooms = 1, MaxRoomCacheEvents = 3, MaxRoomCacheBytes = 8, MaxPlayerTtlMilliseconds = 5_000,
})
{
    [Fact]
    public void The_cache_refuses_events_past_its_count_or_bytes_with_a_clean_error_and_keeps_what_it_has()
    {
        var a = InRoom(TwoPlayers);
        // The cache holds 3 bytes after "aaa"; 3 + 6 = 9 is over 8, so "bbbbbb" is refused. "cc"
        // and "d" bring it to 6 bytes in three events, and "e" would fit by bytes but is a fourth
        // event.
        a.Client.RaiseEvent(1, B("aaa"), EventReceivers.Others, EventCaching.AddToRoomCache);
        a.Client.RaiseEvent(1, B("bbbbbb"), EventReceivers.Others, EventCaching.AddToRoomCache); // 9 bytes: over
        a.Client.RaiseEvent(1, B("cc"), EventReceivers.Others, EventCaching.AddToRoomCache);
        a.Client.RaiseEvent(1, B("d"), EventReceivers.Others, EventCaching.AddToRoomCache);
        a.Client.RaiseEvent(1, B("e"), EventReceivers.Others, EventCaching.AddToRoomCache); // a fourth: over
        a.Client.RaiseEvent(2, B("live"), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(2, Log.Lines.Count(l => l.Message.Contains("raise event refused: the room's event cache is full (LimitExceeded)")));
        Assert.True(a.Client.InRoom);

        var b = InRoom(TwoPlayers);
        // The joiner gets what was cached, in order; "live" was sent before it came and is not
        // replayed.
        Assert.Equal(new[] { "event:1:1:master:aaa", "event:1:1:master:cc", "event:1:1:master:d" }, b.EventTrace());
    }

    [Fact]
    public void Past_the_room_bound_a_random_join_fills_the_room_there_is_and_refuses_a_new_one()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        var c = Connected();
        // Called by hand because InRoom asserts that the join succeeds, and here both the only
        // room and the server are full.
        c.Client.JoinRandomOrCreate(TwoPlayers);
        Settle();
        Assert.Equal(new[] { "random-failed:LimitExceeded" }, c.Take());
        Assert.Equal(1, Relay.Server.RoomCount);
    }

    [Fact]
    public void A_room_gets_at_most_the_servers_player_time_to_live()
    {
        var a = InRoom(TwoPlayers); // asks for 60 s
        var b = InRoom(TwoPlayers);
        Relay.DropConnection(b.Client);
        Settle();
        TakeAll();
        // The server's 5 s override the 60 s asked for, so the seat is already gone.
        Clock.Advance(5);
        Settle();
        Assert.Equal(new[] { "left:2" }, a.Take());
    }
}
