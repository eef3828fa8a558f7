using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>The replayer's clock: only the replayer moves it.</summary>
public sealed class ReplayClock : ISimulationClock
{
    public float RealtimeSinceStartup { get; set; } = 10f;
    public float FrameDeltaTime { get; set; }
}

/// <summary>
/// A room of one for replays: this peer is the master, the start time is published before the match starts, property
/// writes are kept, and moves are handed to the simulation as the relay would hand them, stamped with a sender.
/// </summary>
public sealed class ReplayRelay : IMatchRelay
{
    private readonly Dictionary<string, byte[]> _room = new();
    private readonly Dictionary<int, Dictionary<string, byte[]>> _players = new();

    public double ServerTime { get; set; } = 100d;
    public bool IsMasterClient => true;
    public bool HasRejoined => false;
    public int LocalActorNumber { get; set; } = 1;

    public event Action<MatchRelayEvent>? EventReceived;

    // Never raised: every seat of a replay is loaded before the match starts.
    public event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged { add { } remove { } }
    public event Action<int, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged { add { } remove { } }

    /// <summary>
    /// Where the moves this peer raises are written, as the relay would carry them; null drops them (nothing leaves
    /// a replay).
    /// </summary>
    public List<RecordedMove>? Recording { get; set; }

    public bool RaiseMove(byte code, ReadOnlySpan<byte> payload)
    {
        if (Recording is null) return true;
        var items = ObjectArrayCodec.Decode(payload.ToArray());
        Recording.Add(new RecordedMove(items[1].AsInt32(), items[0].AsInt32(), code, items));
        return true;
    }

    public bool TryGetRoomProperty(string key, [NotNullWhen(true)] out byte[]? value) => _room.TryGetValue(key, out value);

    public bool TryGetPlayerProperty(int actorNumber, string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        return _players.TryGetValue(actorNumber, out var table) && table.TryGetValue(key, out value);
    }

    // Property writes land at once and raise no callback.
    public bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values)
    {
        Merge(_room, values);
        return true;
    }

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, byte[]?> values)
    {
        if (!_players.TryGetValue(LocalActorNumber, out var table)) _players[LocalActorNumber] = table = new Dictionary<string, byte[]>();
        Merge(table, values);
        return true;
    }

    /// <summary>Hands a move to the simulation as received from <paramref name="senderActor"/>.</summary>
    public void Deliver(byte code, byte[] payload, int senderActor, bool senderWasMaster) =>
        EventReceived?.Invoke(new MatchRelayEvent(code, payload, senderActor, senderWasMaster));

    internal void PublishStartTime(float startTime) => _room[SimulationService.START_TIME_PROP] = RelayValue.FromFloat32(startTime);

    private static void Merge(Dictionary<string, byte[]> table, IReadOnlyDictionary<string, byte[]?> values)
    {
        foreach (var (key, value) in values)
        {
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
    }
}

/// <summary>
/// Replays a move log on a simulation in online mode: the simulation must be built on <see cref="Clock"/> and run in
/// a locator whose matchmaking is online. Each move goes through the relay's reader with the sender its log entry
/// names (a bot's moves come from the master, a human's from its seat's actor), so a forged entry is refused as a
/// live peer would refuse it. The bots' own choices are paused: the log is the only source of moves.
/// </summary>
public sealed class MoveLogReplayer
{
    private SimulationService? _simulation;
    private List<VarnokPlayer> _players = new();
    private float _startRealtime;

    public ReplayClock Clock { get; } = new();
    public ReplayRelay Relay { get; } = new();

    /// <summary>The fixed online step the replay runs at.</summary>
    public static float Step => (float)Math.Round(1d / SimulationService.TickRate, 4);

    public SimulationService Simulation => _simulation ?? throw new InvalidOperationException("The replay has not started");

    /// <summary>Starts the match on <paramref name="simulation"/> with the seats; the first update runs tick 0.</summary>
    public void Start(SimulationService simulation, List<VarnokPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(players);
        _simulation = simulation;
        _players = players;
        simulation.Relay = Relay;
        simulation.PauseAi(true);
        Relay.PublishStartTime((float)Relay.ServerTime);
        _startRealtime = Clock.RealtimeSinceStartup;
        simulation.SetPlayers(players);
        if (!simulation.Playing) throw new InvalidOperationException("The simulation did not start online: is matchmaking offline?");
    }

    /// <summary>Hands one move to the simulation now, from the sender its entry names.</summary>
    public void Deliver(in RecordedMove move)
    {
        _ = Simulation;
        int actor = Relay.LocalActorNumber;
        bool master = true;
        var sender = FindPlayer(move.PlayerId);
        if (sender is { IsBot: false, RelayPlayer: { } seat })
        {
            actor = seat.ActorNumber;
            master = actor == Relay.LocalActorNumber;
        }
        Relay.Deliver(move.Code, ObjectArrayCodec.Encode(move.Items), actor, master);
    }

    /// <summary>Hands every move to the simulation now (before its ticks, they are all on time).</summary>
    public void DeliverAll(IReadOnlyList<RecordedMove> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        for (int i = 0; i < moves.Count; i++) Deliver(moves[i]);
    }

    /// <summary>Runs the simulation up to <paramref name="tick"/> in one update.</summary>
    public void RunTo(int tick)
    {
        Clock.RealtimeSinceStartup = _startRealtime + (tick + 0.5f) * Step;
        Simulation.Update();
    }

    /// <summary>
    /// Delivers the whole log, then runs to <paramref name="endTick"/>: in one update, or with
    /// <paramref name="checkpointEvery"/> ticks per update, calling <paramref name="checkpoint"/> after each.
    /// </summary>
    public void Play(IReadOnlyList<RecordedMove> moves, int endTick, int checkpointEvery = 0, Action<int>? checkpoint = null)
    {
        DeliverAll(moves);
        if (checkpointEvery <= 0)
        {
            RunTo(endTick);
            checkpoint?.Invoke(endTick);
            return;
        }
        for (int tick = checkpointEvery; ; tick += checkpointEvery)
        {
            int to = Math.Min(tick, endTick);
            RunTo(to);
            checkpoint?.Invoke(to);
            if (to == endTick) break;
        }
    }

    private VarnokPlayer? FindPlayer(int id)
    {
        foreach (var player in _players)
            if (player.Id == id) return player;
        return null;
    }
}
