using System;
using System.IO;
using Core.GameData.Sheets;
using Stage.Core;

namespace Core.GameData;

/// <summary>A data asset that loads from, and saves as, one spreadsheet tab.</summary>
public abstract class ScriptableData : DataAssetId
{
    public const string FOLDER_NAME = "Sheets";
    public const string RESOURCES_FOLDER_PATH = "Resources/Sheets";

    /// <summary>Address of the spreadsheet tab this asset is exported from; used only by the download.</summary>
    public string sheetUrl = string.Empty;

    /// <summary>
    /// The folder that holds <c>Resources/Sheets</c>; null means the application's base directory.
    /// Set by the manifest load so a store can be read from any folder.
    /// </summary>
    public string? ResourcesRoot { get; set; }

    /// <summary>The download buffer: cache folder + "Sheets/" + name + ".temp".</summary>
    public string GetTempFilePath() => Path.Combine(Engine.Current.App.CachePath, FOLDER_NAME, Name + ".temp");

    /// <summary>The downloaded copy: data folder + "Sheets/" + name + ".csv".</summary>
    public string GetPersistentPath() => Path.Combine(Engine.Current.App.DataPath, FOLDER_NAME, Name + ".csv");

    /// <summary>
    /// The packaged copy: "Sheets/" + name without extension, or with <paramref name="fullPath"/> the file
    /// under the application folder's "Resources/Sheets/".
    /// </summary>
    public string GetResourcesPath(bool fullPath)
    {
        if (!fullPath) return FOLDER_NAME + "/" + Name;
        return Path.Combine(ResourcesRoot ?? AppContext.BaseDirectory, "Resources", FOLDER_NAME, Name + ".csv");
    }

    /// <summary>Downloads the tab anew; see <see cref="SheetsDownloader.DownloadSheet"/>.</summary>
    public SheetDownload? ImportCsv(Action? onComplete, bool saveToPersistent) =>
        SheetsDownloader.DownloadSheet(this, onComplete, saveToPersistent);

    /// <summary>Writes the asset as its persistent CSV copy.</summary>
    public bool SaveAsCsv(bool keepExistingSheetStructure, bool saveToPersistent) =>
        SheetsManager.SaveDataToSheet(this, keepExistingSheetStructure, saveToPersistent);

    /// <summary>Overwrites the asset's values from its CSV copy (the persistent one when valid and asked for).</summary>
    public bool LoadFromCsv(bool loadFromPersistent) => SheetsManager.LoadDataFromSheet(this, loadFromPersistent);
}
