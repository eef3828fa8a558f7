using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Text;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// One line of text in the world, centred on its transform, <see cref="Size"/> world units high. The text stays
/// upright and unscaled by its parents, so a name over a town reads the same on every side of the planet; zoomed out
/// it keeps at least <see cref="MinPixelHeight"/> screen pixels; with <see cref="ClearOfBar"/> it stands above a bar
/// and grows upwards from it.
/// </summary>
public sealed class WorldLabel : Renderer
{
    private string _text = string.Empty;
    private float _width = -1f;

    public Font? Font { get; set; }
    public float Size { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public Color Shadow { get; set; } = new(0f, 0f, 0f, 0.75f);

    /// <summary>The least height on the screen, in pixels; 0 lets the text shrink with the zoom.</summary>
    public float MinPixelHeight { get; set; }

    /// <summary>
    /// Half the length and half the thickness of a bar lying along this label's x-axis at its transform (a town's
    /// health bar); when set, the text stands upright just above that bar however the bar is turned, so a name
    /// never covers the bar's figures on a town at the side of the planet.
    /// </summary>
    public Vector2 ClearOfBar { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value ?? string.Empty;
            _width = -1f;
        }
    }

    protected override void Render(DrawList list)
    {
        var font = Font ?? Font.Default;
        if (font is null || _text.Length == 0 || Color.A <= 0f) return;
        if (_width < 0f) _width = font.MeasureWidth(_text, Size);
        float size = Size, width = _width;
        var m = list.WorldToScreen;
        float pixelsPerUnit = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (MinPixelHeight > 0f && pixelsPerUnit > 0f && size * pixelsPerUnit < MinPixelHeight)
        {
            size = MinPixelHeight / pixelsPerUnit;
            width = _width * size / Size;
        }
        var p = Transform.Position;
        float middle;
        if (ClearOfBar != Vector2.Zero)
        {
            var right = Transform.Right;
            float above = ClearOfBar.X * MathF.Abs(right.Y) + ClearOfBar.Y * MathF.Abs(right.X);
            middle = p.Y + above + size * 0.7f;
        }
        else
        {
            middle = p.Y;
        }
        // World text is placed by its top-left corner, y up: half the width left, half the height up.
        var at = new Vector2(p.X - width * 0.5f, middle + size * 0.5f);
        float nudge = size * 0.06f;
        if (Shadow.A > 0f) list.AddText(DrawSpace.World, SortingLayerId, SortingOrder, font, size, _text, at + new Vector2(nudge, -nudge), Shadow);
        list.AddText(DrawSpace.World, SortingLayerId, SortingOrder, font, size, _text, at, Color);
    }
}
