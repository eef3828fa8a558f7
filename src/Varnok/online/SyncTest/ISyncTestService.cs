using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>The desync test of development builds: compares snapshots between peers.</summary>
public interface ISyncTestService : IService
{
}
