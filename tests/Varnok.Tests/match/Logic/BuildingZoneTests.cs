using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class BuildingZoneTests : TownTest
{
    [Theory]
    // side, row start, widths in the row, how many of them are destroyed, new width → centre of the new building
    [InlineData(Orientation.CCW, 7.5f, new[] { 4f, 6f }, 0, 5f, 20f)]
    [InlineData(Orientation.CCW, 7.5f, new[] { 4f, 6f }, 2, 5f, 20f)]
    [InlineData(Orientation.CW, 2f, new float[0], 0, 6f, 359f)]
    [InlineData(Orientation.CW, 352.5f, new[] { 4f }, 1, 2f, 347.5f)]
    [InlineData(Orientation.CCW, 355f, new[] { 4f }, 0, 6f, 2f)]
    public void EconomyBuildingsLineUpAwayFromTheTown(Orientation side, float start, float[] widths, int destroyed, float width,
        float expected)
    {
        var zone = new TownEconomicZone(side, start);
        for (int i = 0; i < widths.Length; i++)
        {
            var building = NewBuilding(widths[i], zone.GetBuildingAngle(Footprint(widths[i])), side);
            zone.AssignBuilding(building);
            if (i < destroyed) Kill(building);
        }
        Assert.Equal(expected, zone.GetBuildingAngle(Footprint(width)), 4);
    }

    [Fact]
    public void TheRowKeepsEachBuildingOnceDestroyedOrNot()
    {
        var zone = new TownEconomicZone(Orientation.CCW, 7.5f);
        var first = NewBuilding(4f);
        zone.AssignBuilding(first);
        zone.AssignBuilding(first);
        zone.AssignBuilding(NewBuilding(6f));
        Kill(first);
        Assert.Equal(2, zone.Buildings.Count);
        Assert.Equal(10f, zone.GetWidth());
    }

    [Theory]
    // floor → its width, how much further out than floor 0 it starts, its height
    [InlineData(0, 25f, 0f, 0.2f)]
    [InlineData(1, 20f, 1.25f, 0.4f)]
    [InlineData(2, 15f, 2.5f, 0.6f)]
    [InlineData(3, 10f, 3.75f, 0.8f)]
    [InlineData(4, 10f, 3.75f, 1.0f)]
    [InlineData(6, 10f, 3.75f, 1.4f)]
    public void FloorsNarrowUpwardsDownToTenDegrees(int floor, float width, float offset, float height)
    {
        Assert.Equal(width, TownResidentialZone.GetFloorWidth(floor));
        // Two wide buildings on every floor below: no room there, and nothing single to stand on.
        var zone = new TownResidentialZone(Orientation.CCW, 40f);
        for (int k = 0; k < floor; k++)
        {
            zone.AssignBuilding(NewBuilding(15f, 100f), k);
            zone.AssignBuilding(NewBuilding(15f, 120f), k);
        }
        var (angle, h, f) = zone.GetBuildingCoords(Footprint(2f));
        Assert.Equal(floor, f);
        Assert.Equal(height, h, 4);
        Assert.Equal(40f + offset + 1f, angle, 4);
    }

    /// <summary>Asks the zone for coordinates, spawns the building there and assigns it to the rounded floor.</summary>
    private static (float Angle, float Height, float Floor) Place(TownResidentialZone zone, float width,
        Func<float, float, Building> spawn)
    {
        var coords = zone.GetBuildingCoords(Footprint(width));
        zone.AssignBuilding(spawn(width, coords.Angle), (int)MathF.Round(coords.Floor));
        return coords;
    }

    [Theory]
    // side, start, widths placed in turn → angle, height and floor of each
    [InlineData(Orientation.CCW, 20f, new[] { 20f, 10f, 5f }, new[] { 30f, 0.2f, 0f, 30f, 0.4f, 1f, 33.75f, 0.4f, 1f })]
    [InlineData(Orientation.CW, 340f, new[] { 20f, 10f, 5f }, new[] { 330f, 0.2f, 0f, 330f, 0.4f, 1f, 326.25f, 0.4f, 1f })]
    // 15 used on floor 0: a 10 does not fit (25 is not greater than 25) and stands on the single building below;
    // a 9.9 fits floor 0.
    [InlineData(Orientation.CCW, 0f, new[] { 15f, 10f }, new[] { 7.5f, 0.2f, 0f, 7.5f, 0.4f, 1f })]
    [InlineData(Orientation.CCW, 0f, new[] { 15f, 9.9f }, new[] { 7.5f, 0.2f, 0f, 19.95f, 0.2f, 0f })]
    // Two on floor 0 and no room left: the next floor starts at its own offset.
    [InlineData(Orientation.CCW, 20f, new[] { 12f, 12f, 10f }, new[] { 26f, 0.2f, 0f, 38f, 0.2f, 0f, 26.25f, 0.4f, 1f })]
    // A new floor takes a building wider than itself.
    [InlineData(Orientation.CCW, 20f, new[] { 30f }, new[] { 35f, 0.2f, 0f })]
    // Crossing 0 is left to the building's own angle setter.
    [InlineData(Orientation.CW, 5f, new[] { 20f }, new[] { -5f, 0.2f, 0f })]
    public void AddOnsArePackedOrStackedFloorByFloor(Orientation side, float start, float[] widths, float[] expected)
    {
        var zone = new TownResidentialZone(side, start);
        for (int i = 0; i < widths.Length; i++)
        {
            var (angle, height, floor) = Place(zone, widths[i], (w, a) => NewBuilding(w, a, side));
            Assert.Equal(expected[3 * i], angle, 4);
            Assert.Equal(expected[3 * i + 1], height, 4);
            Assert.Equal(expected[3 * i + 2], floor);
        }
    }

    [Fact]
    public void ADestroyedAddOnKeepsItsPlaceOnItsFloor()
    {
        var zone = new TownResidentialZone(Orientation.CCW, 20f);
        Place(zone, 10f, (w, a) => NewBuilding(w, a));
        Kill(zone.BuildingFloors[0][0]);
        Assert.Equal(10f, zone.GetWidth(0));
        Assert.Equal(32.5f, zone.GetBuildingCoords(Footprint(5f)).Angle, 4);
    }

    [Theory]
    // floor number given → floor the building lands on, with floors 0 and 1 existing
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 2)]
    public void AnAddOnGoesToAnExistingFloorOrANewOneOnTop(int given, int lands)
    {
        var zone = new TownResidentialZone(Orientation.CW, 300f);
        zone.AssignBuilding(NewBuilding(5f), 0);
        zone.AssignBuilding(NewBuilding(5f), 5);
        var building = NewBuilding(3f);
        zone.AssignBuilding(building, given);
        Assert.Contains(building, zone.BuildingFloors[lands]);
        Assert.Equal(lands == 2 ? 3 : 2, zone.BuildingFloors.Count);
        Assert.Equal(0f, zone.GetWidth(3));
        Assert.Equal(0f, zone.GetWidth(-1));
    }
}
