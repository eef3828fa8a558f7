using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The view of a spell: the body that falls or shines over its spot, and the effect of its impact.</summary>
public class SpellDisplay : GameplayObjectDisplay
{
    public Vector3 startPosition;
    public EffectType impactEffectType;

    public Spell? Spell { get; private set; }

    public Vector3 StartPosition => startPosition;

    public override void Initialize(GameplayObject o, Vector3 position, bool overridePosition, SortingLayer sortingLayer)
    {
        base.Initialize(o, position, overridePosition, sortingLayer);
        Spell = o as Spell;
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        Spell = o as Spell;
    }

    public void PlayImpactEffect() => ServiceManager.Get<IEffectsService>().PlayEffect(impactEffectType, this);
}
