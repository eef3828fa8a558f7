/*
 * Prepares the services on which the lesson, deck and scenario tests run. The constructor installs
 * a locator, registers the save, level and analytics services and adds a configuration component
 * without initializing it. A test picks the data by calling StartConfig, and may start other
 * services before that to see them wait. Dispose takes back the static locator and the static
 * store.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Core.GameData;
using Stage.Core;
using Varnok.Testing;

namespace Varnok.Tests.Data.Config;

/// <summary>Base of the service tests: a locator with the real save service and a configuration service on a store.</summary>
public abstract class ServiceTest : ConfigTest
{
    private readonly SceneObject _serviceObject;

    protected ServiceTest()
    {
        Services = new TestLocator();
        // Installed before any service is initialized, so lookups made through ServiceManager
        // reach the locator of this test.
        ServiceManager.SetManager(Services);
        Save = new KeyValueSaveService();
        Save.Initialize();
        Services.Add<ISaveLoadService>(Save);
        Level = new TestLevelService();
        Services.Add<ILevelService>(Level);
        Analytics = new FakeAnalyticsService();
        Services.Add<IAnalyticsService>(Analytics);
        _serviceObject = new SceneObject("services");
        Config = _serviceObject.AddComponent<HardcodedConfigService>();
        // Names the outpost kind that FixtureStore.Build adds. StartConfig swaps this loader for
        // the shipped settings when no store is given.
        Config.SettingsLoader = () => new ServiceSettingsData { OutpostArchetype = "mine" };
        Services.Add<IConfigService>(Config);
    }

    internal TestLocator Services { get; }
    internal TestLevelService Level { get; }
    internal FakeAnalyticsService Analytics { get; }
    protected KeyValueSaveService Save { get; }
    protected HardcodedConfigService Config { get; }

    /// <summary>
    /// Components go on the scene object that also carries the configuration service. They are not
    /// initialized here; the test does that.
    /// </summary>
    protected T AddComponent<T>() where T : Component, new() => _serviceObject.AddComponent<T>();

    /// <summary>Initializes the configuration service over <paramref name="store"/> (the shipped store when null).</summary>
    protected void StartConfig(ScriptableDataManager? store = null)
    {
        // The loader must be chosen before Initialize. A given store keeps the small settings from
        // the constructor, while the shipped store is paired with the shipped settings file.
        if (store is not null) Config.StoreLoader = () => store;
        else Config.SettingsLoader = GameDataStore.LoadServiceSettings;
        Config.Initialize();
    }

    public override void Dispose()
    {
        ServiceManager.SetManager(null);
        ScriptableDataManager.ClearInstance();
        base.Dispose();
    }
}
