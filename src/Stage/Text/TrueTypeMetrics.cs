/*
 * Reduces a font file's bytes to lookup tables for measuring text: code point to glyph, glyph to
 * advance width, and the line metrics in font units. Parse is the only way to make an instance: it
 * finds the tables, validates the header numbers, builds the advances, then has ReadCmap choose
 * one character map and fill the glyph tables. Nothing writes to those tables once Parse returns,
 * so lookups only read. File access goes through Reader, whose range checks let the parsing code
 * follow offsets found in the file.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Stage.Text;

/// <summary>
/// The metrics of a TrueType file that text layout needs: units per em, the horizontal header's ascender,
/// descender and line gap, every glyph's advance width and the character map (formats 4 and 12).
/// Outlines are not read; the window host rasterizes the same file.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    /// <summary>
    /// Indexed directly by code point, at a fixed 128 KB per font. Entries no map sets stay 0, the
    /// missing glyph.
    /// </summary>
    private readonly ushort[] _bmp = new ushort[0x10000];
    /// <summary>
    /// Holds code points from 0x10000 up; only a format 12 map fills it.
    /// </summary>
    private readonly Dictionary<int, ushort> _supplementary = new();

    private TrueTypeMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Below the baseline: zero or negative, in font units.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _advances.Length;

    /// <summary>The glyph of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphOf(int codepoint)
    {
        // The unsigned cast sends a negative code point to the dictionary, which has no such key,
        // so it yields 0.
        if ((uint)codepoint < 0x10000) return _bmp[codepoint];
        return _supplementary.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public int AdvanceOf(int glyph) => (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    /// <summary>Reads the metrics; throws <see cref="InvalidDataException"/> on a file that is not a usable TrueType font.</summary>
    public static TrueTypeMetrics Parse(byte[] data)
    {
        var r = new Reader(data);
        uint version = r.U32(0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException("not a TrueType font (unknown version tag)");
        int numTables = r.U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        int hmtxLength = 0;
        for (int i = 0; i < numTables; i++)
        {
            // The directory is a 12-byte header followed by 16-byte records, so record 2 starts at
            // 12 + 32 = 44. Within a record the tag is at 0, the offset at 8 and the length at 12.
            int rec = 12 + 16 * i;
            uint tag = r.U32(rec);
            int offset = checked((int)r.U32(rec + 8));
            int length = checked((int)r.U32(rec + 12));
            // Applies to tables that are not used here too: one record pointing outside the file
            // rejects the whole font.
            r.Check(offset, length);
            switch (tag)
            {
                case 0x68656164: head = offset; break;                       // head
                case 0x68686561: hhea = offset; break;                       // hhea
                case 0x686D7478: hmtx = offset; hmtxLength = length; break;  // hmtx
                case 0x636D6170: cmap = offset; break;                       // cmap
                case 0x6D617870: maxp = offset; break;                       // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException("a required table (head, hhea, hmtx, cmap, maxp) is missing");

        int unitsPerEm = r.U16(head + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new InvalidDataException($"units per em {unitsPerEm} out of range");
        int ascender = r.I16(hhea + 4);
        int descender = r.I16(hhea + 6);
        int lineGap = r.I16(hhea + 8);
        int numberOfHMetrics = r.U16(hhea + 34);
        int numGlyphs = r.U16(maxp + 4);
        // Descender is negative below the baseline, so subtracting adds the two parts: 800 -
        // (-200) = 1000.
        if (ascender - descender <= 0) throw new InvalidDataException("ascender and descender give no line height");
        // Each full record takes four bytes, with the advance first. At least one is needed
        // because the last advance is repeated below, and no more than numGlyphs may be copied
        // into the array.
        if (numberOfHMetrics == 0 || numberOfHMetrics > numGlyphs || numberOfHMetrics * 4 > hmtxLength)
            throw new InvalidDataException("horizontal metrics do not match the glyph count");

        var advances = new ushort[numGlyphs];
        for (int g = 0; g < numberOfHMetrics; g++) advances[g] = r.U16(hmtx + 4 * g);
        // Glyphs past the full records share the last advance: with 3 records and 5 glyphs, glyphs
        // 3 and 4 take advances[2].
        for (int g = numberOfHMetrics; g < numGlyphs; g++) advances[g] = advances[numberOfHMetrics - 1];

        var metrics = new TrueTypeMetrics(unitsPerEm, ascender, descender, lineGap, advances);
        metrics.ReadCmap(r, cmap, numGlyphs);
        return metrics;
    }

    private void ReadCmap(Reader r, int cmap, int numGlyphs)
    {
        int count = r.U16(cmap + 2);
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = r.U16(rec), encoding = r.U16(rec + 2);
            int offset = cmap + checked((int)r.U32(rec + 4));
            int format = r.U16(offset);
            // The lowest rank wins, and the first record wins a tie. Format 12 goes first because
            // it can reach beyond 0xFFFF; unsupported maps get int.MaxValue, which never beats the
            // starting rank, so best stays -1 if there is nothing else.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map (format 4 or 12)");
        if (r.U16(best) == 12) ReadFormat12(r, best, numGlyphs);
        else ReadFormat4(r, best, numGlyphs);
    }

    // A broken or hostile map could name billions of code points; no real font maps more than all of Unicode.
    private const int MaxMappedCodepoints = 0x110000;

    private void ReadFormat4(Reader r, int table, int numGlyphs)
    {
        // Counts every code point visited, mapped or not, so overlapping segments cannot multiply
        // the work without limit.
        int budget = MaxMappedCodepoints;
        int segCount = r.U16(table + 6) / 2;
        int ends = table + 14;
        // The extra 2 skips a padding word after the end codes. With 3 segments and the table at
        // 0, the arrays start at 14, 22, 28 and 34.
        int starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount;
        int rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = r.U16(ends + 2 * s);
            int start = r.U16(starts + 2 * s);
            int delta = r.I16(deltas + 2 * s);
            int rangeOffsetPos = rangeOffsets + 2 * s;
            int rangeOffset = r.U16(rangeOffsetPos);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                if (--budget < 0) throw new InvalidDataException("the character map is too large");
                int glyph;
                // The sum wraps at 16 bits: 65 with delta -29 gives glyph 36, and 5 with delta -10
                // gives 65531.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file: at 100 with
                    // offset 8, the third character of the segment reads 100 + 8 + 4 = 112.
                    int at = rangeOffsetPos + rangeOffset + 2 * (c - start);
                    if (!r.InRange(at, 2)) continue;
                    glyph = r.U16(at);
                    // A stored 0 means no glyph, so the delta must not turn it into a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph > 0 && glyph < numGlyphs) _bmp[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(Reader r, int table, int numGlyphs)
    {
        int budget = MaxMappedCodepoints;
        uint groups = r.U32(table + 12);
        // Capping the count keeps the product within int. Once the check passes, the group offsets
        // computed in the loop cannot overflow either.
        r.Check(table + 16, checked((int)Math.Min(groups, int.MaxValue / 12) * 12));
        for (uint i = 0; i < groups; i++)
        {
            int at = table + 16 + (int)i * 12;
            uint start = r.U32(at), end = r.U32(at + 4), glyph = r.U32(at + 8);
            // Besides skipping bad groups, the upper limit ensures the unsigned counter below can
            // pass end and stop.
            if (start > end || end > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                if (--budget < 0) throw new InvalidDataException("the character map is too large");
                uint g = glyph + (c - start);
                if (g == 0 || g >= numGlyphs) continue;
                if (c < 0x10000) _bmp[c] = (ushort)g;
                else _supplementary[(int)c] = (ushort)g;
            }
        }
    }

    /// <summary>Big-endian reads that refuse to leave the file.</summary>
    private readonly struct Reader
    {
        private readonly byte[] _d;
        public Reader(byte[] d) => _d = d;

        /// <summary>
        /// Subtracting on the right avoids overflow in offset + length. For 100 bytes and length 4,
        /// the last accepted offset is 96.
        /// </summary>
        public bool InRange(int offset, int length) => offset >= 0 && length >= 0 && offset <= _d.Length - length;

        public void Check(int offset, int length)
        {
            if (!InRange(offset, length)) throw new InvalidDataException("a table lies outside the file");
        }

        public ushort U16(int o)
        {
            Check(o, 2);
            return (ushort)((_d[o] << 8) | _d[o + 1]);
        }

        /// <summary>
        /// Reinterprets the same 16 bits as signed: 0xFF38 becomes -200.
        /// </summary>
        public short I16(int o) => (short)U16(o);

        public uint U32(int o)
        {
            Check(o, 4);
            return ((uint)_d[o] << 24) | ((uint)_d[o + 1] << 16) | ((uint)_d[o + 2] << 8) | _d[o + 3];
        }
    }
}
