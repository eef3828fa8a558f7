/*
 * Takes the simulation's place in a MatchContext, so that the match service can be tested without
 * ticks or a network. Each move sent is handed to the hook the test set for it, and a move without
 * a hook throws. Pause requests are only written to Pauses, and subscriptions to its events are
 * dropped.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;

namespace Varnok.Testing;

/// <summary>
/// A simulation for the tests of the match service: a replay flag the test sets, hooks for the moves sent, and the
/// pause requests kept as lines ("pause simulation True", "pause ai False"). Anything else is a fault.
/// </summary>
public sealed class RecordingSimulation : ISimulationService
{
    public RecordingSimulation(MatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Registers the instance as the context's simulation, replacing any set before.
        context.Simulation = this;
    }

    public bool Resimulating { get; set; }
    public IMatchRelay? Relay { get; set; }
    /// <summary>
    /// Both kinds of pause share this list, so it also shows their order relative to each other.
    /// </summary>
    public List<string> Pauses { get; } = new();

    /// <summary>
    /// Must be set before the matching Send method is called; a null hook is an error here, not a
    /// call to ignore.
    /// </summary>
    public Action<GameplayCard, float>? PlayCardSent { get; set; }
    public Action<VarnokPlayer, float>? UpgradeEraSent { get; set; }
    public Action<VarnokPlayer>? ReshuffleSent { get; set; }
    public Action<VarnokPlayer>? SurrenderSent { get; set; }

    public bool IsInitialized => true;
    public void Initialize() { }

    public event Action? OnResimulationStart { add { } remove { } }
    public event Action? OnResimulationComplete { add { } remove { } }
    public event Action? OnOnlineSimulationStart { add { } remove { } }
    public event Action<int>? OnOnlineTickUpdate { add { } remove { } }

    public void SendPlayCardMove(GameplayCard card, float targetAngle) => Sent(PlayCardSent)(card, targetAngle);
    public void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration) => Sent(UpgradeEraSent)(player, overrideDuration);
    public void SendReshuffleMove(VarnokPlayer player) => Sent(ReshuffleSent)(player);
    public void SendSurrenderMove(VarnokPlayer player) => Sent(SurrenderSent)(player);
    public void PauseSimulation(bool pause) => Pauses.Add("pause simulation " + pause);
    public void PauseAi(bool pause) => Pauses.Add("pause ai " + pause);

    public void SetPlayers(List<VarnokPlayer> players) => throw Unused();
    public void StopSimulation() => throw Unused();
    public void Restart(bool clearEventCache) => throw Unused();
    public void Rewind(int beforeTick) => throw Unused();

    /// <summary>
    /// Hands back the hook for the caller to invoke, or throws if it is null. The name is passed on
    /// to Unused explicitly; otherwise the message would name Sent instead of, say,
    /// SendPlayCardMove.
    /// </summary>
    private static T Sent<T>(T? hook, [System.Runtime.CompilerServices.CallerMemberName] string member = "") where T : Delegate =>
        hook ?? throw Unused(member);

    private static NotSupportedException Unused([System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        new("The recording simulation does not answer " + member);
}
