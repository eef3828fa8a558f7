/*
 * Supplies the sample data model and sheets for the data store tests. The classes cover the field
 * kinds a sheet can hold: plain values, lists, references between entries, a converted type and
 * vertical lists. FixtureDataClasses.Register describes their fields to a registry, in an order
 * that the sheet columns follow. FixtureSheets holds matching texts, so a change to a field has to
 * be made in the class, in its registration and in the sheet header and rows together.
 */
using System.Collections.Generic;
using System.Numerics;
using Core.GameData;

namespace Varnok.Tests.Data.Store;

public enum FixtureTag { Light, Heavy, Flying }

/// <summary>An abstract base: a reference of this type resolves through the databases of its registered subclasses.</summary>
public abstract class FixtureKindBase : DataAssetId
{
    public string? Title;
    public int Rank = 1;
}

public sealed class FixtureUnit : FixtureKindBase
{
    public float Speed = 1f;
    public double Precise;
    public bool Ranged;
    public FixtureTag Tag;
    public Vector3 Offset;
    public List<int> Eras = new();
    public List<FixtureTag> Tags = new();
    public List<string> Labels = new();
    public List<float> Weights = new();
    /// <summary>
    /// Shot and FixtureShot.Shooter form a cycle between two databases, and Upgrade points into the
    /// unit's own database, so no load order has every target ready beforehand.
    /// </summary>
    public FixtureShot? Shot;
    public FixtureUnit? Upgrade;
}

public sealed class FixtureShot : DataAssetId
{
    public float Speed = 1f;
    public FixtureUnit? Shooter;
}

public sealed class FixtureUnitsDataBase : ScriptableDataBase<FixtureUnit>
{
}

public sealed class FixtureShotsDataBase : ScriptableDataBase<FixtureShot>
{
}

public sealed class FixtureSettings : ScriptableData
{
    public string? Motto;
    public int Seats = 2;
    /// <summary>
    /// The default has two elements while the Settings sheet has three (0, 0.4, 0.7), so a load
    /// that appended instead of replacing would give five.
    /// </summary>
    public List<float> Hues = new() { 0f, 0.5f };
    /// <summary>
    /// Typed as the abstract base, so the id "veteran" in the sheet must be found through the units
    /// database.
    /// </summary>
    public FixtureKindBase? Featured;
    public List<FixtureUnit> Roster = new();
}

/// <summary>A single asset with a field whose text form comes from a registered converter.</summary>
public sealed class FixtureCalendar : ScriptableData
{
    public System.DateOnly Start;
    public List<System.DateOnly> Holidays = new();
}

/// <summary>One element of a level's vertical list: a row of its own under the level's row.</summary>
public sealed class FixtureWave : IVerticalDataList
{
    /// <summary>
    /// In FixtureSheets.Levels the row ",,,5,veteran,2," gives a wave with Count 5, Unit veteran
    /// and the single delay 2. Its empty first cell ties it to the level above.
    /// </summary>
    public int Count;
    public FixtureUnit? Unit;
    /// <summary>
    /// A plain list inside a vertical element still spreads sideways, into Delays_0 and Delays_1.
    /// </summary>
    public List<float> Delays = new();
}

/// <summary>A vertical list class that no fixture class keeps.</summary>
public sealed class FixtureReward : IVerticalDataList
{
    public int Gold;
}

/// <summary>A database entry whose last field is a vertical list.</summary>
public sealed class FixtureLevel : DataAssetId
{
    public string? Title;
    public bool Boss;
    public List<FixtureWave> Waves = new();
}

public sealed class FixtureLevelsDataBase : ScriptableDataBase<FixtureLevel>
{
}

/// <summary>Registers the fixture classes the way the game's data classes are registered.</summary>
public static class FixtureDataClasses
{
    /// <summary>
    /// The manifest lists bare class names, and LoadStore passes this namespace along with them, so
    /// it must match the namespace the fixture classes are declared in.
    /// </summary>
    public const string Namespace = "Varnok.Tests.Data.Store";

