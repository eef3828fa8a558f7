namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// The synthesizer's own generator (SplitMix64): a fixed seed per recipe gives the same sound on every machine
/// and every run, and nothing here touches the match's or the views' generators.
/// </summary>
internal struct SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [−1, 1).</summary>
    public float Bipolar() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>A generator for one part of a sound, independent of how much the others drew.</summary>
    public SynthRandom Fork(int salt) => new(NextULong() ^ ((ulong)salt * 0xD1B54A32D192ED03UL));
}
