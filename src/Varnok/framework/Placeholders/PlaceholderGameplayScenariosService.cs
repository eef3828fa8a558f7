using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the scenario service (a component): ready at once with an empty scenario list, so no lesson
/// has a scenario. It keeps a scenario made current in memory (nothing is stored) and has no custom scenario
/// and no modifier texts.
/// </summary>
public class PlaceholderGameplayScenariosService : Component, IGameplayScenariosService
{
    public bool IsInitialized { get; private set; }
    public ScenarioConfig? CurrentScenarioConfig { get; private set; }
    public ScenarioConfig? CustomScenarioConfig => null;
    public List<ScenarioConfig> ScenarioConfigs { get; } = new();
    public int ScenarioIndex => CurrentScenarioConfig is null ? -1 : ScenarioConfigs.IndexOf(CurrentScenarioConfig);

    public void Initialize() => IsInitialized = true;

    public void SetScenarioConfig(ScenarioConfig scenarioConfig) => CurrentScenarioConfig = scenarioConfig;

    public void SetScenarioConfig(string id)
    {
        foreach (var s in ScenarioConfigs)
        {
            if (s.Name != id) continue;
            CurrentScenarioConfig = s;
            return;
        }
    }

    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress) => null;

    public bool IsModiferActive(GameplayModifier modifier) =>
        CurrentScenarioConfig is { } s && s.GameplayModifers.Contains(modifier);

    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active) =>
        PlaceholderLog.NotAvailable("IGameplayScenariosService.SetCustomScenarioModifier");

    public string GetModifierDescription(GameplayModifier modifier) => string.Empty;
}
