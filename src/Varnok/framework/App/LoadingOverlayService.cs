using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The full-screen loading overlay, the fade layer of scene changes and the connection-lost notice: overlay
/// canvases on the service manager's object, so they survive every scene change and draw above every scene.
/// </summary>
public sealed class LoadingOverlayService : Component, ILoadingOverlayService
{
    public const float TRANSITION_FADE_DURATION = 0.2f;

    public const int OverlaySortOrder = 1000;
    public const int DisconnectSortOrder = 1010;
    public const int TransitionSortOrder = 2000;

    private SceneObject _overlay = null!;
    private SceneObject _disconnectOverlay = null!;
    private CanvasGroup _transitionOverlay = null!;
    private Tween? _fade;

    public bool IsInitialized { get; private set; }

    /// <summary>The loading overlay, shown or hidden as a whole.</summary>
    public SceneObject OverlayObject => _overlay;

    /// <summary>The notice shown while the relay connection is lost.</summary>
    public SceneObject DisconnectObject => _disconnectOverlay;

    /// <summary>The notice's button, which asks for a new connection.</summary>
    public SceneObject ReconnectButtonObject { get; private set; } = null!;

    /// <summary>The fade layer; active only from a fade-in's start to the end of the following fade-out.</summary>
    public SceneObject TransitionObject => _transitionOverlay.SceneObject;

    /// <summary>The fade layer's alpha, 0 (clear) to 1 (opaque).</summary>
    public float TransitionAlpha => _transitionOverlay.Alpha;

    protected override void Awake()
    {
        FrameworkUi.EnsureDefaultFont();

        var overlay = FrameworkUi.CreateCanvas("LoadingOverlay", SceneObject, OverlaySortOrder, overlay: true, active: false);
        FrameworkUi.AddImage(FrameworkUi.Stretched("Backdrop", overlay.SceneObject), FrameworkUi.Backdrop);
        FrameworkUi.AddLabel("Title", overlay.SceneObject, GameInfo.ProductName, 80f, new Vector2(900f, 120f), new Vector2(0f, 40f))
            .Color = FrameworkUi.Accent;
        FrameworkUi.AddLabel("Text", overlay.SceneObject, "Loading...", 30f, new Vector2(900f, 60f), new Vector2(0f, -60f));
        _overlay = overlay.SceneObject;

        var disconnect = FrameworkUi.CreateCanvas("DisconnectOverlay", SceneObject, DisconnectSortOrder, overlay: true, active: false);
        FrameworkUi.AddImage(FrameworkUi.Stretched("Dim", disconnect.SceneObject), new Color(0f, 0f, 0f, 0.7f));
        var panel = FrameworkUi.Centered("Panel", disconnect.SceneObject, new Vector2(620f, 240f));
        FrameworkUi.AddImage(panel, FrameworkUi.Panel);
        FrameworkUi.AddLabel("Text", panel.SceneObject, "Connection lost", 36f, new Vector2(580f, 80f), new Vector2(0f, 45f));
        // What a click does is the relay connection service's to add (its reconnect button).
        ReconnectButtonObject = FrameworkUi.AddButton("ReconnectButton", panel.SceneObject, "Reconnect", new Vector2(260f, 64f),
            new Vector2(0f, -55f)).SceneObject;
        _disconnectOverlay = disconnect.SceneObject;

        var transition = FrameworkUi.CreateCanvas("TransitionOverlay", SceneObject, TransitionSortOrder, overlay: true, active: false);
        FrameworkUi.AddImage(FrameworkUi.Stretched("Fade", transition.SceneObject), Color.Black);
        _transitionOverlay = transition.SceneObject.AddComponent<CanvasGroup>();
        _transitionOverlay.Alpha = 0f;
    }

    public void Initialize() => IsInitialized = true;

    public void ShowOverlay() => _overlay.SetActive(true);

    public void HideOverlay() => _overlay.SetActive(false);

    public void ShowDisconnect() => _disconnectOverlay.SetActive(true);

    public void HideDisconnect() => _disconnectOverlay.SetActive(false);

    public void ShowTransitionFadeIn(Action? callback)
    {
        TransitionObject.SetActive(true);
        StartFade(1f, callback, deactivateAtEnd: false);
    }

    public void ShowTransitionFadeOut(Action? callback) => StartFade(0f, callback, deactivateAtEnd: true);

    /// <summary>Fades from the current alpha with the default ease, in game time; a running fade is dropped without its completion.</summary>
    private void StartFade(float target, Action? callback, bool deactivateAtEnd)
    {
        _fade?.Kill();
        _fade = _transitionOverlay.TweenAlpha(target, TRANSITION_FADE_DURATION)
            .OnComplete(() =>
            {
                _fade = null;
                if (deactivateAtEnd) TransitionObject.SetActive(false);
                callback?.Invoke();
            });
    }
}
