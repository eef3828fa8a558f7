/*
 * Follows property writes from the client that sets them, through the server, to the events and
 * tables of every peer in the room. Most tests set up a room, clear the traces with TakeAll,
 * write, Settle, and compare the traced keys, which are just those whose value changed. Values are
 * bytes, and null stands for removal. The later tests cover who may write what, and what the
 * server does with writes it must refuse.
 */
using Xunit;

namespace Relay.Tests;

public sealed class PropertyTests : RelayTest
{
    [Fact]
    public void Room_properties_merge_on_the_server_and_everyone_hears_only_the_changed_keys()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();

        Assert.True(a.Client.SetRoomProperties(Props(("start", "12.5"), ("deck_1", "soldier"))));
        Settle();
        // The setter gets the same event as the others, so a game can react to its own writes and
        // to those of others in one place.
        Assert.Equal(new[] { "room-props:start=12.5,deck_1=soldier" }, a.Take());
        Assert.Equal(new[] { "room-props:start=12.5,deck_1=soldier" }, b.Take());

        // Republishing an unchanged value sends nothing for it; a null removes the key.
        a.Client.SetRoomProperties(Props(("start", "12.5"), ("deck_1", null), ("hand_1_0", "farm")));
        Settle();
        Assert.Equal(new[] { "room-props:deck_1=null,hand_1_0=farm" }, b.Take());
        Assert.Equal(new[] { "room-props:deck_1=null,hand_1_0=farm" }, a.Take());
        Assert.Equal("12.5", Text(b.Client.Room!.Properties, "start"));
        Assert.False(b.Client.Room.Properties.ContainsKey("deck_1"));

        // An equal value and the removal of a key that is not there both change nothing, so no
        // event is sent at all.
        a.Client.SetRoomProperties(Props(("start", "12.5"), ("missing", null)));
        Settle();
        Assert.Empty(a.Take());
        Assert.Empty(b.Take());

        // A late joiner gets the merged table with the room.
        b.Client.LeaveRoom();
        Settle();
        // b had to leave first: the room holds two, and c would otherwise have been given a new
        // one.
        var c = InRoom(TwoPlayers);
        Assert.Equal("farm", Text(c.Client.Room!.Properties, "hand_1_0"));
        // The removed deck_1 is gone, and the keys keep the order in which they were first set.
        Assert.Equal(new[] { "start", "hand_1_0" }, c.Client.Room.Properties.Keys);
    }

    [Fact]
    public void Player_properties_reach_everyone_including_the_setter_as_changed_keys()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();

        b.Client.SetPlayerProperties(b.Client.LocalPlayer, Props(("deck", "a,b"), ("hand_0", "a")));
        Settle();
        Assert.Equal(new[] { "player-props:2:deck=a,b,hand_0=a" }, a.Take());
        Assert.Equal(new[] { "player-props:2:deck=a,b,hand_0=a" }, b.Take());

        b.Client.SetPlayerProperties(b.Client.LocalPlayer, Props(("deck", "a,b"), ("hand_0", "c")));
        Settle();
        // deck was sent again with the same value and is left out; only hand_0 went from a to c.
        Assert.Equal(new[] { "player-props:2:hand_0=c" }, a.Take());
        Assert.Equal("c", Text(b.Client.LocalPlayer.Properties, "hand_0"));
        // Checks a's copy of player 2 as well as b's own, as the two are held by different
        // clients.
        Assert.Equal("c", Text(a.Client.Room!.GetPlayer(2)!.Properties, "hand_0"));
    }

    [Fact]
    public void The_master_numbers_every_seat_but_a_peer_sets_only_its_own_properties()
    {
        var options = TwoPlayers with { MaxPlayers = 3 };
        var a = InRoom(options);
        var b = InRoom(options);
        var c = InRoom(options);
        TakeAll();

        // The master may write to any seat. Team is the actor number less one, so actors 1, 2 and
        // 3 get 0, 1 and 2.
        foreach (var player in a.Client.Room!.Players)
            Assert.True(a.Client.SetPlayerProperties(player, Props(("team", (player.ActorNumber - 1).ToString()))));
        Settle();
        Assert.Equal(new[] { "player-props:1:team=0", "player-props:2:team=1", "player-props:3:team=2" }, c.Take());
        Assert.Equal("1", Text(b.Client.LocalPlayer.Properties, "team"));

        // A peer cannot write another seat's properties nor the room's.
        Assert.False(b.Client.SetPlayerProperties(c.Client.Room!.GetPlayer(3)!, Props(("team", "0"))));
        Assert.False(b.Client.SetRoomProperties(Props(("hand_9_0", "forged"))));
        // Lets anything sent in spite of the false results arrive before the tables are checked.
        Settle();
        Assert.Equal("2", Text(c.Client.LocalPlayer.Properties, "team"));
        Assert.False(a.Client.Room.Properties.ContainsKey("hand_9_0"));
    }

    [Fact]
    public void The_server_refuses_forged_property_writes_that_bypass_the_client_checks()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        // The client's own checks would stop these calls, as the test above shows, so ready-made
        // frames are injected as if b had sent them. The first aims at actor 1, which is a.
        Relay.InjectFromClient(b.Client, Protocol.RelayCodec.Encode(new Protocol.SetPlayerPropertiesMessage(1, Changes(("team", "9")))));
        Relay.InjectFromClient(b.Client, Protocol.RelayCodec.Encode(new Protocol.SetRoomPropertiesMessage(Changes(("start", "0")))));
        Settle();
        Assert.Empty(a.Take());
        Assert.False(a.Client.LocalPlayer.Properties.ContainsKey("team"));
        Assert.True(Log.Contains("warning", "set player properties refused (NotAllowed)"));
        Assert.True(Log.Contains("warning", "set room properties refused (NotAllowed)"));
        Assert.True(b.Client.InRoom); // refused, not disconnected
    }

    [Fact]
    public void A_property_table_over_its_limit_is_refused_whole()
    {
        var a = InRoom(TwoPlayers);
        var big = new System.Collections.Generic.Dictionary<string, byte[]?>();
        // Three values of half the limit come to about one and a half times the limit, before the
        // keys are counted, though a single one would fit.
        for (int i = 0; i < 3; i++) big["hand_" + i] = new byte[RelayLimits.MaxPropertyTableBytes / 2];
        Assert.True(a.Client.SetPlayerProperties(a.Client.LocalPlayer, big));
        Settle();
        Assert.True(Log.Contains("warning", "LimitExceeded"));
        // An empty table shows that the entries that would have fitted were not kept either.
        Assert.Empty(a.Client.LocalPlayer.Properties);
    }

    /// <summary>
    /// Builds the protocol's own change set for injected frames, where Props serves the client
    /// calls. Its values cannot be null, so it expresses writes but no removals.
    /// </summary>
    private static Protocol.PropertyChanges Changes(params (string Key, string Value)[] entries)
    {
        var changes = new Protocol.PropertyChanges();
        foreach (var (key, value) in entries) changes[key] = B(value);
        return changes;
    }
}
