using System;
using System.Collections;
using System.Collections.Generic;
using Brokmoor.Varnok.Achievements;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Notifications;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Placeholders;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Tips;
using Brokmoor.Varnok.Tutorial;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Input;
using Stage.Logging;
using Ulvane.Analytics;
using FrameworkDisposable = Brokmoor.Varnok.Services.IDisposable;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>
/// Creates, registers, initializes, ticks and disposes the app's services. Lives on the splash scene's service
/// object, which survives every scene change; the services that are components sit on the same object and are
/// added before this component. A second manager (the splash scene loaded again) destroys its own object at once.
/// </summary>
public class GameServiceManager : Component, IServiceManager
{
    private static GameServiceManager? _instance;

    private readonly Dictionary<Type, IService> _services = new();
    private readonly List<IService> _ordered = new();            // registration order
    private readonly List<Type> _registeredTypes = new();
    private readonly List<IUpdatable> _updatables = new();
    private readonly List<FrameworkDisposable> _disposables = new();
    private Action? _onInitialized;
    private MatchOutcomeListener? _matchOutcome;
    private MatchReportListener? _matchReport;

    /// <summary>The one live manager, or null.</summary>
    public static GameServiceManager? Instance => _instance;

    /// <summary>Runs before every other component's per-frame hook.</summary>
    public override int FrameOrder => int.MinValue;

    public bool IsInitialized { get; private set; }

    public event Action? OnInitialized
    {
        add => _onInitialized += value;
        remove => _onInitialized -= value;
    }

    /// <summary>The registered services in registration order.</summary>
    public IReadOnlyList<IService> RegisteredServices => _ordered;

    /// <summary>The interface types the services are registered under, in registration order.</summary>
    internal IReadOnlyList<Type> RegisteredTypes => _registeredTypes;

    internal IReadOnlyList<IUpdatable> Updatables => _updatables;
    internal IReadOnlyList<FrameworkDisposable> Disposables => _disposables;

