using System.Collections.Generic;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// Records every move a headless match's simulation sends, under the runner's tick. Offline a card play is marked
/// applied only when the rules played it during the send: offline nothing but a send plays a card.
/// </summary>
internal sealed class MoveRecorder
{
    private readonly SimulationService simulation;
    private readonly GameplayService gameplay;
    private readonly List<MatchMove> moves;
    private int cardsPlayed;
    private int cardsBefore;

    public MoveRecorder(SimulationService simulation, GameplayService gameplay, List<MatchMove> moves)
    {
        this.simulation = simulation;
        this.gameplay = gameplay;
        this.moves = moves;
        gameplay.OnCardPlayed += CountCardPlayed;
        simulation.MoveSent += Record;
    }

    /// <summary>The tick being run; moves are recorded under it.</summary>
    public int Tick { get; set; }

    public void Detach()
    {
        gameplay.OnCardPlayed -= CountCardPlayed;
        simulation.MoveSent -= Record;
    }

    private void Record(NetworkedEvent move)
    {
        bool applied = move.Kind != MoveKind.PlayCard || cardsPlayed != cardsBefore || !simulation.OfflineMode;
        moves.Add(new MatchMove(Tick, move, applied));
        cardsBefore = cardsPlayed;
    }

    private void CountCardPlayed(VarnokPlayer owner, GameplayCard card, Orientation orientation) => cardsPlayed++;
}
