using System;
using System.Collections.Generic;
using System.Threading;
using Stage.Audio;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// Clips whose samples one low-priority worker thread renders, in the order they were added; a clip that a voice
/// starts before it is ready moves to the front. Nothing renders before <see cref="Start"/>. A render that fails or
/// comes out the wrong length leaves its clip silent, with an error line.
/// </summary>
internal sealed class SynthesisQueue
{
    private sealed record Job(AudioClip Clip, Func<float[]> Render);

    private readonly object _gate = new();
    private readonly LinkedList<Job> _pending = new();
    private readonly Dictionary<AudioClip, LinkedListNode<Job>> _queued = new();
    private readonly ManualResetEventSlim _idle = new(true);
    private Thread? _worker;
    private bool _started;

    public bool IsStarted
    {
        get { lock (_gate) return _started; }
    }

    /// <summary>A clip of a known length whose samples <paramref name="render"/> makes on the worker.</summary>
    public AudioClip Add(string name, int frames, int channels, int sampleRate, Func<float[]> render)
    {
        var clip = AudioClip.CreatePending(name, frames, channels, sampleRate, Prioritize);
        lock (_gate)
        {
            _queued.Add(clip, _pending.AddLast(new Job(clip, render)));
            StartWorker();
        }
        return clip;
    }

    public void Start()
    {
        lock (_gate)
        {
            _started = true;
            StartWorker();
        }
    }

    /// <summary>Waits until every clip added so far is ready; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout) => _idle.Wait(timeout);

    private void Prioritize(AudioClip clip)
    {
        lock (_gate)
        {
            if (!_queued.TryGetValue(clip, out var node)) return;
            _pending.Remove(node);
            _pending.AddFirst(node);
        }
    }

    private void StartWorker()
    {
        if (_pending.Count > 0) _idle.Reset();
        if (!_started || _worker is not null || _pending.Count == 0) return;
        _worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Sound synthesis" };
        _worker.Start();
    }

    private void Work()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_pending.First is not { } first)
                {
                    _worker = null;
                    _idle.Set();
                    return;
                }
                job = first.Value;
                _pending.RemoveFirst();
                _queued.Remove(job.Clip);
            }
            int length = job.Clip.Frames * job.Clip.Channels;
            float[]? samples = null;
            try
            {
                samples = job.Render();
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
