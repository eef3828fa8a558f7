using System;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Stage.Core;
using Stage.Rendering;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Presentation.World;

/// <summary>
/// Towns, buildings and fields rise out of the planet and sink into it: in the frame's draw list, what lies below
/// the surface is hidden by the ground each command carries, and what stands at rest is all shown.
/// </summary>
public sealed class GroundTests : WorldViewTest
{
    private const float FieldDepth = 0.08f;

    public enum Part { Town, Capitol, Gate, Field }

    [Theory]
    // what, the state it enters, seconds into it, how deep into the planet's face it still shows
    [InlineData(Part.Town, State.SPAWNING, 0.6f, 0f)]      // its capitol climbs from past the planet's centre
    [InlineData(Part.Town, State.DEAD, 1.8f, 0f)]
    [InlineData(Part.Capitol, State.SPAWNING, 0.05f, 0f)]
    [InlineData(Part.Gate, State.SPAWNING, 0.05f, 0f)]
    [InlineData(Part.Field, State.SPAWNING, 0.5f, FieldDepth)]
    [InlineData(Part.Field, State.DEAD, 0.3f, FieldDepth)]
    public void WhatRisesOrSinksDrawsNothingBelowThePlanetsSurface(Part part, State state, float seconds, float depth)
    {
        StartMatch();
        Freeze();
        var view = Find(part);
        view.GameplayObject.CurrentState = state;
        Run(seconds, Dt);
        var frame = DrawOnly(view);

        var ground = frame.Ground;
        Assert.Equal(Center, ground.Center);
        Assert.Equal(World.PlanetRadius - depth, ground.Radius, 4);
        // Some of it is in the ground at this moment, and nothing shown lies inside the planet or past its centre.
        Assert.True(frame.Hidden > 0, part + " is not below the surface " + seconds + " s into " + state);
        Assert.True(frame.Shown == 0 || frame.Closest >= World.PlanetRadius - depth - 1e-4f, part + " shows a point " + frame.Closest + " from the centre");
        Assert.True(frame.Shown == 0 || frame.LowestAlongUp >= 0f, part + " shows a point past the planet's centre");
    }

    [Fact]
    public void AFieldAtRestShowsAllOfItselfOnThePlanetsFace()
    {
        StartMatch();
        Freeze();
        var field = Find(Part.Field);
        // Past the rise of the match's start.
        Run(2f, Dt);
        var frame = DrawOnly(field);
        Assert.True(frame.Shown > 0);
        Assert.Equal(0, frame.Hidden);
        // It lies on the face, inside the rim: deeper than a standing building would be seen.
        Assert.True(frame.Closest < World.PlanetRadius - 0.05f, "the nearest point shown is " + frame.Closest + " from the centre");
    }

    [Fact]
    public void ThingsStandingOnThePlanetCarryItsGroundAndTheRestOfTheSceneDoesNot()
    {
        StartMatch();
        Freeze();
        foreach (var r in SceneRenderers())
        {
            bool standing = Under(r.SceneObject, World.townsParent!) || Under(r.SceneObject, World.buildingsParent!) || Under(r.SceneObject, World.unitsParent!);
            Assert.Equal(standing, !r.GroundClip.IsNone);
        }
        var walls = World.Displays.Values.Select(h => h.Display).OfType<BuildingDisplay>()
            .First(b => b.Building.BuildingCategory == BuildingCategory.TownWall);
        var town = World.Displays.Values.Select(h => h.Display).OfType<TownDisplay>().First(t => t.GameplayObject.Owner == walls.Building.Owner);
        // A town's parts stand where their town stands: up points from the centre to the town.
        var up = Vector2.Normalize(XY(town.Transform.Position) - Center);
        foreach (var r in walls.SceneObject.GetComponentsInChildren<Renderer>())
            Assert.True(Vector2.Distance(up, r.GroundClip.Up) < 1e-4f, r + " takes another up");
    }

    // ---- the frame of one view ----

    private Vector2 Center => XY(World.planetTransform!.Position);

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private GameplayObjectDisplay Find(Part part)
    {
        var views = World.Displays.Values.Where(h => h.Spawned).Select(h => h.Display!).ToList();
        if (part == Part.Town) return views.OfType<TownDisplay>().First();
        var category = part switch
        {
            Part.Capitol => BuildingCategory.TownCapitol,
            Part.Gate => BuildingCategory.TownGate,
            _ => BuildingCategory.Field,
        };
        return views.OfType<BuildingDisplay>().First(b => b.Building.BuildingCategory == category);
    }

    private System.Collections.Generic.IEnumerable<Renderer> SceneRenderers() =>
        Engine.Scenes.ActiveScene!.RootObjects.SelectMany(o => o.GetComponentsInChildren<Renderer>(includeInactive: true));

    private static bool Under(SceneObject o, Transform parent)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    private readonly record struct Frame(GroundClip Ground, int Shown, int Hidden, float Closest, float LowestAlongUp);

    /// <summary>
    /// Draws one frame with only the view's renderers on and samples its triangles: which points its ground hides,
    /// and, of those shown, the nearest to the planet's centre and the lowest along its up.
    /// </summary>
    private Frame DrawOnly(GameplayObjectDisplay view)
    {
        foreach (var r in SceneRenderers())
            if (!Under(r.SceneObject, view.Transform)) r.Enabled = false;
        Host.Step(0.001f);
        var list = Host.DrawList;
        var center = Center;
        GroundClip ground = default;
        int shown = 0, hidden = 0;
        float closest = float.MaxValue, lowest = float.MaxValue;
        foreach (var c in list.Commands)
        {
            if (c.Space != DrawSpace.World || c.Kind != DrawKind.Triangles) continue;
            Assert.False(c.Ground.IsNone, "a command of " + view.Name + " carries no ground");
            ground = c.Ground;
            var v = list.Vertices.Slice(c.FirstVertex, c.VertexCount);
            for (int i = 0; i < v.Length; i += 3)
            {
                const int n = 8;
                for (int a = 0; a <= n; a++)
                for (int b = 0; a + b <= n; b++)
                {
                    float wa = a / (float)n, wb = b / (float)n;
                    var p = v[i].Position * wa + v[i + 1].Position * wb + v[i + 2].Position * (1f - wa - wb);
                    if (c.Ground.Hides(p)) { hidden++; continue; }
                    shown++;
                    closest = MathF.Min(closest, Vector2.Distance(p, center));
                    lowest = MathF.Min(lowest, Vector2.Dot(p - center, c.Ground.Up));
                }
            }
        }
        Assert.True(shown + hidden > 0, view.Name + " drew nothing");
        return new Frame(ground, shown, hidden, closest, lowest);
    }
}
