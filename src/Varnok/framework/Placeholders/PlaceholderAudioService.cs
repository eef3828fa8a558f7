using Brokmoor.Varnok.Presentation;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the audio manager (a component, fetched by its interface): ready at once; it plays nothing
/// and keeps the mute flags in memory only (nothing is stored).
/// </summary>
public class PlaceholderAudioService : Component, IAudioManager
{
    public bool IsInitialized { get; private set; }
    public bool MusicMuted { get; private set; }
    public bool SfxMuted { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void PlaySound(AudioManagerClip clip) { }
    public void PlayMusic(Music music, bool bFade, float fFadeTime) { }
    public void MuteMusic(bool value) => MusicMuted = value;
    public void MuteSfx(bool value) => SfxMuted = value;
}
