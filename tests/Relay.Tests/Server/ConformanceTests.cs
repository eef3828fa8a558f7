/*
 * Checks room matching, properties, cached events, expiry and master handover over real WebSocket
 * connections. Frames arrive in their own time here, so the tests wait for a named trace entry or
 * condition before they go on. To show that something did not happen, they let a later event
 * arrive first and then look for what should be absent. Server time is moved by hand through
 * AdvanceServerClock, while waiting is bounded by real time.
 */
using System.Collections.Generic;
using System.Linq;
using Relay.Net;
using Relay.Protocol;
using Xunit;

namespace Relay.Tests;

/// <summary>The room semantics through real sockets, against a server the test starts on loopback.</summary>
public sealed class ConformanceTests : SocketTest
{
    private static readonly RoomOptions ThreePlayers = TwoPlayers with { MaxPlayers = 3 };

    /// <summary>
    /// Hands a frame straight to the transport, so none of the client's own checks apply.
    /// </summary>
    private static void SendRaw(Peer peer, byte[] frame) => ((WebSocketRelayTransport)peer.Client.Transport).Send(frame);

    /// <summary>
    /// Cuts the link without a goodbye: the peer itself sees ConnectionLost and the others see it
    /// go inactive.
    /// </summary>
    private static void Drop(Peer peer) => ((WebSocketRelayTransport)peer.Client.Transport).Drop();

