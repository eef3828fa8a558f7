using Stage.Core;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>
/// Base of pooled view components. A pool calls <see cref="OnInstantiate"/> once after creating the instance,
/// <see cref="OnSpawn"/> and then <see cref="OnInit"/> around the caller's spawn callback each time it hands the
/// instance out, and <see cref="OnDeSpawn"/> when it is given back or its pool is disposed.
/// </summary>
public abstract class PoolableComponent : Component, IPoolable
{
    public virtual void OnInstantiate() { }
    public virtual void OnSpawn() { }
    public virtual void OnInit() { }
    public virtual void OnDeSpawn() { }
}
