using System;
using System.Globalization;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.Logging;
using Stage.Tweening;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The application flow. Shows the loading overlay first thing at start-up; once every service is ready it
/// reads (or stores) the first-launch date and takes the start decision: the main menu, or straight into the
/// tutorial match that the player's level forces.
/// </summary>
public sealed class GameService : IGameService
{
    public const string FIRST_LAUNCH_DATE_KEY = "FIRST_LAUNCH_DATE";

    /// <summary>Player count of a tutorial match whose scenario does not force one.</summary>
    public const int DEFAULT_PLAYERS = 3;

    /// <summary>The UTC clock; tests replace it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    private bool _decisionScheduled;

    public bool IsInitialized { get; private set; }
    public bool IsStarted { get; private set; }
    public DateTime FirstLaunchDate { get; private set; }

    public event Action? OnStarted;

    public void Initialize()
    {
        ServiceManager.Get<ILoadingOverlayService>().ShowOverlay();
        IsInitialized = true;
        if (ServiceManager.IsInitialized) StartGame();
        else ServiceManager.OnInitialized += StartGame;
    }

    public void StartGame()
    {
        var save = ServiceManager.Get<ISaveLoadService>();
        string stored = save.GetString(FIRST_LAUNCH_DATE_KEY, string.Empty);
        if (DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var firstLaunch))
        {
            FirstLaunchDate = firstLaunch;
        }
        else
        {
            // First launch, or text that does not parse: now, in the invariant general form (MM/dd/yyyy HH:mm:ss).
            FirstLaunchDate = UtcNow();
            save.SetString(FIRST_LAUNCH_DATE_KEY, FirstLaunchDate.ToString(CultureInfo.InvariantCulture));
        }
        Log.Info("FirstLaunchDate");

        var matchmaking = ServiceManager.Get<IMatchmakingService>();
        if (!matchmaking.Rejoining && !matchmaking.Playing && !_decisionScheduled)
        {
            // A rejoin under way carries on into its match with the overlay up; otherwise decide on the next update.
            _decisionScheduled = true;
            Tween.DelayedCall(0f, TakeStartDecision, ignoreTimeScale: true);
        }

        IsStarted = true;
        OnStarted?.Invoke();
    }

    private static void TakeStartDecision()
    {
        var lesson = ServiceManager.Get<ITutorialService>().FirstAvailableFtue;
        bool deckLesson = lesson is not null && lesson.FtueProgress == FtueProgress.FTUE_DeckManagement;
        bool forcedNext = ServiceManager.Get<ILevelService>().ForcedNext;

        ScenarioConfig? scenario = null;
        FtueProgress progress = lesson?.FtueProgress ?? FtueProgress.Finished;
        if (!deckLesson && forcedNext) scenario = FindLessonScenario(progress);

        if (scenario is null)
        {
            ServiceManager.Get<ISceneNavigationService>().DoSceneTransition(SceneType.MainMenu, static () =>
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Start-up: the main menu is shown {Engine.Current.App.SecondsSinceLaunch:0.00} s after launch"));
                ServiceManager.Get<IAnalyticsService>().SendMainMenuShown();
            });
        }
        else
        {
            StartOffline(scenario);
        }
        ServiceManager.Get<ILoadingOverlayService>().HideOverlay();
    }

    /// <summary>Selects the scenario and starts it offline with its forced player count (or three).</summary>
    internal static void StartOffline(ScenarioConfig scenario)
    {
        ServiceManager.Get<IGameplayScenariosService>().SetScenarioConfig(scenario);
        int players = scenario.ForcedPlayersNumber > 0 ? scenario.ForcedPlayersNumber : DEFAULT_PLAYERS;
        ServiceManager.Get<IMatchmakingService>().FindGame(scenario.Name, (int)SceneType.Gameplay, players, true);
    }

    /// <summary>The lesson's scenario; the first scenario when the lesson has none; null (with an error) when there is no scenario at all.</summary>
    internal static ScenarioConfig? FindLessonScenario(FtueProgress progress)
    {
        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        var scenario = scenarios.GetScenarioForFtue(progress);
        if (scenario is not null) return scenario;

        var all = scenarios.ScenarioConfigs;
        if (all.Count > 0 && all[0] is { } first)
        {
            Log.Warning($"[GameService] No scenario for lesson {progress}; starting the first scenario '{first.Name}' instead");
            return first;
        }
        Log.Error($"[GameService] No scenario for lesson {progress} and no scenario at all; opening the main menu");
        return null;
    }

    public void PauseGame(bool pause)
    {
        Log.Info("Pause game");
        Engine.Current.Time.TimeScale = pause ? 0f : 1f;
    }

    public void EndGame()
    {
        Log.Info("End game");
        Engine.Current.App.Quit();
    }
}
