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
    private readonly IRelayClient _client;
    private readonly int _actorNumber;
    private readonly bool _local;

    private RoomSeat(IRelayClient client, int actorNumber, bool local)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _actorNumber = actorNumber;
        _local = local;
    }

    /// <summary>This device's own member.</summary>
    public static RoomSeat Local(IRelayClient client) => new(client, 0, local: true);

    /// <summary>Another member of the room.</summary>
    public static RoomSeat Remote(IRelayClient client, int actorNumber) => new(client, actorNumber, local: false);

    public int ActorNumber => _local ? _client.LocalPlayer.ActorNumber : _actorNumber;

    public bool IsMasterClient => _client.Room is { } room && ActorNumber != 0 && room.MasterClientActorNumber == ActorNumber;

    public override string ToString() => "seat of actor " + ActorNumber;
}
