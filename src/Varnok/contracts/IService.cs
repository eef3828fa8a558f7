namespace Brokmoor.Varnok.Services;

/// <summary>
/// A service registered with the service manager. <see cref="Initialize"/> is called once at start-up, in
/// registration order; the service reports <see cref="IsInitialized"/> when it is ready, at once or later.
/// </summary>
public interface IService
{
    bool IsInitialized { get; }

    void Initialize();
}
