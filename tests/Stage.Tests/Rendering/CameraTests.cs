/*
 * Checks how an orthographic camera maps between world and screen, and which camera the renderer
 * uses. The mapping tests set the screen size, make a camera with MakeCamera and ask it directly,
 * without running a frame. The main camera test goes through Host.Step, because the draw list
 * takes over the camera's matrix and background when a frame is built. World y points up and
 * screen y down, so the top edge of the view is screen y 0.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    private WorldCamera MakeCamera(float size, Vector2 position, float rotation = 0f, int depth = 0)
    {
        var camera = new SceneObject("camera").AddComponent<WorldCamera>();
        camera.OrthographicSize = size;
        camera.Depth = depth;
        // The camera stands at z −10, off the plane z = 0 that the tests use, so a point coming
        // back with the camera's own z would fail the round trip.
        camera.Transform.LocalPosition = new Vector3(position, -10f);
        camera.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotation);
        return camera;
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1280, 720)]
    [InlineData(2.2f, 1.5f, -3f, 0f, 1920, 1080)]
    [InlineData(0.5f, -100f, 40f, 0f, 640, 960)]
    [InlineData(3f, 2f, 1f, 37f, 1000, 500)]
    public void WorldAndScreenPointsRoundTrip(float size, float x, float y, float rotation, int width, int height)
    {
        Engine.Screen.SetSize(width, height);
        var camera = MakeCamera(size, new Vector2(x, y), rotation);
        var world = new[] { new Vector3(x, y, 0f), new Vector3(x + 1.25f, y - 0.75f, 0f), new Vector3(-7f, 13f, 0f) };
        foreach (var w in world)
        {
            var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(w));
            // The tolerance is in world units here and in pixels below, where one unit can span
            // hundreds of pixels and rounding weighs more.
            Assert.True(Vector3.Distance(w, back) < 1e-3f, $"{w} came back as {back}");
        }
        foreach (var s in new[] { new Vector2(0f, 0f), new Vector2(width, height), new Vector2(width * 0.3f, height * 0.8f) })
        {
            var back = camera.WorldToScreenPoint(camera.ScreenToWorldPoint(s));
            Assert.True(Vector2.Distance(s, back) < 1e-2f, $"{s} came back as {back}");
        }
        // The camera's position is the middle of the screen.
        Assert.True(Vector2.Distance(new Vector2(width * 0.5f, height * 0.5f), camera.WorldToScreenPoint(new Vector3(x, y, 5f))) < 1e-2f);
    }

    [Theory]
    [InlineData(1600, 900, -8.889f, -5f)] // as wide as the kept shape: the size holds upwards
    [InlineData(2000, 900, -11.111f, -5f)] // wider: more on the sides
    [InlineData(900, 1600, -8.889f, -15.802f)] // taller: the sides stay, more above and below
    public void AKeptShapeShowsTheSameSidesInATallWindow(int width, int height, float left, float bottom)
    {
        Engine.Screen.SetSize(width, height);
        var camera = MakeCamera(5f, Vector2.Zero);
        camera.MinAspect = 16f / 9f;
        // Half the height is normally 5 and half the width 5 × aspect, so 2000 × 900 gives 11.111.
        // At 900 × 1600 the aspect 0.5625 is below 16/9, so half the width stays at 8.889 and half
        // the height grows to 8.889 / 0.5625 = 15.802.
        var view = camera.ViewBounds;
        Assert.Equal(left, view.X, 2);
        Assert.Equal(bottom, view.Y, 2);
        Assert.Equal(new Vector2(width * 0.5f, height * 0.5f), camera.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void TheViewSpansTwiceTheSizeVerticallyWithYUp()
    {
        Engine.Screen.SetSize(1000, 500);
        var camera = MakeCamera(5f, new Vector2(1f, 2f));
        // The size is half the visible height: 500 pixels over 2 × 5 units make 50 pixels a unit,
        // and 1000 pixels then show 20 units across.
        Assert.Equal(50f, camera.PixelsPerUnit);
        Assert.Equal(new Vector2(500f, 0f), camera.WorldToScreenPoint(new Vector3(1f, 7f, 0f)));     // top edge
        Assert.Equal(new Vector2(500f, 500f), camera.WorldToScreenPoint(new Vector3(1f, -3f, 0f)));  // bottom edge
        Assert.Equal(new Vector2(1000f, 250f), camera.WorldToScreenPoint(new Vector3(11f, 2f, 0f))); // right edge
        var view = camera.ViewBounds;
        // The rectangle starts at its lower left corner, (1 − 10, 2 − 5), and spans 20 by 10.
        Assert.Equal(new RectF(-9f, -3f, 20f, 10f), view);

        // A quarter turn of the camera (counter-clockwise) leaves its up along world -x: world +x points down the screen.
        camera.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var p = camera.WorldToScreenPoint(new Vector3(2f, 2f, 0f));
        // The point lies one unit to the +x side of the camera at (1, 2), so it lands 50 pixels
        // below the middle (500, 250).
        Assert.True(Vector2.Distance(new Vector2(500f, 300f), p) < 1e-3f, p.ToString());
    }

    [Fact]
    public void TheMainCameraSetsTheDrawListsTransformAndBackground()
    {
        Engine.Screen.SetSize(800, 600);
        var low = MakeCamera(3f, Vector2.Zero, depth: 0);
        var high = MakeCamera(2f, new Vector2(4f, 0f), depth: 1);
        high.BackgroundColor = Color.Red;
        // Of the enabled cameras the one with the greater depth becomes the main one, and this
        // frame writes its matrix and background to the draw list.
        Host.Step();
        Assert.Same(high, Engine.Rendering.MainCamera);
        Assert.Same(high, WorldCamera.Main);
        Assert.Equal(high.WorldToScreenMatrix, Host.DrawList.WorldToScreen);
        Assert.Equal(Color.Red, Host.DrawList.ClearColor);

        high.Enabled = false;
        Host.Step();
        Assert.Same(low, Engine.Rendering.MainCamera);
        // The remaining camera stands at the origin, so the world origin lands in the middle of
        // the 800 × 600 screen.
        Assert.Equal(new Vector2(400f, 300f), Vector2.Transform(Vector2.Zero, Host.DrawList.WorldToScreen));

        // A resized screen keeps the vertical extent and re-centres.
        Engine.Screen.SetSize(1600, 1200);
        Host.Step();
        // With size 3 the point (0, 3) is the top edge of the view at any resolution, so it lands
        // at the top centre of the new screen.
        Assert.Equal(new Vector2(800f, 0f), Vector2.Transform(new Vector2(0f, 3f), Host.DrawList.WorldToScreen));

        low.SceneObject.Destroy();
        Host.Step();
        Host.Step();
        Assert.Null(Engine.Rendering.MainCamera);
        Assert.Equal(Matrix3x2.Identity, Host.DrawList.WorldToScreen);
    }

    [Fact]
    public void TheSizeMustBePositive()
    {
        var camera = MakeCamera(1f, Vector2.Zero);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0f);
        // NaN needs its own check, since it compares false with everything and would pass a plain
        // "zero or less" test.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => camera.OrthographicSize = float.NaN);
        // A refused value leaves the earlier size in place.
        Assert.Equal(1f, camera.OrthographicSize);
    }
}
