/*
 * Checks how player moves travel between clients as arrays of typed items. The tests encode a move
 * with MoveCodec, wrap the bytes in a MatchRelayEvent through Read, and let MoveReader.TryRead
 * turn them back into a move or refuse them with a reason. The reader judges content and sender
 * together, so the seats, the actor number and the master flag matter as much as the items. The
 * last test sends a forged move through the relay of a running simulation, to show that a refusal
 * also keeps it out of play.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;
using Varnok.Tests.Match.Simulation;
using Xunit;

namespace Varnok.Tests.Match.Moves;

public class MoveTests : SimulationTest
{
    /// <summary>
    /// One seat of each sort: 0 is local, 1 is a remote human and 2 is a bot. The sender rules
    /// differ between human and bot seats, so the tests pick a player id to choose the rule.
    /// </summary>
    private List<VarnokPlayer> Seats() => new() { Seat(0, local: true), Seat(1), Seat(2, bot: true) };

    /// <summary>
    /// Actor 11 speaks for player 1, so the default sender is accepted for moves of that seat.
    /// Tests about the sender override it or the master flag.
    /// </summary>
    private bool Read(byte code, ObjectItem[] items, List<VarnokPlayer> players, out NetworkedEvent? move, out string reason,
        int sender = 11, bool senderWasMaster = false) =>
        MoveReader.TryRead(new MatchRelayEvent(code, ObjectArrayCodec.Encode(items), sender, senderWasMaster), players,
            Configuration, out move, out reason);

    [Fact]
    public void EachMoveRoundTripsThroughItsObjectArray()
    {
        var players = Seats();
        var remote = players[1];
        // Count includes the two leading items, player id and tick. A card play adds the card id
        // and the angle, which makes 4; an upgrade adds its duration, which makes 3.
        var moves = new (byte Code, NetworkedEvent Move, int Count)[]
        {
            (1, new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Farm), -33.25f) { Tick = 7 }, 4),
            (2, new UpgradeNetworkEvent(remote, -1f) { Tick = 8 }, 3),
            (3, new ReshuffleNetworkEvent(remote) { Tick = 9 }, 2),
            (4, new SurrenderNetworkEvent(remote) { Tick = 10 }, 2),
        };
        foreach (var (code, move, count) in moves)
        {
            var items = MoveCodec.Encode(move);
            Assert.Equal(code, (byte)move.Kind);
            Assert.Equal(count, MoveCodec.ItemCount(move.Kind));
            Assert.Equal(count, items.Length);
            Assert.Equal(ObjectItem.FromInt32(1), items[0]);
            Assert.Equal(ObjectItem.FromInt32(move.Tick), items[1]);

            Assert.True(Read(code, items, players, out var read, out _));
            Assert.Equal(move.GetType(), read!.GetType());
            Assert.Same(remote, read.Player);
            Assert.Equal(move.Tick, read.Tick);
            Assert.Equal(move.Priority, read.Priority);
            // Serializing the read move again compares the fields that the base type does not
            // expose, such as card id, angle and duration.
            Assert.Equal(items, read.Serialize());
        }

        // The enum's values come back in ascending order, so the rows above must be in that order
        // too. A new kind of move fails here until it gets a row.
        Assert.Equal(System.Enum.GetValues<MoveKind>(), System.Array.ConvertAll(moves, m => m.Move.Kind));
        var play = (CardPlayNetworkedEvent)moves[0].Move;
        Assert.Equal(ObjectItem.FromString("farm"), play.Serialize()[2]);
        Assert.Equal(ObjectItem.FromFloat32(-33.25f), play.Serialize()[3]);
        Assert.Equal(2, play.Priority);
        // The loop only compares a move with its own copy and would pass if both changed, so the
        // priorities are pinned here as literal numbers.
        Assert.Equal(new[] { 100, 200, 300 }, new[] { moves[1].Move.Priority, moves[2].Move.Priority, moves[3].Move.Priority });
    }

    public static IEnumerable<object[]> Refused()
    {
        // Short names for the item kinds, because the reader checks the kind as well as the value:
        // a float 4 is no valid tick.
        ObjectItem I(int v) => ObjectItem.FromInt32(v);
        ObjectItem F(float v) => ObjectItem.FromFloat32(v);
        ObjectItem S(string? v) => ObjectItem.FromString(v);
        // code, items, sender, sender was master, reason
        yield return new object[] { (byte)1, new[] { I(1), I(4), S("soldier") }, 11, false, "3 items where 4 were expected" };
        yield return new object[] { (byte)3, new[] { I(1), I(4), I(0) }, 11, false, "3 items where 2 were expected" };
        yield return new object[] { (byte)3, new[] { I(1), F(4f) }, 11, false, "wrong item kind" };
        // The fourth item is numeric but 64 bits wide; only a 32-bit float is taken as the angle.
        yield return new object[] { (byte)1, new[] { I(1), I(4), S("soldier"), ObjectItem.FromFloat64(1) }, 11, false, "wrong item kind" };
        yield return new object[] { (byte)4, new[] { I(7), I(4) }, 11, false, "unknown player 7" };
        yield return new object[] { (byte)4, new[] { I(1), I(-1) }, 11, false, "negative tick -1" };
        // A null string still counts as a string item, so it passes the kind check and is refused
        // later for the missing id.
        yield return new object[] { (byte)1, new[] { I(1), I(4), S(null), F(0f) }, 11, false, "no card id" };
        yield return new object[] { (byte)1, new[] { I(1), I(4), S("dragon"), F(0f) }, 11, false, "unknown card dragon" };
        yield return new object[] { (byte)1, new[] { I(1), I(4), S("soldier"), F(float.NaN) }, 11, false, "non-finite angle" };
        yield return new object[] { (byte)2, new[] { I(1), I(4), F(float.PositiveInfinity) }, 11, false, "non-finite duration" };
        // The master flag is set and does not help: a human seat accepts moves only from its own
        // actor.
        yield return new object[] { (byte)3, new[] { I(1), I(4) }, 12, true, "sent by actor 12 for the seat of player 1" };
        yield return new object[] { (byte)3, new[] { I(0), I(4) }, 11, false, "sent by actor 11 for the seat of player 0" };
        yield return new object[] { (byte)3, new[] { I(2), I(4) }, 11, false, "bot move from actor 11, who was not the master" };
        // The 600 characters plus 11 bytes for the rest of the array make 611. The id is unknown
        // as well, yet the size is the reason given, so the size check comes first.
        yield return new object[] { (byte)1, new[] { I(1), I(4), S(new string('x', 600)), F(0f) }, 11, false, "611 payload bytes, more than a move can have" };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AReceivedMoveIsRefusedWithItsReason(byte code, ObjectItem[] items, int sender, bool senderWasMaster, string reason)
    {
        Assert.False(Read(code, items, Seats(), out var move, out string why, sender, senderWasMaster));
        Assert.Null(move);
        // Only the start is compared, so a reason may carry further detail after it.
        Assert.StartsWith(reason, why);
    }

    [Fact]
    public void ABotMoveIsTakenFromTheMasterOfItsTimeAndAHumanMoveFromItsSeat()
    {
        // Actor 11 belongs to player 1, yet may move bot 2 because the event says it was master
        // when it sent the move.
        var items = new[] { ObjectItem.FromInt32(2), ObjectItem.FromInt32(4) };
        Assert.True(Read(3, items, Seats(), out _, out _, sender: 11, senderWasMaster: true));
        Assert.True(Read(3, new[] { ObjectItem.FromInt32(0), ObjectItem.FromInt32(4) }, Seats(), out _, out _, sender: 1));
        // The single byte is no readable item array. The reader must answer false with a reason
        // here, not let an exception out.
        Assert.False(MoveReader.TryRead(new MatchRelayEvent(1, new byte[] { 0xc1 }, 11, false), Seats(),
            Configuration, out _, out string why));
        Assert.StartsWith("malformed content", why);
    }

    [Fact]
    public void TheSimulationDropsAForgedMoveWithOneLogLineAndIgnoresOtherEventCodes()
    {
        // Player 2 is human here, so actor 12 is a genuine participant who merely claims another
        // seat.
        var players = StartOnline(Seat(0, local: true), Seat(1), Seat(2));
        RunTo(1);
        // Actor 12 (player 2) plays a card for player 1's seat.
        Relay.Receive(1, Payload(new CardPlayNetworkedEvent(players[1], new GameplayCard(players[1], Soldier), 5f) { Tick = 3 }), 12, false);
        Relay.Receive(50, new byte[] { 1, 2, 3 }, 12, false);
        // Runs past tick 3, the tick of the forged move, so an accepted move would have been
        // played and shown in the journal.
        RunTo(5);

        Assert.Empty(Simulation.MovesAt(3));
        Assert.DoesNotContain(Journal, j => j.StartsWith("play"));
        // Exactly one warning also proves that event code 50 was passed over silently.
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Move dropped"));
        Assert.True(Logs.Contains(LogLevel.Warning, "Move dropped: event:1 from actor:12: sent by actor 12 for the seat of player 1"));
    }
}
