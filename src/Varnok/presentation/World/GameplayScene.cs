using System;
using System.Numerics;
using Brokmoor.Varnok.Art.World;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Presentation.Templates;
using Brokmoor.Varnok.Services.Manager;
using Stage.Assets;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Builds the match scene in code: the camera and the starry sky; the planet under its anchor, offset so that its
/// offset points along its own up axis (the reference of played angles); the parents of towns, units, buildings,
/// spells and effects on it; its land, rivers, clouds and fog; the card-play previews; the world view; and over
/// them the planet camera and the in-match interface.
/// </summary>
public static class GameplayScene
{
    /// <summary>The planet's offset from its anchor: its direction is the planet's up, where angle 0 lies.</summary>
    public const float PlanetOffset = 1f;

    /// <summary>Where the camera sits fully zoomed in: over the local town, which the planet camera turns to the top.</summary>
    public static readonly Vector3 ZoomTarget = new(0f, 1.15f, 0f);

    /// <summary>The whole match scene: its world, and the camera and interface over it.</summary>
    public static GameplayWorldDisplay Build()
    {
        var world = BuildWorld(out var parts);
        MatchInterface.Build(parts);
        return world;
    }

    /// <summary>The match scene's world alone: what the camera and the interface are built over.</summary>
    public static GameplayWorldDisplay BuildWorld(out MatchSceneParts parts)
    {
        var art = ArtLibrary.Shared;
        ViewTemplates.RegisterAll(AssetStore.Current, ServiceManager.Get<IConfigService>(), art);

        var camera = new SceneObject("Camera").AddComponent<WorldCamera>();
        camera.OrthographicSize = 2f;
        // A window taller than the wide layout shows more sky instead of cutting off the planet's sides.
        camera.MinAspect = 16f / 9f;
        // The match is heard from where it is seen: positioned sounds fade and pan by their distance from the camera.
        camera.SceneObject.AddComponent<Stage.Audio.AudioListener>();
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.08f);
        AddStars(art);

        var anchor = new SceneObject("PlanetAnchor");
        anchor.Transform.LocalPosition = new Vector3(0f, -PlanetOffset, 0f);
        var planet = new SceneObject("Planet", anchor);
        planet.Transform.LocalPosition = new Vector3(0f, PlanetOffset, 0f);

        // The planet camera fades the glow of the atmosphere and the haze round the rim with the zoom.
        var atmosphere = Sprite(planet, "Atmosphere", art.Sprite("planet/atmosphere"), SortingLayer.GameplayBackground, -5);
        var haze = Sprite(planet, "Haze", art.Sprite("planet/haze"), SortingLayer.GameplayBackground, -4);

