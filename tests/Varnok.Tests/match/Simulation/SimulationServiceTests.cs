/*
 * Runs the real simulation service on a hand-moved clock and an in-memory relay, and reads the
 * results from the fixture's journal. In a journal line, t is the tick a move ran on and n is the
 * number of ticks finished since the last start. Offline tests check one step per frame and moves
 * applied during the request. Online tests check the shared start time, ticks that follow the
 * clock, moves queued by tick, and replays. A test seats players, starts the match and then moves
 * time with RunTo, while relay changes reach the simulation through Deliver or Receive.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Match.Simulation;

/// <summary>
/// With no relay there is no tick number to agree on, so CurrentTick stays at -1 and moves take
/// effect inside the Send call.
/// </summary>
public class OfflineSimulationTests : SimulationTest
{
    [Fact]
    public void AnOfflineMatchStartsAtOnceAndRunsOneTickPerFrameWithTheFrameStep()
    {
        var players = new List<VarnokPlayer> { Seat(0, local: true, master: true), Seat(1, bot: true) };
        Simulation.SetPlayers(players);

        Assert.True(Simulation.Playing);
        Assert.Equal(1, StartGameCalls);
        Assert.Equal(1, LevelStartedReports);
        Assert.All(players, p => Assert.NotEmpty(p.CardsInHand));
        Assert.True(Logs.Contains(LogLevel.Info, "StartSimulation time:100 tickrate:30 delta:0.0333 offlineMode:True"));
        Assert.Empty(Relay.RoomUpdates);

        // The step is deliberately far from 0.0333: offline, DeltaTime takes the frame's length,
        // and each update runs one tick however long the frame was.
        Clock.FrameDeltaTime = 0.25f;
        Simulation.Update();
        Simulation.Update();
        Assert.Equal(2, TicksSinceStart);
        Assert.Equal(0.25f, SimulationService.DeltaTime);
        Assert.Equal(-1, SimulationService.CurrentTick);

        Simulation.PauseSimulation(true);
        Simulation.Update();
        Assert.Equal(2, TicksSinceStart);
    }

    [Fact]
    public void AnOfflineMoveIsAppliedDuringTheRequestAndNeverQueued()
    {
        var local = Seat(0, local: true, master: true);
        Simulation.SetPlayers(new List<VarnokPlayer> { local, Seat(1, bot: true) });

        // Starting the match has already dealt cards, so the soldier may be in the hand or still
        // in the deck.
        Simulation.SendPlayCardMove(local.CardsInDeck.Concat(local.CardsInHand).First(c => c.ArchetypeConfig.Id == "soldier"), 45f);
        Assert.Equal("play p0 soldier@45 t-1 n0", Journal.Last());
        Simulation.SendUpgradeEraMove(local, -1f);
        Simulation.SendReshuffleMove(local);
        Simulation.SendSurrenderMove(local);
        // The first two journal entries are the start and the card play checked above.
        Assert.Equal(new[] { "upgrade p0 -1 t-1 n0", "reshuffle p0 t-1 n0", "surrender p0 t-1 n0" }, Journal.Skip(2));

        // Tick 2 is where a move stamped three ahead of tick -1 would wait if it had been queued.
        Assert.Empty(Simulation.MovesAt(2));
        Assert.Empty(Relay.Raised);
    }

    [Fact]
    public void RestartAndRewindOnlyWarnOffline()
    {
        // The start made here is the one counted below; neither call may add a second or enter a
        // replay.
        Simulation.SetPlayers(new List<VarnokPlayer> { Seat(0, local: true, master: true) });
        Simulation.Restart(false);
        Simulation.Rewind(10);
        Assert.True(Logs.Contains(LogLevel.Warning, "Simulation restart works only in online mode"));
        Assert.True(Logs.Contains(LogLevel.Warning, "Simulation rewind works only in online mode"));
        Assert.Equal(1, StartGameCalls);
        Assert.False(Simulation.Resimulating);
    }

    [Fact]
    public void BotsAreDrivenOncePerFrameOnlyOnTheHostWithAiOnDuringGameplay()
    {
        var brain = new CountingBrain();
        var bot = Seat(1, bot: true);
        bot.PlayerAI = brain;
        Simulation.SetPlayers(new List<VarnokPlayer> { Seat(0, local: true, master: true), bot });

        Simulation.Update();
        Assert.Equal(1, brain.Decisions);

        // Each of the next three updates breaks one condition and restores the one before: game
        // state, then the AI pause, then the AI setting. The count staying at 1 shows that each is
        // enough on its own to hold the bot back.
        State = GameState.Intro;
        Simulation.Update();
        State = GameState.Gameplay;
        Simulation.PauseAi(true);
        Simulation.Update();
        Simulation.PauseAi(false);
        Settings.AIEnabled = false;
        Simulation.Update();
        Assert.Equal(1, brain.Decisions);
    }

    private sealed class CountingBrain : IPlayerAI
    {
        public int Decisions;
        public int Reconsiderations;
        public void HandleAI() => Decisions++;
        public void ReconsiderNextAction() => Reconsiderations++;
    }
}

public class OnlineSimulationTests : SimulationTest
{
    [Fact]
    public void TheMasterPublishesTheStartTimeAndStartsOnlyWhenItComesBack()
    {
        // The master starts from the relayed value like any other peer, so setting the players
        // only queues the property and the match waits for Deliver.
        Online();
        Relay.IsMasterClient = true;
        Relay.ServerTime = 250.5d;
        int startChecks = 0;
        Simulation.OnOnlineSimulationStart += () => startChecks++;

        Simulation.SetPlayers(new List<VarnokPlayer> { Seat(0, local: true, master: true), Seat(1, bot: true) });
        Assert.False(Simulation.Playing);
        Assert.Equal(1, startChecks);
        // 250.5 has an exact 32-bit form, so the double server time survives the narrowing and can
        // be compared exactly.
        Assert.True(RelayValue.TryReadFloat32(Relay.RoomUpdates.Single()["start"], out float start));
        Assert.Equal(250.5f, start);

        Relay.Deliver();
        Assert.True(Simulation.Playing);
        Assert.Equal(2, startChecks);
        Assert.Equal(1, StartGameCalls);
    }

    [Fact]
    public void AStartTimeThatIsNotAFloatStartsNothing()
    {
        Online();
        // The key is present but holds a string, so the start must check the type of the value and
        // not just that it exists.
        Relay.Room["start"] = RelayValue.FromString("soon");
        Simulation.SetPlayers(new List<VarnokPlayer> { Seat(0, local: true) });
        Assert.False(Simulation.Playing);
        Assert.True(Logs.Contains(LogLevel.Warning, "start time is not a 32-bit float"));
    }

    [Fact]
    public void TicksFollowRealTimeAndALongFrameCatchesUpInOneUpdate()
    {
        var ticks = new List<int>();
        Simulation.OnOnlineTickUpdate += ticks.Add;
        StartOnline(Seat(0, local: true));
        Assert.Equal(-1, SimulationService.CurrentTick);

        RunTo(0);
        Assert.Equal(new[] { 0 }, ticks);
        // One second is 30.03 ticks of 0.0333. RunTo(0) left the clock half a tick past tick 0, so
        // it now stands at 30.53 and ticks 1 to 30 run together, 31 in all.
        Clock.RealtimeSinceStartup += 1f;
        Simulation.Update();
        Assert.Equal(30, ticks.Count - 1);
        Assert.Equal(Enumerable.Range(0, 31), ticks);
        Assert.Equal(0.0333f, SimulationService.DeltaTime);
        // The clock has not moved since the last update, so no further tick is due.
        Simulation.Update();
        Assert.Equal(31, ticks.Count);
    }

    [Fact]
    public void AMoveIsStampedThreeTicksAheadSentAndAppliedAtThatTick()
    {
        var local = Seat(0, local: true);
        StartOnline(local, Seat(1));
        RunTo(5);

        var card = local.CardsInHand[0];
        Simulation.SendPlayCardMove(card, 12.5f);
        var (code, payload) = Relay.Raised.Single();
        Assert.Equal(SimulationService.EventMove, code);
        var items = ObjectArrayCodec.Decode(payload);
        // The payload holds the player id, the tick 5 + 3 = 8, the card kind and the angle, in
        // that order.
        Assert.Equal(new[] { ObjectItem.FromInt32(0), ObjectItem.FromInt32(8), ObjectItem.FromString(card.ArchetypeConfig.Id), ObjectItem.FromFloat32(12.5f) }, items);

        RunTo(7);
        Assert.DoesNotContain(Journal, j => j.StartsWith("play"));
        RunTo(9);
        // At n8, ticks 0 to 7 have finished: a move is applied before the match steps its own
        // tick.
        Assert.Equal($"play p0 {card.ArchetypeConfig.Id}@12.5 t8 n8", Journal.Last());
    }

    [Fact]
    public void MovesOfOneTickApplyByPlayerThenPriorityThenArrival()
    {
        var local = Seat(0, local: true);
        var remote = Seat(1);
        var bot = Seat(2, bot: true);
        StartOnline(local, remote, bot);
        RunTo(0);

        // Overwrites the tick so that moves of different kinds and senders all land on tick 3,
        // which leaves the sort order as the thing under test.
        void Receive(byte code, NetworkedEvent move, int actor, bool master)
        {
            move.Tick = 3;
            Relay.Receive(code, Payload(move), actor, master);
        }

        // The bot has no relay player of its own, so its move comes from actor 1, flagged as
        // master. It arrives first yet must apply last, because player 2 sorts after players 0 and
        // 1.
        Receive(4, new SurrenderNetworkEvent(bot), 1, true);
        Receive(1, new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Fireball), 1f), 11, false);
        Receive(2, new UpgradeNetworkEvent(remote, 2f), 11, false);
        Receive(1, new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Farm), 2f), 11, false);
        Receive(1, new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Soldier), 3f), 11, false);
        Receive(1, new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Soldier), 4f), 11, false);
        Simulation.SendReshuffleMove(local); // stamped 0 + 3
        RunTo(3);

        // Player 1's moves arrived as fireball, upgrade, farm, soldier, soldier. Priority reorders
        // them to unit, building, spell, upgrade, and the two soldiers tie, so angle 3 stays ahead
        // of angle 4 by arrival.
        Assert.Equal(new[]
        {
            "reshuffle p0 t3 n3",
            "play p1 soldier@3 t3 n3",
            "play p1 soldier@4 t3 n3",
            "play p1 farm@2 t3 n3",
            "play p1 fireball@1 t3 n3",
            "upgrade p1 2 t3 n3",
            "surrender p2 t3 n3",
        }, Journal.Where(j => j != "start"));
        Assert.True(Logs.Contains(LogLevel.Info, "Receive event:4 tick:3 current tick:0 player:2"));
    }

    /// <summary>Runs a remote card play made for tick 4 that arrives before tick 4 runs or when tick 20 has run.</summary>
    private (List<string> Journal, int Starts, int Completions, int HandRedraws) PlayRemoteMove(bool late)
    {
        var local = Seat(0, local: true);
        var remote = Seat(1);
        StartOnline(local, remote);
        int completions = 0;
        int redraws = 0;
        Simulation.OnResimulationComplete += () => completions++;
        // Tick 4 is still ahead after running to 2, but long past after running to 20.
        RunTo(late ? 20 : 2);

        var move = new CardPlayNetworkedEvent(remote, new GameplayCard(remote, Soldier), 30f) { Tick = 4 };
        var handBefore = local.CardsInHand.ToList();
        Relay.Receive(1, Payload(move), 11, false);
        if (late)
        {
            // Receiving the late move rewinds to before tick 0 at once, while the replay itself
            // waits for the next update. That gap lets the hand be altered below.
            Assert.True(Simulation.Resimulating);
            Assert.Equal(-1, SimulationService.CurrentTick);
            // Cutting the hand to one card gives FillUpHand a reason to draw, so a count other
            // than 1 shows that it did not hold back during the replay.
            local.CardsInHand.Clear();
            local.CardsInHand.AddRange(handBefore.Take(1));
            local.FillUpHand(false); // a redraw during the replay does nothing
            if (local.CardsInHand.Count != 1) redraws++;
        }
        RunTo(40);
        // The journal is copied because the caller clears the shared list before the second run.
        return (Journal.ToList(), StartGameCalls, completions, redraws);
    }

    [Fact]
    public void ALateMoveReplaysTheMatchInOneUpdateAndEndsAsIfItHadComeOnTime()
    {
        var onTime = PlayRemoteMove(late: false);
        // Both runs use the same fixture, so the journal and start count are reset and the first
        // simulation is stopped before new seats are made.
        Journal.Clear();
        StartGameCalls = 0;
        Simulation.StopSimulation();
        var late = PlayRemoteMove(late: true);

        // The late run has two starts in its journal, the first one and the restart. They are
        // folded into one before comparing, so the moves must match in tick and in ticks run.
        Assert.Equal(onTime.Journal, late.Journal.Where(j => j != "start").Prepend("start"));
        Assert.Equal("play p1 soldier@30 t4 n4", late.Journal.Last());
        Assert.Equal(2, late.Starts);
        // The restart sets the counter back to zero, so ticks 0 to 40 give 41 and the 21 ticks
        // before the late move are not included.
        Assert.Equal(41, TicksSinceStart);
        Assert.Equal(1, late.Completions);
        Assert.Equal(0, late.HandRedraws);
        Assert.False(Simulation.Resimulating);
        Assert.True(Logs.Contains(LogLevel.Warning, "Restart current simulation"));
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Resimulation complete"));
        Assert.Equal(1, HideOverlayCalls);
    }

    /// <summary>
    /// After this peer's match ended on tick 10, a late move from before the end may change the outcome and replays
    /// the match; one filed after the end meets a match that no longer changes and is not replayed.
    /// </summary>
    [Theory]
    [InlineData(GameState.Outro, 5, true)]
    [InlineData(GameState.Results, 10, true)]
    [InlineData(GameState.Outro, 11, false)]
    [InlineData(GameState.Results, 14, false)]
    public void ALateMoveReplaysTheEndedMatchOnlyWhenItsTickIsNotAfterTheEnd(GameState state, int moveTick, bool replays)
    {
        var remote = Seat(1);
        StartOnline(Seat(0, local: true), remote);
        RunTo(10);
        // Entering the outro through the match service's announcement fixes the end at tick 10.
        // Running on to 15 then makes all four move ticks late, so only their side of tick 10
        // decides.
        EnterState(GameState.Outro);
        RunTo(15);
        // Sets the state without announcing it, so the recorded end stays at tick 10 in the
        // Results cases as well.
        State = state;

        Relay.Receive(3, Payload(new ReshuffleNetworkEvent(remote) { Tick = moveTick }), 11, false);
        Assert.Equal(replays, Simulation.Resimulating);
        Assert.Equal(replays ? 2 : 1, StartGameCalls);
        Assert.Equal(!replays, Logs.Contains(LogLevel.Info, $"Late move for tick:{moveTick} after the match ended on tick:10: no replay"));
    }

    [Fact]
    public void AMoveThatArrivesWhileTheSimulationIsStoppedIsHeldNotReplayed()
    {
        var remote = Seat(1);
        StartOnline(Seat(0, local: true), remote);
        RunTo(10);
        Simulation.StopSimulation();
        Assert.Equal(-1, SimulationService.CurrentTick);
        // The tick is back at -1 after the stop, yet the move for tick 0 must neither restart the
        // match nor show up in the queue for that tick.
        Relay.Receive(3, Payload(new ReshuffleNetworkEvent(remote) { Tick = 0 }), 11, false);
        Assert.False(Simulation.Resimulating);
        Assert.False(Simulation.Playing);
        Assert.Equal(1, StartGameCalls);
        Assert.Empty(Simulation.MovesAt(0));
    }

    [Fact]
    public void OnlineOnlyTheLocalSeatAndTheHostsBotsAreDealtAndARejoinLoadsWhatWasPublished()
    {
        Relay.IsMasterClient = true;
        var local = Seat(0, local: true, master: true);
        var remote = Seat(1);
        var bot = Seat(2, bot: true);
        StartOnline(local, remote, bot);
        Assert.NotEmpty(local.CardsInHand);
        Assert.NotEmpty(bot.CardsInHand);
        // The remote player's own peer deals its hand, so it stays empty until that peer publishes
        // it.
        Assert.Empty(remote.CardsInHand);

        // Delivery also creates the table for actor 1, which the deck line below needs in order to
        // index it.
        Relay.Deliver(); // the published hands come back
        Simulation.StopSimulation();
        var rejoiner = Seat(0, local: true, master: true);
        Relay.HasRejoined = true;
        // A player's deck sits in that player's own table, while a bot's sits on the room under a
        // key ending in its id.
        Relay.PlayerTables[1]["deck"] = RelayValue.FromString("farm,fireball,soldier");
        Relay.Room["deck_2"] = RelayValue.FromString("soldier,farm,fireball");
        var returningBot = Seat(2, bot: true);
        // With an empty deck, the returning bot can get cards only from what was published.
        returningBot.CardsInDeck.Clear();
        StartOnline(rejoiner, Seat(1), returningBot);
        Assert.Equal(local.CardsInHand.Select(c => c.ArchetypeConfig.Id), rejoiner.CardsInHand.Select(c => c.ArchetypeConfig.Id));
        Assert.Equal(bot.CardsInHand.Select(c => c.ArchetypeConfig.Id), returningBot.CardsInHand.Select(c => c.ArchetypeConfig.Id));
        // Three cards over hand and deck means that hand cards were taken out of the deck, not
        // added to it.
        Assert.Equal(3, returningBot.CardsInHand.Count + returningBot.CardsInDeck.Count);
        Assert.True(rejoiner.DeckLoaded);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void RewindReplaysFromTheSnapshotOrFromTheStartWithoutOne(int snapshotTick)
    {
        // The result is the tick of the restored snapshot, and -1 means there is none. Any request
        // other than before tick 20 gets -2, which would not fit the expected first tick.
        MatchHost.Restore = beforeTick => beforeTick == 20 ? snapshotTick : -2;
        var ticks = new List<int>();
        Simulation.OnOnlineTickUpdate += ticks.Add;
        StartOnline(Seat(0, local: true));
        RunTo(25);
        ticks.Clear();

        Simulation.Rewind(20);
        Assert.True(Simulation.Resimulating);
        RunTo(25);
        // A snapshot of tick 12 already contains that tick, so the replay begins at 13; without
        // one, -1 + 1 gives tick 0.
        Assert.Equal(snapshotTick + 1, ticks[0]);
        Assert.Equal(25, ticks[^1]);
        Assert.False(Simulation.Resimulating);
        // Only a replay from the beginning starts the game again; a snapshot continues the match
        // it restored.
        Assert.Equal(snapshotTick == -1 ? 2 : 1, StartGameCalls);
    }

    [Fact]
    public void AnUpgradeToTheLastEraUnderCulturalVictoryMakesTheHostsOtherBotsReconsider()
    {
        Modifiers(Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier.CulturalVictory);
        Relay.IsMasterClient = true;
        var mover = Seat(1, bot: true);
        var other = Seat(2, bot: true);
        var moverBrain = new Brain();
        var otherBrain = new Brain();
        mover.PlayerAI = moverBrain;
        other.PlayerAI = otherBrain;
        StartOnline(Seat(0, local: true, master: true), mover, other);
        RunTo(0);
        // The era is set by hand before the move is sent, so the mover is in the last era when the
        // move applies at tick 0 + 3 = 3.
        mover.Era = Eras.MaxEra;
        Simulation.SendUpgradeEraMove(mover, -1f);
        RunTo(3);
        Assert.Equal((0, 1), (moverBrain.Reconsiderations, otherBrain.Reconsiderations));
    }

    /// <summary>
    /// HandleAI does nothing, because the test counts only how often a bot is told to reconsider.
    /// </summary>
    private sealed class Brain : IPlayerAI
    {
        public int Reconsiderations;
        public void HandleAI() { }
        public void ReconsiderNextAction() => Reconsiderations++;
    }
}
