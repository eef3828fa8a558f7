using System;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>One pool of instances per view template; an instance is idle exactly when its object is inactive.</summary>
public interface IPoolingService : IService, IDisposable
{
    /// <summary>Makes the template's pool with <paramref name="prewarm"/> idle instances unless it exists.</summary>
    void Load<T>(T template, int prewarm) where T : PoolableComponent;

    /// <summary>Hands out the first idle instance (or a new one) without re-parenting it.</summary>
    T Spawn<T>(T template, Action<T>? onSpawn) where T : PoolableComponent;

    /// <summary>Hands out the first idle instance (or a new one) under <paramref name="parent"/>.</summary>
    T Spawn<T>(T template, Transform? parent, bool worldPositionStay, Action<T>? onSpawn) where T : PoolableComponent;

    /// <summary>Runs the instance's despawn hook and deactivates it where it stands.</summary>
    void DeSpawn<T>(T obj) where T : PoolableComponent;

    /// <summary>Destroys every instance of the template's pool and forgets the pool.</summary>
    void Dispose<T>(T? template) where T : PoolableComponent;
}
