using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Linq;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Varnok.Testing;

namespace Varnok.Tests.Match.Simulation;

/// <summary>A room member with a fixed actor number.</summary>
internal sealed class FakeRelayPlayer(int actorNumber, bool isMaster = false) : IRelayPlayer
{
    public bool IsMasterClient { get; set; } = isMaster;
    public int ActorNumber => actorNumber;
}

/// <summary>
/// One peer's view of a relay room: property tables, raised moves, and changes that come back (to this peer too)
/// only when <see cref="Deliver"/> is called, as a relay delivers them a frame later.
/// </summary>
internal sealed class FakeMatchRelay : IMatchRelay
{
    private readonly Queue<Action> _pending = new();

    public double ServerTime { get; set; } = 100d;
    public bool IsMasterClient { get; set; }
    public bool HasRejoined { get; set; }
    public int LocalActorNumber { get; set; } = 1;
    public bool CanSend { get; set; } = true;

    public Dictionary<string, byte[]> Room { get; } = new();
    public Dictionary<int, Dictionary<string, byte[]>> PlayerTables { get; } = new();
    public List<(byte Code, byte[] Payload)> Raised { get; } = new();
    public List<IReadOnlyDictionary<string, byte[]?>> RoomUpdates { get; } = new();
    public List<IReadOnlyDictionary<string, byte[]?>> LocalPlayerUpdates { get; } = new();

    public event Action<MatchRelayEvent>? EventReceived;
    public event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;
    public event Action<int, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;

    public bool RaiseMove(byte code, ReadOnlySpan<byte> payload)
    {
        if (!CanSend) return false;
        Raised.Add((code, payload.ToArray()));
        return true;
    }

    public bool TryGetRoomProperty(string key, [NotNullWhen(true)] out byte[]? value) => Room.TryGetValue(key, out value);

    public bool TryGetPlayerProperty(int actorNumber, string key, [NotNullWhen(true)] out byte[]? value)
    {
        value = null;
        return PlayerTables.TryGetValue(actorNumber, out var table) && table.TryGetValue(key, out value);
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values)
    {
        var copy = new Dictionary<string, byte[]?>(values);
        RoomUpdates.Add(copy);
        _pending.Enqueue(() => ChangeRoom(copy));
        return true;
    }

    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, byte[]?> values)
    {
        var copy = new Dictionary<string, byte[]?>(values);
        LocalPlayerUpdates.Add(copy);
        _pending.Enqueue(() => ChangePlayer(LocalActorNumber, copy));
        return true;
    }

    /// <summary>Hands over everything set since the last call, in order.</summary>
    public void Deliver()
    {
        while (_pending.TryDequeue(out var change)) change();
    }

    public void ChangeRoom(IReadOnlyDictionary<string, byte[]?> changed)
    {
        Merge(Room, changed);
        RoomPropertiesChanged?.Invoke(changed);
    }

    public void ChangePlayer(int actorNumber, IReadOnlyDictionary<string, byte[]?> changed)
    {
        if (!PlayerTables.TryGetValue(actorNumber, out var table)) PlayerTables[actorNumber] = table = new Dictionary<string, byte[]>();
        Merge(table, changed);
        PlayerPropertiesChanged?.Invoke(actorNumber, changed);
    }

    public void Receive(byte code, byte[] payload, int senderActor, bool senderWasMaster) =>
        EventReceived?.Invoke(new MatchRelayEvent(code, payload, senderActor, senderWasMaster));

    private static void Merge(Dictionary<string, byte[]> table, IReadOnlyDictionary<string, byte[]?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
    }
}

/// <summary>A clock the test moves.</summary>

/// <summary>
/// Base of the simulation tests: the real simulation over a recording match (every tick and applied move is noted
/// with the tick it ran on), fake services for the rest, card kinds "soldier", "farm" and "fireball", and a relay.
/// </summary>
public abstract class SimulationTest : MatchWorldTest
{
    internal readonly FakeMatchRelay Relay = new();
    internal readonly ManualClock Clock = new();
    internal readonly SimulationService Simulation;
    internal readonly RecordingAnalytics Analytics = new();
    internal readonly RecordingOverlay Overlay = new();

    /// <summary>What the match saw, in order: "start", "tick", or a move with its tick.</summary>
    protected readonly List<string> Journal = new();
    protected int StartGameCalls;
    protected int TicksSinceStart;

