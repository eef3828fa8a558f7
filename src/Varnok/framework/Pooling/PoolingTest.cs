/*
 * Tries out pooling by hand, once directly on the pooling service and once through asset loading
 * by address. Both components fetch their service in Start, so actions called before it do
 * nothing. Spawn collects instances in spawnedObjects, which DeSpawn gives back and empties;
 * Dispose only clears the list, because the pool destroys its own instances.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>The empty template component of the pooling test scenes.</summary>
public sealed class PoolingTestObj : PoolableComponent
{
    public const string Address = "Templates/Test/PoolingTestObj" + ObjectTemplateService.TemplateExtension;
}

/// <summary>
/// A test scene component for <see cref="IPoolingService"/>: its four actions are meant for the scene's buttons.
/// Nothing in the game calls them.
/// </summary>
public sealed class PoolingTest : Component
{
    private IPoolingService? _pooling;

    public PoolingTestObj? testObj;
    public int prewarmCount = 5;
    public int objectToSpawn = 3;
    public readonly List<PoolingTestObj> spawnedObjects = new();

    protected override void Start() => _pooling = ServiceManager.Get<IPoolingService>();

    public void Spawn()
    {
        if (_pooling is null || testObj is null) return;
        for (int i = 0; i < objectToSpawn; i++) spawnedObjects.Add(_pooling.Spawn(testObj, null));
    }

    public void DeSpawn()
    {
        if (_pooling is null) return;
        foreach (var obj in spawnedObjects) _pooling.DeSpawn(obj);
        // Given-back instances may be handed out again, so keeping them here would despawn them
        // twice.
        spawnedObjects.Clear();
    }

    public void Load()
    {
        if (_pooling is null || testObj is null) return;
        // Prewarms only when the template has no pool yet. With the defaults, 5 idle instances are
        // made; a first Spawn takes 3, a second takes the other 2 and creates 1.
        _pooling.Load(testObj, prewarmCount);
    }

    public void Dispose()
    {
        _pooling?.Dispose(testObj);
        spawnedObjects.Clear();
    }
}

/// <summary>The same four actions through <see cref="IAssetLoadingService"/> for one address, always pooled.</summary>
public sealed class PoolingTestAssetLoading : Component
{
    private IAssetLoadingService? _assets;

    public string address = PoolingTestObj.Address;
    public int objectToSpawn = 3;
    public readonly List<PoolingTestObj> spawnedObjects = new();

    protected override void Start() => _assets = ServiceManager.Get<IAssetLoadingService>();

    public void Spawn()
    {
        if (_assets is null) return;
        // Until the address is loaded, the requests wait on one shared load and the list fills
        // only when it completes.
        for (int i = 0; i < objectToSpawn; i++) _assets.SpawnAsset<PoolingTestObj>(address, spawnedObjects.Add, true);
    }

    public void DeSpawn()
    {
        if (_assets is null) return;
        foreach (var obj in spawnedObjects) _assets.DeSpawnAsset(obj);
        spawnedObjects.Clear();
    }

    public void Load()
    {
        // Makes the pool without idle instances; a failed load arrives as null.
        _assets?.LoadAsset<PoolingTestObj>(address, template =>
        {
            if (template is not null) Log.Info($"Loaded {template.Name}");
        }, true);
    }

    public void Dispose()
    {
        _assets?.DisposeAsset(address);
        spawnedObjects.Clear();
    }
}
