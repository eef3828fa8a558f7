using System;
using System.Runtime.CompilerServices;
using System.Collections.Generic;
using System.Globalization;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// The step sequencer: a loop of bars at a tempo, and tracks of notes placed on its grid (bars and beats, patterns
/// of sixteenth steps, or written melody lines). Rendering folds whatever rings past the loop's end back onto its
/// start and runs the reverb over the loop twice, keeping the second pass, so the loop joins without a seam.
/// </summary>
internal sealed class Song
{
    /// <summary>
    /// Part of every loop's fingerprint: raise it when an instrument, the reverb or the renderer changes how a score
    /// sounds, so that loops cached from the old code are rendered anew.
    /// </summary>
    public const int SynthesisVersion = 2;

    private readonly List<Track> _tracks = new();

    public Song(string name, float bpm, int bars, ulong seed, int beatsPerBar = 4)
    {
        Name = name;
        Bpm = bpm;
        Bars = bars;
        Seed = seed;
        BeatsPerBar = beatsPerBar;
    }

    public string Name { get; }
    public float Bpm { get; }
    public int Bars { get; }
    public ulong Seed { get; }
    public int BeatsPerBar { get; }
    public float BeatSeconds => 60f / Bpm;
    public float LoopSeconds => Bars * BeatsPerBar * BeatSeconds;

    public float ReverbRoom { get; init; } = 0.8f;
    public float ReverbDamping { get; init; } = 0.4f;
    public float ReverbLevel { get; init; } = 1f;

    /// <summary>The loop's loudness (RMS) in dB of full scale; its loudest hits are rounded off under full scale.</summary>
    public float LoudnessDb { get; init; } = -18f;

    public int LoopFrames(int sampleRate) => (int)Math.Round(LoopSeconds * (double)sampleRate);

    /// <summary>A 64-bit FNV-1a hash of everything the rendered loop depends on but the instruments' code.</summary>
    public ulong Fingerprint(int sampleRate)
    {
        ulong h = 14695981039346656037UL;
        void Mix(long value)
        {
            for (int i = 0; i < 8; i++)
            {
                h ^= (byte)(value >> (i * 8));
                h *= 1099511628211UL;
            }
        }
        void MixFloat(float value) => Mix(BitConverter.SingleToInt32Bits(value));
        void MixText(string text)
        {
            Mix(text.Length);
            foreach (char c in text) Mix(c);
        }
        Mix(SynthesisVersion);
        Mix(sampleRate);
        MixText(Name);
        MixFloat(Bpm);
        Mix(Bars);
        Mix(BeatsPerBar);
        Mix((long)Seed);
        MixFloat(ReverbRoom);
        MixFloat(ReverbDamping);
        MixFloat(ReverbLevel);
        MixFloat(LoudnessDb);
        foreach (var track in _tracks)
        {
            MixText(track.Instrument.Name);
            MixFloat(track.Instrument.Tail);
            MixFloat(track.Gain);
            MixFloat(track.Pan);
            MixFloat(track.Reverb);
            MixFloat(track.Humanize);
            Mix(track.Notes.Count);
            foreach (var note in track.Notes)
            {
                MixFloat(note.Beat);
                MixFloat(note.Beats);
                MixFloat(note.Midi);
                MixFloat(note.Velocity);
            }
        }
        return h;
    }

