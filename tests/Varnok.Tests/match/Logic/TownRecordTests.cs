/*
 * Follows a town's zones through capture, serialization and restore. BuildTown fills a town with
 * living and dead objects, and a new TownNetworkData captures their spawn ids by side and, for
 * residential zones, by floor. Restoring takes two steps: the Town constructor creates empty
 * zones, then RestoreZones looks the ids up in World and assigns the objects found. Objects must
 * therefore be in World before a restore, and ids that cannot be resolved are logged and skipped.
 */
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class TownRecordTests : TownTest
{
    /// <summary>
    /// These stay null until BuildTown runs, so each test calls it first.
    /// </summary>
    private Town _town = null!;
    private Unit _deadDefender = null!, _cwDefender = null!, _ccwDefender = null!;
    private Building _farm = null!, _ruin = null!, _market = null!, _house = null!, _roof = null!, _shed = null!;

    /// <summary>
    /// A town with a dead and a living CCW defender and one CW defender, two economy buildings on the CW side (one
    /// destroyed) and one on the CCW side, and add-ons on two CCW floors; every object is in the world.
    /// </summary>
    private void BuildTown()
    {
        _town = NewTown(0f);
        World.SpawnTown(_town);
        _deadDefender = Spawn(NewUnit(0f, Orientation.CCW));
        _ccwDefender = Spawn(NewUnit(0f, Orientation.CCW));
        _cwDefender = Spawn(NewUnit(0f, Orientation.CW));
        _town.DefenseZones[Orientation.CCW].AssignDefender(_deadDefender);
        _town.DefenseZones[Orientation.CCW].AssignDefender(_ccwDefender);
        _town.DefenseZones[Orientation.CW].AssignDefender(_cwDefender);
        // The defender is killed only after it was assigned, so the zone still holds it when the
        // record is captured.
        Kill(_deadDefender);

        _farm = Spawn(NewBuilding(4f));
        _ruin = Spawn(NewBuilding(6f));
        _market = Spawn(NewBuilding(5f));
        _town.GetEconomicZones(Orientation.CW).AssignBuilding(_farm);
        _town.GetEconomicZones(Orientation.CW).AssignBuilding(_ruin);
        _town.GetEconomicZones(Orientation.CCW).AssignBuilding(_market);
        // The ruin is also destroyed after its assignment. Unlike the dead defender, it keeps its
        // id in the capture.
        Kill(_ruin);

        _house = Spawn(NewBuilding(20f));
        _roof = Spawn(NewBuilding(10f));
        _shed = Spawn(NewBuilding(5f));
        var residential = _town.GetResidentialZones(Orientation.CCW);
        // The second argument is the floor: the house stands on floor 0, and the roof and shed
        // share floor 1.
        residential.AssignBuilding(_house, 0);
        residential.AssignBuilding(_roof, 1);
        residential.AssignBuilding(_shed, 1);
    }

    /// <summary>
    /// Returns the unit it was given, so creating, spawning and storing it fit in one line.
    /// RestoreZones can find only what has been spawned into World.
    /// </summary>
    private Unit Spawn(Unit unit)
    {
        World.SpawnUnit(unit);
        return unit;
    }

    private Building Spawn(Building building)
    {
        World.SpawnBuilding(building);
        return building;
    }

    [Fact]
    public void ACaptureListsTheZonesBySideWithDeadDefendersAsZero()
    {
        BuildTown();
        var record = new TownNetworkData(_town);
        // The live record carries no maps.
        Assert.Null(_town.TownNetworkData.DefenseZoneIds);

        var defense = record.DefenseZoneIds!;
        Assert.Equal(new[] { (int)Orientation.CW, (int)Orientation.CCW }, new[] { defense.KeyAt(0), defense.KeyAt(1) });
        Assert.Equal(new[] { _cwDefender.SpawnId }, defense[(int)Orientation.CW]);
        // A dead defender leaves a 0 in its place instead of being dropped, so the living one
        // stays at index 1.
        Assert.Equal(new[] { 0, _ccwDefender.SpawnId }, defense[(int)Orientation.CCW]);

        var economy = record.EconomyZoneIds!;
        Assert.Equal((int)Orientation.CW, economy.KeyAt(0));
        // The destroyed ruin is listed with its real id, because only dead defenders are written
        // as 0.
        Assert.Equal(new[] { _farm.SpawnId, _ruin.SpawnId }, economy[(int)Orientation.CW]);
        Assert.Equal(new[] { _market.SpawnId }, economy[(int)Orientation.CCW]);

        var residential = record.ResidentialZoneIds!;
        Assert.Equal((int)Orientation.CW, residential.KeyAt(0));
        // A side without add-ons still has an entry, an empty map of floors, so reading it needs
        // no null check.
        Assert.Equal(0, residential[(int)Orientation.CW].Count);
        var floors = residential[(int)Orientation.CCW];
        Assert.Equal(new[] { 0, 1 }, new[] { floors.KeyAt(0), floors.KeyAt(1) });
        Assert.Equal(new[] { _house.SpawnId }, floors[0]);
        Assert.Equal(new[] { _roof.SpawnId, _shed.SpawnId }, floors[1]);
    }

    [Fact]
    public void ZonesSurviveBytesAndRestore()
    {
        BuildTown();
        var captured = new TownNetworkData(_town);
        var data = captured.Serialize();
        // The length pins the record's layout. Adding or removing a serialized element changes it
        // and affects whoever reads the array.
        Assert.Equal(16, data.Length);
        var read = new TownNetworkData();
        // The array goes through real bytes and back, so a value type the codec cannot carry would
        // fail here.
        read.Deserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(data)));

        // The constructor leaves the zones empty. Without the RestoreZones call that follows, the
        // checks below would find nothing.
        var restored = new Town(Context, Owner, _town.TownConfig, new TownNetworkData(read));
        restored.RestoreZones(read, World);

        // The 0 written for the dead defender is skipped, so just the living one returns. The
        // objects are looked up in World, so they are the same ones the original town holds.
        Assert.Equal(new GameplayObject[] { _ccwDefender }, restored.DefenseZones[Orientation.CCW].Defenders);
        Assert.Equal(new GameplayObject[] { _cwDefender }, restored.DefenseZones[Orientation.CW].Defenders);
        Assert.Equal(new GameplayObject[] { _farm, _ruin }, restored.GetEconomicZones(Orientation.CW).Buildings);
        Assert.Equal(new GameplayObject[] { _market }, restored.GetEconomicZones(Orientation.CCW).Buildings);
        var floors = restored.GetResidentialZones(Orientation.CCW).BuildingFloors;
        Assert.Equal(2, floors.Count);
        Assert.Equal(new GameplayObject[] { _house }, floors[0]);
        Assert.Equal(new GameplayObject[] { _roof, _shed }, floors[1]);
        Assert.Empty(restored.GetResidentialZones(Orientation.CW).BuildingFloors);
        // The restored layout places the next building where the original would.
        Assert.Equal(_town.GetEconomicZones(Orientation.CW).GetBuildingAngle(Footprint(3f)),
            restored.GetEconomicZones(Orientation.CW).GetBuildingAngle(Footprint(3f)));
        // The new capture has no 0 for the dead defender while the first one does, yet the two
        // must compare as equal. The contents of the zones are thus pinned by the checks above,
        // not by this line.
        Assert.True(new TownNetworkData(restored).Compare(captured));
        // Skipping a 0 is normal and must not be logged as an id that was not found.
        Assert.Equal(0, Logs.Count(LogLevel.Error, "Cannot"));
    }

    [Fact]
    public void RestoringReplacesWhatAZoneHeldAndLogsIdsNotFound()
    {
        BuildTown();
        var record = new TownNetworkData(_town);
        // The new map has no clockwise entry, which tests that a missing side is left alone
        // instead of being cleared.
        record.DefenseZoneIds = new IntKeyedMap<int[]>();
        // Of the three ids, 900 does not exist and the farm is a building, so only the living
        // defender can be restored.
        record.DefenseZoneIds.Add((int)Orientation.CCW, new[] { 900, _ccwDefender.SpawnId, _farm.SpawnId });
        // This overwrites the farm's id, so the clockwise economic zone can get back only the
        // ruin.
        record.EconomyZoneIds![(int)Orientation.CW][0] = 901;
        var floors = new IntKeyedMap<int[]>();
        floors.Add(0, new[] { _house.SpawnId, 902 });
        // Floor 4 does not follow on floor 0, so it is refused along with the roof, although the
        // roof itself exists in World.
        floors.Add(4, new[] { _roof.SpawnId });
        record.ResidentialZoneIds = new IntKeyedMap<IntKeyedMap<int[]>>();
        // 7 is neither of the two sides. Its entry is reported, and the valid side added after it
        // must still be restored.
        record.ResidentialZoneIds.Add(7, new IntKeyedMap<int[]>());
        record.ResidentialZoneIds.Add((int)Orientation.CCW, floors);
        Logs.ExpectError("Cannot");

        var restored = new Town(Context, Owner, _town.TownConfig, new TownNetworkData(record));
        // Both zones hold a defender before the restore. The counterclockwise one must be
        // replaced, while the clockwise one must remain because the record says nothing about that
        // side.
        restored.DefenseZones[Orientation.CCW].AssignDefender(_deadDefender);
        restored.DefenseZones[Orientation.CW].AssignDefender(_cwDefender);
        restored.RestoreZones(record, World);

        // A building's id does not name a defender; the side the map leaves out stays as it was.
        Assert.Equal(new GameplayObject[] { _ccwDefender }, restored.DefenseZones[Orientation.CCW].Defenders);
        Assert.Equal(new GameplayObject[] { _cwDefender }, restored.DefenseZones[Orientation.CW].Defenders);
        Assert.Equal(new GameplayObject[] { _ruin }, restored.GetEconomicZones(Orientation.CW).Buildings);
        var restoredFloors = restored.GetResidentialZones(Orientation.CCW).BuildingFloors;
        // The house stays on floor 0 despite the unknown 902 beside it. The second floor exists
        // but is empty, so the roof of the refused floor 4 was not moved down to it.
        Assert.Equal(2, restoredFloors.Count);
        Assert.Equal(new GameplayObject[] { _house }, restoredFloors[0]);
        Assert.Empty(restoredFloors[1]);

        // The id is formatted with the invariant culture, so the expected messages do not depend
        // on the machine's language settings.
        string town = _town.SpawnId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot find unit:900 to restore Town:" + town + " defense zone"));
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot find unit:" + _farm.SpawnId + " to restore Town:" + town + " defense zone"));
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot find building:901 to restore Town:" + town + " economy zone"));
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot find building:902 to restore Town:" + town + " residential zone"));
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot restore floor:4 of Town:" + town + " residential zone"));
        Assert.True(Logs.Contains(LogLevel.Error, "Cannot restore side:7 of Town:" + town + " zones"));
        // The six messages checked above must be the only ones: two for defenders, one for the
        // economy and one each for the unknown residential building, the floor and the side. One
        // bad entry does not stop the others from being handled.
        Assert.Equal(6, Logs.Count(LogLevel.Error, "Cannot"));
    }
}
