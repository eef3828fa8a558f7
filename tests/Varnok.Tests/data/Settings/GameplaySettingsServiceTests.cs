/*
 * Tests how the gameplay settings service fills, keeps and announces its values. Start may run
 * twice in one test: the second service sees the same save data and configuration, so it stands
 * for the game after a restart. The tests check that tick periods come from the configuration,
 * that the snap preference is read back from the save while the other settings return to their
 * defaults, and that health bar changes reach a subscriber.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Settings;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Data.Settings;

public sealed class GameplaySettingsServiceTests : ServiceTest
{
    private GameplaySettingsService Start()
    {
        var service = new GameplaySettingsService();
        service.Initialize();
        return service;
    }

    [Fact]
    public void TickPeriodsComeFromTheGlobalConstantsOnceTheConfigurationIsReady()
    {
        var service = Start();
        Assert.True(service.IsInitialized); // ready at once, periods still 0
        Assert.Equal((0f, 0f), (service.EconomyTickFrequency, service.OffensiveTickFrequency));

        // The service is already running here, so it has to pick the constants up when the
        // configuration becomes ready.
        StartConfig(FixtureStore.Build(Array.Empty<ArchetypeUnitConfig>()));
        Assert.Equal((3f, 4f), (service.EconomyTickFrequency, service.OffensiveTickFrequency));

        // This service starts after the configuration, so it must find the periods during its own
        // start.
        var later = Start();
        Assert.Equal((3f, 4f), (later.EconomyTickFrequency, later.OffensiveTickFrequency));
    }

    [Fact]
    public void OnlyTheSnapPreferenceSurvivesARestart()
    {
        var service = Start();
        Assert.False(service.AutoSnapNearestTown);
        service.AutoSnapNearestTown = true;
        service.DamageMultiplier = 3f;
        service.AIEnabled = false;
        // The setter alone must have stored 1, since a missing key would give the fallback 0.
        Assert.Equal(1, Save.GetInt(GameplaySettingsService.AUTO_SNAP_NEAREST_TOWN_KEY, 0));

        var next = Start();
        Assert.True(next.AutoSnapNearestTown);
        Assert.Equal((1f, true), (next.DamageMultiplier, next.AIEnabled));
        Assert.Equal((HpBarOption.DAMAGED_AND_ALIVE, HpBarOption.ALIVE), (next.UnitHpBarOption, next.TownHpBarOption));
        Assert.Equal((1f, 1f, 1f, 1f, 1f), (next.TownsDamageReceiveMultiplier, next.UnitsDamageReceiveMultiplier,
            next.KnockbackMultiplier, next.RangeMultiplier, next.UnitsMoveSpeedMultiplier));
        Assert.False(next.UpgradeSpawnedUnitsOnEraUpgrade);
    }

    [Fact]
    public void HealthBarOptionsAreKeptAndHandedToAListeningWorldView()
    {
        var service = Start();
        service.UnitHpBarOption = HpBarOption.ALWAYS_ON; // no world view yet: only stored
        var applied = new List<(HpBarOption, bool)>();
        service.OnHealthBarOptionChanged += (option, towns) => applied.Add((option, towns));
        service.TownHpBarOption = HpBarOption.DAMAGED;
        service.UnitHpBarOption = HpBarOption.ALWAYS_OFF;
        // The exact list also shows that the earlier ALWAYS_ON is not replayed on subscribing. The
        // flag is true for towns and false for units.
        Assert.Equal(new[] { (HpBarOption.DAMAGED, true), (HpBarOption.ALWAYS_OFF, false) }, applied);
        Assert.Equal((HpBarOption.ALWAYS_OFF, HpBarOption.DAMAGED), (service.UnitHpBarOption, service.TownHpBarOption));
    }
}
