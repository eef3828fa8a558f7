using System;
using System.Numerics;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The consent popup, an overlay canvas on the service manager's object. Activating its object opens it: the
/// dimming overlay fades in and the body slides up from below. <see cref="Close"/> (its button, or the back key
/// once per-frame services run) runs <see cref="OnAccept"/> first, then slides the body away and deactivates
/// the popup: closing it is accepting.
/// </summary>
public sealed class ConsentPopupController : Component, IConsentPopup
{
    public const float ANIMATION_DURATION = 0.3f;
    public const float HIDDEN_BODY_Y = -2000f;
    public const int SortOrder = 1050;

    private Button _closeButton = null!;
    private RectTransform _body = null!;
    private CanvasGroup _overlay = null!;
    private bool _open;

    public Action? OnAccept { get; set; }

    public bool IsOpen => _open;

    public Button CloseButton => _closeButton;

    protected override void Awake()
    {
        FrameworkUi.EnsureDefaultFont();
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = FrameworkUi.ReferenceResolution;

        var dim = FrameworkUi.Stretched("Overlay", SceneObject);
        FrameworkUi.AddImage(dim, new Color(0f, 0f, 0f, 0.75f));
        _overlay = dim.SceneObject.AddComponent<CanvasGroup>();

        _body = FrameworkUi.Centered("Body", SceneObject, new Vector2(760f, 420f));
        FrameworkUi.AddImage(_body, FrameworkUi.Panel);
        FrameworkUi.AddLabel("Title", _body.SceneObject, "Before you play", 44f, new Vector2(700f, 70f), new Vector2(0f, 140f))
            .Color = FrameworkUi.Accent;
        FrameworkUi.AddLabel("Text", _body.SceneObject,
            "This game records anonymous play statistics to improve the game. By playing you accept the terms of use and the privacy policy.",
            26f, new Vector2(680f, 170f), new Vector2(0f, 10f)).Wrap = true;
        _closeButton = FrameworkUi.AddButton("Accept", _body.SceneObject, "Accept", new Vector2(260f, 70f), new Vector2(0f, -140f));
    }

    protected override void OnEnable() => Open();

    protected override void OnDisable()
    {
        // Tweens stop where they stand; no completion runs.
        _open = false;
        Tween.KillTarget(_body);
        Tween.KillTarget(_overlay);
    }

    public void Open()
    {
        if (_open) return;
        _open = true;
        _closeButton.Clicked += Close;
        if (ServiceManager.Instance is not null) ServiceManager.Get<IBackButtonService>().Subscribe(Close);

        _overlay.Alpha = 0f;
        _overlay.TweenAlpha(1f, ANIMATION_DURATION);
        _body.AnchoredPosition = new Vector2(_body.AnchoredPosition.X, HIDDEN_BODY_Y);
        _body.TweenAnchoredPosition(new Vector2(_body.AnchoredPosition.X, 0f), ANIMATION_DURATION);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _closeButton.Clicked -= Close;
        if (ServiceManager.Instance is not null) ServiceManager.Get<IBackButtonService>().Unsubscribe(Close);
        OnAccept?.Invoke();

        Tween.KillTarget(_body);
        Tween.KillTarget(_overlay);
        _overlay.TweenAlpha(0f, ANIMATION_DURATION);
        _body.TweenAnchoredPosition(new Vector2(_body.AnchoredPosition.X, HIDDEN_BODY_Y), ANIMATION_DURATION)
            .OnComplete(OnCloseAnimationFinish);
    }

    private void OnCloseAnimationFinish()
    {
        if (IsAlive && !_open) SceneObject.SetActive(false);
    }
}
