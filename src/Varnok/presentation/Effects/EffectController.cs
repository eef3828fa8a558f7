using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Effects;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The root of every effect template: it gives the effect back to its pool once hidden, at once or after
/// <see cref="despawnDelay"/> seconds of game time. An effect with <see cref="autoDespawn"/> hides itself the moment it
/// is shown, so it plays for its delay and goes. Only the newest hide counts: a pending return from an earlier hide is
/// dropped, so a pooled effect handed out again is never taken back by its previous showing.
/// </summary>
public class EffectController : PoolableComponent
{
    // Template fields.
    public float despawnDelay;
    public bool autoDespawn;
    public bool stopParticlesOnHide;
    public bool rescaleOnStart;
    public float rescaleFactor = 1f;
    public Transform? setScaleTarget;
    public List<ParticleSystem> particlesToSetDuration = new();

    private IPoolingService? _pooling;
    private DelayedCall? _pendingDespawn;
    private DelayedCall? _pendingDurationHide;
    private readonly System.Action _despawn;
    private readonly System.Action _hide;

    public EffectController()
    {
        _despawn = Despawn;
        _hide = Hide;
    }

    /// <summary>Where the effect is put back when it returns to its pool.</summary>
    public Transform? DefaultParent { get; set; }

    /// <summary>True while a hide waits for its delay before the effect goes back to its pool.</summary>
    public bool IsHiding => _pendingDespawn is { IsActive: true };

    protected override void OnEnable()
    {
        base.OnEnable();
        if (autoDespawn) Hide();
        if (rescaleOnStart) Rescale(rescaleFactor);
    }

    /// <summary>Multiplies the scale of the target (or of every active emitter under the effect) once in the effect's life.</summary>
    public void Rescale(float scaleMultiplier)
    {
        if (setScaleTarget is not null) setScaleTarget.LocalScale *= scaleMultiplier;
        else
        {
            var systems = ActiveSystems();
            for (int i = 0; i < systems.Count; i++) systems[i].Transform.LocalScale *= scaleMultiplier;
        }
        rescaleOnStart = false;
    }

    /// <summary>Sets the scale of the target (or of every active emitter under the effect) to <paramref name="scaleMultiplier"/> on every axis.</summary>
    public void SetScale(float scaleMultiplier)
    {
        var scale = new Vector3(scaleMultiplier);
        if (setScaleTarget is not null) setScaleTarget.LocalScale = scale;
        else
        {
            var systems = ActiveSystems();
            for (int i = 0; i < systems.Count; i++) systems[i].Transform.LocalScale = scale;
        }
    }

    /// <summary>Replays the listed emitters for <paramref name="duration"/> seconds (cycle and particle lifetime), then hides the effect.</summary>
    public void SetDuration(float duration)
    {
        for (int i = 0; i < particlesToSetDuration.Count; i++)
        {
            var ps = particlesToSetDuration[i];
            ps.Stop(withChildren: false);
            ps.Clear(withChildren: false);
            ps.Duration = duration;
            ps.StartLifetime = duration;
            ps.Play(withChildren: false);
        }
        _pendingDurationHide?.Kill();
        _pendingDurationHide = Tween.DelayedCall(duration, _hide).SetTarget(this);
    }

    /// <summary>Stops the root emitter when asked to (its particles live out) and gives the effect back, now or after the delay.</summary>
    public virtual void Hide()
    {
        if (stopParticlesOnHide && GetComponent<ParticleSystem>() is { } root) root.Stop();
        _pendingDespawn?.Kill();
        _pendingDespawn = null;
        if (despawnDelay <= 0f) Despawn();
        else _pendingDespawn = Tween.DelayedCall(despawnDelay, _despawn).SetTarget(this);
    }

    public override void OnDeSpawn()
    {
        base.OnDeSpawn();
        _pendingDespawn?.Kill();
        _pendingDespawn = null;
        _pendingDurationHide?.Kill();
        _pendingDurationHide = null;
        if (DefaultParent is not null) SceneObject.SetParent(DefaultParent.SceneObject, true);
    }

    /// <summary>
    /// The emitters switched on under the effect, by their own switches: while the effect is being switched on (its
    /// activation hook) its children do not read as active in the hierarchy yet.
    /// </summary>
    private List<ParticleSystem> ActiveSystems()
    {
        var systems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        systems.RemoveAll(ps => !ps.Enabled || !SwitchedOn(ps.Transform));
        return systems;
    }

    private bool SwitchedOn(Transform t)
    {
        for (var at = t; at is not null && !ReferenceEquals(at, Transform); at = at.Parent)
            if (!at.SceneObject.ActiveSelf) return false;
        return true;
    }

    private void Despawn()
    {
        _pendingDespawn = null;
        if (!IsAlive || !SceneObject.ActiveSelf) return;
        (_pooling ??= ServiceManager.Get<IPoolingService>()).DeSpawn(this);
    }
}
