using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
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
using Varnok.Testing;
using Varnok.Tests.Data.Config;
using Relay;
using Relay.InMemory;
using Relay.Net;
using Relay.Server;
using Microsoft.Extensions.Logging;
using Stage.Core;

namespace Varnok.Tests.Online;

/// <summary>A key-value store in memory, one per device.</summary>
internal sealed class MemorySave : ISaveLoadService
{
    public Dictionary<string, object> Values { get; } = new();
    public bool IsInitialized => true;
    public void Initialize() { }
    public void SetInt(string key, int value) => Values[key] = value;
    public void SetFloat(string key, float value) => Values[key] = value;

    public void SetString(string key, string? value)
    {
        if (value is null) Values.Remove(key);
        else Values[key] = value;
    }

    public void SetBool(string key, bool value) => Values[key] = value ? 1 : 0;
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) != 0;
}

/// <summary>Scene changes as requests: each loads at the end of the device's next frame and then runs its callback.</summary>
internal sealed class RecordingNavigation : ISceneNavigationService
{
    private Action? _pending;
    private bool _loading;

    public List<SceneType> Requests { get; } = new();
    public SceneType? Current { get; private set; }
    public bool IsInitialized => true;
    public void Initialize() { }

    public void DoSceneTransition(SceneType scene, Action? onSceneLoaded = null)
    {
        Requests.Add(scene);
        _pending = onSceneLoaded;
        _loading = true;
    }

    public void CompleteLoad()
    {
        if (!_loading) return;
        _loading = false;
        Current = Requests[^1];
        var callback = _pending;
        _pending = null;
        callback?.Invoke();
    }
}

internal sealed class CountingAnalytics : IAnalyticsService
{
    public int MainMenuShown { get; private set; }
    public bool IsInitialized => true;
    public void Initialize() { }
    public void SendMainMenuShown() => MainMenuShown++;
    public void SendGameLevelStarted(List<VarnokPlayer> players) { }
    public void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail) { }
    public void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players) { }
    public void HandleDeckUpdated(string serializedDeck, int deckSize) { }
}

/// <summary>
/// One device of the online tests: its own locator with its own store, overlay, scene changes, level, match,
/// simulation, matchmaking and relay connection; the content, scenarios and tuning settings are shared. A frame
/// serves the relay client, then runs matchmaking and the simulation, as the app's frame does.
/// </summary>
internal sealed class OnlineDevice
{
    private readonly SceneObject _root;

    public OnlineDevice(string name, IRelayClient client, OnlineTest test, float desiredDuration, AiConfig levelProfile)
    {
        Name = name;
        Services = new TestLocator();
        _root = new SceneObject("device-" + name);
        Overlay = _root.AddComponent<LoadingOverlayService>();
        var level = _root.AddComponent<TestLevelService>();
        level.DesiredMatchDuration = desiredDuration;
        Services.Add<ISaveLoadService>(Save)
            .Add<ILoadingOverlayService>(Overlay)
            .Add<ISceneNavigationService>(Navigation)
            .Add<IAnalyticsService>(Analytics)
            .Add<IConfigService>(test.SharedConfig)
            .Add<IGameplayScenariosService>(test.Scenarios)
            .Add<ILevelService>(level);

        Connection = new RelayConnection(client, new Uri("ws://127.0.0.1:1/relay"));
        LevelCaps = new MatchLevelCaps(level);
        Matchmaking = new PhotonMatchmakingService(client, Services, LevelCaps, () => AiConfig.CreateInstance(levelProfile), test.NickNames,
            new SeededRandom(3));
        Context = new MatchContext(test.SharedConfig, test.Settings, test.Scenarios, LevelCaps,
            new PeerMatchHost(Matchmaking, new GameplaySnapshotService()), test.SavedDeck, new SeededRandom(11));
        Matchmaking.Match = Context;
        Gameplay = new GameplayService(Context);
        Simulation = new SimulationService(Context, new EngineSimulationClock()) { Relay = new RelayClientMatchRelay(client) };
        Networking = new PhotonNetworkingService(Connection, Services);
        Services.Add<IGameplayService>(Gameplay)
            .Add<ISimulationService>(Simulation)
            .Add<IMatchmakingService>(Matchmaking)
            .Add<IMultiplayerService>(Networking);

        MatchPresentationListener.Attach(Context, null, Overlay);
        Simulation.OnOnlineTickUpdate += OnTick;
        Gameplay.Initialize();
        Simulation.Initialize();
        Matchmaking.Initialize();
        Networking.Initialize();
    }

