using System;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>Starts and leaves matches, offline with bots or online in relay rooms, and rejoins saved rooms.</summary>
public interface IMatchmakingService : IService
{
    /// <summary>True while a search for a match is on.</summary>
    bool Searching { get; }

    /// <summary>True from a rejoin request until the room is joined again or the join fails.</summary>
    bool Rejoining { get; }

    /// <summary>True from the start of an online match until it is left or a room join fails.</summary>
    bool Playing { get; }

    /// <summary>True while the current match was started offline.</summary>
    bool OfflineMode { get; }

    /// <summary>Starts a match of the scenario whose asset name is <paramref name="gameMode"/>.</summary>
    void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode);

    /// <summary>Ends the current match for this device; <paramref name="onFinish"/> runs after leaving.</summary>
    void LeaveGame(bool goToMainMenu, Action? onFinish);

    /// <summary>Rejoins the saved room.</summary>
    void Rejoin(string gameId);
}
