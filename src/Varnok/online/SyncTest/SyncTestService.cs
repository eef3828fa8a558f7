using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// The desync test of development builds: every snapshot this peer saves goes to the other players of the room
/// (one save late, so the snapshot of tick t leaves when that of t + 300 is saved), the snapshots they send are kept
/// by sender and tick, and each pair of one tick is compared once, when the second of the two is there, with one
/// "[Sync error]" log line per record that differs. It changes nothing in the match. In other builds it does nothing.
/// <para>
/// What a peer sends is read strictly: a snapshot that does not read, that names a seat other than the sending
/// actor's, or whose tick lies outside the ticks the local history can still compare is dropped with a log line. So
/// the store holds, per seat, a handful of snapshots at most.
/// </para>
/// </summary>
public sealed class SyncTestService : ISyncTestService
{
    public const byte SyncTestEvent = 50;

    private readonly MatchContext _match;
    private readonly IGameplaySnapshotService _gameplaySnapshotService;
    private readonly bool _developmentBuild;

    // Senders in the order their first snapshot came; at most one per seat of the match.
    private readonly List<SenderSnapshots> _otherPlayerSnapshots = new();
    private Snapshot? _prevSnapshot;
    private IGameplayService _gameplay = null!;
    private IMatchRelay? _relay;

    /// <param name="match">The peer's match: its players, its simulation and the relay room it plays in.</param>
    /// <param name="gameplaySnapshotService">The snapshots this peer saves.</param>
    /// <param name="developmentBuild">Whether the test runs at all.</param>
    public SyncTestService(MatchContext match, IGameplaySnapshotService gameplaySnapshotService, bool developmentBuild)
    {
        _match = match ?? throw new ArgumentNullException(nameof(match));
        _gameplaySnapshotService = gameplaySnapshotService ?? throw new ArgumentNullException(nameof(gameplaySnapshotService));
        _developmentBuild = developmentBuild;
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (_developmentBuild)
        {
            _gameplay = _match.Gameplay;
            AttachRelay();
            _gameplaySnapshotService.OnSnapshotSaved += TestSync;
            _match.Simulation.OnOnlineSimulationStart += ClearSnapshotData;
        }
        IsInitialized = true;
    }

    /// <summary>At every online match start: nothing received or held, and the room of this match listened to.</summary>
    public void ClearSnapshotData()
    {
        _otherPlayerSnapshots.Clear();
        _prevSnapshot = null;
        AttachRelay();
    }

    /// <summary>
    /// A snapshot this peer has saved: compared with every sender's of the same tick, then the one held before it is
    /// sent. A replay that saves an earlier tick again sends the held snapshot once more and keeps holding it.
    /// </summary>
    private void TestSync(Snapshot snapshot)
    {
        DropTicksOutsideHistory();
        for (int i = 0; i < _otherPlayerSnapshots.Count; i++)
        {
            if (_otherPlayerSnapshots[i].ByTick.TryGetValue(snapshot.Tick, out var other)) CompareSnapshots(snapshot, other);
        }

        if (_prevSnapshot is { } previous)
        {
            Send(previous);
            if (previous.Tick >= snapshot.Tick) return;
        }
        _prevSnapshot = snapshot;
    }

    /// <summary>
    /// Event 50 from the room: outside a match, from this peer's own seat, or not readable, it is ignored or dropped;
    /// the first snapshot of a sender is only kept; a later one is kept and compared with the local snapshot of its
    /// tick while that is still held. Nothing thrown here reaches the relay client.
    /// </summary>
    private void OnEvent(MatchRelayEvent relayEvent)
    {
        if (relayEvent.Code != SyncTestEvent) return;
        try
        {
            Receive(relayEvent);
        }
        catch (Exception e)
        {
            Log.Error("[Sync test] A snapshot from actor:" + Text(relayEvent.SenderActorNumber) + " could not be handled: " + e);
        }
    }

