using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Stage.Audio;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// The rendered sounds of this process. A clip is handed out at once with its length known and its samples
/// missing; one low-priority worker thread renders the clips in the order they were asked for, and a clip that a
/// voice starts before it is ready moves to the front. Rendering is deterministic, so the clips are shared by every
/// engine of the process and rendered once.
/// </summary>
internal static class SoundBank
{
    public const int SampleRate = AudioMixer.DefaultSampleRate;

    private sealed record Job(AudioClip Clip, Func<float[]> Render, bool Announce);

    private static readonly object Gate = new();
    private static readonly LinkedList<Job> Pending = new();
    private static readonly Dictionary<AudioClip, LinkedListNode<Job>> Queued = new();
    private static readonly Dictionary<string, AudioClip[]> Cache = new(StringComparer.Ordinal);
    private static Thread? _worker;

    /// <summary>The variants of a recipe, rendered in the background.</summary>
    public static AudioClip[] Variants(SoundRecipe recipe)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(recipe.Name, out var clips)) return clips;
            clips = new AudioClip[recipe.Variants];
            for (int v = 0; v < clips.Length; v++)
            {
                int variant = v;
                clips[v] = Enqueue(recipe.VariantName(v), recipe.Frames(SampleRate), 1, () => recipe.Render(variant, SampleRate), false);
            }
            Cache.Add(recipe.Name, clips);
            StartWorker();
            return clips;
        }
    }

    /// <summary>A music loop, rendered in the background after whatever was asked for before it.</summary>
    public static AudioClip Loop(Song song)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(song.Name, out var clips)) return clips[0];
            var clip = Enqueue(song.Name, song.LoopFrames(SampleRate), 2, () => song.Render(SampleRate), true);
            Cache.Add(song.Name, new[] { clip });
            StartWorker();
            return clip;
        }
    }

    private static AudioClip Enqueue(string name, int frames, int channels, Func<float[]> render, bool announce)
    {
        var clip = AudioClip.CreatePending(name, frames, channels, SampleRate, Prioritize);
        Queued.Add(clip, Pending.AddLast(new Job(clip, render, announce)));
        return clip;
    }

    private static void Prioritize(AudioClip clip)
    {
        lock (Gate)
        {
            if (!Queued.TryGetValue(clip, out var node)) return;
            Pending.Remove(node);
            Pending.AddFirst(node);
        }
    }

    private static void StartWorker()
    {
        if (_worker is not null || Pending.Count == 0) return;
        _worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Sound synthesis" };
        _worker.Start();
    }

    private static void Work()
    {
        while (true)
        {
            Job job;
            lock (Gate)
            {
                if (Pending.First is not { } first)
                {
                    _worker = null;
                    return;
                }
                job = first.Value;
                Pending.RemoveFirst();
                Queued.Remove(job.Clip);
            }
            int length = job.Clip.Frames * job.Clip.Channels;
            float[]? samples = null;
            long started = Stopwatch.GetTimestamp();
            try
            {
                samples = job.Render();
                if (job.Announce)
                    Log.Info($"Audio: {job.Clip.Name} synthesized ({job.Clip.Length:0.0} s) in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms.");
                if (samples.Length != length)
                {
                    Log.Error($"Audio: {job.Clip.Name} came out {samples.Length} samples long instead of {length}; it stays silent.");
                    samples = null;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Audio: synthesizing " + job.Clip.Name + " failed; it stays silent");
            }
            job.Clip.SetSamples(samples ?? new float[length]);
        }
    }
}
