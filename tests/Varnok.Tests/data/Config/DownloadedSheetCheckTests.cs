/*
 * Plants edited copies of packaged CSV sheets in the host's data folder, loads the store through
 * its manifest and checks whether the copy is taken or refused. Shipped supplies the packaged
 * text, ReplaceFirst makes a single edit, Download writes the result, and LoadWithDownloads loads
 * in the AtStart mode. The copy has to be on disk before that load. The store is held in a static
 * instance, so it is cleared ahead of each load and again in Dispose.
 */
using System;
using System.IO;
using Brokmoor.Varnok.Config;
using Core.GameData;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Config;

/// <summary>
/// A downloaded sheet copy is checked with the whole store before it replaces the shipped values: a copy at fault
/// is refused with one error naming the sheet, the row and the reason, and the shipped sheet is used.
/// </summary>
public sealed class DownloadedSheetCheckTests : ConfigTest
{
    /// <summary>
    /// Reads from the same base directory that the manifest load is given, so the edited copy
    /// starts from exactly the text the store would otherwise import.
    /// </summary>
    private static string Shipped(string asset) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Sheets", asset + ".csv"));

    private void Download(string asset, string text)
    {
        string folder = Path.Combine(Host.DataPath, "Sheets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, asset + ".csv"), text);
        // DataInfo lies beside the sheets and holds the version of the running app, which marks
        // the copy as made for this version.
        File.WriteAllText(Path.Combine(folder, "DataInfo"), Host.Engine.App.Version + "\n");
    }

    private static ScriptableDataManager LoadWithDownloads()
    {
        ConfigDataClasses.Register();
        // An instance left by an earlier load is dropped first, so the assertions look at the
        // store built from the planted copy.
        ScriptableDataManager.ClearInstance();
        return ScriptableDataManager.LoadFromManifest(AppContext.BaseDirectory, AutoLoadMode.AtStart);
    }

    public override void Dispose()
    {
        ScriptableDataManager.ClearInstance();
        base.Dispose();
    }

    // asset, shipped text, its faulty replacement, what the error must say
    public static TheoryData<string, string, string, string> FaultyCopies => new()
    {
        { "ArchetypeBuildingDataBase", "\nwall,FALSE,wall_01", "\nsoldier,FALSE,wall_01", "row 4: card-kind id 'soldier' is also in ArchetypeUnitDataBase" },
        { "UnitsDataBase", "a shield.,1,3,50,", "a shield.,1,3,-50,", "row 3: Cost is -50, below 0" },
        { "UnitsDataBase", "soldier_01,4,0,0,100,", "soldier_01,4,0,0,-1,", "row 3: Health is -1; it must be above 0" },
        { "UnitsDataBase", "soldier_01,4,0,0,100,12,1,1.5,0,0.3,0.15,Melee,", "soldier_01,4,0,0,100,12,1,1.5,0,0.3,0.15,9,", "row 3: AttackType is 9, which is no AttackType" },
        { "UnitsDataBase", "Basic infantry armed", "\"Basic infantry armed", "the quote opened in row 3, column 22 is never closed" },
        { "UnitsDataBase", "soldier_02,4,", "soldier_02,fast,", "row 4, column 1: 'fast' is no Single for Speed" },
        { "EraConfig", "EraConfig,5,0.4,4,2800,2000,30,3,400,750,1100,1500,", "EraConfig,5,0.4,4,2800,2000,30,3,,,,,", "row 3: EraUpgradeCost is empty" },
        { "LevelsDataBase", "soldier,anticavalry,cavalry,farm,1,", "soldier,anticavalry,cavalry,farm,0,", "row 3: MaxEra is 0, not an era from 1 to 5" },
    };

    [Theory]
    [MemberData(nameof(FaultyCopies))]
    public void AFaultyCopyIsRefusedWithItsRowAndReasonAndTheShippedSheetIsUsed(string asset, string find, string replace, string reason)
    {
        string text = Shipped(asset);
        // Guards the edit: if the shipped sheet no longer holds the text, the test stops here and
        // shows what was missing, where ReplaceFirst would only throw a range exception.
        Assert.Contains(find, text);
        Download(asset, ReplaceFirst(text, find, replace));
        Logs.ExpectError(asset);
        var store = LoadWithDownloads();

        Assert.Equal(1, Logs.Count(LogLevel.Error, ""));
        // One fault must give one error in total, so Single fails if a second error entry was
        // logged, even one about the same row.
        var error = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(asset, error);
        Assert.Contains(reason, error);
        Assert.Contains("the shipped sheet is used", error);

        // Exactly the shipped values: the store exports as the packaged load does.
        ScriptableDataManager.ClearInstance();
        // The faulty copy is still in the data folder at this point; AutoLoadMode.Never gives the
        // packaged values to compare with.
        var shipped = ScriptableDataManager.LoadFromManifest(AppContext.BaseDirectory, AutoLoadMode.Never);
        // Sheets are paired by index, which relies on both loads listing them in the same order.
        // All shipped sheets are compared, so a refused copy may not disturb its neighbours
        // either.
        for (int i = 0; i < shipped.gameData.Count; i++)
        {
            Assert.True(Core.GameData.Sheets.SheetsDataParser.DataToSheet(shipped.gameData[i], out var want, null));
            Assert.True(Core.GameData.Sheets.SheetsDataParser.DataToSheet(store.gameData[i], out var got, null));
            Assert.Equal(Core.GameData.Sheets.CSVReader.ToCsv(want!), Core.GameData.Sheets.CSVReader.ToCsv(got!));
        }
    }

    /// <summary>
    /// Changes one row only, by joining the text before the first ordinal match, the replacement
    /// and the rest. The text to find must be present, because an index of -1 makes AsSpan throw.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + find.Length));
    }

    [Fact]
    public void ASoundCopyReplacesTheShippedValues()
    {
        // Cost goes from 50 to 55, a value the check accepts, and the log line asserted below
        // shows that it was read from the data folder.
        Download("UnitsDataBase", ReplaceFirst(Shipped("UnitsDataBase"), "a shield.,1,3,50,", "a shield.,1,3,55,"));
        var store = LoadWithDownloads();
        Assert.True(store.GetData<UnitsDataBase>()!.TryGet("soldier_01", out var soldier));
        Assert.Equal(55, soldier!.Cost);
        Assert.True(Logs.Contains(LogLevel.Info, "Reading file UnitsDataBase from persistent data"));
    }
}
