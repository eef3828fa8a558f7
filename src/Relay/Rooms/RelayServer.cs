using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Threading;
using Relay.Protocol;

namespace Relay.Rooms;

/// <summary>One client connection as the server sees it; the transport implements it.</summary>
public interface IRelayConnection
{
    /// <summary>
    /// Queues one frame; called from any thread, often while a room is locked, so it must not block. The frame
    /// is valid only during the call: copy what is kept.
    /// </summary>
    void Send(ReadOnlySpan<byte> frame);

    /// <summary>
    /// Closes this connection only, from any thread, without blocking. The transport need not report it back
    /// through <see cref="RelayServer.ConnectionClosed"/>, though it may.
    /// </summary>
    void Close(DisconnectCause cause);
}

/// <summary>The server's state of one connection.</summary>
public sealed class RelaySession
{
    internal RelaySession(int id, IRelayConnection connection, RateLimit rate)
    {
        Id = id;
        Connection = connection;
        Rate = new TokenBucket(rate);
    }

    public int Id { get; }
    internal IRelayConnection Connection { get; }

    // Handshake fields and the rate are touched only by the connection's own calls, one at a time.
    internal bool Handshaken;
    internal string UserId = "";
    internal string NickName = "";
    internal string GameVersion = "";
    internal TokenBucket Rate;

    /// <summary>Set once, by the server or by the transport's report; may be set from another connection's call.</summary>
    internal volatile bool Closed;

    internal int Unregistered;

    /// <summary>Written only while the room it names (before or after) is locked; read it, lock it, and check again.</summary>
    internal volatile RoomEntry? Room;

    internal int Actor;
    internal long FramesIn;
    internal long FramesOut;

    internal void Send(ReadOnlySpan<byte> frame)
    {
        Interlocked.Increment(ref FramesOut);
        Connection.Send(frame);
    }
}

/// <summary>A room, the connections of its active actors and its rate; the entry is the room's lock.</summary>
internal sealed class RoomEntry(long sequence, RateLimit rate) : IRoomOutput
{
    public readonly long Sequence = sequence;
    public readonly Dictionary<int, RelaySession> Sessions = new();
    public RelayRoom Room = null!;
    public TokenBucket Rate = new(rate);

    /// <summary>Gone from the server: nobody may join, rejoin or act in it any more.</summary>
    public bool Removed;

    /// <summary>In the random-join list of its kind (the lobby's view, kept while the lobby and the room are locked).</summary>
    public bool Listed;

    public (string GameVersion, int MaxPlayers) Kind => (Room.GameVersion, Room.MaxPlayers);

    public void Send(int actorNumber, ReadOnlySpan<byte> frame)
    {
        if (Sessions.TryGetValue(actorNumber, out var session) && !session.Closed) session.Send(frame);
    }
}

/// <summary>Counts since the server started, and what it holds now.</summary>
public readonly record struct RelayServerCounters(
    int Rooms, int Connections, long FramesIn, long FramesOut, long FramesRefused, long ConnectionsAccepted, long ConnectionsRefused);

/// <summary>
/// The relay server without its transport: handshakes, matchmaking, rooms and their expiry, and the dispatch of
/// every decoded frame. A malformed frame closes that connection only. The user id is never logged and never
/// sent to anyone but its own connection.
/// <para>
/// Thread-safe, with rooms running in parallel: a host may call <see cref="Receive"/> for different connections
/// at once (but one call at a time per connection). Every operation of a room runs with that room locked, so a
/// room's messages keep one total order; matchmaking and the room list hold the lobby lock, taken before a room's
/// lock, never after it.
/// </para>
/// </summary>
public sealed class RelayServer
{
    private readonly IRelayClock _clock;
    private readonly IRelayLog _log;
    private readonly RelayServerOptions _options;
    private readonly double _startedAt;

