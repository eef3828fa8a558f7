using System.Collections.Generic;
using Brokmoor.Varnok.Presentation.Synthesis;
using Stage.Audio;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The game's sound list and music list, as the service object's scene sets them: every sound id with its
/// recipe and its definition (mixer group, volume and pitch ranges, 3D or not, replay cooldown), and the three
/// music loops. Clips are synthesized in the background from the moment the lists are made.
/// </summary>
public static class GameSounds
{
    /// <summary>Positioned sounds are at full volume within this distance of the listener...</summary>
    public const float MinDistance = 2f;

    /// <summary>...and silent from this one.</summary>
    public const float MaxDistance = 8f;

    internal sealed record Entry(Sound Id, SoundRecipe Recipe, AudioManager.AudioMixerGroupEnum Group, float MinVolume,
        float MaxVolume, float PitchSpread, bool Is3D, float Cooldown);

    private const AudioManager.AudioMixerGroupEnum Ui = AudioManager.AudioMixerGroupEnum.UI;
    private const AudioManager.AudioMixerGroupEnum Sfx = AudioManager.AudioMixerGroupEnum.Sfx;

    /// <summary>The sound list, one entry per id.</summary>
    internal static IReadOnlyList<Entry> Entries { get; } = new Entry[]
    {
        new(Sounds.UiClick, InterfaceSounds.Click, Ui, 0.8f, 0.8f, 0.03f, false, 0.03f),
        new(Sounds.UiToggle, InterfaceSounds.Toggle, Ui, 0.8f, 0.8f, 0f, false, 0.03f),
        new(Sounds.Victory, Jingles.Victory, Ui, 1f, 1f, 0f, false, 0.5f),
        new(Sounds.Defeat, Jingles.Defeat, Ui, 1f, 1f, 0f, false, 0.5f),
        new(Sounds.Coins, EconomySounds.Coins, Sfx, 0.6f, 0.75f, 0.05f, false, 0.05f),
        new(Sounds.EraUpgrade, EconomySounds.EraUpgrade, Sfx, 0.8f, 0.8f, 0f, false, 0.3f),
        new(Sounds.SwordAttack, CombatSounds.SwordAttack, Sfx, 0.5f, 0.65f, 0.1f, true, 0.04f),
        new(Sounds.SwordCritical, CombatSounds.SwordCritical, Sfx, 0.75f, 0.85f, 0.05f, true, 0.05f),
        new(Sounds.ArrowShot, CombatSounds.ArrowShot, Sfx, 0.5f, 0.65f, 0.1f, true, 0.04f),
        new(Sounds.GunShot, CombatSounds.GunShot, Sfx, 0.5f, 0.65f, 0.08f, true, 0.04f),
        new(Sounds.UnitHit, CombatSounds.UnitHit, Sfx, 0.45f, 0.6f, 0.15f, true, 0.03f),
        new(Sounds.Knockback, CombatSounds.Knockback, Sfx, 0.65f, 0.75f, 0.1f, true, 0.05f),
        new(Sounds.UnitDeath, CombatSounds.UnitDeath, Sfx, 0.5f, 0.65f, 0.1f, true, 0.05f),
        new(Sounds.Cheer, CrowdSounds.Cheer, Sfx, 0.6f, 0.7f, 0.05f, true, 0.5f),
        new(Sounds.BuildingHit, BuildingSounds.BuildingHit, Sfx, 0.5f, 0.65f, 0.1f, true, 0.05f),
        new(Sounds.BuildingPlaced, BuildingSounds.BuildingPlaced, Sfx, 0.75f, 0.8f, 0.05f, true, 0.05f),
        new(Sounds.BuildingCollapse, BuildingSounds.BuildingCollapse, Sfx, 0.85f, 0.9f, 0.05f, true, 0.1f),
        new(Sounds.Explosion, BuildingSounds.Explosion, Sfx, 0.7f, 0.85f, 0.1f, true, 0.05f),
        new(Sounds.FireballCast, SpellSounds.FireballCast, Sfx, 0.8f, 0.8f, 0.05f, true, 0.05f),
        new(Sounds.FireballImpact, SpellSounds.FireballImpact, Sfx, 0.85f, 0.9f, 0.05f, true, 0.05f),
        new(Sounds.Thunder, SpellSounds.Thunder, Sfx, 0.9f, 0.95f, 0.08f, true, 0.1f),
        new(Sounds.Heal, SpellSounds.Heal, Sfx, 0.75f, 0.75f, 0f, true, 0.1f),
    };

    internal sealed record Track(Music Music, System.Func<Song> Compose, bool Looped, float Volume);

    /// <summary>
    /// The music list, the menu's first. The loops are equally loud (about −18 dB RMS); their volume of 0.55 sets
    /// them some 5 dB further down, under the sound effects.
    /// </summary>
    internal static IReadOnlyList<Track> Tracks { get; } = new Track[]
    {
        new(Music.MAIN_MENU, Themes.MainMenu, true, 0.55f),
        new(Music.BATTLE, Themes.Battle, true, 0.55f),
        new(Music.SUDDEN_DEATH, Themes.SuddenDeath, true, 0.55f),
    };

    /// <summary>
    /// The audio manager with both lists. When the engine is heard, synthesis starts: the interface's sounds first
    /// and the menu's music next, so the main menu is heard as soon as it shows; the match's sounds and music follow.
    /// The music loops are cached in the engine's cache folder. A silent engine synthesizes nothing.
    /// </summary>
    public static AudioManager CreateAudioManager()
    {
        var engine = Engine.Current;
        if (!engine.Audio.IsSilent) SoundBank.Start(engine.App.CachePath);
        foreach (var e in Entries)
            if (e.Group == AudioManager.AudioMixerGroupEnum.UI) SoundBank.Variants(e.Recipe);
        SoundBank.Loop(Tracks[0].Compose());
        var sounds = CreateSoundsList();
        return new AudioManager { SoundsList = sounds, MusicList = CreateMusicList() };
    }

    /// <summary>Fresh definitions (they keep their own cooldown and last variant) over the shared clips.</summary>
    public static List<SoundData> CreateSoundsList()
    {
        var list = new List<SoundData>(Entries.Count);
        foreach (var e in Entries)
        {
            var definition = new AudioManagerClip
            {
                name = e.Recipe.Name,
                m_audioMixerGroupEnum = e.Group,
                m_AudioClips = SoundBank.Variants(e.Recipe),
                m_MinVolume = e.MinVolume,
                m_MaxVolume = e.MaxVolume,
                m_MinPitch = 1f - e.PitchSpread,
                m_MaxPitch = 1f + e.PitchSpread,
                m_3DSound = e.Is3D,
                m_MinDistance = MinDistance,
                m_MaxDistance = MaxDistance,
                m_VolumeRolloff = AudioRolloff.Linear,
                m_timeToBeAbleToPlayNext = e.Cooldown,
            };
            definition.OnEnable();
            list.Add(new SoundData { AudioClip = definition, SoundId = e.Id });
        }
        return list;
    }

    public static List<MusicClipInfo> CreateMusicList()
    {
        var list = new List<MusicClipInfo>(Tracks.Count);
        foreach (var t in Tracks)
        {
            var song = t.Compose();
            list.Add(new MusicClipInfo { name = song.Name, music = t.Music, clip = SoundBank.Loop(song), looped = t.Looped, volume = t.Volume });
        }
        return list;
    }
}
