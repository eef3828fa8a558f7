using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Relay.InMemory;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Sync;

/// <summary>
/// One peer of a two-peer match whose match service records the moves it is handed: the applied moves with the tick
/// they applied on, and how often the match started. The card kinds and rule settings are shared between peers.
/// </summary>
internal sealed class GamePeer
{
    private readonly RecordingGameplay _match;

    public GamePeer(string name, RelayClient client, MatchWorldTest.Shared shared, GameplayWorld world)
    {
        var context = new MatchContext(shared.Config, shared.Settings, shared.Scenarios, shared.Level, new TestMatchHost { OfflineMode = false },
            shared.Deck);
        _match = new RecordingGameplay(context, world)
        {
            Started = _ =>
            {
                Starts++;
                Applied.Clear();
            },
            CardPlayMoved = (card, _) => Note("play", card.Owner, card.ArchetypeConfig.Id),
            // As the match does: an upgrade tops the hand up (never during a replay).
            UpgradeEraMoved = (player, _) =>
            {
                player.FillUpHand(false);
                Note("upgrade", player, "");
            },
            ReshuffleMoved = player => Note("reshuffle", player, ""),
            SurrenderMoved = player => Note("surrender", player, ""),
        };
        Peer = new MatchPeer(name, context, _match, client);
    }

    public MatchPeer Peer { get; }
    public MatchContext Context => Peer.Context;
    public RelayClient Client => Peer.Client!;
    public SimulationService Simulation => Peer.Simulation;
    public List<VarnokPlayer> Players => Peer.Players;
    public VarnokPlayer Local => Peer.Local;

    public bool Listening
    {
        get => Peer.Listening;
        set => Peer.Listening = value;
    }

    /// <summary>The moves applied since the match last started, each with the tick it applied on.</summary>
    public List<string> Applied { get; } = new();

    public int Starts { get; private set; }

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

    private void Note(string kind, VarnokPlayer player, string detail) =>
        Applied.Add($"{kind} p{player.Id}{(detail.Length > 0 ? " " + detail : "")} t{Context.Tick}");
}

/// <summary>Two game peers in one relay room on a manual clock shared by the relay and both peers.</summary>
public abstract class RelayMatchTest : MatchWorldTest
{
    private PeerRoom? _room;
    internal readonly List<GamePeer> Peers = new();

    protected readonly ArchetypeUnitConfig Soldier;
    protected readonly ArchetypeBuildingConfig Farm;
    protected readonly ArchetypeSpellConfig Fireball;

    protected RelayMatchTest()
    {
        Soldier = UnitKind("soldier");
        Farm = BuildingKind("farm");
        Fireball = SpellKind("fireball");
        Settings.AIEnabled = false;
    }

    public override void Dispose()
    {
        _room?.Dispose();
        base.Dispose();
    }

    /// <summary>A fresh relay with two peers in one room, seated and started; the first peer is the master.</summary>
    internal (GamePeer Master, GamePeer Other) StartMatch(int botCount = 0)
    {
        _room?.Dispose();
        Peers.Clear();
        var shared = SharedServices;
        _room = new PeerRoom(2, (name, client) =>
        {
            var peer = new GamePeer(name, client, shared, World);
            Peers.Add(peer);
            return peer.Peer;
        });
        var deck = new ArchetypeConfig[] { Soldier, Farm, Fireball };
        foreach (var peer in Peers) peer.Seat(deck, botCount);
        _room.Start();
        return (Peers[0], Peers[1]);
    }

    internal void Settle() => _room!.Settle();

    /// <summary>Advances the shared clock by one frame and runs it on both peers, the first one first.</summary>
    internal void Frame(float dt = 1f / 60f) => _room!.Frame(dt);

    internal void Frames(int count, float dt = 1f / 60f) => _room!.Frames(count, dt);
}
