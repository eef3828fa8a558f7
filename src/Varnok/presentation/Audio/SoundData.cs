namespace Brokmoor.Varnok.Presentation;

/// <summary>One entry of the sound list: a definition and the id it is played by.</summary>
public sealed class SoundData
{
    public AudioManagerClip? AudioClip;
    public Sound SoundId = Sound.NOT_SET;
}

/// <summary>One entry of the music list.</summary>
public sealed class MusicClipInfo
{
    public string name = string.Empty;
    public Music music = Music.NOT_SET;

    /// <summary>Where the track's file would be; ours are synthesized, so it stays empty.</summary>
    public string filePath = string.Empty;

    public Stage.Audio.AudioClip? clip;
    public bool looped;
    public float volume = 1f;
}
