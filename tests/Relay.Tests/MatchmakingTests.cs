/*
 * Checks where a random join lands and what the peers hear of it, with clients on the in-memory
 * relay. A test issues client calls, runs Settle so that messages reach the server and come back,
 * then reads the events each peer traced. The bool a client call returns only tells whether the
 * client took the request; the server's verdict shows after Settle. Take hands over the events
 * since the last Take, so its place in a test decides what the next comparison sees.
 */
using System.Linq;
using Xunit;

namespace Relay.Tests;

public sealed class MatchmakingTests : RelayTest
{
    /// <summary>
    /// With size 3, a creates the room as actor 1, b and c fill it as actors 2 and 3, and d finds
    /// no seat and creates the second room.
    /// </summary>
    [Fact]
    public void Random_joins_fill_a_room_to_its_size_then_make_a_new_one()
    {
        var options = TwoPlayers with { MaxPlayers = 3 };
        var a = InRoom(options);
        Assert.Equal(new[] { "created", "joined" }, a.Take());
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, a.Actor);

        var b = InRoom(options);
        var c = InRoom(options);
        // b hears its own join as "joined" and only c's arrival as "entered:3"; a hears both
        // arrivals.
        Assert.Equal(new[] { "joined", "entered:3" }, b.Take());
        Assert.Equal(new[] { "entered:2", "entered:3" }, a.Take());
        string room = a.Client.Room!.Name;
        Assert.Equal(room, b.Client.Room!.Name);
        Assert.Equal(room, c.Client.Room!.Name);
        Assert.Equal(new[] { 1, 2, 3 }, c.Client.Room.Players.Select(p => p.ActorNumber));
        Assert.Equal(3, a.Client.Room.PlayerCount);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(1, c.Client.Room.MasterClientActorNumber);

