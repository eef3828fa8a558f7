/*
 * Checks how the scenario service loads its list, picks and stores the current scenario, keeps an
 * editable custom one and finds the scenario for a lesson. Start adds the service as a component
 * and can replace its loader with a list made in code; it initializes only once the configuration
 * is ready, so StartConfig may come before or after it. The current scenario is remembered as an
 * index in the save service, which makes the order of the list part of what the tests check. The
 * later tests use the shipped files, or a component that was never initialized.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Tutorial;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Data.Scenarios;

public sealed class ScenarioServiceTests : ServiceTest
{
    private static ScenarioConfig Scenario(string name, params GameplayModifier[] modifiers) =>
        new() { Name = name, GameplayModifers = new List<GameplayModifier>(modifiers) };

    /// <summary>
    /// With no list given the service keeps its own loader and reads the shipped scenarios. A given
    /// list must be set before Initialize, which is when it is loaded.
    /// </summary>
    private HardcodedGameplayScenariosService Start(List<ScenarioConfig>? scenarios = null)
    {
        var service = AddComponent<HardcodedGameplayScenariosService>();
        if (scenarios is not null) service.ScenarioLoader = _ => scenarios;
        service.Initialize();
        return service;
    }

    /// <summary>
    /// Positions count here: Custom is at index 2, D at 3 and E, the last valid one, at 4. Each
    /// call builds new objects, so edits in one test do not reach another.
    /// </summary>
    private static List<ScenarioConfig> Five() => new()
    {
        Scenario("Vanilla", GameplayModifier.Vanilla, GameplayModifier.MagicSpells),
        Scenario("B", GameplayModifier.Outposts),
        Scenario("Custom", GameplayModifier.CustomScenario, GameplayModifier.Boss),
        Scenario("D"),
        Scenario("E"),
    };

    [Theory]
    [InlineData(2, "Custom", false)]
    [InlineData(4, "E", false)]
    [InlineData(9, "Vanilla", true)]
    [InlineData(-3, "Vanilla", true)]
    public void TheSavedScenarioIndexSelectsTheScenarioAndAnIndexOutOfRangeFallsBackToTheFirst(int saved, string expected, bool warns)
    {
        // These scenarios name no cards, so an empty set of units is enough; the configuration
        // only has to be ready.
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        // Written before the service starts, because the index is read during initialization.
        Save.SetInt(HardcodedGameplayScenariosService.CURRENT_SCENARIO_INDEX_PREFS_KEY, saved);
        var service = Start(Five());
        Assert.True(service.IsInitialized);
        Assert.Equal(expected, service.CurrentScenarioConfig!.Name);
        // Index 9 is past the five entries and -3 is below 0; both lead to the first scenario and
        // a warning, while 2 and 4 are used silently.
        Assert.Equal(warns, Logs.Contains(LogLevel.Warning, "Saved scenario index"));
    }

    [Fact]
    public void WaitsForTheConfigurationAndStoresTheScenarioMadeCurrent()
    {
        var service = Start(Five());
        Assert.False(service.IsInitialized);
        // Initializing the configuration completes the waiting service within this call.
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        Assert.True(service.IsInitialized);

        service.SetScenarioConfig("D");
        Assert.Equal(3, service.ScenarioIndex);
        Assert.Equal(3, Save.GetInt(HardcodedGameplayScenariosService.CURRENT_SCENARIO_INDEX_PREFS_KEY, 0));
        service.SetScenarioConfig("nobody");
        // An unknown name leaves the current scenario as it was instead of clearing it.
        Assert.Equal("D", service.CurrentScenarioConfig!.Name);

        var stray = Scenario("Stray", GameplayModifier.Boss);
        service.SetScenarioConfig(stray);
        // A scenario outside the list can be made current and its modifiers count, but its index
        // is -1 and is stored as such. It is therefore not found again at the next start, where a
        // negative index selects the first scenario.
        Assert.Equal(-1, service.ScenarioIndex);
        Assert.Equal(-1, Save.GetInt(HardcodedGameplayScenariosService.CURRENT_SCENARIO_INDEX_PREFS_KEY, 0));
        Assert.True(service.IsModiferActive(GameplayModifier.Boss));
    }

    [Fact]
    public void TheCustomScenarioIsACopyInTheAssetsPlaceAndEditsLeaveTheAssetAlone()
    {
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        var assets = Five();
        var asset = assets[2];
        var service = Start(assets);

        var custom = service.CustomScenarioConfig!;
        Assert.NotSame(asset, custom);
        // The copy takes the place of its asset, so the list still has five entries and saved
        // indexes keep their meaning.
        Assert.Same(custom, service.ScenarioConfigs[2]);
        Assert.Equal(5, service.ScenarioConfigs.Count);

        service.SetCustomScenarioModifier(GameplayModifier.Outposts, true);
        // Switching on a modifier that is already on must not add it twice, and switching off one
        // that is absent, as on the next line, does nothing.
        service.SetCustomScenarioModifier(GameplayModifier.Outposts, true);
        service.SetCustomScenarioModifier(GameplayModifier.FlyingUnits, false);
        service.SetCustomScenarioModifier(GameplayModifier.Boss, false);
        Assert.Equal(new[] { GameplayModifier.CustomScenario, GameplayModifier.Outposts }, custom.GameplayModifers);
        // Boss is still in the asset, so the copy has a modifier list of its own and does not
        // share the asset's.
        Assert.Equal(new[] { GameplayModifier.CustomScenario, GameplayModifier.Boss }, asset.GameplayModifers);
    }

    [Fact]
    public void WithoutACustomAssetACustomScenarioIsAppended()
    {
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        var service = Start(new List<ScenarioConfig> { Scenario("Vanilla", GameplayModifier.Vanilla), Scenario("B") });
        Assert.Equal(3, service.ScenarioConfigs.Count);
        // Appending keeps the loaded scenarios at their indexes; the new one starts with the
        // CustomScenario modifier alone.
        Assert.Same(service.CustomScenarioConfig, service.ScenarioConfigs[2]);
        Assert.Equal(new[] { GameplayModifier.CustomScenario }, service.CustomScenarioConfig!.GameplayModifers);
    }

    [Fact]
    public void LessonsMapToTheirScenariosAndEverythingElseToTheFirstPlainScenario()
    {
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        // Plain stands second on purpose for the check: the fallback must be found by its Vanilla
        // modifier, not by being first.
        var scenarios = new List<ScenarioConfig>
        {
            Scenario("Other"),
            Scenario("Plain", GameplayModifier.Vanilla),
            Scenario("Deck", GameplayModifier.FTUE_DeckManagement),
            Scenario("Farm", GameplayModifier.FTUE2_Farm),
            Scenario("Inn", GameplayModifier.FTUE10_Inn),
            Scenario("Industry", GameplayModifier.FTUE_Industrial),
        };
        var service = Start(scenarios);
        Assert.Equal("Farm", service.GetScenarioForFtue(FtueProgress.FTUE2_Farm)!.Name);
        Assert.Equal("Inn", service.GetScenarioForFtue(FtueProgress.FTUE10_Inn)!.Name);
        Assert.Equal("Industry", service.GetScenarioForFtue(FtueProgress.FTUE_Industrial)!.Name);
        // The list does hold a scenario with the FTUE_DeckManagement modifier, but it is passed
        // over: this lesson maps to Vanilla.
        Assert.Equal("Plain", service.GetScenarioForFtue(FtueProgress.FTUE_DeckManagement)!.Name);
        Assert.Equal("Plain", service.GetScenarioForFtue(FtueProgress.Finished)!.Name);
        Assert.Equal("Plain", service.GetScenarioForFtue(FtueProgress.FTUE9_Heal)!.Name); // no scenario of its own

        var bare = AddComponent<HardcodedGameplayScenariosService>();
        bare.ScenarioLoader = _ => new List<ScenarioConfig> { Scenario("Other") };
        bare.Initialize();
        // Without a Vanilla scenario there is no fallback, and the result is null rather than the
        // first entry, so callers have to handle null.
        Assert.Null(bare.GetScenarioForFtue(FtueProgress.FTUE9_Heal));
    }

    [Fact]
    public void EveryLessonValueMapsToItsModifier()
    {
        // Runs through the lesson values 0 to 17 by number. Each must have a modifier of the same
        // name, except 15, which maps to Vanilla. Renaming a value in one enum only makes Parse
        // throw here.
        for (int lesson = 0; lesson <= 17; lesson++)
        {
            var progress = (FtueProgress)lesson;
            var expected = lesson == 15 ? GameplayModifier.Vanilla : Enum.Parse<GameplayModifier>(progress.ToString());
            Assert.Equal(expected, HardcodedGameplayScenariosService.LessonModifier(progress));
        }
        // A progress value that is no lesson also gives Vanilla and does not throw.
        Assert.Equal(GameplayModifier.Vanilla, HardcodedGameplayScenariosService.LessonModifier(FtueProgress.NotApplicable));
    }

    [Fact]
    public void ShippedScenariosSwitchTheirModifiers()
    {
        StartConfig();
        var service = Start();
        Assert.True(service.IsInitialized);
        // Nothing was saved beforehand, so the first shipped scenario is current.
        Assert.Equal("Vanilla", service.CurrentScenarioConfig!.Name);
        Assert.True(service.IsModiferActive(GameplayModifier.MagicSpells));
        Assert.False(service.IsModiferActive(GameplayModifier.Outposts));

        service.SetScenarioConfig(service.GetScenarioForFtue(FtueProgress.FTUE1_Basics2)!);
        Assert.Equal("FTUE1_Basics2", service.CurrentScenarioConfig!.Name);
        Assert.True(service.IsModiferActive(GameplayModifier.Outposts));
        Assert.True(service.IsModiferActive(GameplayModifier.FTUE1_Basics2));
        // MagicSpells was active in Vanilla and is off now, so modifiers come from the current
        // scenario alone and do not add up over changes.
        Assert.False(service.IsModiferActive(GameplayModifier.MagicSpells));

        service.SetScenarioConfig("PlaytestB");
        Assert.True(service.IsModiferActive(GameplayModifier.SmoothIncome));
        // The profile name in the file was resolved to an object; an unknown name would have left
        // null.
        Assert.NotNull(service.CurrentScenarioConfig!.AiConfig);

        var basics1 = service.GetScenarioForFtue(FtueProgress.FTUE1_Basics1)!;
        Assert.Equal(new[] { "anticavalry", "cavalry", "soldier" }, basics1.ForcedInitialHand.ConvertAll(k => k.Id));
        Assert.Equal(3, basics1.ForcedPlayersNumber);
        // Holds for the whole shipped file: any unknown card, unknown profile or repeated id would
        // have been logged as a warning while loading.
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
    }

    [Theory]
    [InlineData(GameplayModifier.Boss, "Allow boss cards")]
    [InlineData(GameplayModifier.CardDiscards, "Allow reshuffle")]
    [InlineData(GameplayModifier.OutpostSpawnPoint, "Outpost spawn point")]
    [InlineData(GameplayModifier.Prehistory, "")]
    [InlineData(GameplayModifier.FTUE1_Basics1, "")]
    public void ModifierDescriptions(GameplayModifier modifier, string text)
    {
        // The text depends only on the modifier, so the component is used without Initialize.
        // Modifiers without a description give an empty string, not null.
        Assert.Equal(text, AddComponent<HardcodedGameplayScenariosService>().GetModifierDescription(modifier));
    }

    [Fact]
    public void NoCurrentScenarioMeansNoActiveModifier()
    {
        // The component is never initialized and has no current scenario; the query must answer
        // false instead of failing on null.
        Assert.False(AddComponent<HardcodedGameplayScenariosService>().IsModiferActive(GameplayModifier.Vanilla));
    }
}
