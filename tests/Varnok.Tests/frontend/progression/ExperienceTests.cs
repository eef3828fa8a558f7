/*
 * Checks how awarded, forced and reset experience moves a LevelService through its level table.
 * Each test sets up the table, store or deck first and then calls StartService, which puts the
 * current Table into a data store and initialises a service on it. The service's events land in
 * the inherited Events list as short text, and comparing the joined list pins their order as well
 * as their content. Levels, experience and decks are then read back from the service, the
 * key-value store and the recording deck service.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Progression;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Frontend.Progression;

public sealed class ExperienceTests : LevelTest
{
    /// <summary>
    /// Rows are worked against the default thresholds 100, 150, 200, 250 and 0. An award of 260
    /// from level 1 pays 100 and then 150, which leaves 10 of 200 in level 3. Meeting a threshold
    /// exactly is enough to rise, so 100 gives level 2 with 0 left. A negative award is subtracted
    /// with no floor at 0, and the level stays.
    /// </summary>
    public static IEnumerable<object[]> Awards() => new[]
    {
        // start level, start XP, award, events (in order), end level, end XP
        new object[] { 1, 0, 50, "xp:1/50/100", 1, 50 },
        new object[] { 1, 0, 100, "up:2 level_up:fireball xp:2/0/150", 2, 0 },
        new object[] { 1, 40, 75, "up:2 level_up:fireball xp:2/15/150", 2, 15 },
        new object[] { 1, 0, 260, "up:2 level_up:fireball up:3 level_up:barracks level_up:archer xp:3/10/200", 3, 10 },
        new object[] { 2, 0, 350, "up:3 level_up:barracks level_up:archer up:4 xp:4/0/250", 4, 0 },
        new object[] { 1, 0, -30, "xp:1/-30/100", 1, -30 },
        // the last level (XpToNext 0) stops the loop; the surplus stays in the level
        new object[] { 4, 0, 10_000, "up:5 level_up:thunder xp:5/9750/0", 5, 9750 },
        new object[] { 1, 0, 10_000, "up:2 level_up:fireball up:3 level_up:barracks level_up:archer up:4 up:5 level_up:thunder xp:5/9300/0", 5, 9300 },
    };

    [Theory]
    [MemberData(nameof(Awards))]
    public void AwardRaisesLevelsAnnouncesUnlocksInOrderAndSaves(int startLevel, int startXp, int award,
        string events, int endLevel, int endXp)
    {
        Store.SetInt("CurrentLevel", startLevel);
        Store.SetInt("CurrentXp", startXp);
        // The total starts away from CurrentXp to show that it grows by the whole award, while
        // thresholds are taken only from the experience inside the level.
        Store.SetInt("TotalXp", 1000);
        StartService();
        // Start-up can write to the store itself, for example the level version, so the list is
        // emptied to leave only what the award writes.
        Store.Writes.Clear();

        Service.AddXp(award);

        Assert.Equal(events, string.Join(" ", Events));
        Assert.Equal(endLevel, Service.CurrentLevel);
        Assert.Equal(endXp, Service.CurrentXp);
        Assert.Equal(1000 + award, Service.TotalXp);
        Assert.Equal(endXp, Store.Values["CurrentXp"]);
        Assert.Equal(1000 + award, Store.Values["TotalXp"]);
        Assert.Equal(endLevel, Store.Values["CurrentLevel"]);
        // the level is written only when it changed
        Assert.Equal(endLevel != startLevel, Store.Writes.Contains("CurrentLevel"));
        // One award saves the deck once, whether it crosses no level or four.
        Assert.Single(Decks.Saved);
    }

    [Fact]
    public void UnlockedCardsFillTheDeckUntilItIsFullButAllAreAnnounced()
    {
        // Level 1 fills seven places and a deck is full at eight, so only one of the three cards
        // from level 2 can fit.
        Table = MakeTable(
            Lv(1, 100, 5, "soldier", "anticavalry", "cavalry", "farm", "fireball", "heal", "inn"),
            Lv(2, 100, 5, "barracks", "archer", "thunder"),
            Lv(3, 0, 5));
        StartService();
        foreach (var card in Service.UnlockedCards) Decks.Deck.AddCard(card, null);
        Assert.Equal(7, Decks.Deck.Cards.Count);

        Service.AddXp(100);

        Assert.Equal("up:2 level_up:barracks level_up:archer level_up:thunder xp:2/0/100", string.Join(" ", Events));
        // Barracks comes first in the entry's list and takes the last place; archer and thunder
        // are announced above but stay out of the deck.
        Assert.Equal("soldier,anticavalry,cavalry,farm,fireball,heal,inn,barracks", Decks.Saved.Single());
        Assert.True(Decks.Deck.IsFull);
    }

    [Fact]
    public void ACardAlreadyInTheDeckIsAnnouncedAndTheDeckIsUnchanged()
    {
        StartService();
        Decks.Deck.AddCard(Card("fireball"), null);

        Service.AddXp(100);

        Assert.Equal("up:2 level_up:fireball xp:2/0/150", string.Join(" ", Events));
        Assert.Equal("fireball", Decks.Saved.Single());
        // A duplicate is reported as a warning, so it does not trip the fixture's check for
        // unexpected errors.
        Assert.True(Logs.Contains(LogLevel.Warning, "Deck already contains card:fireball"));
    }

    [Fact]
    public void AtTheLastLevelAnAwardChangesNothing()
    {
        // Level 5 is last and has threshold 0. An award that crosses into it keeps its surplus,
        // but one that starts there is refused whole: no event, no write, no deck save, and the
        // total stays 0 too.
        Store.SetInt("CurrentLevel", 5);
        Store.SetInt("CurrentXp", 12);
        StartService();
        Store.Writes.Clear();

        Service.AddXp(500);
        Service.ForceLevel(9);

        Assert.Empty(Events);
        Assert.Empty(Store.Writes);
        Assert.Empty(Decks.Saved);
        Assert.Equal(12, Service.CurrentXp);
        Assert.Equal(0, Service.TotalXp);
    }

    [Fact]
    public void ALastLevelWithAThresholdLetsExperienceGrowPastIt()
    {
        Table = MakeTable(Lv(1, 100, 1, "soldier"), Lv(2, 100, 1));
        StartService();

        // 450 pays the 100 of level 1 and leaves 350. That is above level 2's threshold, but there
        // is no level 3 to rise to, so the loop ends there.
        Service.AddXp(450);

        Assert.Equal("up:2 xp:2/350/100", string.Join(" ", Events));
        Service.AddXp(50);
        Assert.Equal(2, Service.CurrentLevel);
        Assert.Equal(400, Service.CurrentXp);
    }

    [Fact]
    public void ForceLevelGoesThroughTheLevelUpPath()
    {
        Store.SetInt("CurrentXp", 30);
        StartService();

        // Forcing the current level awards nothing, even with 30 experience already in it.
        Service.ForceLevel(1);
        Assert.Empty(Events);

        Service.ForceLevel(2); // awards the 70 left in level 1
        Assert.Equal("up:2 level_up:fireball xp:2/0/150", string.Join(" ", Events));
        Assert.Equal(70, Service.TotalXp);

        Events.Clear();
        // Level 2 holds 0 of 150, so reaching level 4 takes 150 + 200 = 350.
        Service.ForceLevel(4);
        Assert.Equal("up:3 level_up:barracks level_up:archer up:4 xp:4/0/250", string.Join(" ", Events));
        Assert.Equal(70 + 350, Service.TotalXp);

        Events.Clear();
        // A lower target is ignored; only ResetLevel takes the level down.
        Service.ForceLevel(1);
        Assert.Empty(Events);

        // beyond the table: the last level, with XP equal to its threshold (0 here)
        Service.ForceLevel(40);
        Assert.Equal("up:5 level_up:thunder xp:5/0/0", string.Join(" ", Events));
        Assert.Equal(5, Service.CurrentLevel);
    }

    [Fact]
    public void ForceLevelBeyondATableWhoseLastLevelHasAThreshold()
    {
        Table = MakeTable(Lv(1, 100, 1), Lv(2, 80, 1));
        StartService();

        // The award is 100 to leave level 1 plus the 80 of the last level, which then stays there
        // as 80 of 80.
        Service.ForceLevel(7);

        Assert.Equal(2, Service.CurrentLevel);
        Assert.Equal(80, Service.CurrentXp);
    }

    [Fact]
    public void ResetLevelReturnsToLevelOneAndLeavesDeckAndSpecialReward()
    {
        Store.SetBool("SPECIAL_REWARD_UNLOCKED", true);
        StartService();
        // 300 reaches level 3 with 50 left, so the deck already holds unlocked cards when its text
        // is taken for the comparison below.
        Service.AddXp(300);
        string deck = Decks.Deck.Serialize();
        Events.Clear();
        Store.Writes.Clear();

        Service.ResetLevel();

        Assert.Equal("xp:1/0/100", string.Join(" ", Events));
        // The comparison covers order and number: three writes, with the level last.
        Assert.Equal(new[] { "CurrentXp", "TotalXp", "CurrentLevel" }, Store.Writes);
        Assert.Equal((1, 0, 0), (Service.CurrentLevel, Service.CurrentXp, Service.TotalXp));
        Assert.Equal(deck, Decks.Deck.Serialize());
        Assert.True(Service.SpecialRewardUnlocked);
    }

    [Fact]
    public void LevelAndExperiencePersistAcrossARestart()
    {
        StartService();
        Service.AddXp(260);

        // This builds a new service over the same Store, so the level, the experience and the
        // total can only come from what the first one saved.
        var second = StartService();

        Assert.Equal((3, 10, 260), (second.CurrentLevel, second.CurrentXp, second.TotalXp));
    }

    [Fact]
    public void AwardsBeforeTheTableIsLoadedAreRefused()
    {
        // The service is created directly and never initialised, so it has no table; the award
        // must be dropped with a warning rather than throw.
        var service = new LevelService();
        service.AddXp(100);
        Assert.Equal(0, service.CurrentXp);
        Assert.True(Logs.Contains(LogLevel.Warning, "AddXp ignored"));
    }
}
