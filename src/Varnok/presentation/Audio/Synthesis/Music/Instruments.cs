/*
 * Turns notes into samples, one instrument at a time. An Instrument pairs a name and a tail with a
 * NoteRender delegate, and the delegate either runs its own loop of oscillators, filter and
 * envelope or hands the work to SoundParts. The loops add to the span instead of overwriting it,
 * so overlapping notes can share a buffer. Oscillator and filter state lives in locals, so nothing
 * carries over between notes except the random generator passed by reference.
 */
using System;
using System.Runtime.CompilerServices;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>Renders one note from the start of <paramref name="output"/>: held for <paramref name="duration"/> seconds, then released.</summary>
internal delegate void NoteRender(Span<float> output, float sampleRate, ref SynthRandom random, float frequency, float duration, float velocity);

/// <summary>An instrument of the sequencer: how a note sounds and how long it rings past its end.</summary>
internal sealed class Instrument
{
    public Instrument(string name, float tail, NoteRender render)
    {
        Name = name;
        Tail = tail;
        Render = render;
    }

    public string Name { get; }

    /// <summary>Seconds a note rings after it is released.</summary>
    public float Tail { get; }

    public NoteRender Render { get; }
}

/// <summary>The instruments of the music: a small orchestra of subtractive, plucked, modulated and noise voices.</summary>
internal static class Instruments
{
    /// <summary>
    /// The tail is not passed to the renderer. Those with their own loop repeat the number when
    /// they call Frames (1.4 for the pad), so change both together. It also has to outlast the
    /// envelope's release, 1.3 seconds here, or the note is cut before it reaches silence.
    /// </summary>
    public static readonly Instrument Pad = new("pad", 1.4f, RenderPad);
    public static readonly Instrument Strings = new("strings", 0.25f, RenderStrings);
    public static readonly Instrument Brass = new("brass", 0.3f, RenderBrass);
    public static readonly Instrument Flute = new("flute", 0.25f, RenderFlute);
    public static readonly Instrument Harp = new("harp", 2f, RenderHarp);
    public static readonly Instrument Bell = new("bell", 2.2f, RenderBell);
    public static readonly Instrument Bass = new("bass", 0.2f, RenderBass);
    public static readonly Instrument Drone = new("drone", 1.5f, RenderDrone);
    public static readonly Instrument Kick = new("kick", 0.45f, RenderKick);
    public static readonly Instrument Snare = new("snare", 0.3f, RenderSnare);
    public static readonly Instrument HiHat = new("hihat", 0.12f, RenderHiHat);
    public static readonly Instrument Shaker = new("shaker", 0.12f, RenderShaker);
    public static readonly Instrument Taiko = new("taiko", 0.9f, RenderTaiko);
    public static readonly Instrument Timpani = new("timpani", 1.6f, RenderTimpani);
    public static readonly Instrument Cymbal = new("cymbal", 2.4f, RenderCymbal);
    public static readonly Instrument WoodBlock = new("woodblock", 0.15f, RenderWoodBlock);

    /// <summary>
    /// Samples to write: the note with its tail, cut to the span. Half a second of pad at 48000 Hz
    /// is (0.5 + 1.4) × 48000, about 91200, or less if the span ends sooner.
    /// </summary>
    private static int Frames(Span<float> o, float sr, float seconds) => Math.Min(o.Length, (int)(seconds * sr));

