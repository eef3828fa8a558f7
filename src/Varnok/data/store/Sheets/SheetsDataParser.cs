using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Stage.Logging;

namespace Core.GameData.Sheets;

/// <summary>
/// Maps sheets to data assets and back. A sheet: row 0 names the entry class (column 0), row 1 "FIELD_NAME" and
/// one field per column (a list as <c>Field_0</c>, <c>Field_1</c>, ...), row 2 "FIELD_TYPE" and the type names,
/// rows 3 on the id in column 0 and the values.
/// </summary>
public static class SheetsDataParser
{
    public const string COMMENT_SYMBOL = "//";
    public const string FIELD_NAME = "FIELD_NAME";
    public const string FIELD_TYPE = "FIELD_TYPE";

    /// <summary>The first row holding values.</summary>
    public const int FirstDataRow = 3;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>One column of a sheet: the field it fills and, for a list, the element index (−1 when none).</summary>
    public sealed class SheetField
    {
        public SheetField(DataField fieldInfo, int sheetIndex, int listIndex)
        {
            FieldInfo = fieldInfo;
            SheetIndex = sheetIndex;
            ListIndex = listIndex;
        }

        public DataField FieldInfo { get; }
        public int SheetIndex { get; set; }
        public int ListIndex { get; set; }
        public bool IsList => FieldInfo.IsList;

        public override string ToString() => IsList && ListIndex >= 0 ? $"{FieldInfo.Name}_{ListIndex}" : FieldInfo.Name;
    }

    /// <summary>The columns of one sheet: the data class's fields, and the vertical list's element fields if any.</summary>
    public sealed class SheetDataFormat
    {
        public SheetDataFormat(DataClass dataType, List<SheetField> dataFields, DataClass? verticalListDataType = null,
            List<SheetField>? verticalListDataFields = null)
        {
            DataType = dataType;
            DataFields = dataFields;
            VerticalListDataType = verticalListDataType;
            VerticalListDataFields = verticalListDataType is null ? null : verticalListDataFields ?? new List<SheetField>();
        }

        public DataClass DataType { get; }
        public List<SheetField> DataFields { get; }

        /// <summary>The element class of the vertical list, or null when the sheet has none.</summary>
        public DataClass? VerticalListDataType { get; }

        public List<SheetField>? VerticalListDataFields { get; }

        /// <summary>The first element column (the one under the element class's name in row 0), or −1.</summary>
        public int VerticalListColumn
        {
            get
            {
                if (VerticalListDataFields is not { Count: > 0 } fields) return -1;
                int first = int.MaxValue;
                foreach (var f in fields) first = Math.Min(first, f.SheetIndex);
                return first;
            }
        }

        /// <summary>Cells per row: the id column and every field column (and any kept column beyond them).</summary>
        public int RowWidth
        {
            get
            {
                int width = 1 + DataFields.Count + (VerticalListDataFields?.Count ?? 0);
                foreach (var f in DataFields) width = Math.Max(width, f.SheetIndex + 1);
                if (VerticalListDataFields is not null)
                    foreach (var f in VerticalListDataFields) width = Math.Max(width, f.SheetIndex + 1);
                return width;
            }
        }
    }

    private static DataClassRegistry Registry => DataClassRegistry.Shared;

    // ---------------------------------------------------------------- import

