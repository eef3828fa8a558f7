using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Relay;
using Relay.InMemory;
using Xunit;

namespace Varnok.Testing;

/// <summary>
/// One peer of a match: its own context, match service and simulation, on a manual clock of its own unless it is
/// given one, and (online) a relay client. Nothing global is shared with other peers: each runs on its own context.
/// </summary>
public sealed class MatchPeer
{
    public MatchPeer(string name, MatchContext context, IGameplayService match, RelayClient? client = null, ISimulationClock? clock = null)
    {
        Name = name;
        Client = client;
        Context = context ?? throw new ArgumentNullException(nameof(context));
        Match = match ?? throw new ArgumentNullException(nameof(match));
        if (clock is null) Clock = new ManualClock();
        if (client is not null) MatchRelay = new RelayClientMatchRelay(client);
        Simulation = new SimulationService(context, clock ?? Clock!);
        Match.Initialize();
        Simulation.Initialize();
        Simulation.Relay = MatchRelay;
    }

    public string Name { get; }
    public MatchContext Context { get; }
    public IGameplayService Match { get; }
    public RelayClient? Client { get; }
    public RelayClientMatchRelay? MatchRelay { get; }
    public SimulationService Simulation { get; }

    /// <summary>The peer's own clock; null when it runs on a clock it was given.</summary>
    public ManualClock? Clock { get; }

    public List<VarnokPlayer> Players { get; } = new();

    /// <summary>Whether this peer services its relay client in the frames that follow.</summary>
    public bool Listening { get; set; } = true;

    public VarnokPlayer Local => Players.Find(p => p.IsLocal)!;

    public void Service()
    {
        if (Listening) Client?.Service();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the peer's own clock, the relay client, the simulation.</summary>
    public void Frame(float dt)
    {
        if (Clock is { } clock)
        {
            clock.RealtimeSinceStartup += dt;
            clock.FrameDeltaTime = dt;
        }
        Service();
        Simulation.Update();
    }

    /// <summary>
    /// What matchmaking does for the other humans once their decks are published; with <paramref name="bots"/> for
    /// the bots too, as a peer that is not the master must.
    /// </summary>
    public void LoadRemoteDecks(bool bots = false)
    {
        foreach (var player in Players)
            if (!player.IsLocal && (bots || !player.IsBot)) player.LoadSyncedDeck();
    }
}

/// <summary>
/// Peers in one room of a fresh in-memory relay, the first one the master, on one manual relay clock. Seat each peer's
/// players, then <see cref="Start"/>; every frame advances the relay clock and then each peer, the first one first.
/// </summary>
public sealed class PeerRoom : IDisposable
{
    public static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2, PlayerTtlMilliseconds = 60_000, EmptyRoomTtlMilliseconds = 60_000 };

    /// <summary>Connects <paramref name="count"/> peers made by <paramref name="makePeer"/> and has each join the room.</summary>
    public PeerRoom(int count, Func<string, RelayClient, MatchPeer> makePeer, RoomOptions? options = null)
    {
        var server = new InMemoryRelayServer(RelayClock, new GameRelayLog());
        for (int i = 0; i < count; i++)
        {
            string name = ((char)('A' + i)).ToString();
            Peers.Add(makePeer(name, server.CreateClient(new RelayClientSettings { GameVersion = "t", NickName = name })));
        }
        foreach (var peer in Peers) Assert.True(peer.Client!.Connect());
        Settle();
        foreach (var peer in Peers)
        {
            Assert.True(peer.Client!.JoinRandomOrCreate(options ?? TwoPlayers));
            Settle();
        }
        Assert.True(Peers[0].Client!.IsMasterClient);
    }

    public ManualRelayClock RelayClock { get; } = new() { Seconds = 500 };

    public List<MatchPeer> Peers { get; } = new();

    public MatchPeer Master => Peers[0];

    public MatchPeer Other => Peers[1];

    /// <summary>
    /// Every peer loads the published decks of the other humans (and, with <paramref name="botDecks"/>, of the bots)
    /// and hands its seats to its simulation.
    /// </summary>
    public void Start(bool botDecks = false)
    {
        Settle();
        foreach (var peer in Peers) peer.LoadRemoteDecks(botDecks);
        foreach (var peer in Peers) peer.Simulation.SetPlayers(peer.Players);
        Settle();
        foreach (var peer in Peers) Assert.True(peer.Simulation.Playing, peer.Name + " did not start");
    }

    /// <summary>Services every listening peer a few times so that everything sent has arrived.</summary>
    public void Settle()
    {
        for (int i = 0; i < 4; i++)
            foreach (var peer in Peers) peer.Service();
    }

    public void Frame(float dt)
    {
        RelayClock.Advance(dt);
        foreach (var peer in Peers) peer.Frame(dt);
    }

    public void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    public void Dispose()
    {
        foreach (var peer in Peers) peer.Simulation.Dispose();
    }
}

/// <summary>The relay's lines in the game's log, so that a relay error fails the test.</summary>
public sealed class GameRelayLog : IRelayLog
{
    public void Info(string message) => Stage.Logging.Log.Info(message);
    public void Warning(string message) => Stage.Logging.Log.Warning(message);
    public void Error(string message) => Stage.Logging.Log.Error(message);
}
