using System.Numerics;
using Brokmoor.Varnok.Services;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Music and sounds. Sounds play on pooled channels and are addressed by the id a play returns; −1 means that
/// nothing plays. Volumes of the mixer parameters are in decibels.
/// </summary>
public interface IAudioManager : IService
{
    bool SfxMuted { get; }
    bool MusicMuted { get; }

    /// <summary>Sets the sound-effect mute flag, "SFXVolume" to −80 or 0 dB, and stores the flag under "MuteSFX".</summary>
    void MuteSfx(bool value);

    void SetSfxVolume(float value);
    void SetMusicVolume(float value);

    /// <summary>The mixer's "SFXVolume" in decibels (0 when it cannot be read).</summary>
    float GetSfxVolume();

    /// <summary>The mixer's "MusicVolume" in decibels (0 when it cannot be read).</summary>
    float GetMusicVolume();

    /// <summary>Sets the music mute flag, "MusicVolume" to −80 or 0 dB, raises the music-mute event and stores the flag under "MuteMusic".</summary>
    void MuteMusic(bool value);

    void ToggleSfx();
    void ToggleMusic();

    /// <summary>Switches to a track; with a fade the old one fades to silence over <paramref name="fFadeTime"/>, then the new one fades in as long.</summary>
    void PlayMusic(Music music, bool bFade, float fFadeTime);

    void StopMusic(bool bFadeOut, float fFadeOutTime, bool clearQueue);

    /// <summary>Stops the current track with the default fade settings, leaving the queue.</summary>
    void StopMusic();

    void ClearQueue();

    /// <summary>Queues a track with the default fade settings; it starts when the playing one stops, or once it is past <paramref name="fFadeAfter"/> seconds.</summary>
    void QueueMusic(Music music, float? fFadeAfter = null);

    void QueueMusic(Music music, bool bFade, float fFadeTime, float? fFadeAfter = null);

    int PlayAndFollow(AudioManagerClip audioClip, Transform? transformToFollow);
    int PlayAndFollow(Sound sound, Transform? transformToFollow);
    int PlaySound3D(Sound sound, Vector3 position);
    int PlaySound2D(Sound sound);

    /// <summary>Plays the definition as it says (2D or 3D), following nothing.</summary>
    int PlaySound(AudioManagerClip soundData);

    /// <summary>Stops the sound, fading it out over <paramref name="fadeOutTime"/> when that is positive.</summary>
    void StopSound(int soundId, float fadeOutTime);

    int PlaySound(AudioManagerClip audioClip, Transform? transformToFollow, PlayMode playMode);

    void SetSoundPitch(int soundId, float pitch);
    void SetSoundVolume(int soundId, float volume);

    /// <summary>0 plays the sound in 2D, 1 fully positioned.</summary>
    void SetSoundSpatialBlend(int soundId, float spatialBlend);

    /// <summary>True while a channel carries the sound.</summary>
    bool IsSoundValid(int soundId);
}
