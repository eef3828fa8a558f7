using System.Collections.Generic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>A paid reshuffle; the requesting peer has already redrawn the hand and publishes it.</summary>
public sealed class ReshuffleNetworkEvent : NetworkedEvent
{
    public const int ItemCount = BaseItemCount;

    public ReshuffleNetworkEvent(VarnokPlayer player)
        : base(player)
    {
    }

    public ReshuffleNetworkEvent(ObjectItem[] data, IReadOnlyList<VarnokPlayer>? players)
    {
        Deserialize(data);
        ResolvePlayer(players);
    }

    public override int Priority => 200;

    public override MoveKind Kind => MoveKind.Reshuffle;
}
