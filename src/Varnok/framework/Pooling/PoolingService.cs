using System;
using System.Collections.Generic;
using Stage.Assets;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>
/// One pool of instances per view template (keyed by the template's scene object, so two component types on one
/// template share a pool). An instance is idle exactly when its object is inactive; a spawn takes the first idle
/// instance in creation order or makes a new copy of the template (<see cref="AssetStore.Instantiate"/>). Pools
/// never shrink; they are disposed when the active scene changes, on <see cref="Dispose{T}"/> and on
/// <see cref="Dispose()"/>. An instance destroyed by other means is dropped from its pool when the pool next
/// walks past it, never handed out again.
/// </summary>
public sealed class PoolingService : IPoolingService
{
    private sealed class Pool
    {
        public readonly List<PoolableComponent> Instances = new();
    }

    private readonly Dictionary<SceneObject, Pool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly AssetStore? _store;
    private Engine? _engine;

    /// <summary>Copies templates through <paramref name="store"/> (default: the running engine's store).</summary>
    public PoolingService(AssetStore? store = null) => _store = store;

    public bool IsInitialized { get; private set; }

    /// <summary>Templates with a pool now.</summary>
    public int PoolCount => _pools.Count;

    private AssetStore Store => _store ?? AssetStore.Current;

    public void Initialize()
    {
        if (IsInitialized) return;
        _engine = Engine.Current;
        _engine.Scenes.ActiveSceneChanged += OnActiveSceneChanged;
        IsInitialized = true;
    }

    /// <summary>The instances of <paramref name="template"/>'s pool in creation order (empty when it has none).</summary>
    public IReadOnlyList<PoolableComponent> GetInstances(PoolableComponent template) =>
        _pools.TryGetValue(template.SceneObject, out var pool) ? pool.Instances : Array.Empty<PoolableComponent>();

    public void Load<T>(T template, int prewarm) where T : PoolableComponent
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.ContainsKey(template.SceneObject)) return;
        var pool = new Pool();
        _pools.Add(template.SceneObject, pool);
        for (int i = 0; i < prewarm; i++) CreatePoolObject(pool, template, null, true, forSpawn: false);
    }

    public T Spawn<T>(T template, Action<T>? onSpawn) where T : PoolableComponent => Spawn(template, null, true, onSpawn);

    public T Spawn<T>(T template, Transform? parent, bool worldPositionStay, Action<T>? onSpawn) where T : PoolableComponent
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template.SceneObject, out var pool))
        {
            pool = new Pool();
            _pools.Add(template.SceneObject, pool);
        }
        return GetOrCreatePoolObject(pool, template, parent, worldPositionStay, onSpawn);
    }

    public void DeSpawn<T>(T obj) where T : PoolableComponent
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.OnDeSpawn();
        obj.SceneObject.SetActive(false);
    }

    public void Dispose<T>(T? template) where T : PoolableComponent
    {
        if (template is null) return;
        if (!_pools.Remove(template.SceneObject, out var pool)) return;
        DisposePool(pool);
    }

    /// <summary>Disposes every pool and stops listening to scene changes.</summary>
    public void Dispose()
    {
        DisposeAll();
        if (_engine is not null) _engine.Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        _engine = null;
    }

    private T GetOrCreatePoolObject<T>(Pool pool, T template, Transform? parent, bool worldPositionStay, Action<T>? onSpawn)
        where T : PoolableComponent
    {
        T? instance = null;
        var list = pool.Instances;
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!candidate.IsAlive || candidate.SceneObject.IsDestroyPending)
            {
                // Destroyed behind the pool's back: never hand it out.
                list.RemoveAt(i--);
                continue;
            }
            if (candidate.SceneObject.ActiveSelf) continue;
            instance = Slot(candidate, template);
            break;
        }

        if (instance is not null)
        {
            if (parent is not null) instance.SceneObject.SetParent(parent.SceneObject, worldPositionStay);
            instance.SceneObject.SetActive(true);
        }
        else
        {
            instance = CreatePoolObject(pool, template, parent, worldPositionStay, forSpawn: true);
        }

        instance.OnSpawn();
        onSpawn?.Invoke(instance);
        instance.OnInit();
        return instance;
    }

    private T CreatePoolObject<T>(Pool pool, T template, Transform? parent, bool worldPositionStay, bool forSpawn)
        where T : PoolableComponent
    {
        var copy = Store.Instantiate(template.SceneObject, parent?.SceneObject, worldPositionStay);
        if (!forSpawn) copy.SetActive(false);
        var instance = FindSlot(copy, template)
            ?? throw new InvalidOperationException($"The copy of '{template.Name}' has no {template.GetType().Name}; its factory must build the same object each time.");
        pool.Instances.Add(instance);
        instance.OnInstantiate();
        return instance;
    }

    /// <summary>The component of <paramref name="instance"/>'s object that corresponds to <paramref name="template"/>.</summary>
    private static T Slot<T>(PoolableComponent instance, T template) where T : PoolableComponent =>
        instance as T is { } same && same.GetType() == template.GetType()
            ? same
            : FindSlot(instance.SceneObject, template)
              ?? throw new InvalidOperationException($"A pooled copy of '{template.Name}' has no {template.GetType().Name}.");

    /// <summary>The copy's component at the template component's place (factories build the same layout each time).</summary>
    private static T? FindSlot<T>(SceneObject copy, T template) where T : PoolableComponent
    {
        var templateComponents = template.SceneObject.Components;
        int index = -1;
        for (int i = 0; i < templateComponents.Count; i++)
            if (ReferenceEquals(templateComponents[i], template)) { index = i; break; }
        var components = copy.Components;
        if (index >= 0 && index < components.Count && components[index] is T atIndex && atIndex.GetType() == template.GetType())
            return atIndex;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && t.GetType() == template.GetType()) return t;
        return null;
    }

    private void OnActiveSceneChanged(Scene? previous, Scene next) => DisposeAll();

    private void DisposeAll()
    {
        if (_pools.Count == 0) return;
        var all = new List<Pool>(_pools.Values);
        _pools.Clear();
        foreach (var pool in all) DisposePool(pool);
    }

    /// <summary>Every instance, busy or idle, gets its despawn hook and is destroyed (at the end of the frame).</summary>
    private static void DisposePool(Pool pool)
    {
        var instances = pool.Instances.ToArray();
        pool.Instances.Clear();
        foreach (var instance in instances)
        {
            try { instance.OnDeSpawn(); }
            catch (Exception ex) { Log.Exception(ex, $"[PoolingService] OnDeSpawn of {instance.Name} failed while disposing its pool"); }
            if (instance.SceneObject.IsAlive) instance.SceneObject.Destroy();
        }
    }
}
