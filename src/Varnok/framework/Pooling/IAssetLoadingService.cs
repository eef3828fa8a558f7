using System;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>Loads view templates by address, once per address, and hands out instances, pooled or plain.</summary>
public interface IAssetLoadingService : IService, IDisposable
{
    /// <summary>
    /// Loads the address once and calls back with the template's <typeparamref name="T"/> (pooled: its pool is
    /// made). A load that fails, or a template without <typeparamref name="T"/>, is logged and calls back with null.
    /// </summary>
    void LoadAsset<T>(string address, Action<T?>? onLoaded, bool usePool) where T : Component;

    /// <summary>Loads the address once and calls back with the template's object, or with null when the load failed.</summary>
    void LoadAsset(string address, Action<SceneObject?>? onLoaded, bool usePool);

    void SpawnAsset<T>(string address, Action<T>? onSpawn, bool usePool) where T : Component;
    void SpawnAsset(string address, Action<SceneObject>? onSpawn);
    void DeSpawnAsset<T>(T obj) where T : Component;
    void DeSpawnAsset(SceneObject sceneObject);
    void DisposeAsset(string address);
}
