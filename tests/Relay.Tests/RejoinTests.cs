/*
 * Checks what becomes of a player's seat and of the master role when a player leaves, drops or
 * comes back, and how clients follow the server's time. The tests run on the in-memory server:
 * InRoom seats the peers, Relay.DropConnection cuts one off, Settle delivers the callbacks, and
 * Take yields the trace to compare. Time moves only through Clock.Advance, so an expiry can be
 * tested at its exact second. Actor numbers follow the order of joining, and the expected strings
 * rely on that.
 */
using System.Linq;
using Xunit;

namespace Relay.Tests;

public sealed class RejoinTests : RelayTest
{
    /// <summary>
    /// Keeps the 60 s times to live of TwoPlayers, so a dropped player stays in the room as
    /// inactive.
    /// </summary>
    private static readonly RoomOptions ThreePlayers = TwoPlayers with { MaxPlayers = 3 };

    [Fact]
    public void The_master_hands_over_to_the_lowest_active_actor()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        TakeAll();

        // Leaving gives the seat up at once, so the others see "left:1" without ":inactive", and
        // then the new master.
        a.Client.LeaveRoom();
        Settle();
        Assert.Equal(new[] { "left:1", "master:2" }, b.Take());
        Assert.Equal(new[] { "left:1", "master:2" }, c.Take());
        Assert.True(b.Client.IsMasterClient);
        Assert.True(c.Client.Room!.GetPlayer(2)!.IsMasterClient);

