using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Tutorial;

namespace Brokmoor.Varnok.Gameplay.Scenarios;

/// <summary>The scenarios: the current one, the custom one, and the modifier switchboard every rule asks.</summary>
public interface IGameplayScenariosService : IService
{
    ScenarioConfig? CurrentScenarioConfig { get; }
    ScenarioConfig? CustomScenarioConfig { get; }
    List<ScenarioConfig> ScenarioConfigs { get; }

    /// <summary>The current scenario's index in <see cref="ScenarioConfigs"/>, −1 when it is not in the list.</summary>
    int ScenarioIndex { get; }

    /// <summary>Makes the scenario current and stores its index under "CurrentScenarioPrefsKey".</summary>
    void SetScenarioConfig(ScenarioConfig scenarioConfig);

    /// <summary>The same for the first scenario whose asset name is <paramref name="id"/>; nothing when none matches.</summary>
    void SetScenarioConfig(string id);

    /// <summary>The scenario of a tutorial lesson, the first plain scenario as a fallback, or null.</summary>
    ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress);

    bool IsModiferActive(GameplayModifier modifier);
    void SetCustomScenarioModifier(GameplayModifier modifier, bool active);
    string GetModifierDescription(GameplayModifier modifier);
}
