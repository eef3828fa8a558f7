using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;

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
internal sealed class ManualSimulationClock : ISimulationClock
{
    public float RealtimeSinceStartup { get; set; } = 10f;
    public float FrameDeltaTime { get; set; } = 0.02f;
}

/// <summary>
/// Base of the simulation tests: the real simulation over a recording match (every tick and applied move is noted
/// with the tick it ran on), fake services for the rest, card kinds "soldier", "farm" and "fireball", and a relay.
/// </summary>
public abstract class SimulationTest : MatchWorldTest
{
    internal readonly FakeMatchRelay Relay = new();
    internal readonly ManualSimulationClock Clock = new();
    internal readonly SimulationService Simulation;
    internal readonly InterfaceFake Settings;

    /// <summary>What the match saw, in order: "start", "tick", or a move with its tick.</summary>
    protected readonly List<string> Journal = new();
    protected GameState State = GameState.Gameplay;
    private Action<GameState>? StateChanged;
    protected int StartGameCalls;
    protected int TicksSinceStart;
    protected int HideOverlayCalls;
    protected int LevelStartedReports;

    protected readonly ArchetypeUnitConfig Soldier;
    protected readonly ArchetypeBuildingConfig Farm;
    protected readonly ArchetypeSpellConfig Fireball;

    protected SimulationTest()
    {
        var services = (FakeServiceManager)ServiceManager.Instance!;
        Soldier = UnitKind("soldier");
        Farm = BuildingKind("farm");
        Fireball = SpellKind("fireball");

        var config = (InterfaceFake)(object)ServiceManager.Get<IConfigService>();
        config.On("TryGetArchetypeConfig", a =>
        {
            bool found = Kinds.TryGetValue((string)a[0]!, out var kind);
            a[1] = kind;
            return found;
        });

        Settings = (InterfaceFake)(object)ServiceManager.Get<IGameplaySettingsService>();
        Settings.Set("AIEnabled", true);

        var (gameplay, gameplayFake) = InterfaceFake.Create<IGameplayService>();
        gameplayFake
            .On("get_GameplayWorld", _ => World)
            .On("get_CurrentState", _ => State)
            .On("GetCardCost", a => a.Length == 1 ? CardCost((GameplayCard)a[0]!) : throw new NotSupportedException())
            .On("StartGame", _ =>
            {
                StartGameCalls++;
                TicksSinceStart = 0;
                Journal.Add("start");
                return null;
            })
            .On("TickUpdate", _ =>
            {
                TicksSinceStart++;
                return null;
            })
            .On("add_OnGameStateChange", a =>
            {
                StateChanged += (Action<GameState>)a[0]!;
                return null;
            })
            .On("HandlePlayCardMove", a => Note("play", ((GameplayCard)a[0]!).Owner, ((GameplayCard)a[0]!).ArchetypeConfig.Id + "@" + a[1]))
            .On("HandleUpgradeEraMove", a => Note("upgrade", (VarnokPlayer)a[0]!, a[1]!.ToString()!))
            .On("HandleReshuffleMove", a => Note("reshuffle", (VarnokPlayer)a[0]!, ""))
            .On("HandleSurrenderMove", a => Note("surrender", (VarnokPlayer)a[0]!, ""));
        services.Register(gameplay);

        var (analytics, analyticsFake) = InterfaceFake.Create<IAnalyticsService>();
        analyticsFake.On("SendGameLevelStarted", _ =>
        {
            LevelStartedReports++;
            return null;
        });
        services.Register(analytics);

        var (overlay, overlayFake) = InterfaceFake.Create<ILoadingOverlayService>();
        overlayFake.On("HideDisconnect", _ => null).On("HideOverlay", _ =>
        {
            HideOverlayCalls++;
            return null;
        });
        services.Register(overlay);

        Simulation = new SimulationService(Context, Clock);
        services.Register<ISimulationService>(Simulation);
        MatchTelemetryListener.Attach(Context, analytics);
        MatchPresentationListener.Attach(Context, null, overlay);
        Simulation.Initialize();
        Simulation.Relay = Relay;
    }

    /// <summary>The match service is the recording fake; the real simulation attaches itself.</summary>
    protected override void AttachMatchServices(MatchContext match) => match.Gameplay = Services.Get<IGameplayService>();

    public override void Dispose()
    {
        Simulation.Dispose();
        base.Dispose();
    }

    private object? Note(string kind, VarnokPlayer player, string detail)
    {
        string text = detail.Length == 0 ? $"{kind} p{player.Id}" : $"{kind} p{player.Id} {detail}";
        Journal.Add($"{text} t{SimulationService.CurrentTick} n{TicksSinceStart}");
        return null;
    }

    protected void Online() => Host.OfflineMode = false;

    /// <summary>The match enters <paramref name="state"/> and says so, as the match service does.</summary>
    protected void EnterState(GameState state)
    {
        State = state;
        StateChanged?.Invoke(state);
    }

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
