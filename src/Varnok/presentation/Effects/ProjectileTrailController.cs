using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Gives a projectile view a pooled trail in its owner's team colour while it flies, and leaves the trail where the
/// projectile ended when the view goes back to its pool, to fade there and switch itself off.
/// </summary>
public sealed class ProjectileTrailController : Component, IGameplayObjectDisplayComponent
{
    // Template field.
    public TrailAutoDisable? trailWithAutoDisableTemplate;

    private ProjectileDisplay? _projectileDisplay;
    private IPoolingService? _poolsService;
    private TrailAutoDisable? _trail;
    private readonly Action<TrailAutoDisable> _onTrailSpawned;

    public ProjectileTrailController() => _onTrailSpawned = OnTrailSpawned;

    /// <summary>The trail attached last (kept after it was released).</summary>
    public TrailAutoDisable? Trail => _trail;

    public void Initialize(GameplayObjectDisplay display)
    {
        _projectileDisplay = SceneObject.GetComponentInParent<ProjectileDisplay>();
        if (_projectileDisplay is { HasObject: true } view && view.GameplayObject.CurrentState != GameplayObject.State.DEAD) Attach();
    }

    public void OnGameplayObjectReassign(GameplayObject gameplayObject) { }

    public void UpdateComponent() { }

    public void Attach()
    {
        if (!IsActiveAndEnabled || trailWithAutoDisableTemplate is null) return;
        _poolsService ??= ServiceManager.Get<IPoolingService>();
        _poolsService.Load(trailWithAutoDisableTemplate, 0);
        _trail = _poolsService.Spawn(trailWithAutoDisableTemplate, _onTrailSpawned);
    }

    private void OnTrailSpawned(TrailAutoDisable trail)
    {
        trail.SceneObject.SetParent(SceneObject, false);
        trail.Transform.LocalPosition = Vector3.Zero;
        if (trail.TrailRenderer is { } renderer)
        {
            var owner = _projectileDisplay is { HasObject: true } view ? view.GameplayObject.Owner : null;
            if (owner is not null)
            {
                var colour = ServiceManager.Get<IColorService>().GetColorByTeamSkin(owner.TeamSkin);
                renderer.StartColor = colour;
                renderer.EndColor = colour;
            }
        }
        trail.Reset();
    }

    public void Dispose() => Detach();

    /// <summary>Leaves the trail where it is in the world, no longer following the projectile.</summary>
    public void Detach()
    {
        if (_trail is null || !_trail.IsAlive || !IsActiveAndEnabled) return;
        if (!ReferenceEquals(_trail.Transform.Parent, Transform)) return;
        _trail.SceneObject.SetParent(null, true);
    }
}
