using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Stage.Logging;

namespace Stage.Text;

/// <summary>
/// A TrueType font file. The window host rasterizes it; layout measures with its metrics, read from the file
/// on first use without any native library.
/// <para>
/// Sizes are in pixels (or canvas units) and follow the pixel-height convention of common TrueType
/// rasterizers: a size of N means the ascender-to-descender height of a line is N, so the scale from font units
/// is N / (ascender − descender). A host that draws a run at that size with the same file lines up with the
/// positions computed here. No kerning is applied.
/// </para>
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font> Cache = new(StringComparer.Ordinal);

    private TrueTypeMetrics? _metrics;
    private bool _loadAttempted;

    public Font(string path)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
    }

    /// <summary>The TTF file on disk.</summary>
    public string Path { get; }

    /// <summary>The font labels use when they name none (set by the game at start-up).</summary>
    public static Font? Default { get; set; }

    /// <summary>The face used for bold rich text; this font itself when none is set.</summary>
    public Font? Bold { get; set; }

    /// <summary>The face used for italic rich text; this font itself when none is set.</summary>
    public Font? Italic { get; set; }

    /// <summary>One shared instance per file path.</summary>
    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string key = System.IO.Path.GetFullPath(path);
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var font))
            {
                font = new Font(key);
                Cache[key] = font;
            }
            return font;
        }
    }

    /// <summary>True when the file's metrics were read; false when it is missing or broken (fallback metrics are used).</summary>
    public bool IsValid => Metrics is not null;

    public int UnitsPerEm => Metrics?.UnitsPerEm ?? FallbackUnitsPerEm;
    public int Ascender => Metrics?.Ascender ?? FallbackAscender;
    /// <summary>Zero or negative: below the baseline, in font units.</summary>
    public int Descender => Metrics?.Descender ?? FallbackDescender;
    public int LineGap => Metrics?.LineGap ?? 0;

    /// <summary>Font units to pixels at <paramref name="size"/>.</summary>
    public float PixelScale(float size) => size / (Ascender - Descender);

    /// <summary>Height of the ascender above the baseline at <paramref name="size"/>.</summary>
    public float GetAscent(float size) => Ascender * PixelScale(size);

    /// <summary>Depth of the descender below the baseline (positive) at <paramref name="size"/>.</summary>
    public float GetDescent(float size) => -Descender * PixelScale(size);

    /// <summary>Distance between the baselines of two lines at <paramref name="size"/>.</summary>
    public float GetLineHeight(float size) => (Ascender - Descender + LineGap) * PixelScale(size);

    public bool HasGlyph(int codepoint) => Metrics is { } m && m.GlyphOf(codepoint) != 0;

    /// <summary>
    /// The horizontal advance of one code point. Control characters advance nothing; a code point the font lacks
    /// advances like '?', the usual fallback of rasterizers.
    /// </summary>
    public float GetAdvance(int codepoint, float size)
    {
        if (codepoint < 0x20 && codepoint != '\t') return 0f;
        if (codepoint == '\t') return 4f * GetAdvance(' ', size);
        var m = Metrics;
        if (m is null) return FallbackAdvance * PixelScale(size);
        int glyph = m.GlyphOf(codepoint);
        if (glyph == 0) glyph = m.GlyphOf('?');
        return m.AdvanceOf(glyph) * PixelScale(size);
    }

    /// <summary>The width of a run of text on one line.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += GetAdvance(cp, size);
        }
        return w;
    }

    private const int FallbackUnitsPerEm = 1000;
    private const int FallbackAscender = 800;
    private const int FallbackDescender = -200;
    private const int FallbackAdvance = 550;

    private TrueTypeMetrics? Metrics
    {
        get
        {
            if (!_loadAttempted) Load();
            return _metrics;
        }
    }

    private void Load()
    {
        _loadAttempted = true;
        try
        {
            _metrics = TrueTypeMetrics.Parse(File.ReadAllBytes(Path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Text: could not read font '{Path}' ({ex.Message}); text is measured with fallback metrics.");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder(System.IO.Path.GetFileName(Path));
        if (!IsValid) sb.Append(" (invalid)");
        return sb.ToString();
    }
}
