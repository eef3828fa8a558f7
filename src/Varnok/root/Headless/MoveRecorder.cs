using System.Collections.Generic;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// Records every move a headless match's simulation sends, under the runner's tick. Offline a card play is marked
/// applied only when the rules played it during the send: offline nothing but a send plays a card.
/// </summary>
internal sealed class MoveRecorder
{
    private readonly SimulationService _simulation;
    private readonly GameplayService _gameplay;
    private readonly List<MatchMove> _moves;
    private int _cardsPlayed;
    private int _cardsBefore;

    public MoveRecorder(SimulationService simulation, GameplayService gameplay, List<MatchMove> moves)
    {
        _simulation = simulation;
        _gameplay = gameplay;
        _moves = moves;
        gameplay.OnCardPlayed += CountCardPlayed;
        simulation.MoveSent += Record;
    }

    /// <summary>The tick being run; moves are recorded under it.</summary>
    public int Tick { get; set; }

    public void Detach()
    {
        _gameplay.OnCardPlayed -= CountCardPlayed;
        _simulation.MoveSent -= Record;
    }

    private void Record(NetworkedEvent move)
    {
        bool applied = move.Kind != MoveKind.PlayCard || _cardsPlayed != _cardsBefore || !_simulation.OfflineMode;
        _moves.Add(new MatchMove(Tick, move, applied));
        _cardsBefore = _cardsPlayed;
    }

    private void CountCardPlayed(VarnokPlayer owner, GameplayCard card, Orientation orientation) => _cardsPlayed++;
}
