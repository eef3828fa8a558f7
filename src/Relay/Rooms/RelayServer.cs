using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using Relay.Protocol;

namespace Relay.Rooms;

/// <summary>One client connection as the server sees it; the transport implements it.</summary>
public interface IRelayConnection
{
    void Send(byte[] frame);

    /// <summary>Closes this connection only. The transport need not report it back through <see cref="RelayServer.ConnectionClosed"/>.</summary>
    void Close(DisconnectCause cause);
}

/// <summary>The server's state of one connection.</summary>
public sealed class RelaySession
{
    internal RelaySession(int id, IRelayConnection connection)
    {
        Id = id;
        Connection = connection;
    }

    public int Id { get; }
    internal IRelayConnection Connection { get; }
    internal bool Handshaken;
    internal bool Closed;
    internal string UserId = "";
    internal string NickName = "";
    internal string GameVersion = "";
    internal RoomEntry? Room;
    internal int Actor;
}

/// <summary>A room and the connections of its active actors.</summary>
internal sealed class RoomEntry : IRoomOutput
{
    public readonly Dictionary<int, RelaySession> Sessions = new();
    public RelayRoom Room = null!;

    public void Send(int actorNumber, byte[] frame)
    {
        if (Sessions.TryGetValue(actorNumber, out var session) && !session.Closed) session.Connection.Send(frame);
    }
}

/// <summary>
/// The relay server without its transport: handshakes, matchmaking, rooms and their expiry, and the dispatch of
/// every decoded frame. A malformed frame closes that connection only. The user id is never logged and never
/// sent to anyone but its own connection. Not thread-safe: a network host serialises every call.
/// </summary>
public sealed class RelayServer
{
    private readonly IRelayClock _clock;
    private readonly IRelayLog _log;
    private readonly double _startedAt;
    private readonly List<RoomEntry> _rooms = new();
    private readonly Dictionary<string, RoomEntry> _roomsByName = new(StringComparer.Ordinal);
    private int _nextSessionId = 1;

    public RelayServer(IRelayClock clock, IRelayLog? log = null)
    {
        _clock = clock;
        _log = log ?? NullRelayLog.Instance;
        _startedAt = clock.Seconds;
    }

    /// <summary>Seconds since the server started.</summary>
    public double ServerTime => _clock.Seconds - _startedAt;

    public int RoomCount => _rooms.Count;

    /// <summary>The rooms in the order they were made (the order random joins fill them).</summary>
    public IEnumerable<RelayRoom> Rooms
    {
        get { foreach (var e in _rooms) yield return e.Room; }
    }

    public RelayRoom? FindRoom(string name) => _roomsByName.TryGetValue(name, out var e) ? e.Room : null;

    public RelaySession Accept(IRelayConnection connection) => new(_nextSessionId++, connection);

    public void Receive(RelaySession session, ReadOnlyMemory<byte> frame)
    {
        if (session.Closed) return;
        if (!RelayCodec.TryDecodeClient(frame, out var message, out string error))
        {
            _log.Warning($"Relay server: connection {session.Id} sent a malformed frame ({error}); closing it");
            Close(session, DisconnectCause.ProtocolError);
            return;
        }
        if (!session.Handshaken)
        {
            if (message is HelloMessage hello) Handshake(session, hello);
            else
            {
                _log.Warning($"Relay server: connection {session.Id} sent {message!.GetType().Name} before its hello; closing it");
                Close(session, DisconnectCause.ProtocolError);
            }
            return;
        }
        switch (message)
        {
            case HelloMessage:
                _log.Warning($"Relay server: connection {session.Id} said hello twice; closing it");
                Close(session, DisconnectCause.ProtocolError);
                break;
            case JoinRandomOrCreateMessage m: JoinRandomOrCreate(session, m); break;
            case RejoinMessage m: Rejoin(session, m.RoomName); break;
            case LeaveRoomMessage: LeaveRoom(session); break;
            case RaiseEventMessage m: InRoom(session, "raise event", (room, actor) => room.RaiseEvent(actor, m)); break;
            case SetRoomPropertiesMessage m: InRoom(session, "set room properties", (room, actor) => room.SetRoomProperties(actor, m.Changes)); break;
            case SetPlayerPropertiesMessage m: InRoom(session, "set player properties", (room, actor) => room.SetPlayerProperties(actor, m.ActorNumber, m.Changes)); break;
            case SetRoomFlagsMessage m: InRoom(session, "set room flags", (room, actor) => room.SetFlags(actor, m.IsOpen, m.IsVisible)); break;
            case PingMessage m: session.Connection.Send(RelayCodec.Encode(new PongMessage(m.ClientTime, ServerTime))); break;
        }
    }

