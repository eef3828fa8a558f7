using System;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Placeholders;
using Brokmoor.Varnok.Widgets;
using Stage.Core;

namespace Brokmoor.Varnok;

/// <summary>
/// The game's entry point for hosts and tests: registers the three scenes and starts the splash scene, whose
/// service object carries the service manager and the services that are components.
/// </summary>
public static class VarnokGame
{
    public const string ServiceObjectName = "GameServiceManager";

    /// <summary>Registers Splash (0), MainMenu (1) and Gameplay (2).</summary>
    public static void RegisterScenes(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        FrameworkUi.EnsureDefaultFont();
        engine.Scenes.Register((int)SceneType.Splash, nameof(SceneType.Splash), _ => BuildSplash());
        engine.Scenes.Register((int)SceneType.MainMenu, nameof(SceneType.MainMenu), _ => BuildMainMenu());
        engine.Scenes.Register((int)SceneType.Gameplay, nameof(SceneType.Gameplay), _ => BuildGameplay());
    }

    /// <summary>
    /// Registers the scenes and queues the splash scene; it loads at the end of the next frame. The game's pictures
    /// start loading on a worker thread at once, so they are ready by the time a scene needs them.
    /// </summary>
    public static void Start(Engine engine)
    {
        Presentation.Art.ArtLibrary.BeginLoad(engine.App.CachePath);
        RegisterScenes(engine);
        engine.Scenes.LoadScene((int)SceneType.Splash);
    }

    private static void BuildSplash()
    {
        SplashScreen.Build();
        CreateServiceObject<GameServiceManager>();
        Presentation.Templates.ViewTemplates.RegisterOnStart();
    }

    // The menu is a stand-in until its own scene is built.
    private static void BuildMainMenu() => Frontend.MenuStandIn.Build();

    private static void BuildGameplay() => Presentation.GameplayScene.Build();

    /// <summary>
    /// The service object: the component services (and the consent popup under it, inactive) first, then the
    /// manager, whose creation registers and initializes everything.
    /// </summary>
    internal static SceneObject CreateServiceObject<TManager>(Action<SceneObject>? addComponents = null)
        where TManager : GameServiceManager, new()
    {
        var root = new SceneObject(ServiceObjectName);
        if (addComponents is null) AddComponentServices(root);
        else addComponents(root);
        root.AddComponent<TManager>();
        return root;
    }

    internal static void AddComponentServices(SceneObject root)
    {
        root.AddComponent<PlaceholderAnalyticsService>();
        root.AddComponent<LoadingOverlayService>();
        root.AddComponent<Presentation.EffectsService>().effectAssets = Presentation.EffectLibrary.CreateAssets(Stage.Assets.AssetStore.Current);
        root.AddComponent<HardcodedConfigService>();
        root.AddComponent(GameSounds.CreateAudioManager());
        root.AddComponent<HardcodedGameplayScenariosService>();
        root.AddComponent<ColorServiceComponent>();
        root.AddComponent<LevelService>();
        root.AddComponent<PlaceholderTutorialService>();
        var consent = root.AddComponent<ConsentService>();
        root.AddComponent<PlaceholderTipOfTheDayService>();
        root.AddComponent<PlaceholderAchievementService>();

        var popup = new SceneObject("ConsentPopup", root, active: false);
        consent.ConsentPopup = popup.AddComponent<ConsentPopupController>();
    }
}
