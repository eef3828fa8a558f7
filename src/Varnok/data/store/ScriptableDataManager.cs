using System;
using System.Collections.Generic;
using System.IO;
using Core.GameData.Sheets;
using Stage.Core;
using Stage.Logging;

namespace Core.GameData;

/// <summary>When the registered assets reload from CSV (preferring downloaded copies) as the store comes up.</summary>
public enum AutoLoadMode
{
    Never = 0,
    AtStart = 1,
    AtStartOnlyInBuild = 2,
    AtStartOnlyInDevelopmentBuild = 3,
}

/// <summary>
/// The registry of every data asset of the store, found by exact type. One instance is registered per app
/// (<see cref="Instance"/>). The shipped store is built by <see cref="LoadFromManifest"/>.
/// </summary>
public sealed class ScriptableDataManager
{
    /// <summary>The manifest of the packaged sheets, under the resources root.</summary>
    public const string ManifestFile = "Resources/Sheets/manifest.csv";

    /// <summary>The namespace the shipped data classes live in.</summary>
    public const string DefaultDataNamespace = "Brokmoor.Varnok.Config";

    public AutoLoadMode autoLoadMode = AutoLoadMode.AtStart;

    /// <summary>The namespace with which a sheet's class name is resolved.</summary>
    public string dataNamespace = DefaultDataNamespace;

    /// <summary>Every registered asset, singles and databases, in load order.</summary>
    public List<ScriptableData> gameData = new();

    public static ScriptableDataManager? Instance { get; private set; }

    /// <summary>Registers <paramref name="instance"/>; a second, different instance is an error but still replaces the first.</summary>
    public static void SetInstance(ScriptableDataManager? instance)
    {
        if (Instance is not null && instance is not null && !ReferenceEquals(Instance, instance))
            Log.Error("ScriptableDataManager should only have one instance in the project");
        Instance = instance;
    }

    /// <summary>Drops the registered instance (the app's shutdown, and tests).</summary>
    public static void ClearInstance() => Instance = null;

    /// <summary>
    /// Builds the shipped store: reads the manifest under <paramref name="resourcesRoot"/> (null: the app's base
    /// directory), makes one empty asset per line, registers the manager, fills the assets from their sheets
    /// (downloaded copies preferred when <see cref="autoLoadMode"/> asks for it) and logs "ScriptableDataManager loaded".
    /// A bad manifest line or sheet is logged and skipped; the store always comes up.
    /// </summary>
    public static ScriptableDataManager LoadFromManifest(string? resourcesRoot = null, AutoLoadMode autoLoadMode = AutoLoadMode.AtStart,
        string dataNamespace = DefaultDataNamespace)
    {
        var manager = new ScriptableDataManager { autoLoadMode = autoLoadMode, dataNamespace = dataNamespace };
        SetInstance(manager);
        manager.ReadManifest(resourcesRoot);
        if (!manager.AutoLoadWanted())
            manager.LoadSheets(usePersistent: false);
        manager.OnEnable();
        return manager;
    }

