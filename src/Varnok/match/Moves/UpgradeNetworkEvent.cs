/*
 * Carries an era upgrade as three items, the base's player id and tick followed by the duration,
 * which Serialize and Deserialize must handle in the same order.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>An era upgrade. A negative duration lets the handler compute it; every peer applies the one carried.</summary>
public sealed class UpgradeNetworkEvent : NetworkedEvent
{
    /// <summary>
    /// 2 + 1 = 3; MoveCodec refuses an array of any other length before constructing the move.
    /// </summary>
    public const int ItemCount = BaseItemCount + 1;

    public float OverrideDuration { get; private set; }

    public UpgradeNetworkEvent(VarnokPlayer player, float overrideDuration)
        : base(player)
    {
        OverrideDuration = overrideDuration;
    }

    public UpgradeNetworkEvent(ObjectItem[] data, IReadOnlyList<VarnokPlayer>? players)
    {
        Deserialize(data);
        // Must follow Deserialize, which sets the PlayerId matched here.
        ResolvePlayer(players);
    }

    public override int Priority => 100;

    public override MoveKind Kind => MoveKind.UpgradeEra;

    public override ObjectItem[] Serialize(int size, ref int index)
    {
        // The base allocates size + 1 + 2 items and leaves index just past its header.
        var data = base.Serialize(size + 1, ref index);
        ObjectArray.WriteFloat32(data, ref index, OverrideDuration);
        return data;
    }

    public override int Deserialize(ObjectItem[] data)
    {
        int index = base.Deserialize(data);
        OverrideDuration = ObjectArray.ReadFloat32(data, ref index);
        return index;
    }
}