    private void Receive(MatchRelayEvent relayEvent)
    {
        if (_gameplay.LocalPlayer is not { } local) return;

        if (!ObjectArrayCodec.TryDecode(relayEvent.Payload, out var items, out string error)
            || !Snapshot.TryDeserialize(items, out var snapshot, out error))
        {
            Log.Warning("[Sync test] Snapshot from actor:" + Text(relayEvent.SenderActorNumber) + " dropped: " + error);
            return;
        }
        // Checked before the local seat: another actor that names this peer's seat speaks for it.
        if (!IsSeatOf(snapshot.PlayerId, relayEvent.SenderActorNumber))
        {
            Log.Warning("[Sync test] Snapshot for tick:" + Text(snapshot.Tick) + " from actor:" + Text(relayEvent.SenderActorNumber)
                + " dropped: player:" + Text(snapshot.PlayerId) + " is not that actor's seat");
            return;
        }
        if (snapshot.PlayerId == local.Id) return;
        if (!InHistoryWindow(snapshot.Tick))
        {
            Log.Warning("[Sync test] Snapshot for tick:" + Text(snapshot.Tick) + " from player:" + Text(snapshot.PlayerId)
                + " dropped: not a tick the local snapshots can be compared with");
            return;
        }

        var sender = Sender(snapshot.PlayerId);
        if (sender is null)
        {
            var first = new SenderSnapshots(snapshot.PlayerId);
            first.ByTick.Add(snapshot.Tick, snapshot);
            _otherPlayerSnapshots.Add(first);
            return;
        }
        if (sender.ByTick.ContainsKey(snapshot.Tick))
        {
            Log.Warning("Snapshot for tick:" + Text(snapshot.Tick) + " was already received from player:" + Text(snapshot.PlayerId));
            return;
        }
        sender.ByTick.Add(snapshot.Tick, snapshot);
        if (_gameplaySnapshotService.Snapshots.TryGetValue(snapshot.Tick, out var mine)) CompareSnapshots(mine, snapshot);
    }

