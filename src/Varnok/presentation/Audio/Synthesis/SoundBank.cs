using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Stage.Audio;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// The synthesized sounds of this process. A clip is handed out at once with its length known and its samples
/// rendered in the background once <see cref="Start"/> is called; a process that is never heard never calls it.
/// Rendering is deterministic, so the clips are shared by every engine of the process and rendered once; the music
/// loops are also kept in a cache folder, named by a fingerprint of their score, so later runs read them back
/// instead of rendering them again.
/// </summary>
internal static class SoundBank
{
    public const int SampleRate = AudioMixer.DefaultSampleRate;

    private static readonly object Gate = new();
    private static readonly SynthesisQueue Queue = new();
    private static readonly Dictionary<string, AudioClip[]> Clips = new(StringComparer.Ordinal);
    private static string? _cacheFolder;

    /// <summary>Starts rendering; the music loops are cached under <paramref name="cacheFolder"/> when one is given.</summary>
    public static void Start(string? cacheFolder)
    {
        lock (Gate)
        {
            if (Queue.IsStarted) return;
            _cacheFolder = cacheFolder is null ? null : Path.Combine(cacheFolder, "audio");
        }
        Queue.Start();
    }

    /// <summary>The variants of a recipe.</summary>
    public static AudioClip[] Variants(SoundRecipe recipe)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(recipe.Name, out var clips)) return clips;
            clips = new AudioClip[recipe.Variants];
            for (int v = 0; v < clips.Length; v++)
            {
                int variant = v;
                clips[v] = Queue.Add(recipe.VariantName(v), recipe.Frames(SampleRate), 1, SampleRate, () => recipe.Render(variant, SampleRate));
            }
            Clips.Add(recipe.Name, clips);
            return clips;
        }
    }

    /// <summary>A music loop, rendered after whatever was asked for before it.</summary>
    public static AudioClip Loop(Song song)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(song.Name, out var clips)) return clips[0];
            var clip = Queue.Add(song.Name, song.LoopFrames(SampleRate), 2, SampleRate, () => LoadOrRender(song, CacheFolder));
            Clips.Add(song.Name, new[] { clip });
            return clip;
        }
    }

    private static string? CacheFolder
    {
        get { lock (Gate) return _cacheFolder; }
    }

    /// <summary>The loop from the cache folder when a file of its fingerprint is there and sound, else rendered (and stored).</summary>
    internal static float[] LoadOrRender(Song song, string? folder)
    {
        string? path = folder is null ? null : Path.Combine(folder, $"{song.Name}-{song.Fingerprint(SampleRate):x16}.wav");
        if (path is not null && File.Exists(path))
        {
            if (WavFile.TryRead(path, out var cached, out int channels, out int rate, out string error)
                && channels == 2 && rate == SampleRate && cached.Length == song.LoopFrames(SampleRate) * 2)
                return cached;
            Log.Warning($"Audio: the cached {song.Name} at {path} is unusable ({(error.Length > 0 ? error : "another length or format")}); it is synthesized again.");
        }

        long started = Stopwatch.GetTimestamp();
        var samples = song.Render(SampleRate);
        Log.Info($"Audio: {song.Name} synthesized ({song.LoopSeconds:0.0} s) in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms.");
        if (path is not null) Store(song.Name, path, samples);
        return samples;
    }

    /// <summary>Writes the loop under a temporary name and renames it into place, removing older fingerprints of it.</summary>
    private static void Store(string name, string path, float[] samples)
    {
        string folder = Path.GetDirectoryName(path)!;
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            WavFile.Write(temporary, samples, 2, SampleRate);
            File.Move(temporary, path, overwrite: true);
            foreach (string old in Directory.GetFiles(folder, name + "-*.wav"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio: {name} could not be cached at {path} ({ex.Message}); it is synthesized again next time.");
            try { File.Delete(temporary); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
        }
    }
}
