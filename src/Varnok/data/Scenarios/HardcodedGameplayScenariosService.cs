/*
 * Keeps the list of match scenarios, tracks which one is current and answers modifier queries from
 * it. Initialize fetches the save and configuration services, then FinishInitialization runs
 * either at once or when the configuration reports that it has loaded. That step fills the list,
 * secures one custom entry and restores the current scenario from its saved index. Until then the
 * list is empty and there is no current scenario, so modifier queries answer false. Later
 * selections go through SetScenarioConfig, which changes the current scenario and saves its list
 * position, so saved choices depend on the list keeping its order.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Scenarios;

/// <summary>
/// Holds the scenarios in menu order, the current scenario (remembered under "CurrentScenarioPrefsKey") and one
/// editable custom scenario, and answers which modifiers are active. A component on the service manager's object;
/// ready once the configuration has loaded, since the scenarios name card kinds.
/// </summary>
public class HardcodedGameplayScenariosService : Component, IGameplayScenariosService
{
    public const string CURRENT_SCENARIO_INDEX_PREFS_KEY = "CurrentScenarioPrefsKey";
    public const string DefaultCustomScenarioName = "Custom";

    private List<ScenarioConfig> _scenarioConfigs = new();
    private ScenarioConfig? _customScenarioConfig;
    /// <summary>
    /// Position of the custom scenario in the list, or -1 until initialization has finished;
    /// SetCustomScenarioModifier uses it to put the custom scenario back in its slot.
    /// </summary>
    private int _customScenarioConfigIndex = -1;
    private ScenarioConfig? _currentScenarioConfig;
    private IConfigService? _configService;
    private ISaveLoadService? _saveLoadService;

    /// <summary>Gives the scenario list; by default the shipped scenario file, resolved through the configuration.</summary>
    public Func<IConfigService, List<ScenarioConfig>> ScenarioLoader { get; set; } = LoadShippedScenarios;

    public bool IsInitialized { get; private set; }

    public ScenarioConfig? CurrentScenarioConfig => _currentScenarioConfig;

    public ScenarioConfig? CustomScenarioConfig => _customScenarioConfig;

    public List<ScenarioConfig> ScenarioConfigs => _scenarioConfigs;

    /// <summary>
    /// Looked up on each read, so it follows changes to the list; -1 means that there is no current
    /// scenario or that the list does not hold it.
    /// </summary>
    public int ScenarioIndex => _currentScenarioConfig is null ? -1 : _scenarioConfigs.IndexOf(_currentScenarioConfig);

    public void Initialize()
    {
        _saveLoadService = ServiceManager.Get<ISaveLoadService>();
        _configService = ServiceManager.Get<IConfigService>();
        // The scenarios are resolved through the configuration, so loading waits for its event
        // when it is not ready yet.
        if (_configService.IsInitialized) FinishInitialization();
        else _configService.OnConfigServiceInitialized += FinishInitialization;
    }

    /// <summary>
    /// Runs its work once: the guard turns away a repeated call and one made before both services
    /// are set. The loader is read here, so a replacement for ScenarioLoader must be assigned
    /// before this point. A null list from the loader counts as empty.
    /// </summary>
    private void FinishInitialization()
    {
        if (IsInitialized || _configService is null || _saveLoadService is null) return;
        _configService.OnConfigServiceInitialized -= FinishInitialization;
        _scenarioConfigs = ScenarioLoader(_configService) ?? new List<ScenarioConfig>();

        // Only the first scenario carrying the CustomScenario modifier becomes the editable one.
        // Its list slot and the custom field must refer to the same object, otherwise edits would
        // not show up in the scenario picked from the list.
        int custom = _scenarioConfigs.FindIndex(s => s.HasModifier(GameplayModifier.CustomScenario));
        if (custom >= 0)
        {
            _customScenarioConfigIndex = custom;
            _customScenarioConfig = ScenarioConfig.CreateInstance(_scenarioConfigs[custom]);
            _scenarioConfigs[custom] = _customScenarioConfig;
        }
        else
        {
            // With no custom scenario loaded, one is appended at the end, which leaves the indices
            // of the loaded scenarios unchanged. It also means the list has at least one entry, so
            // falling back to index 0 below works even when nothing was loaded.
            _customScenarioConfig = new ScenarioConfig
            {
                Name = DefaultCustomScenarioName,
                GameplayModifers = new List<GameplayModifier> { GameplayModifier.CustomScenario },
            };
            _scenarioConfigs.Add(_customScenarioConfig);
            _customScenarioConfigIndex = _scenarioConfigs.Count - 1;
        }

        // Read after the custom scenario is in place, because the saved index may point at it.
        // With five loaded scenarios and an appended custom one, a saved 5 is valid, while 6 or -1
        // logs the warning and selects index 0.
        int index = _saveLoadService.GetInt(CURRENT_SCENARIO_INDEX_PREFS_KEY, 0);
        if (index < 0 || index >= _scenarioConfigs.Count)
        {
            Log.Warning($"[GameplayScenariosService] Saved scenario index {index} is outside the {_scenarioConfigs.Count} scenarios; the first scenario is used");
            index = 0;
        }
        _currentScenarioConfig = _scenarioConfigs[index];
        IsInitialized = true;
    }

    /// <summary>
    /// A null scenario, or one missing from the list, is saved as -1; the next initialization finds
    /// that out of range and starts with the first scenario. The save service is fetched here if
    /// Initialize has not yet done so.
    /// </summary>
    public void SetScenarioConfig(ScenarioConfig scenarioConfig)
    {
        _currentScenarioConfig = scenarioConfig;
        (_saveLoadService ??= ServiceManager.Get<ISaveLoadService>())
            .SetInt(CURRENT_SCENARIO_INDEX_PREFS_KEY, scenarioConfig is null ? -1 : _scenarioConfigs.IndexOf(scenarioConfig));
    }

    /// <summary>
    /// Names are compared exactly, including case, and the first match wins when several scenarios
    /// share a name.
    /// </summary>
    public void SetScenarioConfig(string id)
    {
        foreach (var scenario in _scenarioConfigs)
        {
            if (!string.Equals(scenario.Name, id, StringComparison.Ordinal)) continue;
            SetScenarioConfig(scenario);
            return;
        }
    }

    /// <summary>
    /// Searches by the lesson's modifier first and takes the first match in list order. Null comes
    /// back only when no scenario carries that modifier or Vanilla.
    /// </summary>
    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress)
    {
        var modifier = LessonModifier(ftueProgress);
        foreach (var scenario in _scenarioConfigs)
            if (scenario.HasModifier(modifier)) return scenario;
        foreach (var scenario in _scenarioConfigs)
            if (scenario.HasModifier(GameplayModifier.Vanilla)) return scenario;
        return null;
    }

    /// <summary>The modifier that marks a lesson's match; <see cref="GameplayModifier.Vanilla"/> for every other value.</summary>
    public static GameplayModifier LessonModifier(FtueProgress ftueProgress)
    {
        // The mapping is arithmetic on the enum's numbers, so renumbering either enum breaks it.
        // Lessons 0 to 6 give modifiers 23 to 29 and lessons 7 to 14 give 35 to 42; lesson 3 gives
        // 26 and lesson 7 gives 35. Lesson 15, negative values and those above 17 fall through to
        // Vanilla.
        int lesson = (int)ftueProgress;
        if (lesson >= 0 && lesson <= 6) return (GameplayModifier)(lesson + 23);
        if (lesson >= 7 && lesson <= 14) return (GameplayModifier)(lesson + 28);
        if (lesson == 16) return GameplayModifier.FTUE_CulturalVictory;
        if (lesson == 17) return GameplayModifier.FTUE_Industrial;
        return GameplayModifier.Vanilla;
    }

    public bool IsModiferActive(GameplayModifier modifier) => _currentScenarioConfig is { } s && s.HasModifier(modifier);

    /// <summary>
    /// Edits the custom scenario in memory and saves nothing; before initialization it does
    /// nothing. Adding a modifier already present or removing an absent one leaves the list as it
    /// was.
    /// </summary>
    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active)
    {
        if (_customScenarioConfig is null) return;
        var modifiers = _customScenarioConfig.GameplayModifers ??= new List<GameplayModifier>();
        bool present = modifiers.Contains(modifier);
        if (active && !present) modifiers.Add(modifier);
        else if (!active && present) modifiers.Remove(modifier);
        // ScenarioConfigs hands out the live list, so the slot is written again in case a caller
        // has replaced its entry.
        if (_customScenarioConfigIndex >= 0 && _customScenarioConfigIndex < _scenarioConfigs.Count)
            _scenarioConfigs[_customScenarioConfigIndex] = _customScenarioConfig;
    }

    /// <summary>
    /// Modifiers without a text here give an empty string, not null.
    /// </summary>
    public string GetModifierDescription(GameplayModifier modifier) => modifier switch
    {
        GameplayModifier.Boss => "Allow boss cards",
        GameplayModifier.MagicSpells => "Allow spell cards",
        GameplayModifier.BuildingsOnly => "Force building cards only",
        GameplayModifier.AllCardsInHand => "Allow all cards in hand",
        GameplayModifier.EraUpgradeTimer => "Enable era upgrade timer",
        GameplayModifier.FlyingUnits => "Allow flying units",
        GameplayModifier.Outposts => "Outposts",
        GameplayModifier.CardDiscards => "Allow reshuffle",
        GameplayModifier.CulturalVictory => "Allow cultural victory",
        GameplayModifier.AllUnitsRush => "All units with rush behaviour",
        GameplayModifier.EraUpgradeCostTimeDecrease => "Era upgrade cost decreases with time",
        GameplayModifier.EraUpgradeCostCardDecrease => "Era upgrade cost decreases with cards",
        GameplayModifier.SmoothIncome => "Smooth income flow",
        GameplayModifier.UnlockCardSlot => "Unlock card slot",
        GameplayModifier.OutpostSpawnPoint => "Outpost spawn point",
        _ => string.Empty,
    };

    private static List<ScenarioConfig> LoadShippedScenarios(IConfigService config) =>
        ScenarioContent.LoadScenarios(ScenarioContent.LoadAiConfigs(), config.TryGetArchetypeConfig);
}
