using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Logging;
using Stage.Mathematics;

namespace Stage.Text;

/// <summary>One laid-out line. Positions are in the text box: x from the line's start, y down from the box top.</summary>
public readonly record struct TextLine(float Top, float Height, float Baseline, float Width, int FirstRun, int RunCount, int FirstSprite, int SpriteCount);

/// <summary>A piece of one line in one font, size and colour; <see cref="Top"/> is where its ascender line lies.</summary>
public readonly record struct TextRun(string Text, float X, float Top, float Width, float Size, Font Font, Color? Color, int Line, int Link);

/// <summary>An inline sprite placed on a line; <see cref="Box"/> is in the text box's coordinates (x from the line start).</summary>
public readonly record struct TextSpriteBox(InlineSprite Sprite, RectF Box, int Line, int Link);

/// <summary>The horizontal extent of one link on one line.</summary>
public readonly record struct TextLinkSegment(int Link, int Line, float X0, float X1);

/// <summary>
/// Lays out a rich-text document in lines: advances from the font's metrics, word wrap at spaces (a word longer
/// than the line breaks between characters), explicit line breaks, mixed sizes sharing a baseline per line.
/// Trailing spaces of a line take no width. The result is kept until the next <see cref="Build"/>.
/// </summary>
public sealed class TextLayout
{
    private static readonly HashSet<(string, int)> WarnedSprites = new();

    private readonly List<TextLine> _lines = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<TextSpriteBox> _sprites = new();
    private readonly List<TextLinkSegment> _links = new();
    private float[] _advance = new float[64];
    private int[] _span = new int[64];
    private InlineSprite?[] _resolved = new InlineSprite?[4];

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<TextSpriteBox> Sprites => _sprites;
    public IReadOnlyList<TextLinkSegment> LinkSegments => _links;

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>From the first line's top to the last line's bottom.</summary>
    public float Height { get; private set; }

    /// <summary>Lays <paramref name="doc"/> out; <paramref name="wrapWidth"/> of zero, below or infinity means no wrapping.</summary>
    public void Build(RichTextDocument doc, Font font, float fontSize, float wrapWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(font);
        _lines.Clear();
        _runs.Clear();
        _sprites.Clear();
        _links.Clear();
        Width = 0f;
        Height = 0f;
        string text = doc.Text;
        int n = text.Length;
        if (n == 0) return;
        bool wrap = wrapWidth > 0f && float.IsFinite(wrapWidth);

        ResolveSprites(doc);
        Measure(doc, font, fontSize);

        float top = 0f;
        int start = 0;
        while (start <= n)
        {
            int j = start;
            float x = 0f;
            int lastBreak = -1;
            int end, next;
            while (true)
            {
                if (j >= n) { end = n; next = n + 1; break; }
                char c = text[j];
                if (c == '\n') { end = j; next = j + 1; break; }
                float a = _advance[j];
                if (wrap && c != ' ' && x + a > wrapWidth && j > start && !char.IsLowSurrogate(c))
                {
                    if (lastBreak > start) { end = lastBreak; next = lastBreak; }
                    else { end = j; next = j; }
                    break;
                }
                x += a;
                if (c == ' ') lastBreak = j + 1;
                j++;
            }
            if (next > n && end == start && start == n && _lines.Count > 0 && text[n - 1] != '\n') break;
            var line = EmitLine(doc, font, fontSize, start, end, top);
            top += line.Height * lineSpacing;
            Height = line.Top + line.Height;
            if (line.Width > Width) Width = line.Width;
            start = next;
        }
    }

    /// <summary>Where line <paramref name="line"/> starts for a box of <paramref name="boxWidth"/> and an alignment of 0 (left) to 1 (right).</summary>
    public float LineOffset(int line, float boxWidth, float align) => (boxWidth - _lines[line].Width) * align;

