using System;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Services.Manager;

namespace Varnok.OnlinePeer;

/// <summary>What the desync test of a development build is asked to see and to be fed on this copy.</summary>
internal sealed class SyncTestOptions
{
    public bool Development { get; set; }

    /// <summary>From this tick on, the first snapshot holding a unit reports that unit's health one point too high; 0: never.</summary>
    public int PerturbFromTick { get; set; }

    /// <summary>Whether the first snapshot this copy takes is also sent once more, naming the other seat as its taker.</summary>
    public bool Forge { get; set; }
}

/// <summary>
/// Watches the desync test of a development-build copy and, when asked, feeds it faults. It prints one line for each
/// snapshot this copy saves ("snapshot-saved TICK PLAYER", PLAYER its own seat) and for each that arrives from the
/// room ("snapshot-received TICK PLAYER"), "perturbed TICK SPAWNID" when it has raised
/// a unit's health in a snapshot of this copy (every later save of that tick, a replay's, gets the same change), and
/// "forged TICK PLAYER" when it has sent a snapshot that names a seat other than its own. The live match is never
/// touched, so the copies still play the same match.
/// </summary>
internal sealed class SyncTestProbe
{
    private readonly SyncTestOptions _options;
    private readonly ISimulationService _simulation;
    private readonly IGameplayService _gameplay;
    private IMatchRelay? _relay;
    private int _perturbedTick = -1;
    private int _perturbedUnit = -1;
    private bool _forged;

    public SyncTestProbe(SyncTestOptions options, ISimulationService simulation, IGameplayService gameplay)
    {
        _options = options;
        _simulation = simulation;
        _gameplay = gameplay;
        // Subscribed after the desync test itself, so it sees each snapshot once that test has taken it in.
        ServiceManager.Get<IGameplaySnapshotService>().OnSnapshotSaved += OnSnapshotSaved;
    }

    /// <summary>Follows the room the match plays in; called every frame.</summary>
    public void Update()
    {
        var current = _simulation.Relay;
        if (ReferenceEquals(current, _relay)) return;
        if (_relay is not null) _relay.EventReceived -= OnEvent;
        _relay = current;
        if (_relay is not null) _relay.EventReceived += OnEvent;
    }

    private void OnEvent(MatchRelayEvent relayEvent)
    {
        if (relayEvent.Code != SyncTestService.SyncTestEvent) return;
        if (!ObjectArrayCodec.TryDecode(relayEvent.Payload, out var items, out _) || items.Length < 2
            || items[0].Kind != ObjectItemKind.Int32 || items[1].Kind != ObjectItemKind.Int32)
        {
            Console.Out.WriteLine("snapshot-received unreadable");
            return;
        }
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "snapshot-received {0} {1}", items[0].AsInt32(), items[1].AsInt32()));
    }

    private void OnSnapshotSaved(Snapshot snapshot)
    {
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "snapshot-saved {0} {1}", snapshot.Tick, snapshot.PlayerId));
        Perturb(snapshot);
        Forge(snapshot);
    }

    private void Perturb(Snapshot snapshot)
    {
        if (_options.PerturbFromTick <= 0) return;
        if (_perturbedTick < 0)
        {
            if (snapshot.Tick < _options.PerturbFromTick || snapshot.Units.Count == 0) return;
            _perturbedTick = snapshot.Tick;
            _perturbedUnit = snapshot.Units.KeyAt(0);
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "perturbed {0} {1}", _perturbedTick, _perturbedUnit));
        }
        if (snapshot.Tick == _perturbedTick && snapshot.Units.TryGetValue(_perturbedUnit, out var unit)) unit.Health += 1f;
    }

    private void Forge(Snapshot snapshot)
    {
        if (!_options.Forge || _forged || _relay is null || _gameplay.Players is not { } players) return;
        int local = snapshot.PlayerId;
        int other = -1;
        for (int i = 0; i < players.Count && other < 0; i++)
            if (players[i].Id != local) other = players[i].Id;
        if (other < 0) return;

        var items = snapshot.Serialize();
        items[1] = ObjectItem.FromInt32(other);
        _forged = _relay.RaiseEvent(SyncTestService.SyncTestEvent, ObjectArrayCodec.Encode(items));
        if (_forged) Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "forged {0} {1}", snapshot.Tick, other));
    }
}
