using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tests.Config;
using Relay;
using Relay.InMemory;
using Xunit;

namespace Varnok.Tests.Match.Simulation;

/// <summary>
/// One device in a match with the shipped content: its own context with the real match and simulation services and
/// fakes for the menus around them; the content, the scenario and the settings are shared between devices. Nothing
/// global is swapped between devices: each runs on its own context.
/// </summary>
internal sealed class LiveDevice
{
    public LiveDevice(LocatorStub shared, bool offline, ISimulationClock? clock, RelayClient? client)
    {
        Host = new TestMatchHost { OfflineMode = offline };
        Context = TestMatchContext.Create(shared.Get<IConfigService>(), shared.Get<IGameplaySettingsService>(),
            shared.Get<IGameplayScenariosService>(), shared.Get<ILevelService>(), shared.Get<IDeckService>(), Host);
        Context.Random = new SeededRandom(7);

        var (audio, audioFake) = InterfaceFake.Create<IAudioManager>();
        audioFake.On("PlayMusic", _ =>
        {
            MusicPlays++;
            return null;
        });
        var (analytics, analyticsFake) = InterfaceFake.Create<IAnalyticsService>();
        analyticsFake.On("SendGameLevelStarted", _ => null).On("SendGameActionCompleted", _ => null).On("SendGameLevelCompleted", a =>
        {
            Completions.Add((GameResult)a[0]!);
            return null;
        });
        var (overlay, overlayFake) = InterfaceFake.Create<ILoadingOverlayService>();
        overlayFake.On("HideDisconnect", _ => null).On("HideOverlay", _ => null);

        Gameplay = new GameplayService(Context);
        Simulation = new SimulationService(Context, clock ?? new EngineSimulationClock());
        MatchPresentationListener.Attach(Context, audio, overlay);
        MatchTelemetryListener.Attach(Context, analytics);
        _ = new MatchOutcomeListener(Gameplay, shared.Get<ILevelService>());
        Client = client;
        if (client is not null) MatchRelay = new RelayClientMatchRelay(client);
        Gameplay.Initialize();
        Simulation.Initialize();
        Simulation.Relay = MatchRelay;
        Gameplay.OnGameStateChange += state => States.Add(state);
    }

    public MatchContext Context { get; }
    public TestMatchHost Host { get; }
    public GameplayService Gameplay { get; }
    public SimulationService Simulation { get; }
    public RelayClient? Client { get; }
    public RelayClientMatchRelay? MatchRelay { get; }
    public List<VarnokPlayer> Players { get; } = new();
    public List<GameState> States { get; } = new();
    public List<GameResult> Completions { get; } = new();
    public int MusicPlays { get; private set; }
    public bool Left => Host.Leaves.Count > 0;
    public bool Listening { get; set; } = true;
    public ManualSimulationClock? ManualClock { get; init; }

    public VarnokPlayer Local => Players.Find(p => p.IsLocal)!;

    public void Service()
    {
        if (Listening && Client is not null) Client.Service();
    }

    /// <summary>A seat with the given deck (local or bot), or the seat of a room member.</summary>
    public VarnokPlayer AddSeat(bool local, bool bot, IReadOnlyList<string> deck, IRelayPlayer? relayPlayer = null, bool host = false)
    {
        int id = Players.Count;
        var player = new VarnokPlayer(Context, id, local, bot, bot ? new AiConfig() : null, host, 0f, (TeamSkin)id, relayPlayer, id * 180f, "P" + id);
        foreach (var kind in deck) player.CardsInDeck.Add(new GameplayCard(player, Context.Config.GetArchetypeConfig(kind)));
        if (deck.Count > 0) player.DeckLoaded = true;
        Players.Add(player);
        return player;
    }

    /// <summary>The match as a text: every object's kind, life state, angle and health, every player's economy.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        var world = Gameplay.GameplayWorld;
        text.Append(Gameplay.CurrentState).Append(" spawned:").Append(Gameplay.NetworkData.UniqueSpawnId).Append('\n');
        foreach (var o in world.Towns) Line(text, o, o.Health);
        foreach (var o in world.Buildings) Line(text, o, o.Health);
        foreach (var o in world.Units) Line(text, o, o.Health);
        foreach (var o in world.Outposts) Line(text, o, 0f);
        foreach (var o in world.Spells) Line(text, o, 0f);
        foreach (var o in world.Projectiles) Line(text, o, 0f);
        foreach (var p in Players)
            text.Append(CultureInfo.InvariantCulture, $"player {p.Id} era {p.Era} coins {p.Coins:F3} active {p.IsActive}\n");
        return text.ToString();
    }

    private static void Line(StringBuilder text, GameplayObject o, float health) =>
        text.Append(CultureInfo.InvariantCulture, $"{o.SpawnId} {o.GetType().Name} {o.ConfigId} {o.CurrentState} {o.Angle:F3} {health:F3}\n");
}