    /// <summary>
    /// The link under a point of the text box (x right, y down from the box top, the lines placed by
    /// <paramref name="boxWidth"/>, <paramref name="align"/> and a vertical offset <paramref name="top"/>), or −1.
    /// </summary>
    public int FindLink(Vector2 point, float boxWidth, float align, float top = 0f)
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var s = _links[i];
            var line = _lines[s.Line];
            float y0 = top + line.Top;
            if (point.Y < y0 || point.Y >= y0 + line.Height) continue;
            float off = LineOffset(s.Line, boxWidth, align);
            if (point.X >= off + s.X0 && point.X < off + s.X1) return s.Link;
        }
        return -1;
    }

    private void ResolveSprites(RichTextDocument doc)
    {
        if (_resolved.Length < doc.Sprites.Count) _resolved = new InlineSprite?[doc.Sprites.Count];
        for (int i = 0; i < doc.Sprites.Count; i++)
        {
            var r = doc.Sprites[i];
            if (InlineSprites.TryGet(r.Name, r.Index, out var s)) _resolved[i] = s;
            else
            {
                _resolved[i] = null;
                if (WarnedSprites.Add((r.Name, r.Index)))
                    Log.Warning($"Text: no inline sprite '{r.Name}' index {r.Index}; the sprite tag shows nothing.");
            }
        }
    }

    private static Font FontFor(Font regular, in TextStyle style)
    {
        if (style.Bold && regular.Bold is { } b) return b;
        if (style.Italic && regular.Italic is { } i) return i;
        return regular;
    }

    private void Measure(RichTextDocument doc, Font font, float fontSize)
    {
        string text = doc.Text;
        int n = text.Length;
        if (_advance.Length < n)
        {
            int size = Math.Max(n, _advance.Length * 2);
            _advance = new float[size];
            _span = new int[size];
        }
        var spans = doc.Spans;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            var style = span.Style;
            float size = style.ResolveSize(fontSize);
            var f = FontFor(font, style);
            for (int k = span.Start; k < span.End; k++)
            {
                _span[k] = s;
                if (style.IsSprite)
                {
                    _advance[k] = _resolved[style.Sprite] is { } sp ? size * sp.Aspect : 0f;
                    continue;
                }
                char c = text[k];
                if (char.IsHighSurrogate(c) && k + 1 < span.End && char.IsLowSurrogate(text[k + 1]))
                {
                    _advance[k] = f.GetAdvance(char.ConvertToUtf32(c, text[k + 1]), size);
                    _span[k + 1] = s;
                    _advance[k + 1] = 0f;
                    k++;
                    continue;
                }
                _advance[k] = c == '\n' ? 0f : f.GetAdvance(c, size);
            }
        }
    }

    private TextLine EmitLine(RichTextDocument doc, Font font, float fontSize, int start, int end, float top)
    {
        string text = doc.Text;
        var spans = doc.Spans;
        int trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ') trimmed--;

        // Line metrics: the tallest ascent, descent and gap among the characters shown.
        float ascent = 0f, descent = 0f, gap = 0f;
        if (trimmed == start)
        {
            // An empty line takes the style of the character that ends it (or of the last one).
            int at = start < text.Length ? start : text.Length - 1;
            var style = spans[_span[at]].Style;
            Metrics(FontFor(font, style), style.ResolveSize(fontSize), ref ascent, ref descent, ref gap);
        }
        else
        {
            int lastSpan = -1;
            for (int k = start; k < trimmed; k++)
            {
                if (_span[k] == lastSpan) continue;
                lastSpan = _span[k];
                var style = spans[lastSpan].Style;
                Metrics(FontFor(font, style), style.ResolveSize(fontSize), ref ascent, ref descent, ref gap);
            }
        }
        float baseline = top + ascent;
        int lineIndex = _lines.Count;
        int firstRun = _runs.Count, firstSprite = _sprites.Count;

        float x = 0f;
        int linkStart = -1;
        float linkX0 = 0f;
        int k0 = start;
        while (k0 < trimmed)
        {
            int s = _span[k0];
            var style = spans[s].Style;
            int k1 = k0;
            float w = 0f;
            if (style.IsSprite) { w = _advance[k0]; k1 = k0 + 1; }
            else
                while (k1 < trimmed && _span[k1] == s) { w += _advance[k1]; k1++; }

            if (style.Link != linkStart)
            {
                if (linkStart >= 0) _links.Add(new TextLinkSegment(linkStart, lineIndex, linkX0, x));
                linkStart = style.Link;
                linkX0 = x;
            }

            float size = style.ResolveSize(fontSize);
            var f = FontFor(font, style);
            if (style.IsSprite)
            {
                if (_resolved[style.Sprite] is { } sp)
                {
                    float h = f.GetAscent(size) + f.GetDescent(size);
                    _sprites.Add(new TextSpriteBox(sp, new RectF(x, baseline - f.GetAscent(size), w, h), lineIndex, style.Link));
                }
            }
            else
            {
                _runs.Add(new TextRun(text.Substring(k0, k1 - k0), x, baseline - f.GetAscent(size), w, size, f, style.Color, lineIndex, style.Link));
            }
            x += w;
            k0 = k1;
        }
        if (linkStart >= 0) _links.Add(new TextLinkSegment(linkStart, lineIndex, linkX0, x));

        var line = new TextLine(top, ascent + descent + gap, baseline, x, firstRun, _runs.Count - firstRun, firstSprite, _sprites.Count - firstSprite);
        _lines.Add(line);
        return line;
    }

    private static void Metrics(Font f, float size, ref float ascent, ref float descent, ref float gap)
    {
        ascent = MathF.Max(ascent, f.GetAscent(size));
        descent = MathF.Max(descent, f.GetDescent(size));
        gap = MathF.Max(gap, f.LineGap * f.PixelScale(size));
    }
}