    protected override void Awake()
    {
        if (_instance is not null)
        {
            // The splash scene was loaded again while the first manager lives: this copy goes, with its object.
            SceneObject.Destroy();
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad();
        ServiceManager.SetManager(this);
        RegisterServices();
        Engine.Current.Routines.Start(InitializationRoutine(), this);
    }

    /// <summary>
    /// The registrations, in their fixed order. Component services are fetched from this object. The match's two
    /// services run on one <see cref="MatchContext"/> made here from the services it reads, and the match's outside
    /// consequences (music, overlays, experience and results, analytics) listen on it.
    /// </summary>
    protected virtual void RegisterServices()
    {
        var analytics = GetComponent<PlaceholderAnalyticsService>();
        var overlay = GetComponent<LoadingOverlayService>();
        var config = GetComponent<HardcodedConfigService>();
        var audio = GetComponent<IAudioManager>();
        var scenarios = GetComponent<HardcodedGameplayScenariosService>();
        var level = GetComponent<LevelService>();
        var settings = new GameplaySettingsService();
        var save = new KeyValueSaveService();
        var relay = RelayConnection.Create(GameDataStore.LoadServiceSettings()?.RelayUrl,
            save.GetString(PhotonNetworkingService.PHOTON_USER_ID_SAVE_KEY, string.Empty), Engine.Current.App.Version);
        var levelCaps = new MatchLevelCaps(Required(level));
        var matchmaking = new PhotonMatchmakingService(relay.Client, this, levelCaps, Required(level).GetAiConfig);
        var snapshots = new GameplaySnapshotService();
        var deck = new DeckService();
        var match = new MatchContext(Required(config), settings, Required(scenarios), levelCaps,
            new PeerMatchHost(matchmaking, snapshots), deck);
        matchmaking.Match = match;
        snapshots.Match = match;
        var gameplay = new GameplayService(match);
        var simulation = new SimulationService(match, new EngineSimulationClock()) { Relay = new RelayClientMatchRelay(relay.Client) };

        Register<IGameService>(new GameService());
        Register<IBackButtonService>(new BackButtonService());
        Register<IAnalyticsService>(analytics);
        Register<ISaveLoadService>(save);
        Register<ILoadingOverlayService>(overlay);
        Register<ISceneNavigationService>(new SceneNavigationService());
        Register<IMultiplayerService>(new PhotonNetworkingService(relay, this));
        Register<IGameplayService>(gameplay);
        Register<IGameplaySettingsService>(settings);
        Register<IPoolingService>(new PoolingService());
        Register<IEffectsService>(GetComponent<EffectsService>());
        Register<IAssetLoadingService>(new AssetLoadingService());
        Register<IConfigService>(config);
        Register<IAudioManager>(audio);
        Register<ISpriteDisplayService>(new SpriteDisplayService());
        Register<IFloorBasedSpriteDisplayService>(new FloorBasedSpriteDisplayService());
        Register<IObjectTemplateService>(new ObjectTemplateService());
        Register<ICameraService>(new CameraService());
        Register<IGameplayScenariosService>(scenarios);
        Register<IColorService>(GetComponent<ColorServiceComponent>());
        Register<IMatchmakingService>(matchmaking);
        Register<ISimulationService>(simulation);
        Register<ILevelService>(level);
        Register<ITutorialService>(GetComponent<PlaceholderTutorialService>());
        Register<INotificationService>(new PlaceholderNotificationService());
        Register<INotificationSchedulerService>(new PlaceholderNotificationSchedulerService());
        Register<IConsentService>(GetComponent<ConsentService>());
        Register<IGameplaySnapshotService>(snapshots);
        Register<ISyncTestService>(new SyncTestService(match, snapshots, Engine.Current.App.IsDevelopmentBuild));
        Register<ITipOfTheDayService>(GetComponent<PlaceholderTipOfTheDayService>());
        Register<IAchievementService>(GetComponent<PlaceholderAchievementService>());
        Register<IDeckService>(deck);

        MatchPresentationListener.Attach(match, audio, overlay);
        if (analytics is not null) MatchTelemetryListener.Attach(match, analytics);
        _matchOutcome = new MatchOutcomeListener(gameplay, Required(level));
        _matchReport = new MatchReportListener(gameplay, Engine.Current.App.IsDevelopmentBuild);
        relay.Start(Engine.Current);
    }

    private static T Required<T>(T? component) where T : class =>
        component ?? throw new InvalidOperationException("[ServiceManager] The service object lacks its " + typeof(T).Name + " component");

    /// <summary>
    /// Stores <paramref name="service"/> under <typeparamref name="T"/>. A second registration of one type logs
    /// "[ServiceManager] Service {0} already exists" and is dropped; a missing component (null) is stored nowhere.
    /// </summary>
    public void Register<T>(T? service) where T : class
    {
        if (_services.ContainsKey(typeof(T)))
        {
            Log.Error($"[ServiceManager] Service {typeof(T).Name} already exists");
            return;
        }
        if (service is IService s)
        {
            _services.Add(typeof(T), s);
            _ordered.Add(s);
            _registeredTypes.Add(typeof(T));
        }
        if (service is IUpdatable u) _updatables.Add(u);
        if (service is FrameworkDisposable d) _disposables.Add(d);
    }

    public T Get<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var service)) return (T)service;
        throw new KeyNotFoundException($"[ServiceManager] Service {typeof(T).Name} is not registered");
    }

    private IEnumerator InitializationRoutine()
    {
        // Every registration precedes the first Initialize, so services may fetch one another in any order.
        for (int i = 0; i < _ordered.Count; i++) _ordered[i].Initialize();
        while (!AllInitialized())
        {
            // A service that says it cannot start would hold start-up for ever: show why, and stop waiting.
            if (FirstFailure() is { } failure)
            {
                StartupFailure.Report(failure.Service, failure.Reason);
                yield break;
            }
            yield return null;
        }
        _ = AnalyticsModule.Initialize(null);
        OnInitializationFinished();
    }

    private (string Service, string Reason)? FirstFailure()
    {
        for (int i = 0; i < _ordered.Count; i++)
            if (!_ordered[i].IsInitialized && _ordered[i] is IServiceFailure { InitializationFailure: { } reason })
                return (_registeredTypes[i].Name, reason);
        return null;
    }

    private bool AllInitialized()
    {
        for (int i = 0; i < _ordered.Count; i++)
            if (!_ordered[i].IsInitialized) return false;
        return true;
    }

    private void OnInitializationFinished()
    {
        IsInitialized = true;
        // One-shot. A callback added while the others run is called too, after them, and never twice.
        while (_onInitialized is { } pending)
        {
            _onInitialized = null;
            pending();
        }
    }

    protected override void OnFrame()
    {
        if (!IsInitialized) return;
        for (int i = 0; i < _updatables.Count; i++) _updatables[i].Update();

        var engine = Engine.Current;
        if (engine.App.IsDevelopmentBuild && (engine.Input.TouchCount > 2 || engine.Input.GetKeyDown(Key.RightBracket)))
            PlaceholderDebugPanel.Show(requireCode: true);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return; // a copy destroyed at its creation
        if (IsInitialized)
            for (int i = 0; i < _disposables.Count; i++) _disposables[i].Dispose();
        _instance = null;
        ServiceManager.Forget(this);
    }

    /// <summary>Destroys the manager's object at the end of the frame and loads the splash scene: a restart.</summary>
    public void Dispose()
    {
        SceneObject.Destroy();
        Engine.Current.Scenes.LoadScene((int)SceneType.Splash);
    }

    /// <summary>Destroys the manager's object now and loads the splash scene.</summary>
    public void DisposeImmediate()
    {
        SceneObject.DestroyImmediate();
        Engine.Current.Scenes.LoadScene((int)SceneType.Splash);
    }
}
