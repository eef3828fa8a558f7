/*
 * Puts several relay clients in one room and checks who receives a raised event, how it is
 * stamped, what the room cache replays, and what happens to payloads and failing handlers. Each
 * test lets peers in with InRoom, raises events, calls Settle so that they get through, and then
 * compares what each peer recorded. A recorded event reads event:code:sender:master or
 * peer:payload. Actor numbers follow the order of joining, so the first peer is actor 1 and starts
 * as the master.
 */
using System.Runtime.InteropServices;
using Xunit;

namespace Relay.Tests;

public sealed class EventTests : RelayTest
{
    /// <summary>
    /// Copies the two-player options and changes only the limit, so that a third peer fits in the
    /// room.
    /// </summary>
    private static readonly RoomOptions ThreePlayers = TwoPlayers with { MaxPlayers = 3 };

    [Fact]
    public void Every_event_is_stamped_with_its_sender_and_whether_it_was_master()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        TakeAll();

        a.Client.RaiseEvent(1, B("a-move"), EventReceivers.Others, EventCaching.DoNotCache);
        b.Client.RaiseEvent(2, B("b-move"), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        // Others leaves the sender out: a sees only b's event, b only a's, and c sees both.
        Assert.Equal(new[] { "event:2:2:peer:b-move" }, a.EventTrace());
        Assert.Equal(new[] { "event:1:1:master:a-move" }, b.EventTrace());
        Assert.Equal(new[] { "event:1:1:master:a-move", "event:2:2:peer:b-move" }, c.EventTrace());

        // The stamp follows the master at send time: after the hand-over b's events carry the master flag.
        a.Client.LeaveRoom();
        Settle();
        // Drops what was recorded so far, so that c's trace holds only the event raised after the
        // hand-over. In it b is still actor 2; only its flag has changed.
        TakeAll();
        b.Client.RaiseEvent(3, B("bot-move"), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(new[] { "event:3:2:master:bot-move" }, c.EventTrace());
    }

    /// <summary>
    /// All includes the sender, so b gets its own event 10 back. MasterClient takes event 11 to a
    /// alone, and event 12 comes back to a, because a is itself the master.
    /// </summary>
    [Fact]
    public void Receivers_pick_others_everyone_or_the_master()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        TakeAll();

        b.Client.RaiseEvent(10, B("all"), EventReceivers.All, EventCaching.DoNotCache);
        b.Client.RaiseEvent(11, B("master"), EventReceivers.MasterClient, EventCaching.DoNotCache);
        a.Client.RaiseEvent(12, B("self"), EventReceivers.MasterClient, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(new[] { "event:10:2:peer:all", "event:11:2:peer:master", "event:12:1:master:self" }, a.EventTrace());
        Assert.Equal(new[] { "event:10:2:peer:all" }, b.EventTrace());
        Assert.Equal(new[] { "event:10:2:peer:all" }, c.EventTrace());
    }

    /// <summary>
    /// Event 2 still reads 2:peer although b has left before c joins. Event 50 is raised with
    /// DoNotCache, so it is missing from the replay and the count is 3, not 4.
    /// </summary>
    [Fact]
    public void A_late_joiner_gets_the_cached_events_in_order_with_their_original_stamps()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        a.Client.RaiseEvent(1, B("first"), EventReceivers.Others, EventCaching.AddToRoomCache);
        b.Client.RaiseEvent(2, B("second"), EventReceivers.Others, EventCaching.AddToRoomCache);
        a.Client.RaiseEvent(50, B("snapshot"), EventReceivers.Others, EventCaching.DoNotCache);
        a.Client.RaiseEvent(3, B("third"), EventReceivers.Others, EventCaching.AddToRoomCache);
        Settle();
        // The cache outlives its sender.
        b.Client.LeaveRoom();
        Settle();

        var c = InRoom(ThreePlayers);
        Assert.Equal(new[] { "joined", "event:1:1:master:first", "event:2:2:peer:second", "event:3:1:master:third" }, c.Take());
        Assert.Equal(3, Relay.Server.FindRoom(a.Client.Room!.Name)!.CachedEventCount);
    }

