/*
 * Checks that assets written out as sheets keep their layout and read back to the same values.
 * Export turns one asset into rows and then CSV text, for comparison with an exact string.
 * ExportAndReload writes a whole store as the packaged sheets of a second root and loads that, so
 * two stores can be compared value by value. Other tests cover saving over an existing sheet, the
 * clipboard, a registered converter and the refusal of an empty database.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Core.GameData;
using Core.GameData.Sheets;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Store;

public class SheetExportTests : DataTest
{
    private static string Export(ScriptableData asset)
    {
        Assert.True(SheetsDataParser.DataToSheet(asset, out var rows, null));
        return CSVReader.ToCsv(rows!);
    }

    /// <summary>Exports every asset of <paramref name="store"/> as the packaged sheets of a new root and loads that root.</summary>
    private ScriptableDataManager ExportAndReload(ScriptableDataManager store)
    {
        string root = Path.Combine(Root, "second");
        string sheets = Path.Combine(root, "Resources", "Sheets");
        Directory.CreateDirectory(sheets);
        var manifest = new List<List<string>> { new() { "Class", "AssetName", "SheetUrl" } };
        foreach (var asset in store.gameData)
        {
            // The manifest row is added before the check for an empty database, so such an asset
            // still exists in the reloaded store although it gets no sheet.
            manifest.Add(new List<string> { asset.GetType().FullName!, asset.Name, asset.sheetUrl });
            // An empty database is refused by the exporter, so calling Export on it would fail the
            // assertion there.
            if (asset is ScriptableDataBaseAbstract { Count: 0 }) continue;
            File.WriteAllText(Path.Combine(sheets, asset.Name + ".csv"), Export(asset));
        }
        File.WriteAllText(Path.Combine(sheets, "manifest.csv"), CSVReader.ToCsv(manifest));
        // Gives up the first store as the current instance before the second is loaded; the caller
        // still holds the first for the comparison.
        ScriptableDataManager.ClearInstance();
        // With Never, downloaded copies are not read, so the values can come just from the sheets
        // written above.
        return ScriptableDataManager.LoadFromManifest(root, AutoLoadMode.Never, store.dataNamespace);
    }

    [Fact]
    public void ExportingTheFixtureStoreReproducesItsSheets()
    {
        WriteFixtureStore();
        var store = LoadStore();
        Assert.Equal(FixtureSheets.Shots, Export(store.GetData<FixtureShotsDataBase>()!));
        Assert.Equal(FixtureSheets.Units, Export(store.GetData<FixtureUnitsDataBase>()!));
        Assert.Equal(FixtureSheets.Settings, Export(store.GetData<FixtureSettings>()!));
    }

    [Fact]
    public void ExportThenImportGivesEveryValueBackExactly()
    {
        WriteFixtureStore();
        var store = LoadStore();
        var units = store.GetData<FixtureUnitsDataBase>()!;
        var odd = (FixtureUnit)units.AddData("odd");
        // The importer refuses exponents in float cells ("1e3" is unreadable), so extreme values
        // such as this one and 7e22 survive only if the export spells them out as plain decimals.
        odd.Speed = float.Epsilon;
        odd.Precise = -1.0 / 3.0;
        odd.Offset = new Vector3(1e-30f, float.MaxValue, -0f);
        // 1f / 3f has no short decimal form: a float can need nine significant digits to come back
        // as the same value, so rounding in the export would show here.
        odd.Weights = new List<float> { 1f / 3f, -123456.79f, 7e22f, -0f };
        // These labels hold the characters that CSV treats specially, plus outer spaces that a
        // trimming reader would lose.
        odd.Labels = new List<string> { " leading and trailing ", "\"quoted\"", "tab\tand,comma", "line\nfeed" };
        // A lone quote has to be written as four: an opening one, the doubled character and a
        // closing one.
        odd.Title = "\"";
        odd.Tags = new List<FixtureTag>();
        odd.Eras = new List<int> { int.MinValue, int.MaxValue, 0, -1 };
        // The entry refers to its own row, so the reference must resolve to the entry that is
        // being read.
        odd.Upgrade = odd;
        // An empty list is exported as one blank column, which must come back as no elements and
        // not as a single 0.
        store.GetData<FixtureSettings>()!.Hues = new List<float>();

        var copy = ExportAndReload(store);
        AssertSameStore(store, copy);
        Assert.Empty(copy.GetData<FixtureSettings>()!.Hues);
    }

    [Fact]
    public void EveryShippedSheetExportsAndImportsBackToEqualValues()
    {
        // The game's data classes must be registered before the shipped manifest can name them.
        var shipped = ScriptableDataManager.LoadFromManifest(null, AutoLoadMode.Never);
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
        var copy = ExportAndReload(shipped);
        AssertSameStore(shipped, copy);
    }

    [Fact]
    public void ADatabaseOfTwoEntriesGivesThreeHeaderRowsAndARowEach()
    {
        var shots = new FixtureShotsDataBase { Name = "shots" };
        shots.Add(new FixtureShot { ID = "arrow", Speed = 2f });
        shots.Add(new FixtureShot { ID = "bolt", Speed = 3.5f });
        // Entries without a shooter end in a blank cell, the class row is padded to the full
        // width, and 2f is written as "2".
        Assert.Equal("FixtureShot,,\nFIELD_NAME,Speed,Shooter\nFIELD_TYPE,Single,FixtureUnit\narrow,2,\nbolt,3.5,", Export(shots));
    }

    [Fact]
    public void AListGetsAsManyColumnsAsItsLongestListAndAtLeastOne()
    {
        var settings = new FixtureSettings { Name = "S", Hues = new List<float> { 1f, 2f, 3f }, Roster = new List<FixtureUnit>() };
        Assert.True(SheetsDataParser.DataToSheet(settings, out var rows, null));
        Assert.Equal(new[] { "FIELD_NAME", "Motto", "Seats", "Hues_0", "Hues_1", "Hues_2", "Featured", "Roster_0" }, rows![1]);
        // Seats was not set, so 2 is the class's own default; the empty Roster still takes one
        // blank column.
        Assert.Equal(new[] { "S", "", "2", "1", "2", "3", "", "" }, rows[3]);

        var units = new FixtureUnitsDataBase { Name = "U" };
        units.Add(new FixtureUnit { ID = "a", Eras = new List<int> { 1 } });
        units.Add(new FixtureUnit { ID = "b", Eras = new List<int> { 1, 2, 3 } });
        Assert.True(SheetsDataParser.DataToSheet(units, out rows, null));
        int first = rows![1].IndexOf("Eras_0");
        Assert.Equal(new[] { "Eras_0", "Eras_1", "Eras_2", "Tags_0" }, rows[1].GetRange(first, 4));
        // The width comes from the longest list, b's three eras, so a's single era is followed by
        // two blanks.
        Assert.Equal(new[] { "1", "", "" }, rows[3].GetRange(first, 3));
        Assert.Equal(new[] { "1", "2", "3" }, rows[4].GetRange(first, 3));
    }

    [Fact]
    public void SavingWithTheKeptStructureKeepsItsColumnsAndUpdatesTheValues()
    {
        WriteFixtureStore();
        var store = LoadStore();
        var shots = store.GetData<FixtureShotsDataBase>()!;
        // The existing sheet has another column order, a note column and a row for an entry the
        // database lacks. It is not loaded, so the asset keeps soldier as its shooter.
        WritePersistent(shots.Name, "FixtureShot,,,\nFIELD_NAME,Shooter,//note,Speed\nFIELD_TYPE,FixtureUnit,,Single\narrow,veteran,keep me,1\ngone,,,2");
        shots.dataBase[0].Speed = 99f;

        Assert.True(shots.SaveAsCsv(keepExistingSheetStructure: true, saveToPersistent: false));
        // Values go into the columns where the old sheet had them and the note survives, while the
        // row "gone" is dropped because the database has no such entry.
        Assert.Equal("FixtureShot,,,\nFIELD_NAME,Shooter,//note,Speed\nFIELD_TYPE,FixtureUnit,,Single\narrow,soldier,keep me,99",
            File.ReadAllText(shots.GetPersistentPath()));

        Assert.True(shots.SaveAsCsv(keepExistingSheetStructure: false, saveToPersistent: false));
        // Without the kept structure the columns follow the class again and the note is lost.
        Assert.Equal("FixtureShot,,\nFIELD_NAME,Speed,Shooter\nFIELD_TYPE,Single,FixtureUnit\narrow,99,soldier", File.ReadAllText(shots.GetPersistentPath()));
        Assert.Equal(Host.Engine.App.Version, File.ReadAllText(SheetsManager.LocalDataVersionFile).Trim());
    }

    [Fact]
    public void CopiesGoToTheClipboardTabSeparated()
    {
        WriteFixtureStore();
        var store = LoadStore();
        var settings = store.GetData<FixtureSettings>()!;
        settings.Motto = "a,b\tc";
        Assert.True(SheetsManager.CopyDataToClipboard(settings));
        // Tab is the separator here, so the motto's own tab forces quotes around the cell;
        // otherwise it would split in two when pasted.
        Assert.EndsWith("\nSettings\t\"a,b\tc\"\t4\t0\t0.4\t0.7\tveteran\tsoldier\tveteran", Host.Platform.GetClipboardText());

        Assert.True(SheetsManager.CopyFileContentToClipboard(settings, usePersistent: true));
        // The motto is "Hold fast" again because this copy is taken from the sheet file and not
        // from the changed asset.
        Assert.EndsWith("\nSettings\tHold fast\t4\t0\t0.4\t0.7\tveteran\tsoldier\tveteran", Host.Platform.GetClipboardText());
    }

    [Fact]
    public void ARegisteredConverterReadsAndWritesItsType()
    {
        const string Sheet = "FixtureCalendar,,,\nFIELD_NAME,Start,Holidays_0,Holidays_1\nFIELD_TYPE,DateOnly,DateOnly,DateOnly\nCalendar,2024-02-29,2024-12-25,2025-01-01";
        // No store is loaded in this test, so a bare manager with the data namespace is installed
        // before the parser runs.
        ScriptableDataManager.SetInstance(new ScriptableDataManager { dataNamespace = FixtureDataClasses.Namespace });
        var calendar = new FixtureCalendar { Name = "Calendar" };
        Assert.True(SheetsDataParser.SheetToData(CSVReader.LoadFromString(Sheet.Replace("2025-01-01", "01/01/2025")), calendar));
        Assert.Equal(new System.DateOnly(2024, 2, 29), calendar.Start);
        Assert.Equal(new[] { new System.DateOnly(2024, 12, 25) }, calendar.Holidays);
        // The 3 in [Holidays3] is the column counted from zero. The unreadable date adds no
        // element, so the list holds one date until the next one is added by hand.
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Couldn't read [Holidays3]:'01/01/2025'"));

        calendar.Holidays.Add(new System.DateOnly(2025, 1, 1));
        Assert.Equal(Sheet, Export(calendar));
    }

    [Fact]
    public void AnEmptyDatabaseIsNotExported()
    {
        var units = new FixtureUnitsDataBase { Name = "Empty" };
        Logs.ExpectError("Database cannot be empty");
        Assert.False(units.SaveAsCsv(false, true));
        Assert.False(File.Exists(units.GetPersistentPath()));
        Assert.False(SheetsManager.CopyDataToClipboard(units));
        Assert.Equal(string.Empty, Host.Platform.GetClipboardText());
        // One error comes from the save and one from the clipboard copy.
        Assert.Equal(2, Logs.Count(LogLevel.Error, "Database cannot be empty"));
    }
}