    public Track Track(Instrument instrument, float gain, float pan = 0f, float reverb = 0.2f, float humanize = 0.004f)
    {
        var track = new Track(this, instrument, gain, pan, reverb, humanize);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Interleaved stereo float samples of exactly one loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(int sampleRate)
    {
        int loop = LoopFrames(sampleRate);
        var timing = new SynthRandom(Seed);
        int end = loop;
        foreach (var track in _tracks)
            foreach (var note in track.Notes)
                end = Math.Max(end, NoteStart(note, track, sampleRate, ref timing) + NoteFrames(note, track, sampleRate));

        var left = new float[end];
        var right = new float[end];
        var send = new float[end];
        var scratch = new float[0];
        timing = new SynthRandom(Seed);
        var voices = new SynthRandom(Seed ^ 0x5DEECE66DUL);
        foreach (var track in _tracks)
        {
            float angle = (Math.Clamp(track.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            float gainL = MathF.Cos(angle) * track.Gain * MathF.Sqrt(2f), gainR = MathF.Sin(angle) * track.Gain * MathF.Sqrt(2f);
            foreach (var note in track.Notes)
            {
                int start = NoteStart(note, track, sampleRate, ref timing);
                int frames = NoteFrames(note, track, sampleRate);
                if (scratch.Length < frames) scratch = new float[frames];
                var span = scratch.AsSpan(0, frames);
                span.Clear();
                var random = voices.Fork(start);
                float velocity = note.Velocity * (1f + 0.06f * random.Bipolar());
                track.Instrument.Render(span, sampleRate, ref random, Dsp.NoteHz(note.Midi), note.Beats * BeatSeconds, velocity);
                // Whatever still rings when the note's time is up fades rather than stops.
                Samples.FadeEdges(span, 1, 0, Math.Min(frames / 4, sampleRate / 100));
                for (int i = 0; i < frames; i++)
                {
                    float s = span[i];
                    left[start + i] += s * gainL;
                    right[start + i] += s * gainR;
                    send[start + i] += s * track.Gain * track.Reverb;
                }
            }
        }

        Fold(left, loop);
        Fold(right, loop);
        Fold(send, loop);

        var reverb = new Reverb(sampleRate, ReverbRoom, ReverbDamping);
        var output = new float[loop * 2];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop; i++)
            {
                reverb.Process(send[i], out float wl, out float wr);
                if (pass == 0) continue;
                output[i * 2] = left[i] + wl * ReverbLevel;
                output[i * 2 + 1] = right[i] + wr * ReverbLevel;
            }
        }
        Samples.Master(output, LoudnessDb);
        return output;
    }

    private static void Fold(float[] buffer, int loop)
    {
        for (int i = loop; i < buffer.Length; i++) buffer[i % loop] += buffer[i];
    }

    private int NoteStart(in NoteEvent note, Track track, int sampleRate, ref SynthRandom timing)
    {
        float jitter = track.Humanize * timing.Bipolar();
        int start = (int)Math.Round((note.Beat * BeatSeconds + jitter) * sampleRate);
        int loop = LoopFrames(sampleRate);
        return ((start % loop) + loop) % loop;
    }

    private int NoteFrames(in NoteEvent note, Track track, int sampleRate) =>
        (int)((note.Beats * BeatSeconds + track.Instrument.Tail) * sampleRate) + 1;
}

/// <summary>One note: when (in beats from the loop's start), how long (in beats), which MIDI pitch, how strong.</summary>
internal readonly record struct NoteEvent(float Beat, float Beats, float Midi, float Velocity);

/// <summary>An instrument's part in a song, with its level, place in the stereo field and reverb send.</summary>
internal sealed class Track
{
    private readonly Song _song;
    private readonly List<NoteEvent> _notes = new();

    internal Track(Song song, Instrument instrument, float gain, float pan, float reverb, float humanize)
    {
        _song = song;
        Instrument = instrument;
        Gain = gain;
        Pan = pan;
        Reverb = reverb;
        Humanize = humanize;
    }

    public Instrument Instrument { get; }
    public float Gain { get; }
    public float Pan { get; }
    public float Reverb { get; }
    public float Humanize { get; }
    public IReadOnlyList<NoteEvent> Notes => _notes;

    private float BeatOf(int bar, float beat) => bar * _song.BeatsPerBar + beat;

    /// <summary>A note at <paramref name="beat"/> of <paramref name="bar"/> (both counted from 0).</summary>
    public Track Note(int bar, float beat, float beats, float midi, float velocity = 0.8f)
    {
        _notes.Add(new NoteEvent(BeatOf(bar, beat), beats, midi, velocity));
        return this;
    }

    public Track Chord(int bar, float beat, float beats, ReadOnlySpan<float> midis, float velocity = 0.7f)
    {
        foreach (float m in midis) Note(bar, beat, beats, m, velocity);
        return this;
    }

    /// <summary>
    /// A bar of sixteenth steps: 'X' an accent, 'x' a hit, 'o' a soft hit, anything else a rest. The pattern may be
    /// shorter or longer than a bar; each step lasts <paramref name="stepBeats"/> (a sixteenth by default).
    /// </summary>
    public Track Pattern(int bar, string steps, float midi, float velocity = 0.8f, float stepBeats = 0.25f)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            float v = steps[i] switch { 'X' => 1f, 'x' => 0.8f, 'o' => 0.5f, _ => 0f };
            if (v > 0f) Note(bar, i * stepBeats, stepBeats, midi, velocity * v);
        }
        return this;
    }

    /// <summary>
    /// A written line from <paramref name="beat"/> of <paramref name="bar"/>: notes as name, octave and length in
    /// beats ("F#4:1.5 E4:0.5 r:1 D5:2"); "r" rests.
    /// </summary>
    public Track Line(int bar, float beat, string line, float velocity = 0.8f, float legato = 0.95f)
    {
        float at = BeatOf(bar, beat);
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 0) throw new FormatException($"Note '{token}' has no length.");
            float beats = float.Parse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            string name = token[..colon];
            if (name != "r") _notes.Add(new NoteEvent(at, beats * legato, ParseNote(name), velocity));
            at += beats;
        }
        return this;
    }

    /// <summary>MIDI number of a note name such as "C4" (60), "F#3", "Bb2".</summary>
    public static float ParseNote(string name)
    {
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{name}' is not a note.");
        int i = 1, accidental = 0;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            accidental += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis[letter - 'A'] + accidental;
    }
}
