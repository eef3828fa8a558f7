using System;
using System.Collections.Generic;

namespace Relay;

/// <summary>
/// The relay client the game talks to. Everything runs on the caller's thread: calls only queue frames, and every
/// callback runs inside <see cref="Service"/>, which the game calls once a frame on its main thread. A join
/// arrives in one hand-over: <see cref="JoinedRoom"/>, then the room's whole event cache through
/// <see cref="EventReceived"/>, in the same <see cref="Service"/> call.
/// </summary>
public interface IRelayClient
{
    RelayClientState State { get; }

    /// <summary>Connected and handshaken, whether in a room or not.</summary>
    bool IsConnectedAndReady { get; }

    bool InRoom { get; }

    /// <summary>The rejoin secret, known after the first handshake. Keep it out of logs and away from other peers.</summary>
    string? UserId { get; }

    string GameVersion { get; }

    /// <summary>Sent with the next connection.</summary>
    string NickName { get; set; }

    /// <summary>Null outside a room.</summary>
    ClientRoom? Room { get; }

    /// <summary>
    /// This client's player; the same object for the client's lifetime. Its properties can be set outside a room
    /// and travel with the next join.
    /// </summary>
    RoomPlayer LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>The current room was entered by a rejoin (same actor number and properties as before).</summary>
    bool HasRejoined { get; }

    /// <summary>Seconds since the server started, carried forward on the local clock; 0 before the first handshake.</summary>
    double ServerTime { get; }

    /// <summary>The room the client was last in and did not leave: what <see cref="ReconnectAndRejoin"/> rejoins.</summary>
    string? LastRoomName { get; }

    /// <summary>Starts connecting; false unless disconnected.</summary>
    bool Connect();

    /// <summary>Connects again as the same user; false unless disconnected after an earlier handshake.</summary>
    bool Reconnect();

    /// <summary>
    /// Connects again as the same user and rejoins <see cref="LastRoomName"/> straight away: the outcome is
    /// <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> (not <see cref="ConnectedAndReady"/>).
    /// False unless disconnected with a room to rejoin.
    /// </summary>
    bool ReconnectAndRejoin();

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows with <see cref="DisconnectCause.ClientRequest"/>.</summary>
    void Disconnect();

    /// <summary>Joins the oldest open, visible room of that size that has a free seat, or makes one.</summary>
    bool JoinRandomOrCreate(RoomOptions options);

    /// <summary>Takes this user's seat in that room back, within its time to live.</summary>
    bool Rejoin(string roomName);

    /// <summary>Leaves for good (not as an inactive player); <see cref="LeftRoom"/> follows.</summary>
    bool LeaveRoom();

    /// <summary>Sends an event reliably and in order. False when not in a room or the payload is too large.</summary>
    bool RaiseEvent(byte code, ReadOnlySpan<byte> payload, EventReceivers receivers, EventCaching caching);

    /// <summary>Master only. A null value removes the key. The change comes back to everyone, this client included.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values);

    /// <summary>
    /// A player's own properties, or (from the master) anyone's. A null value removes the key. In a room the change
    /// comes back to everyone, this client included; outside a room the local player's table changes at once.
    /// </summary>
    bool SetPlayerProperties(RoomPlayer player, IReadOnlyDictionary<string, byte[]?> values);

    /// <summary>Master only: whether random joins may find the room.</summary>
    bool SetRoomOpen(bool isOpen);

    bool SetRoomVisible(bool isVisible);

    /// <summary>Hands everything that arrived to the callbacks; call once a frame on the main thread.</summary>
    void Service();

    /// <summary>The transport is up (the handshake follows).</summary>
    event Action? Connected;

    /// <summary>Handshaken and ready for matchmaking; <see cref="UserId"/> is known.</summary>
    event Action? ConnectedAndReady;

    event Action<DisconnectCause>? Disconnected;
    event Action? CreatedRoom;
    event Action? JoinedRoom;
    event Action<RelayFailure>? JoinRandomFailed;
    event Action<RelayFailure>? JoinRoomFailed;
    event Action? LeftRoom;

    /// <summary>A new player, or an inactive one back.</summary>
    event Action<RoomPlayer>? PlayerEntered;

    /// <summary>A player left; <see cref="RoomPlayer.IsInactive"/> tells that it dropped and may still rejoin.</summary>
    event Action<RoomPlayer>? PlayerLeft;

    event Action<RoomPlayer>? MasterClientSwitched;

    /// <summary>The changed keys only, with their new values (null: removed). <see cref="ClientRoom.Properties"/> is already merged.</summary>
    event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;

    /// <summary>The player and its changed keys only (null: removed). Its <see cref="RoomPlayer.Properties"/> is already merged.</summary>
    event Action<RoomPlayer, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;

    event Action<RelayEvent>? EventReceived;
}
