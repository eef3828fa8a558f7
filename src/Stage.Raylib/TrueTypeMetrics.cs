/*
 * Reads glyph widths and line metrics straight from the bytes of a TrueType file. Load and Parse
 * run the constructor, which finds the tables, validates the header numbers and picks one
 * character map. Later lookups go from codepoint to glyph index through that map, then to an
 * advance in the hmtx table. Damage found during construction is refused with
 * InvalidDataException, whereas an out-of-bounds read in a later map lookup counts as a missing
 * glyph.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Stage.RaylibHost;

/// <summary>
/// The few numbers of a TrueType file that text placement needs: units per em, the horizontal ascender and
/// descender, and each glyph's advance width. Every read is bounds-checked; a damaged file is refused.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numHMetrics;
    private readonly int _cmapSubtable;
    private readonly int _cmapFormat;
    /// <summary>
    /// The one part that changes after construction. It has no lock, so AdvanceEm must not run on
    /// several threads at once.
    /// </summary>
    private readonly Dictionary<int, float> _advanceCache = new();

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>The height from descender to ascender, in ems.</summary>
    public float LineHeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    private TrueTypeMetrics(byte[] data)
    {
        _data = data;
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = U32(rec);
            // An offset above int.MaxValue overflows here and is reported by Parse as a damaged
            // file, instead of turning negative and looking like a missing table.
            int offset = checked((int)U32(rec + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // 'head'
                case 0x68686561: hhea = offset; break; // 'hhea'
                case 0x686D7478: hmtx = offset; break; // 'hmtx'
                case 0x636D6170: cmap = offset; break; // 'cmap'
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("a required table (head, hhea, hmtx, cmap) is missing");
        UnitsPerEm = U16(head + 18);
        // The lower bound also keeps the divisions by UnitsPerEm away from zero.
        if (UnitsPerEm < 16 || UnitsPerEm > 16384) throw new InvalidDataException($"units per em {UnitsPerEm} is out of range");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        if (Ascender - Descender <= 0) throw new InvalidDataException("the ascender is not above the descender");
        _numHMetrics = U16(hhea + 34);
        if (_numHMetrics == 0) throw new InvalidDataException("no horizontal metrics");
        _hmtx = hmtx;
        // The value is dropped; the read throws if the last entry lies past the end of the data.
        // AdvanceEm clamps to that same entry.
        U16(hmtx + (_numHMetrics - 1) * 4); // the metrics must be inside the file

        // Prefer a full-range (format 12) map, then a BMP (format 4) Unicode map.
        int best = -1, bestFormat = 0;
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + checked((int)U32(rec + 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(sub);
            // The first map of the preferred format wins: subtables of formats 4, 12, 4 leave the
            // format 12 one chosen.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map of format 4 or 12");
        _cmapSubtable = best;
        _cmapFormat = bestFormat;
    }

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path));

    public static TrueTypeMetrics Parse(byte[] data)
    {
        // Out-of-range reads and overflows become InvalidDataException, so callers see one type
        // for bad content; the constructor's own InvalidDataException passes through unchanged.
        try
        {
            return new TrueTypeMetrics(data);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("the font file is truncated or damaged", ex);
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The advance of <paramref name="codepoint"/> in ems (the missing-glyph advance when absent).</summary>
    public float AdvanceEm(int codepoint)
    {
        if (_advanceCache.TryGetValue(codepoint, out float a)) return a;
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 10 reads entry 2,
        // at byte 8 of the table. Each entry is four bytes, the advance first.
        int index = Math.Min(glyph, _numHMetrics - 1);
        a = U16(_hmtx + index * 4) / (float)UnitsPerEm;
        _advanceCache[codepoint] = a;
        return a;
    }

    public int GlyphIndex(int codepoint)
    {
        // The constructor checked only the subtable's format, so its arrays may still run off the
        // end of the file.
        try
        {
            return _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private int Format4(int c)
    {
        if (c > 0xFFFF) return 0;
        int t = _cmapSubtable;
        int segCount = U16(t + 6) / 2;
        // Four parallel arrays of 16-bit values, with two bytes of padding after the first. For 3
        // segments they start at t + 14, t + 22, t + 28 and t + 34.
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int lo = 0, hi = segCount - 1;
        // Finds the first segment whose end is not below c, which relies on ends being sorted.
        // That segment may still start after c, hence the check that follows.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(ends + mid * 2) < c) lo = mid + 1;
            else hi = mid;
        }
        int start = U16(starts + lo * 2);
        if (c < start || c > U16(ends + lo * 2)) return 0;
        int delta = I16(deltas + lo * 2);
        int rangeOffset = U16(ranges + lo * 2);
        // The sum wraps at 16 bits. Character 65 with delta -29 gives glyph 36.
        if (rangeOffset == 0) return (c + delta) & 0xFFFF;
        // The range offset counts bytes from its own slot in the ranges array, so the address
        // starts there. A stored 0 means no glyph and must not have the delta added.
        int g = U16(ranges + lo * 2 + rangeOffset + (c - start) * 2);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        int t = _cmapSubtable;
        uint groups = U32(t + 12);
        // The cap keeps mid * 12 within an int even when a damaged file claims billions of groups.
        int lo = 0, hi = (int)Math.Min(groups, int.MaxValue / 12) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = t + 16 + mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else return (int)(U32(g + 8) + ((uint)c - start));
        }
        return 0;
    }

    /// <summary>
    /// TrueType numbers are big-endian. AsSpan throws when the range leaves the data, and the
    /// handlers in Parse and GlyphIndex depend on that.
    /// </summary>
    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
    private int I16(int offset) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset, 2));
    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
