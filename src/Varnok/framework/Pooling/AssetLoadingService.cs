using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Assets;
using Stage.Core;
using Stage.Logging;
using LoadOperation = Stage.Assets.AssetHandle;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>
/// Loads view templates by address through the engine's <see cref="AssetStore"/>, once per address, and hands out
/// instances of them, pooled through <see cref="IPoolingService"/> or plain copies. Requests for one address share
/// one load: those made while it runs are answered when it completes, in request order; later ones at once.
/// <para>Every instance is given back the way it was handed out, whatever the address's first pooling choice:
/// a pooled one to its pool, a plain copy by destroying it. A load that cannot start (unknown address) or that
/// completes without a template is logged with the address and reported to the load callbacks as null; the
/// address is then forgotten, so a later request tries again. Spawn callbacks run only with an instance.</para>
/// </summary>
public sealed class AssetLoadingService : IAssetLoadingService
{
    private sealed class AssetHandle
    {
        public AssetHandle(string address, LoadOperation operation, bool usePool)
        {
            Address = address;
            OperationHandle = operation;
            UsePool = usePool;
        }

        public string Address { get; }
        public LoadOperation OperationHandle { get; }

        /// <summary>The first request's pooling choice; instances are still given back the way each was handed out.</summary>
        public bool UsePool { get; }

        public PoolableComponent? PoolComponent { get; set; }

        /// <summary>Instances handed out and not given back; the value is the pooled component, or null for a plain copy.</summary>
        public Dictionary<SceneObject, PoolableComponent?> Instances { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Requests waiting for the load, in request order.</summary>
        public List<Action<AssetHandle>>? Waiting { get; set; } = new();

        public SceneObject? Template => OperationHandle.Result;
        public bool IsDone => OperationHandle.IsDone;
    }

    private readonly Dictionary<string, AssetHandle> _assetHandles = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, AssetHandle> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly AssetStore? _store;
    private IPoolingService? _poolingService;
    private Engine? _engine;

    /// <summary>
    /// Dependencies default to the running engine's store and, at <see cref="Initialize"/>, the registered
    /// <see cref="IPoolingService"/>.
    /// </summary>
    public AssetLoadingService(IPoolingService? pooling = null, AssetStore? store = null)
    {
        _poolingService = pooling;
        _store = store;
    }

    public bool IsInitialized { get; private set; }

    private AssetStore Store => _store ?? AssetStore.Current;

    private IPoolingService Pooling => _poolingService ?? throw new InvalidOperationException("[AssetLoadingService] Not initialized.");

    /// <summary>Addresses with a handle (loading or loaded).</summary>
    public int HandleCount => _assetHandles.Count;

    /// <summary>Instances of <paramref name="address"/> handed out and not given back.</summary>
    public int InstanceCount(string address) => _assetHandles.TryGetValue(address, out var h) ? h.Instances.Count : 0;

    public bool IsLoaded(string address) => _assetHandles.TryGetValue(address, out var h) && h.IsDone;

    public void Initialize()
    {
        if (IsInitialized) return;
        _poolingService ??= ServiceManager.Get<IPoolingService>();
        _engine = Engine.Current;
        _engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        IsInitialized = true;
    }

    public void LoadAsset<T>(string address, Action<T?>? onLoaded, bool usePool) where T : Component
    {
        GetAssetHandle(address, usePool, handle =>
        {
            var template = handle.Template;
            if (template is null)
            {
                onLoaded?.Invoke(null);
                return;
            }
            var component = template.GetComponent<T>();
            if (component is null)
            {
                Log.Error($"[AssetLoadingService] Template {address} has no {typeof(T).Name}");
                onLoaded?.Invoke(null);
                return;
            }
            if (usePool && component is PoolableComponent poolable)
            {
                handle.PoolComponent = poolable;
                Pooling.Load(poolable, 0);
            }
            onLoaded?.Invoke(component);
        }, onFailed: onLoaded is null ? null : () => onLoaded(null));
    }

    public void LoadAsset(string address, Action<SceneObject?>? onLoaded, bool usePool) =>
        GetAssetHandle(address, usePool, handle => onLoaded?.Invoke(handle.Template),
            onFailed: onLoaded is null ? null : () => onLoaded(null));

    public void SpawnAsset<T>(string address, Action<T>? onSpawn, bool usePool) where T : Component
    {
        GetAssetHandle(address, usePool, handle =>
        {
            var template = handle.Template;
            if (template is null) return; // the failure is logged; nothing to hand out
            if (!usePool)
            {
                if (onSpawn is null) return;
                var copy = Store.Instantiate(template);
                var component = copy.GetComponent<T>();
                if (component is null)
                {
                    Log.Error($"[AssetLoadingService] Template {address} has no {typeof(T).Name}");
                    copy.Destroy();
                    return;
                }
                Record(handle, copy, null);
                onSpawn(component);
                return;
            }

            if (template.GetComponent<T>() is not PoolableComponent poolable)
            {
                Log.Error($"[AssetLoadingService] Only templates with a PoolableComponent can use pooling ({address})");
                return;
            }
            Pooling.Spawn(poolable, instance =>
            {
                Record(handle, instance.SceneObject, instance);
                handle.PoolComponent = poolable;
                onSpawn?.Invoke((T)(Component)instance);
            });
        }, onFailed: null);
    }

