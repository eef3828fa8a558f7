using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Tutorial;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>The peer of a headless match: its mode is fixed, leaving only calls back, and it keeps no snapshots.</summary>
internal sealed class HeadlessMatchHost : IMatchHost
{
    public HeadlessMatchHost(bool offlineMode) => OfflineMode = offlineMode;

    public bool OfflineMode { get; }

    public void LeaveGame(bool goToMainMenu, Action? onFinish) => onFinish?.Invoke();

    public int LoadGameState(int beforeTick) => -1;
}

/// <summary>A player fixed at one level: its era cap and wished match length.</summary>
internal sealed class FixedLevelCaps : ILevelCaps
{
    public FixedLevelCaps(int maxEra, float desiredMatchDuration)
    {
        MaxEra = maxEra;
        DesiredMatchDuration = desiredMatchDuration;
    }

    public int MaxEra { get; }

    public float DesiredMatchDuration { get; }
}

/// <summary>One scenario, current for the whole match; its modifiers are the active ones.</summary>
internal sealed class FixedScenarioService : IGameplayScenariosService
{
    private readonly ScenarioConfig _scenario;

    public FixedScenarioService(ScenarioConfig scenario)
    {
        _scenario = scenario;
        ScenarioConfigs = new List<ScenarioConfig> { scenario };
    }

    public bool IsInitialized => true;
    public ScenarioConfig? CurrentScenarioConfig => _scenario;
    public ScenarioConfig? CustomScenarioConfig => null;
    public List<ScenarioConfig> ScenarioConfigs { get; }
    public int ScenarioIndex => 0;
    public void Initialize() { }
    public void SetScenarioConfig(ScenarioConfig scenarioConfig) => throw new NotSupportedException("[Headless] The scenario is fixed");
    public void SetScenarioConfig(string id) => throw new NotSupportedException("[Headless] The scenario is fixed");
    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress) => _scenario;
    public bool IsModiferActive(GameplayModifier modifier) => _scenario.HasModifier(modifier);
    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active) => throw new NotSupportedException("[Headless] The scenario is fixed");
    public string GetModifierDescription(GameplayModifier modifier) => modifier.ToString();
}
