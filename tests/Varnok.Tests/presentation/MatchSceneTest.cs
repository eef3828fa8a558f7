using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Rendering;
using Varnok.Testing;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Presentation;

/// <summary>
/// Base of the camera and interface tests: an offline match with the shipped content behind the locator (the real
/// match, simulation, camera, back-key and pooling services, fakes for the menus around them), ticked once a frame
/// before every scene component as the service manager does, and a match scene with a camera, a planet and a zoom
/// target. The simulation the scene sees can pretend to replay (<see cref="Replay"/>).
/// </summary>
public abstract class MatchSceneTest : ServiceTest
{
    protected static readonly string[] ShippedDeck = { "soldier", "anticavalry", "cavalry", "archer", "farm", "barracks", "fireball", "ballista" };

    /// <summary>The planet picture's side in world units.</summary>
    protected const float PlanetPicture = 3f;

    protected readonly ScenarioConfig Scenario = new() { Name = "Test", GameplayModifers = new List<GameplayModifier> { GameplayModifier.Vanilla } };
    protected readonly GameplaySettingsService Settings;
    protected readonly TestMatchHost MatchHost = new();
    protected readonly MatchContext Context;
    protected readonly GameplayService Gameplay;
    protected readonly SimulationService Simulation;
    protected readonly ReplayingSimulation Replay;
    protected readonly CameraService Cameras = new();
    protected readonly BackButtonService BackButton = new();
    protected readonly ScriptedTutorial Tutorial = new();
    protected readonly List<VarnokPlayer> Players = new();
    protected readonly RecordingMatchmaking Matchmaking = new();

    protected MatchSceneTest()
    {
        StartConfig();
        var scenarios = AddComponent<HardcodedGameplayScenariosService>();
        scenarios.ScenarioLoader = _ => new List<ScenarioConfig> { Scenario };
        scenarios.Initialize();
        Services.Add<IGameplayScenariosService>(scenarios);
        Settings = new GameplaySettingsService();
        Settings.Initialize();
        Settings.AIEnabled = false;
        Services.Add<IGameplaySettingsService>(Settings);
        var deck = new TestDeckService();
        Services.Add<IDeckService>(deck);
        Services.Add<IMatchmakingService>(Matchmaking);
        Services.Add<IAudioManager>(new RecordingAudio());
        Services.Add<ILoadingOverlayService>(new RecordingOverlay());

        Context = new MatchContext(Config, Settings, scenarios, Level, MatchHost, deck);
        MatchContext.Running = Context;
        Gameplay = new GameplayService(Context);
        Simulation = new SimulationService(Context, new EngineSimulationClock());
        _ = new MatchOutcomeListener(Gameplay, Level);
        Services.Add<IGameplayService>(Gameplay);
        Services.Add<ICameraService>(Cameras);
        Services.Add<IBackButtonService>(BackButton);
        Services.Add<Brokmoor.Varnok.Tutorial.ITutorialService>(Tutorial);
        // Everything but the tests sees the simulation through the flag a test can raise.
        Replay = new ReplayingSimulation(Simulation);
        Services.Add<ISimulationService>(Replay);
        Gameplay.Initialize();
        Simulation.Initialize();
        Cameras.Initialize();
        new SceneObject("ServiceTicker").AddComponent<ServiceTicker>().Tick = () =>
        {
            BackButton.Update();
            Simulation.Update();
        };
    }

    public override void Dispose()
    {
        Simulation.Dispose();
        MatchContext.Running = null;
        base.Dispose();
    }

    /// <summary>The requests to leave the match, and whether each came with a follow-up.</summary>
    protected IEnumerable<(bool GoToMainMenu, bool HasFollowUp)> Leaves => MatchHost.Leaves.Select(l => (l.GoToMainMenu, l.OnFinish is not null));

    protected VarnokPlayer Local => Players.Find(p => p.IsLocal)!;

    /// <summary>Seats the players (the local one at <paramref name="localSeat"/>, bots elsewhere) at 360/n degrees apart.</summary>
    protected void Seat(int count = 2, int localSeat = 0)
    {
        for (int i = 0; i < count; i++)
        {
            bool local = i == localSeat;
            float hue = Config.GlobalConfig.PlayerHues[i % Config.GlobalConfig.PlayerHues.Count];
            var player = new VarnokPlayer(Context, i, local, !local, local ? null : new AiConfig(), local, hue, (TeamSkin)i, null, 360f / count * i,
                local ? "YOU" : "Bot" + i);
            foreach (var kind in ShippedDeck) player.CardsInDeck.Add(new GameplayCard(player, Config.GetArchetypeConfig(kind)));
            player.DeckLoaded = true;
            Players.Add(player);
        }
    }