    public void SpawnAsset(string address, Action<SceneObject>? onSpawn)
    {
        GetAssetHandle(address, false, handle =>
        {
            var template = handle.Template;
            if (template is null || onSpawn is null) return;
            var copy = Store.Instantiate(template);
            Record(handle, copy, null);
            onSpawn(copy);
        }, onFailed: null);
    }

    public void DeSpawnAsset<T>(T obj) where T : Component
    {
        if (obj is null) return;
        GiveBack(obj.SceneObject);
    }

    public void DeSpawnAsset(SceneObject sceneObject)
    {
        if (sceneObject is null) return;
        GiveBack(sceneObject);
    }

    public void DisposeAsset(string address)
    {
        if (address is null || !_assetHandles.TryGetValue(address, out var handle)) return;
        if (!handle.OperationHandle.IsValid) return;
        _assetHandles.Remove(address);
        UnloadAsset(handle);
    }

    /// <summary>Unloads every address and stops listening to scene changes.</summary>
    public void Dispose()
    {
        var all = new List<AssetHandle>(_assetHandles.Values);
        _assetHandles.Clear();
        foreach (var handle in all) UnloadAsset(handle);
        _owners.Clear();
        if (_engine is not null) _engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        _engine = null;
    }

    /// <summary>
    /// Answers <paramref name="onLoaded"/> once the address is loaded (at once when it already is). A load that
    /// cannot start or that fails is logged, forgotten, and reported through <paramref name="onFailed"/>.
    /// </summary>
    private void GetAssetHandle(string address, bool usePool, Action<AssetHandle> onLoaded, Action? onFailed)
    {
        if (_assetHandles.TryGetValue(address ?? string.Empty, out var existing))
        {
            if (existing.IsDone) onLoaded(existing);
            else existing.Waiting!.Add(h => { if (h.Template is null) onFailed?.Invoke(); else onLoaded(h); });
            return;
        }

        var operation = Store.LoadAsync(address ?? string.Empty);
        if (!operation.IsValid)
        {
            Log.Error($"[AssetLoadingService] Load handle is not valid for address {address}");
            onFailed?.Invoke();
            return;
        }
        var handle = new AssetHandle(address!, operation, usePool);
        _assetHandles.Add(address!, handle);
        handle.Waiting!.Add(h => { if (h.Template is null) onFailed?.Invoke(); else onLoaded(h); });
        operation.Completed += _ => OnLoadCompleted(handle);
    }

    private void OnLoadCompleted(AssetHandle handle)
    {
        var waiting = handle.Waiting!;
        handle.Waiting = null;
        if (handle.Template is null)
        {
            Log.Error($"[AssetLoadingService] Loading {handle.Address} failed: {handle.OperationHandle.Error ?? "no asset"}");
            if (_assetHandles.TryGetValue(handle.Address, out var current) && ReferenceEquals(current, handle))
                _assetHandles.Remove(handle.Address);
            handle.OperationHandle.Release();
        }
        // Requests are answered in the order they came; one failing callback does not keep the others waiting.
        foreach (var request in waiting)
        {
            try { request(handle); }
            catch (Exception ex) { Log.Exception(ex, $"[AssetLoadingService] A callback for {handle.Address} failed"); }
        }
    }

    private void Record(AssetHandle handle, SceneObject instance, PoolableComponent? pooled)
    {
        handle.Instances[instance] = pooled;
        _owners[instance] = handle;
    }

    private void GiveBack(SceneObject obj)
    {
        if (!_owners.Remove(obj, out var handle)) return;
        if (!handle.Instances.Remove(obj, out var pooled)) return;
        if (pooled is not null)
        {
            if (pooled.IsAlive) Pooling.DeSpawn(pooled);
        }
        else if (obj.IsAlive)
        {
            obj.Destroy();
        }
    }

    /// <summary>Gives up every instance of the handle (its pool disposed, plain copies destroyed), then releases the load.</summary>
    private void UnloadAsset(AssetHandle handle)
    {
        if (handle.IsDone)
        {
            if (handle.PoolComponent is not null) Pooling.Dispose(handle.PoolComponent);
            foreach (var (obj, pooled) in handle.Instances)
            {
                _owners.Remove(obj);
                if (pooled is null && obj.IsAlive) obj.Destroy();
            }
            handle.Instances.Clear();
        }
        handle.Waiting = null;
        handle.OperationHandle.Release();
    }

    /// <summary>Pools end with the scene; forget their instances and the plain copies the scene took with it.</summary>
    private void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        List<SceneObject>? stale = null;
        foreach (var (obj, handle) in _owners)
        {
            bool pooled = handle.Instances.TryGetValue(obj, out var component) && component is not null;
            if (pooled || !obj.IsAlive || obj.IsDestroyPending) (stale ??= new()).Add(obj);
        }
        if (stale is null) return;
        foreach (var obj in stale)
            if (_owners.Remove(obj, out var handle)) handle.Instances.Remove(obj);
    }
}
