using System;
using System.Collections.Generic;
using System.Numerics;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The units of a pass by where they stand, for the searches that want the first unit in list order whose extent
/// meets an arc: each 5° stretch of the circle has the set of the units whose angle lies in it, as bits by list index.
/// <see cref="Near"/> gives the units that may meet an arc around an angle, a superset of those that do, and
/// <see cref="Next"/> walks it in list order, so a search tries fewer units and still finds the same first one.
/// Built per pass: it holds while no unit moves, joins or leaves the list.
/// </summary>
internal sealed class ArcIndex
{
    private const int Stretches = 72;
    private const float StretchWidth = GameplayObject.FullCircle / Stretches;

    /// <summary>Past this half-width (a unit's or a search's) the index is not used: every unit is a candidate.</summary>
    private const float MaxReach = 60f;

    /// <summary>Room for the rounding of extents and wrapped windows, far above it.</summary>
    private const float Slack = 0.01f;

    // Too few units to be worth it.
    private const int Minimum = 8;

    private ulong[] _stretchBits = Array.Empty<ulong>();
    private int[] _setWords = Array.Empty<int>();
    private int _setCount;
    private float[] _wrappedStarts = Array.Empty<float>();
    private float[] _wrappedEnds = Array.Empty<float>();
    private ulong[] _scratch = Array.Empty<ulong>();
    private int _words;
    private int _count;
    private float _maxHalfWidth;

    /// <summary>False when the index was not built (few units, or one too wide or off the circle): search the list.</summary>
    public bool Usable { get; private set; }

    /// <summary>
    /// Indexes <paramref name="units"/>; with too few, or one it cannot place, every search walks the whole list. Either
    /// way it keeps every unit's extent put through <see cref="GameplayObject.Wrap"/>, as the overlap tests take it.
    /// </summary>
    public void Build(List<Unit> units)
    {
        Usable = false;
        _count = units.Count;
        _words = (_count + 63) >> 6;
        if (_scratch.Length < _words) _scratch = new ulong[Math.Max(_words, _scratch.Length * 2)];
        if (_wrappedStarts.Length < _count)
        {
            _wrappedStarts = new float[Math.Max(_count, Math.Max(64, _wrappedStarts.Length * 2))];
            _wrappedEnds = new float[_wrappedStarts.Length];
        }
        for (int i = 0; i < _count; i++)
        {
            var unit = units[i];
            _wrappedStarts[i] = GameplayObject.Wrap(unit.StartAngle);
            _wrappedEnds[i] = GameplayObject.Wrap(unit.EndAngle);
        }
        // Only the words the last build set are cleared, not the whole table.
        for (int k = 0; k < _setCount; k++) _stretchBits[_setWords[k]] = 0UL;
        _setCount = 0;
        if (_count < Minimum) return;
        int size = Stretches * _words;
        if (_stretchBits.Length < size) _stretchBits = new ulong[Math.Max(size, _stretchBits.Length * 2)];
        if (_setWords.Length < _count) _setWords = new int[Math.Max(_count, Math.Max(64, _setWords.Length * 2))];

        float widest = 0f;
        for (int i = 0; i < _count; i++)
        {
            if (!TryGetExtent(units[i], out float centre, out float half)) return;
            if (half > widest) widest = half;
            int word = StretchOf(centre) * _words + (i >> 6);
            _stretchBits[word] |= 1UL << (i & 63);
            _setWords[_setCount++] = word;
        }
        _maxHalfWidth = widest;
        Usable = true;
    }

    /// <summary>
    /// The middle and half the length of an object's extent, the arc from its start angle to its end angle (as the
    /// overlap tests read them); false for one longer than the index handles or off the circle.
    /// </summary>
    public static bool TryGetExtent(GameplayObject gameplayObject, out float centre, out float half)
    {
        float start = gameplayObject.StartAngle;
        float end = gameplayObject.EndAngle;
        centre = half = 0f;
        if (!(start >= 0f && start <= GameplayObject.FullCircle && end >= 0f && end <= GameplayObject.FullCircle)) return false;
        float length = end >= start ? end - start : end + GameplayObject.FullCircle - start;
        if (!(length <= 2f * MaxReach)) return false;
        half = length * 0.5f;
        centre = start + half;
        if (centre >= GameplayObject.FullCircle) centre -= GameplayObject.FullCircle;
        return true;
    }

