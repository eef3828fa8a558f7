using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Stage.Logging;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Stage.RaylibHost;

/// <summary>
/// Rasterized fonts for text runs. A run's size is its em size in pixels; its position is the top-left of its
/// line box, whose baseline lies one ascender (the font's horizontal ascender, scaled to the em size) below.
/// Glyphs are placed by the font's own advance widths, so runs land where a layout that measured them with the
/// same file expects. Each file is rasterized at a few fixed sizes (the next one up is scaled down), holding
/// the characters seen so far; a new character reloads that file's sizes once.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // Line heights (ascender to descender) at which a file is rasterized.
    private static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);

    public void DrawRun(Stage.Text.Font font, string text, Vector2 topLeft, float emSize, RlColor color)
    {
        if (emSize <= 0f || string.IsNullOrEmpty(text)) return;
        var face = GetFace(font.Path);
        float lineHeight = face.Metrics is { } m ? emSize * m.LineHeightEm : emSize;
        face.EnsureCodepoints(text);
        var rl = face.Get(PickBucket(lineHeight));
        float x = topLeft.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n' || cp == '\r') continue;
            if (cp != ' ' && cp != '\t' && cp != 0xA0)
                Raylib.DrawTextCodepoint(rl, cp, new Vector2(x, topLeft.Y), lineHeight, color);
            x += Advance(face, rl, cp, emSize, lineHeight);
        }
    }

    private static float Advance(Face face, RlFont rl, int cp, float emSize, float lineHeight)
    {
        if (face.Metrics is { } m) return m.AdvanceEm(cp == '\t' ? ' ' : cp) * emSize;
        int index = Raylib.GetGlyphIndex(rl, cp);
        unsafe
        {
            var glyph = rl.Glyphs[index];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : rl.Recs[index].Width;
            return advance * lineHeight / rl.BaseSize;
        }
    }

    private static int PickBucket(float lineHeight)
    {
        foreach (int b in Buckets)
            if (b >= lineHeight - 0.5f) return b;
        return Buckets[^1];
    }

    private Face GetFace(string path)
    {
        if (_faces.TryGetValue(path, out var face)) return face;
        face = new Face(path);
        _faces.Add(path, face);
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Unload();
        _faces.Clear();
    }

    private sealed class Face
    {
        private readonly string _path;
        private readonly bool _fileOk;
        private readonly HashSet<int> _codepoints = new();
        private readonly Dictionary<int, RlFont> _loaded = new();
        private int[] _codepointArray = Array.Empty<int>();

        public Face(string path)
        {
            _path = path;
            _fileOk = File.Exists(path);
            if (!_fileOk)
            {
                Log.Warning($"Text: font file '{path}' was not found; drawing with the built-in font.");
            }
            else
            {
                try
                {
                    Metrics = TrueTypeMetrics.Load(path);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Warning($"Text: could not read the metrics of font '{path}' ({ex.Message}); glyph spacing may differ from the layout.");
                }
            }
            for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) _codepoints.Add(c);
            _codepoints.Add(0x2026); // ellipsis
            RebuildArray();
        }

        public TrueTypeMetrics? Metrics { get; }

        /// <summary>Adds characters of <paramref name="text"/> that the file has but the rasterized sizes lack.</summary>
        public void EnsureCodepoints(string text)
        {
            if (!_fileOk) return;
            bool added = false;
            foreach (Rune rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp < 0x20 || _codepoints.Contains(cp)) continue;
                if (Metrics is { } m && !m.HasGlyph(cp)) continue;
                _codepoints.Add(cp);
                added = true;
            }
            if (!added) return;
            RebuildArray();
            Unload();
        }

        public RlFont Get(int bucket)
        {
            if (_loaded.TryGetValue(bucket, out var f)) return f;
            f = _fileOk ? Raylib.LoadFontEx(_path, bucket, _codepointArray, _codepointArray.Length) : Raylib.GetFontDefault();
            if (_fileOk && !Raylib.IsFontValid(f))
            {
                Log.Warning($"Text: font '{_path}' could not be rasterized; drawing with the built-in font.");
                f = Raylib.GetFontDefault();
            }
            else if (_fileOk)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }
            _loaded[bucket] = f;
            return f;
        }

        public void Unload()
        {
            if (_loaded.Count == 0) return;
            // Glyphs already queued this frame must be drawn before their texture goes.
            Rlgl.DrawRenderBatchActive();
            var defaultId = Raylib.GetFontDefault().Texture.Id;
            foreach (var f in _loaded.Values)
                if (f.Texture.Id != defaultId) Raylib.UnloadFont(f);
            _loaded.Clear();
        }

        private void RebuildArray()
        {
            _codepointArray = new int[_codepoints.Count];
            _codepoints.CopyTo(_codepointArray);
            Array.Sort(_codepointArray);
        }
    }
}
