using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Music and sounds.</summary>
public interface IAudioManager : IService
{
    bool MusicMuted { get; }
    bool SfxMuted { get; }

    void PlaySound(AudioManagerClip clip);

    /// <summary>Plays a track, cross-fading over <paramref name="fFadeTime"/> seconds when <paramref name="bFade"/> is set.</summary>
    void PlayMusic(Music music, bool bFade, float fFadeTime);

    /// <summary>Sets the music mute flag and stores it under "MuteMusic".</summary>
    void MuteMusic(bool value);

    /// <summary>Sets the sound-effects mute flag and stores it under "MuteSFX".</summary>
    void MuteSfx(bool value);
}
