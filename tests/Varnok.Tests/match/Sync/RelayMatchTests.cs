using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Stage.Logging;
using Varnok.Tests.Match.Simulation;
using Xunit;

namespace Varnok.Tests.Match.Sync;

public class RelayMatchTests : RelayMatchTest
{
    private static string[] Ids(IEnumerable<GameplayCard> cards) => cards.Select(c => c.ArchetypeConfig.Id).ToArray();

    [Fact]
    public void BothPeersStartTogetherAndSeeEachOthersDeckAndHand()
    {
        var (a, b) = StartMatch();
        Frames(3);
        Assert.Equal(a.Simulation.Tick, b.Simulation.Tick);
        Assert.True(a.Players[1].DeckLoaded);
        Assert.Equal(Ids(b.Local.CardsInHand), Ids(a.Players[1].CardsInHand));
        Assert.Equal(Ids(a.Local.CardsInHand), Ids(b.Players[0].CardsInHand));
        Assert.NotEmpty(a.Local.CardsInHand);
    }

    [Fact]
    public void MovesAreStampedThreeAheadAndApplyOnBothPeersAtThatTickInPlayerAndPriorityOrder()
    {
        var (a, b) = StartMatch();
        Frames(10);
        int tick = a.Simulation.Tick;
        Assert.Equal(tick, b.Simulation.Tick);

        // Within one frame: B (player 1) plays a spell and a unit and reshuffles, A (player 0) surrenders.
        b.Simulation.SendReshuffleMove(b.Local);
        b.Simulation.SendPlayCardMove(new GameplayCard(b.Local, Fireball), 10f);
        b.Simulation.SendPlayCardMove(new GameplayCard(b.Local, Soldier), 20f);
        a.Simulation.SendSurrenderMove(a.Local);
        Frames(6);

        var expected = new[]
        {
            $"surrender p0 t{tick + 3}",
            $"play p1 soldier t{tick + 3}",
            $"play p1 fireball t{tick + 3}",
            $"reshuffle p1 t{tick + 3}",
        };
        Assert.Equal(expected, a.Applied);
        Assert.Equal(expected, b.Applied);
        Assert.Equal(1, a.Starts);
    }

    /// <summary>
    /// A upgrades early; later B plays a card while A does or does not hear the relay for 12 frames. Before the card
    /// A's hand is one short, so a redraw during the replay (when A's upgrade runs again) would show.
    /// </summary>
    private (List<string> Applied, int Starts, int Replays) PlayWithDelay(bool late)
    {
        var (a, b) = StartMatch();
        int replays = 0;
        var handDuringReplay = new List<int>();
        a.Simulation.OnResimulationComplete += () => replays++;
        a.Simulation.OnOnlineTickUpdate += _ =>
        {
            if (a.Simulation.Resimulating) handDuringReplay.Add(a.Local.CardsInHand.Count);
        };
        Frames(10);
        a.Simulation.SendUpgradeEraMove(a.Local, -1f);
        Frames(30);
        var spare = a.Local.CardsInHand[0];
        a.Local.CardsInHand.RemoveAt(0);
        a.Local.CardsInDeck.Add(spare);
        int shortHand = a.Local.CardsInHand.Count;

        b.Simulation.SendPlayCardMove(new GameplayCard(b.Local, Farm), 120f);
        if (late) a.Listening = false;
        Frames(12);
        a.Listening = true;
        if (late)
        {
            // The move arrives in the next frame, ticks after its own: that one update replays the match.
            Frame();
            Assert.Equal(1, replays);
            Assert.Equal(a.Simulation.Tick + 1, handDuringReplay.Count); // ticks 0 to now, in that one update
            Assert.All(handDuringReplay, count => Assert.Equal(shortHand, count));
            Assert.Equal(shortHand + 1, a.Local.CardsInHand.Count); // refilled once the replay is done
        }
        Frames(20);
        Assert.Equal(b.Applied, a.Applied);
        return (a.Applied.ToList(), a.Starts, replays);
    }

    [Fact]
    public void ALateMoveReplaysOnceWithinOneUpdateAndEndsAsIfItCameOnTime()
    {
        var onTime = PlayWithDelay(late: false);
        var late = PlayWithDelay(late: true);
        Assert.Equal(2, onTime.Applied.Count);
        Assert.Equal(onTime.Applied, late.Applied);
        Assert.Equal((1, 0), (onTime.Starts, onTime.Replays));
        Assert.Equal((2, 1), (late.Starts, late.Replays));
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Resimulation complete"));
    }

    [Fact]
    public void AForgedMoveForAnotherSeatIsDropped()
    {
        var (a, b) = StartMatch();
        Frames(5);
        // B sends a move as if it were player 0 (A's seat).
        var forged = new SurrenderNetworkEvent(b.Players[0]) { Tick = b.Simulation.Tick + 3 };
        b.Client.RaiseEvent(SimulationService.EventSurrender, SimulationTest.Payload(forged),
            Relay.EventReceivers.Others, Relay.EventCaching.AddToRoomCache);
        Frames(6);
        Assert.Empty(a.Applied);
        Assert.True(Logs.Contains(LogLevel.Warning, $"Move dropped: event:4 from actor:{b.Client.LocalPlayer.ActorNumber}: sent by actor"));
    }
}