    public string Name { get; }
    public TestLocator Services { get; }
    public MemorySave Save { get; } = new();
    public LoadingOverlayService Overlay { get; }
    public RecordingNavigation Navigation { get; } = new();
    public CountingAnalytics Analytics { get; } = new();
    public RelayConnection Connection { get; }
    public IRelayClient Client => Connection.Client;
    public MatchLevelCaps LevelCaps { get; }
    public PhotonMatchmakingService Matchmaking { get; }
    public PhotonNetworkingService Networking { get; }
    public MatchContext Context { get; }
    public GameplayService Gameplay { get; }
    public SimulationService Simulation { get; }

    /// <summary>Whether this device's relay client is served in the frames that follow.</summary>
    public bool Listening { get; set; } = true;

    public bool OverlayShown => Overlay.OverlayObject.ActiveSelf;
    public bool DisconnectShown => Overlay.DisconnectObject.ActiveSelf;

    public VarnokPlayer? Local => Gameplay.LocalPlayer;

    /// <summary>The records' hash after every 150th online tick, the last run of it (a replay overwrites).</summary>
    public SortedDictionary<int, ulong> Checkpoints { get; } = new();

    private void OnTick(int tick)
    {
        if (tick % 150 == 0) Checkpoints[tick] = Brokmoor.Varnok.Gameplay.Determinism.MatchState.Capture(Gameplay).RecordsHash;
    }

    public void Frame()
    {
        if (Listening) Connection.Service();
        Matchmaking.Update();
        Simulation.Update();
        Navigation.CompleteLoad();
    }

    public void Dispose()
    {
        Simulation.Dispose();
        if (_root.IsAlive) _root.DestroyImmediate();
    }
}

/// <summary>
/// Devices that meet through a relay: the shipped content and scenarios ("Vanilla" current), shared tuning with the
/// bots on, and the engine's clock as every device's clock. <see cref="Frame"/> moves the engine and the relay's clock
/// by one frame and runs every device's frame.
/// </summary>
public abstract class OnlineTest : ServiceTest
{
    public const float Dt = 0.05f;

    internal readonly List<OnlineDevice> Devices = new();
    internal readonly ManualRelayClock RelayClock = new() { Seconds = 500 };
    internal readonly HardcodedGameplayScenariosService Scenarios;
    internal readonly GameplaySettingsService Settings;
    internal readonly DeckService SavedDeck;
    internal List<string> NickNames = new() { "Aldric", "Brunhild", "Cassian" };

    protected OnlineTest()
    {
        StartConfig();
        Scenarios = AddComponent<HardcodedGameplayScenariosService>();
        Services.Add<IGameplayScenariosService>(Scenarios);
        Scenarios.Initialize();
        Scenarios.SetScenarioConfig(OnlineDuel.ScenarioName);
        Settings = new GameplaySettingsService();
        Settings.Initialize();
        SavedDeck = new DeckService();
        Services.Add<IDeckService>(SavedDeck);
        SavedDeck.Initialize();
        foreach (var kind in Config.PredefinedDeck) SavedDeck.AddCard(kind);
    }

    internal IConfigService SharedConfig => Config;

    /// <summary>The in-memory relay the devices of this test meet on.</summary>
    internal InMemoryRelayServer Relay => _relay ??= new InMemoryRelayServer(RelayClock, new GameRelayLog());

    private InMemoryRelayServer? _relay;
    private RelayHost? _loopback;

    /// <summary>Relay clients that are not devices, served with them.</summary>
    internal readonly List<IRelayClient> ExtraClients = new();

    /// <summary>From now on the devices meet on a real relay server of this test, on a free loopback port.</summary>
    protected void UseLoopbackRelay()
    {
        var settings = new RelayHostSettings { Port = 0, ShutdownGrace = TimeSpan.FromSeconds(1) };
        // On the thread pool: the engine's main-thread context, current here, runs continuations only in frames.
        _loopback = System.Threading.Tasks.Task.Run(() => RelayHost.StartAsync(settings, logging => logging.AddProvider(new GameLogProvider())))
            .GetAwaiter().GetResult();
        Xunit.Assert.True(System.Net.IPAddress.IsLoopback(_loopback.Settings.Address));
    }

