using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A falling spell (<see cref="GameplayObjectAnimationType.GENERIC_FALLING_SPELL"/>): the body drops from the view's
/// start position onto its spot over the spell's spawn time, so it lands as the spell takes effect, then the impact
/// plays and the picture blinks out.
/// </summary>
public class SpellTweenAnimationComponent : TweenAnimationComponent
{
    protected SpellDisplay? spellDisplay;

    public override void Initialize(GameplayObjectDisplay display)
    {
        spellDisplay = display as SpellDisplay ?? throw new InvalidOperationException(
            "Template error: SpellTweenAnimationComponent needs a spell view, not " + display?.GetType().Name + ".");
        base.Initialize(display);
    }

    protected override void HandleAnimations()
    {
        if (!StateChanged(out var state) || animationType != GameplayObjectAnimationType.GENERIC_FALLING_SPELL || spellDisplay is not { } view) return;
        Kill();
        var b = Body;
        switch (state)
        {
            case GameplayObject.State.SPAWNING:
            {
                b.LocalPosition = view.StartPosition;
                view.SetAlpha(1f);
                float fall = (GameplayObject as Spell)?.SpawnDuration ?? 0f;
                // A spell that takes effect at once is on its spot at once.
                if (!(fall > 0f)) b.LocalPosition = Vector3.Zero;
                else NewSequence().Append(b.TweenLocalPosition(Vector3.Zero, fall).SetEase(Ease.Linear));
                break;
            }
            case GameplayObject.State.DEAD:
                view.PlayImpactEffect();
                b.LocalPosition = Vector3.Zero;
                NewSequence().Append(Tween.Value(1f, 0f, 0.03f, view.SetAlpha).SetTarget(view));
                break;
        }
    }
}
