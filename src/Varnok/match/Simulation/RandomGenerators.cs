using System;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>A uniform random source. The match takes its randomness only from one of these.</summary>
public interface IRandomGenerator
{
    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    float Range(float min, float max);

    /// <summary>A uniform int in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    int Range(int min, int max);

    /// <summary>
    /// The generator's whole state as words: two generators with equal states draw the same numbers from here on.
    /// The state hash takes it. A scripted stand-in without a state of its own gives none.
    /// </summary>
    ReadOnlySpan<int> State => ReadOnlySpan<int>.Empty;
}

/// <summary>
/// The cosmetic generator, for effects, particles and sound variants, apart from each match's rules generator
/// (<see cref="MatchContext.Random"/>), so that nothing a view draws can change a match. Unseeded by default; tests
/// may put a seeded one in its place.
/// </summary>
public static class RandomGenerators
{
    private static IRandomGenerator _cosmetic = new SeededRandom();

    public static IRandomGenerator Cosmetic
    {
        get => _cosmetic;
        set => _cosmetic = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// Knuth's subtractive generator, seeded as the runtime's seeded <c>System.Random</c> is, so a seed draws the same
/// numbers as it always did (recorded matches replay unchanged), while its state is ours to read: 55 lagged words and
/// the two read positions, which the exact state hash covers.
/// </summary>
public sealed class SeededRandom : IRandomGenerator
{
    private const int Seed0 = 161803398;
    private const int Words = 56; // word 0 is never used: positions run 1 to 55
    private const int NextAt = Words;
    private const int NextPAt = Words + 1;

    // Words 1..55 of the lagged table, then the two read positions.
    private readonly int[] _state = new int[Words + 2];

    /// <summary>A generator seeded from the operating system's entropy: for matches no one replays.</summary>
    public SeededRandom() : this(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue))
    {
    }

    public SeededRandom(int seed)
    {
        var table = _state;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55) ii -= 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                table[i] -= table[1 + n];
                if (table[i] < 0) table[i] += int.MaxValue;
            }
        }
        table[NextAt] = 0;
        table[NextPAt] = 21;
    }

    public ReadOnlySpan<int> State => _state;

    public float Range(float min, float max)
    {
        if (!(max > min)) return min;
        // The sample is in [0, 1); the float conversion can land on max itself, which the contract allows.
        return (float)(min + (max - (double)min) * Sample());
    }

    public int Range(int min, int max)
    {
        if (!(max > min)) return min;
        long range = (long)max - min;
        if (range <= int.MaxValue) return (int)(Sample() * range) + min;
        return (int)((long)(LargeRangeSample() * range) + min);
    }

    private double Sample() => Next() * (1.0 / int.MaxValue);

    private int Next()
    {
        var table = _state;
        int next = table[NextAt] + 1;
        if (next >= Words) next = 1;
        int nextP = table[NextPAt] + 1;
        if (nextP >= Words) nextP = 1;
        int value = table[next] - table[nextP];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        table[next] = value;
        table[NextAt] = next;
        table[NextPAt] = nextP;
        return value;
    }

    // Ranges wider than int.MaxValue take two draws, the first deciding the sign, as the runtime's generator does.
    private double LargeRangeSample()
    {
        int result = Next();
        if (Next() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
