using SkiaSharp;

namespace Brokmoor.Varnok.Art.World;

/// <summary>Bars, the card-play previews and the stand-in for a view whose template failed to load.</summary>
public static class UiArt
{
    /// <summary>The width of a health bar's background in world units: the fill travels across it.</summary>
    public const float BarWidth = 0.07f;
    public const float BarHeight = 0.011f;
    public const float TownBarWidth = 0.22f;
    public const float TownBarHeight = 0.034f;

    public static void Register(ArtBook book)
    {
        Bar(book, "ui/bar", BarWidth, BarHeight);
        Bar(book, "ui/town_bar", TownBarWidth, TownBarHeight);
        book.Add("ui/drop_marker", -0.05f, -0.03f, 0.05f, 0.14f, 300f, DropMarker);
        book.Add("ui/lane_arrow", -0.03f, -0.02f, 0.03f, 0.02f, 300f, LaneArrow);
        book.Add("ui/coin", -0.012f, -0.012f, 0.012f, 0.012f, 400f, k => Buildings.OutpostArt.Coin(k, 0.011f));
        book.Add("ui/placeholder", -0.03f, -0.002f, 0.03f, 0.06f, 300f, Placeholder);
        book.AddFigure(new Figure("placeholder", new[] { new FigurePart("body", "ui/placeholder", 0f, 0f, 0, false) }, 0.06f));
    }

    private static void Bar(ArtBook book, string name, float w, float h)
    {
        // The background is centred on its pivot; the fill's pivot is centred too, so scaling it by v and moving it
        // by v × W / 2 − W / 2 grows it from the left edge.
        book.Add(name + "_back", -w * 0.5f - 0.003f, -h * 0.5f - 0.003f, w * 0.5f + 0.003f, h * 0.5f + 0.003f, 600f, k =>
        {
            using var frame = Shapes.RoundRect(-w * 0.5f - 0.0015f, -h * 0.5f - 0.0015f, w * 0.5f + 0.0015f, h * 0.5f + 0.0015f, h * 0.35f);
            k.Fill(frame, Palette.Outline);
            using var inner = Shapes.Rect(-w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f);
            k.Fill(inner, Palette.Ink.Lighter(0.15f));
        });
        // A team-coloured fill (recoloured by the owner's hue) and a neutral one for the era bar.
        book.Add(name + "_fill", -w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f, 600f, k =>
        {
            using var fill = Shapes.Rect(-w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f);
            k.FillVertical(fill, Palette.TeamDark, Palette.TeamLight, -h * 0.5f, h * 0.5f);
        });
        book.Add(name + "_fill_gold", -w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f, 600f, k =>
        {
            using var fill = Shapes.Rect(-w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f);
            k.FillVertical(fill, Palette.Bronze, Palette.Gold.Lighter(0.3f), -h * 0.5f, h * 0.5f);
        });
    }

    private static void DropMarker(Sketch k)
    {
        k.Blurred(4f, () =>
        {
            using var glow = Shapes.Ellipse(0f, 0f, 0.045f, 0.012f);
            k.Fill(glow, SKColors.White.Alpha(0.6f));
        });
        using var ring = Shapes.Ellipse(0f, 0f, 0.035f, 0.009f);
        k.Stroke(ring, 0.004f, SKColors.White);
        k.Shadowed(0f, -2f, 3f, SKColors.Black.Alpha(0.4f), () =>
        {
            using var arrow = Shapes.Poly(0f, 0.03f, -0.022f, 0.07f, -0.009f, 0.07f, -0.009f, 0.12f, 0.009f, 0.12f, 0.009f, 0.07f, 0.022f, 0.07f);
            k.Fill(arrow, SKColors.White);
            k.Stroke(arrow, 0.003f, Palette.Outline);
        });
    }

    private static void LaneArrow(Sketch k)
    {
        // A chevron pointing −x, the direction of a counter-clockwise lane.
        using var chevron = Shapes.Poly(-0.025f, 0f, 0.0f, 0.016f, 0.012f, 0.016f, -0.008f, 0f, 0.012f, -0.016f, 0.0f, -0.016f);
        k.Fill(chevron, SKColors.White);
        k.Stroke(chevron, 0.002f, Palette.Outline.Alpha(0.6f));
    }

    private static void Placeholder(Sketch k)
    {
        using var crate = Shapes.RoundRect(-0.025f, 0f, 0.025f, 0.05f, 0.004f);
        k.Fill(crate, Palette.WoodLight);
        k.Stroke(crate, 0.003f, Palette.WoodDark);
        k.Line(-0.025f, 0f, 0.025f, 0.05f, 0.003f, Palette.WoodDark);
        k.Line(-0.025f, 0.05f, 0.025f, 0f, 0.003f, Palette.WoodDark);
    }
}
