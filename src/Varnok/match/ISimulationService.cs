using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>The tick-based simulation as the other subsystems see it: players, moves, replays and pauses.</summary>
public interface ISimulationService : IService
{
    /// <summary>True while a late move or a rejoin replays the match.</summary>
    bool Resimulating { get; }

    event Action? OnResimulationStart;
    event Action? OnResimulationComplete;
    event Action? OnOnlineSimulationStart;
    event Action<int>? OnOnlineTickUpdate;

    /// <summary>The relay room of online matches; null when none is attached (offline only). Setting it moves the subscriptions.</summary>
    IMatchRelay? Relay { get; set; }

    /// <summary>Keeps the list (shared with the match service) and checks for the match start.</summary>
    void SetPlayers(List<VarnokPlayer> players);

    void StopSimulation();
    void Restart(bool clearEventCache);
    void Rewind(int beforeTick);
    void PauseSimulation(bool pause);
    void PauseAi(bool pause);

    void SendPlayCardMove(GameplayCard card, float targetAngle);
    void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration);
    void SendReshuffleMove(VarnokPlayer player);
    void SendSurrenderMove(VarnokPlayer player);
}
