using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Core;
using Varnok.Testing;
using Varnok.Tests.Match;

namespace Varnok.Tests.Presentation.Animation;

/// <summary>
/// Views built by hand round world objects of a test match, with the animation components under test, on the manual
/// clock: the configuration's global constants, and an effects service that records what it is asked to play. The
/// fixture rig holds every animation name the components play, each one second long unless said otherwise, and
/// nothing to draw.
/// </summary>
public abstract class ViewAnimationTest : MatchWorldTest
{
    protected const float Dt = 0.02f;

    protected readonly RecordingEffects Effects = new();
    private IServiceManager? _previous;

    protected ViewAnimationTest()
    {
        StageSetup.Initialize();
        _previous = ServiceManager.Instance;
        ServiceManager.SetManager(new TestLocator().Add<IConfigService>(Configuration).Add<IEffectsService>(Effects));
        RandomGenerators.Cosmetic = new SeededRandom(3);
    }

    public override void Dispose()
    {
        ServiceManager.SetManager(_previous);
        RandomGenerators.Cosmetic = new SeededRandom();
        base.Dispose();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    protected void Play(float seconds, float dt = Dt) => Run(seconds, dt);

    // ---- the fixture rig ----

    protected static readonly string[] UnitAnimations =
    {
        "idle", "walk", "attack", "death", "receiving_damage_knockback", "receiving_damage_knockback_critical",
    };

    /// <summary>A rig with the named animations (name, seconds), one bone and one empty slot.</summary>
    protected static SkeletonData Rig(params (string Name, float Seconds)[] animations)
    {
        var json = new System.Text.StringBuilder("{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"root\" } ], \"animations\": {");
        for (int i = 0; i < animations.Length; i++)
            json.Append(i == 0 ? " " : ", ").Append('"').Append(animations[i].Name).Append("\": { \"duration\": ")
                .Append(animations[i].Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" }");
        json.Append(" } }");
        return RigReader.Read("Rigs/fixture.json", json.ToString(), null);
    }

    protected static SkeletonData UnitRig() => Rig(Array.ConvertAll(UnitAnimations, n => (n, n == "attack" ? 0.5f : 1f)));

    /// <summary>A building rig with build, idle and upgrade (2 s) for eras 1 to 5, and optionally the launch.</summary>
    protected static SkeletonData BuildingRig(bool shuttle = false)
    {
        var list = new List<(string, float)>();
        for (int e = 1; e <= 5; e++)
        {
            list.Add(("build" + e, 0.5f));
            list.Add(("idle" + e, 0.5f));
            list.Add(("upgrade" + e, 2f));
        }
        if (shuttle) list.Add(("shuttle_start", 4f));
        return Rig(list.ToArray());
    }

    protected static SkeletonData CoinRig() => Rig(("coinonly", 1f), ("nocoinonly", 1.2f));

    // ---- objects ----

    protected Unit NewUnit(VarnokPlayer owner, float fireRate = 1f)
    {
        var config = UnitConfig();
        config.FireRate = fireRate;
        var kind = Kind<ArchetypeUnitConfig, UnitConfig>("soldier", config);
        return new Unit(Context, owner, config, kind, 30f, Orientation.CCW, 100);
    }

    protected Building NewBuilding(VarnokPlayer owner, int spawnId = 200)
    {
        var config = BuildingConfig();
        var kind = Kind<ArchetypeBuildingConfig, BuildingConfig>("farm", config);
        return new Building(Context, owner, config, kind, 60f, Orientation.CCW, 0f, spawnId);
    }

    // ---- views ----

    /// <summary>A unit view; with a rig it carries a skeleton and the skeleton component, with a type the tween component.</summary>
    protected UnitDisplay UnitView(Unit unit, SkeletonData? rig, GameplayObjectAnimationType type = GameplayObjectAnimationType.NONE)
    {
        var root = new SceneObject("unit view");
        var view = root.AddComponent<UnitDisplay>();
        view.body = new SceneObject("Body", root).Transform;
        if (rig is not null)
        {
            view.optionalSkeleton = ViewRigs.AddSkeleton(view.body.SceneObject, "Skeleton", rig, Vector3.Zero);
            root.AddComponent<UnitSkeletonAnimationComponent>().skeletonAnimation = view.optionalSkeleton;
        }
        if (type != GameplayObjectAnimationType.NONE) root.AddComponent<UnitTweenAnimationComponent>().animationType = type;
        view.OnInstantiate();
        view.Initialize(unit, Vector3.Zero, HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayUnits);
        return view;
    }

    /// <summary>A building view with the skeleton component over <paramref name="rig"/> and, optionally, the coin.</summary>
    protected BuildingDisplay BuildingView(Building building, SkeletonData rig, SkeletonData? coin = null, Action<BuildingSkeletonAnimationComponent>? setup = null)
    {
        var root = new SceneObject("building view");
        var view = root.AddComponent<BuildingDisplay>();
        view.body = new SceneObject("Body", root).Transform;
        var squash = new SceneObject("Squash", view.body.SceneObject);
        var component = root.AddComponent<BuildingSkeletonAnimationComponent>();
        component.skeletonAnimation = ViewRigs.AddSkeleton(squash, "Skeleton", rig, Vector3.Zero);
        component.scaleTransform = squash.Transform;
        if (coin is not null) component.secondarySkeletonAnimation = ViewRigs.AddSkeleton(view.body.SceneObject, "Coin", coin, Vector3.Zero);
        setup?.Invoke(component);
        view.OnInstantiate();
        view.Initialize(building, Vector3.Zero, HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayBuildings);
        return view;
    }

    /// <summary>Sets the object's state and runs the view's frame update.</summary>
    protected static void Enter(GameplayObjectDisplay view, GameplayObject.State state)
    {
        view.GameplayObject.CurrentState = state;
        view.UpdateDisplay();
    }

    protected static T Component<T>(GameplayObjectDisplay view) where T : class => view.GetComponent<T>()!;

    protected static string? Playing(SkeletonRenderer skeleton, int track) => skeleton.State!.GetCurrent(track)?.Animation.Name;
}

/// <summary>An effects service that records the loads and plays it is asked for and shows nothing.</summary>
public sealed class RecordingEffects : IEffectsService
{
    public List<EffectType> Loads { get; } = new();
    public List<(EffectType Type, float Angle, float Y)> Plays { get; } = new();
    public List<(EffectType Type, GameplayObjectDisplay View)> ViewPlays { get; } = new();

    public bool IsInitialized => true;

    public void Initialize() { }

    public void LoadEffect(EffectType effectType, Action? onLoaded) => Loads.Add(effectType);

    public void LoadAll(Action? onAllLoaded) => onAllLoaded?.Invoke();

    public EffectInstance PlayEffect(EffectType effectType, GameplayObjectDisplay parent)
    {
        ViewPlays.Add((effectType, parent));
        return new EffectInstance();
    }

    public EffectInstance PlayEffect(EffectType effectType, float angle, float y)
    {
        Plays.Add((effectType, angle, y));
        return new EffectInstance();
    }
}
