using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Art.Buildings;
using Brokmoor.Varnok.Art.World;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Assets;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation.Templates;

/// <summary>
/// The world's view templates, built in code from the art's figures: one address per configuration of every card
/// kind in every era, for the outposts and the projectiles, the town, and a stand-in per view class for an object
/// whose own template cannot be loaded. Units, buildings and outposts are drawn by their rigs and carry the animation
/// components (<see cref="ViewRigs"/>); the town and the spells animate by tweens. A configuration whose figure the art lacks gets no address, so loading it
/// fails and logs, and the world view shows the stand-in. (The interface figures are the hand's templates.)
/// </summary>
public static class ViewTemplates
{
    public const string TownTemplateName = "town" + GameplayObjectConfig.TemplateExtension;

    /// <summary>Where a health bar floats above its figure.</summary>
    public const float BarGap = 0.035f;

    /// <summary>The material the team-coloured pictures share in the template; each view copies it for its owner.</summary>
    public static readonly Material TeamColour = new("TeamColour");

    public static string TownTemplateAddress => ObjectTemplateService.AddressOf(TownTemplateName, false);

    /// <summary>
    /// Registers the templates once start-up has completed (the configuration is loaded then), so every scene can
    /// load them.
    /// </summary>
    public static void RegisterOnStart()
    {
        if (ServiceManager.IsInitialized) RegisterRunning();
        else ServiceManager.OnInitialized += RegisterRunning;
    }

    private static void RegisterRunning() =>
        RegisterAll(AssetStore.Current, ServiceManager.Get<IConfigService>(), ArtLibrary.Shared);

    /// <summary>Registers every template address with the engine's asset store; registering again replaces the factories.</summary>
    public static void RegisterAll(AssetStore store, IConfigService config, ArtLibrary art)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(art);
        var projectiles = new List<ProjectileConfig>();
        foreach (var kind in config.GetAllArchetypes())
        {
            foreach (var c in kind.Configs)
            {
                RegisterConfig(store, art, c, kind.Id);
                if (c is DamageableGameplayObjectConfig { OptionalProjectileConfig: { } p } && !projectiles.Contains(p)) projectiles.Add(p);
            }
        }
        var outposts = config.GetOutpostArchetypeConfig();
        foreach (var c in outposts.Configs) RegisterConfig(store, art, c, outposts.Id);
        foreach (var p in projectiles) RegisterConfig(store, art, p, p.ID);