/// <summary>
/// Matches with the shipped content on the headless host: the configuration, a scenario with the given modifiers,
/// the settings, and devices that play offline against a bot or online against each other on the in-memory relay.
/// </summary>
public abstract class LiveMatchTest : ServiceTest
{
    protected static readonly string[] ShippedDeck = { "soldier", "anticavalry", "cavalry", "archer", "farm", "barracks", "fireball", "ballista" };

    private static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2, PlayerTtlMilliseconds = 60_000, EmptyRoomTtlMilliseconds = 60_000 };

    internal readonly List<LiveDevice> Devices = new();
    internal readonly ManualRelayClock RelayClock = new() { Seconds = 500 };
    protected readonly ScenarioConfig Scenario = new() { Name = "Test", GameplayModifers = new List<GameplayModifier> { GameplayModifier.Vanilla } };
    private readonly HardcodedGameplayScenariosService scenarios;
    private readonly GameplaySettingsService settings;

    protected LiveMatchTest()
    {
        StartConfig();
        scenarios = AddComponent<HardcodedGameplayScenariosService>();
        scenarios.ScenarioLoader = _ => new List<ScenarioConfig> { Scenario };
        scenarios.Initialize();
        Services.Add<IGameplayScenariosService>(scenarios);
        settings = new GameplaySettingsService();
        settings.Initialize();
        settings.AIEnabled = false;
        Services.Add<IGameplaySettingsService>(settings);
        var (deck, _) = InterfaceFake.Create<IDeckService>();
        Services.Add(deck);
    }

    public override void Dispose()
    {
        foreach (var device in Devices) device.Simulation.Dispose();
        MatchContext.Running = null;
        base.Dispose();
    }

    /// <summary>An offline device with the local player and one bot, on the engine's clock.</summary>
    internal LiveDevice OfflineDevice()
    {
        var device = new LiveDevice(Services, offline: true, clock: null, client: null);
        Devices.Add(device);
        device.AddSeat(local: true, bot: false, ShippedDeck, host: true);
        device.AddSeat(local: false, bot: true, ShippedDeck);
        return device;
    }

    /// <summary>
    /// Two devices in one room on a fresh relay, seated (player 0 is the master's) with <paramref name="deck"/> (the
    /// shipped deck when null) and started. With
    /// <paramref name="withBot"/> a bot takes the last seat on both devices: the master publishes its deck and drives it.
    /// </summary>
    internal (LiveDevice Master, LiveDevice Other) StartOnline(bool withBot = false, IReadOnlyList<string>? deck = null)
    {
        deck ??= ShippedDeck;
        foreach (var device in Devices) device.Simulation.Dispose();
        Devices.Clear();
        var server = new InMemoryRelayServer(RelayClock, new GameRelayLog());
        for (int i = 0; i < 2; i++)
        {
            var client = server.CreateClient(new RelayClientSettings { GameVersion = "t", NickName = "D" + i });
            var clock = new ManualSimulationClock();
            Devices.Add(new LiveDevice(Services, offline: false, clock, client) { ManualClock = clock });
        }
        var (a, b) = (Devices[0], Devices[1]);
        foreach (var d in Devices) Assert.True(d.Client!.Connect());
        Settle();
        foreach (var d in Devices)
        {
            Assert.True(d.Client!.JoinRandomOrCreate(TwoPlayers));
            Settle();
        }
        Assert.True(a.Client!.IsMasterClient);

        foreach (var d in Devices)
        {
            foreach (var member in d.Client!.Room!.Players)
            {
                bool local = member.ActorNumber == d.Client.LocalPlayer.ActorNumber;
                var seat = d.AddSeat(local, bot: false, local ? deck : Array.Empty<string>(), new RelaySeatPlayer(member));
                if (local) seat.SyncDeck();
            }
            if (withBot)
            {
                var bot = d.AddSeat(local: false, bot: true, d.Client.IsMasterClient ? ShippedDeck : Array.Empty<string>());
                if (d.Client.IsMasterClient) bot.SyncDeck();
            }
        }
        settings.AIEnabled = withBot;
        Settle();
        foreach (var d in Devices)
        {
            foreach (var p in d.Players)
                if (!p.IsLocal) p.LoadSyncedDeck();
        }
        foreach (var d in Devices) d.Simulation.SetPlayers(d.Players);
        Settle();
        Assert.True(a.Simulation.Playing && b.Simulation.Playing);
        return (a, b);
    }

    internal void Settle()
    {
        for (int i = 0; i < 4; i++)
            foreach (var d in Devices) d.Service();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the engine, the relay clock, and each device's relay and simulation.</summary>
    internal void Frame(float dt = 0.05f)
    {
        Host.Step(dt);
        RelayClock.Advance(dt);
        foreach (var d in Devices)
        {
            if (d.ManualClock is { } clock) clock.RealtimeSinceStartup += dt;
            if (d.Listening) d.Client?.Service();
            d.Simulation.Update();
        }
    }

    internal void Frames(int count, float dt = 0.05f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }
}
