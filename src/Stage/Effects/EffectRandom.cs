namespace Stage.Effects;

/// <summary>
/// The random source of particles. Effects never draw from the match's generators; tests put a fixed source
/// here to make every particle exact.
/// </summary>
public interface IEffectRandom
{
    /// <summary>A uniform value in [0, 1).</summary>
    float NextFloat();
}

/// <summary>A small seeded generator (xorshift): cheap, allocation-free, and the same sequence for the same seed.</summary>
public sealed class EffectRandom : IEffectRandom
{
    private uint _state;

    public EffectRandom(uint seed = 0x9E3779B9u) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public float NextFloat()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        // The top 24 bits give every float step in [0, 1) with equal weight, and never 1 itself.
        return (x >> 8) * (1f / 16777216f);
    }
}
