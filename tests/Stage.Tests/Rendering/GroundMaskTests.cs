using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class GroundMaskTests : EngineTest
{
    private readonly Texture _texture = new("t", 16, 16);

    private SpriteRenderer Sprite(string name, SceneObject? parent, float red)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("s", _texture, new RectF(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        r.Color = new Color(red, 1f, 1f);
        return r;
    }

    /// <summary>A planet at (2, 1), scaled by 2, with a ground of radius 1 (2 in the world).</summary>
    private static SceneObject Planet(out GroundMask mask)
    {
        var planet = new SceneObject("planet");
        planet.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        planet.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        mask = planet.AddComponent<GroundMask>();
        mask.Radius = 1f;
        return planet;
    }

    /// <summary>The ground of the command whose first vertex has this red.</summary>
    private GroundClip Drawn(float red)
    {
        foreach (var c in Host.DrawList.Commands)
            if (Host.DrawList.Vertices[c.FirstVertex].Color.R == red) return c.Ground;
        throw new InvalidOperationException("Nothing of red " + red + " was drawn.");
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void RenderersBelowAMaskCarryItsGroundWithTheUpOfWhatTheyStandOn()
    {
        var planet = Planet(out _);
        // A house on the planet's right, its body sunk far through the planet; a tree at the top; a cloud elsewhere.
        var house = new SceneObject("house", planet);
        house.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var body = new SceneObject("body", house);
        body.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        Sprite("wall", body, 0.1f);
        var tree = Sprite("tree", planet, 0.2f);
        tree.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        Sprite("on the planet itself", null, 0.3f).SceneObject.SetParent(planet, false);
        Sprite("cloud", null, 0.4f);
        var line = new SceneObject("path", house).AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitY });
        Host.Step();

        var wall = Drawn(0.1f);
        Assert.Equal(new Vector2(2f, 1f), wall.Center);
        Assert.Equal(2f, wall.Radius, 5);
        Near(Vector2.UnitX, wall.Up);
        Near(Vector2.UnitY, Drawn(0.2f).Up);
        // Standing on nothing below the ground, it takes only the circle.
        Assert.Equal(Vector2.Zero, Drawn(0.3f).Up);
        Assert.False(Drawn(0.3f).IsNone);
        Assert.True(Drawn(0.4f).IsNone);
        // Every kind of renderer carries it: the line, by its white.
        foreach (var c in Host.DrawList.Commands)
            if (c.Texture is null) Near(Vector2.UnitX, c.Ground.Up);

        // The wall came out past the centre, on the far side: all of it is below the house's ground; the tree is not.
        var v = Host.DrawList.Vertices;
        foreach (var c in Host.DrawList.Commands)
        {
            if (v[c.FirstVertex].Color.R == 0.1f)
                for (int i = 0; i < c.VertexCount; i++) Assert.True(c.Ground.Hides(v[c.FirstVertex + i].Position));
            if (v[c.FirstVertex].Color.R == 0.2f)
                for (int i = 0; i < c.VertexCount; i++) Assert.False(c.Ground.Hides(v[c.FirstVertex + i].Position));
        }
    }

    [Fact]
    public void TheGroundFollowsTheMasksAndTheRenderersPlaceFromFrameToFrame()
    {
        var planet = Planet(out _);
        var house = new SceneObject("house", planet);
        house.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var wall = Sprite("wall", house, 0.1f);
        Host.Step();
        Near(Vector2.UnitY, Drawn(0.1f).Up);

        // The planet turns a quarter and moves: the centre and up go with it.
        planet.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        planet.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        Host.Step();
        Near(new Vector2(-1f, 0f), Drawn(0.1f).Center);
        Near(-Vector2.UnitX, Drawn(0.1f).Up);

        // A nearer mask counts; without it the outer one does again.
        var moon = new SceneObject("moon", planet);
        moon.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var near = moon.AddComponent<GroundMask>();
        near.Radius = 0.5f;   // 1 in the world, by the planet's scale
        house.SetParent(moon, false);
        Host.Step();
        Assert.Equal(1f, Drawn(0.1f).Radius, 5);
        near.Enabled = false;
        Host.Step();
        Assert.Equal(2f, Drawn(0.1f).Radius, 5);

        // Moved off the planet it carries none; a mask added above it later is found.
        house.SetParent(null, true);
        Host.Step();
        Assert.True(Drawn(0.1f).IsNone);
        var sky = new SceneObject("sky");
        house.SetParent(sky, true);
        Host.Step();
        Assert.True(wall.GroundClip.IsNone);
        sky.AddComponent<GroundMask>().Radius = 5f;
        Host.Step();
        Assert.Equal(5f, Drawn(0.1f).Radius, 5);
    }

    [Fact]
    public void ADepthKeepsThatMuchOfTheFaceInSightAndBadValuesAreRefused()
    {
        var planet = Planet(out var mask);
        var field = Sprite("field", planet, 0.1f);
        field.GroundDepth = 0.5f;
        Host.Step();
        Assert.Equal(1.5f, Drawn(0.1f).Radius, 5);
        // Deeper than the ground: only what lies past the centre is hidden.
        field.GroundDepth = 3f;
        Assert.False(field.GroundClip.IsNone);
        Assert.True(field.GroundClip.Radius < 1e-6f);

        foreach (float bad in new[] { -0.1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => field.GroundDepth = bad);
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => mask.Radius = bad);
        Assert.Equal(1f, mask.Radius);
    }

    [Theory]
    // point, hidden by a ground round (0, 0) of radius 1 whose up is +y (or none)
    [InlineData(0.5f, 0.5f, true, true)]     // inside
    [InlineData(0f, 1.2f, false, false)]     // above the surface
    [InlineData(1.2f, 0.01f, false, false)]  // beside it, on the near side
    [InlineData(1.2f, -0.01f, true, false)]  // beside it, just past the centre
    [InlineData(0f, -1.5f, true, false)]     // out of the far side
    public void AGroundHidesWhatIsInsideItAndWhatIsPastItsCentre(float x, float y, bool withUp, bool withoutUp)
    {
        var p = new Vector2(x, y);
        Assert.Equal(withUp, new GroundClip(Vector2.Zero, 1f, Vector2.UnitY).Hides(p));
        Assert.Equal(withoutUp, new GroundClip(Vector2.Zero, 1f, Vector2.Zero).Hides(p));
        Assert.False(GroundClip.None.Hides(p));
    }

    [Fact]
    public void DrawingOnTheGroundAllocatesNothing()
    {
        var planet = Planet(out _);
        for (int i = 0; i < 20; i++)
        {
            var house = new SceneObject("house", planet);
            house.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 18f);
            Sprite("wall", house, 0.1f).Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        }
        var list = new DrawList();
        for (int i = 0; i < 5; i++) Engine.Rendering.BuildWorld(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Engine.Rendering.BuildWorld(list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, list.Count);
    }
}
