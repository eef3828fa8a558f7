/*
 * Tests lists that run down a sheet, where the rows below an entry with a blank id carry its
 * further elements. The constructor loads the fixture store for its units, then adds an empty
 * levels database that the tests fill from CSV text. SheetToData reads that text into levels and
 * waves, and DataToSheet writes them back as rows that are compared cell by cell and imported
 * again.
 */
using System.Collections.Generic;
using Core.GameData;
using Core.GameData.Sheets;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Store;

/// <summary>A data class's vertical list: its elements one a row under the entry, read and written.</summary>
public class SheetVerticalListTests : DataTest
{
    private readonly ScriptableDataManager _store;
    private readonly FixtureLevelsDataBase _levels = new() { Name = "Levels" };

    public SheetVerticalListTests()
    {
        WriteFixtureStore();
        _store = LoadStore();
        // Levels are added by hand after the load. The waves refer to units, so the store with
        // those units must exist before a level sheet is read.
        _store.gameData.Add(_levels);
    }

    private static List<List<string>> Rows(string text) => CSVReader.LoadFromString(text);

    private FixtureUnit Unit(string id)
    {
        Assert.True(_store.GetData<FixtureUnitsDataBase>()!.TryGet(id, out var unit));
        return unit!;
    }

    private FixtureLevel Level(string id)
    {
        Assert.True(_levels.TryGet(id, out var level));
        return level!;
    }

    [Fact]
    public void TheVerticalListIsTheFirstListOfAMarkedClass()
    {
        Assert.Equal("Waves", SheetsDataParser.GetVerticalListField(DataClassRegistry.Shared.Find(typeof(FixtureLevel))!)!.Name);
        // FixtureUnit has lists too, but its class is not marked, so there is none to run
        // downwards.
        Assert.Null(SheetsDataParser.GetVerticalListField(DataClassRegistry.Shared.Find(typeof(FixtureUnit))!));
    }

    [Fact]
    public void ContinuationRowsFillTheEntrysListInOrder()
    {
        // A text that ends in a line feed adds a blank row: it carries no element.
        Assert.True(SheetsDataParser.SheetToData(Rows(FixtureSheets.Levels + "\n"), _levels));

        var meadow = Level("meadow");
        Assert.Equal(("Meadow", false), (meadow.Title, meadow.Boss));
        Assert.Equal(new[] { 3, 5, 1 }, meadow.Waves.ConvertAll(w => w.Count));
        Assert.Same(Unit("soldier"), meadow.Waves[0].Unit);
        Assert.Same(Unit("veteran"), meadow.Waves[1].Unit);
        Assert.Null(meadow.Waves[2].Unit);
        // Delays is an indexed list inside the element, so one row fills the list of its own wave:
        // two values, then one, then none.
        Assert.Equal(new[] { 0.5f, 1f }, meadow.Waves[0].Delays);
        Assert.Equal(new[] { 2f }, meadow.Waves[1].Delays);
        Assert.Empty(meadow.Waves[2].Delays);
        var keep = Level("keep");
        Assert.True(keep.Boss);
        Assert.Equal(8, Assert.Single(keep.Waves).Count);
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));

        // Read again with a shorter list: the elements there are updated in place, the rest stay.
        var first = meadow.Waves[0];
        // The FIELD_TYPE cells are blank and the 4 is still read as a number, so conversion goes
        // by the class's fields.
        string shorter = "FixtureLevel,,,FixtureWave,,,\nFIELD_NAME,Title,Boss,Count,Unit,Delays_0,Delays_1\nFIELD_TYPE,,,,,,\n" +
                         "meadow,Meadow,FALSE,4,,,";
        Assert.True(SheetsDataParser.SheetToData(Rows(shorter), _levels));
        Assert.Same(first, meadow.Waves[0]);
        // The single row changes 3 to 4 and leaves 5 and 1 alone. A vertical list is not cut to
        // the sheet's length, unlike a list in indexed columns.
        Assert.Equal(new[] { 4, 5, 1 }, meadow.Waves.ConvertAll(w => w.Count));
        // The blank cell cleared the soldier that was there, since an element updated in place
        // follows the same rule as an entry.
        Assert.Null(meadow.Waves[0].Unit);
    }

    [Fact]
    public void TheExportWritesOneRowAnElementAndReadsBackEqual()
    {
        Assert.True(SheetsDataParser.SheetToData(Rows(FixtureSheets.Levels), _levels));
        Level("keep").Waves.Clear();
        // The third wave had no delays, so these three make it the longest and widen the sheet to
        // Delays_2 for all waves.
        Level("meadow").Waves[2].Delays.AddRange(new[] { 7f, 8f, 9f });

        Assert.True(SheetsDataParser.DataToSheet(_levels, out var rows, null));
        // The element's class name stands above the first of its columns, which marks where the
        // level's fields end and the wave's begin.
        Assert.Equal(new[] { "FixtureLevel", "", "", "FixtureWave", "", "", "", "" }, rows![0]);
        Assert.Equal(new[] { "FIELD_NAME", "Title", "Boss", "Count", "Unit", "Delays_0", "Delays_1", "Delays_2" }, rows[1]);
        Assert.Equal(new[] { "FIELD_TYPE", "String", "Boolean", "Int32", "FixtureUnit", "Single", "Single", "Single" }, rows[2]);
        Assert.Equal(new[] { "meadow", "Meadow", "FALSE", "3", "soldier", "0.5", "1", "" }, rows[3]);
        // Further elements leave the id and the level's own cells blank; a repeated id would start
        // an entry row instead.
        Assert.Equal(new[] { "", "", "", "5", "veteran", "2", "", "" }, rows[4]);
        Assert.Equal(new[] { "", "", "", "1", "", "7", "8", "9" }, rows[5]);
        // An entry whose list is empty still takes its one row.
        Assert.Equal(new[] { "keep", "Keep", "TRUE", "", "", "", "", "" }, rows[6]);
        // Three header rows, three waves of meadow and one row for keep.
        Assert.Equal(7, rows.Count);

        // Reading into an empty database shows that the rows alone carry the data, with nothing
        // left over from the first import.
        var copy = new FixtureLevelsDataBase { Name = "Copy" };
        Assert.True(SheetsDataParser.SheetToData(rows, copy));
        Assert.True(copy.TryGet("meadow", out var meadow));
        Assert.Equal(new[] { 3, 5, 1 }, meadow!.Waves.ConvertAll(w => w.Count));
        Assert.Equal(new[] { 7f, 8f, 9f }, meadow.Waves[2].Delays);
        Assert.True(copy.TryGet("keep", out var keep));
        // keep's blank wave cells must not turn into an element with a count of 0.
        Assert.Empty(keep!.Waves);
    }

    [Fact]
    public void ASheetWhoseVerticalListIsOfAnotherClassIsRefused()
    {
        Logs.ExpectError("holds FixtureWave");
        var units = _store.GetData<FixtureUnitsDataBase>()!;
        string sheet = "FixtureLevel,,FixtureReward\nFIELD_NAME,Title,Gold\nFIELD_TYPE,,\nmeadow,A,5";
        Assert.False(SheetsDataParser.SheetToData(Rows(sheet), _levels));
        // The Title cell is valid for a level, but the sheet is refused before a row is applied,
        // so meadow is not added.
        Assert.Equal(0, _levels.Count);
        Assert.Equal(2, units.Count);
    }
}