    private readonly object _lobby = new();
    private readonly List<RoomEntry> _rooms = new();
    private readonly Dictionary<string, RoomEntry> _roomsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), List<RoomEntry>> _joinable = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<RoomEntry> _relist = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, RelaySession> _sessions = new();
    private long _nextRoomSequence;
    private int _nextSessionId;
    private int _roomCount;

    private readonly object _updating = new();
    private readonly List<RoomEntry> _updateScratch = new();
    private long _framesInClosed, _framesOutClosed, _framesRefused, _accepted, _refused;

    public RelayServer(IRelayClock clock, IRelayLog? log = null, RelayServerOptions? options = null)
    {
        _clock = clock;
        _log = log ?? NullRelayLog.Instance;
        _options = options ?? new RelayServerOptions();
        if (_options.Validate() is { } error) throw new ArgumentException(error, nameof(options));
        _startedAt = clock.Seconds;
    }

    public RelayServerOptions Options => _options;

    /// <summary>Seconds since the server started.</summary>
    public double ServerTime => _clock.Seconds - _startedAt;

    public int RoomCount => Volatile.Read(ref _roomCount);

    public int ConnectionCount => _sessions.Count;

    /// <summary>The rooms in the order they were made (the order random joins fill them); a copy.</summary>
    public IReadOnlyList<RelayRoom> Rooms
    {
        get
        {
            lock (_lobby)
            {
                var rooms = new RelayRoom[_rooms.Count];
                for (int i = 0; i < rooms.Length; i++) rooms[i] = _rooms[i].Room;
                return rooms;
            }
        }
    }

    public RelayRoom? FindRoom(string name)
    {
        lock (_lobby) return _roomsByName.TryGetValue(name, out var e) ? e.Room : null;
    }

    public RelayServerCounters Counters
    {
        get
        {
            long framesIn = Interlocked.Read(ref _framesInClosed), framesOut = Interlocked.Read(ref _framesOutClosed);
            foreach (var (_, session) in _sessions)
            {
                framesIn += Interlocked.Read(ref session.FramesIn);
                framesOut += Interlocked.Read(ref session.FramesOut);
            }
            return new RelayServerCounters(RoomCount, ConnectionCount, framesIn, framesOut,
                Interlocked.Read(ref _framesRefused), Interlocked.Read(ref _accepted), Interlocked.Read(ref _refused));
        }
    }

    /// <summary>A session for a new connection, or null when the server holds its most connections.</summary>
    public RelaySession? TryAccept(IRelayConnection connection)
    {
        if (_sessions.Count >= _options.MaxConnections)
        {
            Interlocked.Increment(ref _refused);
            return null;
        }
        var session = new RelaySession(Interlocked.Increment(ref _nextSessionId), connection, _options.ConnectionRate);
        _sessions[session.Id] = session;
        Interlocked.Increment(ref _accepted);
        return session;
    }

    public RelaySession Accept(IRelayConnection connection) =>
        TryAccept(connection) ?? throw new InvalidOperationException("the server holds its most connections");

    /// <summary>Counts a frame the transport refused before decoding (too large, not binary); the host closes it.</summary>
    public void CountRefusedFrame() => Interlocked.Increment(ref _framesRefused);

    public void Receive(RelaySession session, ReadOnlyMemory<byte> frame)
    {
        if (session.Closed) return;
        Interlocked.Increment(ref session.FramesIn);
        if (!session.Rate.TryTake(ServerTime))
        {
            CountRefusedFrame();
            _log.Warning($"Relay server: connection {session.Id} sent frames faster than {_options.ConnectionRate.PerSecond}/s; closing it");
            Close(session, DisconnectCause.RateLimited);
            return;
        }
        string error;
        // Events and pings are most of the traffic: read in place, answered without allocating, the payload
        // copied only into a cache.
        if (session.Handshaken && RelayCodec.IsRaiseEvent(frame.Span))
        {
            if (RelayCodec.TryDecodeRaiseEvent(frame, out var raised, out error)) InRoom(session, null, raised);
            else Malformed(session, error);
            return;
        }
        if (session.Handshaken && RelayCodec.IsPing(frame.Span))
        {
            if (RelayCodec.TryDecodePing(frame, out double clientTime, out error)) session.Send(RelayCodec.EncodePongTransient(clientTime, ServerTime));
            else Malformed(session, error);
            return;
        }
        if (!RelayCodec.TryDecodeClient(frame, out var message, out error))
        {
            Malformed(session, error);
            return;
        }
        if (!session.Handshaken)
        {
            if (message is HelloMessage hello) Handshake(session, hello);
            else
            {
                CountRefusedFrame();
                _log.Warning($"Relay server: connection {session.Id} sent {message!.GetType().Name} before its hello; closing it");
                Close(session, DisconnectCause.ProtocolError);
            }
            return;
        }
        switch (message)
        {
            case HelloMessage:
                CountRefusedFrame();
                _log.Warning($"Relay server: connection {session.Id} said hello twice; closing it");
                Close(session, DisconnectCause.ProtocolError);
                break;
            case JoinRandomOrCreateMessage m: JoinRandomOrCreate(session, m); break;
            case RejoinMessage m: Rejoin(session, m.RoomName); break;
            case LeaveRoomMessage: LeaveRoom(session); break;
            case PingMessage m: session.Send(RelayCodec.EncodePongTransient(m.ClientTime, ServerTime)); break;
            case RaiseEventMessage m: InRoom(session, null, RaisedEvent.From(m)); break;
            default: InRoom(session, message!, default); break;
        }
    }

    private void Malformed(RelaySession session, string error)
    {
        CountRefusedFrame();
        _log.Warning($"Relay server: connection {session.Id} sent a malformed frame ({error}); closing it");
        Close(session, DisconnectCause.ProtocolError);
    }

    /// <summary>The transport lost or closed the connection: its player becomes inactive (or leaves, without a time to live).</summary>
    public void ConnectionClosed(RelaySession session)
    {
        Detach(session, leave: false);
        session.Closed = true;
        Unregister(session);
    }

    /// <summary>Drops inactive players and empty rooms whose time ran out.</summary>
    public void Update()
    {
        lock (_updating)
        {
            var entries = _updateScratch;
            lock (_lobby) entries.AddRange(_rooms);
            try { UpdateRooms(entries); }
            finally { entries.Clear(); }
        }
    }

    private void UpdateRooms(List<RoomEntry> entries)
    {
        double now = ServerTime;
        List<RoomEntry>? expired = null;
        foreach (var entry in entries)
        {
            lock (entry)
            {
                if (entry.Removed) continue;
                entry.Room.Update(now);
                if (entry.Room.IsExpired(now))
                {
                    entry.Removed = true;
                    (expired ??= new()).Add(entry);
                }
                else Relist(entry, now);
            }
        }
        if (expired is not null) RemoveRooms(expired);
    }

    /// <summary>Every room with its players (actor, user id, active), taken room by room (checks and tests).</summary>
    internal List<(string Room, int MaxPlayers, List<(int Actor, string UserId, bool IsActive)> Actors)> Inspect()
    {
        RoomEntry[] entries;
        lock (_lobby) entries = _rooms.ToArray();
        var rooms = new List<(string, int, List<(int, string, bool)>)>(entries.Length);
        foreach (var entry in entries)
        {
            lock (entry)
            {
                if (entry.Removed) continue;
                var actors = new List<(int, string, bool)>();
                entry.Room.CollectActors(actors);
                rooms.Add((entry.Room.Name, entry.Room.MaxPlayers, actors));
            }
        }
        return rooms;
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
        session.Send(RelayCodec.Encode(new WelcomeMessage(userId, ServerTime)));
    }

    private void JoinRandomOrCreate(RelaySession session, JoinRandomOrCreateMessage m)
    {
        if (session.Room is not null)
        {
            JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.AlreadyInRoom, "already in a room");
            return;
        }
        if (!RoomSettings.TryCreate(m.MaxPlayers, m.PlayerTtlMilliseconds, m.EmptyRoomTtlMilliseconds, out var asked, out string error))
        {
            JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.InvalidOptions, error);
            return;
        }
        var settings = asked! with
        {
            PlayerTtlMilliseconds = Math.Min(asked.PlayerTtlMilliseconds, _options.MaxPlayerTtlMilliseconds),
            EmptyRoomTtlMilliseconds = Math.Min(asked.EmptyRoomTtlMilliseconds, _options.MaxEmptyRoomTtlMilliseconds),
        };
        lock (_lobby)
        {
            double now = ServerTime;
            DrainRelist(now);
            var kind = (session.GameVersion, settings.MaxPlayers);
            // Fill the oldest open, visible room of this size and game version before making a new one.
            if (_joinable.TryGetValue(kind, out var candidates))
            {
                bool delisted = false;
                try
                {
                    foreach (var entry in candidates)
                    {
                        lock (entry)
                        {
                            if (entry.Removed || !entry.Room.IsJoinableAtRandom(now))
                            {
                                entry.Listed = false;
                                delisted = true;
                                continue;
                            }
                            if (entry.Room.HasUser(session.UserId)) continue;
                            var code = entry.Room.Join(session.UserId, session.NickName, m.PlayerProperties, out int actor);
                            if (code != RelayErrorCode.None)
                            {
                                JoinFailed(session, JoinKind.RandomOrCreate, code, "cannot join room");
                                return;
                            }
                            Attach(session, entry, actor, created: false, rejoined: false);
                            if (entry.Room.IsFull)
                            {
                                entry.Listed = false;
                                delisted = true;
                            }
                            return;
                        }
                    }
                }
                finally
                {
                    if (delisted) candidates.RemoveAll(static e => !e.Listed);
                }
            }

            if (_roomsByName.Count >= _options.MaxRooms)
            {
                JoinFailed(session, JoinKind.RandomOrCreate, RelayErrorCode.LimitExceeded, "the server holds its most rooms");
                return;
            }
            var created = new RoomEntry(++_nextRoomSequence, _options.RoomRate);
            created.Room = new RelayRoom(NewRoomName(), session.GameVersion, settings, m.IsOpen, m.IsVisible, created,
                _options.MaxRoomCacheBytes, _options.MaxRoomCacheEvents);
            lock (created)
            {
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
                Interlocked.Increment(ref _roomCount);
                if (created.Room.IsJoinableAtRandom(now)) List(created);
                _log.Info($"Relay server: room {created.Room.Name} created for {settings.MaxPlayers} players");
                Attach(session, created, first, created: true, rejoined: false);
            }
        }
    }

    private void Rejoin(RelaySession session, string roomName)
    {
        if (session.Room is not null)
        {
            JoinFailed(session, JoinKind.Rejoin, RelayErrorCode.AlreadyInRoom, "already in a room");
            return;
        }
        RoomEntry? entry;
        lock (_lobby) _roomsByName.TryGetValue(roomName, out entry);
        if (entry is null)
        {
            JoinFailed(session, JoinKind.Rejoin, RelayErrorCode.RoomNotFound, "room not found");
            return;
        }
        lock (entry)
        {
            double now = ServerTime;
            if (entry.Removed || entry.Room.IsExpired(now))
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
                Relist(entry, now);
                JoinFailed(session, JoinKind.Rejoin, code, "the player's time in the room ran out");
                return;
            }
            Attach(session, entry, actor, created: false, rejoined: true);
        }
    }

    private void LeaveRoom(RelaySession session)
    {
        Detach(session, leave: true);
        session.Send(RelayCodec.Encode(new LeftRoomMessage()));
    }

    /// <summary>A room operation: <paramref name="message"/>, or the raised event when it is null.</summary>
    private void InRoom(RelaySession session, ClientMessage? message, in RaisedEvent raised)
    {
        var entry = session.Room;
        RelayErrorCode code;
        string? reason = null;
        if (entry is null) code = RelayErrorCode.NotInRoom;
        else
        {
            lock (entry)
            {
                if (session.Room != entry) code = RelayErrorCode.NotInRoom;
                else if (!entry.Rate.TryTake(ServerTime))
                {
                    code = RelayErrorCode.LimitExceeded;
                    reason = "the room's message rate is exceeded";
                    CountRefusedFrame();
                }
                else
                {
                    var room = entry.Room;
                    int actor = session.Actor;
                    code = message switch
                    {
                        null => room.RaiseEvent(actor, raised),
                        SetRoomPropertiesMessage m => room.SetRoomProperties(actor, m.Changes),
                        SetPlayerPropertiesMessage m => room.SetPlayerProperties(actor, m.ActorNumber, m.Changes),
                        SetRoomFlagsMessage m => room.SetFlags(actor, m.IsOpen, m.IsVisible),
                        _ => RelayErrorCode.None,
                    };
                    if (code == RelayErrorCode.LimitExceeded && message is null) reason = "the room's event cache is full";
                    if (message is SetRoomFlagsMessage) Relist(entry, ServerTime);
                }
            }
        }
        if (code != RelayErrorCode.None)
            session.Send(RelayCodec.Encode(new ErrorMessage(code, Operation(message) + " refused" + (reason is null ? "" : ": " + reason))));
    }

    private static string Operation(ClientMessage? message) => message switch
    {
        null => "raise event",
        SetRoomPropertiesMessage => "set room properties",
        SetPlayerPropertiesMessage => "set player properties",
        SetRoomFlagsMessage => "set room flags",
        _ => message.GetType().Name,
    };

    /// <summary>Called with the room locked.</summary>
    private static void Attach(RelaySession session, RoomEntry entry, int actor, bool created, bool rejoined)
    {
        session.Actor = actor;
        session.Room = entry;
        entry.Sessions[actor] = session;
        var frame = RelayCodec.Encode(entry.Room.BuildJoined(actor, created, rejoined));
        session.Send(frame);
    }

    private void Detach(RelaySession session, bool leave)
    {
        var entry = session.Room;
        if (entry is null) return;
        lock (entry)
        {
            if (session.Room != entry) return;
            session.Room = null;
            if (entry.Sessions.TryGetValue(session.Actor, out var mapped) && mapped == session) entry.Sessions.Remove(session.Actor);
            double now = ServerTime;
            if (leave) entry.Room.Leave(session.Actor, now);
            else entry.Room.Disconnect(session.Actor, now);
            Relist(entry, now);
        }
    }

    private void Close(RelaySession session, DisconnectCause cause)
    {
        if (session.Closed) return;
        Detach(session, leave: false);
        session.Closed = true;
        Unregister(session);
        session.Connection.Close(cause);
    }

    private void Unregister(RelaySession session)
    {
        if (Interlocked.Exchange(ref session.Unregistered, 1) != 0) return;
        _sessions.TryRemove(session.Id, out _);
        Interlocked.Add(ref _framesInClosed, Interlocked.Read(ref session.FramesIn));
        Interlocked.Add(ref _framesOutClosed, Interlocked.Read(ref session.FramesOut));
        // What the session sends after this is not counted; it is closed.
        Interlocked.Exchange(ref session.FramesIn, 0);
        Interlocked.Exchange(ref session.FramesOut, 0);
    }

    private static void JoinFailed(RelaySession session, JoinKind kind, RelayErrorCode code, string message) =>
        session.Send(RelayCodec.Encode(new JoinFailedMessage(kind, code, message)));

    // ---- the random-join lists ------------------------------------------------------------------------------

    /// <summary>With the room locked: a room that a random join may find again goes back on its list, by the lobby.</summary>
    private void Relist(RoomEntry entry, double now)
    {
        if (!entry.Listed && !entry.Removed && entry.Room.IsJoinableAtRandom(now)) _relist.Enqueue(entry);
    }

    /// <summary>With the lobby locked.</summary>
    private void DrainRelist(double now)
    {
        while (_relist.TryDequeue(out var entry))
        {
            lock (entry)
            {
                if (entry.Listed || entry.Removed || !entry.Room.IsJoinableAtRandom(now)) continue;
                List(entry);
            }
        }
    }

    /// <summary>With the lobby and the room locked: into its kind's list, in the order rooms were made.</summary>
    private void List(RoomEntry entry)
    {
        if (!_joinable.TryGetValue(entry.Kind, out var list)) _joinable[entry.Kind] = list = new List<RoomEntry>();
        int at = list.Count;
        while (at > 0 && list[at - 1].Sequence > entry.Sequence) at--;
        list.Insert(at, entry);
        entry.Listed = true;
    }

    private void RemoveRooms(List<RoomEntry> expired)
    {
        lock (_lobby)
        {
            foreach (var entry in expired)
            {
                _roomsByName.Remove(entry.Room.Name);
                Interlocked.Decrement(ref _roomCount);
                _log.Info($"Relay server: room {entry.Room.Name} closed");
                if (_joinable.TryGetValue(entry.Kind, out var list))
                {
                    list.Remove(entry);
                    if (list.Count == 0) _joinable.Remove(entry.Kind);
                }
            }
            _rooms.RemoveAll(static e => e.Removed);
        }
    }

    /// <summary>With the lobby locked.</summary>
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
