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
/// A file that cannot be read is moved aside with a warning and the store starts empty.
/// </summary>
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

    // Insertion order is kept only for a stable file; lookups never depend on it.
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public PreferenceStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;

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

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
    }

    /// <summary>Writes the whole store. Returns false (and logs) when the write failed; the old file stays as it was.</summary>
    public bool Save()
    {
        string tmp = Path + ".tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
                stream.Flush(true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not save '{Path}': {ex.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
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
            Log.Warning($"Preferences: could not read '{Path}' ({ex.Message}); starting with defaults.");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            _values.Clear();
            _order.Clear();
            string aside = Path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(Path, aside, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not move it: " + moveEx.Message + ")"; }
            Log.Warning($"Preferences: '{Path}' is unreadable ({ex.Message}); moved to {aside} and starting with defaults.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root is not an object");
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var e = prop.Value;
            if (e.ValueKind != JsonValueKind.Object ||
                !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String ||
                !e.TryGetProperty("value", out var value))
                throw new InvalidDataException($"key '{prop.Name}' is not a typed value");
            Value v = type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Value(i),
                "float" when value.ValueKind == JsonValueKind.String &&
                             float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => new Value(f),
                "string" when value.ValueKind == JsonValueKind.String => new Value(value.GetString()!),
                _ => throw new InvalidDataException($"key '{prop.Name}' has a value of the wrong type"),
            };
            Put(prop.Name, v);
        }
    }

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
