using System;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using Stage.Application;
using Stage.Core;
using Stage.Logging;

namespace Core.GameData.Sheets;

/// <summary>One sheet download: the transfer runs off the main thread, the completion on it.</summary>
public sealed class SheetDownload
{
    internal SheetDownload(ScriptableData asset, string url)
    {
        Asset = asset;
        Url = url;
    }

    public ScriptableData Asset { get; }
    public string Url { get; }

    /// <summary>
    /// Completes when the transfer has ended and its completion is queued on the main thread; the next frame
    /// runs the completion.
    /// </summary>
    public Task Transfer { get; internal set; } = Task.CompletedTask;

    /// <summary>The completion ran on the main thread.</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>The new copy was stored.</summary>
    public bool Succeeded { get; internal set; }

    /// <summary>Why the download failed, or null.</summary>
    public string? Error { get; internal set; }
}

/// <summary>Downloads a spreadsheet tab as CSV over HTTP(S) into the asset's persistent (or packaged) copy.</summary>
public static class SheetsDownloader
{
    private static HttpClient? _client;

    /// <summary>The client downloads go through; a test may set its own.</summary>
    public static HttpClient Client
    {
        get => _client ??= new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        set => _client = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Starts downloading the asset's tab. The copy is replaced only when the download succeeded and holds a
    /// sheet of the asset's class, so a failed or broken download leaves the old copy; <paramref name="onComplete"/>
    /// then runs on the main thread either way. Null (and no completion) when the asset has no usable address.
    /// </summary>
    public static SheetDownload? DownloadSheet(ScriptableData data, Action? onComplete, bool saveToPersistent)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(data.sheetUrl))
        {
            Log.Warning("Sheet URL is empty (" + data.Name + ")");
            return null;
        }
        string? url = GetExportUrl(data.sheetUrl);
        if (url is null || !AppServices.TryParseWebLink(url, out var uri))
        {
            Log.Warning($"Data: the sheet address of {data.Name} is not an http(s) spreadsheet tab address with a gid; nothing is downloaded.");
            return null;
        }
        var engine = Engine.Current;
        var dispatcher = engine.Dispatcher;
        string buffer = data.GetTempFilePath();
        string target = saveToPersistent ? data.GetPersistentPath() : data.GetResourcesPath(true);
        var download = new SheetDownload(data, url);
        Log.Info("Downloading:" + url);
        var client = Client;
        download.Transfer = Task.Run(async () =>
        {
            string? error = await FetchAsync(client, uri, buffer).ConfigureAwait(false);
            dispatcher.Post(() => Complete(download, error, buffer, target, onComplete));
        });
        return download;
    }

    private static async Task<string?> FetchAsync(HttpClient client, Uri uri, string buffer)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(buffer)!);
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            await using var file = new FileStream(buffer, FileMode.Create, FileAccess.Write, FileShare.None);
            await response.Content.CopyToAsync(file).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex)
        {
            // Any failure of the transfer is reported through the completion, never lost on the pool thread.
            return Describe(ex);
        }
    }

    /// <summary>The message of an exception and of the causes under it.</summary>
    private static string Describe(Exception ex)
    {
        string text = ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }

    private static void Complete(SheetDownload download, string? error, string buffer, string target, Action? onComplete)
    {
        var data = download.Asset;
        if (error is null)
        {
            if (!File.Exists(buffer))
            {
                Log.Error("tempPath " + buffer + " doesn't exist. This should not happen if there were no prior errors!");
                download.Error = "no download buffer";
                download.IsCompleted = true;
                return;
            }
            error = CheckDownloadedSheet(data, buffer);
            if (error is null)
            {
                try
                {
                    SheetsManager.CopyFileAtomic(buffer, target);
                    Log.Info("File successfully downloaded and saved to " + target);
                    SaveVersionData();
                    download.Succeeded = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    error = ex.Message;
                }
            }
        }
        if (error is not null)
        {
            download.Error = error;
            Log.Error($"Data: download of sheet {data.Name} failed: {error}; the old copy is kept.");
        }
        try
        {
            if (File.Exists(buffer)) File.Delete(buffer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data: cannot delete download buffer {buffer}: {ex.Message}");
        }
        download.IsCompleted = true;
        onComplete?.Invoke();
    }

    /// <summary>Null when the file is a sheet of the asset's class, else why not (the parser logs the details).</summary>
    private static string? CheckDownloadedSheet(ScriptableData data, string buffer)
    {
        try
        {
            // A download cut inside a quoted cell would read as one sheet swallowing its own end.
            if (!CSVReader.TryLoadFromString(File.ReadAllText(buffer, System.Text.Encoding.UTF8), out var rows, out string error))
                return error;
            return SheetsDataParser.Prepare(rows, data, "download of " + data.Name) is null ? "not a sheet of " + data.Name : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// The CSV export address of a tab address: everything before its last "/", then "/export?format=csv&amp;",
    /// then everything from "gid=". Null when the address lacks either.
    /// </summary>
    public static string? GetExportUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int slash = url.LastIndexOf('/');
        int gid = url.IndexOf("gid=", StringComparison.Ordinal);
        if (slash < 0 || gid < 0) return null;
        return url[..slash] + "/export?format=csv&" + url[gid..];
    }

    /// <summary>Replaces the version file with one line holding this app's version.</summary>
    public static void SaveVersionData() =>
        SheetsManager.WriteAllTextAtomic(SheetsManager.LocalDataVersionFile, Engine.Current.App.Version + "\n");
}
