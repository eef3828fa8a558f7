using System;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// Writes and reads items of an object array at an in-out position. Readers check the exact kind of every item
/// and throw <see cref="InvalidCastException"/> on a mismatch; reading past the end throws
/// <see cref="IndexOutOfRangeException"/>. Record floats are written as 64-bit numbers rounded to three decimals.
/// </summary>
public static class ObjectArray
{
    /// <summary>Decimal places kept when a record float is written.</summary>
    public const int FloatDecimals = 3;

    private const double FloatScale = 1000.0;

    /// <summary>The float widened to double, scaled by 1000, rounded half to even and scaled back.</summary>
    public static double RoundFloat(float value) => Math.Round(value * FloatScale, MidpointRounding.ToEven) / FloatScale;

    public static void WriteInt32(ObjectItem[] data, ref int index, int value) => data[index++] = ObjectItem.FromInt32(value);

    public static void WriteBool(ObjectItem[] data, ref int index, bool value) => data[index++] = ObjectItem.FromBool(value);

    public static void WriteString(ObjectItem[] data, ref int index, string? value) => data[index++] = ObjectItem.FromString(value);

    public static void WriteEnum<T>(ObjectItem[] data, ref int index, T value) where T : struct, Enum =>
        data[index++] = ObjectItem.FromEnum(value);

    /// <summary>Writes a record float: a 64-bit item rounded to three decimals. Returns the written value.</summary>
    public static double WriteRoundedFloat(ObjectItem[] data, ref int index, float value)
    {
        double rounded = RoundFloat(value);
        data[index++] = ObjectItem.FromFloat64(rounded);
        return rounded;
    }

    public static void WriteFloat32(ObjectItem[] data, ref int index, float value) => data[index++] = ObjectItem.FromFloat32(value);

    /// <summary>Writes a map from ints to int arrays as one map item (a null item when absent). Arrays are copied.</summary>
    public static void WriteIntArrayMap(ObjectItem[] data, ref int index, IntKeyedMap<int[]>? map) =>
        data[index++] = ObjectItem.FromMap(ToObjectMap(map));

    /// <summary>Writes a map from ints to maps from ints to int arrays as one map item (a null item when absent).</summary>
    public static void WriteNestedIntArrayMap(ObjectItem[] data, ref int index, IntKeyedMap<IntKeyedMap<int[]>>? map)
    {
        if (map is null)
        {
            data[index++] = ObjectItem.Null;
            return;
        }
        var result = new ObjectMap(map.Count);
        for (int i = 0; i < map.Count; i++) result.Add(map.KeyAt(i), ObjectItem.FromMap(ToObjectMap(map.ValueAt(i))));
        data[index++] = ObjectItem.FromMap(result);
    }

    public static int ReadInt32(ObjectItem[] data, ref int index) => data[index++].AsInt32();

    public static bool ReadBool(ObjectItem[] data, ref int index) => data[index++].AsBool();

    public static string? ReadString(ObjectItem[] data, ref int index) => data[index++].AsStringOrNull();

    public static T ReadEnum<T>(ObjectItem[] data, ref int index) where T : struct, Enum => data[index++].AsEnum<T>();

    /// <summary>Reads a record float: any numeric item converted to a 32-bit float.</summary>
    public static float ReadFloat(ObjectItem[] data, ref int index) => data[index++].ToSingle();

    /// <summary>Reads an item that must be exactly a 32-bit float.</summary>
    public static float ReadFloat32(ObjectItem[] data, ref int index) => data[index++].AsFloat32();

    /// <summary>Reads a map from ints to int arrays, or null for a null item; the result shares nothing with the item.</summary>
    public static IntKeyedMap<int[]>? ReadIntArrayMap(ObjectItem[] data, ref int index)
    {
        var item = data[index++];
        return item.IsNull ? null : FromObjectMap(item.AsMap());
    }

    /// <summary>Reads a map from ints to maps from ints to int arrays, or null for a null item.</summary>
    public static IntKeyedMap<IntKeyedMap<int[]>>? ReadNestedIntArrayMap(ObjectItem[] data, ref int index)
    {
        var item = data[index++];
        if (item.IsNull) return null;
        var map = item.AsMap();
        var result = new IntKeyedMap<IntKeyedMap<int[]>>();
        for (int i = 0; i < map.Count; i++) result.Add(map.KeyAt(i), FromObjectMap(map.ValueAt(i).AsMap()));
        return result;
    }

    private static ObjectMap? ToObjectMap(IntKeyedMap<int[]>? map)
    {
        if (map is null) return null;
        var result = new ObjectMap(map.Count);
        for (int i = 0; i < map.Count; i++) result.Add(map.KeyAt(i), ObjectItem.FromIntArray((int[])map.ValueAt(i).Clone()));
        return result;
    }

    private static IntKeyedMap<int[]> FromObjectMap(ObjectMap map)
    {
        var result = new IntKeyedMap<int[]>();
        for (int i = 0; i < map.Count; i++) result.Add(map.KeyAt(i), (int[])map.ValueAt(i).AsIntArray().Clone());
        return result;
    }
}
