using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The tween animations of a unit's body by <see cref="TweenAnimationComponent.animationType"/>: a person
/// (<see cref="GameplayObjectAnimationType.GENERIC_HUMAN"/>) wobbles as it walks, rocks as it attacks, tilts or
/// somersaults when knocked back, jumps when upgraded and falls over and shrinks away when it dies; a vehicle
/// (<see cref="GameplayObjectAnimationType.GENERIC_VEHICLE"/>) only hops when upgraded; a unit animated as a
/// building rises and sinks as buildings do.
/// </summary>
public class UnitTweenAnimationComponent : TweenAnimationComponent
{
    protected override void HandleAnimations()
    {
        if (!StateChanged(out var state)) return;
        switch (animationType)
        {
            case GameplayObjectAnimationType.GENERIC_BUILDING:
                HandleBuildingState(state);
                break;
            case GameplayObjectAnimationType.GENERIC_VEHICLE:
                HandleVehicle(state);
                break;
            case GameplayObjectAnimationType.GENERIC_HUMAN:
                HandleHuman(state);
                break;
        }
    }

    private void HandleVehicle(GameplayObject.State state)
    {
        if (state == GameplayObject.State.UPGRADE)
        {
            Kill();
            var sequence = NewSequence();
            ResetBody();
            sequence.Append(Body.PunchLocalPosition(new Vector3(0f, 0.1f, 0f), Global.GameplayObjectUpgradeDuration, 1, 1f).SetEase(Ease.InOutFlash));
        }
        else if (state == GameplayObject.State.DEAD)
        {
            Kill();
        }
    }

    private void HandleHuman(GameplayObject.State state)
    {
        var b = Body;
        switch (state)
        {
            case GameplayObject.State.SPAWNING:
                ResetBody();
                break;
            case GameplayObject.State.IDLE:
                Kill();
                ResetBody();
                break;
            case GameplayObject.State.MOVING:
                Kill();
                ResetBody();
                // A waddle: tipping from one side to the other, dipping as it passes the middle.
                NewSequence()
                    .Append(Turn(-4f, 0f)).Join(b.TweenLocalY(0f, 0f))
                    .Append(Turn(4f, 0.3f)).Join(b.TweenLocalY(-0.05f, 0.3f))
                    .Append(Turn(-4f, 0.3f)).Join(b.TweenLocalY(0f, 0.3f))
                    .SetLoops(-1, LoopType.Restart);
                break;
            case GameplayObject.State.ATTACKING:
            {
                Kill();
                ResetBody();
                // A rock forward and back with a hop, then a rest until the next blow.
                var sequence = NewSequence()
                    .Append(Turn(10f, 0.3f)).Join(b.TweenLocalY(0f, 0.3f))
                    .Append(Turn(0f, 0.3f)).Join(b.TweenLocalY(0.1f, 0.3f));
                float cooldown = GameplayObject is DamageableGameplayObject d ? d.AttackCooldown : 0f;
                if (cooldown > 0.3f) sequence.Append(b.TweenLocalY(0f, cooldown - 0.3f));
                sequence.SetLoops(-1, LoopType.Restart);
                break;
            }
            case GameplayObject.State.KNOCKBACK:
            {
                Kill();
                ResetBody();
                var global = Global;
                if (GameplayObject is Unit { Knockback.IsCritical: true })
                {
                    float d = global.CriticalKnockbackDuration;
                    NewSequence()
                        .Append(b.TweenLocalRotation(new Vector3(0f, 0f, -360f), d, RotateMode.Beyond360).SetRelative().SetEase(Ease.OutSine))
                        .Join(b.PunchLocalPosition(new Vector3(0f, 3f, 0f), d, 1, 1f).SetEase(Ease.InSine));
                }
                else
                {
                    float half = global.KnockbackDuration * 0.5f;
                    NewSequence().Append(Turn(45f, half)).Append(Turn(0f, half));
                }
                break;
            }
            case GameplayObject.State.UPGRADE:
                Kill();
                ResetBody();
                NewSequence().Append(b.PunchLocalPosition(new Vector3(0f, 2f, 0f), Global.GameplayObjectUpgradeDuration, 1, 1f).SetEase(Ease.InExpo));
                break;
            case GameplayObject.State.DEAD:
            {
                Kill();
                ResetBody();
                var global = Global;
                NewSequence()
                    .Append(Turn(-95f, 0.3f))
                    .AppendInterval(global.CorpseRemovalDelay)
                    .Append(b.TweenScale(new Vector3(0f, 0f, 1f), global.CorpseRemovalDuration).SetEase(Ease.InSine));
                break;
            }
        }
    }

    /// <summary>The body turned about z to <paramref name="degrees"/> the shorter way, easing in.</summary>
    private Tween Turn(float degrees, float duration) =>
        Body.TweenLocalRotation(new Vector3(0f, 0f, degrees), duration).SetEase(Ease.InSine);
}
