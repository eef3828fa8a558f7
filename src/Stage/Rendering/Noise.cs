using System;

namespace Stage.Rendering;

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