    /// <summary>
    /// Applies a sheet to a single asset or to a database (entries found by id, or made). A sheet that cannot
    /// be applied (too short, unknown class, class of another asset) is refused with an error and nothing
    /// changes. Returns whether the sheet was applied.
    /// </summary>
    public static bool SheetToData(List<List<string>> rows, ScriptableData asset, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var sheet = Prepare(rows, asset, source ?? asset.Name);
        if (sheet is null) return false;
        try
        {
            CreateEntries(sheet);
            ApplyRows(sheet);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Data: applying sheet {sheet.Source} to {asset.Name} failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>A sheet checked against its asset, ready for the two load passes.</summary>
    internal sealed class PreparedSheet
    {
        public PreparedSheet(ScriptableData asset, List<List<string>> rows, SheetDataFormat format, string source)
        {
            Asset = asset;
            Rows = rows;
            Format = format;
            Source = source;
        }

        public ScriptableData Asset { get; }
        public List<List<string>> Rows { get; }
        public SheetDataFormat Format { get; }
        public string Source { get; }

        /// <summary>The sheet is a downloaded copy (not the packaged one).</summary>
        public bool FromPersistent { get; set; }

        /// <summary>The first cell that could not be read ("row R, column C: why"), or null.</summary>
        public string? FirstUnreadable { get; private set; }

        private readonly Dictionary<object, int> _rowOf = new(ReferenceEqualityComparer.Instance);

        /// <summary>The first row that filled <paramref name="target"/> (an entry, or the single asset), or −1.</summary>
        public int RowOf(object target) => _rowOf.TryGetValue(target, out int r) ? r : -1;

        internal void Filled(object target, int row) => _rowOf.TryAdd(target, row);

        internal void Unreadable(int row, int column, string why) => FirstUnreadable ??= $"row {row}, column {column}: {why}";
    }

    /// <summary>Checks the header against the asset; null (with one error) when the sheet must be refused.</summary>
    internal static PreparedSheet? Prepare(List<List<string>>? rows, ScriptableData asset, string source, string? outcome = null)
    {
        outcome ??= asset.Name + " keeps its values";
        if (rows is null || rows.Count < FirstDataRow)
        {
            Log.Error($"Data: sheet {source} has {rows?.Count ?? 0} rows, fewer than the {FirstDataRow} header rows; it is refused and {outcome}.");
            return null;
        }
        var format = GetDataFormatFromSheet(rows, source);
        if (format is null) return null;
        var expected = asset is ScriptableDataBaseAbstract db ? db.EntryType : asset.GetType();
        if (format.DataType.Type != expected)
        {
            Log.Error($"Data: sheet {source} holds {format.DataType.ShortName} rows but {asset.Name} needs {expected.Name}; it is refused and {outcome}.");
            return null;
        }
        var verticalField = GetVerticalListField(format.DataType);
        if (format.VerticalListDataType is { } elementClass)
        {
            if (verticalField is null)
            {
                Log.Warning($"Data: sheet {source} has a vertical list of {elementClass.ShortName}, but {format.DataType.ShortName} has none; its columns are ignored.");
            }
            else if (verticalField.ElementType != elementClass.Type)
            {
                Log.Error($"Data: sheet {source} has a vertical list of {elementClass.ShortName}, but the vertical list {verticalField.Name} of {format.DataType.ShortName} holds {verticalField.ElementType!.Name}; it is refused and {outcome}.");
                return null;
            }
        }
        return new PreparedSheet(asset, rows, format, source);
    }

    /// <summary>First load pass: every entry named by the sheet exists afterwards, so references can resolve.</summary>
    internal static void CreateEntries(PreparedSheet sheet)
    {
        if (sheet.Asset is not ScriptableDataBaseAbstract db) return;
        for (int r = FirstDataRow; r < sheet.Rows.Count; r++)
        {
            var row = sheet.Rows[r];
            if (row.Count == 0 || row[0].Length == 0) continue;
            db.GetOrCreateEntry(row[0]);
        }
    }

    /// <summary>
    /// Second load pass: the values of every row. A row with an id fills its entry (or the single asset); with a
    /// vertical list it also carries the entry's element 0, and each following row with an empty id the next
    /// element (updated in place where the list has one, else appended); element cells that are all empty carry
    /// no element. A row with an empty id and no list in use is skipped, and so is a row whose every cell is empty
    /// (the end of a text that ends in a line feed).
    /// </summary>
    internal static void ApplyRows(PreparedSheet sheet)
    {
        var db = sheet.Asset as ScriptableDataBaseAbstract;
        var format = sheet.Format;
        var verticalField = format.VerticalListDataType is not null ? GetVerticalListField(format.DataType) : null;
        if (verticalField is not null && verticalField.ElementType != format.VerticalListDataType!.Type) verticalField = null;
        IList? list = null;
        int element = 0;
        for (int r = FirstDataRow; r < sheet.Rows.Count; r++)
        {
            var row = sheet.Rows[r];
            if (IsBlank(row)) continue;
            if (row[0].Length > 0)
            {
                object target = db is not null ? db.GetOrCreateEntry(row[0]) : sheet.Asset;
                sheet.Filled(target, r);
                ParseLine(format.DataType, format.DataFields, row, target, sheet.Source, r, sheet);
                if (verticalField is null) continue;
                list = verticalField.GetOrCreateList(target);
                element = 0;
            }
            else if (list is null)
            {
                continue;
            }
            var fields = format.VerticalListDataFields!;
            // Element cells all empty: the entry's list is empty (the export still gives it its one row).
            if (AllEmpty(row, fields)) continue;
            if (element < list.Count) ParseLine(format.VerticalListDataType!, fields, row, list[element], sheet.Source, r, sheet);
            else list.Add(ParseLine(format.VerticalListDataType!, fields, row, null, sheet.Source, r, sheet));
            element++;
        }
    }

    private static bool AllEmpty(List<string> row, List<SheetField> fields)
    {
        foreach (var f in fields)
            if (f.SheetIndex < row.Count && row[f.SheetIndex].Length > 0) return false;
        return true;
    }

    private static bool IsBlank(List<string> row)
    {
        foreach (var cell in row)
            if (cell.Length > 0) return false;
        return true;
    }

    /// <summary>The first field of <paramref name="type"/> that is a list of a class marked <see cref="IVerticalDataList"/>, or null.</summary>
    public static DataField? GetVerticalListField(DataClass type)
    {
        foreach (var f in type.Fields)
            if (f.IsVerticalList) return f;
        return null;
    }

    /// <summary>The header of a sheet; null (with an error) when row 0 names no registered class.</summary>
    public static SheetDataFormat? GetDataFormatFromSheet(List<List<string>> rows, string? source = null)
    {
        if (rows is null || rows.Count == 0 || rows[0].Count == 0) return null;
        string where = source is null ? string.Empty : $" (sheet {source})";
        string className = rows[0][0];
        var type = GetDataType(className);
        if (type is null)
        {
            Log.Error("Missing sheet class name:" + className + where);
            return null;
        }
        var header = rows.Count > 1 ? rows[1] : new List<string>();
        for (int c = 1; c < rows[0].Count; c++)
        {
            if (rows[0][c].Length == 0) continue;
            var element = GetDataType(rows[0][c]);
            if (element is null || !typeof(IVerticalDataList).IsAssignableFrom(element.Type) || !element.CanCreate)
            {
                Log.Error($"Data: sheet {source ?? className}: row 0 names '{rows[0][c]}' in column {c}, which is no registered vertical list class; the sheet is refused.");
                return null;
            }
            return new SheetDataFormat(type, ParseFieldTypes(type, header, 1, c, source), element, ParseFieldTypes(element, header, c, -1, source));
        }
        return new SheetDataFormat(type, ParseFieldTypes(type, header, 1, -1, source));
    }

    /// <summary>The columns <paramref name="from"/> to <paramref name="to"/> − 1 (−1: to the end) of a header row.</summary>
    public static List<SheetField> ParseFieldTypes(DataClass type, List<string> cells, int from, int to, string? source = null)
    {
        var fields = new List<SheetField>();
        if (to < 0) to = cells.Count;
        string where = source is null ? string.Empty : $" (sheet {source})";
        for (int col = from; col < to && col < cells.Count; col++)
        {
            string header = cells[col];
            if (header.Length == 0) continue;
            var parts = header.Split('_');
            if (parts.Length > 2)
                Log.Warning("Field name <b>" + header + "</b> has more than one underscore (<b>_</b>) symbol!" + where);
            string name = parts[0];
            if (name.StartsWith(COMMENT_SYMBOL, StringComparison.Ordinal)) continue;
            var field = type.FindField(name);
            if (field is null)
            {
                Log.Warning("Unrecognized FIELD_NAME: " + name + where);
                continue;
            }
            if (field.IsVerticalList)
            {
                Log.Warning($"Data: {header} is a vertical list; its fields go in the columns from its class's name in row 0{where}.");
                continue;
            }
            int listIndex = -1;
            if (parts.Length >= 2 && int.TryParse(parts[^1], NumberStyles.None, Invariant, out int index)) listIndex = index;
            fields.Add(new SheetField(field, col, listIndex));
        }
        return fields;
    }

    /// <summary>
    /// Writes one row into <paramref name="instance"/> (a new one when null). An empty cell resets its field (0,
    /// false, none); a cell that cannot be read logs one warning naming the sheet, row and column and leaves its
    /// field as it was. A list column with index 0 empties the list first; every list column appends its value
    /// (an empty cell appends nothing, so the list ends shorter).
    /// </summary>
    public static object ParseLine(DataClass type, List<SheetField> fields, List<string> row, object? instance, string? source = null, int rowIndex = -1) =>
        ParseLine(type, fields, row, instance, source, rowIndex, null);

    private static object ParseLine(DataClass type, List<SheetField> fields, List<string> row, object? instance, string? source, int rowIndex,
        PreparedSheet? sheet)
    {
        instance ??= type.Create();
        string where = $"{source ?? type.ShortName}, row {rowIndex}";
        foreach (var sf in fields)
        {
            int col = sf.SheetIndex;
            if (col < 0 || col >= row.Count)
            {
                Log.Warning(string.Format(Invariant, "Field index not set:{0} ({1}/{2})", sf.FieldInfo.Name, col, row.Count) + $" ({where})");
                continue;
            }
            string text = row[col];
            var field = sf.FieldInfo;
            if (field.IsList)
            {
                var list = field.GetOrCreateList(instance);
                if (sf.ListIndex == 0) list.Clear();
                if (text.Length == 0) continue;
                if (TryConvert(text, field.ElementType!, out var element, out string? why)) list.Add(element);
                else WarnUnreadable(field, col, text, field.ElementType!, where, why, sheet, rowIndex);
                continue;
            }
            if (text.Length == 0)
            {
                field.SetValue(instance, null);
                continue;
            }
            if (TryConvert(text, field.FieldType, out var value, out string? reason)) field.SetValue(instance, value);
            else WarnUnreadable(field, col, text, field.FieldType, where, reason, sheet, rowIndex);
        }
        return instance;
    }

    private static void WarnUnreadable(DataField field, int col, string text, Type type, string where, string? reason, PreparedSheet? sheet, int rowIndex)
    {
        sheet?.Unreadable(rowIndex, col, $"'{Clip(text)}' is no {type.Name} for {field.Name}" + (reason is null ? string.Empty : " (" + reason + ")"));
        var sb = new StringBuilder();
        sb.Append(string.Format(Invariant, "Couldn't read [{0}{1}]:'{2}' value as type {3}", field.Name, col, text, type.Name));
        sb.Append(" (").Append(where).Append(", column ").Append(col.ToString(Invariant)).Append(')');
        if (reason is not null) sb.Append(": ").Append(reason);
        sb.Append("; the field keeps its value.");
        Log.Warning(sb.ToString());
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The value of a cell for <paramref name="type"/>, or null when the text cannot be read.</summary>
    public static object? ConvertValue(string text, Type type) => TryConvert(text, type, out var value, out _) ? value : null;

    /// <summary>
    /// Reads a cell. Whole numbers allow surrounding white space; other numbers are plain decimal text with a "."
    /// or a "," as the decimal point and nothing around them; both read true and false (any case) as 1 and 0.
    /// Enums take an exact-case name, a number, or names joined by commas.
    /// </summary>
    public static bool TryConvert(string text, Type type, out object? value, out string? reason)
    {
        value = null;
        reason = null;
        if (string.IsNullOrEmpty(text))
        {
            reason = "empty cell";
            return false;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            type = type.GetGenericArguments()[0];

        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(int))
        {
            if (TryReadTruth(text, out bool truth))
            {
                value = truth ? 1 : 0;
                return true;
            }
            if (int.TryParse(text, NumberStyles.Integer, Invariant, out int i))
            {
                value = i;
                return true;
            }
            reason = "not a whole number";
            return false;
        }
        if (type == typeof(float))
        {
            if (TryReadTruth(text, out bool truth))
            {
                value = truth ? 1f : 0f;
                return true;
            }
            if (TryReadDecimal(text, out string plain) && float.TryParse(plain, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Invariant, out float f) && float.IsFinite(f))
            {
                value = f;
                return true;
            }
            reason = "not a plain decimal number";
            return false;
        }
        if (type == typeof(double))
        {
            if (TryReadTruth(text, out bool truth))
            {
                value = truth ? 1d : 0d;
                return true;
            }
            if (TryReadDecimal(text, out string plain) && double.TryParse(plain, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Invariant, out double d) && double.IsFinite(d))
            {
                value = d;
                return true;
            }
            reason = "not a plain decimal number";
            return false;
        }
        if (type == typeof(bool))
        {
            if (TryReadTruth(text, out bool truth))
            {
                value = truth;
                return true;
            }
            reason = "not true or false";
            return false;
        }
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, text.Trim(), ignoreCase: false, out object? parsed))
            {
                value = parsed;
                return true;
            }
            reason = string.Format(Invariant, "Cannot parse enum {0} ({1},{2})", "no such name or number", type.Name, text);
            return false;
        }
        if (type == typeof(Vector3))
        {
            if (TryParseVector3(text, out var v))
            {
                value = v;
                return true;
            }
            reason = "not three numbers";
            return false;
        }
        if (typeof(DataAssetId).IsAssignableFrom(type))
        {
            if (TryResolveReference(text, type, out var asset, out reason))
            {
                value = asset;
                return true;
            }
            return false;
        }
        var converter = GetCustomDataDeserialization(type);
        if (converter is not null)
        {
            if (converter.TryParse(text, out value)) return true;
            reason = "the converter could not read it";
            return false;
        }
        reason = "Unsupported type " + type.Name;
        return false;
    }

