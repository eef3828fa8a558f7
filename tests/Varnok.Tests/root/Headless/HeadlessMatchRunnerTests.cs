/*
 * Plays whole matches without a scene and checks that they end, repeat exactly and can be replayed
 * from their relay log. `Run` takes a setup of seats, seed and tick limit and returns the moves,
 * log, seats and final state. `StartReplay` builds a match from the same setup, which a
 * `MoveLogReplayer` then drives from a recorded log, so setup and log must belong together.
 * Comparisons use the final state or hashes taken at checkpoints.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Core.GameData;
using Varnok.Tests.Data.Config;
using Xunit;
using Xunit.Abstractions;

namespace Varnok.Tests.Root.Headless;

/// <summary>Whole bot-versus-bot matches of the shipped content on the headless runner.</summary>
public sealed class HeadlessMatchRunnerTests : ConfigTest
{
    private const float Step = 1f / 30f;
    /// <summary>
    /// With `Step` this gives a limit of 35999 ticks, not 36000: the float nearest to 1/30 is
    /// slightly larger, so the quotient falls just short and the cast cuts it down.
    /// </summary>
    private const double MaxMinutes = 20d;

    private readonly ITestOutputHelper _output;
    private readonly HeadlessMatchRunner _runner;

    public HeadlessMatchRunnerTests(ITestOutputHelper output)
    {
        _output = output;
        _runner = new HeadlessMatchRunner();
    }

    /// <summary>
    /// xUnit creates an instance of the class per case and disposes it afterwards, so each case has
    /// its own runner. The data manager's instance is static and would outlive the case, so it is
    /// cleared here.
    /// </summary>
    public override void Dispose()
    {
        _runner.Dispose();
        ScriptableDataManager.ClearInstance();
        base.Dispose();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    public void DefaultContentMatchesEndWithinTwentyMinutes(int players, int seed)
    {
        var result = _runner.Run(new HeadlessMatchSetup
        {
            PlayerCount = players, Seed = seed, Step = Step, MaxTicks = (int)(MaxMinutes * 60 / Step),
        });
        // Written before the assertion, so a match that fails to end still leaves its summary in
        // the output.
        _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "players {0} seed {1}: {2} after {3:F2} min ({4} ticks), winners {5}, moves {6}",
            players, seed, result.End, result.SimulatedSeconds / 60, result.Ticks, string.Join(",", result.Winners), result.Moves.Count));
        foreach (var s in result.Seats) _output.WriteLine(s.ToString());

        Assert.True(result.End is HeadlessMatchEnd.Destruction or HeadlessMatchEnd.CulturalVictory,
            "undecided after " + result.Ticks + " ticks: " + string.Join("; ", result.Seats));
    }

    [Fact]
    public void ASeedReplaysTheSameMatchAndTheRunnerLeavesTheGlobalsAsItFoundThem()
    {
        // Both globals are read before the first run, as the checks compare them with what is
        // there after two runs.
        var locator = Brokmoor.Varnok.Services.Manager.ServiceManager.Instance;
        var running = MatchContext.Running;
        var setup = new HeadlessMatchSetup { PlayerCount = 3, Seed = 11, Step = Step, MaxTicks = (int)(MaxMinutes * 60 / Step) };

        var first = _runner.Run(setup);
        // The same runner is used again on purpose: state left over from the first run would show
        // up as a difference in the second.
        var second = _runner.Run(setup);

        Assert.Same(locator, Brokmoor.Varnok.Services.Manager.ServiceManager.Instance);
        Assert.Same(running, MatchContext.Running);
        Assert.Equal(first.Moves, second.Moves);
        Assert.Equal(first.Ticks, second.Ticks);
        Assert.Equal(first.Seats, second.Seats);
        Assert.True(first.FinalState.Compare(second.FinalState), first.FinalState + " / " + second.FinalState);

        // The log is in tick order, every seat played, and each card play names a card of the deck.
        Assert.NotEmpty(first.Moves);
        // Equal ticks are allowed, because several moves can fall on one tick.
        for (int i = 1; i < first.Moves.Count; i++) Assert.True(first.Moves[i - 1].Tick <= first.Moves[i].Tick);
        for (int id = 0; id < 3; id++) Assert.Contains(first.Moves, m => m.PlayerId == id && m.Kind == MoveKind.PlayCard && m.Applied);
        foreach (var move in first.Moves)
        {
            // Ticks count from zero, so a match of 300 ticks has moves on 0 to 299.
            Assert.InRange(move.Tick, 0, first.Ticks - 1);
            if (move.Kind == MoveKind.PlayCard) Assert.Contains(_runner.Config.PredefinedDeck, k => k.ID == move.CardId);
        }
        Assert.Equal(first.Ticks * (double)Step, first.SimulatedSeconds, 6);
        // The comparison is ordered: winners must be listed in the order of their seats, which
        // `FindAll` keeps.
        Assert.Equal(first.Winners, Array.ConvertAll(Array.FindAll(ToArray(first), s => s.IsWinner), s => s.PlayerId));
    }

    [Fact]
    public void AnOnlineMatchReplaysFromItsRelayLogToTheSameEnd()
    {
        // An online match sets no `Step`; its limit comes from the simulation's tick rate, and its
        // length is checked against the replayer's step.
        var setup = new HeadlessMatchSetup { PlayerCount = 2, Seed = 4, MaxTicks = (int)(MaxMinutes * 60 * SimulationService.TickRate), Online = true };
        var recorded = _runner.Run(setup);
        Assert.True(recorded.Ended, "undecided after " + recorded.Ticks + " ticks");
        Assert.Equal(recorded.Ticks * (double)MoveLogReplayer.Step, recorded.SimulatedSeconds, 6);

        // Each seat's moves went out through the relay, filed after the tick they were made on.
        Assert.Equal(recorded.Moves.Count, recorded.Log.Count);
        // Moves and log are paired by index, which works because their counts were just found
        // equal and the relay keeps the order of the moves.
        for (int i = 0; i < recorded.Log.Count; i++)
        {
            Assert.Equal(recorded.Moves[i].PlayerId, recorded.Log[i].PlayerId);
            Assert.True(recorded.Log[i].Tick > recorded.Moves[i].Tick);
        }
        for (int id = 0; id < 2; id++) Assert.Contains(recorded.Log, m => m.PlayerId == id && m.Code == MoveReader.EventMove);

        var replayer = new MoveLogReplayer();
        using (var replay = _runner.StartReplay(setup, replayer))
        {
            // The last argument is a tick index, hence one less than the number of ticks played.
            replayer.Play(recorded.Log, recorded.Ticks - 1);
            Assert.True(recorded.FinalState.Compare(replay.Gameplay.NetworkData), recorded.FinalState + " / " + replay.Gameplay.NetworkData);
            Assert.Equal(recorded.Seats.Count, replay.Players.Count);
            for (int i = 0; i < replay.Players.Count; i++) Assert.Equal(recorded.Seats[i].IsActive, replay.Players[i].IsActive);
        }
    }

    [Fact]
    public void TwoMatchesSideBySideInOneProcessEachPlayAsItDoesAlone()
    {
        var setups = new[]
        {
            new HeadlessMatchSetup { PlayerCount = 2, Seed = 4, MaxTicks = 3600, Online = true },
            new HeadlessMatchSetup { PlayerCount = 3, Seed = 6, MaxTicks = 3600, Online = true },
        };
        // Both logs are recorded first, one match after the other, so the replays below all start
        // from the same input.
        var logs = Array.ConvertAll(setups, s => _runner.Run(s).Log);

        var alone = new List<ulong>[2];
        for (int m = 0; m < 2; m++)
        {
            var replayer = new MoveLogReplayer();
            // Disposed at the end of each pass, so the two matches played alone never overlap.
            using var replay = _runner.StartReplay(setups[m], replayer);
            alone[m] = new List<ulong>();
            var hashes = alone[m];
            // A hash every 300 ticks shows divergence along the way, where a single one at the end
            // could miss a passing difference.
            replayer.Play(logs[m], 3599, 300, _ => hashes.Add(MatchStateHash.Compute(replay.Gameplay)));
        }

        // Both at once, a checkpoint of one and then of the other, with no locator anywhere.
        var replayers = new[] { new MoveLogReplayer(), new MoveLogReplayer() };
        using var first = _runner.StartReplay(setups[0], replayers[0]);
        using var second = _runner.StartReplay(setups[1], replayers[1]);
        var replays = new[] { first, second };
        var together = new[] { new List<ulong>(), new List<ulong>() };
        // The logs are handed over whole before either match advances; `RunTo` then moves each one
        // in slices.
        for (int m = 0; m < 2; m++) replayers[m].DeliverAll(logs[m]);
        // Runs for 300, 600 and so on up to 3600, twelve checkpoints. The last is clamped to 3599,
        // the final tick of a 3600-tick match, and the count must equal that of the matches played
        // alone.
        for (int tick = 300; tick < 3900; tick += 300)
        {
            for (int m = 0; m < 2; m++)
            {
                replayers[m].RunTo(Math.Min(tick, 3599));
                // The running context is static and shared by both matches, so each `RunTo` has to
                // switch it to its own match. A stale one would let one match act on the other's
                // state.
                Assert.Same(replays[m].Simulation.Context, MatchContext.Running);
                together[m].Add(MatchStateHash.Compute(replays[m].Gameplay));
            }
        }

        Assert.Null(Brokmoor.Varnok.Services.Manager.ServiceManager.Instance);
        // If both matches hashed alike, the two comparisons below could not reveal a mix-up
        // between them.
        Assert.NotEqual(alone[0], alone[1]);
        Assert.Equal(alone[0].Count, together[0].Count);
        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);
    }

    [Fact]
    public void AMatchCutShortByTheTickLimitIsUndecided()
    {
        // 300 ticks of 1/30 are about ten simulated seconds, too short for any seat to fall, so
        // the limit has to end the match.
        var result = _runner.Run(new HeadlessMatchSetup { PlayerCount = 2, Seed = 1, Step = Step, MaxTicks = 300 });

        Assert.Equal(HeadlessMatchEnd.TickLimit, result.End);
        Assert.False(result.Ended);
        Assert.Empty(result.Winners);
        Assert.Equal(300, result.Ticks);
        Assert.All(result.Seats, s => Assert.True(s.IsActive));
        Assert.Equal(GameState.Gameplay, result.FinalState.CurrentState);
    }

    /// <summary>
    /// The values lie just outside the allowed range on either side, so moving a bound by one makes
    /// a case fail.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void OnlyTwoToFourSeatsArePlayed(int players) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Run(new HeadlessMatchSetup { PlayerCount = players }));

    /// <summary>
    /// `Array.FindAll` and `Array.ConvertAll` need an array, so the seats are copied in order.
    /// </summary>
    private static HeadlessSeatSummary[] ToArray(HeadlessMatchResult result)
    {
        var seats = new HeadlessSeatSummary[result.Seats.Count];
        for (int i = 0; i < seats.Length; i++) seats[i] = result.Seats[i];
        return seats;
    }
}
