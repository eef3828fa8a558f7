using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage.Audio;

namespace Varnok.Bench;

/// <summary>
/// One second of audio from the mixer with <see cref="Voices"/> voices playing at once, in 512-frame buffers as a
/// device asks for them: the mean is the CPU time one second of sound costs (under 20 ms is under 2 % of a core).
/// Half the voices are stereo, they play at assorted pitches, a third are positioned, all loop.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int BufferFrames = 512;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioMixer _mixer = null!;

    [Params(32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        var sfx = _mixer.AddGroup("Sfx");
        var music = _mixer.AddGroup("Music");
        var random = new Random(7);
        for (int i = 0; i < Voices; i++)
        {
            int channels = 1 + i % 2;
            var samples = new float[AudioMixer.DefaultSampleRate * 2 * channels];
            for (int s = 0; s < samples.Length; s++) samples[s] = (float)(random.NextDouble() * 0.2 - 0.1);
            var voice = _mixer.CreateVoice();
            voice.Clip = new AudioClip("noise" + i, samples, channels, AudioMixer.DefaultSampleRate);
            voice.Loop = true;
            voice.Pitch = 0.85f + 0.01f * i;
            voice.Group = i % 4 == 0 ? music : sfx;
            voice.SpatialBlend = i % 3 == 0 ? 1f : 0f;
            voice.Position = new Vector3(i - Voices / 2f, 1f, 0f);
            voice.MaxDistance = 20f;
            voice.Play();
        }
    }

    [Benchmark]
    public void OneSecondOfAudio()
    {
        for (int frames = 0; frames < AudioMixer.DefaultSampleRate; frames += BufferFrames) _mixer.Render(_buffer);
    }
}
