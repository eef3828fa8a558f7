using System;

namespace Brokmoor.Varnok.Services;

/// <summary>Changes scenes behind the fade layer.</summary>
public interface ISceneNavigationService : IService
{
    /// <summary>
    /// Logs "Set scene:{0}", fades in, loads <paramref name="scene"/> and fades out. <paramref name="onSceneLoaded"/>
    /// runs once, when the new scene has loaded (at the start of the fade-out). A later request before the load
    /// replaces the target and the callback.
    /// </summary>
    void DoSceneTransition(SceneType scene, Action? onSceneLoaded = null);
}
