using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Stage.Mathematics;

namespace Stage.Text;

/// <summary>The look of a span of rich text.</summary>
public readonly record struct TextStyle(Color? Color, bool Bold, bool Italic, float Size, float SizeScale, int Link, int Sprite)
{
    /// <summary>The label's own colour and size, no link, no sprite.</summary>
    public static readonly TextStyle Plain = new(null, false, false, 0f, 1f, -1, -1);

    /// <summary>The size in pixels for a label whose own size is <paramref name="baseSize"/>.</summary>
    public float ResolveSize(float baseSize) => Size > 0f ? Size : baseSize * SizeScale;

    public bool IsSprite => Sprite >= 0;
}

/// <summary>A run of characters of <see cref="RichTextDocument.Text"/> with one style.</summary>
public readonly record struct TextSpan(int Start, int Length, TextStyle Style)
{
    public int End => Start + Length;
}

/// <summary>An inline sprite named by a tag; <see cref="InlineSprites"/> resolves it when text is laid out.</summary>
public readonly record struct InlineSpriteRef(string Name, int Index);

/// <summary>
/// Parsed rich text: the characters to show (tags removed, uppercase applied) and their styles.
/// Each inline sprite occupies one placeholder character (U+FFFC) whose style names it.
/// </summary>
public sealed class RichTextDocument
{
    internal RichTextDocument(string text, List<TextSpan> spans, List<string> links, List<InlineSpriteRef> sprites)
    {
        Text = text;
        Spans = spans;
        LinkIds = links;
        Sprites = sprites;
    }

    public string Text { get; }
    public IReadOnlyList<TextSpan> Spans { get; }
    public IReadOnlyList<string> LinkIds { get; }
    public IReadOnlyList<InlineSpriteRef> Sprites { get; }

    public static readonly RichTextDocument Empty = new(string.Empty, new List<TextSpan>(), new List<string>(), new List<InlineSpriteRef>());
}

/// <summary>
/// The rich-text tags of labels:
/// <c>&lt;color=#RRGGBB[AA]&gt;</c> (also #RGB, #RGBA and a few names such as red, green, orange),
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;uppercase&gt;</c>, <c>&lt;size=N&gt;</c> (pixels; also N%, Nem),
/// <c>&lt;link="id"&gt;</c>, <c>&lt;sprite="name" index=N&gt;</c> / <c>&lt;sprite=name&gt;</c> / <c>&lt;sprite name="n"&gt;</c>,
/// and <c>&lt;br&gt;</c> (a line break). Every tag has a closing form <c>&lt;/name&gt;</c> except sprite and br.
/// <para>
/// Tolerance: a closing tag with nothing open is dropped; tags left open run to the end of the text; an opening
/// tag with a value that does not parse (a bad colour or size) is consumed and changes nothing, so its closing tag
/// still pairs with it. An unknown tag, or a '&lt;' that starts no tag, is shown as text, exactly as written.
/// </para>
/// </summary>
public static class RichText
{
    /// <summary>The placeholder character that stands for an inline sprite in <see cref="RichTextDocument.Text"/>.</summary>
    public const char SpritePlaceholder = '\uFFFC';

    public static RichTextDocument Parse(string? source) => Parse(source, true);

    /// <summary>Parses <paramref name="source"/>; with <paramref name="richText"/> false the text is taken as it is.</summary>
    public static RichTextDocument Parse(string? source, bool richText)
    {
        if (string.IsNullOrEmpty(source)) return RichTextDocument.Empty;
        if (source.Contains('\r')) source = source.Replace("\r", string.Empty, StringComparison.Ordinal);
        if (source.Length == 0) return RichTextDocument.Empty;
        var spans = new List<TextSpan>();
        var links = new List<string>();
        var sprites = new List<InlineSpriteRef>();
        if (!richText)
        {
            spans.Add(new TextSpan(0, source.Length, TextStyle.Plain));
            return new RichTextDocument(source, spans, links, sprites);
        }

        var state = new ParseState(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<' && TryReadTag(source, i, out int end, out var tag) && state.Apply(tag, links, sprites))
            {
                i = end + 1;
                continue;
            }
            state.Append(state.Uppercase > 0 && !char.IsSurrogate(ch) ? char.ToUpperInvariant(ch) : ch);
            i++;
        }
        return new RichTextDocument(state.Builder.ToString(), state.Spans, links, sprites);
    }

