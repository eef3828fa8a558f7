namespace Brokmoor.Varnok.Services;

/// <summary>A service the service manager calls once per frame, after start-up has completed.</summary>
public interface IUpdatable
{
    void Update();
}
