/*
 * Renders the game's sounds and songs to WAV files and tabulates their levels. Run goes through
 * the sound entries first and the music tracks second, timing each render and passing the samples
 * to Row for one table line. The same lines go to the console and to sounds.md in the output
 * folder.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Presentation.Synthesis;
using Stage.Audio;

namespace Varnok.Bench;

/// <summary>
/// <c>sounds [DIR] [all]</c>: synthesizes the game's sounds and music loops, writes them as WAV files (the first
/// variant of each sound, or every variant with <c>all</c>) and prints each one's length, peak and RMS level and
/// how long it took to render.
/// </summary>
public static class SoundRender
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "sounds");
        bool all = args.Length > 1 && string.Equals(args[1], "all", StringComparison.OrdinalIgnoreCase);
        Directory.CreateDirectory(dir);
        int rate = SoundBank.SampleRate;
        var rows = new List<string> { "| clip | seconds | peak dBFS | RMS dBFS | render ms |", "| --- | ---: | ---: | ---: | ---: |" };
        foreach (var entry in GameSounds.Entries)
        {
            var recipe = entry.Recipe;
            for (int v = 0; v < (all ? recipe.Variants : 1); v++)
            {
                // Only the synthesis is timed; writing the file comes after the clock is read.
                var clock = Stopwatch.StartNew();
                var samples = recipe.Render(v, rate);
                double ms = clock.Elapsed.TotalMilliseconds;
                WavFile.Write(Path.Combine(dir, recipe.VariantName(v) + ".wav"), samples, 1, rate);
                rows.Add(Row(recipe.VariantName(v), samples, 1, rate, ms));
            }
        }
        foreach (var track in GameSounds.Tracks)
        {
            // Composing stays outside the timing. Songs are written with two channels, sounds with
            // one.
            var song = track.Compose();
            var clock = Stopwatch.StartNew();
            var samples = song.Render(rate);
            double ms = clock.Elapsed.TotalMilliseconds;
            WavFile.Write(Path.Combine(dir, song.Name + ".wav"), samples, 2, rate);
            rows.Add(Row(song.Name, samples, 2, rate, ms));
        }
        foreach (var row in rows) Console.WriteLine(row);
        File.WriteAllLines(Path.Combine(dir, "sounds.md"), rows);
        return 0;
    }

    /// <summary>
    /// Samples of all channels count together for peak and RMS, while the length divides by the
    /// channels: 88,200 samples in two channels at 44,100 Hz last 1 second. A peak of 0.5 gives 20
    /// * log10(0.5), about -6.0 dBFS. The floor of 1e-9 keeps the logarithm finite, so silence or
    /// an empty clip shows -180.
    /// </summary>
    private static string Row(string name, float[] samples, int channels, int rate, double ms)
    {
        float peak = 0f;
        double sum = 0;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * (double)s;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        double seconds = samples.Length / (double)channels / rate;
        return string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.000} | {2:0.0} | {3:0.0} | {4:0} |",
            name, seconds, 20 * Math.Log10(Math.Max(peak, 1e-9)), 20 * Math.Log10(Math.Max(rms, 1e-9)), ms);
    }
}
