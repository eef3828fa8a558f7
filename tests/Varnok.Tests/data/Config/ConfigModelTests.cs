/*
 * Pins down small rules of the configuration classes: lookup by era and by id, priorities, era
 * indexing, template names, and what the copy methods share, duplicate or reset. Most tests build
 * their objects in memory, with the inherited Unit helper making a unit kind from ids and era
 * lists.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;

namespace Varnok.Tests.Data.Config;

public sealed class ConfigModelTests : ConfigTest
{
    [Theory]
    [InlineData(1, "a_01")]
    [InlineData(2, "a_01")] // both list era 2: the first in list order wins
    [InlineData(3, "a_02")]
    [InlineData(4, null)]
    public void GetConfigByEraTakesTheFirstConfigurationListingTheEra(int era, string? expected)
    {
        var kind = Unit("a", ("a_01", new[] { 1, 2 }), ("a_02", new[] { 2, 3 }));
        Assert.Equal(expected, kind.GetConfigByEra(era)?.ID);
    }

    [Fact]
    public void GetConfigByIdReturnsTheKindsOwnTypeOrNull()
    {
        var kind = Unit("a", ("a_01", new[] { 1 }), ("a_02", new[] { 2 }));
        // The declared type is part of the test: the lookup must return a UnitConfig without a
        // cast for this to compile.
        UnitConfig? config = kind.GetConfigById("a_02");
        Assert.Same(kind.gameplayObjectConfigs[1], config);
        Assert.Null(kind.GetConfigById("a_03"));
        // A kind with no configurations set gives null instead of throwing.
        Assert.Null(new ArchetypeConfig { ID = "plain" }.GetConfigByEra(1));
    }

    [Fact]
    public void PrioritiesOrderUnitsBuildingsSpellsTownsAndLeaveOutpostsAtZero()
    {
        Assert.Equal(1, new ArchetypeUnitConfig().Priority);
        Assert.Equal(2, new ArchetypeBuildingConfig().Priority);
        Assert.Equal(3, new ArchetypeSpellConfig().Priority);
        Assert.Equal(4, new ArchetypeTownConfig().Priority);
        Assert.Equal(0, new ArchetypeOutpostConfig().Priority);
    }

    /// <summary>
    /// Eras count from 1 and indexes from 0, and an era past the end stays on the last entry: era 7
    /// with 3 entries gives index 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(3, 3, 2)]
    [InlineData(7, 3, 2)]
    public void EraListsAreReadAtTheEraOrTheirLastEntry(int era, int count, int index)
    {
        Assert.Equal(index, EraConfig.EraIndex(era, count));
    }

    [Fact]
    public void TemplateNamesAddTheExtensionToTheVisualizationName()
    {
        var config = new UnitConfig { VisualizationPrefabName = "soldier_01" };
        Assert.Equal("soldier_01" + GameplayObjectConfig.TemplateExtension, config.GameplayTemplateName);
        // Both names are built from the same visualization name and are expected to be equal.
        Assert.Equal(config.GameplayTemplateName, config.UiTemplateName);
    }

    [Fact]
    public void ScenarioCopyHasItsOwnModifiersSharesCardsAndResetsPlayerCount()
    {
        var profile = new AiConfig { Name = "p" };
        var source = new ScenarioConfig
        {
            Name = "S",
            GameplayModifers = new List<GameplayModifier> { GameplayModifier.Vanilla },
            Title = "t",
            Description = "d",
            AiConfig = profile,
            DesiredDuration = 120f,
            ForcedPlayersNumber = 3,
        };
        var copy = ScenarioConfig.CreateInstance(source);
        // Changing the copy's list shows that it is separate: the source must still hold one
        // modifier.
        copy.GameplayModifers.Add(GameplayModifier.Outposts);

        Assert.Single(source.GameplayModifers);
        // The source asks for 3 players, so 0 proves a reset and not a copied default.
        Assert.Equal(0, copy.ForcedPlayersNumber);
        Assert.Same(source.ForcedDeck, copy.ForcedDeck);
        Assert.Same(profile, copy.AiConfig);
        Assert.Equal(("S", "t", "d", 120f), (copy.Name, copy.Title, copy.Description, copy.DesiredDuration));
    }

    [Fact]
    public void BotProfileCopyTakesEveryField()
    {
        // Reflection below compares all public fields, but a forgotten one is noticed only if its
        // value here differs from what a new AiConfig holds. When you add a field, set it here to
        // such a value.
        var source = new AiConfig
        {
            Name = "x", IncomeMultiplier = 2, TownDamageMultiplier = 3, UnitDamageMultiplier = 4, TowerAttackMultiplier = 5,
            ForceEraUpgradeAtMinCost = false, ForceEraUpgradeAtBehind = false, AllowRandomEraUpgrade = false,
            MinEraUpgradeWeight = 0.1f, MaxEraUpgradeWeight = 0.2f, MinEraUpgradeWeightAt = 0.3f, MaxEraUpgradeWeightAt = 0.4f,
            Aggressiveness = 0.6f, HumanBias = 0.7f,
        };
        var copy = AiConfig.CreateInstance(source);
        Assert.NotSame(source, copy);
        foreach (var field in typeof(AiConfig).GetFields())
            Assert.Equal(field.GetValue(source), field.GetValue(copy));
    }
}
