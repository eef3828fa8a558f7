using System;

namespace Brokmoor.Varnok.Services;

/// <summary>The full-screen loading overlay, the scene-change fade layer and the connection-lost notice.</summary>
public interface ILoadingOverlayService : IService
{
    void ShowOverlay();
    void HideOverlay();

    /// <summary>Activates the fade layer and fades it to opaque; <paramref name="callback"/> runs when it is opaque.</summary>
    void ShowTransitionFadeIn(Action? callback);

    /// <summary>Fades the layer to transparent and deactivates it; then <paramref name="callback"/> runs.</summary>
    void ShowTransitionFadeOut(Action? callback);

    void ShowDisconnect();
    void HideDisconnect();
}
