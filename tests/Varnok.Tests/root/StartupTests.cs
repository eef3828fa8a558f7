/*
 * Drives the game's start-up frame by frame on a test host and checks what is registered, what
 * holds start-up back, and what survives a relaunch. A test usually stores consent first, calls
 * Launch, then advances the host with RunFrames, Step or RunUntil, because services become ready
 * over later frames. Stored preferences carry over Relaunch, which is how the consent and
 * launch-date tests observe a second run. ServiceManager is reached through static members, so
 * after a restart the same calls answer for the new manager.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Achievements;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Notifications;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Placeholders;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Tips;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.Input;
using Stage.Logging;
using Stage.UI;
using Varnok.Tests.Framework.App;
using Xunit;

namespace Varnok.Tests.Root;

public sealed class StartupTests : FrameworkTest
{
    /// <summary>
    /// Expected interfaces in registration order. The first test compares the whole sequence and
    /// then uses the same index to look up the instance, so a newly registered service needs its
    /// entry at the matching position, and the literal count of 32 has to change with it.
    /// </summary>
    private static readonly Type[] RegistrationOrder =
    {
        typeof(IGameService), typeof(IBackButtonService), typeof(IAnalyticsService), typeof(ISaveLoadService),
        typeof(ILoadingOverlayService), typeof(ISceneNavigationService), typeof(IMultiplayerService), typeof(IGameplayService),
        typeof(IGameplaySettingsService), typeof(IPoolingService), typeof(IEffectsService), typeof(IAssetLoadingService),
        typeof(IConfigService), typeof(IAudioManager), typeof(ISpriteDisplayService), typeof(IFloorBasedSpriteDisplayService),
        typeof(IObjectTemplateService), typeof(ICameraService), typeof(IGameplayScenariosService), typeof(IColorService),
        typeof(IMatchmakingService), typeof(ISimulationService), typeof(ILevelService), typeof(ITutorialService),
        typeof(INotificationService), typeof(INotificationSchedulerService), typeof(IConsentService), typeof(IGameplaySnapshotService),
        typeof(ISyncTestService), typeof(ITipOfTheDayService), typeof(IAchievementService), typeof(IDeckService),
    };

    [Fact]
    public void RegistersThe32ServicesInOrderWithTheirPerFrameAndDisposeLists()
    {
        AcceptConsentBeforeLaunch();
        Launch();

        Assert.Equal(RegistrationOrder, Manager.RegisteredTypes);
        Assert.Equal(32, Manager.RegisteredServices.Count);
        // Pairs the two lists by index: the instance at position i must implement the interface at
        // position i, which catches a right set of services stored under wrong keys.
        for (int i = 0; i < RegistrationOrder.Length; i++)
            Assert.IsAssignableFrom(RegistrationOrder[i], Manager.RegisteredServices[i]);

        // Compares concrete types in sequence, so both membership and update order are fixed.
        // SimulationService and PlaceholderNotificationService appear here and in the dispose list
        // below, as a service may belong to both.
        Assert.Equal(new[]
        {
            typeof(BackButtonService), typeof(PlaceholderAnalyticsService), typeof(GameplayService),
            typeof(PhotonMatchmakingService), typeof(SimulationService), typeof(LevelService),
            typeof(PlaceholderTutorialService), typeof(PlaceholderNotificationService), typeof(PlaceholderAchievementService),
        }, Manager.Updatables.Select(u => u.GetType()));
        Assert.Equal(new[]
        {
            typeof(PoolingService), typeof(AssetLoadingService),
            typeof(SimulationService), typeof(PlaceholderNotificationService),
        }, Manager.Disposables.Select(d => d.GetType()));

        // Component services live on the manager's own object, which survives scene changes.
        Assert.Same(Manager.SceneObject, ((Component)ServiceManager.Get<ILoadingOverlayService>()).SceneObject);
        Assert.Same(Manager.SceneObject, ((Component)ServiceManager.Get<IAudioManager>()).SceneObject);
        Assert.True(Manager.SceneObject.Persistent);
        // The manager is not registered as a service of its own; looking it up throws instead of
        // returning null.
        Assert.Throws<KeyNotFoundException>(() => ServiceManager.Get<IServiceManager>());
    }

    [Fact]
    public void ASecondRegistrationOfOneTypeIsLoggedAndDropped()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        var first = ServiceManager.Get<IBackButtonService>();
        // Taken before the duplicate is offered. BackButtonService is a per-frame service, so a
        // rejected copy that still slipped into Updatables would raise this count and handle input
        // twice.
        int updatables = Manager.Updatables.Count;
        Logs.ExpectError("[ServiceManager] Service IBackButtonService already exists");

        Manager.Register<IBackButtonService>(new BackButtonService());

        Assert.Equal(1, Logs.Count(LogLevel.Error, "[ServiceManager] Service IBackButtonService already exists"));
        Assert.Same(first, ServiceManager.Get<IBackButtonService>());
        Assert.Equal(32, Manager.RegisteredServices.Count);
        Assert.Equal(updatables, Manager.Updatables.Count);
    }

    [Fact]
    public void StartUpWaitsForTheLateNotificationServiceThenFinishesAndOpensTheMainMenu()
    {
        AcceptConsentBeforeLaunch();
        int fired = 0;
        Launch();
        // Subscribing after Launch is early enough, because initialization finishes only in a
        // later frame. The counter then proves that the event is raised exactly once.
        ServiceManager.OnInitialized += () => fired++;
        int started = 0;
        ServiceManager.Get<IGameService>().OnStarted += () => started++;
        var overlay = (LoadingOverlayService)ServiceManager.Get<ILoadingOverlayService>();

        // The notification service becomes ready one real second after its Initialize.
        Host.RunFrames(18, Dt); // 0.9 s
        // 18 frames of 0.05 s end at 0.9 s, just short of the notification service's second, so
        // start-up must still be waiting behind the overlay.
        Assert.False(ServiceManager.IsInitialized);
        Assert.True(overlay.OverlayObject.ActiveSelf);
        Assert.False(ServiceManager.Get<IGameService>().IsStarted);

        // A further 0.3 s reaches 1.2 s in total, enough to pass the one-second mark with a few
        // frames to spare.
        RunUntil(() => ServiceManager.IsInitialized, 0.3f);
        Assert.Equal(1, fired);
        Assert.Equal(1, started);
        Assert.True(ServiceManager.Get<IGameService>().IsStarted);
        Assert.True(Ulvane.Analytics.AnalyticsModule.IsInitialized);
        Assert.True(Logs.Contains(LogLevel.Info, "FirstLaunchDate"));

        // With no active scene the comparison is null against a number, which is false, so the
        // wait simply goes on through the scene change.
        RunUntil(() => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu, 1f);
        Assert.True(Logs.Contains(LogLevel.Info, "Set scene:MainMenu"));
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Start-up: the main menu is shown"));
        Assert.False(overlay.OverlayObject.ActiveSelf);
        Assert.True(Manager.IsAlive);
        // Checked again after the scene change: moving to the main menu must not run
        // initialization a second time.
        Assert.Equal(1, fired);

        // Once the fade-out is over the menu screen is what is drawn.
        RunUntil(() => !overlay.TransitionObject.ActiveSelf, 1f);
        // Steps once more after the transition object is off, so that the draw list read below
        // comes from a frame without the fade.
        Host.Step(Dt);
        var texts = new List<string>();
        foreach (var c in Host.DrawList.Commands)
            if (c.Kind == Stage.Rendering.DrawKind.Text && c.Text is { } t) texts.Add(t);
        Assert.Contains("Play", texts);
        Assert.DoesNotContain("Loading...", texts);
    }

    [Fact]
    public void AServiceThatCannotStartStopsStartUpWithOneErrorAndSaysWhatToDoOnTheSplash()
    {
        AcceptConsentBeforeLaunch();
        // The store the services load reuses a unit's card-kind id for a building.
        Brokmoor.Varnok.Config.ConfigDataClasses.Register();
        // The store is a shared static instance. It is cleared, loaded and given the duplicate id
        // before Launch, because the services read it while starting.
        Core.GameData.ScriptableDataManager.ClearInstance();
        var store = Core.GameData.ScriptableDataManager.LoadFromManifest(AppContext.BaseDirectory, Core.GameData.AutoLoadMode.Never);
        store.GetData<Brokmoor.Varnok.Config.ArchetypeBuildingDataBase>()!.Add(new Brokmoor.Varnok.Config.ArchetypeBuildingConfig { ID = "soldier" });
        Logs.ExpectError("used twice");
        Logs.ExpectError("cannot start");
        Logs.ExpectError("is not in the configuration"); // the level service's rewards find no kinds either
        try
        {
            Launch();
            Host.RunFrames(100, Dt); // 5 s: far past the notification service's second
            Assert.False(ServiceManager.IsInitialized);
            Assert.Equal(1, Logs.Count(LogLevel.Error, "[ServiceManager] IConfigService cannot start"));

            var splash = Brokmoor.Varnok.Widgets.SplashController.Current!;
            Assert.Contains("could not start: the game data uses the card kind id 'soldier' twice.", splash.Failure);
            Assert.Contains("reinstall the game", splash.Failure);
            Assert.Contains(Engine.App.DataPath, splash.Failure);
            // The bar's value is kept, ten more frames (0.5 s) are run, and the value must be
            // unchanged: a failed start-up freezes the progress instead of letting it creep on.
            float progress = splash.fakeLoadingProgress;
            Host.RunFrames(10, Dt);
            Assert.Equal(progress, splash.fakeLoadingProgress);
            var texts = new List<string>();
            foreach (var c in Host.DrawList.Commands)
                if (c.Kind == Stage.Rendering.DrawKind.Text && c.Text is { } t) texts.Add(t);
            // Failure holding the message is not enough; it must also be drawn. A substring is
            // matched because the drawn text may carry the longer explanation.
            Assert.Contains(texts, t => t.Contains("could not start", StringComparison.Ordinal));
        }
        finally
        {
            // Drops the altered store even when an assertion fails, so that the duplicate
            // 'soldier' id does not leak into tests that run later in the process.
            Core.GameData.ScriptableDataManager.ClearInstance();
        }
    }

    [Fact]
    public void FirstLaunchShowsTheConsentPopupAndStartUpCompletesTheFrameAfterItCloses()
    {
        // Consent is deliberately not stored before this launch; that is what brings the popup up
        // and keeps start-up waiting.
        Launch();
        var popupObject = Manager.SceneObject.FindChild("ConsentPopup")!;
        var popup = popupObject.GetComponent<ConsentPopupController>()!;
        var back = ServiceManager.Get<IBackButtonService>();
        int handled = 0;
        // Counts the calls that reach this test's own handler, which tells apart a key nobody
        // handled, one the popup took and one that got through to here.
        back.Subscribe(() => handled++);

        Host.RunFrames(60, Dt); // 3 s: far past the notification delay
        Assert.True(popupObject.ActiveSelf);
        Assert.True(popup.IsOpen);
        Assert.False(ServiceManager.IsInitialized);

        // No per-frame service runs while start-up waits: the back key does nothing.
        Engine.Input.Inject.KeyPress(Key.Escape);
        Host.Step(Dt);
        Assert.Equal(0, handled);
        Assert.True(popup.IsOpen);

        popup.Close(); // as its button does
        Assert.False(popup.IsOpen);
        Assert.Equal(1, Engine.Prefs.GetInt(ConsentService.CONSENT_ACCEPTED_KEY));
        // Close stores the consent at once, but the initialized flag changes only when the next
        // frame runs, hence the same check on both sides of the step.
        Assert.False(ServiceManager.IsInitialized);
        Host.Step(Dt);
        Assert.True(ServiceManager.IsInitialized);

        // IsOpen turns false immediately, while the popup's object may stay active a little
        // longer, so its disappearance is awaited separately.
        RunUntil(() => !popupObject.ActiveSelf, 0.5f);

        // Per-frame services run now; the popup's handler is gone, so the next handler answers.
        Engine.Input.Inject.KeyPress(Key.Escape);
        Host.Step(Dt);
        Assert.Equal(1, handled);
    }

    [Fact]
    public void TheConsentPopupsButtonTakesTheClickAboveTheLoadingOverlay()
    {
        Launch();
        var popup = Manager.SceneObject.FindChild("ConsentPopup")!.GetComponent<ConsentPopupController>()!;
        // Ten frames make 0.5 s. The bounds are read only after that, since a position taken
        // during the slide would put the click beside the button.
        Host.RunFrames(10, Dt); // opened and slid in
        var button = popup.CloseButton.GetComponent<RectTransform>()!.ScreenBounds;
        // Middle of the button in screen coordinates: an X of 100 with a width of 40 gives 120.
        var centre = new System.Numerics.Vector2(button.X + button.Width / 2f, button.Y + button.Height / 2f);

        Engine.Input.Inject.PointerMove(centre);
        // Press and release fall in separate frames, so the input code sees both states. If the
        // loading overlay lay on top it would take the click, and the popup would remain open.
        Engine.Input.Inject.PointerDown(centre);
        Host.Step(Dt);
        Engine.Input.Inject.PointerUp(centre);
        Host.Step(Dt);

        Assert.False(popup.IsOpen);
        Assert.Equal(1, Engine.Prefs.GetInt(ConsentService.CONSENT_ACCEPTED_KEY));
        RunUntil(() => ServiceManager.IsInitialized, 1f);
    }

    [Fact]
    public void ResetConsentChangesNothingNowAndShowsThePopupAtTheNextLaunch()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => ServiceManager.IsInitialized);
        var consent = ServiceManager.Get<IConsentService>();

        // The running session keeps its initialized state and shows no popup; the reset shows only
        // after the Relaunch below, where consent is not stored again.
        consent.ResetConsent();
        Assert.True(consent.IsInitialized);
        Assert.False(Manager.SceneObject.FindChild("ConsentPopup")!.ActiveSelf);

        Relaunch();
        Launch();
        // 40 frames are 2 s, past the notification service's second, so that delay cannot be what
        // still holds start-up back.
        Host.RunFrames(40, Dt);
        Assert.False(ServiceManager.IsInitialized);
        Assert.True(Manager.SceneObject.FindChild("ConsentPopup")!.ActiveSelf);
    }

    [Fact]
    public void FirstLaunchDateIsStoredOnceInTheInvariantGeneralForm()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => ServiceManager.Get<IGameService>().IsStarted);

        // The stored text puts the month before the day: 03/07 is the seventh of March. It does
        // not depend on the culture of the machine running the test.
        Assert.Equal("03/07/2026 14:05:09", Engine.Prefs.GetString(GameService.FIRST_LAUNCH_DATE_KEY));
        Assert.Equal(new DateTime(2026, 3, 7, 14, 5, 9), ServiceManager.Get<IGameService>().FirstLaunchDate);

        // A second launch a day later reads the date back and stores nothing.
        Relaunch();
        // Moves the clock on before Launch, so a second start that wrote the date again would
        // leave a different text and fail the checks below.
        GameService.UtcNow = static () => new DateTime(2026, 3, 8, 9, 0, 0, DateTimeKind.Utc);
        Launch();
        RunUntil(() => ServiceManager.Get<IGameService>().IsStarted);
        Assert.Equal("03/07/2026 14:05:09", Engine.Prefs.GetString(GameService.FIRST_LAUNCH_DATE_KEY));
        Assert.Equal(new DateTime(2026, 3, 7, 14, 5, 9), ServiceManager.Get<IGameService>().FirstLaunchDate);
        // The stored text has no zone mark: it is read back as the UTC time it was written as.
        Assert.Equal(DateTimeKind.Utc, ServiceManager.Get<IGameService>().FirstLaunchDate.Kind);
    }

    [Fact]
    public void AnUnreadableFirstLaunchDateIsReplacedByNow()
    {
        AcceptConsentBeforeLaunch();
        // Must be stored before Launch, as the game service reads the key during start-up. Text
        // that does not parse is treated like a missing date and overwritten.
        Engine.Prefs.SetString(GameService.FIRST_LAUNCH_DATE_KEY, "not a date");
        Launch();
        RunUntil(() => ServiceManager.Get<IGameService>().IsStarted);
        Assert.Equal("03/07/2026 14:05:09", Engine.Prefs.GetString(GameService.FIRST_LAUNCH_DATE_KEY));
    }

    [Fact]
    public void LoadingTheSplashSceneAgainDestroysTheNewCopyAndKeepsTheLiveManager()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => ServiceManager.IsInitialized);
        // References held from before the reload, so the checks below compare identity and not
        // just equal-looking services.
        var live = Manager;
        var save = ServiceManager.Get<ISaveLoadService>();

        // Only requests the scene; the load itself happens in the next step, and the destroyed
        // copy leaves one step later still.
        Engine.Scenes.LoadScene((int)SceneType.Splash);
        Host.Step(Dt); // loads the splash: the copy destroys its object at creation
        Host.Step(Dt); // the deferred destroy has run

        Assert.Same(live, GameServiceManager.Instance);
        Assert.Same(live, ServiceManager.Instance);
        Assert.Same(save, ServiceManager.Get<ISaveLoadService>());
        Assert.Single(Engine.PersistentRoots);
        Assert.DoesNotContain(Engine.Scenes.ActiveScene!.RootObjects, o => o.Name == VarnokGame.ServiceObjectName);
    }

    [Fact]
    public void DisposeRestartsTheWholeStartUpWithNewServices()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => ServiceManager.IsInitialized);
        var old = Manager;
        var oldSave = ServiceManager.Get<ISaveLoadService>();

        ServiceManager.Dispose();
        Host.Step(Dt); // old manager destroyed, then the splash scene loads with a new manager

        Assert.False(old.IsAlive);
        Assert.NotSame(old, GameServiceManager.Instance);
        // Services can already be fetched here although IsInitialized is false, because
        // registration comes before the wait for readiness.
        Assert.NotSame(oldSave, ServiceManager.Get<ISaveLoadService>());
        Assert.False(ServiceManager.IsInitialized);
        // The new start-up must also run to its end. The consent stored at the top still counts,
        // so no popup interrupts it.
        RunUntil(() => ServiceManager.IsInitialized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugPanelOpensOnlyInDevelopmentBuildsAfterStartUp(bool developmentBuild)
    {
        // Selects the kind of build, so it has to come before consent is stored and the game is
        // launched.
        Relaunch(developmentBuild);
        AcceptConsentBeforeLaunch();
        Launch();
        // The counter is static and carries over between the two cases, so only differences from
        // this value are compared.
        int before = PlaceholderDebugPanel.ShowRequests;
        Engine.Input.Inject.KeyPress(Key.RightBracket);
        Host.Step(Dt);
        Assert.Equal(before, PlaceholderDebugPanel.ShowRequests); // start-up still waits

        RunUntil(() => ServiceManager.IsInitialized);
        Engine.Input.Inject.KeyPress(Key.RightBracket);
        Host.Step(Dt);
        int expected = developmentBuild ? 1 : 0;
        Assert.Equal(before + expected, PlaceholderDebugPanel.ShowRequests);

        // Three fingers down open it too; two do not.
        Engine.Input.Inject.TouchDown(0, new System.Numerics.Vector2(10, 10));
        // Two fingers stay down for a frame before the third lands. A development build goes from
        // before + 1 to before + 2 on the third touch; with expected at 0, the count never moves.
        Engine.Input.Inject.TouchDown(1, new System.Numerics.Vector2(20, 10));
        Host.Step(Dt);
        Assert.Equal(before + expected, PlaceholderDebugPanel.ShowRequests);
        Engine.Input.Inject.TouchDown(2, new System.Numerics.Vector2(30, 10));
        Host.Step(Dt);
        Assert.Equal(before + 2 * expected, PlaceholderDebugPanel.ShowRequests);
    }
}
