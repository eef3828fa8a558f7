using System;
using System.Numerics;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Text;

namespace Stage.UI;

/// <summary>Where content sits in a box (text in a label, children in a layout).</summary>
public enum UiAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class UiAlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this UiAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 for top, 0.5 for middle, 1 for bottom (measured downwards).</summary>
    public static float VerticalFromTop(this UiAlignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>
/// Text in the element's rectangle, in <see cref="Font"/> (or <see cref="Text.Font.Default"/>) at
/// <see cref="FontSize"/> canvas units, optionally rich (see <see cref="RichText"/>) and wrapped to the width.
/// Text that does not fit overflows the rectangle. The layout is kept until the text, its settings or the width
/// (when wrapping) change. A label emits one text run per style change per line, at the run's top-left corner;
/// rotation does not turn text, scale does size it. Labels are not hit by the pointer unless
/// <see cref="UiGraphic.HitTestTarget"/> is set (for clickable links, for example).
/// </summary>
public sealed class Label : UiGraphic
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 24f;
    private bool _richText = true;
    private bool _wrap = true;
    private float _lineSpacing = 1f;

    private RichTextDocument? _doc;
    private readonly TextLayout _layout = new();
    private bool _layoutValid;
    private Font? _layoutFont;
    private float _layoutWidth = float.NaN;
    private int _layoutSpritesVersion = -1;
    private static bool _warnedNoFont;

    public Label() => HitTestTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            _doc = null;
        }
    }

    public Font? Font
    {
        get => _font;
        set { if (!ReferenceEquals(value, _font)) { _font = value; _layoutValid = false; } }
    }

    /// <summary>The size in canvas units (the ascender-to-descender height; see <see cref="Text.Font"/>).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            float v = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (v != _fontSize) { _fontSize = v; _layoutValid = false; }
        }
    }

    public bool RichText
    {
        get => _richText;
        set { if (value != _richText) { _richText = value; _doc = null; } }
    }

    public bool Wrap
    {
        get => _wrap;
        set { if (value != _wrap) { _wrap = value; _layoutValid = false; } }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (value != _lineSpacing) { _lineSpacing = value; _layoutValid = false; } }
    }

    public UiAlignment Alignment { get; set; } = UiAlignment.TopLeft;

    /// <summary>The parsed text (tags removed).</summary>
    public RichTextDocument Document => _doc ??= Stage.Text.RichText.Parse(_text, _richText);

    /// <summary>The shown characters without tags.</summary>
    public string DisplayText => Document.Text;

    /// <summary>The current layout (lines, runs, sprites, links) for the element's width as of the last UI pass.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout(Rect.Width);
            return _layout;
        }
    }

    public int LinkCount => Document.LinkIds.Count;

    /// <summary>The id of link <paramref name="index"/> (as written in its tag).</summary>
    public string GetLinkId(int index) => Document.LinkIds[index];

    /// <summary>The index of the link under a screen point, or −1.</summary>
    public int FindLinkAt(Vector2 screenPoint)
    {
        if (Document.LinkIds.Count == 0 || !ScreenToLocal(screenPoint, out var local)) return -1;
        if (!EnsureLayout(Rect.Width)) return -1;
        var r = Rect;
        float top = (r.Height - _layout.Height) * Alignment.VerticalFromTop();
        var inBox = new Vector2(local.X - r.X, r.YMax - local.Y);
        return _layout.FindLink(inBox, r.Width, Alignment.Horizontal(), top);
    }

    /// <summary>The size the text needs: unwrapped width, or the height when wrapped to <paramref name="width"/>.</summary>
    public Vector2 GetPreferredSize(float width = float.PositiveInfinity)
    {
        var font = ResolveFont();
        if (font is null) return Vector2.Zero;
        var layout = new TextLayout();
        layout.Build(Document, font, _fontSize, _wrap ? width : float.PositiveInfinity, _lineSpacing);
        return new Vector2(layout.Width, layout.Height);
    }

    private Font? ResolveFont()
    {
        var font = _font ?? Stage.Text.Font.Default;
        if (font is null && !_warnedNoFont)
        {
            _warnedNoFont = true;
            Log.Warning($"UI: label '{Name}' has no font and no default font is set; it shows nothing.");
        }
        return font;
    }

    private bool EnsureLayout(float width)
    {
        var doc = Document;
        var font = ResolveFont();
        if (font is null) return false;
        float wrapWidth = _wrap ? width : float.PositiveInfinity;
        bool widthChanged = _wrap && !(wrapWidth == _layoutWidth);
        if (_layoutValid && ReferenceEquals(doc, _layoutDoc) && ReferenceEquals(font, _layoutFont) && !widthChanged &&
            (doc.Sprites.Count == 0 || _layoutSpritesVersion == InlineSprites.Version))
            return true;
        _layout.Build(doc, font, _fontSize, wrapWidth, _lineSpacing);
        _layoutValid = true;
        _layoutDoc = doc;
        _layoutFont = font;
        _layoutWidth = wrapWidth;
        _layoutSpritesVersion = InlineSprites.Version;
        return true;
    }

    private RichTextDocument? _layoutDoc;

    protected internal override void Draw(UiDrawContext context)
    {
        if (_text.Length == 0) return;
        var baseColor = DrawColor;
        if (baseColor.A <= 0f) return;
        var r = Rect;
        if (!EnsureLayout(r.Width)) return;
        var layout = _layout;
        float alignX = Alignment.Horizontal();
        float top = (r.Height - layout.Height) * Alignment.VerticalFromTop();
        var lines = layout.Lines;
        var runs = layout.Runs;
        var sprites = layout.Sprites;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x0 = r.X + layout.LineOffset(li, r.Width, alignX);
            for (int k = line.FirstRun; k < line.FirstRun + line.RunCount; k++)
            {
                var run = runs[k];
                var color = baseColor;
                if (run.Color is { } c) color = new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * baseColor.A);
                if (color.A <= 0f) continue;
                context.AddText(run.Font, run.Size, run.Text, new Vector2(x0 + run.X, r.YMax - (top + run.Top)), color);
            }
            for (int k = line.FirstSprite; k < line.FirstSprite + line.SpriteCount; k++)
            {
                var s = sprites[k];
                var box = s.Box;
                var local = new RectF(x0 + box.X, r.YMax - (top + box.YMax), box.Width, box.Height);
                context.AddRect(s.Sprite.Texture, local, s.Sprite.Uv, Color.White.WithAlpha(baseColor.A));
            }
        }
    }
}
