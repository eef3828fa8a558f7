/*
 * Brings two devices into a running duel, cuts B off, lets A play on alone, and then brings B back
 * by one of two ways. A restart is a new device that takes over only the old user id and store; a
 * reconnect keeps the same device and its stopped world. Either way B must replay what it missed,
 * then play a card itself, and its state hashes must match A's on the ticks both ran.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;
using Relay;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Online.Matchmaking;

/// <summary>Back into a running online match: after a restart of the game, and after a lost connection.</summary>
public sealed class RejoinTests : OnlineTest
{
    /// <summary>Two devices in a duel, into the gameplay, each having played a card.</summary>
    private (OnlineDevice A, OnlineDevice B) DuelUnderWay()
    {
        var a = Device("A");
        var b = Device("B");
        // A is settled in its room before B searches, so B joins that room and takes seat 1, the
        // Id checked after the rejoin.
        a.Matchmaking.FindGame("Multi", 2, 2, false);
        Settle();
        b.Matchmaking.FindGame("Multi", 2, 2, false);
        RunUntil(() => a.Gameplay.CurrentState == GameState.Gameplay && b.Gameplay.CurrentState == GameState.Gameplay);
        Frames(40);
        PlayUnit(a);
        PlayUnit(b);
        Frames(40);
        return (a, b);
    }

    /// <summary>
    /// Takes the first card the player can pay for, or else the first in hand, so the hand must not
    /// be empty. The card lands 20 degrees past the player's own angle: 20 for a seat at 0, 200 for
    /// one at 180.
    /// </summary>
    private static void PlayUnit(OnlineDevice device)
    {
        var local = device.Local!;
        var card = local.CardsInHand.FirstOrDefault(c => device.Gameplay.GetCardCost(c) <= local.Coins) ?? local.CardsInHand[0];
        device.Gameplay.PlayCard(card, local.Angle + 20f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARestartedGameRejoinsItsSavedRoomAndCatchesUpWithEveryCachedMove(bool startRefusedAtFirst)
    {
        var (a, b) = DuelUnderWay();
        string room = a.Client.Room!.Name;
        Relay.DropConnection((RelayClient)b.Client);
        // The old B stays in Devices and still runs frames, but its client is no longer served.
        b.Listening = false;
        Frames(60);
        // Played while B is away, so the returning device can learn of it only from the moves the
        // relay kept.
        PlayUnit(a);
        Frames(20);

        // Kept so that the same deck can be put back after the refused start.
        var publishedDeck = a.Client.LocalPlayer.Properties[VarnokPlayer.DECK_ID_PROP];
        if (startRefusedAtFirst)
        {
            // The other member's deck is missing when the rejoin arrives: the start waits, and the cache with it.
            a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, byte[]?> { [VarnokPlayer.DECK_ID_PROP] = null });
            Frame();
        }

        // The same player, the game started again: only its store survived.
        var b2 = new OnlineDevice("B2", NewClient(b.Save.GetString(PhotonNetworkingService.PHOTON_USER_ID_SAVE_KEY, "")), this, 240f,
            new Brokmoor.Varnok.Config.AiConfig());
        // The store must be filled before Connect, since the rejoin looks there for the saved
        // room.
        foreach (var (key, value) in b.Save.Values) b2.Save.Values[key] = value;
        Devices.Add(b2);
        b2.Connection.Connect();
        Settle();
        Assert.True(Logs.Contains(LogLevel.Info, "Try rejoin:" + room));
        Assert.True(b2.Client.InRoom);
        Assert.True(b2.Client.HasRejoined);
        Assert.True(Logs.Contains(LogLevel.Info, "Rejoin after restart"));
        // Only Settle has run since connecting: with the deck present the simulation already
        // plays, with it missing it must not.
        Assert.Equal(startRefusedAtFirst, !b2.Simulation.Playing);

        if (startRefusedAtFirst)
        {
            Frames(3);
            Assert.False(b2.Simulation.Playing);
            a.Client.SetPlayerProperties(a.Client.LocalPlayer, new Dictionary<string, byte[]?> { [VarnokPlayer.DECK_ID_PROP] = publishedDeck });
        }
        RunUntil(() => b2.Simulation.Playing && !b2.Simulation.Resimulating && !b2.OverlayShown);
        Assert.Equal(1, b2.Matchmaking.Players.Single(p => p.IsLocal).Id);
        // The old B still holds its last state, so its card total serves as the expected value;
        // the split between hand and deck is not compared.
        Assert.Equal(b.Local!.CardsInDeck.Count + b.Local.CardsInHand.Count, b2.Local!.CardsInDeck.Count + b2.Local.CardsInHand.Count);

        Frames(300);
        PlayUnit(b2);
        Frames(200);
        AssertSameCheckpoints(a, b2, atLeast: 3);
        Assert.True(a.Gameplay.GameplayWorld.Units.Count > 0);
    }

    [Fact]
    public void ADroppedPlayerSeesTheNoticeReconnectsAndIsBackInTheSameMatch()
    {
        var (a, b) = DuelUnderWay();
        Relay.DropConnection((RelayClient)b.Client);
        Settle();
        Assert.True(b.DisconnectShown);
        Assert.False(b.Simulation.Playing);
        // The spawn counter stands for the world's progress: if B simulated on while cut off, new
        // spawns would move it.
        int stoppedAt = b.Gameplay.NetworkData.UniqueSpawnId;

        Frames(80);
        PlayUnit(a);
        Frames(40);
        Assert.Equal(stoppedAt, b.Gameplay.NetworkData.UniqueSpawnId); // the world stood still

        b.Networking.Reconnect();
        Settle();
        Assert.True(Logs.Contains(LogLevel.Info, "Rejoin after disconnect"));
        // Playing alone is not enough, as the catch-up may still be running; a card is played only
        // after it ends and both screens are gone.
        RunUntil(() => b.Simulation.Playing && !b.Simulation.Resimulating && !b.DisconnectShown && !b.OverlayShown);
        Assert.True(Logs.Contains(LogLevel.Info, "Resimulation complete"));

        Frames(200);
        PlayUnit(b);
        Frames(200);
        AssertSameCheckpoints(a, b, atLeast: 4);
    }
}
