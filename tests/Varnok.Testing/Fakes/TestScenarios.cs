/*
 * Keeps a single ScenarioConfig and gives it as the current scenario, as the whole list and as the
 * one for any tutorial progress. Modifiers are read from and written to that same object, so
 * switching one also changes the config the test holds.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Tutorial;

namespace Varnok.Testing;

/// <summary>The scenarios of a test: one current scenario the test changes as it likes, and the modifiers it has.</summary>
public sealed class TestScenarios : IGameplayScenariosService
{
    public ScenarioConfig Scenario { get; set; } = new();

    public bool IsInitialized => true;
    public void Initialize() { }
    public ScenarioConfig? CurrentScenarioConfig => Scenario;
    public ScenarioConfig? CustomScenarioConfig => null;
    /// <summary>
    /// Built at each read, so it follows a replaced Scenario, and changes to the returned list are
    /// lost.
    /// </summary>
    public List<ScenarioConfig> ScenarioConfigs => new() { Scenario };
    public int ScenarioIndex => 0;
    public void SetScenarioConfig(ScenarioConfig scenarioConfig) => Scenario = scenarioConfig;

    public void SetScenarioConfig(string id)
    {
        if (Scenario.Name == id) return;
    }

    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress) => Scenario;
    public bool IsModiferActive(GameplayModifier modifier) => Scenario.GameplayModifers.Contains(modifier);

    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active)
    {
        // The Contains check keeps a modifier from being entered twice when it is switched on
        // repeatedly.
        if (active && !Scenario.GameplayModifers.Contains(modifier)) Scenario.GameplayModifers.Add(modifier);
        else if (!active) Scenario.GameplayModifers.Remove(modifier);
    }

    public string GetModifierDescription(GameplayModifier modifier) => modifier.ToString();
}
