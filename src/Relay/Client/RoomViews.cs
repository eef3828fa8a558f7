using System;
using System.Collections.Generic;

namespace Relay;

/// <summary>
/// A player of the room as this client sees it: actor number, nickname and properties. Other players' user ids
/// are never known to a client.
/// </summary>
public sealed class RoomPlayer
{
    internal readonly OrderedDictionary<string, byte[]> PropertyValues = new(StringComparer.Ordinal);

    internal RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in its room, from 1 in order of arrival; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string NickName { get; internal set; }
    public bool IsLocal { get; }

    /// <summary>Dropped and not back yet; it keeps its seat until its time to live runs out.</summary>
    public bool IsInactive { get; internal set; }

    internal ClientRoom? Room { get; set; }

    public bool IsMasterClient => Room is { } room && ActorNumber != 0 && room.MasterClientActorNumber == ActorNumber;

    /// <summary>The merged properties as the server last reported them (the local player's own, outside a room).</summary>
    public IReadOnlyDictionary<string, byte[]> Properties => PropertyValues;

    public override string ToString() => $"player {ActorNumber}";
}

/// <summary>The room this client is in, as the server last reported it.</summary>
public sealed class ClientRoom
{
    internal readonly List<RoomPlayer> PlayerList = new();
    internal readonly OrderedDictionary<string, byte[]> PropertyValues = new(StringComparer.Ordinal);

    internal ClientRoom(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>The room's name, the one to rejoin it by.</summary>
    public string Name { get; }

    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }

    /// <summary>0 while no player is active.</summary>
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>The players in order of arrival, inactive ones included.</summary>
    public IReadOnlyList<RoomPlayer> Players => PlayerList;

    /// <summary>Players in the room, inactive ones included (they hold their seat).</summary>
    public int PlayerCount => PlayerList.Count;

    public IReadOnlyDictionary<string, byte[]> Properties => PropertyValues;

    public RoomPlayer? MasterClient => GetPlayer(MasterClientActorNumber);

    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in PlayerList)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }
}

/// <summary>
/// An event as received: the server stamped its sender's actor number and whether the sender was the master when
/// the server relayed it. The payload is this client's own copy.
/// </summary>
public readonly record struct RelayEvent(byte Code, ReadOnlyMemory<byte> Payload, int SenderActorNumber, bool SenderWasMaster);

/// <summary>Why a join or rejoin failed.</summary>
public readonly record struct RelayFailure(RelayErrorCode Code, string Message);

/// <summary>The room to ask for when joining at random; the same options make a new room when none fits.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = 2;

    /// <summary>How long a dropped player keeps its seat and may rejoin; 0 removes it at once.</summary>
    public int PlayerTtlMilliseconds { get; init; }

    /// <summary>How long a room without active players lives on.</summary>
    public int EmptyRoomTtlMilliseconds { get; init; }

    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;

    /// <summary>The room's first properties, when this client makes the room.</summary>
    public IReadOnlyDictionary<string, byte[]?>? CustomProperties { get; init; }
}

public sealed record RelayClientSettings
{
    /// <summary>Rooms are matched only between clients of one game version.</summary>
    public string GameVersion { get; init; } = "";

    public string NickName { get; init; } = "";

    /// <summary>
    /// The secret that lets this player rejoin; null lets the server make one. After connecting, the server's
    /// choice is <see cref="IRelayClient.UserId"/>. Never log it.
    /// </summary>
    public string? UserId { get; init; }

    /// <summary>The local clock the server time is carried forward on; a stopwatch when null.</summary>
    public IRelayClock? Clock { get; init; }

    public IRelayLog? Log { get; init; }

    /// <summary>How often the client re-measures the server time.</summary>
    public double TimeSyncIntervalSeconds { get; init; } = 5;
}