    /// <summary>
    /// The three events share code 1 and all stay in the cache, so a later one does not replace an
    /// earlier one. b1 was raised for Others, yet the replay gives it to b as well, and a2 was
    /// raised while b was away.
    /// </summary>
    [Fact]
    public void A_rejoiner_gets_the_whole_cache_again_its_own_events_included()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        a.Client.RaiseEvent(1, B("a1"), EventReceivers.Others, EventCaching.AddToRoomCache);
        b.Client.RaiseEvent(1, B("b1"), EventReceivers.Others, EventCaching.AddToRoomCache);
        Settle();
        TakeAll();

        Relay.DropConnection(b.Client);
        Settle();
        Assert.Equal(new[] { "disconnected:ConnectionLost" }, b.Take());
        Assert.Equal(new[] { "left:2:inactive" }, a.Take());
        a.Client.RaiseEvent(1, B("a2"), EventReceivers.Others, EventCaching.AddToRoomCache);
        Settle();

        Assert.True(b.Client.ReconnectAndRejoin());
        Settle();
        Assert.Equal(new[] { "connected", "joined", "event:1:1:master:a1", "event:1:2:peer:b1", "event:1:1:master:a2" }, b.Take());
        // The inactive seat is taken up again: b is actor 2 as before, not a new actor 3.
        Assert.Equal(2, b.Actor);
        Assert.True(b.Client.HasRejoined);
        Assert.Equal(new[] { "entered:2" }, a.Take());
        Assert.False(a.Client.Room!.GetPlayer(2)!.IsInactive);
    }

    /// <summary>
    /// Two separations are checked: the buffer is changed before Settle and "move" must still
    /// arrive, and b and c must not share one array.
    /// </summary>
    [Fact]
    public void Payloads_arrive_as_each_peers_own_copy()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        var payload = B("move");
        a.Client.RaiseEvent(1, payload, EventReceivers.Others, EventCaching.DoNotCache);
        payload[0] = (byte)'X'; // the sender's buffer is no longer read
        Settle();
        Assert.Equal("move", System.Text.Encoding.UTF8.GetString(b.Events[0].Payload.Span));
        Assert.True(MemoryMarshal.TryGetArray(b.Events[0].Payload, out var bBytes));
        Assert.True(MemoryMarshal.TryGetArray(c.Events[0].Payload, out var cBytes));
        Assert.NotSame(bBytes.Array, cBytes.Array);
    }

    /// <summary>
    /// The payload alone is as long as the frame limit, so the array header and the tag already
    /// push the frame over it.
    /// </summary>
    [Fact]
    public void An_event_too_large_for_a_frame_is_refused_at_the_sender()
    {
        var a = InRoom(TwoPlayers);
        Log.ExpectError("does not fit in a frame");
        Assert.False(a.Client.RaiseEvent(1, new byte[RelayLimits.MaxClientFrameBytes], EventReceivers.Others, EventCaching.DoNotCache));
    }

    /// <summary>
    /// The throwing handler is added before the counting one. A plain delegate call would stop at
    /// the exception, so the client has to guard each handler separately; the count of 2 shows that
    /// the next event is delivered too.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        b.Client.EventReceived += _ => throw new System.InvalidCastException("bad move");
        int after = 0;
        b.Client.EventReceived += _ => after++;
        Log.ExpectError("EventReceived handler failed");
        a.Client.RaiseEvent(1, B("x"), EventReceivers.Others, EventCaching.DoNotCache);
        a.Client.RaiseEvent(1, B("y"), EventReceivers.Others, EventCaching.DoNotCache);
        Settle();
        Assert.Equal(2, after);
        Assert.Equal(2, b.Events.Count);
    }
}
