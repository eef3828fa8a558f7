using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Relay.InMemory;
using Xunit;

namespace Varnok.Tests.Match.Simulation;

/// <summary>
/// One game peer of a two-peer match on the in-memory relay: its own context, simulation, recording match and relay
/// client; the card kinds and rule settings are shared. Nothing global is swapped between peers.
/// </summary>
internal sealed class GamePeer
{
    private GameState _state = GameState.Gameplay;

    public GamePeer(string name, RelayClient client, IServiceManager shared, GameplayWorld world)
    {
        Name = name;
        Client = client;
        MatchRelay = new RelayClientMatchRelay(client);
        Context = TestMatchContext.Create(shared.Get<IConfigService>(), shared.Get<IGameplaySettingsService>(),
            shared.Get<IGameplayScenariosService>(), shared.Get<ILevelService>(), shared.Get<IDeckService>(),
            new TestMatchHost { OfflineMode = false });

        var (gameplay, gameplayFake) = InterfaceFake.Create<IGameplayService>();
        gameplayFake
            .On("get_GameplayWorld", _ => world)
            .On("get_CurrentState", _ => _state)
            .On("GetCardCost", a => ((GameplayCard)a[0]!).BaseCost)
            .On("StartGame", _ =>
            {
                Starts++;
                Applied.Clear();
                return null;
            })
            .On("TickUpdate", _ => null)
            .On("HandlePlayCardMove", a => Note("play", ((GameplayCard)a[0]!).Owner, ((GameplayCard)a[0]!).ArchetypeConfig.Id))
            .On("HandleUpgradeEraMove", a =>
            {
                // As the match does: an upgrade tops the hand up (never during a replay).
                ((VarnokPlayer)a[0]!).FillUpHand(false);
                return Note("upgrade", (VarnokPlayer)a[0]!, "");
            })
            .On("HandleReshuffleMove", a => Note("reshuffle", (VarnokPlayer)a[0]!, ""))
            .On("HandleSurrenderMove", a => Note("surrender", (VarnokPlayer)a[0]!, ""));
        Context.Gameplay = gameplay;

        Simulation = new SimulationService(Context, Clock);
        Simulation.Initialize();
        Simulation.Relay = MatchRelay;
    }

    public MatchContext Context { get; }
    public string Name { get; }
    public RelayClient Client { get; }
    public RelayClientMatchRelay MatchRelay { get; }
    public SimulationService Simulation { get; }
    public ManualSimulationClock Clock { get; } = new();
    public List<VarnokPlayer> Players { get; } = new();

    /// <summary>The moves applied since the match last started, each with the tick it applied on.</summary>
    public List<string> Applied { get; } = new();

    public int Starts { get; private set; }

    /// <summary>Whether this peer services its relay client in the frames that follow.</summary>
    public bool Listening { get; set; } = true;

    public VarnokPlayer Local => Players.Find(p => p.IsLocal)!;

    public void Service()
    {
        if (Listening) Client.Service();
    }

    public void Frame(float dt)
    {
        Clock.RealtimeSinceStartup += dt;
        Clock.FrameDeltaTime = dt;
        if (Listening) Client.Service();
        Simulation.Update();
    }

    /// <summary>The seats in actor order: the seat of each room player, this peer's own marked local.</summary>
    public void Seat(IReadOnlyList<ArchetypeConfig> deck, int botCount = 0)
    {
        var room = Client.Room!;
        int id = 0;
        foreach (var member in room.Players)
        {
            bool local = member.ActorNumber == Client.LocalPlayer.ActorNumber;
            var player = new VarnokPlayer(Context, id, local, false, null, false, 0f, TeamSkin.blue, new RelaySeatPlayer(member), id * 90f, member.NickName);
            if (local)
            {
                foreach (var kind in deck) player.CardsInDeck.Add(new GameplayCard(player, kind));
                player.DeckLoaded = true;
                player.SyncDeck();
            }
            Players.Add(player);
            id++;
        }
        for (int b = 0; b < botCount; b++, id++)
        {
            var bot = new VarnokPlayer(Context, id, false, true, null, false, 0f, TeamSkin.red, null, id * 90f, "Bot" + id);
            foreach (var kind in deck) bot.CardsInDeck.Add(new GameplayCard(bot, kind));
            if (Client.IsMasterClient) bot.SyncDeck();
            Players.Add(bot);
        }
    }

