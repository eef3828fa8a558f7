/*
 * Checks that a Snapshot survives being turned into an item array, encoded, decoded and read back,
 * and that a malformed array is refused as a whole. The hand-made TwoTowns snapshot gives fixed
 * item positions, so single items can be checked or spoiled by index; a busy duel covers the kinds
 * of record it lacks. The refusal tests go through AssertRefused, which tries both TryDeserialize
 * and Deserialize.
 */
using System.IO;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;

namespace Varnok.Tests.Online.Snapshots;

public class SnapshotArrayTests : SnapshotMatchTest
{
    [Fact]
    public void TwoPlayersAndTwoTownsTakeSixtyEightItemsAndReadBackTheSame()
    {
        var snapshot = SnapshotFixtures.TwoTowns();
        var items = snapshot.Serialize();
        Assert.Equal(68, items.Length);
        Assert.Equal(new[] { 900, 1, 2 }, items.Take(3).Select(i => i.AsInt32()));
        // Players start at item 3 and take 10 items each, with coins third, hence items 5 and 15.
        // 12.3456 is written as 12.346.
        Assert.Equal(12.346, items[5].AsFloat64());  // player 0's coins
        Assert.Equal(0.062, items[15].AsFloat64());  // player 1's, halfway at the third decimal: to even
        Assert.Equal(2, items[32].AsInt32());

        var read = new Snapshot();
        read.Deserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(items)));
        Assert.Equal(900, read.Tick);
        Assert.Equal(1, read.PlayerId);
        // Numbers are written to three decimals, so rounding can move a value by at most half a
        // thousandth.
        AssertSameRecords(snapshot, read, tolerance: 0.0005);
        // Writing the rounded values again must give the same items, so a second trip loses
        // nothing more.
        Assert.Equal(items, read.Serialize());
    }

    [Fact]
    public void ABusyMatchCrossesTheWireWithEveryFieldWithinTheRounding()
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        RunToBusyMoment(a);
        var snapshot = a.Snapshots.SaveGameState();
        var items = snapshot.Serialize();
        Assert.Contains(items, i => i.Kind == ObjectItemKind.Map);

        Assert.True(Snapshot.TryDeserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(items)), out var read, out string error), error);
        AssertSameRecords(snapshot, read, tolerance: 0.0005);
        Assert.Equal(items, read.Serialize());
        Assert.Contains(Enumerable.Range(0, read.Units.Count), i => read.Units.ValueAt(i).KnobackLeft > 0f);
        // The product is zero if any of the three counts is, so this proves that each kind of
        // record was present.
        Assert.NotEqual(0, read.Projectiles.Count * read.Spells.Count * read.Outposts.Count);
    }

    /// <summary>
    /// Each row replaces one item of the 68 and names the text the error must contain. A town count
    /// of 3 cannot fit because three towns need 48 items and only 35 follow item 32. The towns have
    /// ids 1 and 2, so writing 1 at item 49 repeats the first.
    /// </summary>
    public static TheoryData<int, ObjectItem, string> WrongItems => new()
    {
        { 0, ObjectItem.FromFloat64(900), "item 0" },                                  // the tick
        { 2, ObjectItem.FromString("2"), "item 2" },                                   // the player count
        { 12, ObjectItem.FromInt32(1), "item 12" },                                    // a flag
        { 35, ObjectItem.FromInt32(5), "item 35" },                                    // a string
        { 39, ObjectItem.FromEnum(GameplayObject.State.IDLE), "item 39" },             // an enum of another type
        { 39, ObjectItem.FromInt32(1), "item 39" },                                    // an enum as a plain int
        { 46, ObjectItem.FromIntArray(new[] { 1 }), "item 46" },                       // a zone map
        { 30, ObjectItem.FromInt32(int.MaxValue), "unit count 2147483647 does not fit" },
        { 30, ObjectItem.FromInt32(-1), "unit count -1" },
        { 32, ObjectItem.FromInt32(3), "town count 3 does not fit" },
        { 49, ObjectItem.FromInt32(1), "town 1 is given twice" },
        { 13, ObjectItem.FromInt32(0), "player 0 is given twice" },
    };

    [Theory]
    [MemberData(nameof(WrongItems))]
    public void AnArrayWithAWrongItemIsRefusedWholeAndNamesTheItem(int index, ObjectItem item, string reason)
    {
        var items = SnapshotFixtures.TwoTowns().Serialize();
        items[index] = item;
        AssertRefused(items, reason);
    }

    /// <summary>
    /// The cuts fall in different places: 20 ends inside player 1, 29 one item short of the match
    /// record's end, 31 right after the unit count, 60 inside the second town, and 67 lacks only
    /// the final count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(20)]
    [InlineData(29)]
    [InlineData(31)]
    [InlineData(60)]
    [InlineData(67)]
    public void AShortArrayIsRefused(int length) => AssertRefused(SnapshotFixtures.TwoTowns().Serialize().Take(length).ToArray(), "snapshot");

    [Fact]
    public void ItemsAfterTheLastRecordAreRefused() =>
        AssertRefused(SnapshotFixtures.TwoTowns().Serialize().Append(ObjectItem.FromInt32(0)).ToArray(), "1 items after the last record");

    /// <summary>Refused with the reason, and a snapshot that reads it keeps what it held.</summary>
    private static void AssertRefused(ObjectItem[] items, string reason)
    {
        Assert.False(Snapshot.TryDeserialize(items, out var refused, out string error));
        Assert.Contains(reason, error);
        Assert.Equal(0, refused.Players.Count + refused.Towns.Count);

        // Deserialize throws where TryDeserialize returns false, and it must not touch the
        // snapshot before the whole array has proved readable. Comparing the serialized items
        // before and after would reveal a partial read.
        var held = SnapshotFixtures.TwoTowns();
        var before = held.Serialize();
        Assert.Throws<InvalidDataException>(() => held.Deserialize(items));
        Assert.Equal(before, held.Serialize());
    }
}
