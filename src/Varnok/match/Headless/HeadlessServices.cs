/*
 * Lets a match run without sound, overlay, analytics or matchmaking by answering the service
 * interfaces with fixed values and empty methods. The locator is filled through Add, one service
 * per type, and Get hands them out again or throws for a type that was not added. Methods that
 * take a callback invoke it before they return, so a flow waiting for a fade or a departure goes
 * on within the same call. Attempts to change the scenario throw, whereas changes to level,
 * experience or volume are ignored. Each service reports itself initialized from the start, so
 * none depends on Initialize having been called.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>A locator holding exactly the services a headless match was given; asking for any other is a fault.</summary>
public sealed class HeadlessServiceLocator : IServiceManager
{
    /// <summary>
    /// Keyed by the type argument given to Add, not by the runtime type of the service, so a
    /// service has to be added under the very type its users ask for.
    /// </summary>
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// The empty accessors drop the handler, so it is never called; code has to look at
    /// IsInitialized, which is true from the start, instead of waiting for this event.
    /// </summary>
    public event Action? OnInitialized { add { } remove { } }

    public bool IsInitialized => true;

    /// <summary>
    /// Leaves the added services alone; their owner has to dispose them, as HeadlessReplay does
    /// with its simulation.
    /// </summary>
    public void Dispose() { }

    public void DisposeImmediate() { }

    /// <summary>
    /// The lookup is exact: a service added as ISimulationService is not found when asked for as
    /// SimulationService, and the call throws instead of returning null.
    /// </summary>
    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException("[Headless] No " + typeof(T).Name + " in a headless match");

    public HeadlessServiceLocator Add<T>(T service) where T : class
    {
        // Adding a second service under the same type replaces the first. A null throws before the
        // assignment, so an entry already there is kept.
        services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        // Returning the locator itself allows Add calls to be chained.
        return this;
    }
}

/// <summary>An offline match with nowhere to go back to: leaving does nothing but call back.</summary>
internal sealed class HeadlessMatchmaking : IMatchmakingService
{
    public bool IsInitialized => true;
    public bool Searching => false;
    public bool Rejoining => false;
    public bool Playing => true;

    /// <summary>True for the runner's own matches; false for a replay, which runs the online step.</summary>
    public bool OfflineMode { get; init; } = true;
    public void Initialize() { }
    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode) { }
    /// <summary>
    /// The callback runs before this method returns, so a caller must have its own state settled
    /// before calling; the main menu flag has no effect.
    /// </summary>
    public void LeaveGame(bool goToMainMenu, Action? onFinish) => onFinish?.Invoke();
    public void Rejoin(string gameId) { }
}

/// <summary>No sound is played in a headless match.</summary>
internal sealed class SilentAudio : IAudioManager
{
    public bool IsInitialized => true;
    public bool MusicMuted => true;
    public bool SfxMuted => true;
    public void Initialize() { }
    public void MuteSfx(bool value) { }
    public void SetSfxVolume(float value) { }
    public void SetMusicVolume(float value) { }
    /// <summary>
    /// Reports the muted level whatever was passed to SetSfxVolume, in line with SfxMuted being
    /// true.
    /// </summary>
    public float GetSfxVolume() => AudioManager.MUTE_VOLUME;
    public float GetMusicVolume() => AudioManager.MUTE_VOLUME;
    public void MuteMusic(bool value) { }
    public void ToggleSfx() { }
    public void ToggleMusic() { }
    public void PlayMusic(Music music, bool bFade, float fFadeTime) { }
    public void StopMusic(bool bFadeOut, float fFadeOutTime, bool clearQueue) { }
    public void StopMusic() { }
    public void ClearQueue() { }
    public void QueueMusic(Music music, float? fFadeAfter = null) { }
    public void QueueMusic(Music music, bool bFade, float fFadeTime, float? fFadeAfter = null) { }
    /// <summary>
    /// The play methods all return -1 as the sound id, and IsSoundValid denies every id, so callers
    /// that check an id before using it see no running sound.
    /// </summary>
    public int PlayAndFollow(AudioManagerClip audioClip, Transform? transformToFollow) => -1;
    public int PlayAndFollow(Sound sound, Transform? transformToFollow) => -1;
    public int PlaySound3D(Sound sound, Vector3 position) => -1;
    public int PlaySound2D(Sound sound) => -1;
    public int PlaySound(AudioManagerClip soundData) => -1;
    public void StopSound(int soundId, float fadeOutTime) { }
    public int PlaySound(AudioManagerClip audioClip, Transform? transformToFollow, PlayMode playMode) => -1;
    public void SetSoundPitch(int soundId, float pitch) { }
    public void SetSoundVolume(int soundId, float volume) { }
    public void SetSoundSpatialBlend(int soundId, float spatialBlend) { }
    public bool IsSoundValid(int soundId) => false;
}

/// <summary>Nothing is reported from a headless match.</summary>
internal sealed class NoAnalytics : IAnalyticsService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public void SendMainMenuShown() { }
    public void SendGameLevelStarted(List<VarnokPlayer> players) { }
    public void SendGameActionCompleted(List<VarnokPlayer> players, string action, string actionDetail) { }
    public void SendGameLevelCompleted(GameResult result, List<VarnokPlayer> players) { }
    public void HandleDeckUpdated(string serializedDeck, int deckSize) { }
}

/// <summary>No overlay is drawn in a headless match.</summary>
internal sealed class NoOverlay : ILoadingOverlayService
{
    public bool IsInitialized => true;
    public void Initialize() { }
    public void ShowOverlay() { }
    public void HideOverlay() { }
    /// <summary>
    /// Calls back at once because no fade runs; without the call, a flow that continues in the
    /// callback would stop here.
    /// </summary>
    public void ShowTransitionFadeIn(Action? callback) => callback?.Invoke();
    public void ShowTransitionFadeOut(Action? callback) => callback?.Invoke();
    public void ShowDisconnect() { }
    public void HideDisconnect() { }
}

/// <summary>One scenario, current for the whole match; its modifiers are the active ones.</summary>
internal sealed class FixedScenarioService : IGameplayScenariosService
{
    private readonly ScenarioConfig scenario;

    public FixedScenarioService(ScenarioConfig scenario)
    {
        this.scenario = scenario;
        // The list holds the same instance as CurrentScenarioConfig, at position 0, which is what
        // ScenarioIndex returns.
        ScenarioConfigs = new List<ScenarioConfig> { scenario };
    }

    public bool IsInitialized => true;
    public ScenarioConfig? CurrentScenarioConfig => scenario;
    public ScenarioConfig? CustomScenarioConfig => null;
    public List<ScenarioConfig> ScenarioConfigs { get; }
    public int ScenarioIndex => 0;
    public void Initialize() { }
    /// <summary>
    /// Throws instead of ignoring the call, so that code trying to switch scenarios in mid-match is
    /// noticed rather than carrying on under the old rules.
    /// </summary>
    public void SetScenarioConfig(ScenarioConfig scenarioConfig) => throw new NotSupportedException("[Headless] The scenario is fixed");
    public void SetScenarioConfig(string id) => throw new NotSupportedException("[Headless] The scenario is fixed");
    /// <summary>
    /// The progress is ignored: any tutorial stage gets the one scenario.
    /// </summary>
    public ScenarioConfig? GetScenarioForFtue(FtueProgress ftueProgress) => scenario;
    /// <summary>
    /// Asks the config on each call and keeps no copy of its modifiers.
    /// </summary>
    public bool IsModiferActive(GameplayModifier modifier) => scenario.HasModifier(modifier);
    public void SetCustomScenarioModifier(GameplayModifier modifier, bool active) => throw new NotSupportedException("[Headless] The scenario is fixed");
    public string GetModifierDescription(GameplayModifier modifier) => modifier.ToString();
}

/// <summary>A player fixed at one level: its era cap and wished match length; no progress is kept.</summary>
internal sealed class FixedLevelService : ILevelService
{
    /// <summary>
    /// One empty map shared by all instances; it can be shared because it is exposed through a
    /// read-only type.
    /// </summary>
    private static readonly IReadOnlyDictionary<int, List<ArchetypeConfig>> NoUnlocks = new Dictionary<int, List<ArchetypeConfig>>();

    public FixedLevelService(int level, int maxEra, float desiredMatchDuration)
    {
        CurrentLevel = level;
        MaxEra = maxEra;
        DesiredMatchDuration = desiredMatchDuration;
    }

    public event Action? OnInitialized { add { } remove { } }
    /// <summary>
    /// The level and experience never change here, so there is nothing to raise and the handlers
    /// are dropped.
    /// </summary>
    public event Action<int, int, int>? OnXpChange { add { } remove { } }
    public event Action<ArchetypeConfig, CardUnlockReason>? OnCardUnlocked { add { } remove { } }
    public event Action<int>? OnLevelUp { add { } remove { } }

    public bool IsInitialized => true;
    /// <summary>
    /// Set only in the constructor; AddXp, ForceLevel and ResetLevel leave it as it is.
    /// </summary>
    public int CurrentLevel { get; }
    public int CurrentXp => 0;
    public int XpToNext => 0;
    public int MaxEra { get; }
    public bool ForcedNext => false;
    public bool AllowReshuffle => true;
    public float DesiredMatchDuration { get; }
    public IReadOnlyDictionary<int, List<ArchetypeConfig>> UnlockablesPerLevel => NoUnlocks;
    /// <summary>
    /// Builds a new empty list on each read, so adding to the returned list does not unlock
    /// anything.
    /// </summary>
    public List<ArchetypeConfig> UnlockedCards => new();
    public bool SpecialRewardUnlocked => false;
    public string SpecialRewardId => string.Empty;
    public TimeSpan SpecialRewardDelay => TimeSpan.Zero;

    public void Initialize() { }
    public void AddXp(int addedXp) { }
    public int GetXpToNextByLevel(int level) => 0;
    /// <summary>
    /// The cap given to the constructor holds for any level asked about: with a cap of 3, levels 1
    /// and 20 both return 3.
    /// </summary>
    public int GetMaxEraByLevel(int level) => MaxEra;
    public List<ArchetypeConfig> GetUnlockablesByLevel(int level) => new();
    public List<ArchetypeConfig> GetNextUnlockablesByLevel(int level) => new();
    /// <summary>
    /// Returns -1 for every level, matching the empty lists of unlockables above.
    /// </summary>
    public int GetNextUnlockablesLevelByLevel(int level) => -1;
    public void ForceLevel(int level) { }
    public int GetLevelRequirement(string archetypeId) => 0;
    /// <summary>
    /// Returns a new config with its default values on each call, so changes made to one result do
    /// not reach the next caller.
    /// </summary>
    public AiConfig GetAiConfig() => new();
    public void ResetLevel() { }
    public string Log() => "headless level " + CurrentLevel;
}
