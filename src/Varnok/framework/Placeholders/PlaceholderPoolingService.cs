using System;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the pooling service: ready at once; it keeps no pools. Handing out an instance throws
/// (there is no pool to take it from); loading, giving back and disposing only log a warning.
/// </summary>
public class PlaceholderPoolingService : IPoolingService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Dispose() { }

    public void Load<T>(T template, int prewarm) where T : PoolableComponent => PlaceholderLog.NotAvailable("IPoolingService.Load");

    public T Spawn<T>(T template, Action<T>? onSpawn) where T : PoolableComponent => throw NotAvailable();

    public T Spawn<T>(T template, Transform? parent, bool worldPositionStay, Action<T>? onSpawn) where T : PoolableComponent =>
        throw NotAvailable();

    public void DeSpawn<T>(T obj) where T : PoolableComponent => PlaceholderLog.NotAvailable("IPoolingService.DeSpawn");

    public void Dispose<T>(T? template) where T : PoolableComponent { }

    private static NotSupportedException NotAvailable() => new("[Placeholder] IPoolingService.Spawn is not available yet");
}
