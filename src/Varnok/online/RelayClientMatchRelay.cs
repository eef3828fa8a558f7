/*
 * Adapts a relay client to the interface a match plays through, so match code deals in actor
 * numbers and byte payloads. Sends, property writes and state reads go straight to the client, and
 * nothing is cached here. In the other direction, the constructor hooks three client events, whose
 * handlers raise the matching events of this class until Dispose unhooks them. A second small
 * class presents one room member as a match seat.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Relay;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The match's view of a relay client: moves go to the other players and into the room's cache, properties are the
/// room's and its players' tables, and the client's callbacks are passed on with actor numbers.
/// </summary>
public sealed class RelayClientMatchRelay : IMatchRelay, System.IDisposable
{
    private readonly IRelayClient _client;

    public RelayClientMatchRelay(IRelayClient client)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        client.EventReceived += OnEventReceived;
        client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
    }

    public IRelayClient Client => _client;

    public double ServerTime => _client.ServerTime;
    public bool IsMasterClient => _client.IsMasterClient;
    public bool HasRejoined => _client.HasRejoined;
    public int LocalActorNumber => _client.LocalPlayer.ActorNumber;
    public string? RoomName => _client.Room?.Name;

    public event Action<MatchRelayEvent>? EventReceived;
    public event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;
    public event Action<int, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;

    /// <summary>
    /// The receivers are the others only, so the event does not come back to this device and the
    /// caller applies its own move itself.
    /// </summary>
    public bool RaiseMove(byte code, ReadOnlySpan<byte> payload) =>
        _client.RaiseEvent(code, payload, EventReceivers.Others, EventCaching.AddToRoomCache);

    public bool RaiseEvent(byte code, ReadOnlySpan<byte> payload) =>
        _client.RaiseEvent(code, payload, EventReceivers.Others, EventCaching.DoNotCache);

    /// <summary>
    /// False outside a room as well as for an absent key; value is set to null first because the
    /// lookup is skipped when there is no room.
    /// </summary>
    public bool TryGetRoomProperty(string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        return _client.Room is { } room && room.Properties.TryGetValue(key, out value);
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values) => _client.SetRoomProperties(values);

    public bool TryGetPlayerProperty(int actorNumber, string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        // The local number is answered from LocalPlayer without needing a room; any other number
        // needs a current room that knows it, otherwise the result is false.
        var player = actorNumber == _client.LocalPlayer.ActorNumber ? _client.LocalPlayer : _client.Room?.GetPlayer(actorNumber);
        return player is not null && player.Properties.TryGetValue(key, out value);
    }

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, byte[]?> values) => _client.SetPlayerProperties(_client.LocalPlayer, values);

    /// <summary>
    /// Only detaches the handlers; the client itself is left running for its owner.
    /// </summary>
    public void Dispose()
    {
        _client.EventReceived -= OnEventReceived;
        _client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        _client.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
    }

    /// <summary>
    /// Master status is the one carried by the event, not the sender's status now.
    /// </summary>
    private void OnEventReceived(RelayEvent relayEvent) =>
        EventReceived?.Invoke(new MatchRelayEvent(relayEvent.Code, relayEvent.Payload, relayEvent.SenderActorNumber, relayEvent.SenderWasMaster));

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, byte[]?> changed) => RoomPropertiesChanged?.Invoke(changed);

    private void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, byte[]?> changed) =>
        PlayerPropertiesChanged?.Invoke(player.ActorNumber, changed);
}

/// <summary>A room member as the seat of a match player.</summary>
public sealed class RelaySeatPlayer : IRelayPlayer
{
    /// <summary>
    /// Holds this one object, whereas RoomSeat looks its member up by number.
    /// </summary>
    private readonly RoomPlayer _roomPlayer;

    public RelaySeatPlayer(RoomPlayer roomPlayer) => _roomPlayer = roomPlayer ?? throw new ArgumentNullException(nameof(roomPlayer));

    public bool IsMasterClient => _roomPlayer.IsMasterClient;

    public int ActorNumber => _roomPlayer.ActorNumber;
}
