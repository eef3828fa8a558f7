using System;
using System.Collections.Generic;
using Relay.Protocol;

namespace Relay.Rooms;

/// <summary>Where a room's frames go; the server maps actor numbers to connections.</summary>
public interface IRoomOutput
{
    /// <summary>The frame is valid only during the call.</summary>
    void Send(int actorNumber, ReadOnlySpan<byte> frame);
}

/// <summary>The validated options a room was made with.</summary>
public sealed record RoomSettings(int MaxPlayers, int PlayerTtlMilliseconds, int EmptyRoomTtlMilliseconds)
{
    public static bool TryCreate(int maxPlayers, int playerTtl, int emptyRoomTtl, out RoomSettings? settings, out string error)
    {
        settings = null;
        if (maxPlayers < 1 || maxPlayers > RelayLimits.MaxPlayersPerRoom)
            error = $"max players {maxPlayers} is outside 1..{RelayLimits.MaxPlayersPerRoom}";
        else if (playerTtl < 0 || playerTtl > RelayLimits.MaxTtlMilliseconds)
            error = $"player time to live {playerTtl} ms is outside 0..{RelayLimits.MaxTtlMilliseconds}";
        else if (emptyRoomTtl < 0 || emptyRoomTtl > RelayLimits.MaxTtlMilliseconds)
            error = $"empty-room time to live {emptyRoomTtl} ms is outside 0..{RelayLimits.MaxTtlMilliseconds}";
        else
        {
            settings = new RoomSettings(maxPlayers, playerTtl, emptyRoomTtl);
            error = "";
            return true;
        }
        return false;
    }
}

/// <summary>
/// One room: its actors in order of arrival, the master and its hand-over, the event cache, the room's and the
/// players' properties, the open and visible flags and the times to live. It knows nothing of connections: it
/// writes frames to an <see cref="IRoomOutput"/> by actor number. Not thread-safe; the server serialises calls.
/// </summary>
public sealed class RelayRoom
{
    private sealed class Actor(int number, string userId, string nickName)
    {
        public readonly int Number = number;
        public readonly string UserId = userId;
        public readonly string NickName = nickName;
        public readonly PropertyTable Properties = new();
        public bool IsActive = true;
        public double InactiveSince;

        public PlayerState State() => new(Number, NickName, !IsActive, Properties.Snapshot());
    }

    private readonly IRoomOutput _output;
    private readonly int _maxCacheBytes;
    private readonly int _maxCacheEvents;
    private readonly List<Actor> _actors = new();
    private readonly PropertyTable _properties = new();
    private readonly List<CachedEvent> _cache = new();
    private long _cacheBytes;
    private int _nextActorNumber = 1;
    private double _emptySince;

    public RelayRoom(string name, string gameVersion, RoomSettings settings, bool isOpen, bool isVisible, IRoomOutput output,
        int maxCacheBytes = RelayLimits.MaxRoomCacheBytes, int maxCacheEvents = RelayLimits.MaxRoomCacheEvents)
    {
        _maxCacheBytes = maxCacheBytes;
        _maxCacheEvents = maxCacheEvents;
        Name = name;
        GameVersion = gameVersion;
        Settings = settings;
        IsOpen = isOpen;
        IsVisible = isVisible;
        _output = output;
    }

