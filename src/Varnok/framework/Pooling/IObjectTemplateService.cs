using System;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>The view-facing front of asset loading: templates by asset name from the UI or the gameplay folder, always pooled.</summary>
public interface IObjectTemplateService : IService
{
    /// <summary>Loads a template (pooled); a failed load is logged and calls back with null.</summary>
    void Load<T>(string assetName, Action<T?>? onLoaded, bool ui) where T : Component;
    void Spawn<T>(string assetName, Action<T>? onSpawned, bool ui) where T : Component;
    void DeSpawn<T>(T instance) where T : Component;
    void UnloadAll();
}
