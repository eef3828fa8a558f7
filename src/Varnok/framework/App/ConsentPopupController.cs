using System;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The consent popup. Activating its object opens it; <see cref="Close"/> (its button, or the back key once
/// per-frame services run) runs <see cref="OnAccept"/> first, then the close animation, then deactivates it.
/// </summary>
public sealed class ConsentPopupController : Component, IConsentPopup
{
    public const float ANIMATION_DURATION = 0.3f;

    private bool _open;

    public Action? OnAccept { get; set; }

    public bool IsOpen => _open;

    protected override void OnEnable() => Open();

    protected override void OnDisable() => _open = false;

    public void Open()
    {
        if (_open) return;
        _open = true;
        if (ServiceManager.Instance is not null) ServiceManager.Get<IBackButtonService>().Subscribe(Close);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        if (ServiceManager.Instance is not null) ServiceManager.Get<IBackButtonService>().Unsubscribe(Close);
        OnAccept?.Invoke();
        Tween.DelayedCall(ANIMATION_DURATION, OnCloseAnimationFinish).SetTarget(this);
    }

    private void OnCloseAnimationFinish()
    {
        if (IsAlive && !_open) SceneObject.SetActive(false);
    }
}