        // An inactive master hands over too, and gets nothing back when it returns.
        Relay.DropConnection(b.Client);
        Settle();
        Assert.Equal(new[] { "left:2:inactive", "master:3" }, c.Take());
        Assert.True(c.Client.IsMasterClient);
        b.Client.ReconnectAndRejoin();
        Settle();
        // b has the lower number, 2 against 3, but the role stays with c: the lowest number counts
        // only at a handover.
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(3, b.Client.Room!.MasterClientActorNumber);
    }

    [Fact]
    public void A_room_whose_players_all_dropped_gives_the_master_to_the_first_one_back()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        Relay.DropConnection(a.Client);
        Relay.DropConnection(b.Client);
        Settle();
        // With no active player the room has no master, which the server shows as actor number 0.
        Assert.Equal(0, Relay.Server.Rooms.Single().MasterActorNumber);
        // b returns first, so it becomes master although a holds the lower number 1.
        b.Client.ReconnectAndRejoin();
        Settle();
        Assert.True(b.Client.IsMasterClient);
    }

    /// <summary>
    /// The time to live is 60 s and its end is exclusive: at 59.9 the seat is still held, at 60.0
    /// it is gone.
    /// </summary>
    [Theory]
    [InlineData(59.9, true)]
    [InlineData(60.0, false)]
    public void A_dropped_player_may_rejoin_only_within_its_time_to_live(double after, bool rejoins)
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        b.Client.SetPlayerProperties(b.Client.LocalPlayer, Props(("team", "1")));
        Settle();
        Relay.DropConnection(b.Client);
        Settle();
        // Clears the "left:2:inactive" of the drop, so that the next Take shows only what the
        // expiry adds.
        TakeAll();

        Clock.Advance(after);
        Settle();
        Assert.Equal(rejoins ? new string[0] : new[] { "left:2" }, a.Take());
        // True in both cases: the client can ask, and only the server's answer tells whether the
        // seat still exists.
        Assert.True(b.Client.ReconnectAndRejoin());
        Settle();
        if (rejoins)
        {
            Assert.Equal(new[] { "connected", "joined" }, b.Take());
            Assert.Equal(2, b.Actor);
            Assert.Equal("1", Text(b.Client.LocalPlayer.Properties, "team"));
        }
        else
        {
            // A refused rejoin leaves the client connected and Ready, with LastRoomName cleared.
            Assert.Equal(new[] { "connected", "rejoin-failed:PlayerNotInRoom" }, b.Take());
            Assert.False(b.Client.InRoom);
            Assert.Equal(RelayClientState.Ready, b.Client.State);
            Assert.Null(b.Client.LastRoomName);
        }
    }

    [Fact]
    public void After_a_restart_the_same_user_rejoins_by_room_name_and_a_stranger_cannot()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        // Both values are read while b is in the room, as a client that lost its connection has no
        // Room.
        string room = b.Client.Room!.Name;
        string secret = b.Client.UserId!;
        b.Client.Disconnect();
        Settle();
        Assert.Equal(new[] { "disconnected:ClientRequest" }, b.Take().Where(t => t.StartsWith("disconnected")));
        Assert.Contains("left:2:inactive", a.Take());

        // The stranger knows the room's name but connects without b's user id, so the server finds
        // no seat for it.
        var stranger = Connected();
        stranger.Client.Rejoin(room);
        Settle();
        Assert.Equal(new[] { "rejoin-failed:PlayerNotInRoom" }, stranger.Take());

        // A new client object plays the restarted program: it shares only the user id and room
        // name with the old one, and still gets seat 2.
        var restarted = Connected(userId: secret);
        Assert.Equal(secret, restarted.Client.UserId);
        Assert.True(restarted.Client.Rejoin(room));
        Settle();
        Assert.Equal(new[] { "joined" }, restarted.Take());
        Assert.Equal(2, restarted.Actor);
        Assert.True(restarted.Client.HasRejoined);
    }

    [Fact]
    public void A_player_who_left_cannot_rejoin()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        string room = b.Client.Room!.Name;
        b.Client.LeaveRoom();
        Settle();
        Assert.False(b.Client.ReconnectAndRejoin()); // still connected, and nothing to rejoin
        // Naming the room sends the request to the server, which refuses because leaving removed
        // the seat.
        b.Client.Rejoin(room);
        Settle();
        Assert.Contains("rejoin-failed:PlayerNotInRoom", b.Take());
    }

    [Fact]
    public void An_empty_room_lives_for_its_empty_room_time_to_live()
    {
        // The player's 120 s outlast the room's 30 s, so only the empty-room time can end this
        // room.
        var options = TwoPlayers with { PlayerTtlMilliseconds = 120_000, EmptyRoomTtlMilliseconds = 30_000 };
        var a = InRoom(options);
        string room = a.Client.Room!.Name;
        Relay.DropConnection(a.Client);
        Settle();

        Clock.Advance(29);
        a.Client.ReconnectAndRejoin();
        Settle();
        Assert.Equal(room, a.Client.Room!.Name);

        Relay.DropConnection(a.Client);
        Settle();
        // Exactly 30 s after the second drop the room is gone; 29 s after the first it was still
        // there.
        Clock.Advance(30);
        Settle();
        Assert.Equal(0, Relay.Server.RoomCount);
        a.Client.ReconnectAndRejoin();
        Settle();
        Assert.Contains("rejoin-failed:RoomNotFound", a.Take());
    }

    [Fact]
    public void The_empty_room_time_runs_from_the_last_active_player_not_from_an_inactive_ones_expiry()
    {
        var a = InRoom(TwoPlayers with { PlayerTtlMilliseconds = 20_000, EmptyRoomTtlMilliseconds = 30_000 });
        Relay.DropConnection(a.Client);
        Settle();
        // At 20 s the player's seat expires but the empty room stays. It goes at 30 s counted from
        // the drop; counted from the expiry it would last until 50 s.
        Clock.Advance(20);
        Settle();
        Assert.Equal(0, Relay.Server.Rooms.Single().ActorCount);
        Clock.Advance(10);
        Settle();
        Assert.Equal(0, Relay.Server.RoomCount);
    }

    [Fact]
    public void Without_a_time_to_live_a_dropped_player_leaves_at_once()
    {
        var options = TwoPlayers with { PlayerTtlMilliseconds = 0 };
        var a = InRoom(options);
        var b = InRoom(options);
        TakeAll();
        Relay.DropConnection(b.Client);
        Settle();
        // With a time to live of zero there is no inactive stage, so the only entry is the final
        // "left:2".
        Assert.Equal(new[] { "left:2" }, a.Take());
        Assert.Single(a.Client.Room!.Players);
    }

    [Fact]
    public void A_newer_connection_of_the_same_user_replaces_one_the_server_still_holds()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        // b's connection is still open here, so two connections now carry the same user id.
        var again = Connected(userId: b.Client.UserId);
        again.Client.Rejoin(b.Client.Room!.Name);
        Settle();
        Assert.Equal(new[] { "disconnected:Replaced" }, b.Take());
        Assert.Equal(new[] { "joined" }, again.Take());
        Assert.Empty(a.Take()); // the seat never emptied

        // Shows that the seat's traffic goes to the new connection only.
        a.Client.RaiseEvent(1, B("to the new connection"), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        Assert.Single(again.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void Reconnect_without_rejoin_reaches_the_ready_state_as_the_same_user()
    {
        var a = InRoom(TwoPlayers);
        string secret = a.Client.UserId!;
        a.Take();
        Relay.DropConnection(a.Client);
        Settle();
        Assert.Null(a.Client.Room);
        Assert.Equal(RelayClientState.Disconnected, a.Client.State);
        Assert.False(a.Client.IsConnectedAndReady);
        Assert.True(a.Client.Reconnect());
        // The second call comes before Settle, while the first attempt is still under way, and is
        // turned down.
        Assert.False(a.Client.Reconnect());
        Settle();
        // Reconnect alone ends at "ready" with no "joined", but LastRoomName is kept.
        Assert.Equal(new[] { "disconnected:ConnectionLost", "connected", "ready" }, a.Take());
        Assert.Equal(secret, a.Client.UserId);
        Assert.NotNull(a.Client.LastRoomName);
    }

    [Fact]
    public void Server_time_counts_seconds_since_the_server_started()
    {
        Clock.Advance(100); // the server was made at 0: the clients see server time from there
        var a = Connected();
        Assert.Equal(100, a.Client.ServerTime, 6);
        Clock.Advance(2.5);
        Assert.Equal(102.5, a.Client.ServerTime, 6);
        Assert.Equal(a.Client.ServerTime, Relay.Server.ServerTime, 6);

        // A client on its own clock carries the server time forward on it.
        var ownClock = new ManualRelayClock { Seconds = 5000 };
        // Built without NewPeer to give it its own clock, so Settle does not know this peer and
        // the test must call Service itself.
        var b = new Peer(Relay.CreateClient(new RelayClientSettings { Clock = ownClock }));
        Assert.Equal(0, b.Client.ServerTime);
        b.Client.Connect();
        b.Client.Service();
        // The client's clock reads 5000, so 102.5 can only come from the server.
        Assert.Equal(102.5, b.Client.ServerTime, 6);
        ownClock.Advance(1);
        // Only the client's clock moved, by 1 s: 102.5 + 1 = 103.5, while the server still stands
        // at 102.5.
        Assert.Equal(103.5, b.Client.ServerTime, 6);
    }
}
