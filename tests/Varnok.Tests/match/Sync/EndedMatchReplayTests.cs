using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Xunit;

namespace Varnok.Tests.Match.Sync;

/// <summary>
/// A move that reaches a peer after its match ended there, from a tick before the end, replays the match: the
/// outcome may change, while the results, the experience and the reports of the end stay once per match.
/// </summary>
public sealed class EndedMatchReplayTests : LiveMatchTest
{
    private void RunUntilGameplay(LiveDevice a, LiveDevice b)
    {
        for (int i = 0; i < 400 && !(a.Gameplay.CurrentState == GameState.Gameplay && b.Gameplay.CurrentState == GameState.Gameplay); i++) Frame();
        Assert.Equal(GameState.Gameplay, a.Gameplay.CurrentState);
    }

    [Fact]
    public void ALateMoveFromBeforeALocalSurrenderReplaysTheEndedMatchWithoutASecondResultOrReport()
    {
        var (a, b) = StartOnline();
        var results = new List<bool>();
        a.Gameplay.OnLocalPlayerGameResults += (winner, _, _) => results.Add(winner);
        RunUntilGameplay(a, b);

        a.Listening = false;
        var card = b.Local.CardsInHand.First(c => b.Gameplay.GetCardCost(c) <= b.Local.Coins);
        b.Gameplay.PlayCard(card, 200f);
        Frames(4);
        a.Gameplay.Surrender();
        Frames(4);
        Assert.Equal(GameState.Results, a.Gameplay.CurrentState);
        Assert.Equal(new[] { false }, results);
        int spawned = a.Gameplay.NetworkData.UniqueSpawnId;

        a.Listening = true;
        Frame(); // the card play arrives for a tick before the surrender
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Warning, "Restart current simulation"));
        Frames(4);
        Assert.True(a.Gameplay.NetworkData.UniqueSpawnId > spawned); // the card's objects are in the replayed match
        Assert.Equal(GameState.Results, a.Gameplay.CurrentState);
        Assert.Equal(new[] { false }, results);
        Assert.Equal(new[] { GameResult.Quit }, a.Completions); // reported once, by the surrender
    }

    [Fact]
    public void ATownThatFirstFallsInAReplayIsReportedOnce()
    {
        SharedServices.Settings.TownsDamageReceiveMultiplier = 10_000f;
        var (a, b) = StartOnline(deck: new[] { "fireball" });
        var killedOnA = new List<int>();
        a.Context.Events.PlayerKilled += p => killedOnA.Add(p.Id);
        RunUntilGameplay(a, b);

        a.Listening = false;
        b.Gameplay.PlayCard(b.Local.CardsInHand.Single(), a.Local.Angle);
        Frames(40);
        Assert.False(a.Local.IsActive && b.Players[0].IsActive); // on B the spell has levelled A's town
        Assert.Empty(killedOnA);
        Assert.True(a.Local.IsActive);

        a.Listening = true;
        Frames(4);
        Assert.Equal(new[] { 0 }, killedOnA);
        Assert.False(a.Local.IsActive);
        Frames(40);
        Assert.Equal(new[] { 0 }, killedOnA);
    }
}
