using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The view of a projectile: its body turned to the record's rotation, its impact shown once as it lands.</summary>
public class ProjectileDisplay : GameplayObjectDisplay
{
    public EffectType impactEffectType;
    private Projectile? projectile;
    private GameplayObject.State currentState = GameplayObject.State.IDLE;

    public Projectile Projectile => projectile ?? throw new System.InvalidOperationException("The view shows no projectile.");

    public override void Initialize(GameplayObject o, Vector3 position, bool overridePosition, SortingLayer sortingLayer)
    {
        base.Initialize(o, position, overridePosition, sortingLayer);
        projectile = o as Projectile;
        if (projectile is not null) Body.LocalEulerAngles = new Vector3(0f, 0f, projectile.ProjectileNetworkData.CurrentRotation);
        currentState = o.NetworkData.CurrentState;
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        projectile = o as Projectile;
    }

    public override void UpdateDisplay()
    {
        base.UpdateDisplay();
        if (projectile is null) return;
        Body.LocalEulerAngles = new Vector3(0f, 0f, projectile.ProjectileNetworkData.CurrentRotation);
        var state = projectile.NetworkData.CurrentState;
        if (state == currentState) return;
        currentState = state;
        if (state == GameplayObject.State.DESPAWNING) ServiceManager.Get<IEffectsService>().PlayEffect(impactEffectType, this);
    }
}
