/*
 * Pins the rules of the tagged values that make up a serialized record: an item reads back only as
 * the kind it was made from, floats are rounded to three decimals, and nested maps are written by
 * value. The ObjectArray calls work on an item array and an index passed by ref. A test that
 * writes and then reads sets that index back to 0 in between, because both directions start at the
 * same slot.
 */
using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Data;

public class ObjectItemTests : HostedTest
{
    [Fact]
    public void KindsStayApart()
    {
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromFloat64(1).AsFloat32());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromFloat32(1).AsFloat64());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromInt32(1).AsBool());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromBool(true).AsInt32());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromInt32(1).AsStringOrNull());
        // Orientation.CW has the number 1, yet an Int32 item of 1 is still not an enum. The next
        // line shows that an enum item also keeps its enum type.
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromInt32(1).AsEnum<Orientation>());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromEnum(OutpostState.Idle).AsEnum<Orientation>());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromEnum(Orientation.CW).AsInt32());
        Assert.Throws<InvalidCastException>(() => ObjectItem.FromString("2").ToSingle());
        Assert.Throws<InvalidCastException>(() => ObjectItem.Null.ToSingle());
        // A null string is stored as the Null kind, while an empty string keeps its own kind and
        // so differs from Null below.
        Assert.Null(ObjectItem.FromString(null).AsStringOrNull());
        Assert.Equal(ObjectItemKind.Null, ObjectItem.FromString(null).Kind);
        Assert.NotEqual(ObjectItem.FromFloat32(1), ObjectItem.FromFloat64(1));
        Assert.NotEqual(ObjectItem.FromString(""), ObjectItem.Null);
        Assert.Equal(Orientation.CW, ObjectItem.FromEnum(Orientation.CW).AsEnum<Orientation>());
    }

    [Fact]
    public void RecordFloatsAcceptEveryNumericKind()
    {
        Assert.Equal(3f, ObjectItem.FromInt32(3).ToSingle());
        Assert.Equal(0.25f, ObjectItem.FromFloat32(0.25f).ToSingle());
        Assert.Equal(0.1f, ObjectItem.FromFloat64(0.1).ToSingle());
    }

    [Theory]
    [InlineData(0.0625f, 0.062)]
    [InlineData(0.1875f, 0.188)]
    [InlineData(-0.0625f, -0.062)]
    [InlineData(2.5f, 2.5)]
    [InlineData(359.9999f, 360.0)]
    public void FloatsRoundToThreeDecimalsHalfToEven(float value, double expected)
    {
        // 0.0625 and 0.1875 are exact in binary, so they are true ties at the third decimal and go
        // to the even digit: 0.062 and 0.188.
        Assert.Equal(expected, ObjectArray.RoundFloat(value));
    }

    [Fact]
    public void ReadingPastTheEndIsAnIndexError()
    {
        var data = new[] { ObjectItem.FromInt32(1) };
        int index = 1;
        Assert.Throws<IndexOutOfRangeException>(() => ObjectArray.ReadInt32(data, ref index));
    }

    [Fact]
    public void NestedMapsReadBackAsCopies()
    {
        var floors = new IntKeyedMap<int[]>();
        floors.Add(0, new[] { 3, 4 });
        var map = new IntKeyedMap<IntKeyedMap<int[]>>();
        map.Add(1, floors);
        var data = new ObjectItem[1];
        int index = 0;
        ObjectArray.WriteNestedIntArrayMap(data, ref index, map);
        // Changes the source array after the write; the 3 expected below shows that the written
        // item does not share it.
        floors[0][0] = 99;
        index = 0;
        var back = ObjectArray.ReadNestedIntArrayMap(data, ref index)!;
        Assert.Equal(new[] { 3, 4 }, back[1][0]);
        index = 0;
        // The outer values are maps, not int arrays, so the flat reader refuses them.
        Assert.Throws<InvalidCastException>(() => ObjectArray.ReadIntArrayMap(data, ref index));
    }
}
