namespace Relay;

/// <summary>Who receives a raised event. Only active players of the room receive anything.</summary>
public enum EventReceivers : byte
{
    /// <summary>Every other active player of the room.</summary>
    Others = 0,
    /// <summary>Every active player, the sender included.</summary>
    All = 1,
    /// <summary>The master client only (the sender itself when it is the master).</summary>
    MasterClient = 2,
}

/// <summary>Whether the room keeps a raised event for players who join or rejoin later.</summary>
public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>
    /// Kept in the room's cache for the room's lifetime, also after its sender left, and delivered in order to
    /// every player who joins or rejoins later (the sender itself included), whatever the receivers were.
    /// </summary>
    AddToRoomCache = 1,
}

public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This client called <c>Disconnect</c>.</summary>
    ClientRequest = 1,
    /// <summary>The connection could not be made.</summary>
    ConnectFailed = 2,
    /// <summary>The connection dropped.</summary>
    ConnectionLost = 3,
    /// <summary>A frame broke the protocol (on either side); that connection was closed.</summary>
    ProtocolError = 4,
    /// <summary>The server refused the handshake (protocol version, user id).</summary>
    ServerRefused = 5,
    /// <summary>A newer connection of the same user rejoined this client's room.</summary>
    Replaced = 6,
    /// <summary>The link went silent: no answer to the heartbeat within its timeout.</summary>
    Timeout = 7,
    /// <summary>The server is shutting down.</summary>
    ServerClosed = 8,
    /// <summary>The transport failed in a way it did not expect; the log has the exception.</summary>
    Exception = 9,
    /// <summary>The connection sent frames faster than the server allows.</summary>
    RateLimited = 10,
}

public enum RelayErrorCode : byte
{
    None = 0,
    RoomNotFound = 1,
    /// <summary>The user has no player in the room, or its time to live ran out.</summary>
    PlayerNotInRoom = 2,
    AlreadyInRoom = 3,
    NotInRoom = 4,
    InvalidOptions = 5,
    /// <summary>Only the master may change the room; only the master or the player itself its properties.</summary>
    NotAllowed = 6,
    LimitExceeded = 7,
    PlayerNotFound = 8,
}

/// <summary>Which join a join failure answers.</summary>
public enum JoinKind : byte
{
    RandomOrCreate = 0,
    Rejoin = 1,
}

public enum RelayClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and handshaken, not in a room: matchmaking calls are possible.</summary>
    Ready,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
