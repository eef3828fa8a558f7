/*
 * Checks the views of town add-ons against the planet's geometry. For both sides of four towns the
 * test asks the residential zone for coordinates, spawns a barracks there and assigns it to the
 * zone, in that order, so the next request finds the place taken. Once the view exists, its base,
 * its up and the terrace beneath it are measured from the planet's centre.
 */
using System;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Stage.Rendering;
using Xunit;

namespace Varnok.Tests.Presentation.World;

/// <summary>Town add-ons stand on their floors of the town: where the match puts them, upright, on a terrace down to the ground.</summary>
public sealed class AddonPlacementTests : WorldViewTest
{
    [Fact]
    public void AnAddOnOfEverySeatStandsUprightAtItsFloorOnATerraceReachingTheGround()
    {
        StartMatch(4);
        Freeze();
        var archetype = (ArchetypeBuildingConfig)ServiceManager.Get<IConfigService>().GetArchetypeConfig("barracks");
        var config = archetype.GetConfigByEra(1)!;
        var world = Gameplay.GameplayWorld;
        var center = World.planetTransform!.Position;
        float radius = World.PlanetRadius;
        // Ids count up across all towns and sides: 4 towns, 2 sides and 4 buildings make 32, from
        // 90000 to 90031, with none repeated.
        int id = 90000;
        Assert.Equal(4, world.Towns.Count);
        float highest = 0f;
        foreach (var town in world.Towns.ToList())
        foreach (var side in new[] { Orientation.CW, Orientation.CCW })
        {
            // Four on one side: three fill floor 0, the fourth stands on floor 1.
            var zone = town.GetResidentialZones(side);
            for (int n = 0; n < 4; n++)
            {
                // Read before this building is assigned, since the answer depends on what the zone
                // already holds.
                var (angle, height, floor) = zone.GetBuildingCoords(config);
                var b = new Building(Gameplay.Context, town.Owner, config, archetype, angle, side, height, id++);
                world.SpawnBuilding(b);
                zone.AssignBuilding(b, (int)MathF.Round(floor));
                // The view need not exist as soon as the building is spawned, so wait for it, then
                // run a little longer before measuring.
                RunUntil(() => ViewOf(b) is not null, 5f);
                Run(0.05f, 0.025f);
                var view = (BuildingDisplay)ViewOf(b)!;
                highest = MathF.Max(highest, height);
                string what = "seat at " + town.Angle + ", " + side + ", floor " + floor;

                // Straight out from the planet's centre at this angle; the base must lie radius +
                // height along it.
                var normal = Vector3.Normalize(AtAngle(angle));
                var p = view.Transform.Position - center;
                Assert.True(Vector3.Distance(p, normal * (radius + height)) < 1e-3f, what + ": stands at " + p);
                Assert.True(Vector3.Distance(view.Transform.Up, normal) < 1e-3f, what + ": up is " + view.Transform.Up);

                // Its terrace is drawn behind it from its base down past the surface beneath it.
                var footing = view.footing!;
                Assert.True(footing.SceneObject.ActiveInHierarchy, what + ": no terrace");
                var r = footing.SceneObject.GetComponentsInChildren<SpriteRenderer>().Single();
                Assert.True(r.Enabled, what + ": the terrace is off");
                Assert.NotNull(r.Sprite);
                Assert.True(Vector3.Distance(footing.Position, view.Transform.Position) < 1e-3f, what + ": the terrace's top is off the base");
                // The terrace's lower end, taken through its own transform so that a lean or a
                // scale would show. Its distance from the centre must be under the radius, but by
                // no more than FootingReach.
                var bottom = footing.TransformPoint(new Vector3(0f, -view.footingSize, 0f)) - center;
                Assert.InRange(bottom.Length(), radius - BuildingDisplay.FootingReach - 1e-3f, radius - 1e-3f);
                Assert.True(Vector3.Distance(Vector3.Normalize(bottom), normal) < 1e-3f, what + ": the terrace leans");
                // The terrace's own renderer is left out of the minimum, as it could never sort
                // below itself.
                Assert.True(r.SortingOrder < view.Renderers.Where(x => x != r).Min(x => x.SortingOrder), what + ": the terrace is drawn over the add-on");
            }
        }
        // Keeps the test from passing with the whole set on the ground floor, where height would
        // go untested.
        Assert.True(highest > 0.3f, "no add-on went up a floor");
    }

    /// <summary>
    /// Radius 1 and height 0 give a unit direction. The planet's rotation isn't applied, so this
    /// matches world positions while the planet is unturned.
    /// </summary>
    private static Vector3 AtAngle(float degrees)
    {
        var p = PlanetGeometry.AngleToPosition(1f, degrees, 0f);
        return new Vector3(p.X, p.Y, 0f);
    }
}
