/*
 * Tests the in-memory side of the data store: id lookups in a database, the manager that finds
 * assets and databases by type, and the registry's checks on fields. Units builds a small database
 * for the lookup tests, which then change it and look again to see when the index is rebuilt. The
 * manager tests go through the static instance that the base class clears around each test, and
 * expected errors are announced to the log capture before they are caused.
 */
using System;
using Core.GameData;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Store;

public class DataStoreTests : DataTest
{
    /// <summary>
    /// Fills the list directly instead of calling Add, so duplicate ids get in and the first lookup
    /// has to build the index.
    /// </summary>
    private static FixtureUnitsDataBase Units(params string[] ids)
    {
        var db = new FixtureUnitsDataBase { Name = "FixtureUnitsDataBase" };
        foreach (var id in ids) db.dataBase.Add(new FixtureUnit { ID = id });
        return db;
    }

    [Fact]
    public void LookupsBuildTheIndexLazilyAndChangesRebuildIt()
    {
        var db = Units("a", "b");
        Assert.True(db.TryGet("b", out var b));
        Assert.Same(db.dataBase[1], b);
        // Ids are case-sensitive: "B" does not find "b".
        Assert.False(db.TryGetData("B", out _));

        // The index built before a rename still answers the old id until the next change rebuilds it.
        b!.ID = "renamed";
        Assert.True(db.TryGet("b", out _));
        db.Add(new FixtureUnit { ID = "c" });
        Assert.False(db.TryGet("b", out _));
        Assert.True(db.TryGet("renamed", out _));

        db.Remove(b);
        Assert.False(db.TryGet("renamed", out _));
        Assert.Equal(2, db.Count);
        // The wrong entry type is refused before the list is touched, even though the id "a"
        // exists in it.
        Assert.Throws<InvalidCastException>(() => db.Remove(new FixtureShot { ID = "a" }));
        Assert.Equal(2, db.Count);
    }

    [Fact]
    public void ADuplicateIdFailsEveryIndexedLookupButNotAScan()
    {
        var db = Units("a", "dup", "dup");
        var first = db.dataBase[1];
        // The id "a" is unique, yet its lookup fails too, because the index is built over the
        // whole list and stops at the second "dup".
        var error = Assert.Throws<ArgumentException>(() => db.TryGet("a", out _));
        Assert.Contains("duplicate id 'dup'", error.Message);
        Assert.Throws<ArgumentException>(() => db.TryGetData("a", out _));

        // Without the index the list is scanned in order, so the first of the two duplicates wins.
        db.enableFastSearch = false;
        Assert.True(db.TryGet("dup", out var found));
        Assert.Same(first, found);
    }

    [Fact]
    public void AddDataMakesAFindableEntryAndWarnsThatItIsNotSaved()
    {
        var db = Units("a");
        var added = db.AddData("new");
        Assert.IsType<FixtureUnit>(added);
        Assert.True(db.TryGetData("new", out var found));
        Assert.Same(added, found);
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "'new' added to FixtureUnitsDataBase at run time; it is not saved"));
        Assert.Same(db.dataBase[0], db.GetFirst());
        Assert.Throws<InvalidOperationException>(() => Units().GetFirst());
    }

    [Fact]
    public void TheManagerFindsAssetsByExactTypeAndDatabasesByEntryType()
    {
        var manager = new ScriptableDataManager();
        var shots = new FixtureShotsDataBase { Name = "shots" };
        var units = Units("a");
        var settings = new FixtureSettings { Name = "settings" };
        manager.gameData.AddRange(new ScriptableData[] { shots, units, settings });
        ScriptableDataManager.SetInstance(manager);

        Assert.Same(settings, manager.GetData<FixtureSettings>());
        Assert.Same(units, manager.GetData(typeof(FixtureUnitsDataBase)));
        // The three assets derive from ScriptableData, but a base type matches none of them.
        Assert.Null(manager.GetData<ScriptableData>());
        Assert.Same(units, manager.GetDataBase(typeof(FixtureUnit)));
        Assert.Same(shots, manager.GetDataBase(typeof(FixtureShot)));
        // Entry types are matched exactly as well: the units' abstract base does not lead to the
        // units database.
        Assert.Null(manager.GetDataBase(typeof(FixtureKindBase)));

        // Must come before the second SetInstance, as the log capture fails a test on an error it
        // was not told of. The second manager still replaces the first.
        Logs.ExpectError("ScriptableDataManager should only have one instance in the project");
        var second = new ScriptableDataManager();
        ScriptableDataManager.SetInstance(second);
        Assert.Same(second, ScriptableDataManager.Instance);
        Assert.Equal(1, Logs.Count(LogLevel.Error, "should only have one instance"));
    }

    [Fact]
    public void DebugRefreshAndClearNeedALoadedManager()
    {
        Logs.ExpectError("ScriptableDataManager instance is not loaded");
        Assert.Empty(ScriptableDataManager.UpdateDataFromGoogle());
        ScriptableDataManager.ClearAllSheets();
        Assert.Equal(2, Logs.Count(LogLevel.Error, "ScriptableDataManager instance is not loaded"));
    }

    [Fact]
    public void TheRegistryRefusesFieldsThatNoSheetCouldHold()
    {
        // A registry of its own keeps these half-built registrations out of the shared one.
        var registry = new DataClassRegistry();
        var builder = registry.Register(() => new FixtureShot());
        // Sheet headers use an underscore between a list field's name and the element index, as in
        // Eras_0, so a field name may not contain one.
        Assert.Throws<ArgumentException>(() => builder.Field("Bad_Name", x => x.Speed, (x, v) => x.Speed = v));
        // No converter for DateTime is registered here, so its values have no text form.
        Assert.Throws<ArgumentException>(() => builder.Field("Clock", x => DateTime.MinValue, (x, v) => { }));
        builder.Field("Speed", x => x.Speed, (x, v) => x.Speed = v);
        Assert.Throws<ArgumentException>(() => builder.Field("Speed", x => x.Speed, (x, v) => x.Speed = v));
    }
}
