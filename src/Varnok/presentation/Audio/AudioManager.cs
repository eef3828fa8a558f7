/*
 * Plays sounds on a pool of channels and music on two sources that take turns. Fill SoundsList and
 * MusicList, then call Initialize, which builds the lookups, channels and music sources the play
 * methods need. PlaySound moves a channel from the free stack to the busy list and returns an id;
 * OnFrame advances busy channels and returns finished ones to the stack. PlayMusic and StopMusic
 * only set up a fade or cut, while OnFrame carries the fade through _musicSwitchState. Queued
 * tracks wait until that state is DONE.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Audio;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The audio service, a component of the service object: sounds on a pool of channels (child objects
/// "Channel_0" on), music on two sources ("Music_0", "Music_1") that fade out, then in, when the track changes,
/// a queue of tracks to play next, and the two mute flags, kept in the preference store and applied at every start.
/// Main thread only.
/// </summary>
public class AudioManager : Component, IAudioManager
{
    public enum AudioMixerGroupEnum
    {
        None = 0,
        Master = 1,
        Music = 2,
        Sfx = 3,
        UI = 4,
    }

    /// <summary>
    /// FADE_OUT_THEN_IN leads to FADE_IN and then DONE, and FADE_OUT leads straight to DONE.
    /// PlayMusic and StopMusic may replace a running state at any point.
    /// </summary>
    public enum MusicSwitchState
    {
        FADE_OUT_THEN_IN = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
        DONE = 3,
    }

    /// <summary>A track waiting in the music queue.</summary>
    public sealed class Queue
    {
        public Music Music;

        /// <summary>Use this entry's own fade settings instead of the service's defaults.</summary>
        public bool OverrideFade;

        /// <summary>
        /// FadeTime and Fade are read only when OverrideFade is set; otherwise the service's
        /// defaults are used, as they stand when the entry starts rather than when it was queued.
        /// </summary>
        public float FadeTime;
        public bool Fade;

        /// <summary>Seconds into the playing track after which this entry may start; none: when the track stops.</summary>
        public float? FadeAfter;
    }

    /// <summary>Sound ids compare by value.</summary>
#pragma warning disable IDE1006 // the comparer keeps the name its callers know
    public sealed class eSoundComparer : IEqualityComparer<Sound>
#pragma warning restore IDE1006
    {
        public bool Equals(Sound x, Sound y) => x == y;
        public int GetHashCode(Sound obj) => (int)obj;
    }

    public const string PARAMETER_SFX_VOLUME = "SFXVolume";
    public const string PARAMETER_MUSIC_VOLUME = "MusicVolume";
    public const string PREFS_SFX_MUTED = "MuteSFX";
    public const string PREFS_MUSIC_MUTED = "MuteMusic";
    public const string PLAYER_PREFS_DEBUG_AUDIO = "DebugAudio";
    /// <summary>
    /// In decibels: -80 scales the amplitude by 10^(-80/20) = 0.0001, while 0 leaves it unchanged.
    /// </summary>
    public const float MUTE_VOLUME = -80f;
    public const float DEFAULT_VOLUME = 0f;
    public const float SFX_DEFAULT_VOLUME = 0f;
    /// <summary>
    /// The number of channels Initialize creates, not a ceiling: FreeOrAddChannel adds more when
    /// every busy channel loops.
    /// </summary>
    public const int AUDIO_CHANNELS = 64;

    /// <summary>Logs every sound that starts.</summary>
    public static bool LogPlayedAudio;

    /// <summary>
    /// Raised by every MuteMusic call, even when the value is the same, and so also from Start.
    /// ToggleMusic raises this event first and OnMusicToggle after it.
    /// </summary>
    public event Action<bool>? OnMusicMute;
    public event Action<bool>? OnMusicToggle;
    public event Action<bool>? OnSfxToggle;

    public bool MusicShouldFadeInOut = true;
    public float MusicFadeTime = 0.5f;
    /// <summary>
    /// Set this before Awake to supply another mixer. Awake then leaves the four groups below alone
    /// too, so they have to be supplied with it.
    /// </summary>
    public AudioMixer? MainAudioMixer;
    public AudioMixerGroup? MasterAudioMixerGroup;
    public AudioMixerGroup? MusicAudioMixerGroup;
    public AudioMixerGroup? SFXAudioMixerGroup;
    public AudioMixerGroup? UIAudioMixerGroup;
    public List<SoundData> SoundsList = new();
    public List<MusicClipInfo> MusicList = new();
    public readonly Dictionary<Sound, AudioManagerClip> AvailableSounds = new(new eSoundComparer());

    private bool _audioEnabled = true;
    private bool _musicEnabled = true;
    private readonly Stack<SoundSource> _freeChannels = new(AUDIO_CHANNELS + 1);
    /// <summary>
    /// Kept in starting order: PlaySound appends and removals keep the sequence. FreeOrAddChannel
    /// relies on this to find the oldest sound.
    /// </summary>
    private readonly List<SoundSource> _usedChannels = new(AUDIO_CHANNELS + 1);
    private readonly AudioSource?[] _musicSource = new AudioSource?[2];
    /// <summary>
    /// The id the next sound gets. Counting starts at 0, so 0 is a valid id and only -1 means that
    /// nothing was played.
    /// </summary>
    private int _soundUniqueId;
    /// <summary>
    /// Names the requested track as soon as PlayMusic accepts it, even while the old one is still
    /// fading out. StopMusic does not reset it.
    /// </summary>
    private Music _currentMusic = Music.NOT_SET;
    /// <summary>
    /// Index 0 or 1, so 1 - index is the other source. During FADE_OUT_THEN_IN it still points at
    /// the source of the outgoing track.
    /// </summary>
    private int _currentMusicSource;
    private MusicSwitchState _musicSwitchState = MusicSwitchState.DONE;
    private float _currentMusicFadeTime;
    /// <summary>
    /// The finished share of the fade, from 0 to 1, not seconds.
    /// </summary>
    private float _musicFadeTimer;
    private float _musicFadeStartVolume;
    private float _musicFadeEndVolume;
    /// <summary>
    /// Indexed by the numeric value of Music and used only for names. Tracks with values above 3
    /// still play through _musicClipInfo, but GetCurrentMusicName returns empty for them.
    /// </summary>
    private readonly AudioClip?[] _musicClips = new AudioClip?[4];
    private readonly Dictionary<Music, MusicClipInfo> _musicClipInfo = new();
    private readonly List<Queue> _musicQueue = new();

    public bool SfxMuted { get; private set; }
    public bool MusicMuted { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>The track playing or fading in, or <see cref="Music.NOT_SET"/>.</summary>
    public Music CurrentMusic => _currentMusic;

    public MusicSwitchState SwitchState => _musicSwitchState;

    /// <summary>Channels in the pool, busy and free.</summary>
    public int ChannelCount => _freeChannels.Count + _usedChannels.Count;

    public int BusyChannelCount => _usedChannels.Count;

    /// <summary>The music source that plays the current track.</summary>
    public AudioSource? CurrentMusicSource => _musicSource[_currentMusicSource];

    /// <summary>The source of music source <paramref name="index"/> (0 or 1).</summary>
    public AudioSource? GetMusicSource(int index) => _musicSource[index];

    protected override void Awake()
    {
        if (MainAudioMixer is null)
        {
            var mixer = Engine.Current.Audio.Mixer;
            // Has to come before the lookups below, because it adds the groups they search for.
            GameAudioMixer.Configure(mixer);
            MainAudioMixer = mixer;
            MasterAudioMixerGroup = mixer.Master;
            MusicAudioMixerGroup = mixer.FindGroup(GameAudioMixer.MusicGroup);
            SFXAudioMixerGroup = mixer.FindGroup(GameAudioMixer.SfxGroup);
            UIAudioMixerGroup = mixer.FindGroup(GameAudioMixer.UiGroup);
        }
    }

    /// <summary>
    /// Run once, after Awake has set the mixer groups and the lists are filled. A second run throws
    /// at the first usable entry of SoundsList, whose id is already in AvailableSounds. Later
    /// additions to the lists are not picked up.
    /// </summary>
    public void Initialize()
    {
        LogPlayedAudio = Engine.Current.Prefs.GetInt(PLAYER_PREFS_DEBUG_AUDIO, 0) > 0;

        foreach (var entry in SoundsList)
        {
            // Entries without an id or a definition are skipped silently; asking for such a sound
            // later logs an error and returns -1.
            if (entry.SoundId == Sound.NOT_SET || entry.AudioClip is null) continue;
            if (!AvailableSounds.TryAdd(entry.SoundId, entry.AudioClip))
                throw new InvalidOperationException($"AudioManager: the sound list holds sound {entry.SoundId} twice.");
            entry.AudioClip.OnEnable();
        }

        // Each push raises ChannelCount, from which CreateChannel takes the next name, giving
        // Channel_0 to Channel_63.
        for (int i = 0; i < AUDIO_CHANNELS; i++) _freeChannels.Push(CreateChannel());

        foreach (var info in MusicList)
        {
            if (!_musicClipInfo.TryAdd(info.music, info))
                throw new InvalidOperationException($"AudioManager: the music list holds {info.music} twice.");
        }

        // Two sources let the next track sit loaded and silent on one while the other fades out.
        for (int i = 0; i < 2; i++)
        {
            var obj = new SceneObject("Music_" + i, SceneObject);
            obj.Transform.LocalPosition = Vector3.Zero;
            var source = obj.AddComponent<AudioSource>();
            source.OutputGroup = MusicAudioMixerGroup;
            _musicSource[i] = source;
        }

        for (int m = 0; m < _musicClips.Length; m++)
            if (_musicClipInfo.TryGetValue((Music)m, out var info)) _musicClips[m] = info.clip;

        IsInitialized = true;
    }

    /// <summary>
    /// A missing preference reads as 0, which means not muted. Both calls also write the flag back
    /// and save it.
    /// </summary>
    protected override void Start()
    {
        var prefs = Engine.Current.Prefs;
        MuteMusic(prefs.GetInt(PREFS_MUSIC_MUTED, 0) != 0);
        MuteSfx(prefs.GetInt(PREFS_SFX_MUTED, 0) != 0);
    }

    protected override void OnDestroy() => _usedChannels.Clear();

    /// <summary>
    /// The name uses the count before this channel joins the pool, so the caller must push the
    /// result before creating another, or two objects share a name.
    /// </summary>
    private SoundSource CreateChannel()
    {
        var obj = new SceneObject("Channel_" + ChannelCount, SceneObject);
        obj.Transform.LocalPosition = Vector3.Zero;
        return new SoundSource(obj.AddComponent<AudioSource>());
    }

    // ---- mute and volume ----

    public void MuteSfx(bool value)
    {
        SfxMuted = value;
        // Unmuting sets the default level, not one chosen earlier through SetSfxVolume.
        MainAudioMixer?.SetFloat(PARAMETER_SFX_VOLUME, value ? MUTE_VOLUME : SFX_DEFAULT_VOLUME);
        StoreFlag(PREFS_SFX_MUTED, value);
    }

    public void MuteMusic(bool value)
    {
        MusicMuted = value;
        MainAudioMixer?.SetFloat(PARAMETER_MUSIC_VOLUME, value ? MUTE_VOLUME : DEFAULT_VOLUME);
        OnMusicMute?.Invoke(value);
        StoreFlag(PREFS_MUSIC_MUTED, value);
    }

    /// <summary>
    /// Saves at once, so the choice does not depend on a later save. Start reads any value other
    /// than 0 as muted.
    /// </summary>
    private static void StoreFlag(string key, bool value)
    {
        var prefs = Engine.Current.Prefs;
        prefs.SetInt(key, value ? 1 : 0);
        prefs.Save();
    }

    /// <summary>
    /// Writes the same mixer parameter as MuteSfx, so whichever was called last decides the level.
    /// SfxMuted and the stored flag stay as they are.
    /// </summary>
    public void SetSfxVolume(float value) => MainAudioMixer?.SetFloat(PARAMETER_SFX_VOLUME, value);

    public void SetMusicVolume(float value) => MainAudioMixer?.SetFloat(PARAMETER_MUSIC_VOLUME, value);

    /// <summary>
    /// Returns 0 without a mixer or when the parameter cannot be read, which looks the same as the
    /// default level.
    /// </summary>
    public float GetSfxVolume() => MainAudioMixer is { } m && m.GetFloat(PARAMETER_SFX_VOLUME, out float v) ? v : 0f;

    public float GetMusicVolume() => MainAudioMixer is { } m && m.GetFloat(PARAMETER_MUSIC_VOLUME, out float v) ? v : 0f;

    public void ToggleSfx()
    {
        MuteSfx(!SfxMuted);
        OnSfxToggle?.Invoke(SfxMuted);
    }

    public void ToggleMusic()
    {
        MuteMusic(!MusicMuted);
        OnMusicToggle?.Invoke(MusicMuted);
    }

    /// <summary>Stores "DebugAudio" and switches the log of played sounds.</summary>
    public static void EnableLogs(bool value)
    {
        var prefs = Engine.Current.Prefs;
        prefs.SetInt(PLAYER_PREFS_DEBUG_AUDIO, value ? 1 : 0);
        prefs.Save();
        LogPlayedAudio = value;
    }

    /// <summary>Switching sound off stops every busy channel at once, oldest first.</summary>
    public void ToggleAudio(bool enabled)
    {
        if (_audioEnabled && !enabled)
        {
            for (int i = 0; i < _usedChannels.Count; i++)
            {
                // The channels go back to the free stack here rather than in OnFrame, so the ids
                // of the stopped sounds become invalid at once.
                _usedChannels[i].Stop(0f);
                _freeChannels.Push(_usedChannels[i]);
            }
            _usedChannels.Clear();
        }
        _audioEnabled = enabled;
    }

    public bool IsAudioEnabled() => _audioEnabled;

    /// <summary>Switching music on plays the current track again; switching it off stops both music sources.</summary>
    public void ToggleMusicGlobal(bool bEnabled)
    {
        // Without this check, switching on twice could restart a track that is already playing.
        if (_musicEnabled == bEnabled) return;
        _musicEnabled = bEnabled;
        if (bEnabled)
        {
            // The current source was stopped when music went off, so PlayMusic does not take the
            // track for one already playing and starts it from the beginning, with the default
            // fade settings.
            if (_currentMusic != Music.NOT_SET) PlayMusic(_currentMusic);
        }
        else
        {
            foreach (var source in _musicSource)
                if (source?.Clip is not null) source.Stop();
        }
    }

    public AudioMixerGroup? GetAudioMixerGroup(AudioMixerGroupEnum group) => group switch
    {
        AudioMixerGroupEnum.Master => MasterAudioMixerGroup,
        AudioMixerGroupEnum.Music => MusicAudioMixerGroup,
        AudioMixerGroupEnum.Sfx => SFXAudioMixerGroup,
        AudioMixerGroupEnum.UI => UIAudioMixerGroup,
        _ => null,
    };

    /// <summary>The clip name of the current track, or empty.</summary>
    public string GetCurrentMusicName()
    {
        // The range check covers Music values that have no slot in the array.
        int index = (int)_currentMusic;
        return index >= 0 && index < _musicClips.Length && _musicClips[index] is { } clip ? clip.Name : string.Empty;
    }

    // ---- music ----

    public void PlayMusic(Music music) => PlayMusic(music, MusicShouldFadeInOut, MusicFadeTime);

    /// <summary>
    /// Takes one of three ways: a hard cut to the other source, a fade-in on the current source
    /// when it is silent, or a fade-out followed by a fade-in on the other source. Unknown tracks
    /// change nothing beyond a logged warning.
    /// </summary>
    public void PlayMusic(Music music, bool bFade, float fFadeTime)
    {
        if (!_musicClipInfo.TryGetValue(music, out var info))
        {
            Log.Warning("AudioManager: There's no clip with key " + music);
            return;
        }
        var current = _musicSource[_currentMusicSource];
        if (current is null) return;
        // A repeated request is ignored only when the track is audible and no fade is running. If
        // StopMusic is fading it out, the same track is loaded on the other source and fades in
        // after the fade-out.
        if (music == _currentMusic && current.Clip is not null && current.IsPlaying && current.Volume != 0f
            && _musicSwitchState == MusicSwitchState.DONE)
            return;

        if (!bFade)
        {
            if (current.Clip is not null && _musicEnabled) current.Stop();
            _currentMusic = music;
            _currentMusicSource = 1 - _currentMusicSource;
            var next = _musicSource[_currentMusicSource]!;
            next.Clip = info.clip;
            next.Loop = info.looped;
            next.Volume = info.volume;
            // With music off the track is only loaded; ToggleMusicGlobal(true) starts it later
            // through _currentMusic.
            if (_musicEnabled) next.Play();
            // A fade that was running would otherwise go on with the new track.
            _musicSwitchState = MusicSwitchState.DONE;
            return;
        }

        // Nothing is playing that could fade out, so the current source is reused and the fade-in
        // begins at once.
        if (current.Clip is null || !current.IsPlaying)
        {
            current.Clip = info.clip;
            current.Loop = info.looped;
            current.Volume = 0f;
            _currentMusicFadeTime = fFadeTime;
            _currentMusic = music;
            if (_musicEnabled) current.Play();
            _musicFadeTimer = 0f;
            _musicFadeStartVolume = 0f;
            _musicSwitchState = MusicSwitchState.FADE_IN;
        }
        else
        {
            _currentMusicFadeTime = fFadeTime;
            // The new track is loaded silent and not started; UpdateMusicFade starts it once the
            // old one has reached zero. If a switch was already under way, this replaces the
            // waiting track, which then never plays.
            var other = _musicSource[1 - _currentMusicSource]!;
            other.Clip = info.clip;
            other.Loop = info.looped;
            other.Volume = 0f;
            _musicSwitchState = MusicSwitchState.FADE_OUT_THEN_IN;
            _musicFadeTimer = 0f;
            // Starting from the present volume avoids a jump when an earlier fade is interrupted:
            // a track that had faded in to 0.3 goes down from 0.3.
            _musicFadeStartVolume = current.Volume;
            _currentMusic = music;
        }
        // Both fading paths need this target. In a switch it stays unused until the fade-in half.
        _musicFadeEndVolume = info.volume;
    }

    /// <summary>
    /// Leaves the queue in place, so a waiting entry starts once the current track has stopped.
    /// Pass clearQueue as true to the longer overload for lasting silence.
    /// </summary>
    public void StopMusic() => StopMusic(MusicShouldFadeInOut, MusicFadeTime, false);

    public void StopMusic(bool bFadeOut, float fFadeOutTime, bool clearQueue)
    {
        _currentMusicFadeTime = fFadeOutTime;
        var current = _musicSource[_currentMusicSource];
        if (bFadeOut)
        {
            _musicFadeTimer = 0f;
            _musicFadeStartVolume = current?.Volume ?? 0f;
            // This also cancels a switch in progress: the outgoing track finishes its fade and the
            // waiting one is not started.
            _musicSwitchState = MusicSwitchState.FADE_OUT;
        }
        else
        {
            current?.Stop();
            // A switch in progress would otherwise start its new track after the stop.
            _musicSwitchState = MusicSwitchState.DONE;
        }
        if (clearQueue) ClearQueue();
    }

    public void ClearQueue() => _musicQueue.Clear();

    /// <summary>
    /// Only the head of the queue is examined, so fFadeAfter is measured against the track playing
    /// when this entry reaches the front.
    /// </summary>
    public void QueueMusic(Music music, float? fFadeAfter = null) =>
        _musicQueue.Add(new Queue { Music = music, OverrideFade = false, FadeAfter = fFadeAfter });

    public void QueueMusic(Music music, bool bFade, float fFadeTime, float? fFadeAfter = null) =>
        _musicQueue.Add(new Queue { Music = music, OverrideFade = true, Fade = bFade, FadeTime = fFadeTime, FadeAfter = fFadeAfter });

    /// <summary>Tracks waiting, first first.</summary>
    public IReadOnlyList<Queue> MusicQueue => _musicQueue;

    // ---- sounds ----

    public int PlayAndFollow(AudioManagerClip audioClip, Transform? transformToFollow)
    {
        if (transformToFollow is null)
        {
            Log.Error("Failed to play and follow a sound -> " + audioClip?.name + ". Transform to follow is null.");
            return -1;
        }
        if (audioClip is null) return PlayNull();
        audioClip.Position = transformToFollow.Position;
        // FORCE_3D makes PlaySound follow the transform even if the definition is not marked as
        // 3D.
        return PlaySound(audioClip, transformToFollow, PlayMode.FORCE_3D);
    }

    public int PlayAndFollow(Sound sound, Transform? transformToFollow)
    {
        if (!AvailableSounds.TryGetValue(sound, out var clip))
        {
            Log.Error("Failed to play and follow sound -> " + SoundText(sound) + ". Check sounds list.");
            return -1;
        }
        return PlayAndFollow(clip, transformToFollow);
    }

    public int PlaySound3D(Sound sound, Vector3 position)
    {
        if (!AvailableSounds.TryGetValue(sound, out var clip))
        {
            Log.Error("Failed to play sound -> " + SoundText(sound) + ". Check sounds list.");
            return -1;
        }
        // The position is stored on the shared definition, and PlaySound reads it back within this
        // same call.
        clip.Position = position;
        return PlaySound(clip, null, PlayMode.FORCE_3D);
    }

    public int PlaySound2D(Sound sound)
    {
        if (!AvailableSounds.TryGetValue(sound, out var clip))
        {
            Log.Error("Failed to play sound -> " + SoundText(sound) + ". Check sounds list.");
            return -1;
        }
        return PlaySound(clip, null, PlayMode.FORCE_2D);
    }

    public int PlaySound(AudioManagerClip soundData) => PlaySound(soundData, null, PlayMode.DEFAULT);

    /// <summary>
    /// Returns an id for the other sound methods, or -1 when nothing was set up. The refusals come
    /// before a channel is taken, so none of them costs a channel.
    /// </summary>
    public int PlaySound(AudioManagerClip audioClip, Transform? transformToFollow, PlayMode playMode)
    {
        if (audioClip is null) return PlayNull();
        // The cooldown belongs to the definition, not to a channel, and refuses without a log.
        // With the default 0.01 s, a play at 5.000 s makes another at 5.005 s return -1.
        if (Engine.Current.Time.RealtimeSinceStartup < audioClip.m_currentTimeToBeAbleToPlayNext) return -1;
        if (audioClip.m_AudioClips is not { Length: > 0 })
        {
            Log.Error("AudioManager: sound definition " + audioClip.name + " has no clips; nothing plays.");
            return -1;
        }

        // Pop throws on an empty stack; this call always leaves one free channel.
        if (_freeChannels.Count == 0) FreeOrAddChannel();
        var channel = _freeChannels.Pop();
        _usedChannels.Add(channel);
        var source = channel.m_AudioSource!;

        // Picks the variant, volume and pitch, and also starts the cooldown, even if sound is
        // switched off and nothing is heard.
        audioClip.ApplySoundSettings(source);
        source.OutputGroup = GetAudioMixerGroup(audioClip.m_audioMixerGroupEnum);

        int id = _soundUniqueId;
        // DEFAULT lets the definition choose between 2D and 3D, while the forced modes overrule
        // it. A 3D sound follows the transform if there is one and otherwise plays at the
        // definition's Position.
        if (playMode == PlayMode.FORCE_2D || (playMode == PlayMode.DEFAULT && !audioClip.IsSound3D())) channel.Initialise(id);
        else if (transformToFollow is not null) channel.Initialise(id, transformToFollow);
        else channel.Initialise(id, audioClip.Position);

        // With sound off, the channel is still claimed and an id returned, but playback is not
        // started.
        if (_audioEnabled) channel.Play(audioClip.GetDelay(), audioClip.GetFadeInTime(), audioClip.GetRandomStartOffset());
        _soundUniqueId++;

        if (LogPlayedAudio)
            Log.Info("♬ <color=green>Playing:</color>" + audioClip.name + "/<b>" + source.Clip?.Name + "</b> ♬");
        return id;
    }

    private static int PlayNull()
    {
        Log.Error("AudioManager: no sound definition was given; nothing plays.");
        return -1;
    }

    private static string SoundText(Sound sound) => ((int)sound).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Cuts the oldest sound that does not loop, or adds a channel when every busy one loops.</summary>
    private void FreeOrAddChannel()
    {
        // The front of the list holds the oldest sound, so the first channel that does not loop is
        // the one to cut.
        for (int i = 0; i < _usedChannels.Count; i++)
        {
            var channel = _usedChannels[i];
            if (channel.m_AudioSource is { Loop: true }) continue;
            channel.Stop(0f);
            _usedChannels.RemoveAt(i);
            _freeChannels.Push(channel);
            Log.Warning("No free audio channels found (oldest non-looping sound was stopped), consider increasing the number of audio channels...");
            return;
        }
        // The pool stays larger from here on: with 64 looping sounds, the next one gets
        // Channel_64.
        _freeChannels.Push(CreateChannel());
        Log.Error("No free audio channels found (creating new channel), consider increasing the number of audio channels...");
    }

    /// <summary>
    /// The channel stays busy until ProcessSound reports its end in OnFrame, so the id remains
    /// valid during a fade-out. An unknown id is ignored.
    /// </summary>
    public void StopSound(int soundId, float fadeOutTime) => FindChannel(soundId)?.Stop(fadeOutTime);

    public void SetSoundPitch(int soundId, float pitch)
    {
        if (FindChannel(soundId)?.m_AudioSource is { } source) source.Pitch = pitch;
    }

    public void SetSoundVolume(int soundId, float volume)
    {
        if (FindChannel(soundId)?.m_AudioSource is { } source) source.Volume = volume;
    }

    public void SetSoundSpatialBlend(int soundId, float spatialBlend)
    {
        if (FindChannel(soundId)?.m_AudioSource is { } source) source.SpatialBlend = spatialBlend;
    }

    public bool IsSoundValid(int soundId) => FindChannel(soundId) is not null;

    /// <summary>
    /// Searches busy channels only. Once a sound has ended its id finds nothing, and the stop and
    /// set methods then do nothing.
    /// </summary>
    private SoundSource? FindChannel(int soundId)
    {
        for (int i = 0; i < _usedChannels.Count; i++)
            if (_usedChannels[i].m_UniqueId == soundId) return _usedChannels[i];
        return null;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        // Unscaled time keeps sounds and fades running at their normal rate when game time is
        // slowed or paused.
        float dt = Engine.Current.Time.UnscaledDeltaTime;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = _usedChannels.Count - 1; i >= 0; i--)
        {
            var channel = _usedChannels[i];
            if (channel.ProcessSound(dt)) continue;
            _usedChannels.RemoveAt(i);
            _freeChannels.Push(channel);
        }
        // The fade goes before the queue, so a fade that ends in this frame lets the next entry
        // start in the same frame.
        UpdateMusicFade(dt);
        UpdateMusicQueue();
    }

    private void UpdateMusicFade(float dt)
    {
        // While music is off the fade is frozen, with its state and progress kept.
        if (!_musicEnabled || _musicSwitchState == MusicSwitchState.DONE) return;
        var current = _musicSource[_currentMusicSource];
        if (current is null) return;
        switch (_musicSwitchState)
        {
            case MusicSwitchState.FADE_OUT_THEN_IN:
                AdvanceFadeTimer(dt);
                // Linear from the start volume to zero. From 0.8 with a fade time of 0.5 s, a
                // first frame of 0.1 s gives a timer of 0.2 and a volume of 0.64.
                current.Volume = _musicFadeStartVolume + (0f - _musicFadeStartVolume) * _musicFadeTimer;
                if (_musicFadeTimer >= 1f)
                {
                    current.Stop();
                    _musicFadeTimer = 0f;
                    _musicFadeStartVolume = 0f;
                    // Only now does the index move to the source PlayMusic loaded. The fade-in
                    // takes the full fade time again, so a switch at 0.5 s lasts about one second.
                    _currentMusicSource = 1 - _currentMusicSource;
                    _musicSwitchState = MusicSwitchState.FADE_IN;
                    if (_musicEnabled) _musicSource[_currentMusicSource]!.Play();
                }
                break;
            case MusicSwitchState.FADE_IN:
                AdvanceFadeTimer(dt);
                current.Volume = _musicFadeStartVolume + (_musicFadeEndVolume - _musicFadeStartVolume) * _musicFadeTimer;
                if (_musicFadeTimer >= 1f) _musicSwitchState = MusicSwitchState.DONE;
                break;
            case MusicSwitchState.FADE_OUT:
                AdvanceFadeTimer(dt);
                current.Volume = _musicFadeStartVolume + (0f - _musicFadeStartVolume) * _musicFadeTimer;
                if (_musicFadeTimer >= 1f)
                {
                    current.Stop();
                    _musicSwitchState = MusicSwitchState.DONE;
                }
                break;
        }
    }

    // A fade of no length ends at once rather than dividing by zero.
    private void AdvanceFadeTimer(float dt) =>
        _musicFadeTimer = _currentMusicFadeTime > 0f ? MathF.Min(1f, _musicFadeTimer + dt / _currentMusicFadeTime) : 1f;

    private void UpdateMusicQueue()
    {
        // Waiting for DONE keeps a queued track from cutting into a running fade.
        if (_musicQueue.Count == 0 || _musicSwitchState != MusicSwitchState.DONE) return;
        var next = _musicQueue[0];
        var current = _musicSource[_currentMusicSource];
        // With FadeAfter at 30, the entry waits while the playing track is at 12 s and starts once
        // it is past 30 s. Without FadeAfter it waits until the source stops, so a looping track
        // holds it back until something stops that track.
        if (current is not null && current.IsPlaying && !(next.FadeAfter is { } after && current.Time > after)) return;
        // Removed before playing, so an entry with an unknown track is dropped after one warning
        // instead of being tried again every frame.
        _musicQueue.RemoveAt(0);
        if (next.OverrideFade) PlayMusic(next.Music, next.Fade, next.FadeTime);
        else PlayMusic(next.Music, MusicShouldFadeInOut, MusicFadeTime);
    }
}
