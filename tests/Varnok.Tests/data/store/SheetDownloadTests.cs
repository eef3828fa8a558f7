/*
 * Runs sheet downloads end to end against a loopback HTTP server. The constructor points the
 * downloader's shared client and the shots sheet's address at that server, then loads the fixture
 * store. A download test sets the server's response, starts the download and hands it to Finish,
 * which separates the background transfer from the completion that runs on a host frame. The
 * assertions then compare the saved copy, the temp file, the asset's values and the logs.
 */
using System;
using System.IO;
using System.Net.Http;
using Core.GameData;
using Core.GameData.Sheets;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Store;

public class SheetDownloadTests : DataTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly LoopbackHttpServer _server = new();
    private readonly ScriptableDataManager _store;
    private readonly FixtureShotsDataBase _shots;

    public SheetDownloadTests()
    {
        // The client is static state of the downloader, so it is replaced before a download can
        // start. Without a proxy, a machine's own proxy settings cannot catch the loopback
        // requests.
        SheetsDownloader.Client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout };
        WriteFixtureStore(shotsUrl: _server.BaseUrl + "/spreadsheets/d/abc/edit#gid=42");
        _store = LoadStore();
        _shots = _store.GetData<FixtureShotsDataBase>()!;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Changes arrow, whose packaged speed is 12.5, to 30 and adds bolt, so a reload shows both an
    /// update and an insertion.
    /// </summary>
    private const string NewShots = "FixtureShot,,\nFIELD_NAME,Speed,Shooter\nFIELD_TYPE,Single,FixtureUnit\narrow,30,veteran\nbolt,40,soldier";

    /// <summary>Waits for the transfer (off the main thread), then steps one frame so the completion runs.</summary>
    private void Finish(SheetDownload download)
    {
        Assert.True(download.Transfer.Wait(Timeout), "the transfer did not end");
        // The transfer has ended but no frame has run since, so true here would mean that the
        // completion did not wait for the main thread's step.
        Assert.False(download.IsCompleted);
        Host.Step();
        Assert.True(download.IsCompleted);
    }

    [Fact]
    public void TheExportAddressIsBuiltFromTheTabAddress()
    {
        // The tab number moves from the fragment into the query; with no gid there is no tab to
        // export and the result is null.
        Assert.Equal("https://host/d/abc/export?format=csv&gid=42", SheetsDownloader.GetExportUrl("https://host/d/abc/edit#gid=42"));
        Assert.Null(SheetsDownloader.GetExportUrl("https://host/d/abc/edit"));
    }

    [Fact]
    public void ADownloadReplacesThePersistentCopyAndReloadsOnTheMainThread()
    {
        _server.Respond = _ => (200, NewShots, null);
        var downloads = ScriptableDataManager.UpdateDataFromGoogle();
        var download = Assert.Single(downloads);
        Finish(download);

        Assert.True(download.Succeeded);
        Assert.Equal("/spreadsheets/d/abc/export?format=csv&gid=42", Assert.Single(_server.Requests));
        Assert.Equal(NewShots, File.ReadAllText(_shots.GetPersistentPath()));
        Assert.Equal(Host.Engine.App.Version, File.ReadAllText(SheetsManager.LocalDataVersionFile).Trim());
        Assert.False(File.Exists(_shots.GetTempFilePath()));
        Assert.Equal(30f, _shots.dataBase[0].Speed);
        Assert.True(_shots.TryGet("bolt", out var bolt));
        Assert.Equal(40f, bolt!.Speed);
        Assert.True(Logs.Contains(LogLevel.Info, "Import csv files from Google and reload"));
        Assert.True(Logs.Contains(LogLevel.Info, "Downloading:" + _server.BaseUrl + "/spreadsheets/d/abc/export?format=csv&gid=42"));
        Assert.True(Logs.Contains(LogLevel.Info, "File successfully downloaded and saved to " + _shots.GetPersistentPath()));
        Assert.True(Logs.Contains(LogLevel.Warning, "Sheet URL is empty (FixtureUnitsDataBase)"));
    }

    /// <summary>
    /// Holds a label, the HTTP status, the body, the point where the server breaks the connection
    /// (null for no break) and a text the error must contain. Rows and columns count from zero:
    /// after three header rows arrow is row 3, and its third cell is column 2.
    /// </summary>
    public static TheoryData<string, int, string, int?, string> Failures => new()
    {
        { "HTTP error", 500, NewShots, null, "HTTP 500 " },
        { "broken connection", 200, NewShots, 20, "Error while copying content" },
        { "a page that is no sheet", 200, "<html>\n<body>sign in\n</body>", null, "not a sheet of FixtureShotsDataBase " },
        { "a sheet cut inside a quote", 200, "FixtureShot,,\nFIELD_NAME,Speed,Shooter\nFIELD_TYPE,Single,FixtureUnit\narrow,7,\"sold", null, "the quote opened in row 3, column 2 is never closed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadKeepsTheOldCopyAndStillCompletes(string why, int status, string body, int? breakAfter, string error)
    {
        _ = why;
        const string OldCopy = "FixtureShot,,\nFIELD_NAME,Speed,Shooter\nFIELD_TYPE,Single,FixtureUnit\narrow,7,soldier";
        WritePersistent(_shots.Name, OldCopy);
        _server.Respond = _ => (status, body, breakAfter);
        Logs.ExpectError("download of sheet FixtureShotsDataBase failed");
        Logs.ExpectError("Missing sheet class name:<html>");
        int completions = 0;

        var download = _shots.ImportCsv(() => completions++, saveToPersistent: true)!;
        Finish(download);

        Assert.False(download.Succeeded);
        // The added space lets an expected text with a trailing space match at the end of the
        // error, so "HTTP 500 " cannot match a longer number.
        Assert.Contains(error, download.Error + " ");
        Assert.Equal(1, completions);
        Assert.True(Logs.Contains(LogLevel.Error, "download of sheet FixtureShotsDataBase failed: " + download.Error));
        Assert.Equal(OldCopy, File.ReadAllText(_shots.GetPersistentPath()));
        Assert.False(File.Exists(_shots.GetTempFilePath()));
        // 12.5 is the packaged speed loaded by the constructor: neither the failed body nor the
        // old copy's 7 reached the asset.
        Assert.Equal(12.5f, _shots.dataBase[0].Speed);
    }

    [Fact]
    public void AnAddressWithoutATabDownloadsNothing()
    {
        _shots.sheetUrl = _server.BaseUrl + "/spreadsheets/d/abc/edit";
        // The callback throws so that a completion would fail the test; the Host.Step below gives
        // a queued one its chance to run.
        Assert.Null(_shots.ImportCsv(() => throw new InvalidOperationException("must not complete"), true));
        _shots.sheetUrl = "file:///etc/passwd#gid=0";
        Assert.Null(_shots.ImportCsv(null, true));
        Host.Step();
        Assert.Empty(_server.Requests);
        Assert.Equal(2, Logs.Count(LogLevel.Warning, "nothing is downloaded"));
    }

    [Fact]
    public void ClearingRemovesTheDownloadedCopies()
    {
        WritePersistent(_shots.Name, NewShots);
        ScriptableDataManager.ClearAllSheets();
        Assert.False(File.Exists(_shots.GetPersistentPath()));
        Assert.True(File.Exists(SheetsManager.LocalDataVersionFile));
        Assert.True(Logs.Contains(LogLevel.Info, "Remove all local csv files"));
    }
}