    /// <summary>The transport lost or closed the connection: its player becomes inactive (or leaves, without a time to live).</summary>
    public void ConnectionClosed(RelaySession session)
    {
        Detach(session, leave: false);
        session.Closed = true;
    }

    /// <summary>Drops inactive players and empty rooms whose time ran out.</summary>
    public void Update()
    {
        double now = ServerTime;
        for (int i = _rooms.Count - 1; i >= 0; i--)
        {
            var entry = _rooms[i];
            entry.Room.Update(now);
            if (entry.Room.IsExpired(now)) RemoveRoom(entry);
        }
    }

    private void Handshake(RelaySession session, HelloMessage hello)
    {
        if (hello.ProtocolVersion != RelayInfo.ProtocolVersion)
        {
            _log.Info($"Relay server: connection {session.Id} speaks protocol {hello.ProtocolVersion}, not {RelayInfo.ProtocolVersion}; closing it");
            Close(session, DisconnectCause.ServerRefused);
            return;
        }
        string userId;
        if (hello.UserId is null) userId = NewUserId();
        else if (IsWellFormedUserId(hello.UserId)) userId = hello.UserId;
        else
        {
            _log.Info($"Relay server: connection {session.Id} offered a malformed user id; closing it");
            Close(session, DisconnectCause.ServerRefused);
            return;
        }
        session.Handshaken = true;
        session.UserId = userId;
        session.NickName = hello.NickName;
        session.GameVersion = hello.GameVersion;
        session.Connection.Send(RelayCodec.Encode(new WelcomeMessage(userId, ServerTime)));
    }

