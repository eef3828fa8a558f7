using System;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// One move of a headless match: the tick after which it was made (ticks count from 0; offline a move applies at once,
/// between two ticks, online at the later tick it is filed for), the move as sent, and whether it was applied:
/// offline false for a card play the rules refused (the card was not played); online the rules judge a move only at
/// its tick, and it is true. Two entries are equal when they agree on the tick, the outcome and the move's items.
/// </summary>
public readonly struct MatchMove : IEquatable<MatchMove>
{
    public MatchMove(int tick, NetworkedEvent move, bool applied)
    {
        Tick = tick;
        Move = move ?? throw new ArgumentNullException(nameof(move));
        Applied = applied;
    }

    public int Tick { get; }

    public NetworkedEvent Move { get; }

    public bool Applied { get; }

    public int PlayerId => Move.PlayerId;

    public MoveKind Kind => Move.Kind;

    /// <summary>The played card's kind id; null for the other moves.</summary>
    public string? CardId => (Move as CardPlayNetworkedEvent)?.CardId;

    public bool Equals(MatchMove other) =>
        Tick == other.Tick && Applied == other.Applied && Kind == other.Kind
        && MoveCodec.Encode(Move).AsSpan().SequenceEqual(MoveCodec.Encode(other.Move));

    public override bool Equals(object? obj) => obj is MatchMove other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Tick, PlayerId, Kind, Applied);

    public static bool operator ==(MatchMove a, MatchMove b) => a.Equals(b);

    public static bool operator !=(MatchMove a, MatchMove b) => !a.Equals(b);

    public override string ToString() => Tick + " " + Kind + " p" + PlayerId + (CardId is null ? "" : " " + CardId) + (Applied ? "" : " refused");
}
