/*
 * Loads the packaged scenario, bot profile, lesson and settings files and checks the agreements
 * between them that the game depends on, such as one scenario per match lesson and no profile name
 * without a profile. Load and Scenario turn a missing file or id into a test failure that names
 * it. The last two tests feed in bad content instead: files that must be refused as a whole, and
 * entries that must be skipped one by one.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Data.Content;

/// <summary>The packaged JSON content parses strictly and holds what the rules and the tutorial rely on.</summary>
public sealed class ContentJsonTests : ConfigTest
{
    /// <summary>
    /// Eighteen names that serve both as the FtueProgress texts of the lessons file and, except for
    /// the deck lesson skipped below, as names of GameplayModifier values. A lesson added to the
    /// content has to be added here as well, or the count check fails.
    /// </summary>
    private static readonly string[] LessonNames =
    {
        "FTUE1_Basics1", "FTUE1_Basics2", "FTUE2_Farm", "FTUE3_Fireball", "FTUE4_Ballista", "FTUE5_Barracks",
        "FTUE6_Thunder", "FTUE7_Catapult", "FTUE8_Peasants", "FTUE9_Heal", "FTUE10_Inn", "FTUE11_Archer",
        "FTUE12_Demolition", "FTUE13_Assault", "FTUE_Reshuffle", "FTUE_DeckManagement", "FTUE_CulturalVictory",
        "FTUE_Industrial",
    };

    /// <summary>
    /// The file name is passed as the assertion message, so a failed load tells which content file
    /// is at fault.
    /// </summary>
    private static T Load<T>(string file) where T : class
    {
        Assert.True(ContentFiles.TryLoad(file, out T value), file);
        return value;
    }

    /// <summary>
    /// Throws a test failure naming the id, where a plain Find would return null and end in a null
    /// reference at the caller.
    /// </summary>
    private static ScenarioData Scenario(ScenariosFileData file, string id) =>
        file.Scenarios.Find(s => s.Id == id) ?? throw new Xunit.Sdk.XunitException("no scenario " + id);

    [Fact]
    public void ScenariosStartWithVanillaAndCoverEveryMatchLesson()
    {
        var file = Load<ScenariosFileData>(ContentFiles.ScenariosFile);
        // The position matters: the scenario service falls back to the first scenario when the
        // saved index is out of range.
        Assert.Equal("Vanilla", file.Scenarios[0].Id);
        Assert.Contains(GameplayModifier.Vanilla, file.Scenarios[0].GameplayModifers);
        Assert.Contains(file.Scenarios, s => s.Id == "PlaytestB");
        // The scenario service copies the scenario carrying this modifier to make its editable
        // custom scenario.
        Assert.Contains(file.Scenarios, s => s.GameplayModifers.Contains(GameplayModifier.CustomScenario));

        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Add returns false for an id already in the set. BuildScenarios skips a repeated id, so a
        // duplicate in the file would lose a scenario.
        foreach (var s in file.Scenarios) Assert.True(ids.Add(s.Id), "repeated scenario id " + s.Id);

        foreach (var lesson in LessonNames)
        {
            if (lesson == "FTUE_DeckManagement") continue; // runs in the deck manager, not in a match
            // Parse throws when no modifier has the lesson's exact name, so this also checks that
            // the two sets of names agree.
            var modifier = Enum.Parse<GameplayModifier>(lesson);
            var scenarios = file.Scenarios.FindAll(s => s.GameplayModifers.Contains(modifier));
            // Exactly one is required: with none the lesson would be played in the plain scenario,
            // and with two the choice would hang on file order.
            Assert.True(scenarios.Count == 1, lesson + " is carried by " + scenarios.Count + " scenarios");
        }
    }

    [Fact]
    public void LessonScenariosCarryTheRulesTheirScriptsNeed()
    {
        var file = Load<ScenariosFileData>(ContentFiles.ScenariosFile);

        var basics1 = Scenario(file, "FTUE1_Basics1");
        Assert.Equal(3, basics1.ForcedPlayersNumber); // the script addresses bot 2
        // Compares the order as well as the cards, so reordering the hand in the file fails here.
        Assert.Equal(new[] { "anticavalry", "cavalry", "soldier" }, basics1.ForcedInitialHand);

        var basics2 = Scenario(file, "FTUE1_Basics2");
        Assert.Equal(2, basics2.ForcedPlayersNumber);
        Assert.Contains(GameplayModifier.Outposts, basics2.GameplayModifers);
        Assert.Contains(GameplayModifier.EraUpgradeCostTimeDecrease, basics2.GameplayModifers);
        Assert.Contains(GameplayModifier.EraUpgradeCostCardDecrease, basics2.GameplayModifers);

        foreach (var spellLesson in new[] { "FTUE3_Fireball", "FTUE6_Thunder", "FTUE9_Heal" })
            Assert.Contains(GameplayModifier.MagicSpells, Scenario(file, spellLesson).GameplayModifers);
        Assert.Contains(GameplayModifier.CulturalVictory, Scenario(file, "FTUE_CulturalVictory").GameplayModifers);

        // Lessons that restrict play to one card must deal it.
        Assert.Contains("farm", Scenario(file, "FTUE2_Farm").ForcedInitialHand);
        Assert.Contains("barracks", Scenario(file, "FTUE5_Barracks").ForcedInitialHand);
        Assert.Contains("assault", Scenario(file, "FTUE13_Assault").ForcedInitialHand);
    }

    [Fact]
    public void BotProfilesAreDistinctAndEveryNamedProfileExists()
    {
        // The profiles are built by the game's own code, not just parsed, so the warning check at
        // the end covers the building step too.
        var profiles = ScenarioContent.BuildAiConfigs(Load<AiConfigsFileData>(ContentFiles.AiConfigsFile));
        var scenarios = Load<ScenariosFileData>(ContentFiles.ScenariosFile);
        var settings = Load<ServiceSettingsData>(ContentFiles.ServiceSettingsFile);

        Assert.NotNull(ScenarioContent.FindAiConfig(profiles, settings.DefaultOpponentAi));
        // A null AiConfig means the scenario names no profile, which is allowed; a name that is
        // given must be found.
        foreach (var s in scenarios.Scenarios)
            if (s.AiConfig is not null) Assert.NotNull(ScenarioContent.FindAiConfig(profiles, s.AiConfig));
        foreach (var p in profiles)
        {
            // The four multipliers must be strictly above 0. Aggressiveness may take either end of
            // 0 to 1, and the two era upgrade weights may be equal.
            Assert.True(p.IncomeMultiplier > 0 && p.TownDamageMultiplier > 0 && p.UnitDamageMultiplier > 0 && p.TowerAttackMultiplier > 0, p.Name);
            Assert.InRange(p.Aggressiveness, 0f, 1f);
            Assert.True(p.MinEraUpgradeWeight <= p.MaxEraUpgradeWeight, p.Name);
        }
        Assert.False(Logs.Contains(LogLevel.Warning, "[Content]"));
    }

    [Fact]
    public void LessonsListEveryLessonOnceAndBotNicknamesAreEighteenDistinctNames()
    {
        var lessons = Load<LessonsFileData>(ContentFiles.LessonsFile);
        var names = new List<string>();
        foreach (var l in lessons.Lessons) names.Add(l.FtueProgress);
        // The count and the loop together prove that each lesson occurs once: eighteen entries
        // that include eighteen different names leave no room for a repeat or a stranger.
        Assert.Equal(LessonNames.Length, names.Count);
        foreach (var n in LessonNames) Assert.Contains(n, names);
        Assert.Equal("FTUE1_Basics1", names[0]);
        var assault = lessons.Lessons.Find(l => l.FtueProgress == "FTUE13_Assault")!;
        Assert.Null(assault.RequiredArchetypeConfig); // the special reward is never among the unlocked cards

        var settings = Load<ServiceSettingsData>(ContentFiles.ServiceSettingsFile);
        // Both counts are needed. A list of 18 with one name repeated would give 17 in the set,
        // and a list of 19 with one repeat would still give 18.
        Assert.Equal(18, new HashSet<string>(settings.BotNicknames).Count);
        Assert.Equal(18, settings.BotNicknames.Count);
    }

    [Fact]
    public void AMalformedOrMisspelledFileIsRefusedWithAnError()
    {
        string dir = System.IO.Path.Combine(Host.DataPath, "content");
        System.IO.Directory.CreateDirectory(dir);
        // From here on content is read from the test's own folder, into which only two of the
        // three files asked for below are written.
        ContentFiles.SetDataFolder(dir);
        // Valid JSON with a misspelled property name. It must be refused rather than read with the
        // multiplier left at its default.
        System.IO.File.WriteAllText(System.IO.Path.Combine(dir, ContentFiles.AiConfigsFile), "{ \"Profiles\": [ { \"Id\": \"a\", \"IncomeMultiplyer\": 2 } ] }");
        System.IO.File.WriteAllText(System.IO.Path.Combine(dir, ContentFiles.ScenariosFile), "{ not json");

        Logs.ExpectError("[Content]");
        Assert.False(ContentFiles.TryLoad(ContentFiles.AiConfigsFile, out AiConfigsFileData _));
        Assert.False(ContentFiles.TryLoad(ContentFiles.ScenariosFile, out ScenariosFileData _));
        // No lessons file was written to the folder, so this is the case of a missing file, which
        // is reported as an error like the other two.
        Assert.False(ContentFiles.TryLoad(ContentFiles.LessonsFile, out LessonsFileData _));
        Assert.Equal(3, Logs.Count(LogLevel.Error, "[Content]"));
        // Reading the refused profile file through ScenarioContent gives an empty list and no
        // exception, so callers need no null check.
        Assert.Empty(ScenarioContent.LoadAiConfigs());
    }

    [Fact]
    public void UnknownIdsInAScenarioAreSkippedWithAWarning()
    {
        var soldier = new ArchetypeUnitConfig { ID = "soldier" };
        var file = new ScenariosFileData
        {
            Scenarios =
            {
                new ScenarioData { Id = "S", ForcedInitialHand = { "soldier", "nope" }, AiConfig = "ghost" },
                new ScenarioData { Id = "S" },
                new ScenarioData { Id = "" },
            },
        };
        // The profile list is empty and the resolver knows only soldier, so "ghost" and "nope"
        // cannot be found. The first scenario survives with one card and no profile.
        var scenarios = ScenarioContent.BuildScenarios(file, new List<AiConfig>(), Resolver(soldier));
        var only = Assert.Single(scenarios);
        Assert.Equal(new ArchetypeConfig[] { soldier }, only.ForcedInitialHand);
        Assert.Null(only.AiConfig);
        Assert.True(Logs.Contains(LogLevel.Warning, "unknown card id 'nope'"));
        Assert.True(Logs.Contains(LogLevel.Warning, "unknown bot profile 'ghost'"));
        // The second "S" and the entry with an empty id are both dropped and both counted under
        // this message.
        Assert.Equal(2, Logs.Count(LogLevel.Warning, "repeated id"));
    }
}
