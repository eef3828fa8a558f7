namespace Relay.Rooms;

/// <summary>A sustained rate and the burst a token bucket allows above it; a rate of 0 is no limit.</summary>
public readonly record struct RateLimit(double PerSecond, double Burst)
{
    public static readonly RateLimit None = new(0, 0);

    public bool IsLimited => PerSecond > 0;
}

/// <summary>A token bucket on the server's clock. Not thread-safe: its owner serialises calls.</summary>
internal struct TokenBucket(RateLimit limit)
{
    private double _tokens = limit.Burst;
    private double _last = double.NaN;

    public bool TryTake(double now)
    {
        if (!limit.IsLimited) return true;
        if (!double.IsNaN(_last) && now > _last)
        {
            _tokens += (now - _last) * limit.PerSecond;
            if (_tokens > limit.Burst) _tokens = limit.Burst;
        }
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}

/// <summary>
/// What one server node allows: how many rooms and connections it holds, the caps on the times to live a room may
/// ask for, the room cache's size, and the message rates of a connection and of a room.
/// </summary>
public sealed record RelayServerOptions
{
    public int MaxRooms { get; init; } = 20_000;

    public int MaxConnections { get; init; } = 40_000;

    /// <summary>A room's player time to live is held to this many milliseconds.</summary>
    public int MaxPlayerTtlMilliseconds { get; init; } = RelayLimits.MaxTtlMilliseconds;

    /// <summary>A room's empty-room time to live is held to this many milliseconds.</summary>
    public int MaxEmptyRoomTtlMilliseconds { get; init; } = RelayLimits.MaxTtlMilliseconds;

    public int MaxRoomCacheBytes { get; init; } = RelayLimits.MaxRoomCacheBytes;

    public int MaxRoomCacheEvents { get; init; } = RelayLimits.MaxRoomCacheEvents;

    /// <summary>Frames one connection may send; a connection over it is closed.</summary>
    public RateLimit ConnectionRate { get; init; } = new(100, 200);

    /// <summary>Room operations (events, properties, flags) of all its players; one over it is refused with an error.</summary>
    public RateLimit RoomRate { get; init; } = new(400, 800);

    /// <summary>The first thing wrong with these options, or null.</summary>
    public string? Validate()
    {
        if (MaxRooms < 1) return "the room limit must be at least 1";
        if (MaxConnections < 1) return "the connection limit must be at least 1";
        if (MaxPlayerTtlMilliseconds is < 0 or > RelayLimits.MaxTtlMilliseconds)
            return $"the player time to live must be 0 to {RelayLimits.MaxTtlMilliseconds} ms";
        if (MaxEmptyRoomTtlMilliseconds is < 0 or > RelayLimits.MaxTtlMilliseconds)
            return $"the empty-room time to live must be 0 to {RelayLimits.MaxTtlMilliseconds} ms";
        // A join carries the whole cache in one frame, so the cache must fit in one.
        if (MaxRoomCacheBytes is < 0 or > RelayLimits.MaxRoomCacheBytes)
            return $"the room cache must be 0 to {RelayLimits.MaxRoomCacheBytes} bytes";
        if (MaxRoomCacheEvents is < 0 or > RelayLimits.MaxRoomCacheEvents)
            return $"the room cache must hold 0 to {RelayLimits.MaxRoomCacheEvents} events";
        if (!ValidRate(ConnectionRate)) return "the connection rate and its burst must be 0 or more, the burst at least 1 when limited";
        if (!ValidRate(RoomRate)) return "the room rate and its burst must be 0 or more, the burst at least 1 when limited";
        return null;
    }

    private static bool ValidRate(RateLimit rate) =>
        double.IsFinite(rate.PerSecond) && double.IsFinite(rate.Burst) && rate.PerSecond >= 0 && (!rate.IsLimited || rate.Burst >= 1);
}