    /// <summary>
    /// The units whose extent may meet an arc that lies within <paramref name="reach"/> degrees of
    /// <paramref name="angle"/> either way, as a bit set to walk with <see cref="Next"/>; every unit when the reach is
    /// too wide or not a number. Only valid until the next call.
    /// </summary>
    public ulong[] Near(float angle, float reach)
    {
        var set = _scratch;
        float radius = reach + _maxHalfWidth + Slack;
        if (!Usable || !(radius <= MaxReach * 2f) || !(angle >= 0f && angle < GameplayObject.FullCircle))
            return All();
        Array.Clear(set, 0, _words);
        int first = (int)MathF.Floor((angle - radius) / StretchWidth);
        int last = (int)MathF.Floor((angle + radius) / StretchWidth);
        for (int s = first; s <= last; s++)
        {
            int stretch = ((s % Stretches) + Stretches) % Stretches;
            int offset = stretch * _words;
            for (int w = 0; w < _words; w++) set[w] |= _stretchBits[offset + w];
        }
        return set;
    }

    /// <summary>
    /// <see cref="GameplayObject.IsRangeOverlapping"/> of unit <paramref name="index"/> for an arc already put through
    /// <see cref="GameplayObject.Wrap"/>: the same answer, without wrapping the unit's extent again.
    /// </summary>
    public bool Overlaps(int index, float wrappedFrom, float wrappedTo) =>
        GameplayObject.AreWrappedRangesOverlapping(wrappedFrom, wrappedTo, _wrappedStarts[index], _wrappedEnds[index]);

    /// <summary>
    /// <c>other.IsRangeOverlapping(unit's start, unit's end)</c> for unit <paramref name="index"/>, with
    /// <paramref name="otherWrappedStart"/> and <paramref name="otherWrappedEnd"/> the other object's extent put
    /// through <see cref="GameplayObject.Wrap"/>.
    /// </summary>
    public bool IsOverlappedBy(int index, float otherWrappedStart, float otherWrappedEnd) =>
        GameplayObject.AreWrappedRangesOverlapping(_wrappedStarts[index], _wrappedEnds[index], otherWrappedStart, otherWrappedEnd);

    /// <summary>
    /// The units whose extent may meet the arc from <paramref name="wrappedFrom"/> to <paramref name="wrappedTo"/>
    /// (both put through <see cref="GameplayObject.Wrap"/>; a start above the end crosses 0), as for <see cref="Near"/>.
    /// </summary>
    public ulong[] NearArc(float wrappedFrom, float wrappedTo)
    {
        if (!Usable || !(wrappedFrom >= 0f && wrappedFrom <= GameplayObject.FullCircle && wrappedTo >= 0f && wrappedTo <= GameplayObject.FullCircle))
            return All();
        float length = wrappedTo >= wrappedFrom ? wrappedTo - wrappedFrom : wrappedTo + GameplayObject.FullCircle - wrappedFrom;
        float half = length * 0.5f;
        float centre = wrappedFrom + half;
        if (centre >= GameplayObject.FullCircle) centre -= GameplayObject.FullCircle;
        return Near(centre, half);
    }

    /// <summary>Every unit, as a set for <see cref="Next"/>; only valid until the next call.</summary>
    public ulong[] All()
    {
        for (int w = 0; w < _words; w++) _scratch[w] = ulong.MaxValue;
        return _scratch;
    }

    /// <summary>The lowest list index at or after <paramref name="from"/> in the set, or −1.</summary>
    public int Next(ulong[] set, int from)
    {
        if (from >= _count) return -1;
        int w = from >> 6;
        ulong bits = set[w] & (ulong.MaxValue << (from & 63));
        while (true)
        {
            if (bits != 0)
            {
                int index = (w << 6) + BitOperations.TrailingZeroCount(bits);
                return index < _count ? index : -1;
            }
            if (++w >= _words) return -1;
            bits = set[w];
        }
    }

    private static int StretchOf(float angle)
    {
        int stretch = (int)(angle / StretchWidth);
        return stretch >= Stretches ? Stretches - 1 : stretch;
    }
}