    public static void Register(DataClassRegistry r)
    {
        // The class is abstract and cannot be created, so it has no factory. Its fields are
        // registered once here and appear in the units sheet after the unit's own columns, as
        // Title and Rank.
        r.Register<FixtureKindBase>(null)
            .Field("Title", x => x.Title, (x, v) => x.Title = v)
            .Field("Rank", x => x.Rank, (x, v) => x.Rank = v);
        // The order of these calls is the column order of FixtureSheets.Units; moving one would
        // change the exported text.
        r.Register(() => new FixtureUnit())
            .Field("Speed", x => x.Speed, (x, v) => x.Speed = v)
            .Field("Precise", x => x.Precise, (x, v) => x.Precise = v)
            .Field("Ranged", x => x.Ranged, (x, v) => x.Ranged = v)
            .Field("Tag", x => x.Tag, (x, v) => x.Tag = v)
            .Field("Offset", x => x.Offset, (x, v) => x.Offset = v)
            .Field("Eras", x => x.Eras, (x, v) => x.Eras = v)
            .Field("Tags", x => x.Tags, (x, v) => x.Tags = v)
            .Field("Labels", x => x.Labels, (x, v) => x.Labels = v)
            .Field("Weights", x => x.Weights, (x, v) => x.Weights = v)
            .Field("Shot", x => x.Shot, (x, v) => x.Shot = v)
            .Field("Upgrade", x => x.Upgrade, (x, v) => x.Upgrade = v);
        r.Register(() => new FixtureShot())
            .Field("Speed", x => x.Speed, (x, v) => x.Speed = v)
            .Field("Shooter", x => x.Shooter, (x, v) => x.Shooter = v);
        r.Register(() => new FixtureUnitsDataBase());
        r.Register(() => new FixtureShotsDataBase());
        // Comes before FixtureCalendar, because a field whose type has no text form is refused
        // when it is registered. The fixed pattern and the invariant culture make the text the
        // same on every machine, and parsing rejects other layouts.
        r.RegisterConverter<System.DateOnly>(
            (string text, out System.DateOnly day) => System.DateOnly.TryParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out day),
            day => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        r.Register(() => new FixtureCalendar())
            .Field("Start", x => x.Start, (x, v) => x.Start = v)
            .Field("Holidays", x => x.Holidays, (x, v) => x.Holidays = v);
        r.Register(() => new FixtureWave())
            .Field("Count", x => x.Count, (x, v) => x.Count = v)
            .Field("Unit", x => x.Unit, (x, v) => x.Unit = v)
            .Field("Delays", x => x.Delays, (x, v) => x.Delays = v);
        r.Register(() => new FixtureReward())
            .Field("Gold", x => x.Gold, (x, v) => x.Gold = v);
        // Waves stays last so that its columns end the row, and continuation rows can leave the
        // level's own cells empty.
        r.Register(() => new FixtureLevel())
            .Field("Title", x => x.Title, (x, v) => x.Title = v)
            .Field("Boss", x => x.Boss, (x, v) => x.Boss = v)
            .Field("Waves", x => x.Waves, (x, v) => x.Waves = v);
        r.Register(() => new FixtureLevelsDataBase());
        r.Register(() => new FixtureSettings())
            .Field("Motto", x => x.Motto, (x, v) => x.Motto = v)
            .Field("Seats", x => x.Seats, (x, v) => x.Seats = v)
            .Field("Hues", x => x.Hues, (x, v) => x.Hues = v)
            .Field("Featured", x => x.Featured, (x, v) => x.Featured = v)
            .Field("Roster", x => x.Roster, (x, v) => x.Roster = v);
    }
}

/// <summary>
/// The fixture store's sheets, written exactly as the export writes them, so exporting the loaded store must
/// give these texts back. Shots and units reference each other, and shots load first.
/// </summary>
public static class FixtureSheets
{
    /// <summary>
    /// The first row holds the entry class, padded with commas to the full width. Names and types
    /// follow, then one row per entry that starts with its id: "arrow" has Speed 12.5 and Shooter
    /// soldier.
    /// </summary>
    public const string Shots =
        "FixtureShot,,\n" +
        "FIELD_NAME,Speed,Shooter\n" +
        "FIELD_TYPE,Single,FixtureUnit\n" +
        "arrow,12.5,soldier";

    /// <summary>
    /// A list gets as many columns as its longest value: soldier has three Eras, so veteran, with
    /// one, leaves two cells empty. A vector separates its parts with a period and a space, so
    /// (1.5. 2. -3) means 1.5, 2 and -3 and needs no quotes. Very large and very small numbers are
    /// written out in full, without an exponent, and cells holding a comma, a quote or a line break
    /// are quoted.
    /// </summary>
    public const string Units =
        "FixtureUnit,,,,,,,,,,,,,,,,,\n" +
        "FIELD_NAME,Speed,Precise,Ranged,Tag,Offset,Eras_0,Eras_1,Eras_2,Tags_0,Tags_1,Labels_0,Labels_1,Weights_0,Shot,Upgrade,Title,Rank\n" +
        "FIELD_TYPE,Single,Double,Boolean,FixtureTag,Vector3,Int32,Int32,Int32,FixtureTag,FixtureTag,String,String,Single,FixtureShot,FixtureUnit,String,Int32\n" +
        "soldier,1.5,0.1,FALSE,Light,(1.5. 2. -3),1,2,3,Light,Heavy,\"a,b\",\"say \"\"hi\"\"\",0.25,arrow,veteran,Soldier,1\n" +
        "veteran,2.75,100000000000000000000,TRUE,Heavy,(0. 0. 0),2,,,Flying,,\"two\nlines\",,0.00001,,,\"Veteran, elite\",2";

    /// <summary>Two levels: the first with three waves (two continuation rows), the second with one.</summary>
    public const string Levels =
        "FixtureLevel,,,FixtureWave,,,\n" +
        "FIELD_NAME,Title,Boss,Count,Unit,Delays_0,Delays_1\n" +
        "FIELD_TYPE,String,Boolean,Int32,FixtureUnit,Single,Single\n" +
        "meadow,Meadow,FALSE,3,soldier,0.5,1\n" +
        ",,,5,veteran,2,\n" +
        ",,,1,,,\n" +
        "keep,Keep,TRUE,8,veteran,0,";

    /// <summary>
    /// A single asset uses the same layout with one data row, whose first cell is the asset name.
    /// Featured has the abstract FixtureKindBase as its type, while its value veteran is the id of
    /// a unit.
    /// </summary>
    public const string Settings =
        "FixtureSettings,,,,,,,,\n" +
        "FIELD_NAME,Motto,Seats,Hues_0,Hues_1,Hues_2,Featured,Roster_0,Roster_1\n" +
        "FIELD_TYPE,String,Int32,Single,Single,Single,FixtureKindBase,FixtureUnit,FixtureUnit\n" +
        "Settings,Hold fast,4,0,0.4,0.7,veteran,soldier,veteran";
}