    /// <summary>What matchmaking does for the other humans once their decks are published.</summary>
    public void LoadRemoteDecks()
    {
        foreach (var player in Players)
            if (!player.IsLocal && !player.IsBot) player.LoadSyncedDeck();
    }

    private object? Note(string kind, VarnokPlayer player, string detail)
    {
        Applied.Add($"{kind} p{player.Id}{(detail.Length > 0 ? " " + detail : "")} t{Context.Tick}");
        return null;
    }
}

/// <summary>The relay's lines in the game's log, so that a relay error fails the test.</summary>
internal sealed class GameRelayLog : IRelayLog
{
    public void Info(string message) => Stage.Logging.Log.Info(message);
    public void Warning(string message) => Stage.Logging.Log.Warning(message);
    public void Error(string message) => Stage.Logging.Log.Error(message);
}

/// <summary>Two game peers in one relay room on a manual clock shared by the relay and both peers.</summary>
public abstract class RelayMatchTest : MatchWorldTest
{
    private static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2, PlayerTtlMilliseconds = 60_000, EmptyRoomTtlMilliseconds = 60_000 };

    internal ManualRelayClock RelayClock { get; } = new() { Seconds = 500 };
    internal readonly List<GamePeer> Peers = new();

    protected readonly ArchetypeUnitConfig Soldier;
    protected readonly ArchetypeBuildingConfig Farm;
    protected readonly ArchetypeSpellConfig Fireball;

    protected RelayMatchTest()
    {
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
        ((InterfaceFake)(object)ServiceManager.Get<IGameplaySettingsService>()).Set("AIEnabled", false);
    }

    public override void Dispose()
    {
        foreach (var peer in Peers) peer.Simulation.Dispose();
        base.Dispose();
    }

    /// <summary>A fresh relay with two peers in one room, seated and started; the first peer is the master.</summary>
    internal (GamePeer Master, GamePeer Other) StartMatch(int botCount = 0)
    {
        foreach (var peer in Peers) peer.Simulation.Dispose();
        Peers.Clear();
        var server = new InMemoryRelayServer(RelayClock, new GameRelayLog());
        var a = new GamePeer("A", server.CreateClient(new RelayClientSettings { GameVersion = "t", NickName = "A" }), Services, World);
        var b = new GamePeer("B", server.CreateClient(new RelayClientSettings { GameVersion = "t", NickName = "B" }), Services, World);
        Peers.Add(a);
        Peers.Add(b);

        Assert.True(a.Client.Connect());
        Assert.True(b.Client.Connect());
        Settle();
        Assert.True(a.Client.JoinRandomOrCreate(TwoPlayers));
        Settle();
        Assert.True(b.Client.JoinRandomOrCreate(TwoPlayers));
        Settle();
        Assert.True(a.Client.IsMasterClient);

        var deck = new ArchetypeConfig[] { Soldier, Farm, Fireball };
        a.Seat(deck, botCount);
        b.Seat(deck, botCount);
        Settle();
        a.LoadRemoteDecks();
        b.LoadRemoteDecks();
        a.Simulation.SetPlayers(a.Players);
        b.Simulation.SetPlayers(b.Players);
        Settle();
        Assert.True(a.Simulation.Playing && b.Simulation.Playing);
        return (a, b);
    }

    /// <summary>Services every listening peer a few times so that everything sent has arrived.</summary>
    internal void Settle()
    {
        for (int i = 0; i < 4; i++)
            foreach (var peer in Peers) peer.Service();
    }

    /// <summary>Advances the shared clock by one frame and runs it on both peers, the first one first.</summary>
    internal void Frame(float dt = 1f / 60f)
    {
        RelayClock.Advance(dt);
        foreach (var peer in Peers) peer.Frame(dt);
    }

    internal void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }
}
