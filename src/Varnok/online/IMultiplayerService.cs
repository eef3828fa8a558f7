using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>Follows the relay connection: stores the rejoin id, rejoins a saved room, shows the lost-connection notice.</summary>
public interface IMultiplayerService : IService
{
    /// <summary>While disconnected: connects again and rejoins the last room, else connects again; otherwise nothing.</summary>
    void Reconnect();
}