        var clouds = new SceneObject("Clouds", planet);
        clouds.AddComponent<Drift>().DegreesPerSecond = 0.8f;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * 45f + 20f;
            var cloud = Sprite(clouds, "Cloud", art.Sprite("planet/cloud_" + (i % PlanetArt.CloudCount)), SortingLayer.GameplayBackground, 0);
            Place(cloud.Transform, angle, 0.75f + (i % 3) * 0.12f, 1.4f + (i % 2) * 0.4f);
            cloud.Color = new Color(1f, 1f, 1f, 0.7f);
        }

        // The land is the planet object's own picture: the planet camera turns and fits the picture's object.
        var land = planet.AddComponent<SpriteRenderer>();
        land.Sprite = art.Sprite("planet/land");
        land.SortingLayerName = nameof(SortingLayer.GameplayPlanet);
        var rivers = new SceneObject("Rivers", planet);
        var riversMaterial = new Material("Rivers");
        var defaultRivers = Sprite(rivers, "DefaultRivers", art.Sprite("planet/rivers_default"), SortingLayer.GameplayPlanet, 1);
        var threeRivers = Sprite(rivers, "ThreePlayerRivers", art.Sprite("planet/rivers_three"), SortingLayer.GameplayPlanet, 1);
        defaultRivers.SharedMaterial = riversMaterial;
        threeRivers.SharedMaterial = riversMaterial;
        var riversSetup = rivers.AddComponent<PlanetRiversSetup>();
        riversSetup.defaultRiversSprite = defaultRivers.Transform;
        riversSetup.threePlayerRiversSprite = threeRivers.Transform;

        // Low fog banks drift over the ground where the rivers of two and four players meet the rim.
        var fog = new SceneObject("Fog", planet);
        for (int i = 0; i < PlanetArt.DefaultRiverAngles.Count; i++)
        {
            var bank = Sprite(fog, "FogBank", art.Sprite("planet/fog_" + (i % PlanetArt.FogCount)), SortingLayer.GameplayForeground, -10);
            Place(bank.Transform, PlanetArt.DefaultRiverAngles[i], -0.01f, 1f);
            bank.Color = new Color(1f, 1f, 1f, 0.45f);
        }

        var world = new SceneObject("GameplayWorldDisplay").AddComponent<GameplayWorldDisplay>();
        world.planetTransform = planet.Transform;
        // What stands on the planet rises out of its ground and sinks into it: nothing of it is seen below the surface.
        world.townsParent = Ground(planet, "Towns", world.PlanetRadius);
        world.buildingsParent = Ground(planet, "Buildings", world.PlanetRadius);
        world.unitsParent = Ground(planet, "Units", world.PlanetRadius);
        world.spellParent = Child(planet, "Spells");
        world.effectsParent = Child(planet, "Effects");
        world.cloudsParent = clouds.Transform;
        world.riversParent = rivers.Transform;
        world.riversSprite = defaultRivers;
        world.PlanetRiversSetup = riversSetup;
        world.townsTemplateAddress = ViewTemplates.TownTemplateAddress;

        var marker = new SceneObject("CardPlayPreview", planet);
        Sprite(marker, "Marker", art.Sprite("ui/drop_marker"), SortingLayer.GameplayForeground, 50);
        world.cardPlayPreview = marker;

        var arc = new SceneObject("CardRangePreview", planet);
        var line = arc.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = 0.016f;
        line.Color = new Color(1f, 0.95f, 0.7f, 0.85f);
        line.SortingLayerName = nameof(SortingLayer.GameplayForeground);
        line.SortingOrder = 40;
        line.Enabled = false;
        var range = arc.AddComponent<CardRangePreview>();
        range.lineRenderer = line;
        // Just over the heads of the units it will strike, where the player looks.
        range.height = 0.16f;
        world.cardRangePreview = range;

        var lane = new SceneObject("UnitTravelLanePreview", planet).AddComponent<UnitTravelLanePreview>();
        lane.arrowTemplate = AssetStore.Current.CreateTemplate(p => Arrow(p, art), "lane arrow");
        lane.arrowParent = lane.Transform;
        lane.arrowAmount = 8;
        lane.previewAngle = 24f;
        lane.startAngle = 3f;
        lane.arrowSpeed = 30f;
        lane.fadeInAngle = 4f;
        lane.fadeOutAngle = 8f;
        world.unitTravelLanePreview = lane;

        world.DebugHelper = new SceneObject("DebugHelper", planet, active: false);
        world.rotationTutorialParent = new SceneObject("RotationHint", planet, active: false).Transform;
        world.zoomTutorialParent = new SceneObject("ZoomHint", planet, active: false).Transform;

        var zoomTarget = new SceneObject("ZoomTarget").Transform;
        zoomTarget.Position = ZoomTarget;
        parts = new MatchSceneParts
        {
            Camera = camera,
            Planet = planet.Transform,
            PlanetPicture = land,
            TownFog = haze,
            PlanetFog = atmosphere,
            ZoomTarget = zoomTarget,
            WorldView = world,
            Figure = c => HandFigureOf(art, c),
        };
        return world;
    }

    /// <summary>The hand's still figure of a configuration: the parts of its art figure, as the world view places them.</summary>
    private static HandFigure? HandFigureOf(ArtLibrary art, Config.GameplayObjectConfig config)
    {
        if (!art.TryGetFigure(config.VisualizationPrefabName ?? string.Empty, out var figure)) return null;
        var parts = new System.Collections.Generic.List<HandFigurePart>(figure.Parts.Count);
        foreach (var part in figure.Parts)
            if (art.TryGetSprite(part.Sprite, out var sprite))
                parts.Add(new HandFigurePart(sprite, new Vector2(part.X, part.Y), part.Order, part.Recolor, part.Rotation));
        return parts.Count > 0 ? new HandFigure(parts) : null;
    }

    private static SceneObject Arrow(SceneObject parent, ArtLibrary art)
    {
        var o = new SceneObject("LaneArrow", parent);
        var child = new SceneObject("Picture", o);
        child.Transform.LocalPosition = new Vector3(0f, 0.035f, 0f);
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = art.Sprite("ui/lane_arrow");
        r.SortingLayerName = nameof(SortingLayer.GameplayForeground);
        r.SortingOrder = 45;
        r.Color = Color.White.WithAlpha(0f);
        o.AddComponent<UnitTravelLanePreviewArrow>().spriteRenderer = r;
        return o;
    }

    private static void AddStars(ArtLibrary art)
    {
        var sky = new SceneObject("Stars");
        var star = art.Sprite("sky/star");
        for (int i = 0; i < 220; i++)
        {
            float x = (Noise.Lattice(i, 1, 91) - 0.5f) * 7.4f, y = (Noise.Lattice(i, 2, 91) - 0.5f) * 4.4f;
            var r = Sprite(sky, "Star", star, SortingLayer.GameplayBackground, -10);
            float size = 0.5f + Noise.Lattice(i, 3, 91) * 1.3f;
            r.Transform.LocalPosition = new Vector3(x, y, 0f);
            r.Transform.LocalScale = new Vector3(size, size, 1f);
            r.Color = new Color(0.85f, 0.9f, 1f, 0.3f + Noise.Lattice(i, 4, 91) * 0.6f);
        }
    }

    private static Transform Child(SceneObject parent, string name) => new SceneObject(name, parent).Transform;

    private static Transform Ground(SceneObject planet, string name, float radius)
    {
        var o = new SceneObject(name, planet);
        o.AddComponent<GroundMask>().Radius = radius;
        return o.Transform;
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, SortingLayer layer, int order)
    {
        var r = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer.ToString();
        r.SortingOrder = order;
        return r;
    }

    /// <summary>Stands a decoration on the planet at a planet angle and height, turned to face out, scaled.</summary>
    private static void Place(Transform t, float angle, float height, float scale)
    {
        var p = PlanetGeometry.AngleToPosition(PlanetArt.Radius, angle, height);
        t.LocalPosition = new Vector3(p.X, p.Y, 0f);
        t.LocalEulerAngles = new Vector3(0f, 0f, angle);
        t.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Turns its object slowly: the clouds drift round the planet.</summary>
    private sealed class Drift : Component
    {
        public float DegreesPerSecond { get; set; }

        protected override void OnFrame()
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + DegreesPerSecond * Engine.Current.Time.DeltaTime);
        }
    }
}
