using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Xunit;

namespace Stage.Tests.UI;

public sealed class LayoutTests : UiTest
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421f)] // twice as wide, same height: halfway between the ratios in log space
    [InlineData(2560, 720, 1f, true)] // fitted: the height limits, the sides are left over
    [InlineData(1280, 1024, 1f, true)] // fitted: the width limits, space above and below
    [InlineData(640, 720, 0.5f, true)]
    public void AnchorsFollowTheWindowAndTheReferenceScale(int width, int height, float expectedScale, bool fit = false)
    {
        var canvas = CreateCanvas(reference: new Vector2(1280, 720));
        canvas.FitReference = fit;
        // Top-right corner, 20 in from the right and 10 down.
        var corner = Element("corner", canvas.SceneObject, new Vector2(200, 100), new Vector2(-20, -10),
            anchorMin: new Vector2(1, 1), pivot: new Vector2(1, 1));
        // A bar across the bottom, 20 in from each side, 20 up, 80 tall.
        var bar = Element("bar", canvas.SceneObject, new Vector2(-40, 80), new Vector2(0, 20),
            anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0));

        Engine.Screen.SetSize(width, height);
        Host.Step();

        float s = canvas.Scale;
        Assert.Equal(expectedScale, s, 3);
        AssertRect(new RectF(width - 220 * s, 10 * s, 200 * s, 100 * s), corner.ScreenBounds);
        AssertRect(new RectF(20 * s, height - 100 * s, width - 40 * s, 80 * s), bar.ScreenBounds);
        Assert.Equal(new Vector2(width / s, height / s), canvas.Size);
    }

    [Fact]
    public void PivotScaleRotationAndLocalCoordinatesAreYUp()
    {
        var canvas = CreateCanvas(); // 1280 x 720, one pixel per unit
        var panel = Element("panel", canvas.SceneObject, new Vector2(200, 100), pivot: new Vector2(0, 0));
        var child = Element("child", panel.SceneObject, new Vector2(50, 50), anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        Host.Step();

        // Pivot bottom-left at the screen centre: the panel spans up and right from (640, 360).
        AssertRect(new RectF(640, 260, 200, 100), panel.ScreenBounds);
        AssertRect(new RectF(640, 260, 50, 50), child.ScreenBounds);
        Assert.True(panel.ScreenToLocal(new Vector2(650, 350), out var local));
        Assert.Equal(new Vector2(10, 10), local);

        // Scale and rotation apply about the pivot; moving the transform moves the element.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise about its top-left pivot
        child.Transform.LocalPosition = new Vector3(0, 10, 0);
        Host.Step();
        AssertRect(new RectF(640, 160, 400, 200), panel.ScreenBounds);
        // The child's pivot is at panel-local (0, 110); it hung right and down from there, and turned a quarter
        // counter-clockwise it lies right and up: panel-local x 0..50, y 110..160, doubled by the panel's scale.
        AssertRect(new RectF(640, 40, 100, 100), child.ScreenBounds);
        Assert.Equal(new Vector2(0, 10), child.AnchoredPosition);
    }

    [Fact]
    public void SafeAreaAnchorsCoverTheSafeRectangle()
    {
        var canvas = CreateCanvas();
        Engine.Screen.SetSize(1280, 720, new RectF(100, 40, 1000, 600));
        var panel = RectTransform.Create("safe", canvas.SceneObject);
        panel.Stretch();
        RectTransform.ScreenRectToAnchors(Engine.Screen.SafeArea, Engine.Screen.Width, Engine.Screen.Height, out var min, out var max);
        panel.SetAnchors(min, max);
        Host.Step();
        AssertRect(new RectF(100, 40, 1000, 600), panel.ScreenBounds);
    }

    [Fact]
    public void VerticalLayoutStacksActiveChildrenAtOnceAndFitsItsHeight()
    {
        var canvas = CreateCanvas();
        var list = Element("list", canvas.SceneObject, new Vector2(200, 0), anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var layout = list.SceneObject.AddComponent<VerticalLayout>();
        layout.Padding = UiPadding.All(5);
        layout.Spacing = 10;
        layout.FitToContent = true;
        layout.StretchChildren = true;
        var a = Element("a", list.SceneObject, new Vector2(100, 30));
        var hidden = Element("hidden", list.SceneObject, new Vector2(100, 500));
        hidden.SceneObject.SetActive(false);
        var b = Element("b", list.SceneObject, new Vector2(100, 40));
        var ignored = Element("ignored", list.SceneObject, new Vector2(10, 10));
        ignored.IgnoreLayout = true;

        layout.RebuildImmediate(); // no frame yet

        Assert.Equal(5 + 30 + 10 + 40 + 5, list.Size.Y);
        AssertRect(new RectF(5, 5, 190, 30), a.ScreenBounds);
        AssertRect(new RectF(5, 45, 190, 40), b.ScreenBounds);
        Assert.Equal(new Vector2(10, 10), ignored.Size);

        hidden.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal(5 + 30 + 10 + 500 + 10 + 40 + 5, list.Size.Y);
        AssertRect(new RectF(5, 555, 190, 40), b.ScreenBounds);
    }

    [Fact]
    public void HorizontalLayoutAlignsTheRowInsideItsRectangle()
    {
        var canvas = CreateCanvas();
        var row = Element("row", canvas.SceneObject, new Vector2(300, 100), anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 20;
        layout.ChildAlignment = UiAlignment.BottomRight;
        var a = Element("a", row.SceneObject, new Vector2(50, 20));
        var b = Element("b", row.SceneObject, new Vector2(60, 40));
        Host.Step();
        // Block of 50 + 20 + 60 = 130 ending at the right edge (300), resting on the bottom (100).
        AssertRect(new RectF(170, 80, 50, 20), a.ScreenBounds);
        AssertRect(new RectF(240, 60, 60, 40), b.ScreenBounds);
    }

    [Fact]
    public void ScrollViewDragsWheelsClampsAndClips()
    {
        var canvas = CreateCanvas();
        var viewport = Element("viewport", canvas.SceneObject, new Vector2(200, 100), anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        viewport.SceneObject.AddComponent<Image>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        var content = Element("content", viewport.SceneObject, new Vector2(0, 0), anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.FitToContent = true;
        layout.StretchChildren = true;
        scroll.Content = content;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var item = Element("item" + i, content.SceneObject, new Vector2(0, 40));
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<Button>().Clicked += () => clicks++;
        }
        content.AnchoredPosition = new Vector2(0, -70); // out of range: pulled back to the top
        Host.Step();
        Assert.Equal(400, content.Size.Y);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        AssertRect(new RectF(0, 0, 200, 400), content.ScreenBounds);

        // Drag the finger up 60 pixels from over an item's button: the content follows; the button is not clicked.
        var input = Engine.Input.Inject;
        input.PointerDown(new Vector2(100, 50));
        Host.Step();
        input.PointerMove(new Vector2(100, 20));
        Host.Step();
        input.PointerMove(new Vector2(100, -10));
        Host.Step();
        input.PointerUp(new Vector2(100, -10));
        Host.Step();
        Assert.Equal(60, content.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f - 60f / 300f, scroll.NormalizedPosition.Y, 3);
        Assert.Equal(0, clicks);
        Assert.False(scroll.IsDragging);

        // Wheel towards the user scrolls down; far enough, it stops at the bottom.
        input.PointerMove(new Vector2(100, 50));
        input.Wheel(-20);
        Host.Step();
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        AssertRect(new RectF(0, -300, 200, 400), content.ScreenBounds);

        // Every item draws clipped to the viewport, so items outside it cover nothing.
        foreach (var c in Host.DrawList.Commands)
        {
            if (c.Order == 0 && !c.HasClip) continue; // the viewport's own image
            Assert.True(c.HasClip);
            AssertRect(new RectF(0, 0, 200, 100), c.Clip);
        }
        // And the pointer does not hit items outside the viewport.
        Assert.Null(Engine.Ui.Raycast(new Vector2(100, 150)));
    }
}
