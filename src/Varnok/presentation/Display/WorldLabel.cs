using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Text;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// One line of text in the world, centred on its transform, <see cref="Size"/> world units high. The text stays
/// upright and unscaled by its parents, so a name over a town reads the same on every side of the planet.
/// </summary>
public sealed class WorldLabel : Renderer
{
    private string _text = string.Empty;
    private float _width = -1f;

    public Font? Font { get; set; }
    public float Size { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public Color Shadow { get; set; } = new(0f, 0f, 0f, 0.75f);

    public string Text
    {
        get => _text;
        set
        {
            if (string.Equals(_text, value, System.StringComparison.Ordinal)) return;
            _text = value ?? string.Empty;
            _width = -1f;
        }
    }

    protected override void Render(DrawList list)
    {
        var font = Font ?? Font.Default;
        if (font is null || _text.Length == 0 || Color.A <= 0f) return;
        if (_width < 0f) _width = font.MeasureWidth(_text, Size);
        var p = Transform.Position;
        // World text is placed by its top-left corner, y up: half the width left, half the height up.
        var at = new Vector2(p.X - _width * 0.5f, p.Y + Size * 0.5f);
        float nudge = Size * 0.06f;
        if (Shadow.A > 0f) list.AddText(DrawSpace.World, SortingLayerId, SortingOrder, font, Size, _text, at + new Vector2(nudge, -nudge), Shadow);
        list.AddText(DrawSpace.World, SortingLayerId, SortingOrder, font, Size, _text, at, Color);
    }
}