    /// <summary>true or false in any case, white space around allowed.</summary>
    private static bool TryReadTruth(string text, out bool value)
    {
        var t = text.AsSpan().Trim();
        value = t.Equals("true", StringComparison.OrdinalIgnoreCase);
        return value || t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A plain decimal with "." as its point, or else with "," as its point; <paramref name="plain"/> has a ".".</summary>
    private static bool TryReadDecimal(string text, out string plain)
    {
        plain = text;
        if (IsPlainDecimal(text, '.')) return true;
        if (!IsPlainDecimal(text, ',')) return false;
        plain = text.Replace(',', '.');
        return true;
    }

    /// <summary>An optional sign, digits and at most one <paramref name="point"/>; at least one digit; nothing else.</summary>
    internal static bool IsPlainDecimal(string text, char point = '.')
    {
        int i = 0;
        if (i < text.Length && (text[i] == '-' || text[i] == '+')) i++;
        bool digits = false, seen = false;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= '0' && c <= '9') digits = true;
            else if (c == point && !seen) seen = true;
            else return false;
        }
        return digits;
    }

    /// <summary>"(x y z)" with a "." or "," after each number allowed, so "(1.5. 2. -3)" reads (1.5, 2, −3).</summary>
    public static Vector3 StringToVector3(string text) => TryParseVector3(text, out var v) ? v : default;

    private static bool TryParseVector3(string text, out Vector3 result)
    {
        result = default;
        string t = text.Trim();
        if (t.StartsWith('(') && t.EndsWith(')')) t = t[1..^1];
        var parts = t.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return false;
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            string p = parts[i];
            if (p.EndsWith('.') || p.EndsWith(',')) p = p[..^1];
            if (!IsPlainDecimal(p) || !float.TryParse(p, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Invariant, out float f) || !float.IsFinite(f))
                return false;
            xyz[i] = f;
        }
        result = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    /// <summary>
    /// An id of another asset: looked up in the database whose entries have exactly <paramref name="type"/>, then
    /// in those of each registered class derived from it, in registry order.
    /// </summary>
    private static bool TryResolveReference(string id, Type type, out DataAssetId? asset, out string? reason)
    {
        asset = null;
        var manager = ScriptableDataManager.Instance;
        if (manager is null)
        {
            reason = "ScriptableDataManager is not set";
            return false;
        }
        if (FindIn(manager, type, id, out asset))
        {
            reason = null;
            return true;
        }
        foreach (var cls in Registry.Classes)
        {
            if (cls.Type == type || !type.IsAssignableFrom(cls.Type)) continue;
            if (FindIn(manager, cls.Type, id, out asset))
            {
                reason = null;
                return true;
            }
        }
        reason = $"no {type.Name} has the id '{id}'";
        return false;
    }

    private static bool FindIn(ScriptableDataManager manager, Type entryType, string id, out DataAssetId? asset)
    {
        asset = null;
        var db = manager.GetDataBase(entryType);
        return db is not null && db.TryGetData(id, out asset) && asset is not null;
    }

    /// <summary>The registered class whose full name is <paramref name="name"/>, or in the store's namespace, or in "GameData".</summary>
    public static DataClass? GetDataType(string name)
    {
        var registry = Registry;
        var type = registry.FindByFullName(name);
        var manager = ScriptableDataManager.Instance;
        if (type is null && manager is not null && !string.IsNullOrEmpty(manager.dataNamespace))
            type = registry.FindByFullName(manager.dataNamespace + "." + name);
        type ??= registry.FindByFullName("GameData." + name);
        if (type is null) Log.Warning("Unrecognized type (" + name + "). Try set proper namespace in ScriptableDataManager");
        return type;
    }

    public static DataConverter? GetCustomDataDeserialization(Type type) => Registry.FindConverter(type);

    public static DataConverter? GetCustomDataSerialization(Type type) => Registry.FindConverter(type);

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // ---------------------------------------------------------------- export

    /// <summary>
    /// The asset (a single asset, or every entry of a database) as sheet rows. With <paramref name="currentSheetContent"/>
    /// its columns stay where they are and its other cells are kept. An entry takes one row, or one per element of
    /// its vertical list (the rows after its first with an empty id).
    /// </summary>
    public static bool DataToSheet(ScriptableData asset, out List<List<string>>? newSheetContent, List<List<string>>? currentSheetContent)
    {
        newSheetContent = null;
        var entries = asset is ScriptableDataBaseAbstract db ? db.GetDataAsList() : new List<DataAssetId> { asset };
        if (entries.Count == 0)
        {
            Log.Error("Database cannot be empty" + $" ({asset.Name})");
            return false;
        }
        var entryType = entries[0].GetType();
        SheetDataFormat? format = currentSheetContent is not null
            ? GetDataFormatFromSheet(currentSheetContent, asset.Name)
            : (Registry.Find(entryType) is { } cls ? GetDataFormatFromClass(cls) : null);
        if (format is null || format.DataType.Type != entryType)
        {
            Log.Error("Cannot parse data format" + $" ({asset.Name})");
            return false;
        }
        ReformatDataListsLenght(ref format, entries);

        var verticalField = format.VerticalListDataType is not null ? GetVerticalListField(format.DataType) : null;
        int width = format.RowWidth;
        int dataRows = 0;
        foreach (var e in entries) dataRows += RowsOf(e, verticalField);
        var rows = new List<List<string>>();
        if (currentSheetContent is not null)
        {
            foreach (var row in currentSheetContent) rows.Add(new List<string>(row));
        }
        else
        {
            for (int i = 0; i < FirstDataRow + dataRows; i++) rows.Add(EmptyRow(width));
        }
        WriteDataFormatToCsv(format, rows);

        int r = FirstDataRow;
        foreach (var entry in entries)
        {
            var row = RowAt(rows, r, width);
            row[0] = entry.ID;
            WriteFields(format.DataFields, entry, row);
            if (verticalField?.GetValue(entry) is IList elements)
            {
                for (int k = 0; k < elements.Count; k++)
                {
                    var elementRow = RowAt(rows, r + k, width);
                    if (k > 0) elementRow[0] = string.Empty;
                    if (elements[k] is { } element) WriteFields(format.VerticalListDataFields!, element, elementRow);
                }
            }
            r += RowsOf(entry, verticalField);
        }
        // Rows below the last entry belong to entries that no longer exist.
        if (rows.Count > r) rows.RemoveRange(r, rows.Count - r);
        newSheetContent = rows;
        return true;
    }

    private static int RowsOf(DataAssetId entry, DataField? verticalField) =>
        verticalField?.GetValue(entry) is IList { Count: > 1 } elements ? elements.Count : 1;

    private static List<string> RowAt(List<List<string>> rows, int r, int width)
    {
        while (rows.Count <= r) rows.Add(EmptyRow(width));
        var row = rows[r];
        while (row.Count < width) row.Add(string.Empty);
        return row;
    }

    /// <summary>The cells of <paramref name="fields"/> from <paramref name="instance"/>; a list column without its element is left as it was.</summary>
    private static void WriteFields(List<SheetField> fields, object instance, List<string> row)
    {
        foreach (var sf in fields)
        {
            var field = sf.FieldInfo;
            string? text;
            if (field.IsList)
            {
                var list = field.GetValue(instance) as IList;
                text = list is not null && sf.ListIndex >= 0 && sf.ListIndex < list.Count
                    ? SerializeToString(field.ElementType!, list[sf.ListIndex])
                    : null;
            }
            else
            {
                text = SerializeToString(field.FieldType, field.GetValue(instance));
            }
            row[sf.SheetIndex] = text ?? string.Empty;
        }
    }

    private static List<string> EmptyRow(int width)
    {
        var row = new List<string>(width);
        for (int i = 0; i < width; i++) row.Add(string.Empty);
        return row;
    }

    /// <summary>
    /// Columns from 1 in field order (own fields, then inherited); a list takes one column for element 0. The
    /// first list of a class marked <see cref="IVerticalDataList"/> is the vertical list: each field of its
    /// element class takes the next column, and the data class's later fields follow them (so such a sheet reads
    /// back only when the vertical list is the class's last field).
    /// </summary>
    public static SheetDataFormat GetDataFormatFromClass(DataClass type)
    {
        var fields = new List<SheetField>();
        DataClass? elementClass = null;
        List<SheetField>? elementFields = null;
        int col = 1;
        foreach (var f in type.Fields)
        {
            if (f.IsVerticalList && elementClass is null && Registry.Find(f.ElementType!) is { } element)
            {
                elementClass = element;
                elementFields = new List<SheetField>();
                foreach (var ef in element.Fields)
                    if (!ef.IsVerticalList) elementFields.Add(new SheetField(ef, col++, ef.IsList ? 0 : -1));
                continue;
            }
            if (f.IsVerticalList) continue;
            fields.Add(new SheetField(f, col++, f.IsList ? 0 : -1));
        }
        return new SheetDataFormat(type, fields, elementClass, elementFields);
    }

    /// <summary>
    /// Gives every list field as many columns as the longest list among <paramref name="entries"/> (a missing list
    /// counts as one, and a list keeps at least one column so an empty list reads back empty), moving every column
    /// after it, the vertical list's included; then the same for the element class's lists, over the elements of
    /// every entry's vertical list, moving only element columns. Returns whether any list changed its width.
    /// </summary>
    public static bool ReformatDataListsLenght(ref SheetDataFormat format, List<DataAssetId> entries)
    {
        bool changed = false;
        var elementFields = format.VerticalListDataFields;
        foreach (var field in ListFields(format.DataFields))
        {
            int n = 1;
            foreach (var e in entries)
                n = Math.Max(n, field.GetValue(e) is IList list ? list.Count : 1);
            changed |= Resize(format.DataFields, field, n, elementFields);
        }
        if (elementFields is null) return changed;

        var verticalField = GetVerticalListField(format.DataType);
        var elements = new List<object>();
        if (verticalField is not null)
            foreach (var e in entries)
                if (verticalField.GetValue(e) is IList list)
                    foreach (var element in list)
                        if (element is not null) elements.Add(element);
        foreach (var field in ListFields(elementFields))
        {
            int n = 1;
            foreach (var element in elements)
                n = Math.Max(n, field.GetValue(element) is IList list ? list.Count : 1);
            changed |= Resize(elementFields, field, n, null);
        }
        return changed;
    }

    private static List<DataField> ListFields(List<SheetField> columns)
    {
        var result = new List<DataField>();
        foreach (var sf in columns)
            if (sf.IsList && !result.Contains(sf.FieldInfo)) result.Add(sf.FieldInfo);
        return result;
    }

    /// <summary>Gives <paramref name="field"/> <paramref name="n"/> columns in <paramref name="columns"/>, moving the columns after it (in <paramref name="alsoMoved"/> too).</summary>
    private static bool Resize(List<SheetField> columns, DataField field, int n, List<SheetField>? alsoMoved)
    {
        var own = new List<SheetField>();
        foreach (var sf in columns)
            if (sf.FieldInfo == field) own.Add(sf);
        own.Sort(static (a, b) => a.SheetIndex.CompareTo(b.SheetIndex));
        int w = own.Count;
        if (n == w) return false;
        int lastColumn = own[^1].SheetIndex;
        int delta = n - w;
        foreach (var sf in columns)
            if (sf.SheetIndex > lastColumn) sf.SheetIndex += delta;
        if (alsoMoved is not null)
            foreach (var sf in alsoMoved)
                if (sf.SheetIndex > lastColumn) sf.SheetIndex += delta;
        if (n > w)
        {
            int nextIndex = 0;
            foreach (var c in own) nextIndex = Math.Max(nextIndex, c.ListIndex + 1);
            int insertAt = columns.IndexOf(own[^1]) + 1;
            for (int k = 0; k < delta; k++)
                columns.Insert(insertAt + k, new SheetField(field, lastColumn + 1 + k, nextIndex + k));
        }
        else
        {
            // Drop the columns of the highest elements; the ones kept stay where they are.
            for (int k = w - 1; k >= n; k--) columns.Remove(own[k]);
        }
        return true;
    }

    /// <summary>
    /// Writes the three header rows (and the vertical list's class name above its first column); a kept sheet of
    /// another width is emptied first.
    /// </summary>
    public static void WriteDataFormatToCsv(SheetDataFormat format, List<List<string>> rows)
    {
        while (rows.Count < FirstDataRow) rows.Add(new List<string>());
        int width = format.RowWidth;
        if (rows[0].Count != width)
        {
            foreach (var row in rows)
            {
                row.Clear();
                for (int i = 0; i < width; i++) row.Add(string.Empty);
            }
        }
        foreach (var row in rows)
            while (row.Count < width) row.Add(string.Empty);
        rows[0][0] = format.DataType.ShortName;
        rows[1][0] = FIELD_NAME;
        rows[2][0] = FIELD_TYPE;
        WriteHeader(format.DataFields, rows);
        if (format.VerticalListDataFields is { } elementFields)
        {
            WriteHeader(elementFields, rows);
            int first = format.VerticalListColumn;
            if (first > 0) rows[0][first] = format.VerticalListDataType!.ShortName;
        }
    }

    private static void WriteHeader(List<SheetField> fields, List<List<string>> rows)
    {
        foreach (var sf in fields)
        {
            rows[1][sf.SheetIndex] = sf.ToString();
            rows[2][sf.SheetIndex] = (sf.FieldInfo.ElementType ?? sf.FieldInfo.FieldType).Name;
        }
    }

    /// <summary>
    /// The cell text of a value, or null for none. Numbers are fixed-point invariant text that reads back to the
    /// same value; truth values TRUE and FALSE; enums their names; references the id.
    /// </summary>
    public static string? SerializeToString(Type type, object? value)
    {
        if (value is null) return null;
        switch (value)
        {
            case DataAssetId asset: return asset.ID;
            case string s: return s;
            case int i: return i.ToString(Invariant);
            case float f: return FormatFloat(f);
            case double d: return FormatDouble(d);
            case bool b: return b ? "TRUE" : "FALSE";
            case Enum e: return e.ToString();
            case Vector3 v: return "(" + FormatFloat(v.X) + ". " + FormatFloat(v.Y) + ". " + FormatFloat(v.Z) + ")";
        }
        var converter = GetCustomDataSerialization(type) ?? GetCustomDataSerialization(value.GetType());
        if (converter is not null) return converter.Format(value);
        return Convert.ToString(value, Invariant);
    }

    /// <summary>The shortest text that reads back to <paramref name="value"/>, without an exponent.</summary>
    public static string FormatFloat(float value) => ToFixedPoint(value.ToString("R", Invariant));

    public static string FormatDouble(double value) => ToFixedPoint(value.ToString("R", Invariant));

    private static string ToFixedPoint(string text)
    {
        int e = text.IndexOfAny(new[] { 'E', 'e' });
        if (e < 0) return text;
        bool negative = text[0] == '-';
        string mantissa = text[(negative ? 1 : 0)..e];
        int exponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, Invariant);
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int pointAt = (point < 0 ? mantissa.Length : point) + exponent;
        string result;
        if (pointAt <= 0) result = "0." + new string('0', -pointAt) + digits;
        else if (pointAt >= digits.Length) result = digits + new string('0', pointAt - digits.Length);
        else result = digits[..pointAt] + "." + digits[pointAt..];
        return negative ? "-" + result : result;
    }
}
