using System;
using System.Collections.Generic;

namespace Relay.Protocol;

/// <summary>
/// Property values by key, in order. A null value removes the key (in a set) or says it was removed (in a change).
/// </summary>
public sealed class PropertyChanges : OrderedDictionary<string, byte[]?>
{
    public PropertyChanges() : base(System.StringComparer.Ordinal) { }

    public static readonly IReadOnlyDictionary<string, byte[]?> Empty = new PropertyChanges();
}

/// <summary>A frame's kind: the first item of every frame.</summary>
public enum FrameTag : byte
{
    // client to server
    Hello = 1,
    JoinRandomOrCreate = 2,
    Rejoin = 3,
    LeaveRoom = 4,
    RaiseEvent = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomFlags = 8,
    Ping = 9,

    // server to client
    Welcome = 64,
    JoinFailed = 65,
    Joined = 66,
    PlayerEntered = 67,
    PlayerLeft = 68,
    MasterSwitched = 69,
    RoomPropertiesChanged = 70,
    PlayerPropertiesChanged = 71,
    Event = 72,
    RoomFlags = 73,
    LeftRoom = 74,
    Pong = 75,
    Error = 76,
}

public abstract record ClientMessage;

public sealed record HelloMessage(int ProtocolVersion, string GameVersion, string? UserId, string NickName) : ClientMessage;

public sealed record JoinRandomOrCreateMessage(
    int MaxPlayers, int PlayerTtlMilliseconds, int EmptyRoomTtlMilliseconds, bool IsOpen, bool IsVisible,
    PropertyChanges RoomProperties, PropertyChanges PlayerProperties) : ClientMessage;

public sealed record RejoinMessage(string RoomName) : ClientMessage;

public sealed record LeaveRoomMessage : ClientMessage;

public sealed record RaiseEventMessage(byte Code, EventReceivers Receivers, EventCaching Caching, byte[] Payload) : ClientMessage;

/// <summary>A raise-event frame as read in place: the payload may be a slice of the frame it came in.</summary>
public readonly record struct RaisedEvent(byte Code, EventReceivers Receivers, EventCaching Caching, ReadOnlyMemory<byte> Payload)
{
    public static RaisedEvent From(RaiseEventMessage m) => new(m.Code, m.Receivers, m.Caching, m.Payload);
}

public sealed record SetRoomPropertiesMessage(PropertyChanges Changes) : ClientMessage;

public sealed record SetPlayerPropertiesMessage(int ActorNumber, PropertyChanges Changes) : ClientMessage;

/// <summary>A null flag is left as it is.</summary>
public sealed record SetRoomFlagsMessage(bool? IsOpen, bool? IsVisible) : ClientMessage;

public sealed record PingMessage(double ClientTime) : ClientMessage;

public abstract record ServerMessage;

/// <summary>Answers the hello; the user id goes to its own connection only.</summary>
public sealed record WelcomeMessage(string UserId, double ServerTime) : ServerMessage;

public sealed record JoinFailedMessage(JoinKind Kind, RelayErrorCode Code, string Message) : ServerMessage;

public sealed record PlayerState(int ActorNumber, string NickName, bool IsInactive, PropertyChanges Properties);

public sealed record CachedEvent(byte Code, int SenderActor, bool SenderWasMaster, byte[] Payload);

/// <summary>The whole room as the joiner sees it, its event cache included, in one frame.</summary>
public sealed record JoinedMessage(
    string RoomName, bool Created, bool Rejoined, int MaxPlayers, bool IsOpen, bool IsVisible,
    int LocalActor, int MasterActor, PropertyChanges RoomProperties, PlayerState[] Players, CachedEvent[] Cache) : ServerMessage;

/// <summary>A new player, or an inactive one back.</summary>
public sealed record PlayerEnteredMessage(PlayerState Player) : ServerMessage;

/// <summary>IsInactive: the player dropped and may rejoin within its time to live.</summary>
public sealed record PlayerLeftMessage(int ActorNumber, bool IsInactive) : ServerMessage;

public sealed record MasterSwitchedMessage(int MasterActor) : ServerMessage;

public sealed record RoomPropertiesChangedMessage(PropertyChanges Changes) : ServerMessage;

public sealed record PlayerPropertiesChangedMessage(int ActorNumber, PropertyChanges Changes) : ServerMessage;

/// <summary>An event as the server stamped it: who sent it and whether that sender was the master then.</summary>
public sealed record EventMessage(byte Code, int SenderActor, bool SenderWasMaster, byte[] Payload) : ServerMessage;

public sealed record RoomFlagsMessage(bool IsOpen, bool IsVisible) : ServerMessage;

public sealed record LeftRoomMessage : ServerMessage;

public sealed record PongMessage(double ClientTime, double ServerTime) : ServerMessage;

/// <summary>An operation the server refused; the connection stays open.</summary>
public sealed record ErrorMessage(RelayErrorCode Code, string Message) : ServerMessage;
