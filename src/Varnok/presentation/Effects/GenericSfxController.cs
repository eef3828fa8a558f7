using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Plays an object's sounds where its view stands (each sound follows the view) and, once a frame from the subclasses,
/// fades them and flattens their 3D effect as the player zooms out: fully 3D up to zoom 0.4, then less so; full base
/// volume at zoom 0, half at zoom 1. Outside the match scene there is no planet camera, and the zoom reads 0.
/// </summary>
public class GenericSfxController : Component, IGameplayObjectDisplayComponent
{
    /// <summary>Up to this zoom fraction a sound is fully positioned.</summary>
    public const float ZoomSoundThreshold = Gameplay.GlobalConstants.ZOOM_SOUND_THRESHOLD;

    // Template field.
    public AudioManagerClip? onSpawnAudioClip;

    protected GameplayObject.State currentState;
    protected readonly Dictionary<int, float> playedSoundsWithVolume = new();
    protected IAudioManager? audioManager;
    protected ICameraService? cameraService;
    protected float spatialBlendFromZoom;
    protected float volumeFromZoom;
    protected int audioId = -1;

    /// <summary>The sounds played and still remembered, by id, with the base volume of each.</summary>
    public IReadOnlyDictionary<int, float> PlayedSounds => playedSoundsWithVolume;

    public float SpatialBlendFromZoom => spatialBlendFromZoom;
    public float VolumeFromZoom => volumeFromZoom;
    public int AudioId => audioId;

    public virtual void Initialize(GameplayObjectDisplay display)
    {
        audioManager = ServiceManager.Get<IAudioManager>();
        cameraService = ServiceManager.Get<ICameraService>();
        PlaySound(onSpawnAudioClip);
    }

    public virtual void OnGameplayObjectReassign(GameplayObject gameplayObject) { }

    public virtual void UpdateComponent() { }

    public virtual void Dispose() => playedSoundsWithVolume.Clear();

    /// <summary>Plays the clip following this view and remembers its base volume; a clip that did not start (id −1) is not remembered.</summary>
    public void PlaySound(AudioManagerClip? clip)
    {
        if (clip is null || audioManager is null) return;
        audioId = audioManager.PlayAndFollow(clip, Transform);
        if (audioId == -1) return;
        playedSoundsWithVolume[audioId] = clip.RandomVolume;
    }

    /// <summary>
    /// The zoom's volume and blend on every remembered sound. A sound that has ended is forgotten, and that ends the
    /// pass for this frame: the sounds after it are set on the next frame.
    /// </summary>
    public void UpdateAudioSources()
    {
        if (audioManager is null) return;
        float z = cameraService?.GameCamera?.CurrentZoomPercentage ?? 0f;
        spatialBlendFromZoom = z <= ZoomSoundThreshold ? 1f : 1f - z;
        float t = Math.Clamp(1f - z, 0f, 1f);
        foreach (var (id, volume) in playedSoundsWithVolume)
        {
            if (!audioManager.IsSoundValid(id))
            {
                playedSoundsWithVolume.Remove(id);
                break;
            }
            volumeFromZoom = volume * 0.5f + (volume - volume * 0.5f) * t;
            audioManager.SetSoundVolume(id, volumeFromZoom);
            audioManager.SetSoundSpatialBlend(id, spatialBlendFromZoom);
        }
    }

    /// <summary>True when <paramref name="state"/> differs from the state last seen, which it then becomes.</summary>
    protected bool StateChanged(GameplayObject.State state)
    {
        if (state == currentState) return false;
        currentState = state;
        return true;
    }

    /// <summary>A template error: the controller sits on a view of another kind of object.</summary>
    protected InvalidOperationException WrongObject(GameplayObjectDisplay display, string wanted) =>
        new("[" + GetType().Name + "] The view " + display.Name + " shows " + (display.HasObject ? display.GameplayObject.GetType().Name : "nothing")
            + ", not " + wanted + ": its template pairs the wrong sound controller with it");
}
