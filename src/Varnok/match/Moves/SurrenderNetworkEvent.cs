using System.Collections.Generic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>A player leaves the fight; applies after every other move of that player in its tick.</summary>
public sealed class SurrenderNetworkEvent : NetworkedEvent
{
    public const int ItemCount = BaseItemCount;

    public SurrenderNetworkEvent(VarnokPlayer player)
        : base(player)
    {
    }

    public SurrenderNetworkEvent(ObjectItem[] data, IReadOnlyList<VarnokPlayer>? players)
    {
        Deserialize(data);
        ResolvePlayer(players);
    }

    public override int Priority => 300;

    public override MoveKind Kind => MoveKind.Surrender;
}
