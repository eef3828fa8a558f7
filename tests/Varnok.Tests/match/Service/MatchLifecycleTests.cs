/*
 * Runs whole matches through the service's states, from loading and intro through gameplay and
 * outro to the results, and checks what is announced, awarded and cleaned up on the way. Two
 * clocks matter: ticks drive the match itself, while the wall clock drives the delay between outro
 * and results. A match is usually ended by setting a town's health to 0 and running one tick,
 * which notices the fall. The lists filled by the base class (Events, Calls, AwardedXp, Playtest)
 * hold what the service reported, and some tests clear them midway so that only the later part is
 * compared.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Service;

public class MatchLifecycleTests : GameplayTest
{
    /// <summary>
    /// The ways a match can end for the local player. The theory below uses them to choose how the
    /// end is brought about.
    /// </summary>
    public enum Ending { DestructionWin, DestructionLoss, Surrender, CulturalVictory, CulturalDefeat }

    /// <summary>
    /// Pins the exact ticks at the online step size, counted from 0, so tick 30 is the 31st update.
    /// A change in how loading or intro time is added up shows here first.
    /// </summary>
    [Fact]
    public void OnTheOnlineStepTheTownsArePlacedOnTick30AndTheGameplayStartsOnTick151()
    {
        MakePlayers(2);
        // Gives the hand one card, which is why "cards 1" is announced during loading.
        Local.CardsInHand.Add(new GameplayCard(Local, UnitKind("soldier")));
        Context.DeltaTime = OnlineStep;
        int progressEvents = 0;
        Service.OnLocalPlayerEraUpgradeProgress += _ => progressEvents++;

        Service.StartGame(Players);
        // StartGame only enters loading; the towns come later, from the ticks.
        Assert.Equal(new[] { "state Loading" }, Events);
        Assert.Empty(Service.GameplayWorld.Towns);

        // -1 means the state has not been reached yet.
        int introTick = -1, gameplayTick = -1;
        for (int tick = 0; gameplayTick < 0; tick++)
        {
            Service.TickUpdate();
            if (introTick < 0 && Service.CurrentState == GameState.Intro) introTick = tick;
            if (Service.CurrentState == GameState.Gameplay) gameplayTick = tick;
            // Match time must stand at 0 during loading. The tick that enters the intro is already
            // left out, because introTick is set just above.
            if (introTick < 0) Assert.Equal(0f, Service.GameplayDuration);
        }
        Assert.Equal(30, introTick);
        Assert.Equal(151, gameplayTick);
        // Cards and coins are announced before the intro state, so a listener has them by the time
        // the intro begins.
        Assert.Equal(new[] { "state Loading", "cards 1", "coins 200", "state Intro", "state Gameplay" }, Events);
        Assert.Equal(new[] { "music BATTLE" }, Calls);
        // Match time starts with the intro, not with gameplay: 151 - 30 = 121 steps. It is
        // compared to three decimals because steps are added up as floats.
        Assert.Equal(121 * OnlineStep, Service.GameplayDuration, 3);

        // Each player's town and its seven buildings, numbered player after player from 0.
        var world = Service.GameplayWorld;
        Assert.Equal(new[] { 0, 8 }, world.Towns.Select(t => t.SpawnId));
        // Two seats share the circle, so they stand 360 / 2 = 180 degrees apart.
        Assert.Equal(new[] { 0f, 180f }, world.Towns.Select(t => t.Angle));
        Assert.Equal(Enumerable.Range(1, 7).Concat(Enumerable.Range(9, 7)), world.Buildings.Select(b => b.SpawnId));
        // Two players with eight objects each use ids 0 to 15, so the next free one is 16.
        Assert.Equal(16, Service.NetworkData.UniqueSpawnId);

        // The first gameplay step runs on the tick after the switch.
        Assert.Equal(0, progressEvents);
        Service.TickUpdate();
        Assert.Equal(1, progressEvents);
        Assert.Equal(122 * OnlineStep, Service.GameplayDuration, 3);
    }

    /// <summary>
    /// With n players the seats are 360 / n apart and outpost k stands at (k + 0.5) * 360 / n: for
    /// three players 60, 180 and 300. A player's share of ids grows from 8 to 9, town and seven
    /// buildings first and the outpost last, so the outposts get 8, 17, 26 and 35.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 90f, 270f }, new[] { 8, 17 })]
    [InlineData(3, new[] { 60f, 180f, 300f }, new[] { 8, 17, 26 })]
    [InlineData(4, new[] { 45f, 135f, 225f, 315f }, new[] { 8, 17, 26, 35 })]
    public void NeutralOutpostsStandHalfwayBetweenTheSeatsNumberedAfterEachTown(int players, float[] angles, int[] spawnIds)
    {
        // Set before the start, because the outposts take their ids while the towns are being
        // placed.
        Modifiers(GameplayModifier.Outposts);
        StartInGameplay(players);

        var outposts = Service.GameplayWorld.Outposts;
        Assert.Equal(angles, outposts.Select(o => o.Angle));
        Assert.Equal(spawnIds, outposts.Select(o => o.SpawnId));
        Assert.All(outposts, o => Assert.Null(o.Owner));
        var second = Players[1];
        // The second player's town and buildings take ids 9 to 16, which leaves 17 for the outpost
        // after them. The town is put in front because it has the lowest id.
        var secondsObjects = Service.GameplayWorld.Buildings.Where(b => b.Owner == second).Select(b => b.SpawnId).Prepend(TownOf(second).SpawnId);
        Assert.Equal(Enumerable.Range(9, 8), secondsObjects);
    }

    [Theory]
    [InlineData(Ending.DestructionWin, 2, true, GameOverCondition.Death, 100, "completed Win", 3f)]
    [InlineData(Ending.DestructionLoss, 3, false, GameOverCondition.Death, 10, "completed Lose", 3f)]
    [InlineData(Ending.Surrender, 3, false, GameOverCondition.Surrender, 5, "completed Quit", 0f)]
    [InlineData(Ending.CulturalVictory, 3, true, GameOverCondition.CulturalVictory, 100, "completed Win", 3f)]
    [InlineData(Ending.CulturalDefeat, 3, false, GameOverCondition.CulturalVictory, 10, "completed Lose", 3f)]
    public void AMatchEndsGoesThroughTheOutroAwardsExperienceOnceAndShowsTheResultsAfterItsDelay(
        Ending ending, int players, bool localWins, GameOverCondition condition, int xp, string completion, float delay)
    {
        // Differs from the 10 of a defeat and the 100 of a win, so the amount shows which rule was
        // applied.
        Global.SurrenderXp = 5;
        if (ending is Ending.CulturalVictory or Ending.CulturalDefeat) Modifiers(GameplayModifier.CulturalVictory);
        StartInGameplay(players);

        switch (ending)
        {
            case Ending.DestructionWin:
                // Health is written directly, so nothing happens until the tick looks at the town.
                TownOf(Players[1]).Health = 0f;
                Tick();
                break;
            case Ending.DestructionLoss:
                // Two opponents are still standing, yet the fall of the local town ends the match.
                TownOf(Local).Health = 0f;
                Tick();
                break;
            case Ending.Surrender:
                Service.Surrender();
                Tick();
                break;
            case Ending.CulturalVictory:
            case Ending.CulturalDefeat:
                var ascending = Players[ending == Ending.CulturalVictory ? 0 : 1];
                // In the last era an upgrade is the ascension. A price of 0 lets it go through
                // with a payment of 0.
                ascending.Era = Eras.MaxEra;
                ascending.EraUpgradeCost = 0f;
                Service.UpgradeEra(ascending, 0f);
                // The upgrade call alone does not end the match.
                Assert.Equal(GameState.Gameplay, Service.CurrentState);
                Tick(); // era timers run before the victory test: the ascension wins in this tick
                break;
        }

        Assert.Equal(GameState.Outro, Service.CurrentState);
        Assert.Equal(localWins, Local.IsWinner);
        Assert.Equal(condition, Local.GameOverCondition);
        // One entry exactly: the experience is given on entering the outro and not again with the
        // results.
        Assert.Equal(new[] { xp }, AwardedXp);
        Assert.Single(Calls, c => c.StartsWith("completed"));
        Assert.Contains(completion, Calls);
        // A cultural victory marks winner and losers with the same condition, so only IsWinner
        // tells them apart.
        if (ending is Ending.CulturalVictory or Ending.CulturalDefeat)
            Assert.All(Players, p => Assert.Equal(GameOverCondition.CulturalVictory, p.GameOverCondition));

        // The match stands still while the wall clock runs to the results.
        Tick(10);
        Assert.Equal(GameState.Outro, Service.CurrentState);
        if (delay > 0f)
        {
            // Stops at 2.8 of 3 seconds and then goes on to 3.2, so rounding at the exact limit
            // cannot decide the test.
            WallClock(delay - 0.2f);
            Assert.Equal(GameState.Outro, Service.CurrentState);
            WallClock(0.4f);
        }
        else
        {
            // A surrender has no delay, so one short host step is enough.
            Host.Step(0.1f);
        }
        Assert.Equal(GameState.Results, Service.CurrentState);
        // The player starts at level 3 with 40 experience and a level takes 100. A win gives 140,
        // which is level 4 with 40 left; a defeat gives 50 and a surrender 45, both still level 3.
        int level = 3, before = 40, after = 40 + xp;
        if (after >= 100) (level, after) = (4, after - 100);
        Assert.Equal(new[] { "state Results", $"results {localWins} {condition} level 3->{level} xp {before}->{after}" },
            Events.SkipWhile(e => e != "state Results"));
        // Runs well past the delay again to show that the results are raised only once.
        WallClock(5f);
        Assert.Single(Events, e => e.StartsWith("results"));
    }

    /// <summary>
    /// Three players, so that one can fall while the match goes on. The second half then removes
    /// the last opponent and compares the two cases.
    /// </summary>
    [Fact]
    public void ADefeatedPlayersObjectsAllDieFromASourcelessDeadlyHitAndTheKillIsRecorded()
    {
        StartInGameplay(3);
        var bot = Players[2];
        var soldier = UnitKind("soldier");
        // Placed straight into the world with id 99, clear of the ids 0 to 23 that three towns and
        // their buildings use.
        var unit = new Unit(Context, bot, soldier.gameplayObjectConfigs[0], soldier, 200f, Orientation.CW, 99);
        Service.GameplayWorld.Units.Add(unit);
        var deaths = new List<(DamageableGameplayObject Target, Damage Damage)>();
        Service.OnDamageableObjectDeath += (o, d) => deaths.Add((o, d));
        var town = TownOf(bot);
        town.Health = 0f;
        // Leaves only what the next tick records, so that exactly one entry can be expected.
        Playtest.Clear();

        Tick();

        Assert.False(bot.IsActive);
        Assert.Equal(GameOverCondition.Death, bot.GameOverCondition);
        Assert.False(bot.IsLastLoser); // three were in the match
        Assert.True(Local.IsActive);
        Assert.Equal(GameState.Gameplay, Service.CurrentState);
        Assert.Contains("town damaged " + town.SpawnId, Events);
        // The town was already at 0: only its buildings (last first) and its unit die now.
        var botBuildings = Service.GameplayWorld.Buildings.Where(b => b.Owner == bot).Reverse().Cast<DamageableGameplayObject>();
        // Compares the order too: the buildings die before the unit.
        Assert.Equal(botBuildings.Append(unit), deaths.Select(d => d.Target));
        Assert.All(deaths, d => Assert.True(d.Damage.IsDeadly && d.Damage.Source is null));
        // The dead buildings are still in the world's list after this tick; only their state has
        // changed.
        Assert.All(Service.GameplayWorld.Buildings.Where(b => b.Owner == bot), b => Assert.Equal(State.DEAD, b.CurrentState));
        Assert.Equal(State.DEAD, unit.CurrentState);
        var killed = Assert.Single(Playtest);
        Assert.Equal(new[]
        {
            KeyValuePair.Create("event:", "Player has been killed"), KeyValuePair.Create("player id:", "2"),
            KeyValuePair.Create("player color:", "yellow"), KeyValuePair.Create("player era:", "1"),
        }, killed.ToArray());

        // The last opponent falls: the local player wins in that tick.
        TownOf(Players[1]).Health = 0f;
        Tick();
        // Only the opponent whose fall decides the match is marked as the last loser, unlike the
        // first one above.
        Assert.True(Players[1].IsLastLoser);
        Assert.True(Local.IsWinner);
        Assert.Equal(GameState.Outro, Service.CurrentState);
    }

    /// <summary>
    /// Leaves the outro in two ways while the three-second delay is still running. If either left
    /// the delay active, results would appear over a new match or after the match was left.
    /// </summary>
    [Fact]
    public void ARestartAndTheEndOfTheMatchCancelTheResultsDelay()
    {
        StartInGameplay();
        TownOf(Players[1]).Health = 0f;
        Tick();
        Assert.Equal(GameState.Outro, Service.CurrentState);

        Service.StartGame(Players);
        Assert.Equal("state Loading", Events[^1]);
        // Four seconds is longer than the delay, so a timer still running would have fired.
        WallClock(4f);
        Assert.DoesNotContain(Events, e => e.StartsWith("results"));
        Assert.Equal(GameState.Loading, Service.CurrentState);

        // Enough ticks to bring the restarted match through loading and intro into gameplay.
        Tick(20);
        TownOf(Players[1]).Health = 0f;
        Tick();
        Assert.Equal(GameState.Outro, Service.CurrentState);
        // Cleared so that the check after EndGame sees only calls made while leaving.
        Calls.Clear();
        bool finished = false;
        // The false is handed on to the match host as GoToMainMenu, and the callback is not run by
        // the service itself.
        Service.EndGame(false, () => finished = true);
        Assert.Equal(GameState.OutGame, Service.CurrentState);
        Assert.Empty(Calls);
        Assert.False(Assert.Single(MatchHost.Leaves).GoToMainMenu);
        Assert.False(finished); // matchmaking runs the follow-up
        // The world is emptied at once, without waiting for another tick.
        Assert.Empty(Service.GameplayWorld.Towns);
        Assert.Empty(Service.GameplayWorld.Buildings);
        WallClock(4f);
        Assert.DoesNotContain(Events, e => e.StartsWith("results"));
        Assert.Equal(GameState.OutGame, Service.CurrentState);
    }

    /// <summary>
    /// Plays the same match twice, the second time with Resimulating set. The match state must run
    /// through again in full, while effects outside the match must not happen a second time.
    /// </summary>
    [Fact]
    public void AReplayRepeatsNeitherExperienceNorAnalyticsNorPlaytestEventsNorMusic()
    {
        StartInGameplay(3);
        TownOf(Players[2]).Health = 0f;
        Tick();
        Assert.False(Players[2].IsActive);
        TownOf(Players[1]).Health = 0f;
        Tick();
        Assert.Equal(GameState.Outro, Service.CurrentState);
        Assert.Equal(new[] { 100 }, AwardedXp);
        // Remembers the count instead of clearing the list, so any entry added by the replay shows
        // as a difference.
        int playtestEvents = Playtest.Count;
        Calls.Clear();
        Events.Clear();

        // A late move replays the match from its start: every player is back in it.
        Resimulating = true;
        Service.StartGame(Players);
        // StartGame has to reset these flags. A player still marked as out would be missing from
        // the replayed match.
        Assert.All(Players, p => Assert.True(p.IsActive && !p.IsWinner));
        while (Service.CurrentState != GameState.Gameplay) Tick();
        TownOf(Players[2]).Health = 0f;
        Tick();
        Assert.False(Players[2].IsActive);
        Assert.True(Players[1].IsActive); // not an instant win over a player who lost in the first run
        Assert.Equal(GameState.Gameplay, Service.CurrentState);
        TownOf(Players[1]).Health = 0f;
        Tick();
        // Switched off before the wall clock runs, so the results are shown as in a normal match.
        Resimulating = false;

        Assert.Equal(GameState.Outro, Service.CurrentState);
        Assert.Equal(new[] { 100 }, AwardedXp);
        Assert.Empty(Calls);
        Assert.Equal(playtestEvents, Playtest.Count);
        WallClock(3.5f);
        // The award of the first run is still what the results show. "40->40" is no standstill: 40
        // + 100 passes the level limit of 100 and leaves 40 at level 4.
        Assert.Equal("results True Death level 3->4 xp 40->40", Events[^1]);
    }

    [Fact]
    public void AnUnknownStateIsReportedOnEveryTickAndChangesNothing()
    {
        StartInGameplay();
        // Written straight into the data, as no normal transition leads to this value.
        Service.NetworkData.CurrentState = (GameState)9;
        float duration = Service.GameplayDuration;

        Tick(2);

        // One warning for each of the two ticks; the report is not limited to the first time.
        Assert.Equal(2, Logs.Count(LogLevel.Warning, "[GameplayService] Unrecognized state 9"));
        // Match time stands still as well, so an unknown state does not count as play.
        Assert.Equal(duration, Service.GameplayDuration);
        Assert.Equal((GameState)9, Service.CurrentState);
    }

    /// <summary>
    /// The second start sets loading while the match is already loading. Listeners must therefore
    /// expect the same state twice in a row and not take an announcement as proof of a change.
    /// </summary>
    [Fact]
    public void EveryStateAssignmentIsAnnouncedAlsoToTheSameValue()
    {
        MakePlayers(2);
        Service.StartGame(Players);
        Service.StartGame(Players);
        Assert.Equal(new[] { "state Loading", "state Loading" }, Events);
    }
}
