/*
 * Sorts colour stops by position once, on construction, into two parallel arrays that evaluation
 * then only reads.
 */
using System;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>Colour stops along [0, 1]; between two stops the colour is interpolated linearly.</summary>
public sealed class Gradient
{
    private readonly float[] _positions;
    private readonly Color[] _colors;

    public Gradient(Color from, Color to) : this((0f, from), (1f, to)) { }

    public Gradient(params (float Position, Color Color)[] stops)
    {
        ArgumentNullException.ThrowIfNull(stops);
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        // Sorting a copy leaves the order of an array passed in by the caller untouched.
        var sorted = ((float Position, Color Color)[])stops.Clone();
        // Stable insertion sort keeps equal positions in the given order (a hard edge).
        for (int i = 1; i < sorted.Length; i++)
        {
            var s = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Position > s.Position) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = s;
        }
        _positions = new float[sorted.Length];
        _colors = new Color[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            _positions[i] = sorted[i].Position;
            _colors[i] = sorted[i].Color;
        }
    }

    public Color Evaluate(float t)
    {
        // Outside the stops the end colours hold, so positions need not reach 0 or 1.
        if (t <= _positions[0]) return _colors[0];
        int last = _positions.Length - 1;
        if (t >= _positions[last]) return _colors[last];
        for (int i = 1; i <= last; i++)
        {
            // The first stop at or past t closes the segment: with stops at 0, 0.5 and 1, t = 0.75
            // stops at i = 2 and k = 0.25 / 0.5 = 0.5. Where two stops share a position, t exactly
            // there gives the earlier one's colour.
            if (t > _positions[i]) continue;
            float span = _positions[i] - _positions[i - 1];
            float k = span <= 0f ? 1f : (t - _positions[i - 1]) / span;
            return Color.Lerp(_colors[i - 1], _colors[i], k);
        }
        return _colors[last];
    }
}
