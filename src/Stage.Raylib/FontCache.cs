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
/// Rasterized fonts for text runs. A run's size is its line height from descender to ascender in pixels, and its
/// position is the top of that line (see <see cref="Stage.Text.Font"/>); glyphs advance by the font's own widths
/// (<see cref="Stage.Text.Font.GetAdvance"/>), so each run lands where the layout measured it. Each file is
/// rasterized at a few fixed sizes (the next one up is scaled down), holding the characters seen so far; a new
/// character reloads that file's sizes once.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128 };

    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);

    public void DrawRun(Stage.Text.Font font, string text, Vector2 topLeft, float size, RlColor color)
    {
        if (size <= 0f || string.IsNullOrEmpty(text)) return;
        var face = GetFace(font);
        face.EnsureCodepoints(text);
        var rl = face.Get(PickBucket(size));
        float x = topLeft.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp > ' ' && cp != 0xA0) Raylib.DrawTextCodepoint(rl, cp, new Vector2(x, topLeft.Y), size, color);
            x += font.GetAdvance(cp, size);
        }
    }

    private static int PickBucket(float size)
    {
        foreach (int b in Buckets)
            if (b >= size - 0.5f) return b;
        return Buckets[^1];
    }

    private Face GetFace(Stage.Text.Font font)
    {
        if (_faces.TryGetValue(font.Path, out var face)) return face;
        face = new Face(font);
        _faces.Add(font.Path, face);
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Unload();
        _faces.Clear();
    }

    private sealed class Face
    {
        private readonly Stage.Text.Font _font;
        private readonly bool _fileOk;
        private readonly HashSet<int> _codepoints = new();
        private readonly Dictionary<int, RlFont> _loaded = new();
        private int[] _codepointArray = Array.Empty<int>();

        public Face(Stage.Text.Font font)
        {
            _font = font;
            _fileOk = File.Exists(font.Path) && font.IsValid;
            if (!_fileOk) Log.Warning($"Text: font '{font.Path}' is missing or unreadable; drawing with the built-in font.");
            for (int c = 0x20; c <= 0x7E; c++) _codepoints.Add(c);
            for (int c = 0xA0; c <= 0xFF; c++) _codepoints.Add(c);
            _codepoints.Add(0x2026); // ellipsis
            RebuildArray();
        }

        /// <summary>Adds characters of <paramref name="text"/> that the file has but the rasterized sizes lack.</summary>
        public void EnsureCodepoints(string text)
        {
            if (!_fileOk) return;
            bool added = false;
            foreach (Rune rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp < 0x20 || _codepoints.Contains(cp) || !_font.HasGlyph(cp)) continue;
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
            f = _fileOk ? Raylib.LoadFontEx(_font.Path, bucket, _codepointArray, _codepointArray.Length) : Raylib.GetFontDefault();
            if (_fileOk && !Raylib.IsFontValid(f))
            {
                Log.Warning($"Text: font '{_font.Path}' could not be rasterized; drawing with the built-in font.");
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
