/*
 * Swaps the loader delegates of LevelService and checks what start-up makes of shipped content,
 * named settings, unknown settings, a missing store and a store without a level table. Loaders are
 * set in the callback given to StartService, because it runs just before Initialize. Errors a test
 * provokes are announced through Logs.ExpectError beforehand, since the fixture fails on
 * unexpected ones.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Progression;
using Stage.Core;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Frontend.Progression;

/// <summary>Where the level service takes its table and settings from: the shipped store and files, or none.</summary>
public sealed class LevelSourcesTests : LevelTest
{
    [Fact]
    public void TheShippedTableLoadsAndANewPlayerCanClimbItToTheEnd()
    {
        var store = ShippedContent.Load(Logs, out _);
        StartService(s =>
        {
            s.SettingsLoader = Brokmoor.Varnok.Config.GameDataStore.LoadServiceSettings;
            s.AiProfilesLoader = ScenarioContent.LoadAiConfigs;
        }, store);

        // Warnings count as failures here too, so shipped content has to load without any fallback
        // in the service.
        Assert.DoesNotContain(Logs.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("[LevelService]"));
        Assert.Equal((1, 0), (Service.CurrentLevel, Service.CurrentXp));
        Assert.True(Service.ForcedNext); // the first lesson follows at once
        Assert.Equal("Normal", Service.defaultOpponentAi?.Name);
        Assert.Equal(LevelVersion.InitialRelease, Service.currentLevelVersion);
        int levels = Service.UnlockablesPerLevel.Count;
        // Levels must run from 1 without a gap. The code below relies on this when it uses the
        // number of levels as the number of the last level.
        Assert.Equal(Enumerable.Range(1, levels), Service.UnlockablesPerLevel.Keys);
        // one capitol for each era up to the last level's maximum era
        Assert.Equal(Service.GetMaxEraByLevel(levels),
            Service.UnlockablesPerLevel.Values.Sum(list => list.Count(c => c.Id == "capitol")));

        Service.ForceLevel(levels);

        Assert.Equal(levels, Service.CurrentLevel);
        Assert.Equal(0, Service.XpToNext);
        // Each level climbed raises one event, and the starting level raises none.
        Assert.Equal(levels - 1, Events.Count(e => e.StartsWith("up:", System.StringComparison.Ordinal)));
        // Eight is the size of a full deck, so the shipped unlocks are enough to fill it.
        Assert.Equal(8, Decks.Deck.Cards.Count);
        Assert.DoesNotContain(Service.UnlockedCards, c => c.Id == "assault");
        // A requirement of 0 means that no level of the table unlocks the card.
        Assert.Equal(0, Service.GetLevelRequirement("assault"));
    }

    [Fact]
    public void SettingsNameTheDefaultBotProfileAndTheLevelVersion()
    {
        StartService(s =>
        {
            s.SettingsLoader = () => new ServiceSettingsData { DefaultOpponentAi = "Hard", LevelVersion = "InitialRelease" };
            // The wanted profile is second in the list, so taking the first one would fail the
            // check.
            s.AiProfilesLoader = () => new List<AiConfig>
            {
                new() { Name = "Easy", Aggressiveness = 0.1f },
                new() { Name = "Hard", Aggressiveness = 0.8f },
            };
        });

        var ai = Service.GetAiConfig();
        Assert.Equal(("Hard", 0.8f), (ai.Name, ai.Aggressiveness));
    }

    [Fact]
    public void UnknownSettingsAreWarnedAboutAndFallBack()
    {
        StartService(s =>
        {
            s.SettingsLoader = () => new ServiceSettingsData { DefaultOpponentAi = "Nobody", LevelVersion = "Beta" };
            s.AiProfilesLoader = () => new List<AiConfig>();
        });

        Assert.True(Logs.Contains(LogLevel.Warning, "Default bot profile 'Nobody' not found"));
        Assert.True(Logs.Contains(LogLevel.Warning, "Unknown level version 'Beta'"));
        Assert.Equal(LevelVersion.InitialRelease, Service.currentLevelVersion);
        // With no profiles at all, the service still hands out a tuning, with an aggressiveness of
        // 0.5.
        Assert.Equal(0.5f, Service.GetAiConfig().Aggressiveness);
    }

    [Fact]
    public void WithoutADataStoreTheServiceSaysSoAndStaysUninitialized()
    {
        Logs.ExpectError("No data store to load");
        // StartService asserts that initialisation succeeded, so this service is put together by
        // hand.
        var service = new SceneObject("Services").AddComponent<LevelService>();
        service.StoreLoader = () => null;
        bool raised = false;
        service.OnInitialized += () => raised = true;

        service.Initialize();
        // A frame update on the uninitialised service must neither throw nor complete the
        // initialisation.
        service.Update();

        Assert.False(service.IsInitialized);
        Assert.False(raised);
    }

    [Fact]
    public void AStoreWithoutALevelTableInitialisesOnAnEmptyTable()
    {
        Logs.ExpectError("The data store has no LevelsDataBase");
        var store = BuildStore();
        // BuildStore has already added Table to the store, so it has to be taken out again before
        // start-up.
        store.gameData.Remove(Table);

        StartService(store: store);

        // With no entry to read, the service starts at level 1 and answers a threshold of 100 and
        // a maximum era of 5.
        Assert.Equal((1, 100, 5), (Service.CurrentLevel, Service.XpToNext, Service.MaxEra));
        Service.AddXp(500); // no next level: the experience stays in the level
        Assert.Equal(500, Service.CurrentXp);
    }
}
