using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Analytics;

/// <summary>The game's analytics events and player statistics.</summary>
public interface IAnalyticsService : IService
{
    /// <summary>Sent once the main menu scene has loaded.</summary>
    void SendMainMenuShown();

    /// <summary>Counts a played game and reports the start of a match.</summary>
    void SendGameLevelStarted(List<VarnokPlayer> players);

    /// <summary>Reports one in-match action of the local player ("card_played", "era", "reshuffle", "surrender").</summary>
    void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail);

    void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players);

    /// <summary>Stores the deck string and size in the player statistics; sends no event.</summary>
    void HandleDeckUpdated(string serializedDeck, int deckSize);
}
