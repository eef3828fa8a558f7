using System;
using System.Globalization;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The kind of one object-array item. Kinds never convert into each other implicitly.</summary>
public enum ObjectItemKind : byte
{
    Null = 0,
    Int32 = 1,
    Float32 = 2,
    Float64 = 3,
    Bool = 4,
    String = 5,
    Enum = 6,
    IntArray = 7,
    Map = 8,
}

/// <summary>
/// One dynamically typed item of an object array. The kind is exact: a 32-bit and a 64-bit float are different
/// items, a null is not a string, an enumeration value keeps its enumeration type. The typed accessors throw
/// <see cref="InvalidCastException"/> when the item is of another kind.
/// </summary>
public readonly struct ObjectItem : IEquatable<ObjectItem>
{
    private readonly double _number;
    private readonly int _int;
    private readonly object? _ref;

    public ObjectItemKind Kind { get; }

    private ObjectItem(ObjectItemKind kind, int i, double number, object? reference)
    {
        Kind = kind;
        _int = i;
        _number = number;
        _ref = reference;
    }

    public static ObjectItem Null => default;

    public static ObjectItem FromInt32(int value) => new(ObjectItemKind.Int32, value, 0, null);

    public static ObjectItem FromFloat32(float value) => new(ObjectItemKind.Float32, 0, value, null);

    public static ObjectItem FromFloat64(double value) => new(ObjectItemKind.Float64, 0, value, null);

    public static ObjectItem FromBool(bool value) => new(ObjectItemKind.Bool, value ? 1 : 0, 0, null);

    /// <summary>A string item, or a null item for a null string.</summary>
    public static ObjectItem FromString(string? value) =>
        value is null ? default : new ObjectItem(ObjectItemKind.String, 0, 0, value);

    /// <summary>An enumeration value that keeps its type. Only enumerations over 32-bit ints are items.</summary>
    public static ObjectItem FromEnum<T>(T value) where T : struct, Enum =>
        new(ObjectItemKind.Enum, EnumBits<T>.ToInt(value), 0, typeof(T));

    /// <summary>An enumeration value of a type known only at run time (used by the wire codec).</summary>
    public static ObjectItem FromEnum(Type enumType, int value)
    {
        if (!enumType.IsEnum || Enum.GetUnderlyingType(enumType) != typeof(int))
            throw new ArgumentException("Not an enumeration over int: " + enumType, nameof(enumType));
        return new ObjectItem(ObjectItemKind.Enum, value, 0, enumType);
    }

    /// <summary>An int array item (a map value); null gives a null item. The array is not copied.</summary>
    public static ObjectItem FromIntArray(int[]? values) =>
        values is null ? default : new ObjectItem(ObjectItemKind.IntArray, 0, 0, values);

    /// <summary>A map item; null gives a null item. The map is not copied.</summary>
    public static ObjectItem FromMap(ObjectMap? map) =>
        map is null ? default : new ObjectItem(ObjectItemKind.Map, 0, 0, map);

    public bool IsNull => Kind == ObjectItemKind.Null;

    /// <summary>True for the three numeric kinds.</summary>
    public bool IsNumber => Kind is ObjectItemKind.Int32 or ObjectItemKind.Float32 or ObjectItemKind.Float64;

    public int AsInt32()
    {
        Expect(ObjectItemKind.Int32);
        return _int;
    }

    public float AsFloat32()
    {
        Expect(ObjectItemKind.Float32);
        return (float)_number;
    }

    public double AsFloat64()
    {
        Expect(ObjectItemKind.Float64);
        return _number;
    }

    public bool AsBool()
    {
        Expect(ObjectItemKind.Bool);
        return _int != 0;
    }

    /// <summary>A string item's text, or null for a null item; any other kind is an invalid cast.</summary>
    public string? AsStringOrNull()
    {
        if (Kind == ObjectItemKind.Null) return null;
        Expect(ObjectItemKind.String);
        return (string)_ref!;
    }

    /// <summary>The value of an enumeration item of exactly the type <typeparamref name="T"/>.</summary>
    public T AsEnum<T>() where T : struct, Enum
    {
        if (Kind != ObjectItemKind.Enum || !ReferenceEquals(_ref, typeof(T)))
            throw new InvalidCastException("Expected an item of enumeration " + typeof(T).Name + ", found " + Describe());
        return EnumBits<T>.FromInt(_int);
    }

    /// <summary>The enumeration type of an enumeration item.</summary>
    public Type EnumType
    {
        get
        {
            Expect(ObjectItemKind.Enum);
            return (Type)_ref!;
        }
    }

    /// <summary>The raw value of an enumeration item.</summary>
    public int EnumValue
    {
        get
        {
            Expect(ObjectItemKind.Enum);
            return _int;
        }
    }

    public int[] AsIntArray()
    {
        Expect(ObjectItemKind.IntArray);
        return (int[])_ref!;
    }

    public ObjectMap AsMap()
    {
        Expect(ObjectItemKind.Map);
        return (ObjectMap)_ref!;
    }

    /// <summary>Any numeric item converted to a 32-bit float; other kinds are an invalid cast.</summary>
    public float ToSingle()
    {
        switch (Kind)
        {
            case ObjectItemKind.Int32: return _int;
            case ObjectItemKind.Float32:
            case ObjectItemKind.Float64: return (float)_number;
            default: throw new InvalidCastException("Expected a number, found " + Describe());
        }
    }

    private void Expect(ObjectItemKind kind)
    {
        if (Kind != kind) throw new InvalidCastException("Expected an item of kind " + kind + ", found " + Describe());
    }

    private string Describe() => Kind == ObjectItemKind.Enum ? "enumeration " + ((Type)_ref!).Name : Kind.ToString();

    public bool Equals(ObjectItem other)
    {
        if (Kind != other.Kind) return false;
        switch (Kind)
        {
            case ObjectItemKind.Null: return true;
            case ObjectItemKind.Int32:
            case ObjectItemKind.Bool: return _int == other._int;
            case ObjectItemKind.Float32:
            case ObjectItemKind.Float64: return _number.Equals(other._number);
            case ObjectItemKind.String: return string.Equals((string)_ref!, (string)other._ref!, StringComparison.Ordinal);
            case ObjectItemKind.Enum: return _int == other._int && ReferenceEquals(_ref, other._ref);
            case ObjectItemKind.IntArray: return ((int[])_ref!).AsSpan().SequenceEqual((int[])other._ref!);
            case ObjectItemKind.Map: return ((ObjectMap)_ref!).Equals((ObjectMap)other._ref!);
            default: return false;
        }
    }

    public override bool Equals(object? obj) => obj is ObjectItem other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _int, _number);

    public static bool operator ==(ObjectItem a, ObjectItem b) => a.Equals(b);

    public static bool operator !=(ObjectItem a, ObjectItem b) => !a.Equals(b);

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return Kind switch
        {
            ObjectItemKind.Null => "null",
            ObjectItemKind.Int32 => _int.ToString(c),
            ObjectItemKind.Float32 => ((float)_number).ToString(c) + "f",
            ObjectItemKind.Float64 => _number.ToString(c) + "d",
            ObjectItemKind.Bool => _int != 0 ? "true" : "false",
            ObjectItemKind.String => "\"" + (string)_ref! + "\"",
            ObjectItemKind.Enum => ((Type)_ref!).Name + "(" + _int.ToString(c) + ")",
            ObjectItemKind.IntArray => "[" + string.Join(",", (int[])_ref!) + "]",
            ObjectItemKind.Map => ((ObjectMap)_ref!).ToString(),
            _ => "?",
        };
    }
}

/// <summary>Converts an enumeration over int to and from its raw value without boxing.</summary>
internal static class EnumBits<T> where T : struct, Enum
{
    private static readonly bool IsInt = Enum.GetUnderlyingType(typeof(T)) == typeof(int);

    public static int ToInt(T value)
    {
        if (!IsInt) throw new ArgumentException("Only enumerations over int are object-array items: " + typeof(T).Name);
        return System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value);
    }

    public static T FromInt(int value)
    {
        if (!IsInt) throw new ArgumentException("Only enumerations over int are object-array items: " + typeof(T).Name);
        return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref value);
    }
}
