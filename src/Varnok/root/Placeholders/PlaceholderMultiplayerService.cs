using Brokmoor.Varnok.Multiplayer;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the relay connection service: ready at once; it never connects.</summary>
public class PlaceholderMultiplayerService : IMultiplayerService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
