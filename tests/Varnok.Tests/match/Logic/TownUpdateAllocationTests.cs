/*
 * Measures that a town's tick allocates nothing, with eight defenders assigned beforehand and one
 * killed per tick so that the removal of the dead is measured too.
 */
using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class TownUpdateAllocationTests : TownTest
{
    [Fact]
    public void TheTownsPerTickWorkAllocatesNothing()
    {
        var town = NewTown(0f);
        var zone = town.DefenseZones[Orientation.CCW];
        var units = new Unit[8];
        for (int i = 0; i < units.Length; i++)
        {
            units[i] = NewUnit(0f, Orientation.CCW);
            zone.AssignDefender(units[i]);
        }
        var economic = town.GetEconomicZones(Orientation.CW);
        economic.AssignBuilding(NewBuilding(4f));
        var footprint = Footprint(3f);

        void Tick(int i)
        {
            town.Update();
            if (i < units.Length) Kill(units[i]);
            for (int side = 0; side < town.DefenseZones.Count; side++) town.DefenseZones.ValueAt(side).Update();
            economic.GetBuildingAngle(footprint);
            town.GetResidentialZones(Orientation.CCW).GetBuildingCoords(footprint);
        }

        // Tick 0 runs unmeasured as the warm-up and kills units[0]; ticks 1 to 7 kill the rest,
        // which the zone updates after each kill must drop for the final check to pass.
        Tick(0);
        Allocations.AssertNone(() =>
        {
            for (int i = 1; i < 20; i++) Tick(i);
        }, warmUp: false);
        Assert.Empty(zone.Defenders);
    }
}
