using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>A card played at a planet angle. Applies in the order of its card kind: units, buildings, spells, towns.</summary>
public sealed class CardPlayNetworkedEvent : NetworkedEvent
{
    public const int ItemCount = BaseItemCount + 2;

    /// <summary>The id of the card's kind.</summary>
    public string? CardId { get; private set; }

    /// <summary>Degrees.</summary>
    public float TargetAngle { get; private set; }

    /// <summary>The card to play; for a move from the wire a new card of that kind for the mover, when both are known.</summary>
    public GameplayCard? Card { get; private set; }

    public CardPlayNetworkedEvent(VarnokPlayer player, GameplayCard card, float targetAngle)
        : base(player)
    {
        Card = card;
        CardId = card.ArchetypeConfig.Id;
        TargetAngle = targetAngle;
    }

    /// <summary>Rebuilds a move from the wire; its card follows from <see cref="AttachCard"/> once the kind is known.</summary>
    public CardPlayNetworkedEvent(ObjectItem[] data, IReadOnlyList<VarnokPlayer>? players)
    {
        Deserialize(data);
        ResolvePlayer(players);
    }

    /// <summary>Gives a move from the wire its card: a new card of <paramref name="kind"/> for the mover.</summary>
    public void AttachCard(ArchetypeConfig kind)
    {
        if (Player is null) throw new System.InvalidOperationException("The move's player is unknown");
        Card = new GameplayCard(Player, kind);
    }

    public override int Priority => Card?.ArchetypeConfig.Priority ?? 0;

    public override MoveKind Kind => MoveKind.PlayCard;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        var data = base.Serialize(size + 2, ref index);
        ObjectArray.WriteString(data, ref index, CardId);
        ObjectArray.WriteFloat32(data, ref index, TargetAngle);
        return data;
    }

    public override int Deserialize(ObjectItem[] data)
    {
        int index = base.Deserialize(data);
        CardId = ObjectArray.ReadString(data, ref index);
        TargetAngle = ObjectArray.ReadFloat32(data, ref index);
        return index;
    }
}
