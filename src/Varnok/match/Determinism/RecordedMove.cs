using System;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>
/// One move of a move log: the tick it was filed under, the player who sent it, its event code and its object array
/// as it went over the wire (the mover's id and the tick first).
/// </summary>
public readonly record struct RecordedMove(int Tick, int PlayerId, byte Code, ObjectItem[] Items)
{
    /// <summary>The log entry of a move made by its own player.</summary>
    public static RecordedMove Of(NetworkedEvent move)
    {
        ArgumentNullException.ThrowIfNull(move);
        return new RecordedMove(move.Tick, move.PlayerId, (byte)move.Kind, MoveCodec.Encode(move));
    }
}