    private sealed class ParseState
    {
        public readonly StringBuilder Builder;
        public readonly List<TextSpan> Spans = new();
        public TextStyle Current = TextStyle.Plain;
        public int Uppercase;
        private int _bold, _italic;
        private readonly List<Color?> _colors = new();
        private readonly List<(float Size, float Scale)> _sizes = new();
        private readonly List<int> _links = new();

        public ParseState(int capacity) => Builder = new StringBuilder(capacity);

        public void Append(char ch) => Append(ch, Current);

        private void Append(char ch, TextStyle style)
        {
            int at = Builder.Length;
            Builder.Append(ch);
            if (Spans.Count > 0 && Spans[^1].Style == style && Spans[^1].End == at)
                Spans[^1] = Spans[^1] with { Length = Spans[^1].Length + 1 };
            else
                Spans.Add(new TextSpan(at, 1, style));
        }

        /// <summary>Applies a tag; false when the tag is unknown (the caller then shows it as text).</summary>
        public bool Apply(in Tag tag, List<string> links, List<InlineSpriteRef> sprites)
        {
            switch (tag.Name)
            {
                case "color":
                    if (tag.Closing) { if (_colors.Count > 0) { Current = Current with { Color = _colors[^1] }; _colors.RemoveAt(_colors.Count - 1); } }
                    else
                    {
                        _colors.Add(Current.Color);
                        if (TryParseColor(tag.Value, out var c)) Current = Current with { Color = c };
                    }
                    return true;
                case "b":
                    if (tag.Closing) { if (_bold > 0) _bold--; }
                    else _bold++;
                    Current = Current with { Bold = _bold > 0 };
                    return true;
                case "i":
                    if (tag.Closing) { if (_italic > 0) _italic--; }
                    else _italic++;
                    Current = Current with { Italic = _italic > 0 };
                    return true;
                case "uppercase":
                    if (tag.Closing) { if (Uppercase > 0) Uppercase--; }
                    else Uppercase++;
                    return true;
                case "size":
                    if (tag.Closing) { if (_sizes.Count > 0) { var s = _sizes[^1]; _sizes.RemoveAt(_sizes.Count - 1); Current = Current with { Size = s.Size, SizeScale = s.Scale }; } }
                    else
                    {
                        _sizes.Add((Current.Size, Current.SizeScale));
                        if (TryParseSize(tag.Value, out float size, out float scale)) Current = Current with { Size = size, SizeScale = scale };
                    }
                    return true;
                case "link":
                    if (tag.Closing) { if (_links.Count > 0) { Current = Current with { Link = _links[^1] }; _links.RemoveAt(_links.Count - 1); } }
                    else
                    {
                        _links.Add(Current.Link);
                        links.Add(tag.Value ?? string.Empty);
                        Current = Current with { Link = links.Count - 1 };
                    }
                    return true;
                case "sprite":
                    if (tag.Closing) return true;
                    {
                        string name = tag.Value ?? tag.Name2 ?? string.Empty;
                        int index = tag.Index;
                        sprites.Add(new InlineSpriteRef(name, index));
                        Append(SpritePlaceholder, Current with { Sprite = sprites.Count - 1 });
                    }
                    return true;
                case "br":
                    if (!tag.Closing) Append('\n');
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>One tag: <c>&lt;[/]name[=value] [name="n"] [index=N]&gt;</c>. Other attributes are ignored.</summary>
    private readonly record struct Tag(bool Closing, string Name, string? Value, string? Name2, int Index);

    private static bool TryReadTag(string s, int open, out int end, out Tag tag)
    {
        tag = default;
        end = -1;
        for (int j = open + 1; j < s.Length; j++)
        {
            if (s[j] == '>') { end = j; break; }
            if (s[j] == '<') return false;
        }
        if (end < 0 || end == open + 1) return false;
        var body = s.AsSpan(open + 1, end - open - 1);
        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        if (body.Length == 0) return false;

        string name;
        string? value = null;
        int p;
        if (body[0] == '#')
        {
            // <#RRGGBB> is shorthand for a colour.
            name = "color";
            value = body.Trim().ToString();
            tag = new Tag(closing, name, value, null, 0);
            return true;
        }
        p = 0;
        while (p < body.Length && (char.IsAsciiLetterOrDigit(body[p]) || body[p] == '-' || body[p] == '_')) p++;
        if (p == 0) return false;
        name = body[..p].ToString().ToLowerInvariant();
        if (p < body.Length && body[p] == '=')
        {
            p++;
            value = ReadValue(body, ref p);
        }
        string? name2 = null;
        int index = 0;
        while (p < body.Length)
        {
            if (char.IsWhiteSpace(body[p])) { p++; continue; }
            int keyStart = p;
            while (p < body.Length && body[p] != '=' && !char.IsWhiteSpace(body[p])) p++;
            var key = body[keyStart..p];
            string? attr = null;
            if (p < body.Length && body[p] == '=')
            {
                p++;
                attr = ReadValue(body, ref p);
            }
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) name2 = attr;
            else if (key.Equals("index", StringComparison.OrdinalIgnoreCase) && attr is not null &&
                     int.TryParse(attr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) index = n;
        }
        tag = new Tag(closing, name, value, name2, index);
        return true;
    }

    private static string ReadValue(ReadOnlySpan<char> body, ref int p)
    {
        if (p < body.Length && (body[p] == '"' || body[p] == '\''))
        {
            char quote = body[p++];
            int start = p;
            while (p < body.Length && body[p] != quote) p++;
            string v = body[start..p].ToString();
            if (p < body.Length) p++;
            return v;
        }
        int s = p;
        while (p < body.Length && !char.IsWhiteSpace(body[p])) p++;
        return body[s..p].ToString();
    }

    /// <summary>Hex colours (#RGB, #RGBA, #RRGGBB, #RRGGBBAA) and a few colour names.</summary>
    public static bool TryParseColor(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[8];
                for (int k = 0; k < hex.Length; k++) { wide[2 * k] = hex[k]; wide[2 * k + 1] = hex[k]; }
                if (hex.Length == 3) { wide[6] = 'F'; wide[7] = 'F'; }
                return Color.TryParseHex(new string(wide), out color);
            }
            return Color.TryParseHex(text, out color);
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.FromBytes(0, 255, 0); return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.FromBytes(255, 255, 0); return true;
            case "orange": color = Color.FromBytes(255, 128, 0); return true;
            case "purple": color = Color.FromBytes(160, 32, 240); return true;
            case "cyan": color = Color.FromBytes(0, 255, 255); return true;
            case "magenta": color = Color.FromBytes(255, 0, 255); return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
            default: return false;
        }
    }

    private static bool TryParseSize(string? text, out float size, out float scale)
    {
        size = 0f;
        scale = 1f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.AsSpan().Trim();
        float factor = 0f;
        if (t.EndsWith("%")) { factor = 0.01f; t = t[..^1]; }
        else if (t.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { factor = 1f; t = t[..^2]; }
        else if (t.EndsWith("px", StringComparison.OrdinalIgnoreCase)) t = t[..^2];
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0f) return false;
        if (factor > 0f) { scale = v * factor; return true; }
        size = v;
        return true;
    }
}
