/*
 * Stands in for IAssetLoadingService by dropping the work asked of it: the load and spawn methods
 * hand only the address to one logging helper, while the despawn and dispose methods return
 * silently, since no asset was ever given out here.
 */
using System;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the asset loading service: ready at once; it loads nothing and never calls back (each request logs a warning).</summary>
public class PlaceholderAssetLoadingService : IAssetLoadingService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Dispose() { }
    /// <summary>
    /// onLoaded is dropped, not deferred, so a caller that continues only inside its callback stays
    /// waiting; usePool has no effect.
    /// </summary>
    public void LoadAsset<T>(string address, Action<T>? onLoaded, bool usePool) where T : Component => NotAvailable(address);
    public void LoadAsset(string address, Action<SceneObject>? onLoaded, bool usePool) => NotAvailable(address);
    public void SpawnAsset<T>(string address, Action<T>? onSpawn, bool usePool) where T : Component => NotAvailable(address);
    public void SpawnAsset(string address, Action<SceneObject>? onSpawn) => NotAvailable(address);
    public void DeSpawnAsset<T>(T obj) where T : Component { }
    public void DeSpawnAsset(SceneObject sceneObject) { }
    public void DisposeAsset(string address) { }

    /// <summary>
    /// The address goes into the message so the log shows which asset was wanted.
    /// </summary>
    private static void NotAvailable(string address) => PlaceholderLog.NotAvailable($"IAssetLoadingService (address '{address}')");
}
