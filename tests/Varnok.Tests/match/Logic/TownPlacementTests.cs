/*
 * Checks that placing a town creates it with its starting buildings in a fixed order, and that a
 * faulty configuration stops the placement before anything exists. The constructor registers the
 * building kinds with one configuration for each of two eras. PlaceTown takes the angle and era
 * from the owner, spawns into World and advances the caller's spawn id counter.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class TownPlacementTests : TownTest
{
    public TownPlacementTests()
    {
        // Two levels per kind let era 2 resolve to the configurations ending in _2 and leave era 3
        // without any.
        foreach (var id in new[] { TownPlacement.CapitolKindId, TownPlacement.WallKindId, TownPlacement.FieldKindId,
                     TownPlacement.GateKindId, TownPlacement.TowerKindId })
        {
            Kind<ArchetypeBuildingConfig, BuildingConfig>(id,
                Config<BuildingConfig>(id + "_1", 3f, 1), Config<BuildingConfig>(id + "_2", 3f, 2));
        }
        ((ArchetypeTownConfig)Kinds[TownPlacement.TownKindId]).gameplayObjectConfigs[1].TownTowerOffset = 25f;
    }

    [Fact]
    public void ATownIsPlacedWithItsSevenBuildingsInSpawnOrder()
    {
        // Town and building events go into one list, so it proves the order between them as well
        // as among the buildings.
        var announced = new List<string>();
        World.OnTownSpawn += t => announced.Add("town " + t.SpawnId);
        World.OnBuildingSpawn += b => announced.Add(b.ArchetypeBuildingConfig.Id + " " + b.SpawnId);
        Owner.Angle = 10f;
        Owner.Era = 2;
        int nextSpawnId = 8;

        var town = TownPlacement.PlaceTown(Context, Owner, World, ref nextSpawnId);

        // The town takes 8 and the seven buildings 9 to 15, which leaves 16 as the next free id.
        Assert.Equal(16, nextSpawnId);
        Assert.Same(town, Assert.Single(World.Towns));
        Assert.Equal("default_town_2", town.ConfigId);
        Assert.Equal((8, 10f, 0f, State.SPAWNING, Orientation.CCW), (town.SpawnId, town.Angle, town.Y, town.CurrentState, town.Orientation));
        Assert.Same(Owner, town.Owner);
        Assert.Equal(new[] { "town 8", "capitol 9", "wall 10", "wall 11", "field 12", "gate 13", "town_tower 14", "town_tower 15" },
            announced);

        // The two towers stand 25 degrees to either side of the town at 10: 35, and -15 wrapped to
        // 345. The other buildings share the town's angle and differ only in the side they face.
        var expected = new (float Angle, Orientation Side)[]
        {
            (10f, Orientation.CCW), (10f, Orientation.CCW), (10f, Orientation.CW), (10f, Orientation.CW), (10f, Orientation.CCW),
            (35f, Orientation.CCW), (345f, Orientation.CW),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            var building = World.Buildings[i];
            Assert.Equal(expected[i], (building.Angle, building.Orientation));
            Assert.Equal(0f, building.Y);
            Assert.Same(Owner, building.Owner);
            Assert.EndsWith("_2", building.ConfigId);
        }
    }

    [Fact]
    public void AKindOfTheWrongTypeOrWithoutTheErasConfigurationFailsThePlacement()
    {
        int nextSpawnId = 0;
        var configs = Configuration;
        Owner.Era = 3;
        // The kinds have configurations for eras 1 and 2 only, so era 3 finds none.
        Assert.Throws<InvalidOperationException>(() => TownPlacement.PlaceTown(Context, Owner, World, ref nextSpawnId));

        Owner.Era = 1;
        // This puts a unit kind under the wall's id, so the lookup succeeds but the cast to a
        // building kind fails.
        UnitKind(TownPlacement.WallKindId);
        Assert.Throws<InvalidCastException>(() => TownPlacement.PlaceTown(Context, Owner, World, ref nextSpawnId));
        // The town and the capitol come before the wall in spawn order, yet nothing was spawned
        // and no id was used. The kinds therefore have to be resolved before the first spawn.
        Assert.Empty(World.Towns);
        Assert.Equal(0, nextSpawnId);
    }
}