    private void JoinRandomOrCreate(RelaySession session, JoinRandomOrCreateMessage m)
    {
        if (session.Room is not null)
        {
            JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.AlreadyInRoom, "already in a room");
            return;
        }
        if (!RoomSettings.TryCreate(m.MaxPlayers, m.PlayerTtlMilliseconds, m.EmptyRoomTtlMilliseconds, out var settings, out string error))
        {
            JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.InvalidOptions, error);
            return;
        }
        double now = ServerTime;
        // Fill the oldest open, visible room of this size and game version before making a new one.
        foreach (var entry in _rooms)
        {
            var room = entry.Room;
            if (room.GameVersion != session.GameVersion || room.MaxPlayers != settings!.MaxPlayers) continue;
            if (!room.IsOpen || !room.IsVisible || room.IsFull || room.IsExpired(now) || room.HasUser(session.UserId)) continue;
            var code = room.Join(session.UserId, session.NickName, m.PlayerProperties, out int actor);
            if (code != RelayErrorCode.None)
            {
                JoinFailed(session, JoinKind.RandomOrCreate, code, "cannot join room");
                return;
            }
            Attach(session, entry, actor, created: false, rejoined: false);
            return;
        }

        var created = new RoomEntry();
        created.Room = new RelayRoom(NewRoomName(), session.GameVersion, settings!, m.IsOpen, m.IsVisible, created);
        if (!created.Room.TrySetInitialProperties(m.RoomProperties))
        {
            JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.LimitExceeded, "room properties exceed the limit");
            return;
        }
        var result = created.Room.Join(session.UserId, session.NickName, m.PlayerProperties, out int first);
        if (result != RelayErrorCode.None)
        {
            JoinFailed(session, JoinKind.RandomOrCreate, result, "player properties exceed the limit");
            return;
        }
        _rooms.Add(created);
        _roomsByName.Add(created.Room.Name, created);
        _log.Info($"Relay server: room {created.Room.Name} created for {settings!.MaxPlayers} players");
        Attach(session, created, first, created: true, rejoined: false);
    }

    private void Rejoin(RelaySession session, string roomName)
    {
        if (session.Room is not null)
        {
            JoinFailed(session, JoinKind.Rejoin, RelayErrorCode.AlreadyInRoom, "already in a room");
            return;
        }
        double now = ServerTime;
        if (!_roomsByName.TryGetValue(roomName, out var entry) || entry.Room.IsExpired(now))
        {
            JoinFailed(session, JoinKind.Rejoin, RelayErrorCode.RoomNotFound, "room not found");
            return;
        }
        int actor = entry.Room.ActorOf(session.UserId);
        if (actor == 0)
        {
            JoinFailed(session, JoinKind.Rejoin, RelayErrorCode.PlayerNotInRoom, "not a player of this room");
            return;
        }
        if (entry.Sessions.TryGetValue(actor, out var previous) && previous != session)
        {
            // The same user came back on a new connection before the old one was noticed gone.
            entry.Sessions.Remove(actor);
            previous.Room = null;
            Close(previous, DisconnectCause.Replaced);
        }
        var code = entry.Room.Rejoin(actor, now);
        if (code != RelayErrorCode.None)
        {
            JoinFailed(session, JoinKind.Rejoin, code, "the player's time in the room ran out");
            return;
        }
        Attach(session, entry, actor, created: false, rejoined: true);
    }

    private void LeaveRoom(RelaySession session)
    {
        Detach(session, leave: true);
        session.Connection.Send(RelayCodec.Encode(new LeftRoomMessage()));
    }

    private void InRoom(RelaySession session, string operation, Func<RelayRoom, int, RelayErrorCode> action)
    {
        var code = session.Room is null ? RelayErrorCode.NotInRoom : action(session.Room.Room, session.Actor);
        if (code != RelayErrorCode.None)
            session.Connection.Send(RelayCodec.Encode(new ErrorMessage(code, operation + " refused")));
    }

    private void Attach(RelaySession session, RoomEntry entry, int actor, bool created, bool rejoined)
    {
        session.Room = entry;
        session.Actor = actor;
        entry.Sessions[actor] = session;
        var frame = RelayCodec.Encode(entry.Room.BuildJoined(actor, created, rejoined));
        if (frame.Length > RelayLimits.MaxServerFrameBytes)
            _log.Error($"Relay server: the join frame of room {entry.Room.Name} is {frame.Length} bytes, over the limit");
        session.Connection.Send(frame);
    }

    private void Detach(RelaySession session, bool leave)
    {
        var entry = session.Room;
        if (entry is null) return;
        session.Room = null;
        if (entry.Sessions.TryGetValue(session.Actor, out var mapped) && mapped == session) entry.Sessions.Remove(session.Actor);
        if (leave) entry.Room.Leave(session.Actor, ServerTime);
        else entry.Room.Disconnect(session.Actor, ServerTime);
    }

    private void Close(RelaySession session, DisconnectCause cause)
    {
        if (session.Closed) return;
        Detach(session, leave: false);
        session.Closed = true;
        session.Connection.Close(cause);
    }

    private void JoinFailed(RelaySession session, JoinKind kind, RelayErrorCode code, string message) =>
        session.Connection.Send(RelayCodec.Encode(new JoinFailedMessage(kind, code, message)));

    private void RemoveRoom(RoomEntry entry)
    {
        _rooms.Remove(entry);
        _roomsByName.Remove(entry.Room.Name);
        _log.Info($"Relay server: room {entry.Room.Name} closed");
    }

    private string NewRoomName()
    {
        while (true)
        {
            string name = "room-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
            if (!_roomsByName.ContainsKey(name)) return name;
        }
    }

    /// <summary>A fresh 128-bit secret.</summary>
    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsWellFormedUserId(string userId)
    {
        if (userId.Length < RelayLimits.MinUserIdLength || userId.Length > RelayLimits.MaxUserIdLength) return false;
        foreach (char c in userId)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