    /// <summary>Detuned saws through a slowly breathing low-pass, with a slow swell: sustained chords.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderPad(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 1.4f);
        // Offsets in semitones, spaced unevenly around the note so that the four saws drift
        // against each other instead of beating in one regular pulse.
        ReadOnlySpan<float> detune = new[] { -0.09f, -0.03f, 0.04f, 0.1f };
        Span<float> phases = stackalloc float[4];
        Span<float> steps = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            phases[k] = random.NextFloat();
            steps[k] = f * Dsp.Semitones(detune[k]) / sr;
        }
        var filter = new Svf(f * 3f, 0.7f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            float sum = 0f;
            for (int k = 0; k < 4; k++)
            {
                float p = phases[k] + steps[k];
                // One subtraction is enough to wrap the phase, as a step stays below 1 while the
                // frequency is below the sample rate.
                if (p >= 1f) p -= 1f;
                phases[k] = p;
                sum += Dsp.Saw(p, steps[k]);
            }
            // Retuning costs a sine and a tangent, so it is done every 32 samples, the first
            // included, which replaces the constructor's cutoff before it is heard. The cutoff
            // swings between 700 and 1600 Hz but never passes six times the note: at 110 Hz it
            // stays at 660 and does not move.
            if ((i & 31) == 0) filter.Set(Math.Min(f * 6f, 700f + 900f * (0.5f + 0.5f * MathF.Sin(t * 1.3f))), 0.7f, sr);
            o[i] += 0.3f * velocity * Dsp.Adsr(t, duration, 0.6f, 1.2f, 0.8f, 1.3f) * filter.LowPass(sum);
        }
    }

    /// <summary>Bowed section: two saws and a pulse, low-passed, quick to speak: ostinatos and long lines alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderStrings(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 0.25f);
        // The phases are doubles because they add up tiny steps over a whole note, where float
        // rounding would gather into a pitch error.
        double p1 = random.NextFloat(), p2 = random.NextFloat(), p3 = random.NextFloat();
        // Harder notes are brighter: at 440 Hz the cutoff is 1980 Hz for velocity 0.5 and 2640 Hz
        // for velocity 1.
        var filter = new Svf(Math.Min(f * (3f + 3f * velocity), 6000f), 0.8f, sr);
        // A 60 ms attack would swallow more than half of a 0.1 second note, so short notes get 6
        // ms.
        float attack = duration < 0.25f ? 0.006f : 0.06f;
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            // Vibrato depth grows from zero to 0.3% over the first third of a second, so quick
            // notes stay nearly straight.
            float vib = 1f + 0.003f * MathF.Sin(Dsp.Tau * 5.5f * t) * MathF.Min(1f, t * 3f);
            float f1 = f * vib * 1.003f, f2 = f * vib * 0.997f;
            p1 += f1 / sr; p2 += f2 / sr; p3 += f * vib / sr;
            if (p1 >= 1) p1 -= 1;
            if (p2 >= 1) p2 -= 1;
            if (p3 >= 1) p3 -= 1;
            float raw = Dsp.Saw((float)p1, f1 / sr) + Dsp.Saw((float)p2, f2 / sr) + 0.5f * Dsp.Pulse((float)p3, f / sr, 0.3f);
            o[i] += 0.22f * velocity * Dsp.Adsr(t, duration, attack, 0.15f, 0.7f, 0.2f) * filter.LowPass(raw);
        }
    }

    /// <summary>A horn section: saws whose filter opens with the breath of each note, with a late vibrato.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderBrass(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 0.3f);
        double p1 = random.NextFloat(), p2 = random.NextFloat(), p3 = random.NextFloat();
        var filter = new Svf(f, 1.1f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            // Vibrato is absent for the first quarter second and reaches full depth at about 0.58
            // seconds.
            float vib = 1f + 0.005f * MathF.Sin(Dsp.Tau * 5.2f * t) * Math.Clamp((t - 0.25f) * 3f, 0f, 1f);
            float scoop = 1f - 0.015f * MathF.Exp(-t * 30f); // each note leans into its pitch
            float fb = f * vib * scoop;
            p1 += fb / sr; p2 += fb * 1.004f / sr; p3 += fb * 0.5f / sr;
            if (p1 >= 1) p1 -= 1;
            if (p2 >= 1) p2 -= 1;
            if (p3 >= 1) p3 -= 1;
            float raw = Dsp.Saw((float)p1, fb / sr) + 0.8f * Dsp.Saw((float)p2, fb / sr) + 0.4f * Dsp.Sine((float)p3);
            if ((i & 15) == 0)
            {
                // This envelope moves the cutoff and is separate from the loudness envelope below.
                // At velocity 1 the cutoff climbs from 1.2 to 7.7 times the note's frequency, then
                // settles back as the envelope decays to 0.55.
                float open = Dsp.Adsr(t, duration, 0.05f, 0.25f, 0.55f, 0.2f);
                filter.Set(f * (1.2f + (2.5f + 4f * velocity) * open), 1.1f, sr);
            }
            // Saturation comes before the envelope and velocity gain, so its colour does not thin
            // out as the note fades.
            o[i] += 0.25f * velocity * Dsp.Adsr(t, duration, 0.035f, 0.2f, 0.8f, 0.18f) * Dsp.Drive(filter.LowPass(raw), 1.3f);
        }
    }

    /// <summary>A flute: nearly pure, with breath in its onset and a vibrato that grows on long notes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderFlute(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 0.25f);
        double phase = random.NextFloat();
        var breath = new Svf(f * 2f, 3f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            float vib = 1f + 0.006f * MathF.Sin(Dsp.Tau * 5f * t) * Math.Clamp((t - 0.2f) * 2f, 0f, 1f);
            phase += f * vib / sr;
            if (phase >= 1) phase -= 1;
            float p = (float)phase;
            // The overtones use whole multiples of the phase, so they stay continuous when it
            // wraps from 1 to 0.
            float tone = Dsp.Sine(p) + 0.18f * Dsp.Sine(2f * p) + 0.08f * Dsp.Triangle(3f * p);
            // Breath noise starts at a gain of 0.62 and falls towards 0.12, leaving a trace under
            // the held tone.
            float air = breath.BandPass(random.Bipolar()) * (0.12f + 0.5f * MathF.Exp(-t * 18f));
            o[i] += 0.4f * velocity * Dsp.Adsr(t, duration, 0.05f, 0.12f, 0.85f, 0.14f) * (tone + air);
        }
    }

    /// <summary>
    /// The held duration is ignored, so short and long notes ring alike. The pitch-dependent value
    /// is about 1.55 at 440 Hz and is capped at 1.9 from 250 Hz down, just under the harp's tail of
    /// 2.
    /// </summary>
    private static void RenderHarp(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity) =>
        SoundParts.Pluck(o, sr, ref random, 0f, f, Math.Min(1.9f, 1.1f + 200f / f), 0.45f * velocity, 0.15f + 0.2f * velocity);

    private static void RenderBell(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity) =>
        SoundParts.Bell(o, sr, 0f, f, 3.5f, 1.4f * velocity, 2.2f, 0.25f * velocity);

    /// <summary>A round bass: a sine with a little low-passed saw for definition.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderBass(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 0.2f);
        // Starting at phase zero lets the sine rise from silence and gives repeated notes the same
        // onset.
        double phase = 0;
        var filter = new Svf(f * 4f, 0.9f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            phase += f / sr;
            if (phase >= 1) phase -= 1;
            float p = (float)phase;
            // Only the saw is filtered; the sine keeps its full weight in the lowest notes.
            float raw = Dsp.Sine(p) + 0.35f * filter.LowPass(Dsp.Saw(p, f / sr));
            o[i] += 0.6f * velocity * Dsp.Adsr(t, duration, 0.008f, 0.25f, 0.75f, 0.12f) * raw;
        }
    }

    /// <summary>A dark, slowly beating drone for tension.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderDrone(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        int n = Frames(o, sr, duration + 1.5f);
        // Fixed, spread starting phases: the random generator is not used, so equal arguments give
        // equal samples.
        double p1 = 0, p2 = 0.3, p3 = 0.6;
        var filter = new Svf(f * 3f, 1.5f, sr);
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            // The second saw is 0.6% sharp, which sets the beating: at 55 Hz the fundamentals
            // differ by 0.33 Hz, one beat in about three seconds. The third oscillator sounds a
            // fifth above.
            p1 += f / sr; p2 += f * 1.006f / sr; p3 += f * 1.5f / sr;
            if (p1 >= 1) p1 -= 1;
            if (p2 >= 1) p2 -= 1;
            if (p3 >= 1) p3 -= 1;
            float raw = Dsp.Saw((float)p1, f / sr) + Dsp.Saw((float)p2, f / sr) + 0.4f * Dsp.Sine((float)p3);
            o[i] += 0.3f * velocity * Dsp.Adsr(t, duration, 0.8f, 1f, 0.9f, 1.4f) * filter.LowPass(raw);
        }
    }

    /// <summary>
    /// Pitch and duration arguments go unused, as the drum's frequencies are constants; velocity
    /// scales only the levels.
    /// </summary>
    private static void RenderKick(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        SoundParts.Thump(o, sr, 0f, 150f, 48f, 0.06f, 0.35f, 0.9f * velocity, 0.001f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.01f, FilterMode.HighPass, 3000f, 3000f, 0.7f, 0.0003f, 0.005f, 0.2f * velocity);
    }

    private static void RenderSnare(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        SoundParts.Thump(o, sr, 0f, 240f, 170f, 0.02f, 0.09f, 0.45f * velocity, 0.001f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.28f, FilterMode.BandPass, 5000f, 3000f, 0.6f, 0.001f, 0.18f, 0.7f * velocity);
    }

    /// <summary>
    /// Velocity raises two values at once: the level, and the one before it, which goes from 0.065
    /// at velocity 0.5 to 0.085 at 1.
    /// </summary>
    private static void RenderHiHat(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity) =>
        SoundParts.Noise(o, sr, ref random, 0f, 0.12f, FilterMode.HighPass, 7500f, 8500f, 0.7f, 0.0005f, 0.045f + 0.04f * velocity, 0.5f * velocity);

    private static void RenderShaker(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity) =>
        SoundParts.Noise(o, sr, ref random, 0f, 0.12f, FilterMode.BandPass, 6500f, 7000f, 1.2f, 0.02f, 0.06f, 0.55f * velocity);

    /// <summary>A big drum struck with a mallet: a deep falling tone and the skin's slap.</summary>
    private static void RenderTaiko(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        // Both tones follow the note's frequency: at 80 Hz they are given 120 and 80 Hz, then 184
        // and 128 Hz.
        SoundParts.Thump(o, sr, 0f, f * 1.5f, f, 0.05f, 0.7f, 0.9f * velocity, 0.001f);
        SoundParts.Thump(o, sr, 0f, f * 2.3f, f * 1.6f, 0.03f, 0.25f, 0.25f * velocity, 0.001f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.08f, FilterMode.LowPass, 1800f, 500f, 0.8f, 0.0005f, 0.05f, 0.5f * velocity);
    }

    /// <summary>A tuned kettle drum: its pitch with the drum's inharmonic partials and a soft mallet.</summary>
    private static void RenderTimpani(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        SoundParts.Thump(o, sr, 0f, f * 1.04f, f, 0.08f, 1.4f, 0.8f * velocity, 0.004f);
        // Neither ratio is a whole number, which keeps the drum from sounding like a string: a 200
        // Hz note gets partials at 300 and 396 Hz.
        SoundParts.Partial(o, sr, 0f, f * 1.5f, 0.3f * velocity, 0.9f, 0.004f);
        SoundParts.Partial(o, sr, 0f, f * 1.98f, 0.15f * velocity, 0.6f, 0.004f);
        SoundParts.Noise(o, sr, ref random, 0f, 0.06f, FilterMode.LowPass, 1200f, 400f, 0.7f, 0.001f, 0.04f, 0.3f * velocity);
    }

    private static void RenderCymbal(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        // Both noise layers last 2.4 seconds, the same as the cymbal's tail, whatever duration the
        // note has; keep the three numbers in step.
        SoundParts.Noise(o, sr, ref random, 0f, 2.4f, FilterMode.HighPass, 5000f, 7000f, 0.6f, 0.002f, 2f, 0.35f * velocity);
        SoundParts.Noise(o, sr, ref random, 0f, 2.4f, FilterMode.BandPass, 3500f, 4500f, 2f, 0.002f, 1.6f, 0.2f * velocity);
    }

    private static void RenderWoodBlock(Span<float> o, float sr, ref SynthRandom random, float f, float duration, float velocity)
    {
        // Two short partials make the knock, the upper at 2.6 times the note's frequency, so the
        // block can be tuned by the note played.
        SoundParts.Partial(o, sr, 0f, f, 0.7f * velocity, 0.05f, 0.0005f);
        SoundParts.Partial(o, sr, 0f, f * 2.6f, 0.25f * velocity, 0.02f, 0.0005f);
    }
}