    /// <summary>
    /// One error line per finding: different ticks, different player counts, and every player and object record of
    /// the local snapshot that the other lacks or that does not agree with the other's (floats within the record
    /// tolerance). What only the other snapshot holds, and the match record, are not looked at. The other snapshot came
    /// over the wire, so a local record is compared as the wire carries it: a group the wire leaves out (a unit's
    /// knockback once the time left rounds to 0) is compared as the reader fills it, never as the local value.
    /// </summary>
    public static void CompareSnapshots(Snapshot local, Snapshot other)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(other);
        var c = CultureInfo.InvariantCulture;
        if (local.Tick != other.Tick)
            Log.Error(string.Format(c, "Wrong snapshot ticks: Local:{0} Other[{1}]:{2}", local.Tick, other.PlayerId, other.Tick));
        if (local.Players.Count != other.Players.Count)
        {
            Log.Error(string.Format(c, "[Sync error] Tick:{0} Players count:\n", local.Tick)
                + string.Format(c, "Local[{0}]:{1}\n", local.PlayerId, local.Players.Count)
                + string.Format(c, "Other[{0}]:{1}", other.PlayerId, other.Players.Count));
        }
        CompareRecords("Player", local, local.Players, other, other.Players);
        CompareRecords("Unit", local, local.Units, other, other.Units);
        CompareRecords("Building", local, local.Buildings, other, other.Buildings);
        CompareRecords("Town", local, local.Towns, other, other.Towns);
        CompareRecords("Projectile", local, local.Projectiles, other, other.Projectiles);
        CompareRecords("Spell", local, local.Spells, other, other.Spells);
        CompareRecords("Outpost", local, local.Outposts, other, other.Outposts);
    }

    private static void CompareRecords<T>(string kind, Snapshot local, IntKeyedMap<T> mine, Snapshot other, IntKeyedMap<T> theirs)
        where T : class, IStateRecord, new()
    {
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < mine.Count; i++)
        {
            var record = mine.ValueAt(i);
            bool found = theirs.TryGetValue(mine.KeyAt(i), out var counterpart);
            if (found && RecordFields.Compare(AsSent(record), counterpart)) continue;
            Log.Error(string.Format(c, "[Sync error] Tick:{0} {1}[{2}] state:\n", local.Tick, kind, mine.KeyAt(i))
                + string.Format(c, "Local[{0}]:{1}\n", local.PlayerId, record)
                + (found ? string.Format(c, "Other[{0}]:{1}", other.PlayerId, counterpart) : string.Format(c, "Other[{0}]:MISSING!", other.PlayerId)));
        }
    }

    /// <summary>The record as a peer reads it back from its wire form.</summary>
    private static T AsSent<T>(T record)
        where T : class, IStateRecord, new()
    {
        var items = new ObjectItem[RecordFields.WireCount(record)];
        int index = 0;
        RecordFields.Write(record, items, ref index);
        var read = new T();
        index = 0;
        RecordFields.Read(read, items, ref index);
        return read;
    }

    /// <summary>Follows the relay room the match plays in, which matchmaking may have changed since the last match.</summary>
    private void AttachRelay()
    {
        var current = _match.Simulation.Relay;
        if (ReferenceEquals(_relay, current)) return;
        if (_relay is not null) _relay.EventReceived -= OnEvent;
        _relay = current;
        if (_relay is not null) _relay.EventReceived += OnEvent;
    }

    /// <summary>Sends a snapshot to the other players; one that cannot go is not tried again.</summary>
    private void Send(Snapshot snapshot)
    {
        byte[] payload;
        try
        {
            payload = ObjectArrayCodec.Encode(snapshot.Serialize());
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[Sync test] Snapshot for tick:" + Text(snapshot.Tick) + " cannot be sent: " + e.Message);
            return;
        }
        if (_relay is null || !_relay.RaiseEvent(SyncTestEvent, payload))
            Log.Warning("[Sync test] Snapshot for tick:" + Text(snapshot.Tick) + " could not be sent");
    }

    /// <summary>Whether <paramref name="playerId"/> is the seat of the room member <paramref name="actorNumber"/> (bots have none).</summary>
    private bool IsSeatOf(int playerId, int actorNumber)
    {
        var players = _gameplay.Players;
        if (players is null) return false;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.Id == playerId) return !player.IsBot && player.RelayPlayer is { } seat && seat.ActorNumber == actorNumber;
        }
        return false;
    }

    /// <summary>
    /// The ticks a received snapshot can still be compared at: positive multiples of the save interval from the oldest
    /// tick the local history can hold up to as many saves ahead of the newest local snapshot as the history holds.
    /// </summary>
    private bool InHistoryWindow(int tick)
    {
        int interval = _gameplaySnapshotService.SaveSnapshotTicksInterval;
        if (tick <= 0 || interval <= 0 || tick % interval != 0) return false;
        long newest = NewestLocalTick();
        long size = _gameplaySnapshotService.SnapshotHistorySize;
        return tick >= newest - (size - 1) * interval && tick <= newest + size * interval;
    }

    private void DropTicksOutsideHistory()
    {
        long oldest = NewestLocalTick() - (long)(_gameplaySnapshotService.SnapshotHistorySize - 1) * _gameplaySnapshotService.SaveSnapshotTicksInterval;
        for (int i = 0; i < _otherPlayerSnapshots.Count; i++)
        {
            var byTick = _otherPlayerSnapshots[i].ByTick;
            while (byTick.Count > 0 && byTick.Keys[0] < oldest) byTick.RemoveAt(0);
        }
    }

    private int NewestLocalTick()
    {
        int newest = 0;
        foreach (var tick in _gameplaySnapshotService.Snapshots.Keys) newest = Math.Max(newest, tick);
        return newest;
    }

    private SenderSnapshots? Sender(int playerId)
    {
        for (int i = 0; i < _otherPlayerSnapshots.Count; i++)
            if (_otherPlayerSnapshots[i].PlayerId == playerId) return _otherPlayerSnapshots[i];
        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>One sender's snapshots by ascending tick.</summary>
    private sealed class SenderSnapshots
    {
        public SenderSnapshots(int playerId) => PlayerId = playerId;

        public int PlayerId { get; }

        public SortedList<int, Snapshot> ByTick { get; } = new();
    }
}