    protected readonly ArchetypeUnitConfig Soldier;
    protected readonly ArchetypeBuildingConfig Farm;
    protected readonly ArchetypeSpellConfig Fireball;

    protected SimulationTest()
    {
        Soldier = UnitKind("soldier");
        Farm = BuildingKind("farm");
        Fireball = SpellKind("fireball");

        Simulation = new SimulationService(Context, Clock);
        MatchTelemetryListener.Attach(Context, Analytics);
        MatchPresentationListener.Attach(Context, null, Overlay);
        Simulation.Initialize();
        Simulation.Relay = Relay;
    }

    protected GameState State
    {
        get => FakeGameplay!.State;
        set => FakeGameplay!.State = value;
    }

    protected int HideOverlayCalls => Overlay.Hidden;

    protected int LevelStartedReports => Analytics.Reports.Count(r => r.StartsWith("started", StringComparison.Ordinal));

    /// <summary>The match service records what it is handed; the real simulation attaches itself.</summary>
    protected override void AttachMatchServices(MatchContext match)
    {
        AttachRecordingGameplay(match);
        var gameplay = FakeGameplay!;
        gameplay.Started = _ =>
        {
            StartGameCalls++;
            TicksSinceStart = 0;
            Journal.Add("start");
        };
        gameplay.Ticked = () => TicksSinceStart++;
        gameplay.CardPlayMoved = (card, angle) => Note("play", card.Owner, card.ArchetypeConfig.Id + "@" + angle.ToString(CultureInfo.InvariantCulture));
        gameplay.UpgradeEraMoved = (player, duration) => Note("upgrade", player, duration.ToString(CultureInfo.InvariantCulture));
        gameplay.ReshuffleMoved = player => Note("reshuffle", player, "");
        gameplay.SurrenderMoved = player => Note("surrender", player, "");
    }

    public override void Dispose()
    {
        Simulation.Dispose();
        base.Dispose();
    }

    private void Note(string kind, VarnokPlayer player, string detail)
    {
        string text = detail.Length == 0 ? $"{kind} p{player.Id}" : $"{kind} p{player.Id} {detail}";
        Journal.Add($"{text} t{SimulationService.CurrentTick} n{TicksSinceStart}");
    }

    protected void Online() => MatchHost.OfflineMode = false;

    /// <summary>The match enters <paramref name="state"/> and says so, as the match service does.</summary>
    protected void EnterState(GameState state) => FakeGameplay!.EnterState(state);

    /// <summary>A seat: the local human (actor 1), a remote human (actor 10 + id) or a bot, with a small deck.</summary>
    internal VarnokPlayer Seat(int id, bool local = false, bool bot = false, bool master = false)
    {
        IRelayPlayer? relayPlayer = bot ? null : new FakeRelayPlayer(local ? Relay.LocalActorNumber : 10 + id, master);
        var player = new VarnokPlayer(Context, id, local, bot, null, local && master, 0f, TeamSkin.blue, relayPlayer, id * 90f, "P" + id);
        foreach (var kind in new ArchetypeConfig[] { Soldier, Farm, Fireball }) player.CardsInDeck.Add(new GameplayCard(player, kind));
        return player;
    }

    /// <summary>Starts an online match on this peer at server time 100 with the given seats; the first tick runs at once.</summary>
    internal List<VarnokPlayer> StartOnline(params VarnokPlayer[] seats)
    {
        Online();
        Clock.RealtimeSinceStartup = 10f;
        Relay.Room[SimulationService.START_TIME_PROP] = RelayValue.FromFloat32(100f);
        Relay.ServerTime = 100d;
        var list = new List<VarnokPlayer>(seats);
        Simulation.SetPlayers(list);
        return list;
    }

    /// <summary>Moves the clock so that the next update runs up to <paramref name="tick"/>, and runs it.</summary>
    internal void RunTo(int tick)
    {
        Clock.RealtimeSinceStartup = 10f + (tick + 0.5f) * 0.0333f;
        Simulation.Update();
    }

    internal static byte[] Payload(NetworkedEvent move) => Brokmoor.Varnok.Multiplayer.Data.ObjectArrayCodec.Encode(move.Serialize());
}
