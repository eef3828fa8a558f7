/*
 * Checks what SpriteRenderer adds to the draw list: sort order, visibility, quad corners, texture
 * coordinates and shader parameters, along with the materials and sorting layers behind them. Add
 * creates a scene object with a renderer, Host.Step builds a frame, and the test then reads
 * Host.DrawList, so a changed property shows there only after another step. The ordering tests
 * give each renderer its own red value, which DrawnOrder turns back into a name.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class SpriteRendererTests : EngineTest
{
    private readonly Texture _texture = new("t", 200, 100);

    /// <summary>
    /// At 100 pixels per unit the 100 × 50 region measures 1 × 0.5 units.
    /// </summary>
    private Sprite MakeSprite(Vector2 pivot) => new("s", _texture, new RectF(0, 0, 100, 50), pivot, 100f);

    /// <summary>
    /// The order of calls matters: creation order decides between renderers with equal layer and
    /// order.
    /// </summary>
    private SpriteRenderer Add(string name, string layer = "Default", int order = 0, SceneObject? parent = null)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = MakeSprite(new Vector2(0.5f, 0.5f));
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>The renderers in the order the frame's draw list draws them (told apart by colour).</summary>
    private List<string> DrawnOrder(Dictionary<float, string> byRed)
    {
        Host.Step();
        var names = new List<string>();
        // The lookup needs the exact float set on the renderer, and throws for a renderer missing
        // from byRed. It also counts on one command per renderer, as only the first vertex of each
        // command is read.
        foreach (var c in Host.DrawList.Commands)
            names.Add(byRed[Host.DrawList.Vertices[c.FirstVertex].Color.R]);
        return names;
    }

    /// <summary>
    /// The layer outranks the order: "bg" has order 9999 but is drawn first, because its layer has
    /// id 1 against 9 and 10. In the last case y and w share order 1, and x and z share order 3, so
    /// each pair keeps its creation order.
    /// </summary>
    public static TheoryData<string[], string> SortCases => new()
    {
        // each renderer as "name:layer:order", created in this order; expected draw order
        { new[] { "a:Default:0", "b:Default:0", "c:Default:0" }, "a b c" },
        { new[] { "a:Default:5", "b:Default:-1", "c:Default:2" }, "b c a" },
        { new[] { "units:GameplayUnits:0", "planet:GameplayPlanet:-100", "bg:GameplayBackground:9999" }, "bg units planet" },
        { new[] { "p2:GameplayParticles:0", "ui:UI:50", "spell:GameplaySpells:-5", "def:Default:100" }, "def ui spell p2" },
        { new[] { "x:GameplayUnits:3", "y:GameplayUnits:1", "z:GameplayUnits:3", "w:GameplayUnits:1" }, "y w x z" },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void CommandsAreSortedByLayerThenOrderThenCreation(string[] renderers, string expected)
    {
        var byRed = new Dictionary<float, string>();
        for (int i = 0; i < renderers.Length; i++)
        {
            var parts = renderers[i].Split(':');
            var r = Add(parts[0], parts[1], int.Parse(parts[2]));
            // Sixteenths are exact in binary floating point and differ for each renderer, which
            // makes them usable as dictionary keys.
            r.Color = new Color((i + 1) / 16f, 1f, 1f);
            byRed[r.Color.R] = parts[0];
        }
        Assert.Equal(expected, string.Join(' ', DrawnOrder(byRed)));
        foreach (var c in Host.DrawList.Commands) Assert.Equal(DrawSpace.World, c.Space);
    }

    [Fact]
    public void OnlyActiveEnabledRenderersDrawAndReenablingKeepsCreationOrder()
    {
        var a = Add("a");
        var b = Add("b");
        var parent = new SceneObject("parent");
        var c = Add("c", parent: parent);
        var d = Add("d");
        var byRed = new Dictionary<float, string>();
        int i = 1;
        foreach (var r in new[] { a, b, c, d })
        {
            r.Color = new Color(i++ / 16f, 1f, 1f);
            byRed[r.Color.R] = r.Name;
        }

        a.Enabled = false;
        // Renderer c stays enabled itself; its inactive parent is what hides it.
        parent.SetActive(false);
        Assert.Equal("b d", string.Join(' ', DrawnOrder(byRed)));

        a.Enabled = true;
        parent.SetActive(true);
        // Renderers that return take their old places, not the end of the list.
        Assert.Equal("a b c d", string.Join(' ', DrawnOrder(byRed)));

        b.SceneObject.Destroy();
        Host.Step();
        Assert.Equal("a c d", string.Join(' ', DrawnOrder(byRed)));

        d.Sprite = null;
        c.Color = c.Color.WithAlpha(0f);
        Assert.Equal("a", string.Join(' ', DrawnOrder(byRed)));
        // A missing sprite or zero alpha only skips drawing: c and d stay registered beside a, and
        // just the destroyed b is gone.
        Assert.Equal(3, Engine.Rendering.RendererCount);
    }

    [Fact]
    public void TheQuadFollowsPivotSizeAndTransform()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var r = Add("r", parent: parent);
        r.Sprite = MakeSprite(new Vector2(0.5f, 0f)); // 1 × 0.5 units, pivot at the bottom centre
        r.Transform.LocalPosition = new Vector3(2f, 3f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The pivot lands at (10 + 2, 3) = (12, 3). The 1 × 0.5 sprite doubles to 2 × 1 and, with
        // its pivot at the bottom centre, spans x 11 to 13 and y 3 to 4.
        Host.Step();

        var quad = Quad();
        // Corners in texture order: top-left, top-right, bottom-right, bottom-left.
        AssertNear(new Vector2(11f, 4f), quad[0]);
        AssertNear(new Vector2(13f, 4f), quad[1]);
        AssertNear(new Vector2(13f, 3f), quad[2]);
        AssertNear(new Vector2(11f, 3f), quad[3]);
        AssertNear(new RectF(11f, 3f, 2f, 1f), r.Bounds);

        // A quarter turn counter-clockwise about the pivot.
        r.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // The top-left corner sits at (-1, 1) from the pivot; a quarter turn takes it to (-1, -1),
        // so to (11, 2). The bottom-left goes from (-1, 0) to (0, -1), so to (12, 2).
        Host.Step();
        quad = Quad();
        AssertNear(new Vector2(11f, 2f), quad[0]);
        AssertNear(new Vector2(12f, 2f), quad[3]);

        // A set size stretches the picture; flipping mirrors it about the pivot.
        r.Transform.LocalEulerAngles = Vector3.Zero;
        r.Transform.LocalScale = Vector3.One;
        // Size replaces the sprite's own 1 × 0.5, giving x 10 to 14 about the pivot at 12. FlipX
        // then puts the picture's left edge at 14 and its right edge at 10.
        r.Size = new Vector2(4f, 1f);
        r.FlipX = true;
        Host.Step();
        quad = Quad();
        AssertNear(new Vector2(14f, 4f), quad[0]);
        AssertNear(new Vector2(10f, 4f), quad[1]);
        AssertNear(new Vector2(10f, 3f), quad[2]);

        r.ResetSize();
        Assert.Equal(new Vector2(1f, 0.5f), r.Size);
    }

    [Fact]
    public void TextureCoordinatesComeFromTheSpriteRegion()
    {
        var r = Add("r");
        // The region starts halfway across and down the 200 × 100 texture, so its coordinates run
        // from 0.5 to 1 on both axes.
        r.Sprite = new Sprite("region", _texture, new RectF(100, 50, 100, 50), new Vector2(0.5f, 0.5f));
        Host.Step();
        var c = Host.DrawList.Commands[0];
        Assert.Same(_texture, c.Texture);
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
        Assert.Equal(new Vector2(0.5f, 0.5f), v[0].Uv);   // top-left of the region
        Assert.Equal(new Vector2(1f, 1f), v[2].Uv);       // bottom-right
        // 150 + 100 goes past the texture's width of 200, and the constructor refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("out", _texture, new RectF(150, 0, 100, 10), Vector2.Zero));
    }

    [Fact]
    public void MaterialsGiveShaderParametersAndCopiesStayApart()
    {
        var shared = new Material("team");
        shared.SetVector(Material.HsvaAdjustName, new Vector4(0.4f, 0f, 0f, 0f));
        var a = Add("a");
        // Orders 0, 1 and 2 fix which command belongs to which renderer: cmds[0] is a, cmds[1] is
        // b and cmds[2] is plain.
        var b = Add("b", order: 1);
        var plain = Add("plain", order: 2);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives b its own copy: flashing it leaves a and the shared material alone.
        b.Material.SetColor(Material.FlashColorId, Color.Red);
        b.Material.SetFloat(Material.FlashAmountId, 0.75f);
        Assert.True(b.HasOwnMaterial);
        // Once b has its copy, SharedMaterial returns that copy as well, no longer the material
        // assigned above.
        Assert.NotSame(shared, b.SharedMaterial);
        Host.Step();

        var cmds = Host.DrawList.Commands;
        Assert.Equal(new ShaderParams(new Vector4(0.4f, 0f, 0f, 0f), Color.White, 0f), cmds[0].Shader);
        // The copy starts with the shared hue offset, so b shows both that offset and its own
        // flash.
        Assert.Equal(new ShaderParams(new Vector4(0.4f, 0f, 0f, 0f), Color.Red, 0.75f), cmds[1].Shader);
        Assert.True(cmds[2].Shader.IsNone);
        Assert.Equal(0f, shared.GetFloat(Material.FlashAmountName));
        // Nothing read Material on this renderer, so no copy was made for it.
        Assert.False(plain.HasOwnMaterial);
    }

    [Fact]
    public void SkeletonMaterialsAnswerToTheFillNames()
    {
        var sprite = new Material("sprite");
        var skeleton = new Material("skeleton", ShaderKind.Skeleton);
        Assert.True(sprite.HasProperty("_FlashColor") && sprite.HasProperty("_FlashAmount") && sprite.HasProperty("_HSVAAdjust"));
        Assert.False(sprite.HasProperty("_FillPhase"));
        Assert.True(skeleton.HasProperty("_FillColor") && skeleton.HasProperty("_FillPhase") && skeleton.HasProperty("_HSVAAdjust"));
        Assert.False(skeleton.HasProperty("_FlashColor"));

        skeleton.SetColor("_FillColor", Color.Yellow);
        skeleton.SetFloat("_FillPhase", 1f);
        skeleton.SetFloat("_FlashAmount", 0.5f); // not a skeleton property: ignored
        // A skeleton's fill colour and phase arrive in the same ShaderParams slots as a sprite's
        // flash colour and amount. The amount is 1, not 0.5, because the foreign name had no
        // effect.
        Assert.Equal(new ShaderParams(Vector4.Zero, Color.Yellow, 1f), skeleton.ShaderParams);
        Assert.Equal(Material.PropertyToId("_FillPhase"), Material.FillPhaseId);

        // The copy takes the values of this moment: resetting the source's phase afterwards leaves
        // the copy at 1.
        var copy = new Material(skeleton);
        skeleton.SetFloat(Material.FillPhaseId, 0f);
        Assert.Equal(1f, copy.GetFloat("_FillPhase"));
        Assert.Equal(ShaderKind.Skeleton, copy.Shader);
    }

    /// <summary>
    /// Ids are positions in TestSortingLayers.Names, so inserting or moving a name there changes
    /// the numbers expected here and in other tests.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("GameplayBackground", 1)]
    [InlineData("GameplayTowns", 3)]
    [InlineData("GameplayUnitsWide", 8)]
    [InlineData("GameplayPlanet", 10)]
    [InlineData("UI", 12)]
    [InlineData("GameplayParticles", 14)]
    public void SortingLayersAreLookedUpByName(string name, int id)
    {
        Assert.Equal(id, SortingLayers.NameToId(name));
        Assert.Equal(name, SortingLayers.IdToName(id));
        var r = Add("r", name);
        Assert.Equal(id, r.SortingLayerId);
    }

    [Fact]
    public void UnknownSortingLayersAreRefused()
    {
        // With 15 layers the valid ids are 0 to 14, so 15 is the first one refused. Names are
        // case-sensitive, and a refused assignment leaves the renderer on its previous layer.
        Assert.Equal(15, SortingLayers.Count);
        Assert.False(SortingLayers.TryGetId("Gameplayunits", out _));
        var r = Add("r");
        Assert.Throws<ArgumentException>(() => r.SortingLayerName = "Nope");
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SortingLayerId = 15);
        Assert.Equal("Default", r.SortingLayerName);
    }

    /// <summary>
    /// Reads the first command only, so the scene should hold a single renderer. Vertices 3 and 4
    /// repeat p0 and p2, which is why p3 is taken from index 5.
    /// </summary>
    private Vector2[] Quad()
    {
        var c = Host.DrawList.Commands[0];
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
        // AddQuad's two triangles: p0 p1 p2, p0 p2 p3.
        return new[] { v[0].Position, v[1].Position, v[2].Position, v[5].Position };
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertNear(RectF expected, RectF actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Max, actual.Max);
    }
}
