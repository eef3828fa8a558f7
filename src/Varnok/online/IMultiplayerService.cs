using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>The relay connection: connects, follows the connection and reconnects.</summary>
public interface IMultiplayerService : IService
{
}
