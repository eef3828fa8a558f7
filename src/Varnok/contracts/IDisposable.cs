namespace Brokmoor.Varnok.Services;

/// <summary>
/// A service the service manager releases when it is destroyed. This is the framework's own contract, not
/// <see cref="System.IDisposable"/>; files that import both namespaces name it
/// <c>Brokmoor.Varnok.Services.IDisposable</c> (or alias it).
/// </summary>
public interface IDisposable
{
    void Dispose();
}