    /// <summary>Seats the players (unless seated) and starts the simulation: the match is in <see cref="GameState.Loading"/>.</summary>
    protected void StartMatch()
    {
        if (Players.Count == 0) Seat();
        Simulation.SetPlayers(Players);
    }

    protected void RunUntil(GameState state, int maxFrames = 400, float dt = 0.05f)
    {
        for (int i = 0; i < maxFrames && Gameplay.CurrentState != state; i++) Host.Step(dt);
        Assert.Equal(state, Gameplay.CurrentState);
    }

    protected void Frames(int count, float dt = 0.05f) => Host.RunFrames(count, dt);

    /// <summary>The match scene's world: a camera at the origin, a planet picture and a zoom target above the centre.</summary>
    protected (WorldCamera Camera, SpriteRenderer Planet, Transform ZoomTarget) BuildWorld()
    {
        var camera = new SceneObject("Camera").AddComponent<WorldCamera>();
        camera.OrthographicSize = 2.5f;
        var planet = new SceneObject("Planet").AddComponent<SpriteRenderer>();
        planet.Sprite = new Sprite("planet", new Texture("planet", 300, 300), new Stage.Mathematics.RectF(0, 0, 300, 300), new Vector2(0.5f), 100f);
        var target = new SceneObject("ZoomTarget").Transform;
        target.Position = new Vector3(0f, 1.2f, 0f);
        return (camera, planet, target);
    }

    /// <summary>A planet camera over <see cref="BuildWorld"/>, seeing the replaying simulation.</summary>
    protected GameCamera BuildCamera(float minSize = 1f, float margin = 1.6f, float damping = 4f)
    {
        var (camera, planet, target) = BuildWorld();
        var gameCamera = camera.SceneObject.AddComponent<GameCamera>();
        gameCamera.cam = camera;
        gameCamera.planetSpriteRenderer = planet;
        gameCamera.zoomTargetPosition = target;
        gameCamera.minCameraSize = minSize;
        gameCamera.verticalMargin = margin;
        gameCamera.horizontalMargin = margin;
        gameCamera.damping = damping;
        gameCamera.Simulation = Replay;
        return gameCamera;
    }
}

/// <summary>Calls the per-frame services before every scene component, as the service manager does.</summary>
internal sealed class ServiceTicker : Component
{
    public Action? Tick { get; set; }
    public override int FrameOrder => int.MinValue;
    protected override void OnFrame() => Tick?.Invoke();
}

/// <summary>
/// The real simulation, seen through a flag a test can raise: between <see cref="Begin"/> and <see cref="Complete"/>
/// it reports a replay, as a late move online does, while the match runs its states again underneath.
/// </summary>
public sealed class ReplayingSimulation(SimulationService inner) : ISimulationService
{
    private bool _replaying;

    public bool Resimulating => _replaying || inner.Resimulating;
    public bool IsInitialized => true;

    public event Action? OnResimulationStart;
    public event Action? OnResimulationComplete;
    public event Action? OnOnlineSimulationStart { add => inner.OnOnlineSimulationStart += value; remove => inner.OnOnlineSimulationStart -= value; }
    public event Action<int>? OnOnlineTickUpdate { add => inner.OnOnlineTickUpdate += value; remove => inner.OnOnlineTickUpdate -= value; }

    public IMatchRelay? Relay { get => inner.Relay; set => inner.Relay = value; }

    /// <summary>Starts the pretended replay: the match restarts from its first state.</summary>
    public void Begin(IGameplayService gameplay, List<VarnokPlayer> players)
    {
        _replaying = true;
        OnResimulationStart?.Invoke();
        gameplay.StartGame(players);
    }

    public void Complete()
    {
        _replaying = false;
        OnResimulationComplete?.Invoke();
    }

    public void Initialize() { }
    public void SetPlayers(List<VarnokPlayer> players) => inner.SetPlayers(players);
    public void StopSimulation() => inner.StopSimulation();
    public void Restart(bool clearEventCache) => inner.Restart(clearEventCache);
    public void Rewind(int beforeTick) => inner.Rewind(beforeTick);
    public void PauseSimulation(bool pause) => inner.PauseSimulation(pause);
    public void PauseAi(bool pause) => inner.PauseAi(pause);
    public void SendPlayCardMove(GameplayCard card, float targetAngle) => inner.SendPlayCardMove(card, targetAngle);
    public void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration) => inner.SendUpgradeEraMove(player, overrideDuration);
    public void SendReshuffleMove(VarnokPlayer player) => inner.SendReshuffleMove(player);
    public void SendSurrenderMove(VarnokPlayer player) => inner.SendSurrenderMove(player);
}