        store.Register(TownTemplateAddress, parent => Town(parent, art, null));
        RegisterPlaceholder<UnitDisplay>(store, art);
        RegisterPlaceholder<BuildingDisplay>(store, art);
        RegisterPlaceholder<OutpostDisplay>(store, art);
        RegisterPlaceholder<ProjectileDisplay>(store, art);
        RegisterPlaceholder<SpellDisplay>(store, art);
        store.Register(ObjectTemplateService.AddressOf(GameplayWorldDisplay.PlaceholderTemplateName(typeof(TownDisplay)), false),
            parent => Town(parent, art, "placeholder"));
    }

    /// <summary>Registers the world template of one configuration of the kind <paramref name="kind"/>.</summary>
    private static void RegisterConfig(AssetStore store, ArtLibrary art, GameplayObjectConfig config, string kind)
    {
        string? figureName = config.VisualizationPrefabName;
        if (string.IsNullOrEmpty(figureName) || !art.TryGetFigure(figureName, out var figure)) return;
        string world = ObjectTemplateService.AddressOf(config.GameplayTemplateName, false);
        // Each view then takes the flashes, sounds, trails and impacts of its kind.
        switch (config)
        {
            case UnitConfig:
                store.Register(world, parent =>
                {
                    var rig = ViewRigs.LoadUnitRig(figure.Name, art);
                    var root = Figured<UnitDisplay>(parent, art, figure, hpBar: true, parts: rig is null);
                    ViewRigs.DressUnit(root.GetComponent<UnitDisplay>()!, figure, rig);
                    return ViewEffects.Dress(root, config, art, store);
                });
                break;
            case BuildingConfig building:
                store.Register(world, parent =>
                {
                    // The field swaps its picture by era itself; every other building is rigged, all eras in one rig.
                    var rig = building.BuildingCategory == BuildingCategory.Field ? null : ViewRigs.Load(ViewRigs.BuildingRig(kind), art);
                    bool earns = building.IncomePerSec > 0f || building.BuildingCategory == BuildingCategory.TownCapitol;
                    var coin = rig is not null && earns ? ViewRigs.Load(ViewRigs.CoinRig, art) : null;
                    var root = Figured<BuildingDisplay>(parent, art, figure, hpBar: true, parts: rig is null);
                    var view = root.GetComponent<BuildingDisplay>()!;
                    if (building.BuildingCategory == BuildingCategory.Field) LieOnTheFace(view);
                    if (building.BuildingCategory == BuildingCategory.TownAddon) AddFooting(view, art);
                    view.restyle = (v, c) => Restyle(v, art, c);
                    ViewRigs.DressBuilding(view, figure, rig, coin);
                    return ViewEffects.Dress(root, config, art, store);
                });
                break;
            case SpellConfig:
                store.Register(world, parent => ViewEffects.Dress(Spell(parent, art, figure), config, art, store));
                break;
            case OutpostConfig:
                store.Register(world, parent => Outpost(parent, art, figure, kind));
                break;
            case ProjectileConfig:
                store.Register(world, parent => ViewEffects.Dress(Figured<ProjectileDisplay>(parent, art, figure, hpBar: false), config, art, store));
                break;
        }
    }

    /// <summary>The terrace under a town add-on, drawn behind it and stretched down to the ground when the view is placed.</summary>
    private static void AddFooting(BuildingDisplay view, ArtLibrary art)
    {
        // Not a part of the body itself: a restyle leaves only the figure's parts on there.
        var footing = new SceneObject("Footing", view.Body.SceneObject);
        Sprite(footing, "Stone", art.Sprite(PlanetArt.FootingSprite), Vector3.Zero, -1);
        view.footing = footing.Transform;
        view.footingSize = PlanetArt.FootingSize;
        view.footingRadius = BuildingArt.PlanetRadius;
    }

    private static void RegisterPlaceholder<T>(AssetStore store, ArtLibrary art) where T : GameplayObjectDisplay, new()
    {
        art.TryGetFigure("placeholder", out var figure);
        bool damageable = typeof(DamageableObjectDisplay).IsAssignableFrom(typeof(T));
        store.Register(ObjectTemplateService.AddressOf(GameplayWorldDisplay.PlaceholderTemplateName(typeof(T)), false),
            parent => Figured<T>(parent, art, figure, damageable));
    }

    // ---- builders: each makes the object under the holder it is given ----

    /// <summary>A view of <typeparamref name="T"/> whose body carries the figure's parts, one sprite each (or nothing, for a rig to draw).</summary>
    private static SceneObject Figured<T>(SceneObject parent, ArtLibrary art, Figure figure, bool hpBar, bool parts = true) where T : GameplayObjectDisplay, new()
    {
        var root = new SceneObject(figure.Name, parent);
        var view = root.AddComponent<T>();
        var body = new SceneObject("Body", root);
        view.body = body.Transform;
        int top = parts ? AddParts(view, body, art, figure) : 0;
        if (hpBar && view is DamageableObjectDisplay damageable)
        {
            damageable.hpBar = Bar(root, art, "ui/bar", new Vector3(0f, figure.Height + BarGap, 0f), top + 1, view, labelSize: 0f);
            damageable.hpBar.SceneObject.SetActive(false);
        }
        return root;
    }

    /// <summary>
    /// Puts the pictures of another configuration's figure on a building view's parts (the same parts by name: a
    /// building's base and team pictures), and its bar at the new height. A configuration without a figure keeps the look.
    /// </summary>
    private static void Restyle(BuildingDisplay view, ArtLibrary art, GameplayObjectConfig config)
    {
        if (!art.TryGetFigure(config.VisualizationPrefabName ?? string.Empty, out var figure)) return;
        var body = view.Body;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var child = body.GetChild(i).SceneObject;
            if (child.GetComponent<SpriteRenderer>() is not { } renderer) continue;
            if (figure.TryGetPart(child.Name, out var part) && art.TryGetSprite(part.Sprite, out var sprite))
            {
                renderer.Sprite = sprite;
                renderer.Enabled = true;
            }
            else
            {
                renderer.Enabled = false;
            }
        }
        if (view.hpBar is { } bar)
        {
            var p = bar.Transform.LocalPosition;
            bar.Transform.LocalPosition = new Vector3(p.X, figure.Height + BarGap, p.Z);
        }
    }

    /// <summary>
    /// Farmland lies on the planet's face below its town: what its pictures show there at rest stays in sight, and
    /// only what sinks deeper is hidden in the ground.
    /// </summary>
    private static void LieOnTheFace(GameplayObjectDisplay view)
    {
        foreach (var r in view.Body.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            r.GroundDepth = MathF.Max(0f, -(r.Transform.LocalPosition.Y + r.LocalBounds.Y));
    }

    private static int AddParts(GameplayObjectDisplay view, SceneObject body, ArtLibrary art, Figure figure)
    {
        int top = 0;
        foreach (var part in figure.Parts)
        {
            var r = Sprite(body, part.Name, art.Sprite(part.Sprite), new Vector3(part.X, part.Y, 0f), part.Order);
            if (part.Rotation != 0f) r.Transform.LocalEulerAngles = new Vector3(0f, 0f, part.Rotation);
            if (part.Recolor) view.recoloredSprites.Add(r);
            top = Math.Max(top, part.Order);
        }
        if (view.recoloredSprites.Count > 0) view.recoloredMaterial = TeamColour;
        return top;
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Sprite sprite, Vector3 position, int order)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A bar of the art's <paramref name="art"/> pictures: background, team fill (recoloured with the view) and an optional label.</summary>
    private static ProgressBar Bar(SceneObject parent, ArtLibrary art, string picture, Vector3 position, int order, GameplayObjectDisplay? team,
        float labelSize, bool gold = false)
    {
        var o = new SceneObject(picture == "ui/bar" ? "HpBar" : "Bar", parent);
        o.Transform.LocalPosition = position;
        var bar = o.AddComponent<ProgressBar>();
        bar.progressBar = Sprite(o, "Back", art.Sprite(picture + "_back"), Vector3.Zero, order);
        bar.progressBarFill = Sprite(o, "Fill", art.Sprite(picture + (gold ? "_fill_gold" : "_fill")), Vector3.Zero, order + 1);
        if (team is not null && !gold)
        {
            team.recoloredSprites.Add(bar.progressBarFill);
            team.recoloredMaterial = TeamColour;
        }
        if (labelSize > 0f)
        {
            var label = new SceneObject("Label", o).AddComponent<WorldLabel>();
            label.Size = labelSize;
            label.SortingOrder = order + 2;
            bar.progressLabel = label;
        }
        return bar;
    }

    private static SceneObject Town(SceneObject parent, ArtLibrary art, string? placeholder)
    {
        var root = new SceneObject(placeholder ?? "Town", parent);
        var town = root.AddComponent<TownDisplay>();
        town.disallowFlip = true;
        Sprite(root, "Ground", art.Sprite(placeholder is null ? "town/ground" : "ui/placeholder"), Vector3.Zero, 0);
        // The town rises and sinks with its body, shakes as it does, and its capitol climbs from deeper still.
        var body = new SceneObject("Body", root);
        var shake = new SceneObject("Shake", body);
        town.body = body.Transform;
        town.shakeParent = shake.Transform;
        var spot = new SceneObject("MainBuildingSpot", shake);
        town.mainBuildingSpot = spot.Transform;
        town.capitolParent = new SceneObject("Capitol", spot).Transform;
        town.wallParent = new SceneObject("Walls", shake).Transform;
        root.AddComponent<TownTweenAnimationComponent>().animationType = GameplayObjectAnimationType.GENERIC_TOWN;
        const float barY = 0.36f;
        // The health figures and the name stay readable zoomed out: they keep a least size on the screen.
        town.hpBar = Bar(root, art, "ui/town_bar", new Vector3(0f, barY, 0f), 1, town, labelSize: 0.03f);
        if (town.hpBar.progressLabel is { } health) health.MinPixelHeight = 11f;
        town.eraUpgradeBar = Bar(root, art, "ui/bar", new Vector3(0f, barY + 0.045f, 0f), 1, null, labelSize: 0.014f, gold: true);
        town.eraUpgradeBar.SceneObject.SetActive(false);
        var name = new SceneObject("NickName", root);
        // On the health bar's spot, drawn upright above the bar whichever way the town stands.
        name.Transform.LocalPosition = new Vector3(0f, barY, 0f);
        var label = name.AddComponent<WorldLabel>();
        label.Size = 0.045f;
        label.MinPixelHeight = 16f;
        label.ClearOfBar = new Vector2(UiArt.TownBarWidth * 0.5f, UiArt.TownBarHeight * 0.5f);
        label.SortingOrder = 4;
        town.nickNameLabel = label;
        return root;
    }

    private static SceneObject Outpost(SceneObject parent, ArtLibrary art, Figure figure, string kind)
    {
        var root = new SceneObject(figure.Name, parent);
        var view = root.AddComponent<OutpostDisplay>();
        view.disallowFlip = true;
        var body = new SceneObject("Body", root);
        view.body = body.Transform;
        // The mine is rigged, one era an idle; without its rig, the era's still picture stands in.
        if (ViewRigs.Load(ViewRigs.BuildingRig(kind), art) is { } rig)
        {
            view.buildingAnimation = ViewRigs.AddSkeleton(body, "Mine", rig, Vector3.Zero);
            if (ViewRigs.Load(ViewRigs.CoinRig, art) is { } coin)
            {
                view.coinSkeletonAnimation = ViewRigs.AddSkeleton(body, "Coin", coin, new Vector3(-0.02f, figure.Height * 0.6f, 0f));
                view.coinSkeletonAnimation.SortingOrder = 4;
            }
        }
        else
        {
            view.eraSpriteRenderer = Sprite(body, "Mine", art.Sprite(figure.Parts[0].Sprite), Vector3.Zero, 0);
            for (int era = 1; era <= OutpostArt.EraFlagHeights.Count; era++)
                if (art.TryGetSprite("mine_" + era.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "/base", out var s)) view.eraSprites.Add(s);
        }
        view.eraFlagHeights.AddRange(OutpostArt.EraFlagHeights);
        var flag = new SceneObject("Flag", body);
        flag.Transform.LocalPosition = new Vector3(0.045f, OutpostArt.EraFlagHeights[0], 0f);
        view.flagTransform = flag.Transform;
        Sprite(flag, "Pole", art.Sprite("mine/pole"), Vector3.Zero, 1);
        Sprite(flag, "Cloth", art.Sprite("mine/flag"), new Vector3(0f, OutpostArt.PoleHeight, 0f), 2);
        // The coloured cloth rides a track turned to run up the pole: its x is its height on the pole.
        var hoist = new SceneObject("Hoist", flag);
        hoist.Transform.LocalPosition = new Vector3(0f, OutpostArt.PoleHeight, 0f);
        hoist.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var colour = Sprite(hoist, "Colour", art.Sprite("mine/flag_color"), Vector3.Zero, 3);
        colour.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        colour.Color = Color.Clear;
        view.flagColorSpriteRenderer = colour;
        view.flagEmptyProgressPosition = -(OutpostArt.PoleHeight - OutpostArt.FlagHeight - 0.004f);
        return root;
    }

    private static SceneObject Spell(SceneObject parent, ArtLibrary art, Figure figure)
    {
        var root = new SceneObject(figure.Name, parent);
        var view = root.AddComponent<SpellDisplay>();
        view.disallowFlip = true;
        var body = new SceneObject("Body", root);
        view.body = body.Transform;
        AddParts(view, body, art, figure);
        view.startPosition = new Vector3(0f, figure.Height + 0.3f, 0f);
        root.AddComponent<SpellTweenAnimationComponent>().animationType = GameplayObjectAnimationType.GENERIC_FALLING_SPELL;
        return root;
    }
}
