/*
 * Tests the queue that synthesizes clips in the background and the folder that caches rendered
 * music loops. The queue test adds its jobs first and starts the queue afterwards, so the order of
 * rendering can be predicted. The cache test calls LoadOrRender repeatedly and counts the
 * "synthesized" log lines to tell a render from a read. Each test has its own instance, and so its
 * own log capture and temporary folder, both cleaned up in Dispose.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Brokmoor.Varnok.Presentation.Synthesis;
using Stage.Audio;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.Audio.Synthesis;

public sealed class SynthesisQueueTests : IDisposable
{
    private const int Rate = 48000;
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varnok-synth-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _logs.Dispose();
        // The queue test never writes to the folder, so it may not exist.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void ClipsRenderInOrderOnceStartedAWantedOneFirstAndAFailedOneStaysSilent()
    {
        var queue = new SynthesisQueue();
        var order = new List<string>();
        // The length returned by the job is separate from the length promised to Add, which lets
        // "short" deliver 9 samples where 10 were announced.
        Func<float[]> Job(string name, int length) => () =>
        {
            // The lock keeps the list intact should jobs run on another thread than the test's.
            lock (order) order.Add(name);
            if (name == "broken") throw new InvalidOperationException("no");
            var samples = new float[length];
            Array.Fill(samples, 0.5f);
            return samples;
        };
        var a = queue.Add("a", 10, 1, Rate, Job("a", 10));
        var broken = queue.Add("broken", 10, 1, Rate, Job("broken", 10));
        var shortOne = queue.Add("short", 10, 1, Rate, Job("short", 9));
        var wanted = queue.Add("wanted", 10, 1, Rate, Job("wanted", 10));
        var voice = new AudioMixer(Rate).CreateVoice();
        voice.Clip = wanted;
        voice.Play();                                   // a voice waits for it: it goes to the front
        Assert.False(a.IsReady);

        _logs.ExpectError("synthesizing broken failed");
        _logs.ExpectError("short came out 9 samples long instead of 10");
        queue.Start();
        Assert.True(queue.WaitIdle(TimeSpan.FromSeconds(30)));

        // Apart from the wanted clip the jobs keep the order they were added in, and the failure
        // of "broken" does not keep "short" from running.
        Assert.Equal(new[] { "wanted", "a", "broken", "short" }, order);
        Assert.Equal(0.5f, a.Samples![9]);
        // A failed or wrongly sized clip gets silence of the promised length, so a voice waiting
        // for it can still play.
        Assert.Equal(new float[10], broken.Samples);
        Assert.Equal(new float[10], shortOne.Samples);
    }

    /// <summary>
    /// The name, tempo and length stay the same for every note, so a cache miss between two of
    /// these songs comes from the score alone.
    /// </summary>
    private static Song TinySong(float note)
    {
        var song = new Song("tiny", 240f, 2, 11);
        song.Track(Instruments.Bell, 0.5f).Note(0, 0f, 1f, note).Note(1, 2f, 1f, note + 7f);
        return song;
    }

    [Fact]
    public void MusicLoopsAreCachedByTheirScoreAndRenderedAgainWhenTheFileIsBadOrTheScoreChanged()
    {
        var first = SoundBank.LoadOrRender(TinySong(72f), _folder);
        Assert.Equal(1, _logs.Count(LogLevel.Info, "tiny synthesized"));
        string file = Assert.Single(Directory.GetFiles(_folder));

        var again = SoundBank.LoadOrRender(TinySong(72f), _folder);
        Assert.Equal(1, _logs.Count(LogLevel.Info, "tiny synthesized"));   // read back, not rendered
        Assert.Equal(first.Length, again.Length);
        // The loop read from the file may differ from the rendered one by a single step of
        // 1/32767, so exact equality is not asked for.
        for (int i = 0; i < first.Length; i++) Assert.InRange(again[i] - first[i], -1f / 32767f, 1f / 32767f);

        // Cut to its first 100 bytes, the file still exists under the right name but cannot hold
        // the whole loop.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        SoundBank.LoadOrRender(TinySong(72f), _folder);
        Assert.True(_logs.Contains(LogLevel.Warning, "the cached tiny at " + file + " is unusable"));
        Assert.Equal(2, _logs.Count(LogLevel.Info, "tiny synthesized"));
        // The new render has replaced the damaged file with a readable one.
        Assert.True(WavFile.TryRead(file, out _, out _, out _, out _));

        SoundBank.LoadOrRender(TinySong(74f), _folder);
        Assert.Equal(3, _logs.Count(LogLevel.Info, "tiny synthesized"));
        Assert.NotEqual(file, Assert.Single(Directory.GetFiles(_folder)));   // the old fingerprint is gone
    }
}
