/*
 * Steps the headless host and checks what the world view does to its views each frame: placing,
 * turning and mirroring them, returning them to the pool and allocating nothing. Tests with
 * objects of their own freeze the match, spawn through the gameplay world and edit the record by
 * hand, so the next `Host.Step` shows just that edit. The arrow and allocation tests leave the
 * match running, since they need real traffic.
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
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Presentation.World;

public sealed class WorldUpdateTests : WorldViewTest
{
    /// <summary>
    /// Angle and state change between the same two steps. Removing the view before updating it
    /// would leave it at 20 instead of 33, so this pins the order: update first, then return.
    /// </summary>
    [Fact]
    public void ADespawningObjectIsPlacedAndUpdatedInItsLastFrameAndThenReturned()
    {
        StartMatch();
        Freeze();
        var unit = NewUnit("soldier", 9200, angle: 20f);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        var view = ViewOf(unit)!;
        Host.Step(Dt);
        unit.Angle = 33f;
        unit.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);
        Assert.Equal(33f, view.Angle);
        Assert.Equal(33f, view.Transform.LocalEulerAngles.Z, 3);
        Assert.Null(HolderOf(9200));
        Assert.True(Returned(view));
    }

    [Fact]
    public void ViewsStandWhereTheirRecordsSayAndFaceTheirLane()
    {
        StartMatch();
        Freeze();
        var unit = NewUnit("soldier", 9201, angle: 50f, orientation: Orientation.CW);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        var view = ViewOf(unit)!;
        // Mirrored from the moment it is spawned, not only from the next update.
        Assert.Equal(-1f, view.Transform.LocalScale.X);
        Host.Step(Dt);
        var p = World.AngleToPositionOnPlanet(50f, unit.Y);
        Assert.Equal(p.X, view.Transform.LocalPosition.X, 4);
        Assert.Equal(p.Y, view.Transform.LocalPosition.Y, 4);
        Assert.Equal(-1f, view.Transform.LocalScale.X);
        // Side and angle change together, so one step has to carry both: the X scale goes from -1
        // to 1 and the Z rotation from 50 to 51.
        unit.Orientation = Orientation.CCW;
        unit.Angle = 51f;
        Host.Step(Dt);
        Assert.Equal(1f, view.Transform.LocalScale.X);
        Assert.Equal(51f, view.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Mirroring has to set the scale, not multiply it. The pooled view comes back at -1: flipping
    /// that again would give 1 for a clockwise wall, and leaving it alone would give -1 for a
    /// counter-clockwise one.
    /// </summary>
    [Theory]
    [InlineData(Orientation.CW, -1f)]
    [InlineData(Orientation.CCW, 1f)]
    public void AReusedWallOfATownSideIsMirroredExactlyOnce(Orientation orientation, float scale)
    {
        StartMatch();
        Freeze();
        var wallKind = (ArchetypeBuildingConfig)ServiceManager.Get<IConfigService>().GetArchetypeConfig("wall");
        var config = wallKind.GetConfigByEra(1)!;
        // A clockwise wall's view goes back to its pool mirrored; whatever side the next wall is on, it faces right.
        var first = new Building(Gameplay.Context, Players[0], config, wallKind, 0f, Orientation.CW, 0f, 9300);
        Gameplay.GameplayWorld.SpawnBuilding(first);
        var view = ViewOf(first)!;
        Assert.Equal(-1f, view.Transform.LocalScale.X);
        first.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);
        Assert.True(Returned(view));

        var next = new Building(Gameplay.Context, Players[0], config, wallKind, 0f, orientation, 0f, 9301);
        Gameplay.GameplayWorld.SpawnBuilding(next);
        // Without the very same view coming back from the pool, the scale checks below would say
        // nothing about reuse.
        Assert.Same(view, ViewOf(next));
        Assert.Equal(scale, view.Transform.LocalScale.X);
        Assert.True(view.OverridePosition);
        // A wall overrides its position: it sits at the origin of the town's `WallParent` and is
        // not placed by angle.
        Assert.Equal(Vector3.Zero, view.Transform.LocalPosition);
        Assert.Same(view.Transform.Parent, ((TownDisplay)ViewOf(Gameplay.GameplayWorld.Towns[0])!).WallParent);
        // The scale must also survive a regular update, not just the spawn.
        Host.Step(Dt);
        Assert.Equal(scale, view.Transform.LocalScale.X);
    }

    [Fact]
    public void ArrowsFlyNoseUpAndLandNoseDownOnEitherLane()
    {
        StartMatch();
        // Nose-up and nose-down frames of both lanes, each seen in the air.
        var seen = new System.Collections.Generic.HashSet<(Orientation, bool)>();
        // The condition doubles as the test body: it checks each arrow in flight on each call and
        // ends the wait once all four combinations were seen.
        RunUntil(() =>
        {
            foreach (var holder in World.Displays.Values)
            {
                if (!holder.Spawned || holder.Display is not ProjectileDisplay view) continue;
                var p = view.Projectile;
                float rotation = p.CurrentRotation;
                // Below 15 either way the arrow is nearly level, and the sign of the nose check
                // would be too close to call.
                if (!p.IsAlive || p.CurrentState == GameplayObject.State.DESPAWNING || MathF.Abs(rotation) < 15f) continue;
                var body = view.Body;
                // The nose is the body's local negative X. Taking the difference of two
                // transformed points keeps mirroring and drops the position.
                var nose = body.TransformPoint(-Vector3.UnitX) - body.TransformPoint(Vector3.Zero);
                var up = view.Transform.Up;
                // The flight direction is the view's up vector turned a quarter: with up at (0,
                // 1), counter-clockwise gives (-1, 0) and clockwise (1, 0).
                var travel = p.Orientation == Orientation.CCW ? new Vector3(-up.Y, up.X, 0f) : new Vector3(up.Y, -up.X, 0f);
                Assert.True(Vector3.Dot(nose, travel) > 0f, $"{p.ConfigId} on the {p.Orientation} lane points against its flight");
                Assert.Equal(rotation > 0f, Vector3.Dot(nose, up) > 0f);
                seen.Add((p.Orientation, rotation > 0f));
            }
            return seen.Count == 4;
        }, 240f);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void ThreePlayersHaveTheirOwnRivers(int players, bool three)
    {
        // The rivers do not depend on the towns, so the wait for town views is skipped.
        StartMatch(players, untilTowns: false);
        var rivers = World.RiversParent!.SceneObject;
        Assert.Equal(three, rivers.FindChild("ThreePlayerRivers")!.ActiveSelf);
        Assert.Equal(!three, rivers.FindChild("DefaultRivers")!.ActiveSelf);
    }

    [Fact]
    public void UpdatingEveryViewAllocatesNothingInARunningMatch()
    {
        StartMatch(4);
        RunUntil(() => Gameplay.CurrentState == GameState.Gameplay && Gameplay.GameplayWorld.Units.Count >= 6, 200f);
        // Sixty frames, each with an extra direct update, let one-time allocations happen before
        // counting starts. That is why `Measure` is called without its own warm-up.
        for (int i = 0; i < 60; i++)
        {
            Host.Step(Dt);
            World.UpdateDisplays();
        }
        long total = 0;
        int views = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            Host.Step(Dt);
            // Just the view update is measured; what the host step allocates stays out of the
            // total.
            total += Allocations.Measure(World.UpdateDisplays, warmUp: false);
            views = Math.Max(views, World.Displays.Count);
        }
        // Guards the zero below: a nearly empty world would allocate nothing and prove little.
        Assert.True(views > 40, "views: " + views);
        Assert.Equal(0, total);
    }
}
