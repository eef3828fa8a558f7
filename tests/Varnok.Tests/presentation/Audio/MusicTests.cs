/*
 * Checks how the audio manager plays, fades, stops and queues music over two sources that take
 * turns. StartMusic lists a menu and a battle track; the tests then request music and run frames
 * of 0.01 s, so a frame count reads as hundredths of a second. From a fresh manager the first
 * track uses source 0 and the next one source 1. Volume, IsPlaying and SwitchState, read between
 * runs, show how far a switch has come.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Presentation;
using Stage.Audio;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.Audio;

public sealed class MusicTests : AudioTest
{
    /// <summary>
    /// The default 40 seconds are far longer than any run here, so a track ends by itself just
    /// where a test shortens it. The battle volume of 0.8 differs from the menu's 1, which exposes
    /// a fade towards the wrong level. SUDDEN_DEATH is left out and serves as the unknown track.
    /// </summary>
    private void StartMusic(float menuSeconds = 40f, bool looped = true, float battleVolume = 0.8f) => StartAudio(music: new List<MusicClipInfo>
    {
        new() { name = "menu", music = Music.MAIN_MENU, clip = Clip("menu_clip", menuSeconds, 2), looped = looped, volume = 1f },
        new() { name = "battle", music = Music.BATTLE, clip = Clip("battle_clip", 40f, 2), looped = true, volume = battleVolume },
    });

    private AudioSource Source(int index) => Audio.GetMusicSource(index)!;

    [Fact]
    public void ASwitchFadesTheOldTrackToSilenceThenTheNewOneInOnTheOtherSource()
    {
        StartMusic();
        Audio.PlayMusic(Music.MAIN_MENU, true, 0.1f);
        Assert.Equal(AudioManager.MusicSwitchState.FADE_IN, Audio.SwitchState);
        Host.RunFrames(10, 0.01f);
        Assert.Equal(AudioManager.MusicSwitchState.DONE, Audio.SwitchState);
        Assert.Equal(1f, Source(0).Volume);

        Audio.PlayMusic(Music.MAIN_MENU, true, 0.1f);    // already playing at full volume: nothing happens
        Assert.Equal(AudioManager.MusicSwitchState.DONE, Audio.SwitchState);

        Audio.PlayMusic(Music.BATTLE, true, 0.1f);
        // The new track counts as current from the request on, though the old one is still the one
        // heard.
        Assert.Equal("battle_clip", Audio.GetCurrentMusicName());
        // (time after the switch, menu source volume, battle source volume, menu playing, battle playing)
        var curve = new (int Frames, float Menu, float Battle, bool MenuOn, bool BattleOn)[]
        {
            (2, 0.8f, 0f, true, false),
            (5, 0.5f, 0f, true, false),
            (10, 0f, 0f, false, true),     // the old track stops and the new one starts from silence
            (12, 0f, 0.16f, false, true),
            (15, 0f, 0.4f, false, true),
            (20, 0f, 0.8f, false, true),
        };
        int run = 0;
        foreach (var point in curve)
        {
            // The points count frames from the switch, so just the difference from the previous
            // point is run.
            Host.RunFrames(point.Frames - run, 0.01f);
            run = point.Frames;
            Assert.Equal(point.Menu, Source(0).Volume, 3);
            Assert.Equal(point.Battle, Source(1).Volume, 3);
            Assert.Equal(point.MenuOn, Source(0).IsPlaying);
            Assert.Equal(point.BattleOn, Source(1).IsPlaying);
        }
        Assert.Equal(AudioManager.MusicSwitchState.DONE, Audio.SwitchState);
        Assert.Equal(Music.BATTLE, Audio.CurrentMusic);
        Assert.True(Source(1).Loop);
        Assert.Same(Source(1), Audio.CurrentMusicSource);
    }

    [Fact]
    public void WithoutAFadeTheOtherSourceStartsAtOnceAndAFadeInProgressEnds()
    {
        StartMusic();
        Audio.PlayMusic(Music.MAIN_MENU, true, 0.5f);
        Host.RunFrames(5, 0.01f);
        Audio.PlayMusic(Music.BATTLE, false, 0f);
        Assert.False(Source(0).IsPlaying);
        Assert.True(Source(1).IsPlaying);
        Assert.Equal(0.8f, Source(1).Volume);
        // 0.6 s is longer than the whole 0.5 s fade-in, so a fade that was still alive would have
        // changed the volume by now.
        Host.RunFrames(60, 0.01f);                     // the menu's fade-in does not take over the new track
        Assert.Equal(0.8f, Source(1).Volume);
        Assert.Equal(AudioManager.MusicSwitchState.DONE, Audio.SwitchState);
    }

    [Fact]
    public void StoppingMusicFadesItOutOrCutsItAndKeepsItStopped()
    {
        StartMusic();
        Audio.PlayMusic(Music.MAIN_MENU, false, 0f);
        Audio.StopMusic(true, 0.2f, false);
        Host.RunFrames(10, 0.01f);
        Assert.Equal(0.5f, Audio.CurrentMusicSource!.Volume, 3);
        Host.RunFrames(10, 0.01f);
        Assert.False(Audio.CurrentMusicSource!.IsPlaying);

        Audio.PlayMusic(Music.MAIN_MENU, false, 0f);
        Audio.PlayMusic(Music.BATTLE, true, 0.2f);      // a switch is under way...
        Host.RunFrames(5, 0.01f);
        // After 0.05 s of the 0.2 s fade the battle track has not started yet. Had the stop left
        // the switch pending, that track would begin within the 60 frames that follow.
        Audio.StopMusic(false, 0f, true);                // ...when the music is stopped outright
        Host.RunFrames(60, 0.01f);
        Assert.False(Source(0).IsPlaying);
        Assert.False(Source(1).IsPlaying);
    }

    [Fact]
    public void AQueuedTrackWaitsForItsMomentOrForTheTrackToEnd()
    {
        // A one-second menu track that does not loop can really end, which the second half of this
        // test waits for.
        StartMusic(menuSeconds: 1f, looped: false);
        Audio.PlayMusic(Music.MAIN_MENU, false, 0f);
        // The moment is a position in the current track: at 0.45 s the menu still plays, and at
        // 0.55 s the battle track has taken over and left the queue.
        Audio.QueueMusic(Music.BATTLE, false, 0f, 0.5f);
        Host.RunFrames(45, 0.01f);
        Assert.Equal(Music.MAIN_MENU, Audio.CurrentMusic);
        Host.RunFrames(10, 0.01f);                      // past half a second into the menu track
        Assert.Equal(Music.BATTLE, Audio.CurrentMusic);
        Assert.Empty(Audio.MusicQueue);

        Audio.PlayMusic(Music.MAIN_MENU, false, 0f);
        Audio.QueueMusic(Music.BATTLE);                 // no moment given: when the track stops
        // 0.9 s into the restarted menu track nothing has changed; 20 frames later, at 1.1 s, the
        // track has ended and the queued one has begun.
        Host.RunFrames(90, 0.01f);
        Assert.Equal(Music.MAIN_MENU, Audio.CurrentMusic);
        Host.RunFrames(20, 0.01f);
        Assert.Equal(Music.BATTLE, Audio.CurrentMusic);
        Assert.Equal(AudioManager.MusicSwitchState.FADE_IN, Audio.SwitchState);   // with the default fade
    }

    /// <summary>
    /// A missing track is reported as a warning, and neither the current music nor its clip name is
    /// lost.
    /// </summary>
    [Fact]
    public void AnUnknownTrackChangesNothing()
    {
        StartMusic();
        Audio.PlayMusic(Music.MAIN_MENU, false, 0f);
        Audio.PlayMusic(Music.SUDDEN_DEATH, true, 0.1f);
        Assert.True(Logs.Contains(LogLevel.Warning, "AudioManager: There's no clip with key SUDDEN_DEATH"));
        Assert.Equal(Music.MAIN_MENU, Audio.CurrentMusic);
        Assert.Equal("menu_clip", Audio.GetCurrentMusicName());
    }

    [Fact]
    public void MusicSwitchedOffGloballyStopsAndComesBackWithTheCurrentTrack()
    {
        StartMusic();
        Audio.PlayMusic(Music.BATTLE, false, 0f);
        Audio.ToggleMusicGlobal(false);
        Assert.False(Audio.CurrentMusicSource!.IsPlaying);
        Audio.ToggleMusicGlobal(true);
        Assert.True(Audio.CurrentMusicSource!.IsPlaying);
        // Leaves time for any fade before checking that the track returned to its own volume of
        // 0.8, not to full volume.
        Host.RunFrames(60, 0.01f);
        Assert.Equal(0.8f, Audio.CurrentMusicSource!.Volume, 3);
    }
}