        var d = InRoom(options);
        Assert.Equal(new[] { "created", "joined" }, d.Take());
        Assert.NotEqual(room, d.Client.Room!.Name);
        // Actor numbers count per room, so the fourth peer is actor 1 again.
        Assert.Equal(1, d.Actor);
        Assert.Equal(2, Relay.Server.RoomCount);
    }

    [Fact]
    public void Rooms_match_only_on_size_and_game_version()
    {
        var a = InRoom(TwoPlayers);
        var other = InRoom(TwoPlayers with { MaxPlayers = 4 });
        Assert.NotEqual(a.Client.Room!.Name, other.Client.Room!.Name);

        var newer = Connected(gameVersion: "2.0");
        newer.Client.JoinRandomOrCreate(TwoPlayers);
        Settle();
        Assert.NotEqual(a.Client.Room.Name, newer.Client.Room!.Name);

        // Three rooms now have a free seat, but only a's agrees in both size and version.
        var b = InRoom(TwoPlayers);
        Assert.Equal(a.Client.Room.Name, b.Client.Room!.Name);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closed_or_invisible_rooms_are_not_found_at_random_but_can_be_rejoined(bool open, bool visible)
    {
        // Two players in a room for three leave a seat free, so when c lands elsewhere the cause
        // is the flag and not a full room.
        var options = TwoPlayers with { MaxPlayers = 3 };
        var a = InRoom(options);
        var b = InRoom(options);
        Assert.True(a.Client.SetRoomOpen(open));
        Assert.True(a.Client.SetRoomVisible(visible));
        Settle();
        Assert.Equal(open, b.Client.Room!.IsOpen);
        Assert.Equal(visible, b.Client.Room.IsVisible);

        var c = InRoom(options);
        Assert.NotEqual(a.Client.Room!.Name, c.Client.Room!.Name);

        // A rejoin goes back to the room the player was in without a search, so neither flag
        // stands in its way.
        Relay.DropConnection(b.Client);
        Settle();
        Assert.True(b.Client.ReconnectAndRejoin());
        Settle();
        Assert.Equal(a.Client.Room.Name, b.Client.Room!.Name);
        Assert.True(b.Client.HasRejoined);
    }

    [Fact]
    public void A_room_that_opens_again_or_frees_a_seat_is_found_again_before_newer_rooms()
    {
        var a = InRoom(TwoPlayers);
        a.Client.SetRoomOpen(false);
        Settle();
        var c = InRoom(TwoPlayers); // a newer room, while a's is closed
        Assert.NotEqual(a.Client.Room!.Name, c.Client.Room!.Name);
        a.Client.SetRoomOpen(true);
        Settle();
        // Both a's and c's rooms have one free seat here; d must get the older one, although it
        // was closed when c's was made.
        var d = InRoom(TwoPlayers);
        Assert.Equal(a.Client.Room.Name, d.Client.Room!.Name);

        // A dropped player holds its seat until its time runs out; then the oldest room has a free seat again.
        Relay.DropConnection(d.Client);
        Settle();
        // d's held seat still counts, so a's room is full and e takes the last seat in c's.
        var e = InRoom(TwoPlayers);
        Assert.Equal(c.Client.Room.Name, e.Client.Room!.Name);
        // This relies on the player time in TwoPlayers being no longer than 60 seconds. Since c's
        // room is full by now, only a's can take f without a new room.
        Clock.Advance(60);
        Settle();
        var f = InRoom(TwoPlayers);
        Assert.Equal(a.Client.Room.Name, f.Client.Room!.Name);
    }

    [Fact]
    public void Only_the_master_opens_closes_shows_or_hides_the_room()
    {
        var a = InRoom(TwoPlayers with { MaxPlayers = 3 });
        var b = InRoom(TwoPlayers with { MaxPlayers = 3 });
        Assert.False(b.Client.SetRoomOpen(false));
        Assert.True(Log.Contains("warning", "only the master client"));
        // Settling before the check gives a request that was sent in spite of the false result
        // time to reach the server and show up at a.
        Settle();
        Assert.True(a.Client.Room!.IsOpen);
    }

    [Fact]
    public void Local_properties_set_before_joining_travel_with_the_join()
    {
        var a = Connected();
        Assert.True(a.Client.SetPlayerProperties(a.Client.LocalPlayer, Props(("deck", "soldier,farm"))));
        // Read before Settle: outside a room the client applies its own properties at once, with
        // no server involved.
        Assert.Equal("soldier,farm", Text(a.Client.LocalPlayer.Properties, "deck"));
        a.Client.JoinRandomOrCreate(TwoPlayers);
        Settle();
        var b = InRoom(TwoPlayers);

        var seenByB = b.Client.Room!.GetPlayer(a.Actor)!;
        Assert.Equal("soldier,farm", Text(seenByB.Properties, "deck"));
        // The room lists the LocalPlayer object itself and not a copy, so what is read through one
        // is the same as through the other.
        Assert.Same(a.Client.LocalPlayer, a.Client.Room!.GetPlayer(a.Actor));
    }

    /// <summary>
    /// The first two rows spoil the size and the last two the time to live, each beside a value
    /// that is kept the same, so a failure points to one check.
    /// </summary>
    [Theory]
    [InlineData(0, 60_000)]
    [InlineData(17, 60_000)]
    [InlineData(2, -1)]
    [InlineData(2, 300_001)]
    public void Bad_room_options_fail_the_random_join(int maxPlayers, int ttl)
    {
        var a = Connected();
        // The client takes the call even with bad options; the refusal arrives as an event, leaves
        // the peer Ready to try again and creates no room.
        Assert.True(a.Client.JoinRandomOrCreate(new RoomOptions { MaxPlayers = maxPlayers, PlayerTtlMilliseconds = ttl }));
        Settle();
        Assert.Equal(new[] { "random-failed:InvalidOptions" }, a.Take());
        Assert.Equal(RelayClientState.Ready, a.Client.State);
        Assert.Equal(0, Relay.Server.RoomCount);
    }

    [Fact]
    public void Matchmaking_calls_are_refused_in_the_wrong_state()
    {
        var a = NewPeer();
        Assert.False(a.Client.JoinRandomOrCreate(TwoPlayers));
        Assert.False(a.Client.Reconnect()); // never connected: no user to reconnect as
        Assert.False(a.Client.RaiseEvent(1, B("x"), EventReceivers.Others, EventCaching.DoNotCache));
        a.Client.Connect();
        Settle();
        Assert.False(a.Client.LeaveRoom());
        Assert.True(a.Client.JoinRandomOrCreate(TwoPlayers));
        // No Settle has run since the first join, so it is still pending, and a second one is
        // refused although the peer is not in a room yet.
        Assert.False(a.Client.JoinRandomOrCreate(TwoPlayers));
        Settle();
        Assert.False(a.Client.Rejoin("anything"));
    }

    [Fact]
    public void Leaving_ends_in_the_ready_state_and_others_see_a_final_leave()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        Assert.True(b.Client.LeaveRoom());
        Settle();
        Assert.Equal(new[] { "left-room" }, b.Take());
        Assert.Equal(RelayClientState.Ready, b.Client.State);
        Assert.Null(b.Client.Room);
        Assert.Null(b.Client.LastRoomName);
        Assert.Equal(0, b.Actor);
        // A plain "left:2" is final; a dropped player who may come back is traced as
        // "left:2:inactive".
        Assert.Equal(new[] { "left:2" }, a.Take());
        Assert.Single(a.Client.Room!.Players);

        // The seat is free again for a random join.
        var c = InRoom(TwoPlayers);
        Assert.Equal(a.Client.Room.Name, c.Client.Room!.Name);
        // The seat is used again but its number is not: c becomes actor 3, so nobody can mistake
        // it for the former actor 2.
        Assert.Equal(3, c.Actor);
    }
}