    /// <summary>
    /// Loads every asset from its sheet and checks the store as a whole (<see cref="DataClassRegistry.AddCheck"/>).
    /// A downloaded copy that a check finds fault with, or that has a cell that cannot be read, is refused with one
    /// error naming the sheet, the row and the reason, and the whole store loads again with the packaged copy in
    /// its place, until no downloaded copy is at fault. What is left (faults of packaged sheets) is logged.
    /// </summary>
    private void LoadSheets(bool usePersistent)
    {
        var packagedOnly = new HashSet<string>(StringComparer.Ordinal);
        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 0) ResetAssets();
            var sheets = SheetsManager.LoadAll(gameData, usePersistent, packagedOnly);
            var problems = DataClassRegistry.Shared.Check(this);
            bool refused = false;
            foreach (var sheet in sheets)
            {
                if (!sheet.FromPersistent) continue;
                string? why = sheet.FirstUnreadable;
                if (why is null)
                {
                    foreach (var p in problems.Items)
                    {
                        if (!ReferenceEquals(p.Asset, sheet.Asset)) continue;
                        int row = sheet.RowOf((object?)p.Entry ?? p.Asset);
                        why = (row >= 0 ? "row " + row + ": " : string.Empty) + p.Reason;
                        break;
                    }
                }
                if (why is null) continue;
                Log.Error($"Data: the downloaded sheet {sheet.Asset.Name} is refused ({why}); the shipped sheet is used.");
                packagedOnly.Add(sheet.Asset.Name);
                refused = true;
            }
            if (refused) continue;
            foreach (var p in problems.Items)
                Log.Error($"Data: {p.Asset.Name}{(p.Entry is null ? string.Empty : " '" + p.Entry.ID + "'")}: {p.Reason}");
            return;
        }
    }

    /// <summary>Every asset back to an empty database or its class's values, keeping its identity.</summary>
    private void ResetAssets()
    {
        foreach (var asset in gameData)
        {
            if (asset is ScriptableDataBaseAbstract db)
            {
                db.ClearEntries();
                continue;
            }
            var cls = DataClassRegistry.Shared.Find(asset.GetType());
            if (cls is null || !cls.CanCreate) continue;
            var fresh = cls.Create();
            foreach (var field in cls.Fields) field.SetValue(asset, field.GetValue(fresh));
        }
    }

    private void ReadManifest(string? resourcesRoot)
    {
        string path = Path.Combine(resourcesRoot ?? AppContext.BaseDirectory, ManifestFile);
        List<List<string>> rows;
        try
        {
            rows = CSVReader.LoadFromFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data: cannot read the sheet manifest {path}: {ex.Message}; the store is empty.");
            return;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 1 && row[0].Length == 0) continue;
            string className = row[0];
            string assetName = row.Count > 1 ? row[1] : string.Empty;
            string url = row.Count > 2 ? row[2] : string.Empty;
            if (!IsValidAssetName(assetName) || !names.Add(assetName))
            {
                Log.Error($"Data: manifest line {r} names the asset '{assetName}', which is not a unique name of letters, digits, '_' and '-'; skipped.");
                continue;
            }
            var cls = SheetsDataParser.GetDataType(className);
            if (cls is null || !cls.CanCreate || !typeof(ScriptableData).IsAssignableFrom(cls.Type))
            {
                Log.Error($"Data: manifest line {r} names the class '{className}', which is no registered data asset class; {assetName} skipped.");
                continue;
            }
            var asset = (ScriptableData)cls.Create();
            asset.Name = assetName;
            asset.sheetUrl = url;
            asset.ResourcesRoot = resourcesRoot;
            gameData.Add(asset);
        }
    }

    /// <summary>Asset names become file names: letters, digits, '_' and '-' only.</summary>
    public static bool IsValidAssetName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Registers this manager, reloads by <see cref="autoLoadMode"/> and logs "ScriptableDataManager loaded".</summary>
    public void OnEnable()
    {
        SetInstance(this);
        CheckAutoLoad();
        Log.Info("ScriptableDataManager loaded");
    }

    public void CheckAutoLoad()
    {
        if (AutoLoadWanted()) ReloadAll();
    }

    private bool AutoLoadWanted() => autoLoadMode switch
    {
        AutoLoadMode.AtStart or AutoLoadMode.AtStartOnlyInBuild => true,
        AutoLoadMode.AtStartOnlyInDevelopmentBuild => Engine.Current.App.IsDevelopmentBuild,
        _ => false,
    };

    /// <summary>Reloads every asset of the registered instance from CSV, preferring downloaded copies.</summary>
    public void ReloadAll()
    {
        Log.Info("Reload all game data from csv");
        (Instance ?? this).LoadSheets(usePersistent: true);
    }

    /// <summary>The first asset of the registered instance whose type is exactly <paramref name="type"/>, else null.</summary>
    public ScriptableData? GetData(Type type)
    {
        foreach (var asset in (Instance ?? this).gameData)
            if (asset.GetType() == type) return asset;
        return null;
    }

    public T? GetData<T>() where T : ScriptableData => GetData(typeof(T)) as T;

    /// <summary>The first database of this manager whose entries are exactly <paramref name="memberType"/>, else null.</summary>
    public ScriptableDataBaseAbstract? GetDataBase(Type memberType)
    {
        foreach (var asset in gameData)
            if (asset is ScriptableDataBaseAbstract db && db.EntryType == memberType) return db;
        return null;
    }

    /// <summary>
    /// Downloads every registered asset's tab to the data folder and reloads each asset when its own download
    /// completes. Returns the downloads started.
    /// </summary>
    public static IReadOnlyList<SheetDownload> UpdateDataFromGoogle()
    {
        var started = new List<SheetDownload>();
        var instance = Instance;
        if (instance is null)
        {
            Log.Error("ScriptableDataManager instance is not loaded");
            return started;
        }
        Log.Info("Import csv files from Google and reload");
        foreach (var asset in instance.gameData.ToArray())
        {
            var a = asset;
            var download = SheetsDownloader.DownloadSheet(a, () => a.LoadFromCsv(true), true);
            if (download is not null) started.Add(download);
        }
        return started;
    }

    /// <summary>Deletes every registered asset's downloaded copy (the version file stays).</summary>
    public static void ClearAllSheets()
    {
        var instance = Instance;
        if (instance is null)
        {
            Log.Error("ScriptableDataManager instance is not loaded");
            return;
        }
        Log.Info("Remove all local csv files");
        foreach (var asset in instance.gameData)
        {
            string path = asset.GetPersistentPath();
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Data: cannot delete {path}: {ex.Message}");
            }
        }
    }
}
