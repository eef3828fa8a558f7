/*
 * Exercises the configuration service's lookups by card id and by era, its start-up check for
 * repeated ids, and its initialized event. The tests here hand a small store from FixtureStore to
 * StartConfig and then read the answers through Config; the last one starts without an argument
 * and checks the shipped content. Handlers that must see the initialized event are attached before
 * StartConfig, because it is raised while the service starts.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Core.GameData;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Config;

public sealed class ConfigServiceTests : ServiceTest
{
    [Fact]
    public void LookupsByIdSkipTheOutpostKindAndUnknownIdsFailOrReturnFalse()
    {
        // Both configurations of "a" list era 2, so the era lookup below has two candidates and
        // has to settle on the earlier one, a_01.
        var a = FixtureStore.Unit("a", new[] { 1, 2 }, new[] { 2, 3 });
        var b = FixtureStore.Unit("b", new[] { 1 });
        StartConfig(FixtureStore.Build(new[] { a, b }));
        Assert.True(Config.IsInitialized);

        Assert.Same(a, Config.GetArchetypeConfig("a"));
        Assert.Equal("a_01", Config.GetArchetypeConfig("a").GetConfigByEra(2)!.ID); // by era: the first match
        Assert.Equal("a_02", Config.GetArchetypeConfig("a").GetConfigById("a_02")!.ID);
        // Besides "a" and "b", the fixture store brings farm, fireball and default_town. Its
        // outpost "mine" is left out of this list and is reached through its own getter.
        Assert.Equal(new[] { "a", "b", "farm", "fireball", "default_town" }, Config.GetAllArchetypes().ConvertAll(k => k.Id));

        Assert.Equal("mine", Config.GetOutpostArchetypeConfig().Id);
        Assert.Equal(0, Config.GetOutpostArchetypeConfig().Priority);
        Assert.Throws<KeyNotFoundException>(() => Config.GetArchetypeConfig("mine"));
        Assert.Throws<KeyNotFoundException>(() => Config.GetArchetypeConfig("zzz"));
        Assert.False(Config.TryGetArchetypeConfig("zzz", out var none));
        Assert.Null(none);
        Assert.True(Config.TryGetArchetypeConfig("b", out var found));
        Assert.Same(b, found);
    }

    /// <summary>
    /// Era 3 is the last entry of the fixture tables, so era 7 must give the same 300, 7 and 20.
    /// Eras count from 1, and era 0 throws instead of being clamped.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 5f, 10)]
    [InlineData(3, 300, 7f, 20)]
    [InlineData(7, 300, 7f, 20)]
    public void PerEraTablesTakeTheEraOrTheirLastEntry(int era, int cost, float duration, int perTick)
    {
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        Assert.Equal(cost, Config.GetEraUpgradeCost(era));
        // The halves are exact: 100 gives 50 and 300 gives 150, so integer division loses nothing.
        Assert.Equal(cost / 2, Config.GetEraUpgradeMinCost(era));
        Assert.Equal(duration, Config.GetEraUpgradeDuration(era));
        Assert.Equal(perTick, Config.GetEraBaseCoinsPerTick(era));
        Assert.Equal(perTick / 2f, Config.GetEraBaseCoinsPerSec(era));
        Assert.Equal((3, 0.5f, 2f), (Config.MaxEra, Config.CostDecreaseCardMultiplier, Config.CostDecreaseTimeMultiplier));
        Assert.Equal((900, 600, 20f), (Config.GetCulturalVictoryCost(), Config.GetCulturalVictoryMinCost(), Config.GetCulturalVictoryDuration()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Config.GetEraUpgradeCost(0));
    }

    [Fact]
    public void PredefinedDeckKeepsTheKnownIdsInOrder()
    {
        // "zzz" matches no kind in the store, so it must drop out without disturbing the order of
        // its neighbours.
        StartConfig(FixtureStore.Build(new[] { FixtureStore.Unit("a", new[] { 1 }), FixtureStore.Unit("b", new[] { 1 }) }, new[] { "a", "zzz", "b" }));
        Assert.Equal(new[] { "a", "b" }, Config.PredefinedDeck.ConvertAll(k => k.Id));
    }

    [Fact]
    public void ACardKindIdUsedTwiceStopsInitializationWithAnError()
    {
        Logs.ExpectError("used twice");
        int raised = 0;
        Config.OnConfigServiceInitialized += () => raised++;
        // The fixture store already holds a kind called "farm", so this unit makes the id clash.
        StartConfig(FixtureStore.Build(new[] { FixtureStore.Unit("farm", new[] { 1 }) }));
        Assert.False(Config.IsInitialized);
        Assert.Equal(0, raised);
        Assert.True(Logs.Contains(LogLevel.Error, "'farm' is used twice"));
    }

    [Fact]
    public void TheInitializedEventIsRaisedOnce()
    {
        int raised = 0;
        Config.OnConfigServiceInitialized += () => raised++;
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        Assert.Equal(1, raised);
        // Adding 10 instead of 1 would make a wrong call to this late handler show up as 11.
        Config.OnConfigServiceInitialized += () => raised += 10; // a late subscriber is not called
        Assert.Equal(1, raised);
    }

    [Fact]
    public void TheShippedStoreAnswersEveryLookupTheMatchNeeds()
    {
        StartConfig();
        Assert.True(Config.IsInitialized);
        Assert.Equal(5, Config.MaxEra);
        // The id is passed as the assertion message, so a failure names the missing kind.
        foreach (var id in new[] { "default_town", "capitol", "wall", "gate", "field", "town_tower", "boss", "unlock_boss", "assault" })
            Assert.True(Config.TryGetArchetypeConfig(id, out _), id);
        Assert.Equal("mine", Config.GetOutpostArchetypeConfig().Id);
        Assert.Equal(new[] { "fireball", "thunder", "heal" }, Config.BuildingsOnlyModifierCards.ConvertAll(k => k.Id));
        Assert.Equal(8, Config.PredefinedDeck.Count);
        Assert.Equal(4, Config.GlobalConfig.MaxCardsInHand);
        Assert.DoesNotContain(Config.GetOutpostArchetypeConfig(), Config.GetAllArchetypes());
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
    }
}
