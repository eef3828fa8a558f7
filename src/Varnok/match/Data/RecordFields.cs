/*
 * Runs each operation by handing a record's Visit a visitor, which is called per listed field with
 * a name, a ref to the value and its uses. Writing and reading move values directly between the
 * record and an ObjectItem array, and must agree on whether an optional group is there. Comparing
 * and copying take two visits: the first collects one record's values as cells, the second
 * consumes them by position for the other record, so both must select fields in the same order.
 * Visitors keep the state of a single walk, so each call makes new ones.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>
/// Every operation over a record's fields, each a visitor of its one field list (<see cref="IStateRecord.Visit"/>):
/// the wire form both ways, the comparison, the copy, the text form and the field values a diff prints. A field a
/// record adds is written, read, compared, copied and printed by adding it to the list; nothing else changes.
/// </summary>
public static class RecordFields
{
    /// <summary>Items the record writes: its wire fields, the optional group only when the writer includes it.</summary>
    public static int WireCount(IStateRecord record)
    {
        // The count depends on the values as well as the class: a unit takes 17 items while its
        // rounded KnobackLeft is above 0 and 15 otherwise, so an array sized from it must be
        // filled before the record changes.
        var counter = new WireCounter();
        record.Visit(counter);
        return counter.Count;
    }

    /// <summary>Writes the record's wire fields into <paramref name="data"/> from <paramref name="index"/>, advancing it.</summary>
    public static void Write(IStateRecord record, ObjectItem[] data, ref int index)
    {
        // The writer works on its own copy of the index, and the caller's moves only after the
        // whole visit; if the visit throws, index stays at the start although items may already be
        // written.
        var writer = new WireWriter(data, index);
        record.Visit(writer);
        index = writer.Index;
    }

    /// <summary>
    /// Reads the record's wire fields from <paramref name="index"/>, advancing it. A wrong item kind throws
    /// <see cref="InvalidCastException"/> and a read past the end <see cref="IndexOutOfRangeException"/>, leaving the
    /// record partly filled.
    /// </summary>
    public static void Read(IStateRecord record, ObjectItem[] data, ref int index)
    {
        var reader = new WireReader(data, index);
        try
        {
            record.Visit(reader);
        }
        finally
        {
            // Runs on failure too, so after an exception the caller's index shows how far the
            // reader had got, matching the partly filled record.
            index = reader.Index;
        }
    }

    /// <summary>Whether two records of one class agree on every compared field (floats within the record tolerance).</summary>
    public static bool Compare(IStateRecord a, IStateRecord b)
    {
        // Exact classes must match: cells are taken by position, so records of different classes
        // would pair unrelated fields. A unit and a spell are simply unequal.
        if (a.GetType() != b.GetType()) return false;
        var cells = new CellCollector(FieldUse.Compare);
        b.Visit(cells);
        var comparer = new CellComparer(cells.Cells);
        a.Visit(comparer);
        return comparer.Agree;
    }

    /// <summary>
    /// Copies the copied fields of <paramref name="from"/> into <paramref name="to"/>, whose class is that of
    /// <paramref name="from"/> or one of its bases (a base level takes the leading fields, which are its own).
    /// </summary>
    public static void Copy(IStateRecord from, IStateRecord to)
    {
        // The target may be of the same class or a base, such as a unit's fields into a
        // GameplayObjectNetworkData; the reverse throws, since the cells would run out before the
        // target's own fields were filled.
        if (!to.GetType().IsAssignableFrom(from.GetType()))
            throw new ArgumentException("A " + to.GetType().Name + " cannot take the fields of a " + from.GetType().Name, nameof(to));
        // All values are collected before any is written. Strings and maps travel as references,
        // so a copied map would be shared by both records; the town's zone maps are listed without
        // Copy and stay behind.
        var cells = new CellCollector(FieldUse.Copy);
        from.Visit(cells);
        to.Visit(new CellWriter(cells.Cells));
    }

    /// <summary>
    /// The one-line text form: "Name:value" for every printed field, a blank between pieces; numbers in the invariant
    /// culture, enumeration values by name, booleans as True and False, an absent string as nothing.
    /// </summary>
    public static string Text(IStateRecord record)
    {
        var text = new TextWriter();
        record.Visit(text);
        return text.ToString();
    }

    /// <summary>Every wire field's name and exact value as text (floats round-trip, maps as their items), for diffs.</summary>
    public static List<KeyValuePair<string, string>> Values(IStateRecord record)
    {
        var values = new ValueLister();
        record.Visit(values);
        return values.Values;
    }

    private static bool IsWire(FieldUse use) => (use & FieldUse.Wire) != 0;

    /// <summary>What a field's value is, whatever its type: ints, booleans and enumeration values as an int.</summary>
    private struct Cell
    {
        public int Int;
        public float Float;
        /// <summary>
        /// Holds a string or a map by reference; nothing in a cell records its type, so the
        /// consumer must know it from the field it is visiting.
        /// </summary>
        public object? Reference;
    }

    /// <summary>
    /// Adds one per wire field whatever its type, since a whole map also fills one item; values are
    /// ignored apart from the gate of an optional group.
    /// </summary>
    private sealed class WireCounter : IRecordVisitor
    {
        public int Count;

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All) => Add(use);
        public void Float(string name, ref float value, FieldUse use = FieldUse.All) => Add(use);
        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All) => Add(use);
        public void String(string name, ref string? value, FieldUse use = FieldUse.All) => Add(use);
        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum => Add(use);
        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All) => Add(use);
        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All) => Add(use);

        // Decided on the value as written, so that a reader, which decides on the value it reads, takes the same branch.
        public bool Optional(float gate) => ObjectArray.RoundFloat(gate) > 0.0;

        private void Add(FieldUse use)
        {
            if (IsWire(use)) Count++;
        }
    }

    private sealed class WireWriter : IRecordVisitor
    {
        private readonly ObjectItem[] _data;
        /// <summary>
        /// The next slot to fill; a field, so that ObjectArray can advance it by ref and Write can
        /// read it back.
        /// </summary>
        public int Index;

        public WireWriter(ObjectItem[] data, int index)
        {
            _data = data;
            Index = index;
        }

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) ObjectArray.WriteInt32(_data, ref Index, value);
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            // The array gets the rounded value while the record keeps its own, so a float read
            // back can differ from the one in the record.
            if (IsWire(use)) ObjectArray.WriteRoundedFloat(_data, ref Index, value);
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) ObjectArray.WriteBool(_data, ref Index, value);
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) ObjectArray.WriteString(_data, ref Index, value);
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if (IsWire(use)) ObjectArray.WriteEnum(_data, ref Index, value);
        }

        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) ObjectArray.WriteIntArrayMap(_data, ref Index, value);
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) ObjectArray.WriteNestedIntArrayMap(_data, ref Index, value);
        }

        /// <summary>
        /// Tests the gate as rounded for the wire. A tiny positive KnobackLeft that rounds to 0
        /// leaves the pair out; testing the raw value would write two items that the reader, having
        /// read 0, would take for the fields that follow.
        /// </summary>
        public bool Optional(float gate) => ObjectArray.RoundFloat(gate) > 0.0;
    }

    /// <summary>
    /// Assigns through the ref, so each value is in the record before the next field is visited;
    /// the unit's Visit can therefore pass the KnobackLeft just read to Optional. A group that is
    /// absent leaves its fields as they were.
    /// </summary>
    private sealed class WireReader : IRecordVisitor
    {
        private readonly ObjectItem[] _data;
        public int Index;

        public WireReader(ObjectItem[] data, int index)
        {
            _data = data;
            Index = index;
        }

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            // Assigned only once the read returns: if it throws, this field keeps its old value
            // and the earlier ones stay overwritten.
            if (IsWire(use)) value = ObjectArray.ReadInt32(_data, ref Index);
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) value = ObjectArray.ReadFloat(_data, ref Index);
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) value = ObjectArray.ReadBool(_data, ref Index);
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) value = ObjectArray.ReadString(_data, ref Index);
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if (IsWire(use)) value = ObjectArray.ReadEnum<T>(_data, ref Index);
        }

        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) value = ObjectArray.ReadIntArrayMap(_data, ref Index);
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if (IsWire(use)) value = ObjectArray.ReadNestedIntArrayMap(_data, ref Index);
        }

        // The gate has just been read: the group is there exactly when the value read is above 0.
        public bool Optional(float gate) => gate > 0f;
    }

    /// <summary>Collects the values of the fields that take part in <see cref="_use"/>, in visiting order.</summary>
    private sealed class CellCollector : IRecordVisitor
    {
        private readonly FieldUse _use;
        public readonly List<Cell> Cells = new(24);

        public CellCollector(FieldUse use) => _use = use;

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            // One flag in common is enough: an outpost's RecapturePlayerId yields a cell for
            // Compare and for Copy, its Text-only RecapturePlayer entry none.
            if ((use & _use) != 0) Cells.Add(new Cell { Int = value });
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Float = value });
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Int = value ? 1 : 0 });
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Reference = value });
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Int = EnumBits<T>.ToInt(value) });
        }

        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Reference = value });
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if ((use & _use) != 0) Cells.Add(new Cell { Reference = value });
        }

        /// <summary>
        /// Takes the group whatever the gate, so the number of cells depends on the class alone. If
        /// b's KnobackLeft is 0 and a's is 3, skipping b's pair would set a's CurrentKnockback
        /// against the cell of ArchetypeId.
        /// </summary>
        public bool Optional(float gate) => true;
    }

    /// <summary>
    /// Visits the first record while stepping through the second's cells; each compared field must
    /// consume exactly one cell, or later fields meet the wrong ones.
    /// </summary>
    private sealed class CellComparer : IRecordVisitor
    {
        private readonly List<Cell> _cells;
        private int _next;
        public bool Agree = true;

        public CellComparer(List<Cell> cells) => _cells = cells;

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            if (Compared(use)) Agree &= Next().Int == value;
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            if (Compared(use)) Agree &= GameplayObjectNetworkData.FloatsAgree(value, Next().Float);
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if (Compared(use)) Agree &= Next().Int == (value ? 1 : 0);
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            // Ordinal comparison is case-sensitive, and null agrees only with null, not with an
            // empty string.
            if (Compared(use)) Agree &= string.Equals(value, (string?)Next().Reference, StringComparison.Ordinal);
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if (Compared(use)) Agree &= Next().Int == EnumBits<T>.ToInt(value);
        }

        // No record compares its maps; a map that took part would be told apart by reference only.
        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if (Compared(use)) Agree &= ReferenceEquals(value, Next().Reference);
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if (Compared(use)) Agree &= ReferenceEquals(value, Next().Reference);
        }

        /// <summary>
        /// Must answer as CellCollector does, or the cells of a skipped group would be taken for
        /// the next fields.
        /// </summary>
        public bool Optional(float gate) => true;

        private static bool Compared(FieldUse use) => (use & FieldUse.Compare) != 0;

        /// <summary>
        /// Throws ArgumentOutOfRangeException when more fields are visited than cells were
        /// collected.
        /// </summary>
        private Cell Next() => _cells[_next++];
    }

    /// <summary>
    /// Fills the target in its own visiting order from the source's cells; fields without Copy
    /// consume no cell and keep the target's value.
    /// </summary>
    private sealed class CellWriter : IRecordVisitor
    {
        private readonly List<Cell> _cells;
        private int _next;

        public CellWriter(List<Cell> cells) => _cells = cells;

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = Next().Int;
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = Next().Float;
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = Next().Int != 0;
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = (string?)Next().Reference;
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if (Copied(use)) value = EnumBits<T>.FromInt(Next().Int);
        }

        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = (IntKeyedMap<int[]>?)Next().Reference;
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if (Copied(use)) value = (IntKeyedMap<IntKeyedMap<int[]>>?)Next().Reference;
        }

        /// <summary>
        /// With KnobackLeft 0 the collector still stores the pair; skipping it here would make
        /// ArchetypeId read the cell of CurrentKnockback, whose Reference is null, and lose the id.
        /// </summary>
        public bool Optional(float gate) => true;

        private static bool Copied(FieldUse use) => (use & FieldUse.Copy) != 0;

        private Cell Next() => _cells[_next++];
    }

    private sealed class TextWriter : IRecordVisitor
    {
        private static readonly CultureInfo C = CultureInfo.InvariantCulture;
        private readonly StringBuilder _text = new();

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All)
        {
            // Piece has already appended the name and colon when it returns true, so the value
            // must follow at once.
            if (Piece(name, use)) _text.Append(value.ToString(C));
        }

        public void Float(string name, ref float value, FieldUse use = FieldUse.All)
        {
            if (Piece(name, use)) _text.Append(value.ToString(C));
        }

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All)
        {
            if (Piece(name, use)) _text.Append(value ? "True" : "False");
        }

        public void String(string name, ref string? value, FieldUse use = FieldUse.All)
        {
            // Appending null adds nothing, which leaves the bare name and colon.
            if (Piece(name, use)) _text.Append(value);
        }

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum
        {
            if (Piece(name, use)) _text.Append(value.ToString());
        }

        /// <summary>
        /// Does nothing for a map without Text, as the town's are, and throws for one with it, so
        /// that a map is not dropped from the text unnoticed.
        /// </summary>
        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All) => Unprinted(use);

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All) => Unprinted(use);

        /// <summary>
        /// Prints the group even when its gate is 0, so a unit outside knockback still shows
        /// CurrentKnockback and IsCritical.
        /// </summary>
        public bool Optional(float gate) => true;

        public override string ToString() => _text.ToString();

        private bool Piece(string name, FieldUse use)
        {
            if ((use & FieldUse.Text) == 0) return false;
            // No blank goes before the first piece or a glued one: an outpost gives
            // "CaptureDurationLeft:2.5 CurrentEra:3", while a town's SpawningDuration joins
            // directly onto the text before it.
            if (_text.Length > 0 && (use & FieldUse.TextGlued) == 0) _text.Append(' ');
            _text.Append(name).Append(':');
            return true;
        }

        private static void Unprinted(FieldUse use)
        {
            if ((use & FieldUse.Text) != 0) throw new NotSupportedException("The text form prints no map");
        }
    }

    /// <summary>
    /// Selects fields by Wire but takes floats unrounded from the record, so a listed value can
    /// differ from the one on the wire.
    /// </summary>
    private sealed class ValueLister : IRecordVisitor
    {
        private static readonly CultureInfo C = CultureInfo.InvariantCulture;
        public readonly List<KeyValuePair<string, string>> Values = new(24);

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All) => Add(name, use, value.ToString(C));

        public void Float(string name, ref float value, FieldUse use = FieldUse.All) => Add(name, use, value.ToString("R", C));

        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All) => Add(name, use, value ? "true" : "false");

        /// <summary>
        /// An absent string prints as bare null and a present one in quotes, so the text null and
        /// no text stay distinct.
        /// </summary>
        public void String(string name, ref string? value, FieldUse use = FieldUse.All) =>
            Add(name, use, value is null ? "null" : "\"" + value + "\"");

        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, Enum =>
            Add(name, use, value.ToString());

        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All)
        {
            if (!IsWire(use)) return;
            // A throwaway array of one slot is enough because a map fills a single item; index is
            // only there for the ref parameter.
            var items = new ObjectItem[1];
            int index = 0;
            ObjectArray.WriteIntArrayMap(items, ref index, value);
            Add(name, use, items[0].ToString());
        }

        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All)
        {
            if (!IsWire(use)) return;
            var items = new ObjectItem[1];
            int index = 0;
            ObjectArray.WriteNestedIntArrayMap(items, ref index, value);
            Add(name, use, items[0].ToString());
        }

        /// <summary>
        /// Lists the group whatever the gate, so two records of one class give the same names in
        /// the same order and can be matched pair by pair; a unit outside knockback counts 15 items
        /// but lists 17 values.
        /// </summary>
        public bool Optional(float gate) => true;

        private void Add(string name, FieldUse use, string value)
        {
            if (IsWire(use)) Values.Add(new KeyValuePair<string, string>(name, value));
        }
    }
}
