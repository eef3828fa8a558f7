using System;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>Which operations a visited field takes part in; most fields take part in all of them.</summary>
[Flags]
public enum FieldUse : byte
{
    /// <summary>Serialised into the object array and read back.</summary>
    Wire = 1,

    /// <summary>Looked at by <c>Compare</c> (floats within the record tolerance).</summary>
    Compare = 2,

    /// <summary>Taken by the copy constructor.</summary>
    Copy = 4,

    /// <summary>Printed by the text form.</summary>
    Text = 8,

    /// <summary>Printed right after the piece before it, without the blank between.</summary>
    TextGlued = 16,

    All = Wire | Compare | Copy | Text,
}

/// <summary>
/// The one field list of a state record: each record visits its fields in wire order, its base level's first, and
/// every operation over the fields is a visitor of it (<see cref="RecordFields"/>, the exact state hash). A field is
/// visited by reference, so a visitor may read it or fill it. A field printed at another place than its wire place,
/// or under another name, is visited once more there with <see cref="FieldUse.Text"/> alone.
/// </summary>
public interface IRecordVisitor
{
    void Int32(string name, ref int value, FieldUse use = FieldUse.All);

    void Float(string name, ref float value, FieldUse use = FieldUse.All);

    void Bool(string name, ref bool value, FieldUse use = FieldUse.All);

    void String(string name, ref string? value, FieldUse use = FieldUse.All);

    void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum;

    void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All);

    void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All);

    /// <summary>
    /// Whether the fields of the optional group that follows are visited, given the float that decides it on the wire
    /// (visited just before). Only the wire leaves a group out: a writer when the rounded value is not above 0, a
    /// reader when the value it read is not above 0; every other visitor takes the group.
    /// </summary>
    bool Optional(float gate);
}

/// <summary>A state record: the match's, a player's or a world object's, each with its one field list.</summary>
public interface IStateRecord
{
    /// <summary>Visits every field in wire order, the base level's first.</summary>
    void Visit(IRecordVisitor v);
}
