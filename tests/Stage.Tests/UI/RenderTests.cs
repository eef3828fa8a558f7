/*
 * Checks what the UI hands to the renderer: the draw commands in Host.DrawList, with their order,
 * layers, colours, vertices and text runs. Tests build canvases and elements, run Host.Step to
 * produce the commands, and read them back through Commands and VerticesOf. After a change to an
 * element, another Host.Step and a new read are needed to see its effect. The allocation test
 * differs: after setup it calls ProcessPointer and Render directly with its own DrawList, so that
 * the measurement covers those calls and not a whole frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stage.Core;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Text;
using Stage.UI;
using Xunit;

namespace Stage.Tests.UI;

public sealed class RenderTests : UiTest
{
    private const float Size = 23.84f; // one font unit = 0.01 px

    /// <summary>
    /// InlineSprites is reached through its type and not through the engine, so a sprite registered
    /// by one test would otherwise still be there for the next.
    /// </summary>
    public override void Dispose()
    {
        InlineSprites.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Returns a copy of the commands as they are now, so it has to be called again after each
    /// Host.Step.
    /// </summary>
    private List<DrawCommand> Commands() => Host.DrawList.Commands.ToArray().ToList();

    /// <summary>
    /// A command owns the range of VertexCount vertices from FirstVertex in the buffer shared by
    /// the list. The positions are copied out so that LINQ can work on them.
    /// </summary>
    private Vector2[] VerticesOf(in DrawCommand c) =>
        Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray().Select(v => v.Position).ToArray();

    [Fact]
    public void CanvasesDrawBySortOrderWithOverlaysLastAndChildrenAfterParents()
    {
        // The canvases are created in the reverse of the expected drawing order, so creation order
        // alone cannot make the test pass.
        var overlay = CreateCanvas("overlay", sortOrder: -50, overlay: true);
        var high = CreateCanvas("high", sortOrder: 5);
        var low = CreateCanvas("low", sortOrder: 0);
        var fade = ImageElement("fade", overlay.SceneObject, new Vector2(10, 10));
        var hi = ImageElement("hi", high.SceneObject, new Vector2(10, 10));
        var parent = ImageElement("parent", low.SceneObject, new Vector2(10, 10));
        var child = ImageElement("child", parent.SceneObject, new Vector2(10, 10));
        var sibling = ImageElement("sibling", low.SceneObject, new Vector2(10, 10));
        var hidden = ImageElement("hidden", low.SceneObject, new Vector2(10, 10));
        // The inactive image should give no command, which leaves five colours for six images.
        hidden.SceneObject.SetActive(false);
        parent.Color = new Color(1, 0, 0);
        child.Color = new Color(0, 1, 0);
        sibling.Color = new Color(0, 0, 1);
        hi.Color = new Color(1, 1, 0);
        fade.Color = new Color(0, 1, 1);
        Host.Step();

        var cmds = Commands();
        Assert.All(cmds, c => Assert.Equal(DrawSpace.Screen, c.Space));
        // Each visible image has its own colour, so the first vertex of a command tells which
        // image it came from.
        var colors = cmds.Select(c => Host.DrawList.Vertices[c.FirstVertex].Color).ToArray();
        Assert.Equal(new[] { parent.Color, child.Color, sibling.Color, hi.Color, fade.Color }, colors);
        // The layer follows a canvas's rank and not its sort order value: high has sort order 5
        // but gets base + 1, as the second canvas. The overlay takes its layer from a separate
        // base.
        Assert.Equal(new[] { UiSystem.CanvasLayerBase, UiSystem.CanvasLayerBase, UiSystem.CanvasLayerBase, UiSystem.CanvasLayerBase + 1, UiSystem.OverlayLayerBase },
            cmds.Select(c => c.Layer));
        Assert.Equal(new[] { low, high, overlay }, Engine.Ui.Canvases);
    }

    [Fact]
    public void OverlayOnAPersistentObjectStaysAboveTheNextScene()
    {
        // The callback builds the scene when it is loaded. Its canvas has sort order 99, which
        // must still stay under the overlay's default order.
        Engine.Scenes.Register(1, "Next", _ =>
        {
            var canvas = CreateCanvas("scene", sortOrder: 99);
            ImageElement("menu", canvas.SceneObject, new Vector2(10, 10)).Color = Color.Red;
        });
        var overlay = CreateCanvas("loading", overlay: true);
        // Has to come before LoadScene, or the overlay would go away with the scene it was created
        // in.
        overlay.SceneObject.DontDestroyOnLoad();
        ImageElement("fade", overlay.SceneObject, new Vector2(1280, 720)).Color = Color.Black;
        Engine.Scenes.LoadScene(1);
        Host.Step();

        var cmds = Commands();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(Color.Red, Host.DrawList.Vertices[cmds[0].FirstVertex].Color);
        Assert.Equal(Color.Black, Host.DrawList.Vertices[cmds[1].FirstVertex].Color);
        Assert.Equal(UiSystem.OverlayLayerBase, cmds[1].Layer);
        Assert.Equal("fade", Engine.Ui.Raycast(new Vector2(640, 360))!.Name);
    }

    [Fact]
    public void NestedCanvasGroupAlphasMultiply()
    {
        var canvas = CreateCanvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = ImageElement("panel", canvas.SceneObject, new Vector2(10, 10));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.Color = new Color(1, 1, 1, 0.8f);
        // A group with alpha 0 must produce no command at all. Otherwise Assert.Single below would
        // find two.
        var hiddenGroup = ImageElement("invisible", canvas.SceneObject, new Vector2(10, 10));
        hiddenGroup.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Host.Step();
        var c = Assert.Single(Commands());
        // The group alphas and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Host.DrawList.Vertices[c.FirstVertex].Color.A, 4);
    }

    [Fact]
    public void ImageFillsCutTheRectangleAndTheTexture()
    {
        var canvas = CreateCanvas();
        var tex = new Texture("t", 4, 4);
        var image = ImageElement("bar", canvas.SceneObject, new Vector2(100, 100)); // screen 590..690 x 310..410
        image.Texture = tex;

        image.Fill = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        Host.Step();
        var c = Assert.Single(Commands());
        Assert.Same(tex, c.Texture);
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray();
        Assert.Equal(590f, v.Min(x => x.Position.X), 3);
        // A quarter of the 100 px width is 25 px, so the right edge moves from 690 to 615 and U
        // stops at 0.25. The picture is cut, not squeezed.
        Assert.Equal(615f, v.Max(x => x.Position.X), 3);
        Assert.Equal(0.25f, v.Max(x => x.Uv.X), 3);

        image.Fill = FillMethod.Vertical;
        image.FillAmount = 0.5f; // from the bottom: the lower half on screen, the lower half of the texture
        Host.Step();
        c = Assert.Single(Commands());
        v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray();
        Assert.Equal(360f, v.Min(x => x.Position.Y), 3);
        Assert.Equal(410f, v.Max(x => x.Position.Y), 3);
        // V grows downwards, so the lower half of the texture runs from 0.5 to 1.
        Assert.Equal(0.5f, v.Min(x => x.Uv.Y), 3);

        image.Fill = FillMethod.Radial;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        Host.Step(); // clockwise from the top: the top-right quarter, through the corner
        c = Assert.Single(Commands());
        var p = VerticesOf(c);
        // Two triangles around the centre (640, 360): from the top centre to the corner (690,
        // 310), and from there to the right centre. Without the corner point the quarter would be
        // cut off diagonally.
        Assert.Equal(6, p.Length);
        Assert.All(p, q => Assert.True(q.X >= 640f - 1e-3f && q.Y <= 360f + 1e-3f, q.ToString()));
        Assert.Contains(new Vector2(690, 310), p);

        image.FillOrigin = 0; // bottom
        image.FillClockwise = false;
        image.FillAmount = 0.5f;
        Host.Step(); // counter-clockwise from the bottom: the right half
        c = Assert.Single(Commands());
        p = VerticesOf(c);
        // Those four edge points make three triangles with the centre, and 3 * 3 = 9 vertices.
        Assert.Equal(9, p.Length); // bottom centre, two corners, top centre
        Assert.All(p, q => Assert.True(q.X >= 640f - 1e-3f, q.ToString()));

        image.FillAmount = 0f;
        Host.Step();
        Assert.Empty(Commands());
    }

    [Fact]
    public void LabelEmitsOneRunPerStyleAtItsTopLeftScaledByTheCanvas()
    {
        var canvas = CreateCanvas(reference: new Vector2(1280, 720));
        // Set after the canvas was made, so the canvas has to pick up the new size: 1920 / 1280 =
        // 1.5. Positions below are worked out in canvas units and multiplied by 1.5 at the end.
        Engine.Screen.SetSize(1920, 1080); // scale 1.5
        var rt = Element("label", canvas.SceneObject, new Vector2(300, 100)); // canvas 490..790 x 310..410 from the top
        var label = rt.SceneObject.AddComponent<Label>();
        label.Font = Regular;
        label.FontSize = Size;
        label.Text = "<color=#FF0000>Red</color> plain";
        label.Color = new Color(1, 1, 1, 0.5f);
        Host.Step();

        var runs = Commands().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "Red", " plain" }, runs.Select(r => r.Text));
        Assert.Equal(Size * 1.5f, runs[0].FontSize, 3);
        Assert.Same(Regular, runs[0].Font);
        // The tag replaces the label's red, green and blue, while the label's alpha of 0.5 still
        // applies.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(label.Color, runs[1].Color);
        float red = Regular.MeasureWidth("Red", Size);
        AssertVector(new Vector2(490, 310) * 1.5f, runs[0].Position);
        // The second run starts where the first one ends, so its x is the label's left edge plus
        // the measured width of "Red".
        AssertVector(new Vector2(490 + red, 310) * 1.5f, runs[1].Position);

        // Centred both ways; a text change lays out again.
        label.Alignment = UiAlignment.Center;
        label.Text = "Red";
        Host.Step();
        var run = Assert.Single(Commands());
        // One line is Size high, so it sits (100 - 23.84) / 2 = 38.08 below the top of the label:
        // y = 348.08, or 522.12 on screen.
        AssertVector(new Vector2(490 + (300 - red) / 2, 310 + (100 - Size) / 2) * 1.5f, run.Position);
    }

    [Fact]
    public void LinkUnderAScreenPointIsFound()
    {
        var canvas = CreateCanvas();
        var label = Element("label", canvas.SceneObject, new Vector2(600, 100)).SceneObject.AddComponent<Label>();
        label.Font = Regular;
        label.FontSize = Size;
        label.Text = "Read the <link=\"https://example.com/pp\">policy</link> now";
        Host.Step();
        // Link is an index into the text's links, and X is measured from the label's left edge, so
        // adding 340 gives a screen position.
        var policy = label.Layout.Runs.Single(r => r.Link == 0);
        // The label's top-left is at (340, 310) on screen.
        Assert.Equal(0, label.FindLinkAt(new Vector2(340 + policy.X + policy.Width / 2, 320)));
        Assert.Equal("https://example.com/pp", label.GetLinkId(0));
        Assert.Equal(-1, label.FindLinkAt(new Vector2(345, 320)));                   // over "Read"
        // The line ends at 310 + 23.84 = 333.84. The point is still inside the label, which
        // reaches down to 410, so the label's rectangle alone must not count as a hit.
        Assert.Equal(-1, label.FindLinkAt(new Vector2(340 + policy.X + 1, 380)));   // below the line
    }

    [Fact]
    public void InlineSpriteIsDrawnInTheLineAndMissingOnesAreWarnedAbout()
    {
        var atlas = new Texture("atlas", 64, 32);
        // Half of a 64 x 32 atlas is 32 x 32. The square shape is what makes the drawn sprite as
        // wide as it is high.
        InlineSprites.Register("bar_coin", 0, atlas, new RectF(0, 0, 0.5f, 1)); // a square region
        var canvas = CreateCanvas();
        var rt = Element("cost", canvas.SceneObject, new Vector2(300, 100));
        var label = rt.SceneObject.AddComponent<Label>();
        label.Font = Regular;
        label.FontSize = Size;
        label.Text = "<sprite=\"bar_coin\" index=0>25<sprite=nothing>";
        Host.Step();

        var cmds = Commands();
        // Single also shows that the unregistered sprite draws no quad of its own.
        var quad = cmds.Single(c => c.Kind == DrawKind.Triangles);
        Assert.Same(atlas, quad.Texture);
        var p = VerticesOf(quad);
        AssertVector(new Vector2(490, 310), new Vector2(p.Min(v => v.X), p.Min(v => v.Y)));
        AssertVector(new Vector2(490 + Size, 310 + Size), new Vector2(p.Max(v => v.X), p.Max(v => v.Y)));
        var text = cmds.Single(c => c.Kind == DrawKind.Text);
        Assert.Equal("25", text.Text);
        // The text begins one sprite width, here Size, to the right of the label's edge.
        AssertVector(new Vector2(490 + Size, 310), text.Position);
        Assert.True(Logs.Contains(LogLevel.Warning, "no inline sprite 'nothing'"));
    }

    [Fact]
    public void StaticInterfaceAllocatesNothingPerFrame()
    {
        var canvas = CreateCanvas(reference: new Vector2(1280, 720));
        var panel = Element("panel", canvas.SceneObject, new Vector2(400, 300));
        panel.SceneObject.AddComponent<Image>();
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var layout = panel.SceneObject.AddComponent<VerticalLayout>();
        layout.Spacing = 4;
        for (int i = 0; i < 5; i++)
        {
            var row = Element("row" + i, panel.SceneObject, new Vector2(300, 40));
            row.SceneObject.AddComponent<Image>().Fill = FillMethod.Radial;
            row.SceneObject.GetComponent<Image>()!.FillAmount = 0.3f;
            row.SceneObject.AddComponent<Button>();
            var label = Element("text" + i, row.SceneObject, new Vector2(300, 40)).SceneObject.AddComponent<Label>();
            label.Font = Regular;
            label.Text = "<b>Row</b> <color=#ffcc00>" + i + "</color> with wrapping text";
        }
        // Puts the pointer over the panel, so that ProcessPointer has elements to test in the
        // measured loop.
        Engine.Input.Inject.PointerMove(new Vector2(640, 300));
        Host.RunFrames(3);

        var list = new DrawList();
        // Warm-up passes with the new list, so that buffers which grow on first use have reached
        // their size before counting starts.
        for (int i = 0; i < 3; i++) { Engine.Ui.ProcessPointer(Engine.Input); list.Clear(); Engine.Ui.Render(list); }
        // The counter covers the current thread, so allocations on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Engine.Ui.ProcessPointer(Engine.Input);
            list.Clear();
            Engine.Ui.Render(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: a Render that drew nothing would allocate nothing too.
        Assert.True(list.Count > 10);
    }

    /// <summary>
    /// Compares by distance, not by component, as the expected positions come from rounded float
    /// sums.
    /// </summary>
    private static void AssertVector(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
