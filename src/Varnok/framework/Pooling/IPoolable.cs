namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>The hooks a pool calls on its instances.</summary>
public interface IPoolable
{
    void OnInstantiate();
    void OnSpawn();
    void OnDeSpawn();
}
