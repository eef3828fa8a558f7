/*
 * Checks whether a started game opens the main menu, starts a tutorial match offline or does
 * nothing. A test stores its set-up in _configure or on _matchmaking and then calls Start, which
 * builds a service manager from fakes. The decision falls in a later update, so the tests run
 * frames before they look at the active scene, the recorded FindGame calls and the loading
 * overlay.
 */
using Brokmoor.Varnok;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Framework.App;

/// <summary>The start decision between the main menu and a tutorial match, with fakes for the services it asks.</summary>
public sealed class StartDecisionTests : FrameworkTest
{
    /// <summary>
    /// A plain object that exists before Start, so tests set it directly. The other fakes are
    /// components, null until Start has created them.
    /// </summary>
    private readonly FakeMatchmaking _matchmaking = new();
    private FakeTutorial _tutorial = null!;
    private FakeLevel _level = null!;
    private FakeScenarios _scenarios = null!;
    private FakeAnalytics _analytics = null!;
    private LoadingOverlayService _overlay = null!;

    /// <summary>
    /// Builds the manager and leaves it initialized but with the decision still open. The
    /// registrations must be set before the service object is created, because the manager asks for
    /// them during creation.
    /// </summary>
    private void Start()
    {
        TestServiceManager.Registrations = m =>
        {
            m.Register<IGameService>(new GameService());
            // GetComponent finds the fakes because they are added to the root before the
            // registrations run.
            m.Register<IAnalyticsService>(m.GetComponent<FakeAnalytics>());
            m.Register<ISaveLoadService>(new KeyValueSaveService());
            m.Register<ILoadingOverlayService>(m.GetComponent<LoadingOverlayService>());
            m.Register<ISceneNavigationService>(new SceneNavigationService());
            m.Register<IGameplayScenariosService>(m.GetComponent<FakeScenarios>());
            m.Register<IMatchmakingService>(_matchmaking);
            m.Register<ILevelService>(m.GetComponent<FakeLevel>());
            m.Register<ITutorialService>(m.GetComponent<FakeTutorial>());
            m.Register<IAudioManager>(new global::Varnok.Testing.RecordingAudio());
        };
        VarnokGame.RegisterScenes(Engine);
        var root = VarnokGame.CreateServiceObject<TestServiceManager>(r =>
        {
            _analytics = r.AddComponent<FakeAnalytics>();
            _overlay = r.AddComponent<LoadingOverlayService>();
            _scenarios = r.AddComponent<FakeScenarios>();
            _level = r.AddComponent<FakeLevel>();
            _tutorial = r.AddComponent<FakeTutorial>();
            // Runs last so that the fakes exist, and still inside creation, so the values are in
            // place before the services are initialized.
            _configure();
        });
        Assert.True(ServiceManager.IsInitialized);
        Assert.True(_overlay.OverlayObject.ActiveSelf);
        Assert.NotNull(root);
    }

    /// <summary>
    /// Holds a test's set-up until the component fakes exist; assign it before Start. The default
    /// does nothing.
    /// </summary>
    private System.Action _configure = static () => { };

    private static FtueSequenceConfig Lesson(FtueProgress progress) => new() { FtueProgress = progress };

    /// <summary>
    /// A players value of 0 means that the scenario forces no number, and the game's own default
    /// applies.
    /// </summary>
    private static ScenarioConfig Scenario(string name, int players = 0) => new() { Name = name, ForcedPlayersNumber = players };

    [Fact]
    public void NoForcedMatchOpensTheMainMenuAndReportsItOnceLoaded()
    {
        _configure = () => _tutorial.FirstAvailableFtue = Lesson(FtueProgress.FTUE2_Farm);
        Start();
        Assert.True(_overlay.OverlayObject.ActiveSelf); // the decision waits for the next update

        Host.Step(Dt);
        Assert.False(_overlay.OverlayObject.ActiveSelf);
        // Not reported yet: the overlay is gone, but the main menu scene is still to be loaded.
        Assert.Equal(0, _analytics.MainMenuShown);

        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu, 1f);
        Assert.Equal(1, _analytics.MainMenuShown);
        Assert.Empty(_matchmaking.FindGameCalls);
        Assert.True(ServiceManager.Get<IGameService>().IsStarted);