    internal IRelayClient NewClient(string? userId = null)
    {
        var settings = new RelayClientSettings { GameVersion = "test", UserId = userId, Log = new GameRelayLog() };
        return _loopback is null ? Relay.CreateClient(settings) : WebSocketRelayTransport.CreateClient(_loopback.Url, settings);
    }

    /// <summary>A device on this test's relay, connected and ready.</summary>
    internal OnlineDevice Device(string name, float desiredDuration = 240f, AiConfig? levelProfile = null, IRelayClient? client = null)
    {
        var device = new OnlineDevice(name, client ?? NewClient(), this, desiredDuration, levelProfile ?? new AiConfig());
        Devices.Add(device);
        device.Connection.Connect();
        Await(() => device.Client.IsConnectedAndReady);
        return device;
    }

    /// <summary>The device searches an online match and is seated in a room.</summary>
    internal void Search(OnlineDevice device, int players = 2)
    {
        device.Matchmaking.FindGame("Multi", 2, players, false);
        Await(() => device.Client.InRoom && device.Client.LocalPlayer.Properties.ContainsKey(PhotonMatchmakingService.TEAM_ID_PROP));
    }

    /// <summary>Serves every listening device's client a few times, so that everything sent has arrived (in memory).</summary>
    internal void Settle()
    {
        for (int i = 0; i < 4; i++) ServeAll();
    }

    private void ServeAll()
    {
        foreach (var d in Devices)
            if (d.Listening) d.Connection.Service();
        foreach (var c in ExtraClients) c.Service();
    }

    /// <summary>
    /// Serves the clients, without running frames, until the condition holds: at once in memory; through sockets until
    /// what was sent has arrived, bounded by a deadline.
    /// </summary>
    internal void Await(Func<bool> condition)
    {
        if (_loopback is null)
        {
            Settle();
        }
        else
        {
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                ServeAll();
                System.Threading.Thread.Sleep(1);
            }
        }
        if (!condition()) throw new TimeoutException("Condition not reached.");
    }

    internal void Frame(float dt = Dt)
    {
        Host.Step(dt);
        RelayClock.Advance(dt);
        foreach (var c in ExtraClients) c.Service();
        foreach (var d in Devices) d.Frame();
        // Through sockets, what a frame sent arrives on other threads: give them the moment they need.
        if (_loopback is not null) System.Threading.Thread.Sleep(1);
    }

    internal void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of frames.</summary>
    internal void RunUntil(Func<bool> condition, float seconds = 30f, float dt = Dt)
    {
        for (float t = 0f; t < seconds; t += dt)
        {
            if (condition()) return;
            Frame(dt);
        }
        if (!condition()) throw new TimeoutException("Condition not reached within " + seconds + " s of frames.");
    }

    /// <summary>Both devices' checkpoints of the ticks both have run agree, and there are some.</summary>
    internal static void AssertSameCheckpoints(OnlineDevice a, OnlineDevice b, int atLeast = 1)
    {
        int common = 0;
        foreach (var (tick, hash) in a.Checkpoints)
        {
            if (!b.Checkpoints.TryGetValue(tick, out var other)) continue;
            common++;
            Xunit.Assert.True(hash == other, $"tick {tick}: {a.Name} and {b.Name} differ");
        }
        Xunit.Assert.True(common >= atLeast, $"only {common} checkpoints in common");
    }

    public override void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
        foreach (var d in Devices) d.Client.Disconnect();
        foreach (var c in ExtraClients) c.Disconnect();
        if (_loopback is { } host) System.Threading.Tasks.Task.Run(() => host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        MatchContext.Running = null;
        base.Dispose();
    }
}

/// <summary>The relay server's log lines in the game's log, so that a server error fails the test.</summary>
internal sealed class GameLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger();

    public void Dispose() { }

    private sealed class Logger : ILogger
    {
        public System.IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string message = "Relay server: " + formatter(state, exception) + (exception is null ? "" : " " + exception);
            if (logLevel >= LogLevel.Error) Stage.Logging.Log.Error(message);
            else if (logLevel == LogLevel.Warning) Stage.Logging.Log.Warning(message);
        }
    }
}
