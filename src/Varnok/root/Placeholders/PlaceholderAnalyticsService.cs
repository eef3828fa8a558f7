using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Gameplay;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the game's analytics service (a component on the service manager's object): ready at once,
/// every call is a no-op. It leaves out all events, player statistics and the frame-rate average.
/// </summary>
public class PlaceholderAnalyticsService : Component, IAnalyticsService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Update() { }
    public void SendMainMenuShown() { }
    public void SendGameLevelStarted(List<VarnokPlayer> players) { }
    public void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail) { }
    public void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players) { }
    public void HandleDeckUpdated(string serializedDeck, int deckSize) { }
}
