using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Renders one variant of a sound into a mono buffer; <paramref name="random"/> is seeded for that variant.</summary>
internal delegate void SoundRender(Span<float> output, int variant, ref SynthRandom random, float sampleRate);

/// <summary>
/// How one sound is made: its length, the number of variants, the seed that fixes them, and the level its peak is
/// brought to. Every variant starts and ends at rest and has no offset.
/// </summary>
internal sealed class SoundRecipe
{
    public SoundRecipe(string name, float seconds, int variants, ulong seed, float peakDb, SoundRender render)
    {
        Name = name;
        Seconds = seconds;
        Variants = variants;
        Seed = seed;
        PeakDb = peakDb;
        RenderFunction = render;
    }

    public string Name { get; }
    public float Seconds { get; }
    public int Variants { get; }
    public ulong Seed { get; }

    /// <summary>Where the loudest sample of every variant lands, in dB of full scale.</summary>
    public float PeakDb { get; }

    private SoundRender RenderFunction { get; }

    public int Frames(int sampleRate) => (int)MathF.Round(Seconds * sampleRate);

    public string VariantName(int variant) => Name + "_" + (variant + 1);

    public float[] Render(int variant, int sampleRate)
    {
        if ((uint)variant >= (uint)Variants) throw new ArgumentOutOfRangeException(nameof(variant));
        var samples = new float[Frames(sampleRate)];
        var random = new SynthRandom(Seed * 1_000_003UL + (ulong)variant);
        RenderFunction(samples, variant, ref random, sampleRate);
        Samples.RemoveDc(samples, 1, sampleRate);
        Samples.FadeEdges(samples, 1, sampleRate / 1000, sampleRate / 100);
        Samples.Normalize(samples, PeakDb);
        return samples;
    }
}
