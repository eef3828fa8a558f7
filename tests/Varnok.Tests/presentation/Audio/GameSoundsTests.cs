/*
 * Renders the game's synthesized sounds and music and measures the samples themselves, without an
 * engine or an audio manager. SoundIds and MusicTracks feed the theories from the lists in
 * GameSounds, so a newly listed sound or track is tested without a change here. Each case finds
 * its entry again by id, renders it at Rate and checks length, peak, loudness and edges with the
 * Samples helpers. Two further tests look at the lists as a whole: the definitions built from the
 * recipes, and the order and tempo of the tracks.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Presentation.Synthesis;
using Xunit;

namespace Varnok.Tests.Presentation.Audio;

/// <summary>The game's own sounds and music: every listed sound renders, sounds like something, and loops cleanly.</summary>
public sealed class GameSoundsTests
{
    private const int Rate = SoundBank.SampleRate;

    /// <summary>
    /// The ids travel as plain integers, and the test finds the entry again with Single, which also
    /// fails when two entries share an id.
    /// </summary>
    public static IEnumerable<object[]> SoundIds() => GameSounds.Entries.Select(e => new object[] { (int)e.Id });

    public static IEnumerable<object[]> MusicTracks() => GameSounds.Tracks.Select(t => new object[] { t.Music });

    /// <summary>
    /// Turns an amplitude into decibels relative to 1: 0.5 gives about -6. The floor of 1e-9 makes
    /// silence come out as -180 instead of minus infinity.
    /// </summary>
    private static float Db(float x) => 20f * MathF.Log10(MathF.Max(x, 1e-9f));

    [Theory]
    [MemberData(nameof(SoundIds))]
    public void EverySoundRendersItsVariantsAtTheirLevelAndLengthWithoutClippingOrClicks(int id)
    {
        var recipe = GameSounds.Entries.Single(e => (int)e.Id == id).Recipe;
        Assert.InRange(recipe.Variants, 2, 8);
        var variants = new List<float[]>();
        for (int v = 0; v < recipe.Variants; v++)
        {
            var samples = recipe.Render(v, Rate);
            Assert.Equal((int)MathF.Round(recipe.Seconds * Rate), samples.Length);
            float peak = Samples.Peak(samples), rms = Samples.Rms(samples);
            Assert.InRange(Db(peak), recipe.PeakDb - 0.05f, recipe.PeakDb + 0.05f);
            Assert.True(peak < Dsp.Db(-0.9f), $"{recipe.Name} {v + 1} peaks at {Db(peak):0.0} dBFS");
            // The average level must lie 3 to 26 dB under the peak level, which rules out both
            // near-silence with one spike and a flat wall of sound.
            Assert.InRange(Db(rms), recipe.PeakDb - 26f, recipe.PeakDb - 3f);
            Assert.All(samples, s => Assert.True(float.IsFinite(s)));
            Assert.Equal(0f, samples[0], 3);            // starts and ends at rest
            Assert.Equal(0f, samples[^1], 3);
            variants.Add(samples);
        }
        for (int v = 1; v < variants.Count; v++) Assert.NotEqual(variants[0], variants[v]);
        // Variant 0 is rendered again after the others, so state left behind by an earlier render
        // would show up as a difference.
        Assert.Equal(variants[0], recipe.Render(0, Rate));  // the same every time
    }

    [Fact]
    public void TheSoundListGivesEveryIdOneDefinitionOverItsRecipesClips()
    {
        var ids = GameSounds.Entries.Select(e => e.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.DoesNotContain(Sound.NOT_SET, ids);
        var list = GameSounds.CreateSoundsList();
        // The order has to match as well, because the Zip below pairs entries and definitions by
        // position.
        Assert.Equal(ids, list.Select(d => d.SoundId));
        foreach (var (entry, data) in GameSounds.Entries.Zip(list))
        {
            var definition = data.AudioClip!;
            Assert.Equal(entry.Recipe.Variants, definition.m_AudioClipsCount);
            Assert.All(definition.m_AudioClips, c => Assert.Equal(entry.Recipe.Frames(Rate), c.Frames));
            Assert.True(definition.m_RandomiseClip);
            Assert.InRange(definition.m_MaxVolume, definition.m_MinVolume, 1f);
        }
        Assert.NotSame(list[0].AudioClip, GameSounds.CreateSoundsList()[0].AudioClip);   // each manager has its own
        // The clips, unlike the definitions around them, are shared between lists, so a second
        // list does not hold the same audio again.
        Assert.Same(list[0].AudioClip!.m_AudioClips[0], GameSounds.CreateSoundsList()[0].AudioClip!.m_AudioClips[0]);
    }

    [Theory]
    [MemberData(nameof(MusicTracks))]
    public void EachMusicLoopLastsHalfAMinuteToAMinuteAndJoinsWithoutAClick(Music music)
    {
        var track = GameSounds.Tracks.Single(t => t.Music == music);
        var song = track.Compose();
        Assert.InRange(song.LoopSeconds, 30f, 60f);
        var samples = song.Render(Rate);
        // The samples are interleaved stereo, two for each frame.
        Assert.Equal(song.LoopFrames(Rate) * 2, samples.Length);
        Assert.InRange(Db(Samples.Rms(samples)), song.LoudnessDb - 0.3f, song.LoudnessDb + 0.1f);
        Assert.InRange(Db(Samples.Peak(samples)), song.LoudnessDb + 6f, -0.3f);   // hits stand out, never clip

        for (int c = 0; c < 2; c++)
        {
            // The step from the last sample round to the first is no bigger than the loop's ordinary steps.
            var steps = new List<float>();
            // Moving by two stays within one channel; the first step compares the channel's second
            // sample with its first.
            for (int i = c + 2; i < samples.Length; i += 2) steps.Add(MathF.Abs(samples[i] - samples[i - 2]));
            steps.Sort();
            // The 99.9th percentile is used instead of the largest step, so a few sharp hits
            // cannot excuse a click at the seam. Of 10,000 sorted steps it takes index 9,990, with
            // nine above it.
            float ordinary = steps[(int)(steps.Count * 0.999)];
            float seam = MathF.Abs(samples[c] - samples[samples.Length - 2 + c]);
            Assert.True(seam <= ordinary, $"{song.Name} jumps {seam:0.0000} at its seam; 99.9% of its steps are below {ordinary:0.0000}");
        }
        Assert.True(track.Looped);
    }

    /// <summary>
    /// The tempo comparison goes by index, so it depends on the track order that the last assertion
    /// pins down.
    /// </summary>
    [Fact]
    public void TheLoopsQuickenFromTheMenuToSuddenDeath()
    {
        var songs = GameSounds.Tracks.Select(t => t.Compose()).ToList();
        Assert.True(songs[0].Bpm < songs[1].Bpm && songs[1].Bpm < songs[2].Bpm, "the menu is calmest, sudden death the most urgent");
        Assert.Equal(new[] { Music.MAIN_MENU, Music.BATTLE, Music.SUDDEN_DEATH }, GameSounds.Tracks.Select(t => t.Music));
    }
}
