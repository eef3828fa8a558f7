using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Stage.Audio;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;

namespace Varnok.Tests.Presentation.Audio;

/// <summary>
/// An audio manager on the hosted test's headless engine (no device: voices move on with the manual clock) over
/// small fixture clips, with a scripted generator in place of the cosmetic one.
/// </summary>
public abstract class AudioTest : HostedTest
{
    public const float Dt = 1f / 60f;

    private readonly IRandomGenerator _previousRandom = RandomGenerators.Cosmetic;

    protected AudioTest()
    {
        RandomGenerators.Cosmetic = Random;
    }

    protected ScriptedRandom Random { get; } = new();
    protected AudioManager Audio { get; private set; } = null!;

    /// <summary>A clip of <paramref name="seconds"/> at a quiet constant level.</summary>
    protected static AudioClip Clip(string name, float seconds, int channels = 1)
    {
        var samples = new float[(int)(seconds * AudioMixer.DefaultSampleRate) * channels];
        Array.Fill(samples, 0.1f);
        return new AudioClip(name, samples, channels, AudioMixer.DefaultSampleRate);
    }

    protected static AudioManagerClip Definition(string name, float seconds = 1f, int variants = 1, bool loop = false, bool is3D = false)
    {
        var clips = new AudioClip[variants];
        for (int i = 0; i < variants; i++) clips[i] = Clip(name + "_" + i, seconds);
        return new AudioManagerClip { name = name, m_AudioClips = clips, m_Loop = loop, m_3DSound = is3D };
    }

    /// <summary>Creates the manager with the lists, initializes it and runs its first frame.</summary>
    protected AudioManager StartAudio(List<SoundData>? sounds = null, List<MusicClipInfo>? music = null)
    {
        var obj = new SceneObject("Audio");
        Audio = obj.AddComponent(new AudioManager { SoundsList = sounds ?? new(), MusicList = music ?? new() });
        Audio.Initialize();
        Host.Step(Dt);
        return Audio;
    }

    public override void Dispose()
    {
        RandomGenerators.Cosmetic = _previousRandom;
        base.Dispose();
    }

    /// <summary>Answers whole-number draws from a script (then 0); float draws give the low end of their range.</summary>
    protected sealed class ScriptedRandom : IRandomGenerator
    {
        private readonly Queue<int> _ints = new();

        public void Script(params int[] values)
        {
            foreach (int v in values) _ints.Enqueue(v);
        }

        public float Range(float min, float max) => min;

        public int Range(int min, int max) => _ints.Count > 0 ? _ints.Dequeue() : min;
    }
}
