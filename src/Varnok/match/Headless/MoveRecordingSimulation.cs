/*
 * Wraps the real simulation and keeps a list of the moves sent through it. The four Send methods
 * pass the move on first and add the record afterwards, so a move that throws leaves no entry; the
 * other members only forward. The runner has to set Tick before moves are sent, and call Detach
 * when the recorder is no longer needed.
 */
using System;
using System.Collections.Generic;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// The simulation as the match and the bots see it in a headless match: every move is recorded with the runner's
/// tick and then handed to the real simulation, which applies it at once offline.
/// </summary>
internal sealed class MoveRecordingSimulation : ISimulationService
{
    private readonly SimulationService inner;
    private readonly GameplayService gameplay;
    /// <summary>
    /// The caller's own list, not a copy, so the caller sees each move as soon as it is recorded.
    /// </summary>
    private readonly List<MatchMove> moves;
    private int cardsPlayed;

    public MoveRecordingSimulation(SimulationService inner, GameplayService gameplay, List<MatchMove> moves)
    {
        this.inner = inner;
        this.gameplay = gameplay;
        this.moves = moves;
        // Offline, this event is the only sign that a card play was accepted, since the send
        // itself returns nothing.
        gameplay.OnCardPlayed += CountCardPlayed;
    }

    /// <summary>The tick being run; moves are recorded under it.</summary>
    public int Tick { get; set; }

    public bool IsInitialized => inner.IsInitialized;
    public bool Resimulating => inner.Resimulating;

    /// <summary>
    /// Handlers are attached to the inner simulation directly, so they can be removed through
    /// either object.
    /// </summary>
    public event Action? OnResimulationStart { add => inner.OnResimulationStart += value; remove => inner.OnResimulationStart -= value; }
    public event Action? OnResimulationComplete { add => inner.OnResimulationComplete += value; remove => inner.OnResimulationComplete -= value; }
    public event Action? OnOnlineSimulationStart { add => inner.OnOnlineSimulationStart += value; remove => inner.OnOnlineSimulationStart -= value; }
    public event Action<int>? OnOnlineTickUpdate { add => inner.OnOnlineTickUpdate += value; remove => inner.OnOnlineTickUpdate -= value; }

    public IMatchRelay? Relay { get => inner.Relay; set => inner.Relay = value; }

    public void Initialize() => inner.Initialize();
    public void SetPlayers(List<VarnokPlayer> players) => inner.SetPlayers(players);
    public void StopSimulation() => inner.StopSimulation();
    public void Restart(bool clearEventCache) => inner.Restart(clearEventCache);
    /// <summary>
    /// Forwards only: moves already recorded stay in the list and Tick keeps its value.
    /// </summary>
    public void Rewind(int beforeTick) => inner.Rewind(beforeTick);
    public void PauseSimulation(bool pause) => inner.PauseSimulation(pause);
    public void PauseAi(bool pause) => inner.PauseAi(pause);

    public void SendPlayCardMove(GameplayCard card, float targetAngle)
    {
        // Must be read before the send, because offline the play happens inside it.
        int before = cardsPlayed;
        string id = card.ArchetypeConfig.ID;
        inner.SendPlayCardMove(card, targetAngle);
        // With 4 cards counted before an offline send, an accepted play raises the count to 5 and
        // is recorded as applied; a refused one leaves 4 and is recorded as not applied. Online
        // the count is not yet telling, so the second condition makes it true.
        moves.Add(new MatchMove(Tick, card.Owner.Id, MatchMoveKind.PlayCard, id, targetAngle, cardsPlayed != before || !inner.OfflineMode));
    }

    public void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration)
    {
        inner.SendUpgradeEraMove(player, overrideDuration);
        // Recorded as applied without checking the outcome; only card plays are checked.
        moves.Add(new MatchMove(Tick, player.Id, MatchMoveKind.UpgradeEra, null, overrideDuration, true));
    }

    public void SendReshuffleMove(VarnokPlayer player)
    {
        inner.SendReshuffleMove(player);
        moves.Add(new MatchMove(Tick, player.Id, MatchMoveKind.Reshuffle, null, 0f, true));
    }

    public void SendSurrenderMove(VarnokPlayer player)
    {
        inner.SendSurrenderMove(player);
        moves.Add(new MatchMove(Tick, player.Id, MatchMoveKind.Surrender, null, 0f, true));
    }

    /// <summary>
    /// After this the counter stands still, so a later offline card play would be recorded as
    /// refused even if it was accepted.
    /// </summary>
    public void Detach() => gameplay.OnCardPlayed -= CountCardPlayed;

    /// <summary>
    /// Counts plays of any player, bots included; only a change during one send matters, not the
    /// total.
    /// </summary>
    private void CountCardPlayed(VarnokPlayer owner, GameplayCard card, Orientation orientation) => cardsPlayed++;
}
