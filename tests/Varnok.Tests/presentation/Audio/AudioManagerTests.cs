/*
 * Plays small generated clips through the audio manager on a headless engine whose clock moves
 * when a test steps Host, and checks channels, ids, volumes, stored flags and log lines. All tests
 * but the duplicate-entry one begin with StartAudio, which builds, initializes and steps a manager
 * once; they then play definitions and read the outcome from the manager or from the AudioSource
 * on a child object named Channel_n. Ids count up from 0 while channels are handed out from 63
 * down, so a test knows beforehand which child carries its sound. Random draws come from the base
 * class's script, which makes the choice of variant predictable.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Brokmoor.Varnok.Presentation;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.Audio;

public sealed class AudioManagerTests : AudioTest
{
    /// <summary>
    /// The duplicate-entry test expects this value to print as 7 in the exception text, so a
    /// different number must be changed there too.
    /// </summary>
    private static readonly Sound Beep = (Sound)7;

    /// <summary>
    /// Keeps the entries in the given order and lets an id appear twice, which the duplicate-entry
    /// test needs.
    /// </summary>
    private List<SoundData> List(params (Sound Id, AudioManagerClip Clip)[] entries)
    {
        var list = new List<SoundData>();
        foreach (var (id, clip) in entries) list.Add(new SoundData { SoundId = id, AudioClip = clip });
        return list;
    }

    /// <summary>
    /// The first sound has id 0 yet sits on Channel_63. Other tests rely on this pairing when they
    /// look up a source by its channel name.
    /// </summary>
    [Fact]
    public void SixtyFourChannelsWaitAsChildObjectsTheLastCreatedHandedOutFirst()
    {
        StartAudio();
        Assert.Equal(AudioManager.AUDIO_CHANNELS, Audio.ChannelCount);
        Assert.NotNull(Audio.SceneObject.FindChild("Channel_0"));
        Assert.NotNull(Audio.SceneObject.FindChild("Channel_63"));
        Assert.NotNull(Audio.SceneObject.FindChild("Music_1"));
        var clip = Definition("beep");
        Assert.Equal(0, Audio.PlaySound(clip));
        Assert.True(Audio.SceneObject.FindChild("Channel_63")!.GetComponent<Stage.Audio.AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// The clock is not stepped between the 65 plays, so no ten-second sound ends and the last play
    /// finds all 64 channels taken. One-shots: sound 0 is cut and its channel reused, so the count
    /// stays 64. Loops: none may be cut, so Channel_64 is added and the count becomes 65.
    /// </summary>
    [Theory]
    [InlineData(false, 64, "oldest non-looping sound was stopped")]
    [InlineData(true, 65, "creating new channel")]
    public void WhenEveryChannelIsBusyTheOldestOneShotIsCutOrAChannelIsAdded(bool loop, int channels, string line)
    {
        StartAudio();
        var ids = new List<int>();
        for (int i = 0; i < 65; i++)
        {
            var clip = Definition("sound" + i, 10f, loop: loop);
            // The error is announced just before the play that logs it, the 65th, and for loops
            // alone, since cutting a one-shot logs a warning instead.
            if (i == 64 && loop) Logs.ExpectError(line);
            ids.Add(Audio.PlaySound(clip));
        }
        Assert.Equal(channels, Audio.ChannelCount);
        // Both cases come to 65: 64 busy channels plus the one sound that was cut, or 65 busy
        // loops plus none.
        Assert.Equal(65, Audio.BusyChannelCount + (loop ? 0 : 1));
        Assert.Equal(!loop ? 1 : 0, Logs.Count(LogLevel.Warning, line));
        Assert.Equal(loop, Audio.IsSoundValid(ids[0]));
        Assert.True(Audio.IsSoundValid(ids[64]));
        if (loop) Assert.NotNull(Audio.SceneObject.FindChild("Channel_64"));
    }

    /// <summary>
    /// The default cooldown lies between the two gaps: a second play after 0.005 s is refused with
    /// -1, and one after 0.02 s gets an id. The cooldown belongs to the definition, so tests that
    /// play several sounds in one frame use a separate definition for each.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.02f, true)]
    public void ADefinitionCoolsDownBetweenPlays(float gap, bool secondPlays)
    {
        StartAudio();
        var clip = Definition("hit");
        Assert.NotEqual(-1, Audio.PlaySound(clip));
        Host.Step(gap);
        Assert.Equal(secondPlays, Audio.PlaySound(clip) != -1);
    }

    /// <summary>
    /// A draw equal to the previous variant moves on to the next index, wrapping at the end. With 3
    /// variants the draws 2, 2, 0, 0, 1, 1 give 2, then 0 (2 repeats and wraps), 1 (0 repeats), 0,
    /// 1 and 2 (1 repeats). A single variant has no alternative and is played each time.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 1, 0, 1 }, new[] { 0, 1, 0, 1, 0 })]
    [InlineData(3, new[] { 2, 2, 0, 0, 1, 1 }, new[] { 2, 0, 1, 0, 1, 2 })]
    [InlineData(1, new int[0], new[] { 0, 0, 0 })]
    public void VariantsNeverRepeatBackToBack(int variants, int[] draws, int[] expected)
    {
        StartAudio();
        var clip = Definition("step", 0.1f, variants);
        // Removes the cooldown, because the plays below follow one another without a clock step
        // and would otherwise be refused after the first.
        clip.m_timeToBeAbleToPlayNext = 0f;
        Random.Script(draws);
        var played = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            int id = Audio.PlaySound(clip);
            // No channel is freed between the plays, so play number i is found on channel 63 - i.
            var source = Audio.SceneObject.FindChild("Channel_" + (63 - i))!.GetComponent<Stage.Audio.AudioSource>()!;
            played.Add(System.Array.IndexOf(clip.m_AudioClips, source.Clip));
            Assert.Equal(i, id);
        }
        Assert.Equal(expected, played);
        Assert.Equal(0.1f, clip.m_currentClipLength, 3);
    }

    /// <summary>
    /// DEFAULT takes 2D or 3D from the definition, while the FORCE modes override it. A target is
    /// followed when the sound ends up 3D; with FORCE_2D the given transform is ignored. A 3D sound
    /// without a target stands at the definition's own Position.
    /// </summary>
    [Theory]
    [InlineData(false, PlayMode.DEFAULT, false, 0f, false)]
    [InlineData(true, PlayMode.DEFAULT, false, 1f, false)]
    [InlineData(true, PlayMode.FORCE_2D, true, 0f, false)]
    [InlineData(false, PlayMode.FORCE_3D, true, 1f, true)]
    [InlineData(true, PlayMode.DEFAULT, true, 1f, true)]
    public void ThePlayModeAndTheDefinitionPlaceTheSound(bool is3D, PlayMode mode, bool withTransform, float blend, bool follows)
    {
        StartAudio();
        var target = new SceneObject("unit").Transform;
        target.LocalPosition = new Vector3(1f, 2f, 0f);
        var clip = Definition("placed", is3D: is3D);
        // Differs from the target's position, so the check below can tell which of the two placed
        // the channel.
        clip.Position = new Vector3(-3f, 0f, 0f);
        Audio.PlaySound(clip, withTransform ? target : null, mode);
        var channel = Audio.SceneObject.FindChild("Channel_63")!;
        var source = channel.GetComponent<Stage.Audio.AudioSource>()!;
        Assert.Equal(blend, source.SpatialBlend);
        if (blend == 1f) Assert.Equal(follows ? target.Position : clip.Position, channel.Transform.LocalPosition);

        // The target moves after the sound has started, so a channel that copied its position just
        // once would fail the following cases.
        target.LocalPosition = new Vector3(5f, 5f, 0f);
        Host.Step(Dt);
        Assert.Equal(follows, channel.Transform.LocalPosition == target.Position);
    }

    /// <summary>
    /// Hiding takes effect at once, while destruction waits for the end of the frame, so the unit's
    /// sound ends one step before the tower's. The clips last 5 seconds and cannot run out by
    /// themselves within these few frames.
    /// </summary>
    [Fact]
    public void AFollowedSoundStopsTheFrameAfterItsObjectIsHiddenOrDestroyed()
    {
        StartAudio();
        var unit = new SceneObject("unit");
        var tower = new SceneObject("tower");
        int a = Audio.PlayAndFollow(Definition("march", 5f), unit.Transform);
        int b = Audio.PlayAndFollow(Definition("bell", 5f), tower.Transform);
        Host.Step(Dt);
        Assert.True(Audio.IsSoundValid(a) && Audio.IsSoundValid(b));

        unit.SetActive(false);
        tower.Destroy();
        Host.Step(Dt);   // the tower goes at the end of this frame
        Assert.False(Audio.IsSoundValid(a));
        Host.Step(Dt);
        Assert.False(Audio.IsSoundValid(b));
        Assert.Equal(0, Audio.BusyChannelCount);
    }

    [Fact]
    public void UnknownSoundsAndMissingTargetsPlayNothingWithAnErrorLine()
    {
        // Lists Beep alone, which leaves 99 as an unknown id.
        StartAudio(List((Beep, Definition("beep"))));
        var missing = (Sound)99;
        // Both the 2D and the 3D play below log this same line; the count of 2 further down checks
        // that neither stayed quiet.
        Logs.ExpectError("Failed to play sound -> 99. Check sounds list.");
        Logs.ExpectError("Failed to play and follow sound -> 99. Check sounds list.");
        Logs.ExpectError("Failed to play and follow a sound -> beep. Transform to follow is null.");
        Logs.ExpectError("sound definition empty has no clips");

        Assert.Equal(-1, Audio.PlaySound2D(missing));
        Assert.Equal(-1, Audio.PlaySound3D(missing, Vector3.Zero));
        Assert.Equal(-1, Audio.PlayAndFollow(missing, new SceneObject("x").Transform));
        Assert.Equal(-1, Audio.PlayAndFollow(Audio.AvailableSounds[Beep], null));
        Assert.Equal(-1, Audio.PlaySound(new AudioManagerClip { name = "empty" }));
        Assert.Equal(0, Audio.BusyChannelCount);
        Assert.Equal(2, Logs.Count(LogLevel.Error, "Failed to play sound -> 99"));

        // The id is still 0: plays that fail with -1 use up no id.
        Assert.Equal(0, Audio.PlaySound3D(Beep, new Vector3(4f, 0f, 0f)));
        // The position is written into the listed definition itself, so it stays there after the
        // call.
        Assert.Equal(new Vector3(4f, 0f, 0f), Audio.AvailableSounds[Beep].Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASoundIdOrATrackListedTwiceFailsInitialization(bool sounds)
    {
        // Built by hand instead of with StartAudio, so that Initialize can be called inside the
        // Throws check.
        var obj = new SceneObject("Audio");
        var audio = obj.AddComponent(new AudioManager());
        if (sounds) audio.SoundsList = List((Beep, Definition("a")), (Beep, Definition("b")));
        else
            audio.MusicList = new List<MusicClipInfo>
            {
                new() { music = Music.BATTLE, clip = Clip("one", 1f) },
                new() { music = Music.BATTLE, clip = Clip("two", 1f) },
            };
        var error = Assert.Throws<System.InvalidOperationException>(audio.Initialize);
        Assert.Contains(sounds ? "sound 7 twice" : "BATTLE twice", error.Message);
        Assert.False(audio.IsInitialized);
    }

    /// <summary>
    /// The fade climbs to 0.8 in 0.2 s, or 4 per second, and counts from the end of the delay. The
    /// step that ends the delay already adds 0.05 s of fade, giving 0.2; another 0.1 s gives 0.6,
    /// and the next would give 1.0 but stops at 0.8. The fade-out of 0.4 s passes 0.4 at its half.
    /// </summary>
    [Fact]
    public void ADelayedSoundWithAFadeInStartsSilentAfterItsDelayThenRises()
    {
        StartAudio();
        var clip = Definition("horn", 2f);
        clip.m_Delay = 0.1f;
        clip.m_FadeIn = 0.2f;
        // Equal bounds leave a single possible volume, the level the fades below are measured
        // against.
        clip.m_MinVolume = clip.m_MaxVolume = 0.8f;
        int id = Audio.PlaySound(clip);
        var source = Audio.SceneObject.FindChild("Channel_63")!.GetComponent<Stage.Audio.AudioSource>()!;
        Assert.False(source.IsPlaying);
        Host.Step(0.05f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Volume);
        Host.Step(0.05f);                 // the delay is over: it starts, and the fade takes its first step
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Volume, 3);
        Host.Step(0.1f);
        Assert.Equal(0.6f, source.Volume, 3);
        Host.Step(0.1f);
        Assert.Equal(0.8f, source.Volume, 3);

        Audio.StopSound(id, 0.4f);        // a fade-out, then the channel is free
        Host.Step(0.2f);
        Assert.Equal(0.4f, source.Volume, 3);
        Assert.True(Audio.IsSoundValid(id));
        Host.Step(0.2f);
        Assert.False(Audio.IsSoundValid(id));
        Host.Step(Dt);
        Assert.Equal(0, Audio.BusyChannelCount);
    }

    /// <summary>
    /// Sound b is the second play and so sits on Channel_62. Sound a keeps volume 1, which shows
    /// that the setters touch just the sound whose id they are given.
    /// </summary>
    [Fact]
    public void ChannelOperationsFindTheSoundById()
    {
        StartAudio();
        int a = Audio.PlaySound(Definition("a"));
        int b = Audio.PlaySound(Definition("b"));
        Audio.SetSoundVolume(b, 0.3f);
        Audio.SetSoundPitch(b, 1.5f);
        Audio.SetSoundSpatialBlend(b, 0.6f);
        Audio.SetSoundVolume(12345, 0.9f);   // nobody: nothing happens
        var sb = Audio.SceneObject.FindChild("Channel_62")!.GetComponent<Stage.Audio.AudioSource>()!;
        var sa = Audio.SceneObject.FindChild("Channel_63")!.GetComponent<Stage.Audio.AudioSource>()!;
        Assert.Equal((0.3f, 1.5f, 0.6f), (sb.Volume, sb.Pitch, sb.SpatialBlend));
        Assert.Equal(1f, sa.Volume);
        // A fade time of 0 stops the sound within the call; no clock step is needed before its id
        // becomes invalid.
        Audio.StopSound(a, 0f);
        Assert.False(Audio.IsSoundValid(a));
        Assert.True(Audio.IsSoundValid(b));
    }

    /// <summary>
    /// Muting lowers a volume parameter and leaves the voices running, so a loop keeps its id and
    /// is still there when the sound returns. The event list holds a single true, so muting the
    /// effects does not raise the music event.
    /// </summary>
    [Fact]
    public void MutingSetsTheParametersStoresTheFlagsAndSoundsPlayOnSilently()
    {
        StartAudio();
        var muted = new List<bool>();
        Audio.OnMusicMute += muted.Add;
        int id = Audio.PlaySound(Definition("loop", 5f, loop: true));

        Audio.MuteSfx(true);
        Audio.ToggleMusic();
        Assert.Equal(AudioManager.MUTE_VOLUME, Audio.GetSfxVolume());
        Assert.Equal(AudioManager.MUTE_VOLUME, Audio.GetMusicVolume());
        Assert.Equal(new[] { true }, muted);
        Host.Step(Dt);
        Assert.True(Audio.IsSoundValid(id));

        // A second store opened on the same file sees what has reached the disk, not what the
        // manager's own store holds in memory.
        var saved = new Stage.Persistence.PreferenceStore(Path.Combine(Host.DataPath, "prefs.json"));
        Assert.Equal(1, saved.GetInt(AudioManager.PREFS_SFX_MUTED));
        Assert.Equal(1, saved.GetInt(AudioManager.PREFS_MUSIC_MUTED));

        Audio.ToggleSfx();
        Assert.False(Audio.SfxMuted);
        Assert.Equal(AudioManager.DEFAULT_VOLUME, Audio.GetSfxVolume());
        // Music is still muted at this point; a volume set directly replaces the muted level.
        Audio.SetMusicVolume(-12f);
        Assert.Equal(-12f, Audio.GetMusicVolume());
    }

    /// <summary>
    /// The second manager can know the flags from stored preferences alone. The cases with one flag
    /// set would fail if the two were swapped when saved or read.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MuteFlagsSurviveARelaunchAndApplyAtStartUp(bool music, bool sfx)
    {
        StartAudio();
        Audio.MuteMusic(music);
        Audio.MuteSfx(sfx);
        Relaunch();

        StartAudio();
        Assert.Equal(music, Audio.MusicMuted);
        Assert.Equal(sfx, Audio.SfxMuted);
        Assert.Equal(music ? AudioManager.MUTE_VOLUME : 0f, Audio.GetMusicVolume());
        Assert.Equal(sfx ? AudioManager.MUTE_VOLUME : 0f, Audio.GetSfxVolume());
    }

    /// <summary>
    /// Turning audio off stops one-shots and loops within the call, before any step. A play while
    /// it is off returns a real id, unlike a failed play's -1, so a caller must ask IsSoundValid to
    /// learn whether anything sounds.
    /// </summary>
    [Fact]
    public void SwitchingSoundOffStopsEveryChannelAndLaterPlaysStartNothing()
    {
        StartAudio();
        Audio.PlaySound(Definition("a", 5f));
        Audio.PlaySound(Definition("b", 5f, loop: true));
        Audio.ToggleAudio(false);
        Assert.Equal(0, Audio.BusyChannelCount);
        int id = Audio.PlaySound(Definition("c", 5f));
        Assert.Equal(2, id);                         // the id is counted though nothing starts
        Host.Step(Dt);
        Assert.False(Audio.IsSoundValid(id));
    }

    [Fact]
    public void PlayedSoundsAreLoggedWhenDebugAudioIsOn()
    {
        StartAudio();
        AudioManager.EnableLogs(true);
        try
        {
            Audio.PlaySound(Definition("drum"));
            Assert.True(Logs.Contains(LogLevel.Info, "♬ <color=green>Playing:</color>drum/<b>drum_0</b> ♬"));
            Assert.Equal(1, Host.Engine.Prefs.GetInt(AudioManager.PLAYER_PREFS_DEBUG_AUDIO));
        }
        finally
        {
            // The switch is static and outlives this test's manager, so it is turned off even when
            // an assertion above fails.
            AudioManager.EnableLogs(false);
        }
    }
}
