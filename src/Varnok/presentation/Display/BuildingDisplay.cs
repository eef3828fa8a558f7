using System;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The view of a building. It takes its draw order once initialised: the town's own buildings (capitol, add-ons)
/// from the floor-based service, every other building from the sprite service.
/// </summary>
public class BuildingDisplay : DamageableObjectDisplay
{
    public bool overrideSpriteOrder;

    /// <summary>
    /// Template: dresses the view in the look of a configuration. A building takes its kind's configuration of each
    /// new era while it stands; the view follows, so a town's capitol rebuilds itself in the new era's style.
    /// </summary>
    public Action<BuildingDisplay, GameplayObjectConfig>? restyle;

    /// <summary>
    /// Template: the terrace a town add-on stands on, its top at the view's origin. Add-ons stand a floor's height
    /// above the ground; the terrace is stretched to the add-on's width and down past the ground's curve.
    /// </summary>
    public Transform? footing;
    public float footingSize = 1f;
    public float footingRadius = 1f;

    /// <summary>How far the terrace reaches below the surface, so the curve under a flat base shows no gap.</summary>
    public const float FootingReach = 0.02f;

    public SkeletonRenderer? optionalSkeleton;
    public SkeletonRenderer? skeletonRenderer;
    private Building? _building;
    public int displayedHandledEconomyTicks;
    private GameplayObjectConfig? _styledAs;
    private ISpriteDisplayService? _sprites;
    private IFloorBasedSpriteDisplayService? _floors;

    public Building Building => _building ?? throw new System.InvalidOperationException("The view shows no building.");

    public override void Initialize(DamageableGameplayObject o, Vector3 position, HpBarOption option, bool overridePosition, SortingLayer sortingLayer)
    {
        _building = o as Building;
        Restyle(o.GameplayObjectConfig);
        base.Initialize(o, position, option, overridePosition, sortingLayer);
        displayedHandledEconomyTicks = _building?.HandledEconomyTicks ?? 0;
        PlaceFooting(o);
        if (optionalSkeleton is not null)
        {
            skeletonRenderer = optionalSkeleton;
            if (o.Owner is { } owner) optionalSkeleton.SetSkin(owner.TeamSkin.ToString());
            optionalSkeleton.SortingLayerId = Renderers.Length > 0 ? Renderers[0].SortingLayerId : optionalSkeleton.SortingLayerId;
        }
    }

    public override void OnInit()
    {
        base.OnInit();
        if (overrideSpriteOrder || _building is null) return;
        if (_building.BuildingCategory is BuildingCategory.TownAddon or BuildingCategory.TownCapitol)
        {
            _floors = ServiceManager.Get<IFloorBasedSpriteDisplayService>();
            _floors.Register(this);
        }
        else
        {
            _sprites = ServiceManager.Get<ISpriteDisplayService>();
            _sprites.Register(this);
        }
    }

    public override void OnDeSpawn()
    {
        base.OnDeSpawn();
        // Back to the service it registered with, even when the locator has moved on (the scene is going).
        _floors?.Unregister(this);
        _sprites?.Unregister(this);
        _floors = null;
        _sprites = null;
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        _building = o as Building;
        PlaceFooting(o);
    }

    public override void UpdateDisplay()
    {
        base.UpdateDisplay();
        if (_building is null) return;
        if (_building.HandledEconomyTicks > displayedHandledEconomyTicks) displayedHandledEconomyTicks = _building.HandledEconomyTicks;
        if (!ReferenceEquals(_building.GameplayObjectConfig, _styledAs)) Restyle(_building.GameplayObjectConfig);
    }

    private void PlaceFooting(GameplayObject o)
    {
        if (footing is null) return;
        float y = o.NetworkData.Y;
        bool raised = y > 0f;
        if (footing.SceneObject.ActiveSelf != raised) footing.SceneObject.SetActive(raised);
        if (!raised) return;
        float width = o.Width * MathF.PI / 180f * footingRadius * 0.95f;
        footing.LocalScale = new Vector3(width / footingSize, (y + FootingReach) / footingSize, 1f);
    }

    private void Restyle(GameplayObjectConfig config)
    {
        _styledAs = config;
        restyle?.Invoke(this, config);
    }
}
