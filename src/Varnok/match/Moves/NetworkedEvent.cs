using System.Collections.Generic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// A player's move: who made it and the tick on which it takes effect. Made by the requesting peer or rebuilt from
/// the wire; the move queue owns it for the rest of the match. On the wire a move is one object array: the player id
/// and the tick, then the fields of the move's class.
/// </summary>
public abstract class NetworkedEvent
{
    /// <summary>Items the base writes: the player id and the tick.</summary>
    public const int BaseItemCount = 2;

    /// <summary>Within one tick and one player, moves apply by ascending priority.</summary>
    public abstract int Priority { get; }

    /// <summary>The move's kind, whose value is the relay event code it travels under.</summary>
    public abstract MoveKind Kind { get; }

    /// <summary>The mover; null for a move rebuilt from the wire whose player id matches no player.</summary>
    public VarnokPlayer? Player { get; private set; }

    public int PlayerId { get; private set; }

    /// <summary>The tick on which the move takes effect.</summary>
    public int Tick { get; set; }

    protected NetworkedEvent(VarnokPlayer player)
    {
        Player = player;
        PlayerId = player.Id;
    }

    /// <summary>An empty move for a subclass that fills itself from an object array.</summary>
    protected NetworkedEvent()
    {
    }

    public ObjectItem[] Serialize()
    {
        int index = 0;
        return Serialize(0, ref index);
    }

    /// <summary>Makes the array with room for <paramref name="size"/> items more and writes the header from <paramref name="index"/>.</summary>
    public virtual ObjectItem[] Serialize(int size, ref int index)
    {
        var data = new ObjectItem[size + BaseItemCount];
        ObjectArray.WriteInt32(data, ref index, PlayerId);
        ObjectArray.WriteInt32(data, ref index, Tick);
        return data;
    }

    /// <summary>Reads the header; returns the number of items read. A wrong item kind throws <see cref="System.InvalidCastException"/>.</summary>
    public virtual int Deserialize(ObjectItem[] data)
    {
        int index = 0;
        PlayerId = ObjectArray.ReadInt32(data, ref index);
        Tick = ObjectArray.ReadInt32(data, ref index);
        return index;
    }

    /// <summary>Takes the first of <paramref name="players"/> whose id is <see cref="PlayerId"/>, or none.</summary>
    protected void ResolvePlayer(IReadOnlyList<VarnokPlayer>? players)
    {
        Player = null;
        if (players is null) return;
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i].Id == PlayerId)
            {
                Player = players[i];
                return;
            }
        }
    }
}
