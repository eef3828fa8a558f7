/*
 * Shapes sound one sample at a time with a two-state filter, a one-pole smoother and a stereo
 * reverb. Each keeps state between samples, so a signal needs its own instance and must pass
 * through in time order. The two filters are mutable structs: a copy runs on with separate state.
 * Their Set methods change only coefficients, so a cutoff can move in mid-note without a break in
 * the signal.
 */
using System;
using System.Runtime.CompilerServices;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// A state-variable filter (trapezoidal, so it stays stable while its cutoff moves every sample) giving low-,
/// band- and high-pass outputs at once.
/// </summary>
internal struct Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public float Low, Band, High;

    public Svf(float cutoff, float q, float sampleRate) : this() => Set(cutoff, q, sampleRate);

    public void Set(float cutoff, float q, float sampleRate)
    {
        // The tangent below shoots up as the cutoff nears half the sample rate, hence the cap:
        // 19845 Hz at a rate of 44100.
        float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float input)
    {
        float v3 = input - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Both states are advanced only after v1 and v2 have been worked out from their old
        // values.
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = input - _k * v1 - v2;
    }

    /// <summary>
    /// Each of these three calls advances the filter by a sample. To use several outputs of one
    /// input, call Process once and read the fields.
    /// </summary>
    public float LowPass(float input) { Process(input); return Low; }
    public float BandPass(float input) { Process(input); return Band; }
    public float HighPass(float input) { Process(input); return High; }
}

/// <summary>A one-pole low-pass: smoothing, and the soft edge of noise.</summary>
internal struct OnePole
{
    private float _a, _y;

    public OnePole(float cutoff, float sampleRate) : this() => Set(cutoff, sampleRate);

    public void Set(float cutoff, float sampleRate) => _a = 1f - MathF.Exp(-Dsp.Tau * cutoff / sampleRate);

    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>
/// A stereo room after the classic design of eight damped combs and four all-passes per side, the right side's
/// delays a little longer, for width.
/// </summary>
internal sealed class Reverb
{
    /// <summary>
    /// Delays in samples at 44100 Hz; the constructor scales them, so 1116 becomes 558 at 22050.
    /// </summary>
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllPassTuning = { 556, 441, 341, 225 };
    private const int StereoSpread = 23;

    /// <summary>
    /// Combs 0–7 serve the left side and 8–15 the right; the all-passes split likewise at 4.
    /// </summary>
    private readonly float[][] _combs = new float[16][];
    private readonly int[] _combIndex = new int[16];
    private readonly float[] _combStore = new float[16];
    private readonly float[][] _allPasses = new float[8][];
    private readonly int[] _allPassIndex = new int[8];
    private readonly float _feedback, _damp;

    public Reverb(int sampleRate, float roomSize, float damping)
    {
        float scale = sampleRate / 44100f;
        for (int i = 0; i < 8; i++)
        {
            _combs[i] = new float[(int)(CombTuning[i] * scale)];
            _combs[i + 8] = new float[(int)((CombTuning[i] + StereoSpread) * scale)];
        }
        for (int i = 0; i < 4; i++)
        {
            _allPasses[i] = new float[(int)(AllPassTuning[i] * scale)];
            _allPasses[i + 4] = new float[(int)((AllPassTuning[i] + StereoSpread) * scale)];
        }
        // Feedback stays between 0.7 and 0.98; at 1 or more the echoes would not die away.
        _feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        _damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float input, out float left, out float right)
    {
        float x = input * 0.015f;
        float l = 0f, r = 0f;
        for (int i = 0; i < 8; i++)
        {
            l += Comb(i, x);
            r += Comb(i + 8, x);
        }
        for (int i = 0; i < 4; i++)
        {
            l = AllPass(i, l);
            r = AllPass(i + 4, r);
        }
        left = l;
        right = r;
    }

    private float Comb(int n, float input)
    {
        var buffer = _combs[n];
        int i = _combIndex[n];
        float output = buffer[i];
        // Smoothing inside the feedback loop makes high tones fade faster than low ones.
        _combStore[n] = output * (1f - _damp) + _combStore[n] * _damp;
        buffer[i] = input + _combStore[n] * _feedback;
        _combIndex[n] = i + 1 == buffer.Length ? 0 : i + 1;
        return output;
    }

    private float AllPass(int n, float input)
    {
        var buffer = _allPasses[n];
        int i = _allPassIndex[n];
        float stored = buffer[i];
        buffer[i] = input + stored * 0.5f;
        _allPassIndex[n] = i + 1 == buffer.Length ? 0 : i + 1;
        return stored - input;
    }
}
