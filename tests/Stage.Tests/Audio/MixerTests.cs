/*
 * Pins down the mixer's arithmetic: group volumes, pitch and looping, ramps, distance, panning,
 * limiting and resampling. Each test has its own mixer, starts voices through Voice and calls
 * Render, or Advance for the silent path. Constant clips make the output a plain product of gains,
 * so expected values can be computed by hand. Clips and mixer share one rate, so at pitch 1 a
 * voice moves one clip frame per output frame.
 */
using System;
using System.Numerics;
using Stage.Audio;
using Xunit;

namespace Stage.Tests.Audio;

public sealed class MixerTests
{
    private const int Rate = 48000;
    private readonly AudioMixer _mixer = new(Rate);

    /// <summary>
    /// The frame count is per channel, so a stereo clip holds twice as many samples.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, channels, Rate);
    }

    /// <summary>
    /// The voice is already playing when it is returned, but nothing moves until the next Render or
    /// Advance. Tests rely on this to set pitch, blend or distance afterwards and still find them
    /// in full in the first sample.
    /// </summary>
    private AudioVoice Voice(AudioClip clip, float volume = 1f, AudioMixerGroup? group = null)
    {
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Group = group;
        voice.Play();
        return voice;
    }

    /// <summary>
    /// Output is interleaved stereo: frame f has its left sample at 2f and its right one at 2f + 1.
    /// </summary>
    private float[] Render(int frames)
    {
        var output = new float[frames * 2];
        _mixer.Render(output);
        return output;
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void GroupVolumesInDecibelsScaleTheirVoicesAndTheGroupsUnderThem(float decibels, float expected)
    {
        var sfx = _mixer.AddGroup("Sfx");
        var ui = _mixer.AddGroup("UI", sfx);
        _mixer.ExposeParameter("SFXVolume", sfx);
        // The voice plays in UI while the volume is set on its parent Sfx, so the change has to
        // pass down. A level of -6.0206 dB is a factor of 0.5, which turns 0.5 into 0.25.
        Voice(Constant(0.5f, 4800), group: ui);

        Assert.True(_mixer.SetFloat("SFXVolume", decibels));
        var output = Render(256);

        Assert.True(_mixer.GetFloat("SFXVolume", out float read));
        // Levels below -80 dB are raised to that floor, so setting -200 reads back as -80.
        Assert.Equal(Math.Max(decibels, -80f), read, 3);
        Assert.Equal(expected, output[0], 3);
        Assert.Equal(expected, output[511], 3);
        Assert.False(_mixer.SetFloat("Nope", 0f));
        Assert.False(_mixer.GetFloat("Nope", out float missing));
        Assert.Equal(0f, missing);
    }

    /// <summary>
    /// The position is frames times pitch. At pitch 2, 500 frames reach 1000, the clip's end, so
    /// the voice stops at 0. With looping, 1250 frames give 2500, which wraps to 500.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1000, false, 0f)]     // ran to its end and rewound
    [InlineData(1f, false, 999, true, 999f)]
    [InlineData(2f, false, 499, true, 998f)]
    [InlineData(2f, false, 500, false, 0f)]
    [InlineData(0.5f, false, 1000, true, 500f)]
    [InlineData(1f, true, 1250, true, 250f)]     // a loop wraps round
    [InlineData(2f, true, 1250, true, 500f)]
    public void PitchAndLoopDecideWhereAVoiceIsAndWhetherItStillPlays(float pitch, bool loop, int frames, bool playing, float position)
    {
        foreach (bool mix in new[] { true, false })
        {
            // Each path gets a fresh voice, so the second does not carry on from where the first
            // one ended.
            var voice = Voice(Constant(0.1f, 1000));
            voice.Pitch = pitch;
            voice.Loop = loop;
            if (mix) Render(frames);
            else _mixer.Advance(frames);    // the silent path moves voices on exactly as mixing does
            Assert.Equal(playing, voice.IsPlaying);
            Assert.Equal(position / Rate, voice.Time, 5);
            _mixer.DestroyVoice(voice);
        }
    }

    [Fact]
    public void VolumeStepsAndStopsRampInsteadOfClicking()
    {
        var voice = Voice(Constant(0.5f, 48000));
        // Lets the voice settle at full level, so that the ramp measured next starts from 0.5.
        Render(256);
        voice.Volume = 0f;
        var down = Render(256);
        Assert.Equal(0.5f * (1f - 1f / 128f), down[0], 4);     // the first step of a 128-frame ramp
        // Frame 63 takes the 64th of 128 steps, half-way down: 0.5 * 64 / 128 = 0.25.
        Assert.Equal(0.25f, down[63 * 2], 2);
        Assert.Equal(0f, down[200 * 2], 5);

        voice.Volume = 1f;
        Render(256);
        voice.Stop();
        // To the caller the stop is immediate: not playing and back at zero, even though the mixer
        // still has a fading tail to render.
        Assert.False(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);
        var tail = Render(256);
        Assert.True(tail[0] > 0.49f, "the tail starts where the sound was");
        Assert.Equal(0.25f, tail[63 * 2], 2);
        Assert.Equal(0f, tail[130 * 2], 5);
        // Steps by two to compare left samples with left samples. The fade may never rise, apart
        // from a tiny rounding allowance.
        for (int i = 2; i < tail.Length; i += 2) Assert.True(tail[i] <= tail[i - 2] + 1e-6f);
    }

    /// <summary>
    /// Expected values are the clip's 0.5 times the distance gain. Linear falls from 1 at distance
    /// 1 to 0 at 5, so 3 gives (5 - 3) / (5 - 1) = 0.5 and a result of 0.25. Logarithmic is minimum
    /// over distance: 4 gives 1/4 and 0.125, and from 5 onwards it stays at 1/5, so 0.1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 0.5f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 3f, 0.25f)]
    [InlineData(AudioRolloff.Linear, 5f, 0f)]
    [InlineData(AudioRolloff.Linear, 9f, 0f)]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.125f)]
    [InlineData(AudioRolloff.Logarithmic, 9f, 0.1f)]   // held beyond the maximum distance
    public void PositionedVoicesFadeWithDistanceByTheirRolloff(AudioRolloff rolloff, float distance, float gain)
    {
        var voice = Voice(Constant(0.5f, 4800));
        voice.SpatialBlend = 1f;
        voice.Spread = 360f;                                // heard from all around: no panning
        voice.MinDistance = 1f;
        voice.MaxDistance = 5f;
        voice.Rolloff = rolloff;
        // A listener away from the origin shows that distance is measured from it, not from the
        // world's centre.
        _mixer.ListenerPosition = new Vector3(10f, 0f, 0f);
        voice.Position = new Vector3(10f, distance, 0f);
        var output = Render(16);
        Assert.Equal(gain, output[0], 3);
        Assert.Equal(gain, output[1], 3);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]        // 2D: distance and direction do not count
    [InlineData(1f, 0.25f, 0.5f)]       // fully positioned, half-way to the right: the left side halves
    [InlineData(0.5f, 0.375f, 0.5f)]
    public void BlendAndDirectionPanAPositionedVoice(float blend, float left, float right)
    {
        var voice = Voice(Constant(0.5f, 4800));
        voice.SpatialBlend = blend;
        // The voice is 5 away, inside the minimum distance, so distance takes nothing off and only
        // panning shows. A blend of 0.5 lands midway between the flat and the positioned left
        // level: (0.5 + 0.25) / 2 = 0.375.
        voice.MinDistance = 10f;
        voice.MaxDistance = 10f;
        voice.Rolloff = AudioRolloff.Linear;
        voice.Position = new Vector3(5f, 0f, 0f);
        var output = Render(16);
        Assert.Equal(left, output[0], 3);
        Assert.Equal(right, output[1], 3);
    }

    [Fact]
    public void ALoudPileBendsBelowFullScaleInsteadOfClipping()
    {
        // Three voices of 0.4 add up to 1.2, above full scale, yet each sample must stay close to
        // 1 without reaching it.
        for (int i = 0; i < 3; i++) Voice(Constant(0.4f, 4800));
        var output = Render(64);
        Assert.All(output, s => Assert.InRange(s, 0.9f, 1f));
        Assert.True(output[0] < 1f);
    }

    [Fact]
    public void AVoiceWaitsAtItsStartForAClipStillBeingMade()
    {
        int wanted = 0;
        var clip = AudioClip.CreatePending("later", 100, 1, Rate, _ => wanted++);
        var voice = Voice(clip);
        voice.Stop();
        voice.Play();
        Assert.Equal(1, wanted);                            // the loader hears of it once
        // Frames rendered while the clip is pending do not move the voice. After the samples
        // arrive, 64 more frames put it at exactly 64, so the wait was not counted.
        Render(64);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0f, voice.Time);

        var samples = new float[100];
        Array.Fill(samples, 0.25f);
        clip.SetSamples(samples);
        var output = Render(64);
        Assert.Equal(0.25f, output[0], 4);
        Assert.Equal(64f / Rate, voice.Time, 6);
        // Samples can be supplied once, and their number must match the announced length: 9 for a
        // clip of 10 is refused.
        Assert.Throws<InvalidOperationException>(() => clip.SetSamples(samples));
        Assert.Throws<ArgumentException>(() => AudioClip.CreatePending("short", 10, 1, Rate).SetSamples(new float[9]));
    }

    [Fact]
    public void StereoClipsKeepTheirSidesAndResampleBetweenSamples()
    {
        var samples = new float[] { 0f, 0.8f, 0.8f, 0f, 0f, 0.8f, 0.8f, 0f };
        var voice = Voice(new AudioClip("stereo", samples, 2, Rate));
        voice.Pitch = 0.5f;
        // At pitch 0.5 the three output frames read clip positions 0, 0.5 and 1. The middle one is
        // the mean of (0, 0.8) and (0.8, 0), so 0.4 on both sides.
        var output = Render(3);
        Assert.Equal(new[] { 0f, 0.8f, 0.4f, 0.4f, 0.8f, 0f }, output);
    }

    [Fact]
    public void MixingThirtyTwoVoicesAllocatesNothing()
    {
        for (int i = 0; i < 32; i++)
        {
            // Mono and stereo clips, pitches from 0.8 to 1.11 and blends of 0, 0.5 and 1 take the
            // mixer through varied work.
            var voice = Voice(Constant(0.01f, 4800, 1 + i % 2));
            voice.Loop = true;
            voice.Pitch = 0.8f + i * 0.01f;
            voice.SpatialBlend = i % 3 / 2f;
        }
        var output = new float[1024];
        // One render before the counter is read keeps first-use allocations out of the
        // measurement. The 200 that follow cover 102400 frames, so the 4800-frame loops wrap many
        // times.
        _mixer.Render(output);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) _mixer.Render(output);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