        // The decision runs once per app run, even if the flow is started again.
        var menu = Engine.Scenes.ActiveScene;
        // A second start must neither reload the menu nor report it again, hence the comparison by
        // reference with the scene kept above.
        ServiceManager.Get<IGameService>().StartGame();
        Host.RunFrames(20, Dt);
        Assert.Same(menu, Engine.Scenes.ActiveScene);
        Assert.Equal(1, _analytics.MainMenuShown);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    public void AForcedLevelStartsTheLessonsScenarioOffline(int forcedPlayers, int expectedPlayers)
    {
        var farm = Scenario("FarmLesson", forcedPlayers);
        _configure = () =>
        {
            _level.ForcedNext = true;
            _tutorial.FirstAvailableFtue = Lesson(FtueProgress.FTUE2_Farm);
            _scenarios.ByLesson[FtueProgress.FTUE2_Farm] = farm;
        };
        Start();
        Host.RunFrames(10, Dt);

        Assert.Equal(new[] { ("FarmLesson", (int)SceneType.Gameplay, expectedPlayers, true) }, _matchmaking.FindGameCalls);
        Assert.Same(farm, _scenarios.CurrentScenarioConfig);
        Assert.False(_overlay.OverlayObject.ActiveSelf);
        // The fake FindGame only records the request, so no scene is loaded for the match; the
        // check is that the menu was not opened instead.
        Assert.NotEqual((int)SceneType.MainMenu, Engine.Scenes.ActiveScene?.Index);
    }

    [Fact]
    public void ThePendingDeckLessonOpensTheMainMenuEvenWhenForced()
    {
        _configure = () =>
        {
            _level.ForcedNext = true;
            // This lesson wins over ForcedNext: the menu opens without a scenario lookup, which
            // the empty Asked list proves.
            _tutorial.FirstAvailableFtue = Lesson(FtueProgress.FTUE_DeckManagement);
        };
        Start();
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu, 1f);
        Assert.Empty(_matchmaking.FindGameCalls);
        Assert.Empty(_scenarios.Asked);
    }

    [Fact]
    public void NoLessonButForcedAsksForTheFinishedScenario()
    {
        _configure = () =>
        {
            _level.ForcedNext = true;
            // FirstAvailableFtue stays null here, so the lookup falls back to the Finished key.
            _scenarios.ByLesson[FtueProgress.Finished] = Scenario("Vanilla");
        };
        Start();
        Host.RunFrames(2, Dt);
        Assert.Equal(new[] { FtueProgress.Finished }, _scenarios.Asked);
        Assert.Equal("Vanilla", Assert.Single(_matchmaking.FindGameCalls).GameMode);
    }

    [Fact]
    public void AMissingLessonScenarioFallsBackToTheFirstScenario()
    {
        _configure = () =>
        {
            _level.ForcedNext = true;
            _tutorial.FirstAvailableFtue = Lesson(FtueProgress.FTUE3_Fireball);
            // ByLesson has no entry for the lesson, so the lookup gives null and the first entry
            // of this list is played, with a warning in the log.
            _scenarios.ScenarioConfigs.Add(Scenario("First"));
            _scenarios.ScenarioConfigs.Add(Scenario("Second"));
        };
        Start();
        Host.RunFrames(2, Dt);
        Assert.Equal("First", Assert.Single(_matchmaking.FindGameCalls).GameMode);
        Assert.True(Logs.Contains(LogLevel.Warning, "No scenario for lesson FTUE3_Fireball"));
    }

    [Fact]
    public void NoScenarioAtAllLogsAndOpensTheMainMenu()
    {
        // Both the lesson table and the scenario list are empty, so there is nothing to play even
        // though a match is forced.
        _configure = () => _level.ForcedNext = true;
        Logs.ExpectError("[GameService] No scenario for lesson Finished");
        Start();
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu, 1f);
        Assert.Empty(_matchmaking.FindGameCalls);
        Assert.False(_overlay.OverlayObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARejoinOrARunningMatchTakesNoDecisionAndKeepsTheOverlay(bool rejoining, bool playing)
    {
        // Set before Start, because the service is already started when creation returns.
        _matchmaking.Rejoining = rejoining;
        _matchmaking.Playing = playing;
        Start();
        // Twenty frames, far more than the single update the decision needs in the other tests, so
        // a late decision would show up.
        Host.RunFrames(20, Dt);

        Assert.True(ServiceManager.Get<IGameService>().IsStarted); // started inside creation, OnStarted fired
        Assert.True(_overlay.OverlayObject.ActiveSelf);
        Assert.Equal(-1, Engine.Scenes.ActiveScene!.Index); // no scene change was asked for
        Assert.Empty(_matchmaking.FindGameCalls);
    }

    [Fact]
    public void PauseGameSetsTheTimeScale()
    {
        Start();
        var game = ServiceManager.Get<IGameService>();
        game.PauseGame(true);
        Assert.Equal(0f, Engine.Time.TimeScale);
        game.PauseGame(false);
        Assert.Equal(1f, Engine.Time.TimeScale);
        // Pausing and resuming both write the message, which makes two entries.
        Assert.Equal(2, Logs.Count(LogLevel.Info, "Pause game"));
    }
}
