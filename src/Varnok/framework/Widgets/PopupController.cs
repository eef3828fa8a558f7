using System;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// The base of every popup. Enabling its object opens it: the dimming <see cref="overlay"/> fades in and the
/// <see cref="body"/> slides up from local y −2000 to 0 (0.3 s each); while open it answers its close button and
/// the back key. <see cref="Close"/> stops answering at once, plays the way back and then deactivates the object.
/// Disabling or destroying the object stops the animations where they stand and stops answering too.
/// </summary>
public class PopupController : Component
{
    public const float ANIMATION_DURATION = 0.3f;
    public const float HIDDEN_BODY_Y = -2000f;

    public Button? closeButton;

    /// <summary>The popup's panel, moved along its local y.</summary>
    public Transform? body;

    /// <summary>The group whose alpha dims the screen.</summary>
    public CanvasGroup? overlay;

    private Action? _close;
    private Button? _listenedButton;
    private IBackButtonService? _backButton;
    private Tween? _bodyTween;
    private Tween? _overlayTween;

    /// <summary>True from <see cref="Open"/> until <see cref="Close"/> (or the popup is disabled).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The back-key service; defaults to the registered one when a service manager exists.</summary>
    public IBackButtonService? BackButtonService { get; set; }

    protected override void OnEnable() => Open();

    protected override void OnDisable()
    {
        StopListening();
        IsOpen = false;
        _bodyTween?.Kill();
        _overlayTween?.Kill();
        _bodyTween = _overlayTween = null;
    }

    protected override void OnDestroy() => StopListening();

    public virtual void Open()
    {
        IsOpen = true;
        StartListening();
        _overlayTween?.Kill();
        _bodyTween?.Kill();
        if (overlay is not null)
        {
            overlay.Alpha = 0f;
            _overlayTween = overlay.TweenAlpha(1f, ANIMATION_DURATION);
        }
        if (body is not null)
        {
            var p = body.LocalPosition;
            body.LocalPosition = new System.Numerics.Vector3(p.X, HIDDEN_BODY_Y, p.Z);
            _bodyTween = body.TweenLocalY(0f, ANIMATION_DURATION);
        }
    }

    public virtual void Close()
    {
        IsOpen = false;
        StopListening();
        _overlayTween?.Kill();
        _bodyTween?.Kill();
        _overlayTween = overlay?.TweenAlpha(0f, ANIMATION_DURATION);
        if (body is not null)
            _bodyTween = body.TweenLocalY(HIDDEN_BODY_Y, ANIMATION_DURATION).OnComplete(OnCloseAnimationFinish);
        else
            OnCloseAnimationFinish();
    }

    protected virtual void OnCloseAnimationFinish()
    {
        if (SceneObject.IsAlive) SceneObject.SetActive(false);
    }

    private void StartListening()
    {
        if (_close is not null) return; // already listening
        _close = Close;
        _listenedButton = closeButton;
        if (_listenedButton is not null) _listenedButton.Clicked += _close;
        _backButton = BackButtonService ?? (ServiceManager.Instance is not null ? ServiceManager.Get<IBackButtonService>() : null);
        _backButton?.Subscribe(_close);
    }

    private void StopListening()
    {
        if (_close is null) return;
        if (_listenedButton is not null) _listenedButton.Clicked -= _close;
        _backButton?.Unsubscribe(_close);
        _listenedButton = null;
        _backButton = null;
        _close = null;
    }
}
