using System;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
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
/// The main menu's stand-in until the menu itself exists: a painted planet with a moon on a starry background,
/// seen through the world camera, a rich-text title, the offline play and online duel buttons and the build's version
/// in a corner. The menu's music fades in as it opens, and the buttons click.
/// </summary>
public static class MenuStandIn
{
    public const float PlanetRadius = 1.38f;

    private static TextureAtlas? _atlas;
    private static Task<TextureAtlas>? _painting;

    /// <summary>
    /// Starts painting the menu's pictures on a worker thread (they are plain bitmaps until drawn), so the menu
    /// opens without painting them while the player waits; <see cref="Build"/> takes them when they are done.
    /// </summary>
    public static void PaintAhead()
    {
        if (_atlas is null) _painting ??= Task.Run(PaintAtlas);
    }

    public static void Build()
    {
        if (_atlas is null)
        {
            var painting = Interlocked.Exchange(ref _painting, null);
            _atlas = painting is null ? PaintAtlas() : painting.GetAwaiter().GetResult();
        }
        var font = Font.Default ?? throw new System.InvalidOperationException("The default font is not set.");
        Build(_atlas, font, GameInfo.ProductName + " " + Engine.Current.App.Version);
        if (ServiceManager.IsInitialized) ServiceManager.Get<IAudioManager>().PlayMusic(Music.MAIN_MENU, true, 0.1f);
    }

    public static TextureAtlas PaintAtlas()
    {
        var builder = new AtlasBuilder("placeholder");
        builder.Add("planet", PaintPlanet(512, 236f), new Vector2(0.5f, 0.5f), 236f / PlanetRadius);
        builder.Add("moon", PaintMoon(96), new Vector2(0.5f, 0.5f), 200f);
        builder.Add("star", PaintStar(16), new Vector2(0.5f, 0.5f), 100f);
        return builder.Build();
    }

