using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Stage.Audio;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// One channel of the audio service: an audio source on a child object of the service, the id of the sound it
/// carries, a delayed start, a linear fade in or out, and optionally a transform whose position it follows.
/// </summary>
public class SoundSource
{
#pragma warning disable IDE1006 // the name the channel's fade state has always had
    public enum eFade
#pragma warning restore IDE1006
    {
        NONE = 0,
        FADE_IN = 1,
        FADE_OUT = 2,
    }

    public AudioSource? m_AudioSource;
    public Transform? m_TransformToFollow;
    public bool m_ShouldFollowTransform;
    public int m_UniqueId = -1;
    public eFade m_FadeState;
    public float m_InitialFadeVolume;
    public float m_TargetFadeVolume;
    public float m_InitialFadeTime;
    public float m_TargetFadeTime;
    public float m_DelayTimer = -1f;

    public SoundSource(AudioSource source) => m_AudioSource = source;

    public int GetSoundUniqueId() => m_UniqueId;

    /// <summary>A 2D sound: no blend, nothing followed.</summary>
    public void Initialise(int soundId)
    {
        m_UniqueId = soundId;
        m_TransformToFollow = null;
        m_ShouldFollowTransform = false;
        if (m_AudioSource is { } source) source.SpatialBlend = 0f;
    }

    /// <summary>A 3D sound that follows <paramref name="transformToFollow"/>, heard from all around.</summary>
    public void Initialise(int soundId, Transform transformToFollow)
    {
        m_UniqueId = soundId;
        m_TransformToFollow = transformToFollow;
        m_ShouldFollowTransform = true;
        if (m_AudioSource is not { } source) return;
        source.SpatialBlend = 1f;
        source.Spread = 360f;
        source.Transform.LocalPosition = transformToFollow.Position;
    }

    /// <summary>A 3D sound at a fixed position; the spread keeps its last value.</summary>
    public void Initialise(int uniqueSoundId, Vector3 position)
    {
        m_UniqueId = uniqueSoundId;
        m_TransformToFollow = null;
        m_ShouldFollowTransform = false;
        if (m_AudioSource is not { } source) return;
        source.SpatialBlend = 1f;
        source.Transform.LocalPosition = position;
    }

    public void Play(float delay, float fadeInTime, bool setRandomStartOffset)
    {
        if (m_AudioSource is not { } source)
        {
            Log.Error("Missing m_AudioSource reference");
            return;
        }
        source.Time = 0f;
        if (fadeInTime > 0f) StartFadeIn(fadeInTime);
        if (delay > 0f) m_DelayTimer = delay;
        else source.Play();
        if (setRandomStartOffset && source.Clip is { } clip) source.Time = RandomGenerators.Cosmetic.Range(0f, clip.Length);
    }

    /// <summary>One frame of the channel; false once it is free to be reused.</summary>
    public bool ProcessSound(float deltaTime)
    {
        if (m_AudioSource is not { } source) return false;
        if (!source.IsPlaying && m_DelayTimer > 0f)
        {
            m_DelayTimer -= deltaTime;
            if (m_DelayTimer > 0f) return true;
            source.Play();
            m_DelayTimer = -1f;
        }

        if (m_ShouldFollowTransform)
        {
            var target = m_TransformToFollow;
            if (target is null || !target.SceneObject.IsAlive) Stop(0f);
            else if (!source.IsPlaying) m_TransformToFollow = null;
            else if (target.SceneObject.ActiveInHierarchy) source.Transform.LocalPosition = target.Position;
            else Stop(0f);
        }

        if (m_FadeState != eFade.NONE)
        {
            m_InitialFadeTime = System.MathF.Min(m_TargetFadeTime, m_InitialFadeTime + deltaTime);
            float t = m_TargetFadeTime > 0f ? m_InitialFadeTime / m_TargetFadeTime : 1f;
            source.Volume = m_InitialFadeVolume + t * (m_TargetFadeVolume - m_InitialFadeVolume);
            if (m_InitialFadeTime >= m_TargetFadeTime)
            {
                if (m_FadeState == eFade.FADE_OUT) Stop(0f);
                else m_FadeState = eFade.NONE;
            }
        }
        return source.IsPlaying;
    }

    /// <summary>Fades out over <paramref name="fadeOutTime"/> when it is positive and no delayed start is pending; otherwise stops at once.</summary>
    public void Stop(float fadeOutTime)
    {
        if (m_AudioSource is not { } source)
        {
            Log.Error("Missing m_AudioSource reference");
            return;
        }
        if (fadeOutTime > 0f && m_DelayTimer < 0f)
        {
            StartFadeOut(fadeOutTime);
            return;
        }
        source.Loop = false;
        source.Stop();
        m_TransformToFollow = null;
        m_ShouldFollowTransform = false;
        m_FadeState = eFade.NONE;
        m_UniqueId = -1;
        m_DelayTimer = -1f;
    }

    public void StartFadeIn(float time)
    {
        if (m_AudioSource is not { } source) return;
        m_TargetFadeVolume = source.Volume;
        source.Volume = 0f;
        m_InitialFadeVolume = 0f;
        m_InitialFadeTime = 0f;
        m_TargetFadeTime = time;
        m_FadeState = eFade.FADE_IN;
    }

    public void StartFadeOut(float time)
    {
        if (m_AudioSource is not { } source) return;
        m_InitialFadeVolume = source.Volume;
        m_TargetFadeVolume = 0f;
        m_InitialFadeTime = 0f;
        m_TargetFadeTime = time;
        m_FadeState = eFade.FADE_OUT;
    }
}
