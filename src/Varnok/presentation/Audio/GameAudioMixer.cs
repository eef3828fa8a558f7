using Stage.Audio;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The game's mixer layout: music and sound effects under the master group, the interface's sounds under the
/// sound effects (so that muting effects silences clicks too), and the two volume parameters in decibels.
/// </summary>
public static class GameAudioMixer
{
    public const string MusicGroup = "Music";
    public const string SfxGroup = "Sfx";
    public const string UiGroup = "UI";

    /// <summary>Adds what is missing; a mixer already laid out is left as it is.</summary>
    public static void Configure(AudioMixer mixer)
    {
        var music = mixer.FindGroup(MusicGroup) ?? mixer.AddGroup(MusicGroup);
        var sfx = mixer.FindGroup(SfxGroup) ?? mixer.AddGroup(SfxGroup);
        if (mixer.FindGroup(UiGroup) is null) mixer.AddGroup(UiGroup, sfx);
        mixer.ExposeParameter(AudioManager.PARAMETER_MUSIC_VOLUME, music);
        mixer.ExposeParameter(AudioManager.PARAMETER_SFX_VOLUME, sfx);
    }
}
