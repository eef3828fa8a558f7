using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The view of a projectile: its body turned to the record's rotation, its impact shown once as it lands. A positive
/// rotation lifts the nose; the art points the way a counter-clockwise mover flies (−x), so the body turns by the
/// negated rotation, and the clockwise mirror turns it back.
/// </summary>
public class ProjectileDisplay : GameplayObjectDisplay
{
    public EffectType impactEffectType;
    private Projectile? _projectile;
    private GameplayObject.State _currentState = GameplayObject.State.IDLE;

    public Projectile Projectile => _projectile ?? throw new System.InvalidOperationException("The view shows no projectile.");

    public override void Initialize(GameplayObject o, Vector3 position, bool overridePosition, SortingLayer sortingLayer)
    {
        base.Initialize(o, position, overridePosition, sortingLayer);
        _projectile = o as Projectile;
        if (_projectile is not null) Body.LocalEulerAngles = new Vector3(0f, 0f, -_projectile.ProjectileNetworkData.CurrentRotation);
        _currentState = o.NetworkData.CurrentState;
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        _projectile = o as Projectile;
    }

    public override void UpdateDisplay()
    {
        base.UpdateDisplay();
        if (_projectile is null) return;
        Body.LocalEulerAngles = new Vector3(0f, 0f, -_projectile.ProjectileNetworkData.CurrentRotation);
        var state = _projectile.NetworkData.CurrentState;
        if (state == _currentState) return;
        _currentState = state;
        if (state == GameplayObject.State.DESPAWNING) ServiceManager.Get<IEffectsService>().PlayEffect(impactEffectType, this);
    }
}
