/*
 * Checks the reward card that LevelService unlocks by time instead of by level, one day after the
 * first launch. The fake clock and the settable game service supply the current time, the launch
 * date and whether the game has started; Service.Update compares them on each call. An unlock
 * raises one event and sets a flag in the store, which stops later frames and later services from
 * repeating it.
 */
using System;
using System.Globalization;
using System.Linq;
using Xunit;

namespace Varnok.Tests.Frontend.Progression;

public sealed class SpecialRewardTests : LevelTest
{
    /// <summary>
    /// Equal to the time at which the fixture's clock starts, so a test that leaves the clock alone
    /// begins with the full day ahead.
    /// </summary>
    private static readonly DateTime FirstLaunch = new(2026, 3, 7, 14, 5, 9, DateTimeKind.Utc);

    [Fact]
    public void UnlocksOnceOnTheFirstFrameAfterADayOnceTheGameHasStarted()
    {
        Game.FirstLaunchDate = FirstLaunch;
        StartService();

        // The delay is the launch date plus one day minus the current time, which leaves one
        // second here.
        Clock.UtcNow = FirstLaunch.AddDays(1).AddSeconds(-1);
        Game.StartGame();
        Service.Update();
        Assert.False(Service.SpecialRewardUnlocked);
        Assert.Equal(TimeSpan.FromSeconds(1), Service.SpecialRewardDelay);

        Clock.UtcNow = FirstLaunch.AddDays(1); // a delay of exactly 0 is not yet due
        Service.Update();
        Assert.False(Service.SpecialRewardUnlocked);

        Clock.UtcNow = FirstLaunch.AddDays(1).AddSeconds(1);
        Service.Update();
        // The second frame is still past the due time, so only the unlocked flag keeps the event
        // from being raised twice.
        Service.Update();

        Assert.Equal("daily_reward:assault", string.Join(" ", Events));
        Assert.True(Service.SpecialRewardUnlocked);
        Assert.Equal(1, Store.Values["SPECIAL_REWARD_UNLOCKED"]);
        // The reward has its own flag and is neither listed among the level unlocks nor put into
        // the deck.
        Assert.DoesNotContain(Service.UnlockedCards, c => c.Id == "assault");
        Assert.Empty(Decks.Deck.Cards);
    }

    [Fact]
    public void DoesNotUnlockBeforeTheGameHasStarted()
    {
        Game.FirstLaunchDate = FirstLaunch;
        StartService();
        // The date is long past due, so the missing game start is the only thing that holds the
        // reward back.
        Clock.UtcNow = FirstLaunch.AddDays(3);

        Service.Update();
        Assert.False(Service.SpecialRewardUnlocked);

        Game.StartGame();
        Service.Update();
        Assert.True(Service.SpecialRewardUnlocked);
    }

    [Fact]
    public void DoesNotUnlockAgainAfterARestart()
    {
        Game.FirstLaunchDate = FirstLaunch;
        Game.StartGame();
        Clock.UtcNow = FirstLaunch.AddDays(2);
        StartService();
        Service.Update();
        Assert.Single(Events);

        // StartService clears Events, so the check below sees only the second service, which
        // learns of the unlock from the shared Store.
        StartService();
        Service.Update();

        Assert.True(Service.SpecialRewardUnlocked);
        Assert.Empty(Events);
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    public void TheFirstLaunchDateCountsAsUtc(DateTimeKind kind)
    {
        // the stored text carries no zone mark; it was written from the UTC clock
        var parsed = DateTime.Parse("03/07/2026 14:05:09", CultureInfo.InvariantCulture);
        // SpecifyKind changes only the mark and not the clock time, so both rows hold 14:05:09 and
        // must leave 24 - 23 = 1 hour.
        Game.FirstLaunchDate = DateTime.SpecifyKind(parsed, kind);
        StartService();

        Clock.UtcNow = FirstLaunch.AddHours(23);
        Assert.Equal(TimeSpan.FromHours(1), Service.SpecialRewardDelay);
    }

    [Fact]
    public void ALocalFirstLaunchDateIsConvertedToUtc()
    {
        // ToLocalTime shifts the clock time by the machine's offset and marks it Local; the 4
        // hours left come out right only when that shift is undone.
        Game.FirstLaunchDate = FirstLaunch.ToLocalTime();
        StartService();

        Clock.UtcNow = FirstLaunch.AddHours(20);
        Assert.Equal(TimeSpan.FromHours(4), Service.SpecialRewardDelay);
        Assert.Equal("assault", Service.SpecialRewardId);
        Assert.DoesNotContain(Service.UnlockablesPerLevel.Values, list => list.Any(c => c.Id == "assault"));
    }

    [Fact]
    public void AMissingRewardCardIsLoggedOnceAndNothingUnlocks()
    {
        Logs.ExpectError("The special reward card 'assault' is not in the configuration");
        Cards.Remove("assault");
        Game.FirstLaunchDate = FirstLaunch;
        Game.StartGame();
        Clock.UtcNow = FirstLaunch.AddDays(2);
        StartService();

        Service.Update();
        // Two due frames without the card must not log the error twice.
        Service.Update();

        Assert.False(Service.SpecialRewardUnlocked);
        // No flag may be stored when nothing was unlocked, or a later start would take the reward
        // as given.
        Assert.False(Store.Values.ContainsKey("SPECIAL_REWARD_UNLOCKED"));
        Assert.Equal(1, Logs.Count(Stage.Logging.LogLevel.Error, "The special reward card"));
        Assert.Empty(Events);
    }
}
