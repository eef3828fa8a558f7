using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Relay.InMemory;
using Varnok.Testing;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Match.Sync;

/// <summary>
/// One device in a match with the shipped content: a peer with the real match and simulation services, the game's
/// listeners on recording audio, analytics and overlay, and the content, the scenario and the settings shared between
/// devices. Nothing global is swapped between devices: each runs on its own context.
/// </summary>
internal sealed class LiveDevice
{
    public LiveDevice(LiveMatchTest.Shared shared, bool offline, ISimulationClock? clock, RelayClient? client)
    {
        Host = new TestMatchHost { OfflineMode = offline };
        Context = new MatchContext(shared.Config, shared.Settings, shared.Scenarios, shared.Level, Host, shared.Deck)
        {
            Random = new SeededRandom(7),
        };
        Gameplay = new GameplayService(Context);
        Peer = new MatchPeer("D", Context, Gameplay, client, clock);
        MatchPresentationListener.Attach(Context, Audio, new RecordingOverlay());
        MatchTelemetryListener.Attach(Context, Analytics);
        _ = new MatchOutcomeListener(Gameplay, shared.Level);
        Gameplay.OnGameStateChange += state => States.Add(state);
    }

    public MatchPeer Peer { get; }
    public MatchContext Context { get; }
    public TestMatchHost Host { get; }
    public GameplayService Gameplay { get; }
    public SimulationService Simulation => Peer.Simulation;
    public RelayClient? Client => Peer.Client;
    public RecordingAudio Audio { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public List<VarnokPlayer> Players => Peer.Players;
    public List<GameState> States { get; } = new();
    public List<GameResult> Completions => Analytics.Completions;
    public int MusicPlays => Audio.Music.Count;
    public bool Left => Host.Leaves.Count > 0;

    public bool Listening
    {
        get => Peer.Listening;
        set => Peer.Listening = value;
    }

    public VarnokPlayer Local => Players.Find(p => p.IsLocal)!;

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

    /// <summary>The services the devices share.</summary>
    public sealed record Shared(IConfigService Config, GameplaySettingsService Settings, HardcodedGameplayScenariosService Scenarios,
        TestLevelService Level, TestDeckService Deck);

    internal readonly List<LiveDevice> Devices = new();
    protected readonly ScenarioConfig Scenario = new() { Name = "Test", GameplayModifers = new List<GameplayModifier> { GameplayModifier.Vanilla } };
    private readonly Shared _shared;
    private PeerRoom? _room;

    protected LiveMatchTest()
    {
        StartConfig();
        var scenarios = AddComponent<HardcodedGameplayScenariosService>();
        scenarios.ScenarioLoader = _ => new List<ScenarioConfig> { Scenario };
        scenarios.Initialize();
        var settings = new GameplaySettingsService();
        settings.Initialize();
        settings.AIEnabled = false;
        _shared = new Shared(Config, settings, scenarios, Level, new TestDeckService());
    }

    internal Shared SharedServices => _shared;

    public override void Dispose()
    {
        foreach (var device in Devices) device.Simulation.Dispose();
        MatchContext.Running = null;
        base.Dispose();
    }

    /// <summary>An offline device with the local player and one bot, on the engine's clock.</summary>
    internal LiveDevice OfflineDevice()
    {
        var device = new LiveDevice(_shared, offline: true, clock: new EngineSimulationClock(), client: null);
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
        _room = new PeerRoom(2, (_, client) =>
        {
            var device = new LiveDevice(_shared, offline: false, clock: null, client);
            Devices.Add(device);
            return device.Peer;
        });
        var (a, b) = (Devices[0], Devices[1]);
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
        _shared.Settings.AIEnabled = withBot;
        _room.Start(botDecks: true);
        return (a, b);
    }

    internal void Settle() => _room?.Settle();

    /// <summary>One frame of <paramref name="dt"/> seconds: the engine, the relay clock, and each device's relay and simulation.</summary>
    internal void Frame(float dt = 0.05f)
    {
        Host.Step(dt);
        _room?.RelayClock.Advance(dt);
        foreach (var d in Devices) d.Peer.Frame(dt);
    }

    internal void Frames(int count, float dt = 0.05f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }
}