    private static void Build(TextureAtlas atlas, Font font, string versionText)
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<WorldCamera>();
        camera.OrthographicSize = 2.2f;
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.07f);

        var stars = new SceneObject("Stars");
        var starSprite = atlas.GetSprite("star");
        for (int i = 0; i < 160; i++)
        {
            float x = (Noise.Lattice(i, 1, 77) - 0.5f) * 9f;
            float y = (Noise.Lattice(i, 2, 77) - 0.5f) * 5f;
            float size = 0.25f + Noise.Lattice(i, 3, 77) * 0.75f;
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
        planetRenderer.Sprite = atlas.GetSprite("planet");
        planetRenderer.SortingLayerName = "GameplayPlanet";
        planet.AddComponent<Spin>().DegreesPerSecond = 4f;

        var moonPivot = new SceneObject("MoonOrbit");
        moonPivot.AddComponent<Spin>().DegreesPerSecond = 18f;
        var moon = new SceneObject("Moon", moonPivot);
        moon.Transform.LocalPosition = new Vector3(1.95f, 0f, 0f);
        var moonRenderer = moon.AddComponent<SpriteRenderer>();
        moonRenderer.Sprite = atlas.GetSprite("moon");
        moonRenderer.SortingLayerName = "GameplayPlanet";
        moonRenderer.SortingOrder = 1;
        moonRenderer.Material.SetVector(Material.HsvaAdjustId, new Vector4(0.07f, 0.25f, 0f, 0f));
        moon.AddComponent<Pulse>();

        var label = new SceneObject("Version").AddComponent<ScreenLabel>();
        label.Font = font;
        label.Text = versionText;

        BuildInterface(atlas, font);
    }

    /// <summary>A canvas with a rich-text title (colour, uppercase, an inline sprite) and the two match buttons.</summary>
    private static void BuildInterface(TextureAtlas atlas, Font font)
    {
        var coin = atlas.GetSprite("moon");
        InlineSprites.Register("bar_coin", 0, coin.Texture, coin.Uv);

        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);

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

        AddButton(canvasObject, font, "PlayButton", "<b>Play</b>", -150f, new Color(0.18f, 0.45f, 0.85f), PlayOffline);
        AddButton(canvasObject, font, "OnlineButton", "<b>Online duel</b>", 150f, new Color(0.2f, 0.6f, 0.42f), OnlineDuel.Start);
    }

    private static void AddButton(SceneObject canvasObject, Font font, string name, string text, float x, Color color, Action onClick)
    {
        var buttonRect = RectTransform.Create(name, canvasObject);
        buttonRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        buttonRect.Pivot = new Vector2(0.5f, 0f);
        buttonRect.AnchoredPosition = new Vector2(x, 40f);
        buttonRect.SizeDelta = new Vector2(260f, 70f);
        var background = buttonRect.SceneObject.AddComponent<Image>();
        background.Color = color;
        var button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Clicked += static () =>
        {
            if (ServiceManager.IsInitialized) ServiceManager.Get<IAudioManager>().PlaySound2D(Sounds.UiClick);
        };
        button.Clicked += onClick;

        var label = RectTransform.Create("Text", buttonRect.SceneObject);
        label.Stretch();
        var textLabel = label.SceneObject.AddComponent<Label>();
        textLabel.Font = font;
        textLabel.FontSize = 30f;
        textLabel.Alignment = UiAlignment.Center;
        textLabel.Text = text;
    }

    /// <summary>
    /// An offline duel against a bot in the scenario of the first pending lesson (the plain scenario once every lesson
    /// is done), as the main menu's duel button starts it.
    /// </summary>
    private static void PlayOffline()
    {
        var lesson = ServiceManager.Get<ITutorialService>().FirstAvailableFtue;
        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        var scenario = scenarios.GetScenarioForFtue(lesson?.FtueProgress ?? FtueProgress.Finished);
        if (scenario is null)
        {
            Log.Error("[Menu] No scenario to play");
            return;
        }
        scenarios.SetScenarioConfig(scenario);
        ServiceManager.Get<IMatchmakingService>().FindGame(scenario.Name, (int)SceneType.Gameplay, 2, true);
    }

    private static Bitmap PaintPlanet(int size, float radius)
    {
        var c = new Vector2(size * 0.5f);
        var disc = Shape.Circle(c, radius);
        var p = new Painter(size, size);
        p.Fill(disc, Paint.Radial(c + new Vector2(-70f, -70f), radius * 1.45f, new Gradient(
            (0f, new Color(0.36f, 0.72f, 0.88f)),
            (0.55f, new Color(0.13f, 0.4f, 0.66f)),
            (1f, new Color(0.05f, 0.15f, 0.33f)))));
        var land = new NoiseShape(seed: 11, scale: 95f, threshold: 0.55f).Intersect(disc.Expand(-6f));
        p.Fill(land, Paint.WithNoise(Paint.Linear(new Vector2(0f, 0f), new Vector2(0f, size), new Gradient(
            new Color(0.42f, 0.7f, 0.32f), new Color(0.3f, 0.5f, 0.2f))), 0.18f, 18f, seed: 5));
        var caps = Shape.Ellipse(new Vector2(c.X, c.Y - radius), new Vector2(radius * 0.55f, radius * 0.2f))
            .Union(Shape.Ellipse(new Vector2(c.X, c.Y + radius), new Vector2(radius * 0.45f, radius * 0.16f)))
            .Intersect(disc);
        p.Fill(caps, new Color(0.93f, 0.96f, 1f, 0.95f), softness: 2f);
        p.Fill(disc, Paint.Radial(c + new Vector2(-90f, -90f), radius * 1.75f, new Gradient(
            (0f, Color.Clear), (0.55f, Color.Clear), (1f, new Color(0f, 0.02f, 0.08f, 0.6f)))));
        p.Stroke(Shape.Circle(c, radius + 3f), 6f, new Color(0.55f, 0.8f, 1f, 0.55f), softness: 3f);
        p.Outline(2f, new Color(0.02f, 0.05f, 0.12f));
        return p.Target;
    }

    private static Bitmap PaintMoon(int size)
    {
        var c = new Vector2(size * 0.5f);
        float r = size * 0.5f - 4f;
        var disc = Shape.Circle(c, r);
        var p = new Painter(size, size);
        p.Fill(disc, Paint.WithNoise(Paint.Radial(c + new Vector2(-r * 0.35f), r * 1.6f,
            new Gradient(new Color(0.85f, 0.82f, 0.76f), new Color(0.35f, 0.33f, 0.32f))), 0.2f, 9f, seed: 3));
        p.Fill(Shape.Circle(c + new Vector2(r * 0.3f, -r * 0.2f), r * 0.22f).Intersect(disc), new Color(0.4f, 0.38f, 0.36f, 0.6f));
        p.Outline(1.5f, new Color(0.08f, 0.08f, 0.1f));
        return p.Target;
    }

    private static Bitmap PaintStar(int size)
    {
        var c = new Vector2(size * 0.5f);
        var p = new Painter(size, size);
        p.Fill(Shape.Circle(c, size * 0.5f), Paint.Radial(c, size * 0.5f, new Gradient(
            (0f, Color.White), (0.3f, new Color(1f, 1f, 1f, 0.8f)), (1f, Color.Clear))), softness: 0f);
        return p.Target;
    }

    /// <summary>Land masses: where fractal noise rises above a threshold.</summary>
    private sealed class NoiseShape(int seed, float scale, float threshold) : Shape
    {
        public override float Distance(Vector2 p) => (threshold - Noise.Fractal(p.X / scale, p.Y / scale, seed, 4)) * scale * 0.5f;

        public override RectF Bounds => new(-1e6f, -1e6f, 2e6f, 2e6f);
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
