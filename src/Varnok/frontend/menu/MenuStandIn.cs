using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Logging;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Text;
using Stage.UI;

namespace Brokmoor.Varnok.Frontend;

/// <summary>
/// The main menu's stand-in until the menu itself exists: the planet with a moon on a starry background, seen
/// through the world camera, a rich-text title, buttons that start an offline match of two or four players and one
/// that searches an online duel, and the build's version in a corner. The menu's music fades in as it opens, and the
/// buttons click.
/// </summary>
public static class MenuStandIn
{
    /// <summary>
    /// Starts loading the game's pictures on a worker thread, so the menu opens without painting them while the
    /// player waits; <see cref="Build"/> takes them when they are done.
    /// </summary>
    public static void PaintAhead() => ArtLibrary.BeginLoad(Engine.Current.App.CachePath);

    public static void Build()
    {
        var font = Font.Default ?? throw new System.InvalidOperationException("The default font is not set.");
        Build(ArtLibrary.Shared, font, GameInfo.ProductName + " " + Engine.Current.App.Version);
        if (ServiceManager.IsInitialized) ServiceManager.Get<IAudioManager>().PlayMusic(Music.MAIN_MENU, true, 0.1f);
    }

    private static void Build(ArtLibrary art, Font font, string versionText)
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<WorldCamera>();
        camera.OrthographicSize = 2.2f;
        // A window taller than the wide layout shows more sky instead of cutting off the planet's sides.
        camera.MinAspect = 16f / 9f;
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.07f);

        var stars = new SceneObject("Stars");
        var starSprite = art.Sprite("sky/star");
        for (int i = 0; i < 160; i++)
        {
            float x = (Noise.Lattice(i, 1, 77) - 0.5f) * 9f;
            float y = (Noise.Lattice(i, 2, 77) - 0.5f) * 5f;
            float size = 1f + Noise.Lattice(i, 3, 77) * 3f;
            var star = new SceneObject("Star", stars);
            star.Transform.LocalPosition = new Vector3(x, y, 0f);
            star.Transform.LocalScale = new Vector3(size, size, 1f);
            var r = star.AddComponent<SpriteRenderer>();
            r.Sprite = starSprite;
            r.Color = new Color(0.8f, 0.87f, 1f, 0.35f + Noise.Lattice(i, 4, 77) * 0.65f);
            r.SortingLayerName = "GameplayBackground";
        }

        var orbit = new SceneObject("Orbit").AddComponent<LineRenderer>();
        orbit.Loop = true;
        orbit.Width = 0.02f;
        orbit.Color = new Color(0.55f, 0.75f, 1f, 0.35f);
        orbit.SortingLayerName = "GameplayBackground";
        orbit.SortingOrder = 1;
        Span<Vector3> ring = stackalloc Vector3[96];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector3(MathF.Cos(a) * 1.95f, MathF.Sin(a) * 1.95f, 0f);
        }
        orbit.SetPositions(ring);

        var planet = new SceneObject("Planet");
        var planetRenderer = planet.AddComponent<SpriteRenderer>();
        planetRenderer.Sprite = art.Sprite("planet/land");
        planetRenderer.SortingLayerName = "GameplayPlanet";
        planet.AddComponent<Spin>().DegreesPerSecond = 4f;

        var moonPivot = new SceneObject("MoonOrbit");
        moonPivot.AddComponent<Spin>().DegreesPerSecond = 18f;
        var moon = new SceneObject("Moon", moonPivot);
        moon.Transform.LocalPosition = new Vector3(1.95f, 0f, 0f);
        var moonRenderer = moon.AddComponent<SpriteRenderer>();
        moonRenderer.Sprite = art.Sprite("sky/moon");
        moonRenderer.SortingLayerName = "GameplayPlanet";
        moonRenderer.SortingOrder = 1;
        moonRenderer.Material.SetVector(Material.HsvaAdjustId, new Vector4(0.07f, 0.25f, 0f, 0f));
        moon.AddComponent<Pulse>();

        var label = new SceneObject("Version").AddComponent<ScreenLabel>();
        label.Font = font;
        label.Text = versionText;

        BuildInterface(art, font);
    }

    /// <summary>A canvas with a rich-text title (colour, uppercase, an inline sprite) and a button.</summary>
    private static void BuildInterface(ArtLibrary art, Font font)
    {
        var coin = art.Sprite("ui/coin");
        InlineSprites.Register("bar_coin", 0, coin.Texture, coin.Uv);

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.FitReference = true;

        var title = RectTransform.Create("Title", canvasObject);
        title.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.Pivot = new Vector2(0.5f, 1f);
        title.AnchoredPosition = new Vector2(0f, -24f);
        title.SizeDelta = new Vector2(900f, 60f);
        var titleLabel = title.SceneObject.AddComponent<Label>();
        titleLabel.Font = font;
        titleLabel.FontSize = 40f;
        titleLabel.Alignment = UiAlignment.Top;
        titleLabel.Text = "<uppercase>Varnok</uppercase> <color=#FFC94A>rises</color> <sprite=\"bar_coin\" index=0>";

        // Play starts an offline match of two; the smaller buttons one of four, and an online duel.
        var blue = new Color(0.18f, 0.45f, 0.85f);
        MenuButton(canvasObject, font, "PlayButton", "<b>Play</b>", new Vector2(0f, 40f), new Vector2(260f, 70f), 30f, blue, () => PlayOffline(2));
        MenuButton(canvasObject, font, "PlayFourButton", "4 players", new Vector2(250f, 45f), new Vector2(180f, 56f), 24f, blue, () => PlayOffline(4));
        MenuButton(canvasObject, font, "OnlineButton", "Online duel", new Vector2(-250f, 45f), new Vector2(180f, 56f), 24f,
            new Color(0.2f, 0.6f, 0.42f), OnlineDuel.Start);
    }

    /// <summary>A button whose action, when it starts something, leaves the button inactive (no second start).</summary>
    private static Button MenuButton(SceneObject canvas, Font font, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color color, Func<bool> action)
    {
        var buttonRect = RectTransform.Create(name, canvas);
        buttonRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        buttonRect.Pivot = new Vector2(0.5f, 0f);
        buttonRect.AnchoredPosition = position;
        buttonRect.SizeDelta = size;
        var background = buttonRect.SceneObject.AddComponent<Image>();
        background.Color = color;
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Clicked += () =>
        {
            if (ServiceManager.IsInitialized) ServiceManager.Get<IAudioManager>().PlaySound2D(Sounds.UiClick);
            if (action()) button.Interactable = false;
        };

        var label = RectTransform.Create("Text", buttonRect.SceneObject);
        label.Stretch();
        var textLabel = label.SceneObject.AddComponent<Label>();
        textLabel.Font = font;
        textLabel.FontSize = fontSize;
        textLabel.Alignment = UiAlignment.Center;
        textLabel.Text = text;
        return button;
    }

    /// <summary>
    /// An offline match of <paramref name="players"/> in the scenario of the first pending lesson (the plain scenario
    /// once every lesson is done), as the main menu's match buttons start it.
    /// </summary>
    private static bool PlayOffline(int players)
    {
        if (!ServiceManager.IsInitialized) return false;
        var lesson = ServiceManager.Get<ITutorialService>().FirstAvailableFtue;
        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        var scenario = scenarios.GetScenarioForFtue(lesson?.FtueProgress ?? FtueProgress.Finished);
        if (scenario is null)
        {
            Log.Error("[Menu] No scenario to play");
            return false;
        }
        scenarios.SetScenarioConfig(scenario);
        Log.Info("[Menu] Offline match of " + players + " players");
        ServiceManager.Get<IMatchmakingService>().FindGame(scenario.Name, (int)SceneType.Gameplay, players, true);
        return true;
    }

    private sealed class Spin : Component
    {
        public float DegreesPerSecond { get; set; }

        protected override void OnFrame()
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + DegreesPerSecond * Engine.Current.Time.DeltaTime);
        }
    }

    /// <summary>Flashes the moon softly, so the sprite shader's flash is on screen.</summary>
    private sealed class Pulse : Component
    {
        private SpriteRenderer? _renderer;

        protected override void Start() => _renderer = GetComponent<SpriteRenderer>();

        protected override void OnFrame()
        {
            if (_renderer is null) return;
            float t = Engine.Current.Time.Time;
            var m = _renderer.Material;
            m.SetColor(Material.FlashColorId, new Color(1f, 0.95f, 0.7f));
            m.SetFloat(Material.FlashAmountId, 0.25f + 0.2f * MathF.Sin(t * 2f));
        }
    }

    /// <summary>One line of text in screen space at the bottom-left corner.</summary>
    private sealed class ScreenLabel : Renderer
    {
        public Font? Font { get; set; }
        public string Text { get; set; } = string.Empty;

        protected override void Render(DrawList list)
        {
            if (Font is null) return;
            float height = Engine.Current.Screen.Height;
            list.AddText(DrawSpace.Screen, 0, 0, Font, 20f, Text, new Vector2(16f, height - 34f), new Color(0.8f, 0.86f, 0.95f, 0.9f));
        }
    }
}
