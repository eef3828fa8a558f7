/*
 * Covers how sheet text becomes asset values and which copy of a sheet is read. Most tests write
 * the fixture store to disk, load it, then feed changed CSV text through Rows into SheetToData and
 * compare the entries found by Unit. Others replace the packaged or downloaded files and go
 * through LoadStore or LoadFromCsv, to check refusal, fallback and the auto-load modes. A bad cell
 * costs a warning and keeps the old value, whereas a bad sheet is refused as a whole with an
 * error. The second class repeats a mode check on a development build.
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

public class SheetImportTests : DataTest
{
    /// <summary>
    /// Fails the test if the entry is missing, so callers can use the result without a null check.
    /// </summary>
    private static FixtureUnit Unit(ScriptableDataManager store, string id)
    {
        Assert.True(store.GetData<FixtureUnitsDataBase>()!.TryGet(id, out var unit));
        return unit!;
    }

    private static List<List<string>> Rows(string text) => CSVReader.LoadFromString(text);

    [Fact]
    public void LoadsEveryFieldTypeAndResolvesReferencesBetweenSheetsInAnyOrder()
    {
        WriteFixtureStore();
        var store = LoadStore();

        var soldier = Unit(store, "soldier");
        var veteran = Unit(store, "veteran");
        var arrow = store.GetData<FixtureShotsDataBase>()!.dataBase[0];
        Assert.Equal(1.5f, soldier.Speed);
        Assert.Equal(0.1, soldier.Precise);
        Assert.False(soldier.Ranged);
        Assert.Equal(FixtureTag.Light, soldier.Tag);
        Assert.Equal(new Vector3(1.5f, 2f, -3f), soldier.Offset);
        Assert.Equal(new[] { 1, 2, 3 }, soldier.Eras);
        Assert.Equal(new[] { FixtureTag.Light, FixtureTag.Heavy }, soldier.Tags);
        Assert.Equal(new[] { "a,b", "say \"hi\"" }, soldier.Labels);
        Assert.Equal(new[] { 0.25f }, soldier.Weights);
        // References must be the very object held by the other database, not an equal copy, or
        // later changes to the shot would not reach the unit.
        Assert.Same(arrow, soldier.Shot);
        Assert.Same(veteran, soldier.Upgrade);
        Assert.Equal("Soldier", soldier.Title);

        Assert.Equal(1e20, veteran.Precise);
        Assert.True(veteran.Ranged);
        Assert.Equal(new[] { 2 }, veteran.Eras);
        Assert.Equal(new[] { "two\nlines" }, veteran.Labels);
        Assert.Equal(new[] { 0.00001f }, veteran.Weights);
        Assert.Null(veteran.Shot);
        Assert.Equal("Veteran, elite", veteran.Title);
        Assert.Equal(2, veteran.Rank);

        // Shots load before units, yet the shot's reference to a unit resolves.
        Assert.Equal(12.5f, arrow.Speed);
        Assert.Same(soldier, arrow.Shooter);

        var settings = store.GetData<FixtureSettings>()!;
        Assert.Equal("Hold fast", settings.Motto);
        Assert.Equal(4, settings.Seats);
        // Three indexed columns, Hues_0 to Hues_2, gather into one list.
        Assert.Equal(new[] { 0f, 0.4f, 0.7f }, settings.Hues);
        Assert.Same(veteran, settings.Featured);
        Assert.Equal(new[] { soldier, veteran }, settings.Roster);

        Assert.Same(store, ScriptableDataManager.Instance);
        Assert.True(Logs.Contains(LogLevel.Info, "ScriptableDataManager loaded"));
        Assert.True(Logs.Contains(LogLevel.Info, "<color=orange>Reading file FixtureUnitsDataBase from resources data</color>"));
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
    }

    /// <summary>
    /// Float cells take a comma as the decimal point, so "1,000" is 1 and not a thousand, while
    /// "1.5,5" has two separators and fails. Spaces, exponents, NaN, Infinity and overflow are
    /// refused for floats. Int cells allow outer spaces but no fraction and nothing beyond the int
    /// range. Both number types also read true and false as 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("2.5", "float", "2.5")]
    [InlineData("-0.125", "float", "-0.125")]
    [InlineData("+3", "float", "3")]
    [InlineData(".5", "float", "0.5")]
    [InlineData("2,5", "float", "2.5")]
    [InlineData("-0,5", "float", "-0.5")]
    [InlineData("1.5,5", "float", null)]
    [InlineData(" 2.5", "float", null)]
    [InlineData("1e3", "float", null)]
    [InlineData("1,000", "float", "1")]
    [InlineData("1 000", "float", null)]
    [InlineData("NaN", "float", null)]
    [InlineData("Infinity", "float", null)]
    [InlineData("1" + "000000000000000000000000000000000000000000", "float", null)]
    [InlineData("false", "float", "0")]
    [InlineData("TRUE", "float", "1")]
    [InlineData("-17", "int", "-17")]
    [InlineData(" -17 ", "int", "-17")]
    [InlineData("true", "int", "1")]
    [InlineData(" False", "int", "0")]
    [InlineData("yes", "int", null)]
    [InlineData("1.0", "int", null)]
    [InlineData("99999999999", "int", null)]
    [InlineData(" TRUE ", "bool", "True")]
    [InlineData("False", "bool", "False")]
    [InlineData("1", "bool", null)]
    [InlineData("Heavy", "enum", "Heavy")]
    [InlineData("heavy", "enum", null)]
    [InlineData(" Heavy ", "enum", "Heavy")]
    [InlineData("2", "enum", "Flying")]
    [InlineData("Light, Heavy", "enum", "Heavy")]
    [InlineData("Heavy,Flying", "enum", "3")]
    [InlineData("Heavy;Flying", "enum", null)]
    [InlineData("(1.5. 2. -3)", "vector", "<1.5, 2, -3>")]
    [InlineData("(1 2)", "vector", null)]
    [InlineData("", "string", null)]
    [InlineData("any text", "string", "any text")]
    public void ConvertsCellsAsTheSheetLayoutDefines(string text, string kind, string? expected)
    {
        // Enum names are case-sensitive but outer spaces are allowed, and a number picks the
        // member with that value. Names joined by commas are combined bit by bit: Light is 0 and
        // Heavy 1, which gives Heavy, whereas Heavy with Flying is 1 | 2 = 3, a value without a
        // name that prints as "3".
        var type = kind switch
        {
            "float" => typeof(float),
            "int" => typeof(int),
            "bool" => typeof(bool),
            "enum" => typeof(FixtureTag),
            "vector" => typeof(Vector3),
            _ => typeof(string),
        };
        // Null is the parser's sign for a cell it cannot convert, which is why the refused cases
        // expect null.
        var value = SheetsDataParser.ConvertValue(text, type);
        // The invariant culture keeps the printed decimal point the same on a machine whose own
        // format uses a comma.
        Assert.Equal(expected, value is null ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void IndexedListColumnsReplaceTheListAndAnUnindexedColumnAppends()
    {
        WriteFixtureStore();
        var store = LoadStore();
        var units = store.GetData<FixtureUnitsDataBase>()!;
        // The middle cell is left blank on purpose: a gap adds no element, so 5, blank, 7 gives
        // two elements and not 5, 0, 7.
        string sheet = FixtureSheets.Units.Replace("soldier,1.5,0.1,FALSE,Light,(1.5. 2. -3),1,2,3", "soldier,1.5,0.1,FALSE,Light,(1.5. 2. -3),5,,7");
        // The second pass shows that indexed columns replace the list; if they appended, it would
        // hold 5, 7, 5, 7.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(SheetsDataParser.SheetToData(Rows(sheet), units));
            Assert.Equal(new[] { 5, 7 }, Unit(store, "soldier").Eras);
        }

        // Eras has no index here, so a cell adds to the list that is there. Importing the same
        // sheet twice therefore adds 9 twice, unlike the indexed form.
        string appending = "FixtureUnit,\nFIELD_NAME,Eras\nFIELD_TYPE,Int32\nsoldier,9";
        SheetsDataParser.SheetToData(Rows(appending), units);
        SheetsDataParser.SheetToData(Rows(appending), units);
        Assert.Equal(new[] { 5, 7, 9, 9 }, Unit(store, "soldier").Eras);
    }

    [Fact]
    public void RowsAddUnknownIdsSkipEmptyIdsAndASingleAssetKeepsTheLastRow()
    {
        WriteFixtureStore();
        var store = LoadStore();
        // The recruit row is an unknown id and becomes a new entry, the row with a speed of 9 has
        // no id and is skipped, and the //note column is passed over without a warning.
        string units = "FixtureUnit,,\nFIELD_NAME,Speed,//note,Upgrade\nFIELD_TYPE,Single,,FixtureUnit\n" +
                       "recruit,0.5,free text,soldier\n,9,,\n";
        Assert.True(SheetsDataParser.SheetToData(Rows(units), store.GetData<FixtureUnitsDataBase>()!));
        var recruit = Unit(store, "recruit");
        Assert.Equal(0.5f, recruit.Speed);
        Assert.Same(Unit(store, "soldier"), recruit.Upgrade);
        // The two fixture units plus recruit.
        Assert.Equal(3, store.GetData<FixtureUnitsDataBase>()!.Count);

        // A single asset has no entries to choose from, so the rows are written onto it one after
        // another and the last one wins.
        string settings = "FixtureSettings,,\nFIELD_NAME,Seats,Motto\nFIELD_TYPE,Int32,String\n" +
                          "Settings,2,first\nSettings,3,second\nSettings,4,third";
        Assert.True(SheetsDataParser.SheetToData(Rows(settings), store.GetData<FixtureSettings>()!));
        Assert.Equal(4, store.GetData<FixtureSettings>()!.Seats);
        // The motto is the telling check, since Seats was 4 in the fixture already.
        Assert.Equal("third", store.GetData<FixtureSettings>()!.Motto);
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
    }

    [Fact]
    public void ABadCellWarnsWithSheetRowAndColumnAndKeepsTheOldValue()
    {
        WriteFixtureStore();
        var store = LoadStore();
        // Puts three kinds of unreadable cell in one row: an exponent in a float, an enum name in
        // the wrong case and a reference to an id that no shot has.
        string sheet = FixtureSheets.Units
            .Replace("soldier,1.5,0.1,FALSE,Light", "soldier,1e3,0.1,FALSE,light")
            .Replace(",arrow,veteran,Soldier,1", ",nothing,veteran,Soldier,1");
        // Bad cells do not fail the sheet, so the result is still true; the last argument is the
        // name that the warnings give.
        Assert.True(SheetsDataParser.SheetToData(Rows(sheet), store.GetData<FixtureUnitsDataBase>()!, "UnitsSheet"));

        var soldier = Unit(store, "soldier");
        Assert.Equal(1.5f, soldier.Speed);
        Assert.Equal(FixtureTag.Light, soldier.Tag);
        // An unknown id keeps the old shot, whereas an empty cell would clear it.
        Assert.NotNull(soldier.Shot);
        // The bracket joins the field name and the column. Both positions count from zero, so the
        // first row after the three headers is row 3.
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Couldn't read [Speed1]:'1e3' value as type Single (UnitsSheet, row 3, column 1)"));
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Couldn't read [Tag4]:'light' value as type FixtureTag (UnitsSheet, row 3, column 4)"));
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "Couldn't read [Shot14]:'nothing' value as type FixtureShot (UnitsSheet, row 3, column 14)"));
        Assert.Equal(3, Logs.Count(LogLevel.Warning, ""));
    }

    [Fact]
    public void AnEmptyCellResetsItsFieldAndANewEntryGetsNoClassDefaultFromIt()
    {
        WriteFixtureStore();
        var store = LoadStore();
        // veteran has values to lose and recruit is new, so the same blank cells are tried on an
        // existing and on a fresh entry.
        string sheet = "FixtureUnit,,,,,,,,,,\nFIELD_NAME,Speed,Precise,Ranged,Tag,Offset,Eras_0,Shot,Upgrade,Title,Rank\nFIELD_TYPE,,,,,,,,,,\n" +
                       "veteran,,,,,,,,,,\nrecruit,,,,,,,,,,";
        Assert.True(SheetsDataParser.SheetToData(Rows(sheet), store.GetData<FixtureUnitsDataBase>()!));

        foreach (var id in new[] { "veteran", "recruit" })
        {
            var unit = Unit(store, id);
            // Blank means the type's zero value, not "leave as it is": veteran's 1e20 and TRUE are
            // overwritten as well.
            Assert.Equal((0f, 0d, false, FixtureTag.Light, Vector3.Zero), (unit.Speed, unit.Precise, unit.Ranged, unit.Tag, unit.Offset));
            Assert.Empty(unit.Eras);
            Assert.Null(unit.Shot);
            Assert.Null(unit.Upgrade);
            Assert.Null(unit.Title);
            Assert.Equal(0, unit.Rank); // not the class's default of 1
        }
        Assert.Equal(0, Logs.Count(LogLevel.Warning, "Couldn't read"));
    }

    /// <summary>
    /// Holds the asset to load, the refused text and a part of the expected error. The last case
    /// reports where the quote opened, at row 3, column 1, although the open cell swallows the rest
    /// of the text, veteran's row included.
    /// </summary>
    public static TheoryData<string, string, string> BadSheets => new()
    {
        { "Settings", FixtureSheets.Units, "holds FixtureUnit rows but Settings needs FixtureSettings" },
        { "FixtureUnitsDataBase", FixtureSheets.Shots, "holds FixtureShot rows but FixtureUnitsDataBase needs FixtureUnit" },
        { "FixtureUnitsDataBase", "FixtureUnit,,\nFIELD_NAME,Speed", "has 2 rows, fewer than the 3 header rows" },
        { "FixtureUnitsDataBase", "Nope,\nFIELD_NAME,Speed\nFIELD_TYPE,Single\nsoldier,9", "Missing sheet class name:Nope" },
        { "FixtureUnitsDataBase", "FixtureUnit,FixtureShot\nFIELD_NAME,Speed\nFIELD_TYPE,Single\nsoldier,9", "names 'FixtureShot' in column 1, which is no registered vertical list class" },
        { "FixtureUnitsDataBase", "FixtureUnit,\nFIELD_NAME,Title\nFIELD_TYPE,String\nsoldier,\"open\nveteran,x", "the quote opened in row 3, column 1 is never closed" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void ARefusedSheetLeavesTheAssetAsItWas(string asset, string text, string error)
    {
        WriteFixtureStore();
        var store = LoadStore();
        Logs.ExpectError(error);
        // Both the downloaded and the packaged copy get the bad text, so no good copy can hide the
        // refusal.
        WritePersistent(asset, text);
        WritePackaged(asset, text);

        var target = store.gameData.Find(a => a.Name == asset)!;
        Assert.False(target.LoadFromCsv(false));
        Assert.Equal(1, Logs.Count(LogLevel.Error, error));
        Assert.Equal(1, Logs.Count(LogLevel.Error, ""));
        // The checks cover the other assets too: a refused sheet must not leave part of its rows
        // behind anywhere in the store.
        Assert.Equal(1.5f, Unit(store, "soldier").Speed);
        Assert.Equal(2, store.GetData<FixtureUnitsDataBase>()!.Count);
        Assert.Equal(4, store.GetData<FixtureSettings>()!.Seats);
    }

    [Fact]
    public void AnUnreadableFileIsRefusedAndTheAssetKeepsItsValues()
    {
        WriteFixtureStore();
        var store = LoadStore();
        Logs.ExpectError("cannot read sheet file");
        string path = Path.Combine(SheetsFolder, "FixtureUnitsDataBase.csv");
        // The exclusive handle makes the loader's own attempt to open the file fail while the
        // block lasts. The load must then return false and not throw.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(store.GetData<FixtureUnitsDataBase>()!.LoadFromCsv(false));
        }
        Assert.Equal(1, Logs.Count(LogLevel.Error, "cannot read sheet file"));
        Assert.Equal(1.5f, Unit(store, "soldier").Speed);
    }

    [Fact]
    public void OneBadSheetAtStartUpDoesNotStopTheOthers()
    {
        WriteFixtureStore();
        WritePackaged("FixtureShotsDataBase", "FixtureShot");
        // Mixes three good rows with an unknown class and an asset name that climbs out of the
        // sheets folder. The shots row is valid, but its sheet has been cut to one line.
        WriteManifest(("FixtureShotsDataBase", "FixtureShotsDataBase", ""),
            ("NoSuchClass", "Ghost", ""),
            ("FixtureUnitsDataBase", "FixtureUnitsDataBase", ""),
            ("FixtureSettings", "../Escape", ""),
            ("FixtureSettings", "Settings", ""));
        Logs.ExpectError("has 1 rows");
        Logs.ExpectError("names the class 'NoSuchClass'");
        Logs.ExpectError("names the asset '../Escape'");

        var store = LoadStore(AutoLoadMode.AtStart);
        // Refused manifest rows give no asset and the rest keep the manifest's order. The shots
        // database stays, with no entries, because just its sheet was bad.
        Assert.Equal(new[] { "FixtureShotsDataBase", "FixtureUnitsDataBase", "Settings" }, store.gameData.ConvertAll(a => a.Name));
        Assert.Equal(0, store.GetData<FixtureShotsDataBase>()!.Count);
        Assert.Equal(1.5f, Unit(store, "soldier").Speed);
        // The soldier's sheet names arrow, which was never loaded, so the reference stays null
        // while the unit's other values arrive.
        Assert.Null(Unit(store, "soldier").Shot);
        Assert.Equal(4, store.GetData<FixtureSettings>()!.Seats);
        // One error for the short sheet, one for the unknown class and one for the asset name.
        Assert.Equal(3, Logs.Count(LogLevel.Error, ""));
        Assert.True(Logs.Contains(LogLevel.Info, "ScriptableDataManager loaded"));
    }

    /// <summary>
    /// 7 seats mark the downloaded copy and 4 the packaged one. This class's host is not a
    /// development build, so the development mode reads the packaged copy, and the last case does
    /// so because the copy was saved by another version.
    /// </summary>
    [Theory]
    [InlineData(AutoLoadMode.AtStart, true, 7)]
    [InlineData(AutoLoadMode.AtStartOnlyInBuild, true, 7)]
    [InlineData(AutoLoadMode.AtStartOnlyInDevelopmentBuild, true, 4)]
    [InlineData(AutoLoadMode.Never, true, 4)]
    [InlineData(AutoLoadMode.AtStart, false, 4)]
    public void DownloadedCopiesAreReadOnlyWhenAskedForAndOfThisVersion(AutoLoadMode mode, bool sameVersion, int seats)
    {
        WriteFixtureStore();
        WritePersistent("Settings", FixtureSheets.Settings.Replace("Hold fast,4", "Hold fast,7"), sameVersion ? null : "0.0.9");
        var store = LoadStore(mode);
        Assert.Equal(seats, store.GetData<FixtureSettings>()!.Seats);
        // The message depends on the mode alone: it is logged in the last case too, where the
        // stale copy is then not used.
        Assert.Equal(mode is AutoLoadMode.AtStart or AutoLoadMode.AtStartOnlyInBuild,
            Logs.Contains(LogLevel.Info, "Reload all game data from csv"));
    }

    [Fact]
    public void ARefusedDownloadedCopyFallsBackToThePackagedCopy()
    {
        WriteFixtureStore();
        WritePersistent("Settings", "<html>\n<body>sign in\n</body></html>");
        Logs.ExpectError("Missing sheet class name:<html>");
        var store = LoadStore(AutoLoadMode.AtStart);
        Assert.Equal(4, store.GetData<FixtureSettings>()!.Seats);
        // Both reads are logged, which shows that the downloaded copy was tried and refused before
        // the packaged one was taken.
        Assert.True(Logs.Contains(LogLevel.Info, "<color=orange>Reading file Settings from persistent data</color>"));
        Assert.True(Logs.Contains(LogLevel.Info, "<color=orange>Reading file Settings from resources data</color>"));
    }

    [Fact]
    public void UnknownAndMalformedHeadersWarnAndAreSkipped()
    {
        WriteFixtureStore();
        var store = LoadStore();
        // Bogus is no field and is skipped. Eras_x_0 has one underscore too many and warns, yet
        // its cell is still read into Eras. The veteran row stops after two cells, so it has no
        // column 3.
        string sheet = "FixtureUnit,,,\nFIELD_NAME,Speed,Bogus,Eras_x_0\nFIELD_TYPE,Single,Int32,Int32\nsoldier,3,4,5\nveteran,4";
        Assert.True(SheetsDataParser.SheetToData(Rows(sheet), store.GetData<FixtureUnitsDataBase>()!));
        Assert.Equal(3f, Unit(store, "soldier").Speed);
        Assert.Equal(new[] { 5 }, Unit(store, "soldier").Eras);
        Assert.Equal(4f, Unit(store, "veteran").Speed);
        // A missing cell is not a blank one: the list keeps its 2 and the (3/2) warning names
        // column 3 in a row of two cells.
        Assert.Equal(new[] { 2 }, Unit(store, "veteran").Eras);
        Assert.True(Logs.Contains(LogLevel.Warning, "Field index not set:Eras (3/2)"));
        Assert.True(Logs.Contains(LogLevel.Warning, "Unrecognized FIELD_NAME: Bogus"));
        Assert.True(Logs.Contains(LogLevel.Warning, "Field name <b>Eras_x_0</b> has more than one underscore (<b>_</b>) symbol!"));
    }
}

/// <summary>
/// The base constructor fixes the kind of build for the test's host, so the development case needs
/// a class of its own.
/// </summary>
public class DevelopmentBuildImportTests : DataTest
{
    public DevelopmentBuildImportTests() : base(isDevelopmentBuild: true)
    {
    }

    [Fact]
    public void DevelopmentBuildsReadDownloadedCopiesWhenTheModeSaysSo()
    {
        WriteFixtureStore();
        WritePersistent("Settings", FixtureSheets.Settings.Replace("Hold fast,4", "Hold fast,7"));
        var store = LoadStore(AutoLoadMode.AtStartOnlyInDevelopmentBuild);
        // The same copy and mode give 4 seats when the host is not a development build.
        Assert.Equal(7, store.GetData<FixtureSettings>()!.Seats);
    }
}
