using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Placeholders;
using Brokmoor.Varnok.Tutorial;

namespace Varnok.Tests.Framework.App;

/// <summary>A service that records its calls into a shared journal and becomes ready when told.</summary>
public sealed class RecordingService : IService, IUpdatable, Brokmoor.Varnok.Services.IDisposable
{
    private readonly List<string> _journal;

    /// <summary>
    /// Pass the same journal to several instances to see their calls interleaved; with readyAtOnce
    /// false the service stays uninitialized until the test sets Ready.
    /// </summary>
    public RecordingService(string name, List<string> journal, bool readyAtOnce = true)
    {
        Name = name;
        _journal = journal;
        Ready = readyAtOnce;
    }

    public string Name { get; }
    public bool Ready { get; set; }
    public bool IsInitialized => Ready;
    /// <summary>
    /// Only journals the call. Ready is left alone, so a service can be initialized and still
    /// report that it is not ready.
    /// </summary>
    public void Initialize() => _journal.Add("init:" + Name);
    public void Update() => _journal.Add("update:" + Name);
    public void Dispose() => _journal.Add("dispose:" + Name);
}

/// <summary>
/// Empty interfaces that give otherwise identical recordings distinct service types to be
/// registered under.
/// </summary>
public interface IFirstTestService : IService { }
public interface ISecondTestService : IService { }
public interface IThirdTestService : IService { }

/// <summary>
/// Forwards to the inner recording and takes part in both updates and disposal.
/// </summary>
public sealed class FirstRecording(RecordingService inner) : IFirstTestService, IUpdatable, Brokmoor.Varnok.Services.IDisposable
{
    public RecordingService Inner { get; } = inner;
    public bool IsInitialized => Inner.IsInitialized;
    public void Initialize() => Inner.Initialize();
    public void Update() => Inner.Update();
    public void Dispose() => Inner.Dispose();
}

/// <summary>
/// Has no Dispose, so the journal gets no "dispose:" entry through this wrapper.
/// </summary>
public sealed class SecondRecording(RecordingService inner) : ISecondTestService, IUpdatable
{
    public RecordingService Inner { get; } = inner;
    public bool IsInitialized => Inner.IsInitialized;
    public void Initialize() => Inner.Initialize();
    public void Update() => Inner.Update();
}

/// <summary>
/// Is not updatable, so the journal gets no "update:" entry through this wrapper.
/// </summary>
public sealed class ThirdRecording(RecordingService inner) : IThirdTestService, Brokmoor.Varnok.Services.IDisposable
{
    public RecordingService Inner { get; } = inner;
    public bool IsInitialized => Inner.IsInitialized;
    public void Initialize() => Inner.Initialize();
    public void Dispose() => Inner.Dispose();
}

public sealed class FakeMatchmaking : IMatchmakingService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public bool Searching => false;
    /// <summary>
    /// Rejoining and Playing are plain switches: nothing in the fake changes them, so they hold
    /// what the test sets.
    /// </summary>
    public bool Rejoining { get; set; }
    public bool Playing { get; set; }
    public bool OfflineMode => true;
    public List<(string GameMode, int TargetScene, int MaxPlayers, bool Offline)> FindGameCalls { get; } = new();

    public void Initialize() => IsInitialized = true;
    public void Update() { }

    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode) =>
        FindGameCalls.Add((gameMode, targetScene, maxPlayers, offlineMode));

    public void LeaveGame(bool goToMainMenu, System.Action? onFinish) { }
    public void Rejoin(string gameId) { }
}

public sealed class FakeTutorial : PlaceholderTutorialService, ITutorialService
{
    /// <summary>
    /// Hides the base property with a settable one. Naming ITutorialService again on the class maps
    /// the interface member to this property, so callers that go through the interface see the
    /// test's value.
    /// </summary>
    public new FtueSequenceConfig? FirstAvailableFtue { get; set; }
}

public sealed class FakeLevel : global::Varnok.Testing.TestLevelService
{
}

/// <summary>A scenario service that answers the lesson lookups from a table and records them.</summary>
public sealed class FakeScenarios : Stage.Core.Component, IGameplayScenariosService
{
    public Dictionary<FtueProgress, ScenarioConfig> ByLesson { get; } = new();
    public List<FtueProgress> Asked { get; } = new();

    public bool IsInitialized { get; private set; }
    public ScenarioConfig? CurrentScenarioConfig { get; private set; }
    public ScenarioConfig? CustomScenarioConfig => null;
    public List<ScenarioConfig> ScenarioConfigs { get; } = new();
    /// <summary>
    /// Gives -1 both when no scenario is selected and when the selected one is not in
    /// ScenarioConfigs.
    /// </summary>
    public int ScenarioIndex => CurrentScenarioConfig is null ? -1 : ScenarioConfigs.IndexOf(CurrentScenarioConfig);
    public void Initialize() => IsInitialized = true;
    public void SetScenarioConfig(ScenarioConfig scenarioConfig) => CurrentScenarioConfig = scenarioConfig;
    /// <summary>
    /// An unknown id keeps the current selection instead of clearing it.
    /// </summary>
    public void SetScenarioConfig(string id) => CurrentScenarioConfig = ScenarioConfigs.Find(s => s.Name == id) ?? CurrentScenarioConfig;

    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress)
    {
        // Recorded before the lookup, so a lesson without a table entry, answered with null, still
        // shows up in Asked.
        Asked.Add(ftueProgress);
        return ByLesson.TryGetValue(ftueProgress, out var s) ? s : null;
    }

    public bool IsModiferActive(GameplayModifier modifier) => CurrentScenarioConfig?.HasModifier(modifier) ?? false;
    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active) { }
    public string GetModifierDescription(GameplayModifier modifier) => string.Empty;
}

public sealed class FakeAnalytics : PlaceholderAnalyticsService, IAnalyticsService
{
    public int MainMenuShown { get; private set; }
    /// <summary>
    /// Counts only calls made through IAnalyticsService or this type; a call through the base class
    /// would reach the hidden method.
    /// </summary>
    public new void SendMainMenuShown() => MainMenuShown++;
}