    /// <summary>Services only this peer until the entry appears; what that one <see cref="RelayClient.Service"/> call added.</summary>
    private List<string> ServiceUntil(Peer peer, string entry)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spin = new System.Threading.SpinWait();
        while (clock.Elapsed < Deadline)
        {
            // Only entries added by the current Service call are returned. A test can therefore
            // prove that "joined" and the entries after it came in one call; what earlier calls
            // added stays in the trace.
            int before = peer.Trace.Count;
            peer.Client.Service();
            var added = peer.Trace.Skip(before).ToList();
            if (added.Contains(entry)) return added;
            spin.SpinOnce();
        }
        Assert.Fail($"timed out waiting for \"{entry}\"");
        // Not reached, since Assert.Fail throws; the method still needs a value here.
        return null!;
    }

    [Fact]
    public void Random_joins_fill_a_room_before_making_a_new_one()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        // This Take is LINQ's, on the list, and leaves the trace as it is.
        Assert.Equal(new[] { "created", "joined" }, a.Trace.Take(2));
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.Equal(a.Client.Room.Name, c.Client.Room!.Name);
        Assert.Equal(new[] { 1, 2, 3 }, c.Client.Room.Players.Select(p => p.ActorNumber));
        WaitFor(a, "entered:3");

        // The room holds three, so a fourth player has to get a new one.
        var d = InRoom(ThreePlayers);
        Assert.Contains("created", d.Trace);
        Assert.NotEqual(a.Client.Room.Name, d.Client.Room!.Name);
        // d's room has two free seats but was made for three players, so a request for two does
        // not match it.
        var other = InRoom(TwoPlayers);
        Assert.NotEqual(d.Client.Room.Name, other.Client.Room!.Name);
        Assert.Equal(3, Host.Server.RoomCount);
    }

    /// <summary>
    /// Each case turns off one flag and leaves the other on, so either alone must keep the room
    /// from being matched.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_closed_or_invisible_room_is_never_matched(bool open, bool visible)
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        a.Client.SetRoomOpen(open);
        a.Client.SetRoomVisible(visible);
        // Once b sees the flags the server has applied them. Without this wait c could still be
        // given the free third seat.
        WaitUntil(() => b.Client.Room!.IsOpen == open && b.Client.Room.IsVisible == visible, "the flags at the other player");

        var c = InRoom(ThreePlayers);
        Assert.NotEqual(a.Client.Room!.Name, c.Client.Room!.Name);
        Assert.Equal(2, a.Client.Room.PlayerCount);
    }

    [Fact]
    public void Property_changes_reach_everyone_as_the_changed_keys_only_and_only_the_master_writes_the_room()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        WaitFor(a, "entered:2");
        a.Client.SetRoomProperties(Props(("start", "12.5"), ("mode", "duel")));
        WaitFor(b, "room-props:start=12.5,mode=duel");
        WaitFor(a, "room-props:start=12.5,mode=duel");
        // "start" keeps its value and "gone" was never set, so only "mode" is announced.
        a.Client.SetRoomProperties(Props(("start", "12.5"), ("mode", "ffa"), ("gone", null)));
        WaitFor(b, "room-props:mode=ffa");
        WaitFor(a, "room-props:mode=ffa");

        b.Client.SetPlayerProperties(b.Client.LocalPlayer, Props(("deck", "a,b")));
        WaitFor(a, "player-props:2:deck=a,b");
        WaitFor(b, "player-props:2:deck=a,b");
        // The master may write another player's properties; the forged frames below show that
        // others may not.
        a.Client.SetPlayerProperties(a.Client.Room!.GetPlayer(2)!, Props(("team", "1")));
        WaitFor(b, "player-props:2:team=1");

        // Forged writes from the non-master, past the client library's own checks.
        SendRaw(b, RelayCodec.Encode(new SetRoomPropertiesMessage(new PropertyChanges { ["mode"] = B("mine") })));
        SendRaw(b, RelayCodec.Encode(new SetPlayerPropertiesMessage(1, new PropertyChanges { ["team"] = B("0") })));
        SendRaw(b, RelayCodec.Encode(new SetRoomFlagsMessage(false, null)));
        WaitUntil(() => Log.Lines.Count(l => l.Message.Contains("(NotAllowed)")) == 3, "three refusals");
        // The marker follows the forged frames on the same connection, so once a has it, any
        // change they had caused would have reached a too.
        b.Client.RaiseEvent(9, B("marker"), EventReceivers.All, EventCaching.DoNotCache);
        WaitFor(a, "event:9:2:peer:marker");
        Assert.Equal("ffa", Text(a.Client.Room.Properties, "mode"));
        Assert.False(a.Client.Room.GetPlayer(1)!.Properties.ContainsKey("team"));
        Assert.True(a.Client.Room.IsOpen);
        Assert.DoesNotContain(a.Trace, t => t.Contains("mine") || t.StartsWith("player-props:1", System.StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_reaches_a_joiner_and_the_sender_on_rejoin_in_order_before_live_traffic_in_one_drain()
    {
        var a = InRoom(TwoPlayers);
        for (int i = 1; i <= 5; i++)
        {
            a.Client.RaiseEvent(1, B("cached " + i), EventReceivers.Others, EventCaching.AddToRoomCache);
            // Live events are mixed in to show that the replay leaves them out.
            a.Client.RaiseEvent(2, B("live " + i), EventReceivers.Others, EventCaching.DoNotCache);
        }
        var cached = Enumerable.Range(1, 5).Select(i => "event:1:1:master:cached " + i).ToList();

        // InRoom would service the join itself, and the test could no longer see what came in the
        // same call as "joined".
        var b = Connected();
        b.Client.JoinRandomOrCreate(TwoPlayers);
        var drain = ServiceUntil(b, "joined");
        Assert.Equal(cached, drain.SkipWhile(t => t != "joined").Skip(1).Take(5));
        a.Client.RaiseEvent(3, B("after"), EventReceivers.Others, EventCaching.DoNotCache);
        WaitFor(b, "event:3:1:master:after");
        // Compares every event b has had, so a lost, repeated or misplaced one fails.
        Assert.Equal(cached.Append("event:3:1:master:after"), b.EventTrace());

        // The sender drops and rejoins: it gets its own cached events back, stamped as they were.
        b.Client.RaiseEvent(4, B("from b"), EventReceivers.Others, EventCaching.AddToRoomCache);
        WaitFor(a, "event:4:2:peer:from b");
        a.Take();
        Drop(a);
        WaitFor(a, "disconnected:ConnectionLost");
        // Makes sure the server has noticed the loss before a asks for its seat again.
        WaitFor(b, "left:1:inactive");
        Assert.True(a.Client.ReconnectAndRejoin());
        drain = ServiceUntil(a, "joined");
        // a gets its own five events although they were sent to Others. They still say "master",
        // as when they were raised, though the role has since passed to b.
        Assert.Equal(cached.Append("event:4:2:peer:from b"), drain.Where(t => t.StartsWith("event:", System.StringComparison.Ordinal)));
        Assert.True(a.Client.HasRejoined);
        Assert.Equal(1, a.Actor);
    }

    [Fact]
    public void The_server_stamps_the_sender_and_a_forged_server_frame_closes_its_sender_alone()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        b.Client.RaiseEvent(1, B("move"), EventReceivers.All, EventCaching.DoNotCache);
        WaitFor(a, "event:1:2:peer:move");
        WaitFor(b, "event:1:2:peer:move");

        // A client writes an event as if the server had stamped it as the master's.
        SendRaw(b, RelayCodec.Encode(new EventMessage(1, 1, true, B("forged"))));
        // An event message is a frame only the server sends, so the reader of client frames does
        // not know its tag and the connection is closed.
        WaitFor(b, "disconnected:ProtocolError");
        WaitFor(a, "left:2:inactive");
        a.Client.RaiseEvent(2, B("alone"), EventReceivers.All, EventCaching.DoNotCache);
        WaitFor(a, "event:2:1:master:alone");
        Assert.DoesNotContain(a.Trace, t => t.Contains("forged"));
        Assert.True(Log.Contains("warning", "unknown client frame tag 72"));
    }

    [Fact]
    public void Inactive_players_and_empty_rooms_expire_on_their_times_to_live()
    {
        var options = TwoPlayers with { PlayerTtlMilliseconds = 20_000, EmptyRoomTtlMilliseconds = 30_000 };
        var a = InRoom(options);
        var b = InRoom(options);
        WaitFor(a, "entered:2");
        Drop(b);
        WaitFor(a, "left:2:inactive");
        AdvanceServerClock(19);
        // Compares whole entries, so the earlier "left:2:inactive" does not count as "left:2".
        Assert.DoesNotContain("left:2", a.Trace);
        AdvanceServerClock(1);
        WaitFor(a, "left:2");
        Assert.Single(a.Client.Room!.Players);
        string room = a.Client.Room.Name;

        a.Client.Disconnect();
        WaitFor(a, "disconnected:ClientRequest");
        // The 30 s run from when the server sees the last player go; advancing the clock before
        // that would make the counts below wrong.
        WaitUntil(() => Host.Server.ConnectionCount == 0, "the server to see the goodbye");
        // a's own 20 s seat time runs out within these 29 s, and the room still stands.
        AdvanceServerClock(29);
        Assert.Equal(1, Host.Server.RoomCount);
        AdvanceServerClock(1);
        Assert.Equal(0, Host.Server.RoomCount);
        a.Take();
        a.Client.ReconnectAndRejoin();
        WaitFor(a, "rejoin-failed:RoomNotFound");
        Assert.Null(Host.Server.FindRoom(room));
    }

    [Fact]
    public void The_master_hands_over_when_it_drops_and_is_not_master_when_it_comes_back()
    {
        var a = InRoom(ThreePlayers);
        var b = InRoom(ThreePlayers);
        var c = InRoom(ThreePlayers);
        // Waits for c's arrival to be traced, so that the Take below clears it and the exact
        // comparison holds.
        WaitFor(b, "entered:3");
        b.Take();
        c.Take();
        Drop(a);
        WaitFor(b, "master:2");
        WaitFor(c, "master:2");
        Assert.Equal(new[] { "left:1:inactive", "master:2" }, b.Take());
        Assert.True(b.Client.IsMasterClient);

        // a has to learn of the loss itself before it can reconnect.
        WaitFor(a, "disconnected:ConnectionLost");
        a.Take();
        Assert.True(a.Client.ReconnectAndRejoin());
        WaitFor(a, "joined");
        Assert.False(a.Client.IsMasterClient);
        // a returns as actor 1, the lowest number, yet the role stays with 2.
        Assert.Equal(2, a.Client.Room!.MasterClientActorNumber);
        // To the others, an inactive player's return looks like an entry under its old number.
        WaitFor(c, "entered:1");
    }
}
