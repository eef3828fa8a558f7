using System;
using Brokmoor.Varnok.Gameplay;
using Relay;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// A human seat's room member, found by its actor number in the client's current room, so a seat stays right when
/// a rejoin hands the client new player objects. The local seat follows the client's own player, whose number is
/// known only once a room is joined.
/// </summary>
public sealed class RoomSeat : IRelayPlayer
{
    private readonly IRelayClient client;
    private readonly int actorNumber;
    private readonly bool local;

    private RoomSeat(IRelayClient client, int actorNumber, bool local)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.actorNumber = actorNumber;
        this.local = local;
    }

    /// <summary>This device's own member.</summary>
    public static RoomSeat Local(IRelayClient client) => new(client, 0, local: true);

    /// <summary>Another member of the room.</summary>
    public static RoomSeat Remote(IRelayClient client, int actorNumber) => new(client, actorNumber, local: false);

    public int ActorNumber => local ? client.LocalPlayer.ActorNumber : actorNumber;

    public bool IsMasterClient => client.Room is { } room && ActorNumber != 0 && room.MasterClientActorNumber == ActorNumber;

    public override string ToString() => "seat of actor " + ActorNumber;
}
