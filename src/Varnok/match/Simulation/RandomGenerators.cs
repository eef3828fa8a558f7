using System;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>A uniform random source. The match takes its randomness only from one of these.</summary>
public interface IRandomGenerator
{
    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    float Range(float min, float max);

    /// <summary>A uniform int in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    int Range(int min, int max);
}

/// <summary>
/// The two shared generators: <see cref="Rules"/> for hand draws and bot choices, <see cref="Cosmetic"/> for
/// effects, particles and sound variants, so that nothing a view draws can change the match. Both are unseeded
/// by default; tests and replays may put seeded ones in their place.
/// </summary>
public static class RandomGenerators
{
    private static IRandomGenerator _rules = new SystemRandomGenerator();
    private static IRandomGenerator _cosmetic = new SystemRandomGenerator();

    public static IRandomGenerator Rules
    {
        get => _rules;
        set => _rules = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IRandomGenerator Cosmetic
    {
        get => _cosmetic;
        set => _cosmetic = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>The default generator: the runtime's pseudo-random generator, unseeded unless a seed is given.</summary>
public sealed class SystemRandomGenerator : IRandomGenerator
{
#pragma warning disable RS0030 // the one place the runtime generator is allowed: behind the interface
    private readonly Random _random;

    public SystemRandomGenerator() => _random = new Random();

    public SystemRandomGenerator(int seed) => _random = new Random(seed);

    public float Range(float min, float max)
    {
        if (!(max > min)) return min;
        // NextDouble is in [0, 1); the float conversion can land on max itself, which the contract allows.
        return (float)(min + (max - (double)min) * _random.NextDouble());
    }

    public int Range(int min, int max) => max > min ? _random.Next(min, max) : min;
}
#pragma warning restore RS0030
