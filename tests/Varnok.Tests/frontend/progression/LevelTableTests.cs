/*
 * Checks what LevelService answers from its level table: thresholds, eras, bot tuning, rewards and
 * unlocked cards, including tables that are empty, have gaps or list a level twice. Tests change
 * Table, Cards or Store before StartService, which builds the configuration from them. Two rules
 * recur: a level missing from the table is replaced by the nearest one for thresholds and eras,
 * and each era that a level adds to the one before puts a capitol card in its rewards.
 */
using System.Linq;
using Brokmoor.Varnok.Config;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Frontend.Progression;

public sealed class LevelTableTests : LevelTest
{
    /// <summary>
    /// Joins the ids in list order, so a comparison also catches wrong order and duplicates; an
    /// empty list gives an empty string.
    /// </summary>
    private static string Ids(System.Collections.Generic.IEnumerable<ArchetypeConfig> cards) =>
        string.Join(",", cards.Select(c => c.Id));

    [Theory]
    [InlineData(1, 100, 1, false, true, 3.5f)]
    [InlineData(2, 150, 1, true, false, 4.4f)]
    [InlineData(4, 250, 4, false, true, 7f)]
    public void TheCurrentLevelAnswersFromItsEntry(int level, int xpToNext, int maxEra, bool forced,
        bool reshuffle, float duration)
    {
        // Indexes are positions in the default table, so entry 0 is level 1 and entry 3 is level
        // 4. Level 2 gets no duration here, and its row expects the default of 4.4.
        Table.dataBase[0].DesiredDuration = 3.5f;
        Table.dataBase[1].ForcedNext = true;
        Table.dataBase[1].AllowReshuffle = false;
        Table.dataBase[3].DesiredDuration = 7f;
        Store.SetInt("CurrentLevel", level);
        StartService();

        Assert.Equal(xpToNext, Service.XpToNext);
        Assert.Equal(maxEra, Service.MaxEra);
        Assert.Equal(forced, Service.ForcedNext);
        Assert.Equal(reshuffle, Service.AllowReshuffle);
        Assert.Equal(duration, Service.DesiredMatchDuration);
        // Lookups by number must agree with the properties of the current level.
        Assert.Equal(xpToNext, Service.GetXpToNextByLevel(level));
        Assert.Equal(maxEra, Service.GetMaxEraByLevel(level));
    }

    [Fact]
    public void BotTuningIsANewCopyOfTheDefaultProfileWithTheLevelSettings()
    {
        var level = Table.dataBase[0];
        level.AiIncomeMultiplier = 0.5f;
        level.AiTownDamageMultiplier = 2f;
        level.AiUnitDamageMultiplier = 3f;
        level.AiTowerAttackMultiplier = 4f;
        level.AiHumanBias = 0.25f;
        StartService();
        // The profile sets an income multiplier of its own to show which side wins: the level's
        // 0.5 replaces the 7 in the result, while aggressiveness, which the level does not set,
        // comes from the profile.
        Service.defaultOpponentAi = new AiConfig { Aggressiveness = 0.9f, IncomeMultiplier = 7f };

        var ai = Service.GetAiConfig();

        Assert.Equal((0.5f, 2f, 3f, 4f, 0.25f),
            (ai.IncomeMultiplier, ai.TownDamageMultiplier, ai.UnitDamageMultiplier, ai.TowerAttackMultiplier, ai.HumanBias));
        Assert.Equal(0.9f, ai.Aggressiveness);
        // The shared default must keep its 7; writing level values into it would carry them over
        // to later levels.
        Assert.Equal(7f, Service.defaultOpponentAi.IncomeMultiplier);
        Assert.NotSame(ai, Service.GetAiConfig());
    }

