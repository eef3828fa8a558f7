using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Stage.Core;
using Stage.Logging;

namespace Core.GameData.Sheets;

/// <summary>
/// Finds, loads and writes the CSV copies of data assets: the downloaded copy in the data folder (used while the
/// version file matches this app's version) and the packaged copy under Resources/Sheets.
/// </summary>
public static class SheetsManager
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The version file: data folder + "Sheets/DataInfo".</summary>
    public static string LocalDataVersionFile => Path.Combine(Engine.Current.App.DataPath, ScriptableData.FOLDER_NAME, "DataInfo");

    /// <summary>Overwrites the asset from its CSV copy. False when there is no copy or the sheet was refused.</summary>
    public static bool LoadDataFromSheet(ScriptableData data, bool usePersistent)
    {
        var sheet = PrepareFromFiles(data, usePersistent);
        if (sheet is null) return false;
        try
        {
            SheetsDataParser.CreateEntries(sheet);
            SheetsDataParser.ApplyRows(sheet);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Data: applying sheet {sheet.Source} to {data.Name} failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Loads several assets in two passes: first every sheet is read and checked and every entry it names is
    /// made, then the values are filled, so references between sheets resolve whatever their order. A bad sheet
    /// is refused with an error and never stops the others. Assets named in <paramref name="packagedOnly"/> read
    /// their packaged copy whatever <paramref name="usePersistent"/> says. Returns the sheets applied.
    /// </summary>
    internal static List<SheetsDataParser.PreparedSheet> LoadAll(IReadOnlyList<ScriptableData> assets, bool usePersistent,
        IReadOnlySet<string>? packagedOnly = null)
    {
        var prepared = new List<SheetsDataParser.PreparedSheet>(assets.Count);
        foreach (var asset in assets)
        {
            try
            {
                var sheet = PrepareFromFiles(asset, usePersistent && packagedOnly?.Contains(asset.Name) != true);
                if (sheet is null) continue;
                SheetsDataParser.CreateEntries(sheet);
                prepared.Add(sheet);
            }
            catch (Exception ex)
            {
                Log.Error($"Data: loading {asset.Name} failed: {ex.Message}");
            }
        }
        var applied = new List<SheetsDataParser.PreparedSheet>(prepared.Count);
        foreach (var sheet in prepared)
        {
            try
            {
                SheetsDataParser.ApplyRows(sheet);
                applied.Add(sheet);
            }
            catch (Exception ex)
            {
                Log.Error($"Data: applying sheet {sheet.Source} to {sheet.Asset.Name} failed: {ex.Message}");
            }
        }
        return applied;
    }

    /// <summary>
    /// The sheet to load, checked against the asset. A persistent copy that is refused falls back to the packaged
    /// copy, so a broken download never empties the store.
    /// </summary>
    internal static SheetsDataParser.PreparedSheet? PrepareFromFiles(ScriptableData data, bool usePersistent)
    {
        if (usePersistent && PersistentDataVersionValid() && LocalDataValid(data, true))
        {
            Log.Info("<color=orange>Reading file " + data.Name + " from persistent data</color>");
            var sheet = ReadAndPrepare(data, data.GetPersistentPath(), "the shipped sheet is used");
            if (sheet is not null)
            {
                sheet.FromPersistent = true;
                return sheet;
            }
        }
        string packaged = data.GetResourcesPath(true);
        if (!File.Exists(packaged)) return null;
        Log.Info("<color=orange>Reading file " + data.Name + " from resources data</color>");
        return ReadAndPrepare(data, packaged);
    }

    /// <summary>The sheet at <paramref name="path"/>, checked; null (logged, saying <paramref name="outcome"/>) when it is refused.</summary>
    private static SheetsDataParser.PreparedSheet? ReadAndPrepare(ScriptableData data, string path, string? outcome = null)
    {
        var rows = TryReadRows(path, data, outcome);
        return rows is null ? null : SheetsDataParser.Prepare(rows, data, path, outcome);
    }

    private static List<List<string>>? TryReadRows(string path, ScriptableData data, string? outcome = null)
    {
        outcome ??= data.Name + " keeps its values";
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error($"Data: cannot read sheet file {path}: {ex.Message}; {outcome}.");
            return null;
        }
        if (CSVReader.TryLoadFromString(text, out var rows, out string error)) return rows;
        Log.Error($"Data: sheet {path} is refused: {error}; {outcome}.");
        return null;
    }

    /// <summary>The rows the load would read (persistent copy when valid and asked for, else packaged), or null.</summary>
    public static List<List<string>>? GetFileSheetContent(ScriptableData data, bool usePersistent)
    {
        if (usePersistent && PersistentDataVersionValid() && LocalDataValid(data, true))
        {
            Log.Info("<color=orange>Reading file " + data.Name + " from persistent data</color>");
            var rows = TryReadRows(data.GetPersistentPath(), data);
            if (rows is not null) return rows;
        }
        string packaged = data.GetResourcesPath(true);
        if (!File.Exists(packaged)) return null;
        Log.Info("<color=orange>Reading file " + data.Name + " from resources data</color>");
        return TryReadRows(packaged, data);
    }

    /// <summary>The version file exists and holds this app's version.</summary>
    public static bool PersistentDataVersionValid()
    {
        string? text = ReadVersionFile();
        return text is not null && text == Engine.Current.App.Version;
    }

    /// <summary>The persistent copy of <paramref name="data"/> exists and belongs to this app's version.</summary>
    public static bool LocalDataValid(ScriptableData data, bool skipVersionCheck)
    {
        if (!skipVersionCheck && !PersistentDataVersionValid()) return false;
        if (!File.Exists(data.GetPersistentPath())) return false;
        string? text = ReadVersionFile();
        return text is not null && text == Engine.Current.App.Version;
    }

    private static string? ReadVersionFile()
    {
        try
        {
            string path = LocalDataVersionFile;
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data: cannot read the sheet version file: {ex.Message}");
            return null;
        }
    }

    /// <summary>Deletes every file and folder inside <paramref name="path"/>, logging each.</summary>
    public static void DeleteAllFiles(string path)
    {
        if (!Directory.Exists(path)) return;
        var dir = new DirectoryInfo(path);
        foreach (var file in dir.GetFiles())
        {
            Log.Info("Deleting file " + file.FullName);
            file.Delete();
        }
        foreach (var sub in dir.GetDirectories())
        {
            Log.Info("Deleting directory " + sub.FullName);
            sub.Delete(true);
        }
    }

    // ---------------------------------------------------------------- export

    /// <summary>
    /// Writes the asset as its persistent CSV copy (whatever <paramref name="toPersistent"/> says) and marks the
    /// copies as this version's. With <paramref name="keepExistingSheetStructure"/> an existing copy's columns are kept.
    /// </summary>
    public static bool SaveDataToSheet(ScriptableData data, bool keepExistingSheetStructure, bool toPersistent)
    {
        _ = toPersistent;
        string target = data.GetPersistentPath();
        SheetsDownloader.SaveVersionData();
        List<List<string>>? current = null;
        if (keepExistingSheetStructure && File.Exists(target))
        {
            current = TryReadRows(target, data);
            if (current is null) return false;
        }
        if (!SheetsDataParser.DataToSheet(data, out var rows, current)) return false;
        WriteAllTextAtomic(target, CSVReader.ToCsv(rows!));
        Log.Info($"Data: {data.Name} written to {target}");
        return true;
    }

    /// <summary>The asset as a sheet, tab-separated, to the clipboard. A failed export copies nothing.</summary>
    public static bool CopyDataToClipboard(ScriptableData data)
    {
        if (!SheetsDataParser.DataToSheet(data, out var rows, null)) return false;
        Engine.Current.App.ClipboardText = CSVReader.ToCsv(rows!, '\t');
        return true;
    }

    /// <summary>The CSV file the load would read, tab-separated, to the clipboard; nothing without a file.</summary>
    public static bool CopyFileContentToClipboard(ScriptableData data, bool usePersistent)
    {
        var rows = GetFileSheetContent(data, usePersistent);
        if (rows is null) return false;
        Engine.Current.App.ClipboardText = CSVReader.ToCsv(rows, '\t');
        return true;
    }

    /// <summary>Writes to a temporary file beside the target and renames it over the target.</summary>
    internal static void WriteAllTextAtomic(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, Utf8NoBom);
        File.Move(temp, path, overwrite: true);
    }

    internal static void CopyFileAtomic(string source, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.Copy(source, temp, overwrite: true);
        File.Move(temp, path, overwrite: true);
    }
}
