/*
 * Moves three transforms of a town view (main building spot, body and shaking part) when the
 * object's life state changes. Initialize stores the town view, without which HandleAnimations
 * starts nothing. A state change kills the running sequence, and the spawning, idle and dead cases
 * then zero the three positions through Rest, so a new sequence does not start from a
 * half-finished pose. The base class keeps the last seen state and the sequence, which it also
 * kills on disposal.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The town's tween animations: as <see cref="GameplayObjectAnimationType.GENERIC_TOWN"/> the town rises out of the
/// ground with its main building climbing from deeper still and everything shaking, and sinks the same way when it
/// falls.
/// </summary>
public class TownTweenAnimationComponent : TweenAnimationComponent
{
    protected TownDisplay? townDisplay;

    public override void Initialize(GameplayObjectDisplay display)
    {
        // A null view fails here too, before the base class is initialized.
        townDisplay = display as TownDisplay ?? throw new InvalidOperationException(
            "Template error: TownTweenAnimationComponent needs a town view, not " + display?.GetType().Name + ".");
        base.Initialize(display);
    }

    protected override void HandleAnimations()
    {
        if (!StateChanged(out var state)) return;
        // States without a case below still stop the sequence, leaving the parts where it left
        // them.
        Kill();
        if (animationType != GameplayObjectAnimationType.GENERIC_TOWN || townDisplay is not { } town) return;
        switch (state)
        {
            case GameplayObject.State.SPAWNING:
            {
                var (spot, body, shake) = Rest(town);
                // The zero-length pair drops the parts to -4 and -2 first; the next Append then
                // starts the 1.5 second climb, whose shake ends after 1 second.
                NewSequence()
                    .Append(spot.TweenLocalY(-4f, 0f).SetEase(Ease.InSine))
                    .Join(body.TweenLocalY(-2f, 0f).SetEase(Ease.InSine))
                    .Append(spot.TweenLocalY(0f, 1.5f).SetEase(Ease.InSine))
                    .Join(Shake(shake, 1f))
                    .Join(body.TweenLocalY(0f, 1.5f).SetEase(Ease.InSine));
                break;
            }
            case GameplayObject.State.IDLE:
                // Idle reached during the rise snaps the town to its full height.
                Rest(town);
                break;
            case GameplayObject.State.DEAD:
            {
                var (spot, body, shake) = Rest(town);
                // Sinking and shaking share one 3 second step, so they end together.
                NewSequence()
                    .Append(spot.TweenLocalY(-4f, 3f).SetEase(Ease.InSine))
                    .Join(Shake(shake, 3f))
                    .Join(body.TweenLocalY(-2f, 3f).SetEase(Ease.InSine));
                break;
            }
        }
    }

    /// <summary>The main building's spot, the body and the shaking part back at their places.</summary>
    private (Transform Spot, Transform Body, Transform Shake) Rest(TownDisplay town)
    {
        var spot = town.MainBuildingSpot;
        var body = Body;
        var shake = town.ShakeParent;
        spot.LocalPosition = Vector3.Zero;
        body.LocalPosition = Vector3.Zero;
        shake.LocalPosition = Vector3.Zero;
        return (spot, body, shake);
    }

    private static Tween Shake(Transform t, float duration) =>
        t.ShakeLocalPosition(duration, 0.1f, 3, 1f, snapping: false, fadeOut: true).SetEase(Ease.Linear);
}
