using System;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// Switches scenes behind the fade layer: fade in, load, then fade out. The pending callback runs when the new
/// scene has loaded, at the start of the fade-out. Requests made before the load replace the target and the
/// callback: the scene loads once, the last requested one.
/// </summary>
public sealed class SceneNavigationService : ISceneNavigationService
{
    private ILoadingOverlayService? _overlay;
    private Action? _onSceneLoaded;
    private SceneType? _pendingScene;
    private bool _loadRequested;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        _overlay = ServiceManager.Get<ILoadingOverlayService>();
        Engine.Current.Scenes.SceneLoaded += OnSceneLoaded;
        IsInitialized = true;
    }

    public void DoSceneTransition(SceneType scene, Action? onSceneLoaded = null)
    {
        Log.Info($"Set scene:{scene}");
        _onSceneLoaded = onSceneLoaded;
        _pendingScene = scene;
        if (_loadRequested)
        {
            // Faded in already and the load is queued: retarget it; the queued load takes the last request.
            Engine.Current.Scenes.LoadScene((int)scene);
            return;
        }
        // A fade-in still running is restarted from where it stands; only the new one's completion loads.
        (_overlay ?? ServiceManager.Get<ILoadingOverlayService>()).ShowTransitionFadeIn(LoadPendingScene);
    }

    private void LoadPendingScene()
    {
        if (_pendingScene is not SceneType scene) return;
        _loadRequested = true;
        Engine.Current.Scenes.LoadScene((int)scene);
    }

    /// <summary>Every scene load, whoever caused it: fade out and run the pending callback.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (_overlay is Component { IsAlive: false })
        {
            // The manager that owned this service was destroyed (a restart): a new one has taken over.
            Engine.Current.Scenes.SceneLoaded -= OnSceneLoaded;
            return;
        }
        _loadRequested = false;
        _pendingScene = null;
        _overlay?.ShowTransitionFadeOut(null);
        var callback = _onSceneLoaded;
        _onSceneLoaded = null;
        callback?.Invoke();
    }
}
