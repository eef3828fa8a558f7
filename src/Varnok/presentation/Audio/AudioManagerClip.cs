using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services.Manager;
using Stage.Audio;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A sound definition: its clip variants with the rule that picks one, volume and pitch ranges, delay, fades,
/// 3D settings and a replay cooldown. Definitions are handed to <see cref="IAudioManager"/> by views, widgets and
/// popups. The derived fields are set by <see cref="OnEnable"/>, which the audio manager runs for every listed
/// definition and which a play runs for any definition that was never enabled.
/// </summary>
public class AudioManagerClip
{
    /// <summary>The definition's name, as logs show it.</summary>
    public string name = string.Empty;

    public AudioManager.AudioMixerGroupEnum m_audioMixerGroupEnum = AudioManager.AudioMixerGroupEnum.Sfx;
    public AudioClip[] m_AudioClips = Array.Empty<AudioClip>();
    public float m_MinVolume = 1f;
    public float m_MaxVolume = 1f;
    public float m_MinPitch = 1f;
    public float m_MaxPitch = 1f;
    public float m_Delay;
    public float m_FadeIn;
    public float m_FadeOut;
    public bool m_3DSound;
    public float m_MinDistance = 0.5f;
    public float m_MaxDistance = 1f;
    public bool m_Loop;
    public float m_timeToBeAbleToPlayNext = 0.01f;
    public bool m_randomStartOffset;
    public AudioRolloff m_VolumeRolloff = AudioRolloff.Linear;
    public bool m_RandomiseClip;
    public bool m_RandomiseVolume;
    public bool m_RandomisePitch;
    public int m_AudioClipsCount;

#pragma warning disable IDE1006 // named like the asset's fields around them
    /// <summary>Length in seconds of the variant chosen last.</summary>
    public float m_currentClipLength { get; private set; }

    /// <summary>Real time since start-up from which the definition may play again.</summary>
    public float m_currentTimeToBeAbleToPlayNext { get; private set; }
#pragma warning restore IDE1006

    /// <summary>Where a fixed-position 3D sound plays.</summary>
    public Vector3 Position { get; set; }

    public int m_lastPlayedClipIndex = -1;

    internal bool IsEnabled { get; private set; }

    /// <summary>Derives the variant count and the randomise flags, and clears the length and the cooldown.</summary>
    public void OnEnable()
    {
        m_AudioClips ??= Array.Empty<AudioClip>();
        m_AudioClipsCount = m_AudioClips.Length;
        m_RandomiseClip = m_AudioClipsCount > 1;
        m_RandomiseVolume = m_MinVolume < m_MaxVolume;
        m_RandomisePitch = m_MinPitch < m_MaxPitch;
        m_currentClipLength = 0f;
        m_currentTimeToBeAbleToPlayNext = 0f;
        IsEnabled = true;
    }

    public bool CanPlayClip => Engine.Current.Time.RealtimeSinceStartup >= m_currentTimeToBeAbleToPlayNext;

    /// <summary>A fresh uniform draw between the minimum and maximum volume.</summary>
    public float RandomVolume => GetRandomVolume();

    public float GetRandomVolume() => RandomGenerators.Cosmetic.Range(m_MinVolume, m_MaxVolume);

    public float GetRandomPitch() => RandomGenerators.Cosmetic.Range(m_MinPitch, m_MaxPitch);

    public bool IsSound3D() => m_3DSound;
    public float GetDelay() => m_Delay;
    public bool IsLooped() => m_Loop;
    public float GetFadeInTime() => m_FadeIn;
    public float GetFadeOutTime() => m_FadeOut;
    public bool GetRandomStartOffset() => m_randomStartOffset;
    public AudioManager.AudioMixerGroupEnum GetAudioMixerGroup() => m_audioMixerGroupEnum;

    /// <summary>Picks a variant (never the last one twice running when there are several) and sets up the source.</summary>
    public void ApplySoundSettings(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!IsEnabled) OnEnable();
        int index = 0;
        if (m_RandomiseClip)
        {
            index = RandomGenerators.Cosmetic.Range(0, m_AudioClipsCount);
            if (index == m_lastPlayedClipIndex) index = (index + 1) % m_AudioClipsCount;
            m_lastPlayedClipIndex = index;
        }
        var clip = m_AudioClips[index];
        source.Clip = clip;
        source.Pitch = m_RandomisePitch ? GetRandomPitch() : m_MinPitch;
        source.Volume = m_RandomiseVolume ? GetRandomVolume() : m_MinVolume;
        source.SpatialBlend = m_3DSound ? 1f : 0f;
        source.Loop = m_Loop;
        source.MinDistance = m_MinDistance;
        source.MaxDistance = m_MaxDistance;
        source.Rolloff = m_VolumeRolloff;
        m_currentClipLength = clip.Length;
        m_currentTimeToBeAbleToPlayNext = Engine.Current.Time.RealtimeSinceStartup + m_timeToBeAbleToPlayNext;
    }

    public int PlayAndFollow(Transform transform) => ServiceManager.Get<IAudioManager>().PlayAndFollow(this, transform);

    public int Play() => ServiceManager.Get<IAudioManager>().PlaySound(this);

    public int PlayOnPosition(Vector3 position)
    {
        Position = position;
        return ServiceManager.Get<IAudioManager>().PlaySound(this);
    }

    public void StopSound(int uniqueId) => ServiceManager.Get<IAudioManager>().StopSound(uniqueId, m_FadeOut);

    public override string ToString() => name;
}
