/*
 * Drives one player's connection and room membership as a state machine with two sides. Public
 * calls check State, move it forward and send a frame; Service later drains the transport and
 * applies what the server answered. The usual path runs from Disconnected through Connecting,
 * Ready, Joining, InRoom and Leaving back to Ready, with Disconnecting while a close started here
 * is still pending. A true result therefore means that a request was accepted, and its outcome
 * arrives afterwards as an event or a changed property. Nothing received takes effect until
 * Service is called, so the owner has to call it regularly.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Relay.Protocol;

namespace Relay;

/// <summary>
/// The relay client over any <see cref="IRelayTransport"/>: every call becomes one frame of the wire codec and
/// every frame that arrives is decoded and handed to the callbacks inside <see cref="Service"/>. Main thread only.
/// A callback that throws is logged and the others still run.
/// </summary>
public sealed class RelayClient : IRelayClient
{
    private readonly IRelayTransport _transport;
    private readonly IRelayClock _clock;
    private readonly IRelayLog _log;
    private readonly double _timeSyncInterval;
    /// <summary>
    /// Set by ReconnectAndRejoin and consumed by OnWelcome, which then asks for LastRoomName again.
    /// OnClosed clears it, so an attempt that dies before the welcome does not turn a later plain
    /// Connect into a rejoin.
    /// </summary>
    private bool _rejoinOnWelcome;
    /// <summary>
    /// The reason this client chose for closing, noted before the transport is told to close. None
    /// means the client did not start the close, and OnClosed then reports the transport's cause.
    /// </summary>
    private DisconnectCause _closeCause;
    private bool _timeSynced;
    /// <summary>
    /// Server time minus local clock, in seconds. With the server at 100 and the clock at 40 it is
    /// 60, so when the clock reads 42 ServerTime gives 102.
    /// </summary>
    private double _timeOffset;
    /// <summary>
    /// The reading of the local clock, not of server time, from which Service may send the next
    /// ping.
    /// </summary>
    private double _nextPing;

    public RelayClient(IRelayTransport transport, RelayClientSettings? settings = null)
    {
        settings ??= new RelayClientSettings();
        _transport = transport;
        _clock = settings.Clock ?? new StopwatchRelayClock();
        _log = settings.Log ?? NullRelayLog.Instance;
        _timeSyncInterval = settings.TimeSyncIntervalSeconds;
        GameVersion = settings.GameVersion;
        NickName = settings.NickName;
        UserId = settings.UserId;
        // The same object serves for the whole life of the client, across rooms and reconnects.
        // Number 0 marks it as outside a room until OnJoined assigns the real one.
        LocalPlayer = new RoomPlayer(0, settings.NickName, isLocal: true);
    }

    internal IRelayTransport Transport => _transport;

    public RelayClientState State { get; private set; } = RelayClientState.Disconnected;

    /// <summary>
    /// Connecting is left out because the welcome has not arrived yet, and Disconnecting because
    /// frames are ignored from then on.
    /// </summary>
    public bool IsConnectedAndReady => State is RelayClientState.Ready or RelayClientState.Joining or RelayClientState.InRoom or RelayClientState.Leaving;

    /// <summary>
    /// Leaving still counts, since Room stays set and room messages are still applied until the
    /// server confirms the leave. Operations that need the room test State for InRoom instead and
    /// are refused while leaving.
    /// </summary>
    public bool InRoom => State is RelayClientState.InRoom or RelayClientState.Leaving;
    public string? UserId { get; private set; }
    public string GameVersion { get; }
    public string NickName { get; set; }
    public ClientRoom? Room { get; private set; }
    public RoomPlayer LocalPlayer { get; }
    public bool IsMasterClient => Room is not null && LocalPlayer.IsMasterClient;
    public bool HasRejoined { get; private set; }
    public string? LastRoomName { get; private set; }

    /// <summary>
    /// Reads 0 until the first welcome. Later syncs only replace the offset, so the value keeps
    /// advancing on the local clock between pongs and also after a disconnect.
    /// </summary>
    public double ServerTime => _timeSynced ? _clock.Seconds + _timeOffset : 0;

    public event Action? Connected;
    public event Action? ConnectedAndReady;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<RelayFailure>? JoinRandomFailed;
    public event Action<RelayFailure>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;
    public event Action<RoomPlayer, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;
    public event Action<RelayEvent>? EventReceived;

    // ---- connection -------------------------------------------------------------------------------------------

    public bool Connect() => State == RelayClientState.Disconnected && StartConnection();

    /// <summary>
    /// Needs a user id, either from the settings or from an earlier welcome, so that the hello
    /// presents the same identity.
    /// </summary>
    public bool Reconnect() => State == RelayClientState.Disconnected && UserId is not null && StartConnection();

    public bool ReconnectAndRejoin()
    {
        // LastRoomName survives a lost connection but is cleared by a confirmed LeaveRoom and by a
        // failed rejoin, so both of those make this return false.
        if (State != RelayClientState.Disconnected || UserId is null || LastRoomName is null) return false;
        _rejoinOnWelcome = true;
        if (StartConnection()) return true;
        // The connection never started, so no close event will come to reset the flag.
        _rejoinOnWelcome = false;
        return false;
    }

    public void Disconnect()
    {
        if (State is RelayClientState.Disconnected or RelayClientState.Disconnecting) return;
        _closeCause = DisconnectCause.ClientRequest;
        // State stays Disconnecting until Service drains the transport's Closed event. Only then
        // is the room cleared and Disconnected raised, so Connect returns false until that point.
        State = RelayClientState.Disconnecting;
        _transport.Close();
    }

    private bool StartConnection()
    {
        // A cause left over from an earlier attempt would otherwise hide the real reason for the
        // next close.
        _closeCause = DisconnectCause.None;
        if (!_transport.Open()) return false;
        State = RelayClientState.Connecting;
        LocalPlayer.NickName = NickName;
        // The hello is sent without waiting for Opened; the transport holds it and sends it first
        // once the connection opens. A null UserId asks the server to choose one, which OnWelcome
        // stores.
        _transport.Send(RelayCodec.Encode(new HelloMessage(RelayInfo.ProtocolVersion, GameVersion, UserId, NickName)));
        return true;
    }

    // ---- matchmaking ------------------------------------------------------------------------------------------

    public bool JoinRandomOrCreate(RoomOptions options)
    {
        if (State != RelayClientState.Ready) return false;
        var roomProperties = Copy(options.CustomProperties ?? PropertyChanges.Empty);
        if (!ValidKeys(roomProperties, "room options")) return false;
        // Joining blocks a second join until the server answers; OnJoined moves on to InRoom and
        // OnJoinFailed goes back to Ready.
        State = RelayClientState.Joining;
        _transport.Send(RelayCodec.Encode(new JoinRandomOrCreateMessage(options.MaxPlayers, options.PlayerTtlMilliseconds,
            options.EmptyRoomTtlMilliseconds, options.IsOpen, options.IsVisible, roomProperties, LocalProperties())));
        return true;
    }

    public bool Rejoin(string roomName)
    {
        // The limit counts UTF-8 bytes, not characters: "é" has length 1 but takes 2 bytes.
        if (State != RelayClientState.Ready || string.IsNullOrEmpty(roomName) || Encoding.UTF8.GetByteCount(roomName) > RelayLimits.MaxStringBytes)
            return false;
        State = RelayClientState.Joining;
        _transport.Send(RelayCodec.Encode(new RejoinMessage(roomName)));
        return true;
    }

    public bool LeaveRoom()
    {
        if (State != RelayClientState.InRoom) return false;
        // Room is left in place here; OnLeftRoom clears it when the server confirms.
        State = RelayClientState.Leaving;
        _transport.Send(RelayCodec.Encode(new LeaveRoomMessage()));
        return true;
    }

    // ---- in the room ------------------------------------------------------------------------------------------

    public bool RaiseEvent(byte code, ReadOnlySpan<byte> payload, EventReceivers receivers, EventCaching caching)
    {
        if (State != RelayClientState.InRoom) return false;
        var frame = RelayCodec.EncodeRaiseEvent(code, receivers, caching, payload);
        // The limit applies to the whole encoded frame, so a payload of exactly
        // MaxClientFrameBytes is already too large once the code and the other fields are added.
        if (frame.Length > RelayLimits.MaxClientFrameBytes)
        {
            _log.Error($"Relay: event {code} of {payload.Length} bytes does not fit in a frame");
            return false;
        }
        _transport.Send(frame);
        return true;
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values)
    {
        if (State != RelayClientState.InRoom) return false;
        if (!IsMasterClient)
        {
            _log.Warning("Relay: only the master client sets room properties");
            return false;
        }
        // Room.Properties does not change here. The local table is updated when the server's
        // RoomPropertiesChangedMessage arrives, and a null value in the changes removes its key.
        var changes = Copy(values);
        return ValidKeys(changes, "room properties") && SendBounded(new SetRoomPropertiesMessage(changes), "room properties");
    }

    public bool SetPlayerProperties(RoomPlayer player, IReadOnlyDictionary<string, byte[]?> values)
    {
        // Outside a room these arrays go straight into the local table, so they are cloned first;
        // otherwise a caller reusing its buffer would alter the stored properties.
        var changes = Copy(values);
        if (!ValidKeys(changes, "player properties")) return false;
        switch (State)
        {
            case RelayClientState.InRoom:
                // Players are compared by reference, which works because LocalPlayer is also the
                // object that OnJoined puts in the player list.
                if (player != LocalPlayer && !IsMasterClient)
                {
                    _log.Warning($"Relay: only the master client sets the properties of {player}");
                    return false;
                }
                return SendBounded(new SetPlayerPropertiesMessage(player.ActorNumber, changes), "player properties");
            case RelayClientState.Disconnected or RelayClientState.Connecting or RelayClientState.Ready:
                // Outside a room only the local table exists; it travels with the next join.
                if (player != LocalPlayer) return false;
                // Takes effect at once, without a frame and without raising
                // PlayerPropertiesChanged.
                Apply(LocalPlayer.PropertyValues, changes);
                return true;
            // Reached while Joining, Leaving or Disconnecting. During a join the local table may
            // already have been sent, and OnJoined replaces it with the server's version, so a
            // change made now would be lost.
            default:
                _log.Warning($"Relay: player properties cannot be set while {State}");
                return false;
        }
    }

    public bool SetRoomOpen(bool isOpen) => SetFlags(isOpen, null);

    public bool SetRoomVisible(bool isVisible) => SetFlags(null, isVisible);

    /// <summary>
    /// Each public setter fills in one flag and passes null for the other, so a request names only
    /// the flag it is about. Room.IsOpen and Room.IsVisible follow when a RoomFlagsMessage arrives.
    /// </summary>
    private bool SetFlags(bool? isOpen, bool? isVisible)
    {
        if (State != RelayClientState.InRoom) return false;
        if (!IsMasterClient)
        {
            _log.Warning("Relay: only the master client opens, closes, shows or hides the room");
            return false;
        }
        _transport.Send(RelayCodec.Encode(new SetRoomFlagsMessage(isOpen, isVisible)));
        return true;
    }

    // ---- the frame pump ---------------------------------------------------------------------------------------

    public void Service()
    {
        // Must come before the drain: an in-memory transport pumps its server here, so the answers
        // are already queued for the loop below.
        _transport.Service();
        while (_transport.TryReceive(out var received))
        {
            switch (received.Kind)
            {
                case TransportEventKind.Opened:
                    // Disconnect may have been called before the queued Opened was read, in which
                    // case the event no longer applies.
                    if (State == RelayClientState.Connecting) Raise(Connected, nameof(Connected));
                    break;
                case TransportEventKind.Frame:
                    // State is tested again for each frame, because a handler or a malformed frame
                    // earlier in this loop may have started a close. Frames still queued behind it
                    // are then dropped.
                    if (State is RelayClientState.Disconnected or RelayClientState.Disconnecting || received.Frame is null) break;
                    Handle(received.Frame);
                    break;
                case TransportEventKind.Closed:
                    OnClosed(received.Cause);
                    break;
            }
        }
        // Runs after the drain so that it sees the final state. With an interval of 5, a ping sent
        // at clock 10 allows the next one from 15, at whichever Service call comes first after
        // that.
        if (_timeSynced && IsConnectedAndReady && _clock.Seconds >= _nextPing) SendPing();
    }

    private void OnClosed(DisconnectCause cause)
    {
        if (State == RelayClientState.Disconnected) return;
        // A cause recorded here wins. After a malformed frame, for example, ProtocolError is
        // reported even if the transport describes the close as a client request.
        var reported = _closeCause != DisconnectCause.None ? _closeCause : cause;
        _closeCause = DisconnectCause.None;
        _rejoinOnWelcome = false;
        // State, flags and room are all reset before the event is raised, so a handler can call
        // Connect or ReconnectAndRejoin straight away without having its new state overwritten.
        State = RelayClientState.Disconnected;
        ClearRoom(keepLastRoom: true);
        Raise(Disconnected, reported, nameof(Disconnected));
    }

    private void Handle(byte[] frame)
    {
        if (!RelayCodec.TryDecodeServer(frame, out var message, out string error))
        {
            _log.Error($"Relay: malformed frame from the server ({error}); disconnecting");
            // Set before Close so that OnClosed finds it when the Closed event is drained; the
            // Disconnecting state keeps any remaining frames from being handled.
            _closeCause = DisconnectCause.ProtocolError;
            State = RelayClientState.Disconnecting;
            _transport.Close();
            return;
        }
        switch (message)
        {
            case WelcomeMessage m: OnWelcome(m); break;
            case JoinFailedMessage m: OnJoinFailed(m); break;
            case JoinedMessage m: OnJoined(m); break;
            case LeftRoomMessage: OnLeftRoom(); break;
            case PongMessage m:
                // Assumes that the answer took half of the round trip. A ping sent at 10.0 and
                // answered at 10.2 with server time 500.0 gives a server time of 500.1 now, so the
                // offset becomes 489.9. A negative round trip is discarded.
                double rtt = _clock.Seconds - m.ClientTime;
                if (rtt >= 0) SyncTime(m.ServerTime + rtt / 2);
                break;
            case ErrorMessage m:
                _log.Warning($"Relay: the server refused an operation: {m.Message} ({m.Code})");
                break;
            default:
                if (Room is null) _log.Warning($"Relay: {message!.GetType().Name} arrived outside a room");
                else OnRoomMessage(Room, message!);
                break;
        }
    }

    private void OnWelcome(WelcomeMessage m)
    {
        if (State != RelayClientState.Connecting)
        {
            _log.Warning($"Relay: an unexpected welcome while {State}");
            return;
        }
        UserId = m.UserId;
        // A first estimate that ignores the travel time of the welcome; the pong to the ping sent
        // next refines it.
        SyncTime(m.ServerTime);
        SendPing();
        State = RelayClientState.Ready;
        // On this path ConnectedAndReady is not raised. The caller learns the result from
        // JoinedRoom or JoinRoomFailed, and after a failure the client is Ready.
        if (_rejoinOnWelcome && LastRoomName is not null)
        {
            _rejoinOnWelcome = false;
            State = RelayClientState.Joining;
            _transport.Send(RelayCodec.Encode(new RejoinMessage(LastRoomName)));
            return;
        }
        _rejoinOnWelcome = false;
        Raise(ConnectedAndReady, nameof(ConnectedAndReady));
    }

    private void OnJoinFailed(JoinFailedMessage m)
    {
        if (State != RelayClientState.Joining)
        {
            _log.Warning($"Relay: an unexpected join failure while {State}");
            return;
        }
        // Set before the callbacks so that a handler can start another join from inside them.
        State = RelayClientState.Ready;
        var failure = new RelayFailure(m.Code, m.Message);
        if (m.Kind == JoinKind.Rejoin)
        {
            // Forgetting the name stops ReconnectAndRejoin from asking again for a room that
            // refused this player.
            LastRoomName = null;
            Raise(JoinRoomFailed, failure, nameof(JoinRoomFailed));
        }
        else Raise(JoinRandomFailed, failure, nameof(JoinRandomFailed));
    }

    private void OnJoined(JoinedMessage m)
    {
        if (State != RelayClientState.Joining)
        {
            _log.Warning($"Relay: an unexpected join while {State}");
            return;
        }
        // The room is filled completely before it is assigned to Room, so handlers never see a
        // partly built player list.
        var room = new ClientRoom(m.RoomName, m.MaxPlayers)
        {
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            MasterClientActorNumber = m.MasterActor,
        };
        Apply(room.PropertyValues, m.RoomProperties);
        LocalPlayer.ActorNumber = m.LocalActor;
        LocalPlayer.IsInactive = false;
        LocalPlayer.Room = room;
        bool localListed = false;
        foreach (var state in m.Players)
        {
            RoomPlayer player;
            if (state.ActorNumber == m.LocalActor)
            {
                player = LocalPlayer;
                player.NickName = state.NickName;
                // The server's table replaces the local one instead of merging with it, so keys
                // that the server does not list disappear.
                player.PropertyValues.Clear();
                localListed = true;
            }
            else
            {
                player = new RoomPlayer(state.ActorNumber, state.NickName, isLocal: false) { IsInactive = state.IsInactive, Room = room };
            }
            Apply(player.PropertyValues, state.Properties);
            room.PlayerList.Add(player);
        }
        // Keeps LocalPlayer in the list even when the server's player list leaves it out.
        if (!localListed) room.PlayerList.Add(LocalPlayer);

        Room = room;
        LastRoomName = m.RoomName;
        HasRejoined = m.Rejoined;
        State = RelayClientState.InRoom;
        // The order is fixed: CreatedRoom if the room is new, then JoinedRoom, then the cached
        // events, so handlers have the room before the first replayed event arrives.
        if (m.Created) Raise(CreatedRoom, nameof(CreatedRoom));
        Raise(JoinedRoom, nameof(JoinedRoom));
        foreach (var cached in m.Cache)
        {
            if (Room != room) break; // a handler left or disconnected
            Raise(EventReceived, new RelayEvent(cached.Code, cached.Payload, cached.SenderActor, cached.SenderWasMaster), nameof(EventReceived));
        }
    }

    private void OnLeftRoom()
    {
        if (State != RelayClientState.Leaving)
        {
            _log.Warning($"Relay: an unexpected room leave while {State}");
            return;
        }
        State = RelayClientState.Ready;
        // Unlike a lost connection, a deliberate leave also forgets LastRoomName, so there is no
        // room left to rejoin.
        ClearRoom(keepLastRoom: false);
        Raise(LeftRoom, nameof(LeftRoom));
    }

    private void OnRoomMessage(ClientRoom room, ServerMessage message)
    {
        switch (message)
        {
            case EventMessage m:
                Raise(EventReceived, new RelayEvent(m.Code, m.Payload, m.SenderActor, m.SenderWasMaster), nameof(EventReceived));
                break;
            case PlayerEnteredMessage m:
            {
                var state = m.Player;
                var player = room.GetPlayer(state.ActorNumber);
                // A player returning to a held seat is still listed and keeps its RoomPlayer
                // object, so references held by handlers remain valid. Only an unknown number gets
                // a new object.
                if (player is null)
                {
                    player = new RoomPlayer(state.ActorNumber, state.NickName, isLocal: false) { Room = room };
                    // Searches backwards for the place that keeps actor numbers ascending.
                    // Inserting 2 into 1, 3, 4 moves from index 3 down to 1 and gives 1, 2, 3, 4.
                    int at = room.PlayerList.Count;
                    while (at > 0 && room.PlayerList[at - 1].ActorNumber > state.ActorNumber) at--;
                    room.PlayerList.Insert(at, player);
                }
                player.IsInactive = false;
                player.PropertyValues.Clear();
                Apply(player.PropertyValues, state.Properties);
                Raise(PlayerEntered, player, nameof(PlayerEntered));
                break;
            }
            case PlayerLeftMessage m:
            {
                var player = room.GetPlayer(m.ActorNumber);
                if (player is null || player.IsLocal) break;
                // An inactive player keeps its place in the list; otherwise it is removed.
                // PlayerLeft is raised in both cases, and handlers can tell them apart by
                // IsInactive.
                if (m.IsInactive) player.IsInactive = true;
                else
                {
                    player.IsInactive = false;
                    room.PlayerList.Remove(player);
                }
                Raise(PlayerLeft, player, nameof(PlayerLeft));
                break;
            }
            case MasterSwitchedMessage m:
            {
                room.MasterClientActorNumber = m.MasterActor;
                // The number is stored even when it matches no listed player, such as 0 while
                // nobody is active; the event needs a player to pass and is skipped then.
                if (room.GetPlayer(m.MasterActor) is { } master) Raise(MasterClientSwitched, master, nameof(MasterClientSwitched));
                break;
            }
            case RoomPropertiesChangedMessage m:
                // The table is updated first, so handlers read the new values from the room. The
                // change set they receive still shows removed keys, as nulls.
                Apply(room.PropertyValues, m.Changes);
                Raise(RoomPropertiesChanged, m.Changes, nameof(RoomPropertiesChanged));
                break;
            case PlayerPropertiesChangedMessage m:
            {
                var player = room.GetPlayer(m.ActorNumber);
                if (player is null) break;
                Apply(player.PropertyValues, m.Changes);
                Raise(PlayerPropertiesChanged, player, m.Changes, nameof(PlayerPropertiesChanged));
                break;
            }
            case RoomFlagsMessage m:
                room.IsOpen = m.IsOpen;
                room.IsVisible = m.IsVisible;
                break;
            default:
                _log.Warning($"Relay: unexpected {message.GetType().Name} in a room");
                break;
        }
    }

    private void ClearRoom(bool keepLastRoom)
    {
        if (Room is not null)
        {
            // Handlers may still hold these players; without a room their IsMasterClient becomes
            // false.
            foreach (var p in Room.PlayerList) p.Room = null;
            Room = null;
        }
        // The local player's properties are deliberately not cleared here, so they stay readable
        // outside a room and go out with the next JoinRandomOrCreate.
        LocalPlayer.Room = null;
        LocalPlayer.ActorNumber = 0;
        HasRejoined = false;
        if (!keepLastRoom) LastRoomName = null;
    }

    // ---- server time ------------------------------------------------------------------------------------------

    private void SyncTime(double serverNow)
    {
        _timeOffset = serverNow - _clock.Seconds;
        _timeSynced = true;
    }

    private void SendPing()
    {
        // One reading serves both the schedule and the message, since Handle subtracts the echoed
        // time from the clock to get the round trip.
        double now = _clock.Seconds;
        _nextPing = now + _timeSyncInterval;
        _transport.Send(RelayCodec.Encode(new PingMessage(now)));
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    private PropertyChanges LocalProperties()
    {
        var copy = new PropertyChanges();
        foreach (var (key, value) in LocalPlayer.PropertyValues) copy[key] = value;
        return copy;
    }

    private static PropertyChanges Copy(IReadOnlyDictionary<string, byte[]?> values)
    {
        var copy = new PropertyChanges();
        // Null is kept as it is, because it marks a key for removal.
        foreach (var (key, value) in values) copy[key] = value is null ? null : (byte[])value.Clone();
        return copy;
    }

    private bool ValidKeys(PropertyChanges changes, string what)
    {
        // One bad key rejects the whole set, so a change is never sent or applied in part.
        foreach (var key in changes.Keys)
        {
            if (key.Length == 0 || Encoding.UTF8.GetByteCount(key) > RelayLimits.MaxStringBytes)
            {
                _log.Error($"Relay: {what} hold a key that is empty or longer than {RelayLimits.MaxStringBytes} bytes");
                return false;
            }
        }
        return true;
    }

    private bool SendBounded(ClientMessage message, string what)
    {
        // Encoded once, and the same array is measured and then handed over to the transport,
        // which owns it afterwards.
        var frame = RelayCodec.Encode(message);
        if (frame.Length > RelayLimits.MaxClientFrameBytes)
        {
            _log.Error($"Relay: {what} of {frame.Length} bytes do not fit in a frame");
            return false;
        }
        _transport.Send(frame);
        return true;
    }

    private static void Apply(OrderedDictionary<string, byte[]> table, IReadOnlyDictionary<string, byte[]?> changes)
    {
        foreach (var (key, value) in changes)
        {
            // Null removes the key and any other value adds or replaces it: a table with a and b,
            // given a = null and c = x, ends with b and c. Arrays are stored without copying.
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
    }

    private void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        // Handlers are called one at a time so that an exception stops only its own handler.
        // Delegates are immutable, so subscribing or unsubscribing during the loop takes effect
        // from the next raise.
        foreach (var h in Delegate.EnumerateInvocationList(handler))
        {
            try { h(); }
            catch (Exception e) { _log.Error($"Relay: a {name} handler failed: {e}"); }
        }
    }

    private void Raise<T>(Action<T>? handler, T arg, string name)
    {
        if (handler is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handler))
        {
            try { h(arg); }
            catch (Exception e) { _log.Error($"Relay: a {name} handler failed: {e}"); }
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 arg1, T2 arg2, string name)
    {
        if (handler is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handler))
        {
            try { h(arg1, arg2); }
            catch (Exception e) { _log.Error($"Relay: a {name} handler failed: {e}"); }
        }
    }
}
