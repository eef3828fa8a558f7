using System;
using System.Numerics;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.Text;
using Xunit;

namespace Varnok.Tests.Presentation.Display;

public sealed class WorldLabelTests : System.IDisposable
{
    private const float BarHalfLength = 0.11f, BarHalfHeight = 0.017f, Size = 0.045f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 1f, Size)] // a town on top: just over the bar's thickness
    [InlineData(90f, 1f, Size)] // on the side: over the upper end of the now upright bar
    [InlineData(-135f, 1f, Size)]
    [InlineData(90f, 10f, 16f / 50f)] // zoomed out to 50 px a unit: 16 px high, still over the bar
    public void ANameStandsUprightAboveItsBarWhicheverWayTheTownIsTurned(float turn, float cameraSize, float shownSize)
    {
        FrameworkUi.EnsureDefaultFont();
        _host.Engine.Screen.SetSize(1000, 1000);
        new SceneObject("camera").AddComponent<WorldCamera>().OrthographicSize = cameraSize;
        var town = new SceneObject("town");
        town.Transform.LocalPosition = new Vector3(0.3f, -0.2f, 0f);
        town.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        var name = new SceneObject("name", town).AddComponent<WorldLabel>();
        name.Text = "Ada";
        name.Size = Size;
        name.MinPixelHeight = 16f;
        name.ClearOfBar = new Vector2(BarHalfLength, BarHalfHeight);
        _host.Step(1f / 30f);

        DrawCommand? text = null;
        foreach (var c in _host.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text == "Ada" && c.Color.A >= 1f) text = c;
        Assert.NotNull(text);
        var t = text.Value;
        float radians = turn * MathF.PI / 180f;
        float above = BarHalfLength * MathF.Abs(MathF.Sin(radians)) + BarHalfHeight * MathF.Abs(MathF.Cos(radians));
        // Placed by its top-left corner: the bottom edge a fifth of the text's height over the bar, centred over it.
        Assert.Equal(shownSize, t.FontSize, 4);
        Assert.Equal(-0.2f + above + 0.2f * shownSize, t.Position.Y - shownSize, 4);
        float width = Font.Default!.MeasureWidth("Ada", shownSize);
        Assert.Equal(0.3f, t.Position.X + width * 0.5f, 4);
    }
}
