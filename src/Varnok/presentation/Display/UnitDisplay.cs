/*
 * Ties a pooled unit view to the draw-order list while it is spawned, and dresses an optional
 * skeleton in the owner's team skin. OnSpawn registers the view and OnDeSpawn gives its place
 * back, while Initialize and ReassignGameplayObject bind it to a unit. The service answers through
 * SetSortingOrderInLayer, which passes the order on to the skeleton.
 */
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The view of a unit: it takes its draw order from the sprite service as soon as the pool hands it out.</summary>
public class UnitDisplay : DamageableObjectDisplay
{
    public bool overrideSpriteOrder;
    public SkeletonRenderer? optionalSkeleton;
    public SkeletonRenderer? skeletonRenderer;
    /// <summary>
    /// Null while the view is not registered, so despawning one that skipped registration
    /// unregisters nothing.
    /// </summary>
    private ISpriteDisplayService? _registeredWith;

    public override void OnSpawn()
    {
        base.OnSpawn();
        if (overrideSpriteOrder) return;
        _registeredWith = ServiceManager.Get<ISpriteDisplayService>();
        _registeredWith.Register(this);
    }

    public override void OnDeSpawn()
    {
        base.OnDeSpawn();
        var service = _registeredWith;
        _registeredWith = null;
        service?.Unregister(this);
    }

    public override void Initialize(DamageableGameplayObject o, Vector3 position, HpBarOption option, bool overridePosition, SortingLayer sortingLayer)
    {
        base.Initialize(o, position, option, overridePosition, sortingLayer);
        if (optionalSkeleton is null) return;
        skeletonRenderer = optionalSkeleton;
        if (o.Owner is { } owner) optionalSkeleton.SetSkin(owner.TeamSkin.ToString());
        if (Renderers.Length > 0) optionalSkeleton.SortingLayerId = Renderers[0].SortingLayerId;
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        if (optionalSkeleton is not null && o.Owner is { } owner) optionalSkeleton.SetSkin(owner.TeamSkin.ToString());
    }

    /// <summary>
    /// DrawOrderList calls this at registration and again for its listed views when it repacks a
    /// used-up range, so the order can change while the unit stands.
    /// </summary>
    public override void SetSortingOrderInLayer(int order)
    {
        base.SetSortingOrderInLayer(order);
        if (skeletonRenderer is not null) skeletonRenderer.SortingOrder = order;
    }
}