    [Fact]
    public void RewardsListACapitolForEachEraALevelAdds()
    {
        // Capitols follow the rise in maximum era, counted from 0 before level 1. Level 1 adds
        // one, level 3 goes from 1 to 2 and adds one, level 4 goes from 2 to 4 and adds two, and
        // levels 2 and 5 add none. They come after the level's own cards.
        StartService();

        // max eras 1, 1, 2, 4, 4
        Assert.Equal("soldier,anticavalry,cavalry,farm,capitol", Ids(Service.UnlockablesPerLevel[1]));
        Assert.Equal("fireball", Ids(Service.UnlockablesPerLevel[2]));
        Assert.Equal("barracks,archer,capitol", Ids(Service.UnlockablesPerLevel[3]));
        Assert.Equal("capitol,capitol", Ids(Service.UnlockablesPerLevel[4]));
        Assert.Equal("thunder", Ids(Service.UnlockablesPerLevel[5]));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Service.UnlockablesPerLevel.Keys);
        Assert.Equal("fireball", Ids(Service.GetUnlockablesByLevel(2)));
        // Unlike thresholds and eras, rewards of an unknown level are not taken from the nearest
        // one; the list is empty.
        Assert.Empty(Service.GetUnlockablesByLevel(9));
    }

    [Fact]
    public void NextUnlockablesLookOnlyAtTheNextLevel()
    {
        // Level 2 has no cards and no new era, so asking from level 1 gives an empty list and -1
        // although level 3 has a reward. Level 4 has no cards either, but its era rises from 1 to
        // 2, so it counts through its capitol.
        Table = MakeTable(Lv(1, 100, 1, "soldier"), Lv(2, 100, 1), Lv(3, 100, 1, "fireball"), Lv(4, 0, 2));
        StartService();

        Assert.Equal(("", -1), (Ids(Service.GetNextUnlockablesByLevel(1)), Service.GetNextUnlockablesLevelByLevel(1)));
        Assert.Equal(("fireball", 3), (Ids(Service.GetNextUnlockablesByLevel(2)), Service.GetNextUnlockablesLevelByLevel(2)));
        Assert.Equal(("capitol", 4), (Ids(Service.GetNextUnlockablesByLevel(3)), Service.GetNextUnlockablesLevelByLevel(3)));
        Assert.Equal(("", -1), (Ids(Service.GetNextUnlockablesByLevel(4)), Service.GetNextUnlockablesLevelByLevel(4)));
    }

    [Fact]
    public void UnlockedCardsAndLevelRequirementsLeaveOutCapitolsAndTheSpecialReward()
    {
        Table.dataBase[2].Unlocks.Add(Card("fireball")); // listed by levels 2 and 3
        Store.SetInt("CurrentLevel", 3);
        StartService();

        // A card listed by two levels appears twice, while its requirement below is the lower
        // level, 2.
        Assert.Equal("soldier,anticavalry,cavalry,farm,fireball,barracks,archer,fireball", Ids(Service.UnlockedCards));
        // Each read builds a new list, so a caller that changes one does not affect the next.
        Assert.NotSame(Service.UnlockedCards, Service.UnlockedCards);
        Assert.Equal(2, Service.GetLevelRequirement("fireball"));
        Assert.Equal(5, Service.GetLevelRequirement("thunder"));
        // Capitols do appear in the rewards per level, but they are not level unlocks, so their
        // requirement is 0.
        Assert.Equal(0, Service.GetLevelRequirement("capitol"));
        Assert.Equal(0, Service.GetLevelRequirement("assault"));
        Assert.Equal("Level: 3 XP: 0/200 (0)\nsoldier\nanticavalry\ncavalry\nfarm\nfireball\nbarracks\narcher\nfireball",
            Service.Log());
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(int.MaxValue, 5)]
    public void ASavedLevelMissingFromTheTableIsClampedToTheNearestLevel(int saved, int clamped)
    {
        Store.SetInt("CurrentLevel", saved);
        Store.SetInt("CurrentXp", 40);
        StartService();

        Assert.True(Logs.Contains(LogLevel.Warning, "Saved level " + saved + " is not in the level table; using level " + clamped));
        Assert.Equal(clamped, Service.CurrentLevel);
        Assert.Equal(Service.GetXpToNextByLevel(clamped), Service.XpToNext);
        Assert.Equal(Service.GetMaxEraByLevel(clamped), Service.MaxEra);
        Assert.NotNull(Service.GetAiConfig());
        Assert.Equal(saved, Store.Values["CurrentLevel"]); // the store keeps what it had until the level changes
    }

    [Fact]
    public void AGapInTheTableClampsToTheCloserLevelAndLookupsNeverThrow()
    {
        // Saved level 5 is one step from 6 and three from 2, so 6 is used. In the lookups below,
        // 99 resolves to level 6 and -3 to level 1.
        Table = MakeTable(Lv(1, 100, 1, "soldier"), Lv(2, 100, 2), Lv(6, 0, 5));
        Store.SetInt("CurrentLevel", 5);
        StartService();

        Assert.Equal(6, Service.CurrentLevel);
        Assert.Equal(0, Service.XpToNext);
        Assert.Equal(100, Service.GetXpToNextByLevel(3)); // nearest is 2
        Assert.Equal(5, Service.GetMaxEraByLevel(99));
        Assert.Equal(1, Service.GetMaxEraByLevel(-3));

        Service.AddXp(10); // at the last level: nothing
        Assert.Equal(6, Service.CurrentLevel);
    }

    [Fact]
    public void ALevelListedTwiceKeepsTheFirstEntryAndLogsAnError()
    {
        Logs.ExpectError("Level 2 is listed twice");
        // The second entry for level 2 would raise its maximum era to 3. As it is dropped, the era
        // stays 1 and level 3 adds two capitols; had it been kept, level 3 would add none.
        Table = MakeTable(Lv(1, 100, 1, "soldier"), Lv(2, 100, 1, "fireball"), Lv(2, 50, 3, "thunder"), Lv(3, 0, 3));
        StartService();

        Assert.Equal(100, Service.GetXpToNextByLevel(2));
        Assert.Equal(new[] { 1, 2, 3 }, Service.UnlockablesPerLevel.Keys);
        Assert.Equal("capitol,capitol", Ids(Service.UnlockablesPerLevel[3]));
    }

    [Fact]
    public void AMissingCapitolLeavesTheRewardsWithoutCapitols()
    {
        Logs.ExpectError("The card kind 'capitol' is not in the configuration");
        // The card must go before start-up, because BuildStore copies Cards into the unit
        // database.
        Cards.Remove("capitol");
        StartService();

        Assert.Equal("soldier,anticavalry,cavalry,farm", Ids(Service.UnlockablesPerLevel[1]));
        // Level 4 rewards only capitols, so its list is empty, but its key stays in the
        // dictionary.
        Assert.Empty(Service.UnlockablesPerLevel[4]);
        // Three levels would add capitols, yet the missing card is logged once.
        Assert.Equal(1, Logs.Count(LogLevel.Error, "'capitol'"));
    }

    [Fact]
    public void AnEmptyTableAnswersTheDefaultsOfALevel()
    {
        Table = MakeTable();
        StartService();

        // An empty table is only a warning, whereas a store with no table at all is logged as an
        // error.
        Assert.True(Logs.Contains(LogLevel.Warning, "The level table is empty"));
        Assert.Equal((100, 5, false, true), (Service.XpToNext, Service.MaxEra, Service.ForcedNext, Service.AllowReshuffle));
        Assert.Empty(Service.UnlockedCards);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void InitialisationWritesTheLevelVersionOnlyWhenItDiffers(int stored, bool written)
    {
        // Here -1 stands for a store without the key. The stored 0 already matches and is left
        // alone, while a missing value or a 3 is replaced by 0.
        if (stored != -1) Store.SetInt("LevelVersion", stored);
        Store.Writes.Clear();
        StartService();

        Assert.Equal(written, Store.Writes.Contains("LevelVersion"));
        Assert.Equal(0, Store.Values["LevelVersion"]);
        Assert.Equal(1, InitializedCount);
    }
}
