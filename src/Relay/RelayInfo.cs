namespace Relay;

/// <summary>Protocol constants shared by the relay server and its clients.</summary>
public static class RelayInfo
{
    public const int ProtocolVersion = 1;
}

/// <summary>Bounds the server and the clients hold every frame and room to.</summary>
public static class RelayLimits
{
    /// <summary>Largest frame a client may send (an event payload must fit in it).</summary>
    public const int MaxClientFrameBytes = 256 * 1024;

    /// <summary>Largest frame the server sends; a join carries the whole room state and event cache.</summary>
    public const int MaxServerFrameBytes = 8 * 1024 * 1024;

    /// <summary>Longest string on the wire (keys, names, versions, messages), in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 256;

    public const int MaxPlayersPerRoom = 16;

    /// <summary>Longest player or empty-room time to live a room may ask for.</summary>
    public const int MaxTtlMilliseconds = 300_000;

    /// <summary>Bytes of keys and values one property table (the room's or one player's) may hold.</summary>
    public const int MaxPropertyTableBytes = 128 * 1024;

    /// <summary>Payload bytes the event cache of one room may hold.</summary>
    public const int MaxRoomCacheBytes = 4 * 1024 * 1024;

    public const int MaxRoomCacheEvents = 65_536;

    public const int MinUserIdLength = 16;
    public const int MaxUserIdLength = 64;
}
