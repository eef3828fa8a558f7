/*
 * Sets up and tears down the environment of data store tests and compares loaded stores. The
 * constructor clears the static manager, registers the fixture classes and creates a temporary
 * folder. A test then writes sheets and a manifest there with the Write methods and calls
 * LoadStore, which reads them. AssertSameStore walks two managers asset by asset and passes each
 * entry to AssertSameValues, which compares the registered fields one at a time. Dispose clears
 * the manager again and removes the folder.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Core.GameData;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Data.Store;

/// <summary>
/// Base of data store tests: a headless host, a log capture that fails on unexpected errors, the fixture classes
/// registered, and a temporary resources root for manifests and packaged sheets.
/// </summary>
public abstract class DataTest : HostedTest
{
    /// <summary>
    /// The manager instance and DataClassRegistry.Shared are static and outlive a test, so the
    /// instance is cleared first and the same fixture classes are registered again for each test.
    /// The GUID keeps the folders of different tests apart, and creating SheetsFolder creates Root
    /// along with it.
    /// </summary>
    protected DataTest(bool isDevelopmentBuild = false) : base(isDevelopmentBuild)
    {
        ScriptableDataManager.ClearInstance();
        FixtureDataClasses.Register(DataClassRegistry.Shared);
        Root = Path.Combine(Path.GetTempPath(), "varnok-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SheetsFolder);
    }

    /// <summary>The resources root: packaged sheets go in Root/Resources/Sheets.</summary>
    protected string Root { get; }

    protected string SheetsFolder => Path.Combine(Root, "Resources", "Sheets");

    protected void WritePackaged(string assetName, string text) =>
        File.WriteAllText(Path.Combine(SheetsFolder, assetName + ".csv"), text, new UTF8Encoding(false));

    /// <summary>
    /// Writes a sheet to the host's data folder, next to a DataInfo file that names the app version
    /// it belongs to. A null version means the running one; pass another to write a copy from a
    /// different version.
    /// </summary>
    protected void WritePersistent(string assetName, string text, string? version = null)
    {
        string folder = Path.Combine(Host.DataPath, "Sheets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, assetName + ".csv"), text);
        File.WriteAllText(Path.Combine(folder, "DataInfo"), (version ?? Host.Engine.App.Version) + "\n");
    }

    /// <summary>
    /// Values are joined without quoting, so they must not contain commas, quotes or line breaks.
    /// An empty Url leaves the line ending in a comma, which keeps the three columns.
    /// </summary>
    protected void WriteManifest(params (string Class, string Asset, string Url)[] lines)
    {
        var sb = new StringBuilder("Class,AssetName,SheetUrl");
        foreach (var l in lines) sb.Append('\n').Append(l.Class).Append(',').Append(l.Asset).Append(',').Append(l.Url);
        File.WriteAllText(Path.Combine(SheetsFolder, "manifest.csv"), sb.ToString());
    }

    /// <summary>The fixture store: shots, units (they reference each other) and the settings asset.</summary>
    protected void WriteFixtureStore(string shotsUrl = "")
    {
        // Shots are listed before the units they refer to, so a load has to cope with references
        // to entries it has not read yet. The settings row shows that the asset name, not the
        // class name, picks the sheet file.
        WriteManifest(("FixtureShotsDataBase", "FixtureShotsDataBase", shotsUrl),
            ("FixtureUnitsDataBase", "FixtureUnitsDataBase", ""),
            ("FixtureSettings", "Settings", ""));
        WritePackaged("FixtureShotsDataBase", FixtureSheets.Shots);
        WritePackaged("FixtureUnitsDataBase", FixtureSheets.Units);
        WritePackaged("Settings", FixtureSheets.Settings);
    }

    /// <summary>
    /// Clearing first lets a test load a second store without meeting the instance of the first.
    /// Managers returned earlier stay with the caller, for instance to compare them.
    /// </summary>
    protected ScriptableDataManager LoadStore(AutoLoadMode mode = AutoLoadMode.Never, string? root = null)
    {
        ScriptableDataManager.ClearInstance();
        return ScriptableDataManager.LoadFromManifest(root ?? Root, mode, FixtureDataClasses.Namespace);
    }

    public override void Dispose()
    {
        ScriptableDataManager.ClearInstance();
        // A file still in use must not fail a test that has passed, so an IOException leaves the
        // folder behind.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Asserts two instances of a registered class hold the same values: numbers bit for bit, references by id.</summary>
    protected static void AssertSameValues(object expected, object actual, string where)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        var cls = DataClassRegistry.Shared.Find(expected.GetType());
        Assert.NotNull(cls);
        // Values in fields that are not registered are not compared.
        foreach (var field in cls!.Fields)
        {
            object? a = field.GetValue(expected), b = field.GetValue(actual);
            if (field.IsList)
            {
                var la = (IList?)a;
                var lb = (IList?)b;
                // A null list counts as zero elements and so equals an empty one.
                int na = la?.Count ?? 0, nb = lb?.Count ?? 0;
                Assert.True(na == nb, $"{where}.{field.Name}: {na} elements, read back {nb}");
                for (int i = 0; i < na; i++) AssertSameValue(la![i], lb![i], $"{where}.{field.Name}[{i}]");
            }
            else
            {
                AssertSameValue(a, b, $"{where}.{field.Name}");
            }
        }
    }

    private static void AssertSameValue(object? a, object? b, string where)
    {
        switch (a)
        {
            // References are compared by id and not followed, so the cycle between shots and units
            // cannot cause endless recursion.
            case DataAssetId ra:
                Assert.True(b is DataAssetId rb && rb.ID == ra.ID, $"{where}: '{ra.ID}' read back as '{(b as DataAssetId)?.ID}'");
                break;
            // Comparing bits is stricter than ==: 0 and -0 differ, while a NaN matches a NaN with
            // the same bits.
            case float fa:
                Assert.True(b is float fb && BitConverter.SingleToInt32Bits(fa) == BitConverter.SingleToInt32Bits(fb), $"{where}: {fa:R} read back as {b}");
                break;
            case double da:
                Assert.True(b is double db && BitConverter.DoubleToInt64Bits(da) == BitConverter.DoubleToInt64Bits(db), $"{where}: {da:R} read back as {b}");
                break;
            // A null expected value also lands here, since type patterns do not match null, and it
            // equals just another null.
            default:
                Assert.True(Equals(a, b), $"{where}: '{a}' read back as '{b}'");
                break;
        }
    }

    /// <summary>Asserts every asset of two stores, and every entry of every database, hold the same values.</summary>
    protected static void AssertSameStore(ScriptableDataManager expected, ScriptableDataManager actual)
    {
        Assert.Equal(expected.gameData.Count, actual.gameData.Count);
        for (int i = 0; i < expected.gameData.Count; i++)
        {
            var a = expected.gameData[i];
            var b = actual.gameData[i];
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.GetType(), b.GetType());
            // The types were found equal above, so the cast of b below holds.
            if (a is ScriptableDataBaseAbstract da)
            {
                var ea = da.GetDataAsList();
                var eb = ((ScriptableDataBaseAbstract)b).GetDataAsList();
                // Checks ids, count and order together, so the loop can pair entries by index.
                Assert.Equal(Ids(ea), Ids(eb));
                for (int k = 0; k < ea.Count; k++) AssertSameValues(ea[k], eb[k], a.Name + "/" + ea[k].ID);
            }
            else
            {
                AssertSameValues(a, b, a.Name);
            }
        }
    }

    private static List<string> Ids(List<DataAssetId> list)
    {
        var ids = new List<string>();
        foreach (var e in list) ids.Add(e.ID);
        return ids;
    }
}
