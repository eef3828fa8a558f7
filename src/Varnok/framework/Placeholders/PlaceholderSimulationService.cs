/*
 * Accepts the simulation's control calls and player moves without keeping or forwarding them.
 * Setting players, restarting, rewinding and sending moves go to the NotAvailable helper with the
 * member's name; stopping, pausing, updating and disposing return silently, as there is no running
 * simulation or held resource to act on. IsInitialized is the only state.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the simulation service: ready at once; it runs no tick and never replays (requests log a warning).</summary>
public class PlaceholderSimulationService : ISimulationService, IUpdatable, IDisposable
{
    public bool IsInitialized { get; private set; }
    public bool Resimulating => false;
    /// <summary>
    /// Handlers are discarded on subscription, so code that resumes on one of these events does not
    /// resume here.
    /// </summary>
    public event Action? OnResimulationStart { add { } remove { } }
    public event Action? OnResimulationComplete { add { } remove { } }
    public event Action? OnOnlineSimulationStart { add { } remove { } }
    public event Action<int>? OnOnlineTickUpdate { add { } remove { } }

    public void Initialize() => IsInitialized = true;
    public void Update() { }
    public void Dispose() { }
    public void SetPlayers(List<VarnokPlayer> players) => NotAvailable(nameof(SetPlayers));
    public void StopSimulation() { }
    public void Restart(bool clearEventCache) => NotAvailable(nameof(Restart));
    /// <summary>
    /// No tick is checked or replayed: Resimulating stays false before, during and after the call.
    /// </summary>
    public void Rewind(int beforeTick) => NotAvailable(nameof(Rewind));
    public void PauseSimulation(bool pause) { }
    /// <summary>
    /// The move ends here; it is not passed on to the match service, so no card is played as a
    /// result.
    /// </summary>
    public void SendPlayCardMove(GameplayCard card, float targetAngle) => NotAvailable(nameof(SendPlayCardMove));
    public void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration) => NotAvailable(nameof(SendUpgradeEraMove));
    public void SendReshuffleMove(VarnokPlayer player) => NotAvailable(nameof(SendReshuffleMove));
    public void SendSurrenderMove(VarnokPlayer player) => NotAvailable(nameof(SendSurrenderMove));

    private static void NotAvailable(string member) => PlaceholderLog.NotAvailable("ISimulationService." + member);
}
