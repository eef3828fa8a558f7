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
    private readonly IRelayClient client;

    public RelayClientMatchRelay(IRelayClient client)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        client.EventReceived += OnEventReceived;
        client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
    }

    public IRelayClient Client => client;

    public double ServerTime => client.ServerTime;
    public bool IsMasterClient => client.IsMasterClient;
    public bool HasRejoined => client.HasRejoined;
    public int LocalActorNumber => client.LocalPlayer.ActorNumber;
    public string? RoomName => client.Room?.Name;

    public event Action<MatchRelayEvent>? EventReceived;
    public event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;
    public event Action<int, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;

    public bool RaiseMove(byte code, ReadOnlySpan<byte> payload) =>
        client.RaiseEvent(code, payload, EventReceivers.Others, EventCaching.AddToRoomCache);

    public bool TryGetRoomProperty(string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        return client.Room is { } room && room.Properties.TryGetValue(key, out value);
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values) => client.SetRoomProperties(values);

    public bool TryGetPlayerProperty(int actorNumber, string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        var player = actorNumber == client.LocalPlayer.ActorNumber ? client.LocalPlayer : client.Room?.GetPlayer(actorNumber);
        return player is not null && player.Properties.TryGetValue(key, out value);
    }

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, byte[]?> values) => client.SetPlayerProperties(client.LocalPlayer, values);

    public void Dispose()
    {
        client.EventReceived -= OnEventReceived;
        client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        client.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
    }

    private void OnEventReceived(RelayEvent relayEvent) =>
        EventReceived?.Invoke(new MatchRelayEvent(relayEvent.Code, relayEvent.Payload, relayEvent.SenderActorNumber, relayEvent.SenderWasMaster));

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, byte[]?> changed) => RoomPropertiesChanged?.Invoke(changed);

    private void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, byte[]?> changed) =>
        PlayerPropertiesChanged?.Invoke(player.ActorNumber, changed);
}

/// <summary>A room member as the seat of a match player.</summary>
public sealed class RelaySeatPlayer : IRelayPlayer
{
    private readonly RoomPlayer roomPlayer;

    public RelaySeatPlayer(RoomPlayer roomPlayer) => this.roomPlayer = roomPlayer ?? throw new ArgumentNullException(nameof(roomPlayer));

    public bool IsMasterClient => roomPlayer.IsMasterClient;

    public int ActorNumber => roomPlayer.ActorNumber;
}
