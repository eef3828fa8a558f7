using System;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The full-screen loading overlay, the fade layer of scene changes and the connection-lost notice. A component
/// on the service manager's object, so the layers survive every scene change.
/// </summary>
public sealed class LoadingOverlayService : Component, ILoadingOverlayService
{
    public const float TRANSITION_FADE_DURATION = 0.2f;

    private SceneObject _overlay = null!;
    private SceneObject _disconnectOverlay = null!;
    private SceneObject _transitionOverlay = null!;
    private float _transitionAlpha;
    private Tween? _fade;

    public bool IsInitialized { get; private set; }

    /// <summary>The loading overlay, shown or hidden as a whole.</summary>
    public SceneObject OverlayObject => _overlay;

    /// <summary>The notice shown while the relay connection is lost.</summary>
    public SceneObject DisconnectObject => _disconnectOverlay;

    /// <summary>The fade layer; active only from a fade-in's start to the end of the following fade-out.</summary>
    public SceneObject TransitionObject => _transitionOverlay;

    /// <summary>The fade layer's alpha, 0 (clear) to 1 (opaque).</summary>
    public float TransitionAlpha => _transitionAlpha;

    protected override void Awake()
    {
        _overlay = new SceneObject("LoadingOverlay", SceneObject, active: false);
        _disconnectOverlay = new SceneObject("DisconnectOverlay", SceneObject, active: false);
        _transitionOverlay = new SceneObject("TransitionOverlay", SceneObject, active: false);
    }

    public void Initialize() => IsInitialized = true;

    public void ShowOverlay() => _overlay.SetActive(true);

    public void HideOverlay() => _overlay.SetActive(false);

    public void ShowDisconnect() => _disconnectOverlay.SetActive(true);

    public void HideDisconnect() => _disconnectOverlay.SetActive(false);

    public void ShowTransitionFadeIn(Action? callback)
    {
        _transitionOverlay.SetActive(true);
        StartFade(1f, callback, deactivateAtEnd: false);
    }

    public void ShowTransitionFadeOut(Action? callback) => StartFade(0f, callback, deactivateAtEnd: true);

    /// <summary>Fades from the current alpha; a fade still running is dropped without its completion.</summary>
    private void StartFade(float target, Action? callback, bool deactivateAtEnd)
    {
        _fade?.Kill();
        _fade = Tween.To(() => _transitionAlpha, a => _transitionAlpha = a, target, TRANSITION_FADE_DURATION)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _fade = null;
                if (deactivateAtEnd) _transitionOverlay.SetActive(false);
                callback?.Invoke();
            });
    }
}
