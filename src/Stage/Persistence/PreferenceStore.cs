using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Stage.Logging;

namespace Stage.Persistence;

/// <summary>
/// Typed int, float and string preferences in one JSON file. <see cref="Save"/> writes a temporary file and
/// renames it over the old one, so a crash never leaves a torn store. A key holds one value of one type.
/// </summary>
/// <remarks>
/// Reading never costs the player a saved value:
/// - a file that exists but cannot be read (permissions, an I/O error) is kept as it is and never written over
///   in this run: <see cref="CanSave"/> is false and every save is refused;
/// - a file that is not a JSON object at all is moved aside (prefs.json.bad-TIME) and the store starts empty;
/// - a key whose entry cannot be read is dropped alone, with a warning naming it; the other keys are kept and
///   the original file is copied aside first.
/// </remarks>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Value
    {
        public Value(int i) { Kind = Kind.Int; Int = i; Float = 0f; String = null; }
        public Value(float f) { Kind = Kind.Float; Int = 0; Float = f; String = null; }
        public Value(string s) { Kind = Kind.String; Int = 0; Float = 0f; String = s; }
        public Kind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? String { get; }
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Insertion order is kept only for a stable file; lookups never depend on it.
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private HashSet<string>? _typeMismatchLogged;
    private bool _refusedSaveLogged;
    private int _failedSaves;

    public PreferenceStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>False when the file existed but could not be read: it is kept untouched and this run saves nothing.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>
    /// What went wrong with the file at start, in words for the player (null when it read cleanly or was absent).
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Raised with the reason when a save fails, once per run of failures (a successful save ends the run).</summary>
    public event Action<string>? SaveFailed;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && IsKind(key, v, Kind.Int) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && IsKind(key, v, Kind.Float) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && IsKind(key, v, Kind.String) ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Value(value));
    public void SetFloat(string key, float value) => Put(key, new Value(value));
    public void SetString(string key, string value) => Put(key, new Value(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _order.Remove(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _order.Clear();
    }

    /// <summary>A read of the wrong type gives the caller's default; the mismatch is logged once per key.</summary>
    private bool IsKind(string key, in Value v, Kind wanted)
    {
        if (v.Kind == wanted) return true;
        _typeMismatchLogged ??= new HashSet<string>(StringComparer.Ordinal);
        if (_typeMismatchLogged.Add(key))
            Log.Warning($"Preferences: '{key}' holds {Name(v.Kind)}, not {Name(wanted)}; the default is used.");
        return false;
    }

    private static string Name(Kind kind) => kind switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        _typeMismatchLogged?.Remove(key);
    }

    /// <summary>
    /// Writes the whole store. Returns false when nothing was written: the write failed (logged, and
    /// <see cref="SaveFailed"/> raised, once per run of failures) or saving is off (<see cref="CanSave"/>).
    /// The old file stays as it was either way.
    /// </summary>
    public bool Save()
    {
        if (!CanSave)
        {
            if (!_refusedSaveLogged)
            {
                _refusedSaveLogged = true;
                Log.Warning($"Preferences: not saving, so that '{Path}', which could not be read at start, stays as it was.");
            }
            return false;
        }
        string tmp = Path + ".tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(true);
            }
            File.Move(tmp, Path, overwrite: true);
            if (_failedSaves > 0)
            {
                Log.Info($"Preferences: saved again after {_failedSaves} failed saves.");
                _failedSaves = 0;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (_failedSaves++ == 0)
            {
                Log.Error($"Preferences: could not save '{Path}': {ex.Message}");
                SaveFailed?.Invoke(ex.Message);
            }
            return false;
        }
    }

    private void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var key in _order)
        {
            var v = _values[key];
            writer.WriteStartObject(key);
            switch (v.Kind)
            {
                case Kind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", v.Int);
                    break;
                case Kind.Float:
                    writer.WriteString("type", "float");
                    // Written as round-trip text so NaN and infinities survive too.
                    writer.WriteString("value", v.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", v.String);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            LoadProblem = "Your saved progress could not be read, so nothing will be saved this time; the file is kept as it was.";
            Log.Error($"Preferences: could not read '{Path}' ({ex.Message}); it is kept as it is and nothing is saved in this run.");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(WithoutByteOrderMark(bytes), ReadOptions);
        }
        catch (JsonException ex)
        {
            MoveAside("is not readable JSON (" + ex.Message + ")");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside("does not hold a JSON object");
                return;
            }
            List<string>? dropped = null;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (TryReadValue(prop.Value, out var value, out string reason))
                {
                    Put(prop.Name, value);
                    continue;
                }
                dropped ??= new List<string>();
                dropped.Add(prop.Name);
                Log.Warning($"Preferences: key '{prop.Name}' in '{Path}' is dropped: {reason}.");
            }
            if (dropped is not null) KeepCopy(dropped.Count);
        }
    }

    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    private static bool TryReadValue(JsonElement e, out Value result, out string reason)
    {
        result = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
        {
            reason = "it is not an object with a \"type\" and a \"value\"";
            return false;
        }
        string? typeName = type.GetString();
        switch (typeName)
        {
            case "int":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                {
                    result = new Value(i);
                    break;
                }
                reason = "its value is not a whole number from " + int.MinValue + " to " + int.MaxValue;
                return false;
            case "float":
                // Written as round-trip text; a plain number (a hand edit) reads too.
                if ((value.ValueKind == JsonValueKind.String &&
                     float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) ||
                    (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out f)))
                {
                    result = new Value(f);
                    break;
                }
                reason = "its value is not a number";
                return false;
            case "string":
                if (value.ValueKind == JsonValueKind.String)
                {
                    result = new Value(value.GetString()!);
                    break;
                }
                reason = "its value is not text";
                return false;
            default:
                reason = $"the type \"{typeName}\" is none of int, float and string";
                return false;
        }
        reason = string.Empty;
        return true;
    }

    private string AsidePath() =>
        Path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>The whole file is unusable: it moves aside and the store starts empty; if it cannot move, it is kept and nothing is saved.</summary>
    private void MoveAside(string why)
    {
        _values.Clear();
        _order.Clear();
        string aside = AsidePath();
        try
        {
            File.Move(Path, aside, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            LoadProblem = "Your saved progress is damaged and could not be set aside, so nothing will be saved this time.";
            Log.Error($"Preferences: '{Path}' {why} and could not be moved aside ({ex.Message}); it is kept and nothing is saved in this run.");
            return;
        }
        LoadProblem = "Your saved progress was damaged, so the game starts afresh; the old file is kept as " + System.IO.Path.GetFileName(aside) + ".";
        Log.Warning($"Preferences: '{Path}' {why}; moved to {aside} and starting with defaults.");
    }

    /// <summary>Some keys were dropped: the original is copied aside so the next save loses nothing of it.</summary>
    private void KeepCopy(int dropped)
    {
        string aside = AsidePath();
        try
        {
            File.Copy(Path, aside, overwrite: true);
            Log.Warning($"Preferences: {dropped} unreadable key(s) dropped; the original file is kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            Log.Error($"Preferences: {dropped} unreadable key(s) in '{Path}', and no copy could be kept ({ex.Message}); nothing is saved in this run.");
        }
    }

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