    public string Name { get; }
    public string GameVersion { get; }
    public RoomSettings Settings { get; }
    public int MaxPlayers => Settings.MaxPlayers;
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }

    /// <summary>The master's actor number; 0 while no player is active.</summary>
    public int MasterActorNumber { get; private set; }

    /// <summary>Players in the room, the inactive ones included (they keep their seat until their time runs out).</summary>
    public int ActorCount => _actors.Count;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var a in _actors) if (a.IsActive) n++;
            return n;
        }
    }

    public bool IsFull => _actors.Count >= MaxPlayers;

    /// <summary>Whether a random join may find the room: open, visible, a free seat, and not expired.</summary>
    public bool IsJoinableAtRandom(double now) => IsOpen && IsVisible && !IsFull && !IsExpired(now);
    public int CachedEventCount => _cache.Count;

    public bool HasUser(string userId) => Find(userId) is not null;

    /// <summary>The actor number of that user's player, or 0.</summary>
    public int ActorOf(string userId) => Find(userId)?.Number ?? 0;

    public bool IsActorActive(int actorNumber) => FindActor(actorNumber) is { IsActive: true };

    /// <summary>Properties the creator gave the room; set before anyone joins, broadcast to nobody.</summary>
    public bool TrySetInitialProperties(IReadOnlyDictionary<string, byte[]?> properties) =>
        _properties.TryApply(properties, out _);

    /// <summary>A room with no active player lives on for its empty-room time to live.</summary>
    public bool IsExpired(double now) =>
        ActiveCount == 0 && now - _emptySince >= Settings.EmptyRoomTtlMilliseconds / 1000.0;

    /// <summary>Adds a new player; the others hear of it. The joiner's own frame comes from <see cref="BuildJoined"/>.</summary>
    public RelayErrorCode Join(string userId, string nickName, IReadOnlyDictionary<string, byte[]?> properties, out int actorNumber)
    {
        actorNumber = 0;
        if (IsFull) return RelayErrorCode.LimitExceeded;
        if (HasUser(userId)) return RelayErrorCode.AlreadyInRoom;
        var actor = new Actor(_nextActorNumber, userId, nickName);
        if (!actor.Properties.TryApply(properties, out _)) return RelayErrorCode.LimitExceeded;
        _nextActorNumber++;
        _actors.Add(actor);
        if (MasterActorNumber == 0) MasterActorNumber = actor.Number;
        SendToActive(RelayCodec.Encode(new PlayerEnteredMessage(actor.State())), except: actor.Number);
        actorNumber = actor.Number;
        return RelayErrorCode.None;
    }

    /// <summary>
    /// Takes a player back within its time to live, with its actor number and properties. An active player may be
    /// taken over by a newer connection of the same user (the server closes the old one).
    /// </summary>
    public RelayErrorCode Rejoin(int actorNumber, double now)
    {
        var actor = FindActor(actorNumber);
        if (actor is null) return RelayErrorCode.PlayerNotInRoom;
        if (actor.IsActive) return RelayErrorCode.None;
        if (now - actor.InactiveSince >= Settings.PlayerTtlMilliseconds / 1000.0)
        {
            Remove(actor, now);
            return RelayErrorCode.PlayerNotInRoom;
        }
        actor.IsActive = true;
        if (MasterActorNumber == 0) MasterActorNumber = actor.Number;
        SendToActive(RelayCodec.Encode(new PlayerEnteredMessage(actor.State())), except: actor.Number);
        return RelayErrorCode.None;
    }

    /// <summary>The room as this actor sees it on joining, with the whole event cache in order.</summary>
    public JoinedMessage BuildJoined(int actorNumber, bool created, bool rejoined)
    {
        var players = new PlayerState[_actors.Count];
        for (int i = 0; i < players.Length; i++) players[i] = _actors[i].State();
        return new JoinedMessage(Name, created, rejoined, MaxPlayers, IsOpen, IsVisible, actorNumber, MasterActorNumber,
            _properties.Snapshot(), players, _cache.ToArray());
    }

    /// <summary>The player left for good: it cannot rejoin.</summary>
    public void Leave(int actorNumber, double now)
    {
        var actor = FindActor(actorNumber);
        if (actor is not null) Remove(actor, now);
    }

    /// <summary>The player's connection dropped: it stays as inactive for its time to live, or leaves when that is 0.</summary>
    public void Disconnect(int actorNumber, double now)
    {
        var actor = FindActor(actorNumber);
        if (actor is null || !actor.IsActive) return;
        if (Settings.PlayerTtlMilliseconds == 0)
        {
            Remove(actor, now);
            return;
        }
        actor.IsActive = false;
        actor.InactiveSince = now;
        SendToActive(RelayCodec.Encode(new PlayerLeftMessage(actor.Number, IsInactive: true)));
        AfterDeparture(actor.Number, wasActive: true, now);
    }

    /// <summary>Removes inactive players whose time to live ran out.</summary>
    public void Update(double now)
    {
        double ttl = Settings.PlayerTtlMilliseconds / 1000.0;
        for (int i = _actors.Count - 1; i >= 0; i--)
        {
            var actor = _actors[i];
            if (!actor.IsActive && now - actor.InactiveSince >= ttl) Remove(actor, now);
        }
    }

    /// <summary>Stamps the event with its sender and whether that sender is the master now, caches and delivers it.</summary>
    public RelayErrorCode RaiseEvent(int senderActor, RaiseEventMessage message) => RaiseEvent(senderActor, RaisedEvent.From(message));

    /// <summary>The same from an event read in place; only a cached payload is copied.</summary>
    public RelayErrorCode RaiseEvent(int senderActor, in RaisedEvent message)
    {
        if (!IsActorActive(senderActor)) return RelayErrorCode.NotInRoom;
        bool senderIsMaster = senderActor == MasterActorNumber;
        var payload = message.Payload.Span;
        if (message.Caching == EventCaching.AddToRoomCache)
        {
            if (_cache.Count >= _maxCacheEvents || _cacheBytes + payload.Length > _maxCacheBytes)
                return RelayErrorCode.LimitExceeded;
            _cache.Add(new CachedEvent(message.Code, senderActor, senderIsMaster, payload.ToArray()));
            _cacheBytes += payload.Length;
        }
        var frame = RelayCodec.EncodeEventTransient(message.Code, senderActor, senderIsMaster, payload);
        switch (message.Receivers)
        {
            case EventReceivers.Others:
                SendToActive(frame, except: senderActor);
                break;
            case EventReceivers.All:
                SendToActive(frame);
                break;
            case EventReceivers.MasterClient:
                if (MasterActorNumber != 0) _output.Send(MasterActorNumber, frame);
                break;
        }
        return RelayErrorCode.None;
    }

    /// <summary>Only the master changes the room's properties; every active player hears the changed keys.</summary>
    public RelayErrorCode SetRoomProperties(int senderActor, IReadOnlyDictionary<string, byte[]?> set)
    {
        if (!IsActorActive(senderActor)) return RelayErrorCode.NotInRoom;
        if (senderActor != MasterActorNumber) return RelayErrorCode.NotAllowed;
        if (!_properties.TryApply(set, out var changed)) return RelayErrorCode.LimitExceeded;
        if (changed.Count > 0) SendToActive(RelayCodec.Encode(new RoomPropertiesChangedMessage(changed)));
        return RelayErrorCode.None;
    }

    /// <summary>A player changes its own properties, the master anyone's; every active player hears the changed keys.</summary>
    public RelayErrorCode SetPlayerProperties(int senderActor, int targetActor, IReadOnlyDictionary<string, byte[]?> set)
    {
        if (!IsActorActive(senderActor)) return RelayErrorCode.NotInRoom;
        var target = FindActor(targetActor);
        if (target is null) return RelayErrorCode.PlayerNotFound;
        if (senderActor != targetActor && senderActor != MasterActorNumber) return RelayErrorCode.NotAllowed;
        if (!target.Properties.TryApply(set, out var changed)) return RelayErrorCode.LimitExceeded;
        if (changed.Count > 0) SendToActive(RelayCodec.Encode(new PlayerPropertiesChangedMessage(targetActor, changed)));
        return RelayErrorCode.None;
    }

    /// <summary>Only the master opens, closes, shows or hides the room.</summary>
    public RelayErrorCode SetFlags(int senderActor, bool? isOpen, bool? isVisible)
    {
        if (!IsActorActive(senderActor)) return RelayErrorCode.NotInRoom;
        if (senderActor != MasterActorNumber) return RelayErrorCode.NotAllowed;
        bool open = isOpen ?? IsOpen, visible = isVisible ?? IsVisible;
        if (open == IsOpen && visible == IsVisible) return RelayErrorCode.None;
        IsOpen = open;
        IsVisible = visible;
        SendToActive(RelayCodec.Encode(new RoomFlagsMessage(open, visible)));
        return RelayErrorCode.None;
    }

    /// <summary>Every player's actor number, user id and whether it is active (server checks and tests).</summary>
    internal void CollectActors(List<(int Actor, string UserId, bool IsActive)> into)
    {
        foreach (var a in _actors) into.Add((a.Number, a.UserId, a.IsActive));
    }

    private void Remove(Actor actor, double now)
    {
        _actors.Remove(actor);
        SendToActive(RelayCodec.Encode(new PlayerLeftMessage(actor.Number, IsInactive: false)));
        AfterDeparture(actor.Number, actor.IsActive, now);
    }

    /// <summary>
    /// Hands the master over to the lowest active actor number when the master is gone. The room is empty from
    /// the moment its last active player goes; an inactive player's expiry later does not restart that time.
    /// </summary>
    private void AfterDeparture(int actorNumber, bool wasActive, double now)
    {
        if (actorNumber == MasterActorNumber)
        {
            int next = 0;
            foreach (var a in _actors)
                if (a.IsActive && (next == 0 || a.Number < next)) next = a.Number;
            MasterActorNumber = next;
            if (next != 0) SendToActive(RelayCodec.Encode(new MasterSwitchedMessage(next)));
        }
        if (wasActive && ActiveCount == 0) _emptySince = now;
    }

    private void SendToActive(ReadOnlySpan<byte> frame, int except = 0)
    {
        foreach (var a in _actors)
            if (a.IsActive && a.Number != except) _output.Send(a.Number, frame);
    }

    private Actor? Find(string userId)
    {
        foreach (var a in _actors)
            if (a.UserId == userId) return a;
        return null;
    }

    private Actor? FindActor(int number)
    {
        foreach (var a in _actors)
            if (a.Number == number) return a;
        return null;
    }
}
