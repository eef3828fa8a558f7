using System;
using System.Numerics;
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
        if (t <= _positions[0]) return _colors[0];
        int last = _positions.Length - 1;
        if (t >= _positions[last]) return _colors[last];
        for (int i = 1; i <= last; i++)
        {
            if (t > _positions[i]) continue;
            float span = _positions[i] - _positions[i - 1];
            float k = span <= 0f ? 1f : (t - _positions[i - 1]) / span;
            return Color.Lerp(_colors[i - 1], _colors[i], k);
        }
        return _colors[last];
    }
}

/// <summary>The colour to paint at each point of a shape.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color color) => new SolidPaint(color);

    public static Paint Solid(Color color) => new SolidPaint(color);

    /// <summary>Along the line from <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1).</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Gradient gradient) => new LinearPaint(from, to, gradient);

    /// <summary>Outwards from <paramref name="center"/> (t = 0) to <paramref name="radius"/> (t = 1).</summary>
    public static Paint Radial(Vector2 center, float radius, Gradient gradient) => new RadialPaint(center, radius, gradient);

    /// <summary>
    /// <paramref name="inner"/> with its brightness varied by fractal noise: ±<paramref name="amount"/> (0 to 1),
    /// features about <paramref name="scale"/> pixels wide. The same seed paints the same picture.
    /// </summary>
    public static Paint WithNoise(Paint inner, float amount, float scale, int seed, int octaves = 3) =>
        new NoisePaint(inner, amount, scale, seed, octaves);

    private sealed class SolidPaint(Color color) : Paint
    {
        public override Color At(Vector2 p) => color;
    }

    private sealed class LinearPaint(Vector2 from, Vector2 to, Gradient gradient) : Paint
    {
        private readonly Vector2 _axis = to - from;
        private readonly float _len2 = (to - from).LengthSquared();

        public override Color At(Vector2 p) => gradient.Evaluate(_len2 > 0f ? Vector2.Dot(p - from, _axis) / _len2 : 0f);
    }

    private sealed class RadialPaint(Vector2 center, float radius, Gradient gradient) : Paint
    {
        public override Color At(Vector2 p) => gradient.Evaluate(radius > 0f ? Vector2.Distance(p, center) / radius : 0f);
    }

    private sealed class NoisePaint(Paint inner, float amount, float scale, int seed, int octaves) : Paint
    {
        public override Color At(Vector2 p)
        {
            var c = inner.At(p);
            float s = scale > 0f ? 1f / scale : 1f;
            float n = Noise.Fractal(p.X * s, p.Y * s, seed, octaves) * 2f - 1f;
            float k = 1f + amount * n;
            return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
        }
    }
}

/// <summary>Smooth value noise from a hash of the lattice point and the seed: the same input gives the same output everywhere.</summary>
public static class Noise
{
    /// <summary>Noise in [0, 1] with features about one unit wide.</summary>
    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float u = fx * fx * (3f - 2f * fx);
        float v = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed);
        float c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Several octaves of <see cref="Value"/>, each twice as fine and half as strong; in [0, 1].</summary>
    public static float Fractal(float x, float y, int seed, int octaves = 3)
    {
        float sum = 0f, weight = 1f, total = 0f, freq = 1f;
        for (int i = 0; i < Math.Max(1, octaves); i++)
        {
            sum += Value(x * freq, y * freq, seed + i * 1013) * weight;
            total += weight;
            weight *= 0.5f;
            freq *= 2f;
        }
        return sum / total;
    }

    /// <summary>A hash of a lattice point in [0, 1].</summary>
    public static float Lattice(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
