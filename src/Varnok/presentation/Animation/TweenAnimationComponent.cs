using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Procedural animations of a view, built from tweens on its body, chosen by <see cref="animationType"/> and started
/// when the object's life state changes. A sequence runs until the next change that kills it; one still running when
/// the view goes back to its pool is killed there, so it never moves a view that waits for its next object.
/// </summary>
public class TweenAnimationComponent : AnimationComponent
{
    /// <summary>Template: the animations this component plays.</summary>
    public GameplayObjectAnimationType animationType;

    protected Tween? tweenSequence;
    protected GameplayObject.State currentState = GameplayObject.State.UNITIALIZED;

    /// <summary>The life state last seen.</summary>
    public GameplayObject.State CurrentState => currentState;

    /// <summary>The sequence running now, or null.</summary>
    public Tween? TweenSequence => tweenSequence is { IsActive: true } ? tweenSequence : null;

    protected GameplayObject GameplayObject => Display.GameplayObject;

    protected Transform Body => Display.Body;

    public override void OnGameplayObjectReassign(GameplayObject gameplayObject) { }

    protected override void HandleAnimations() { }

    public override void Dispose() => Kill();

    protected override void OnDestroy() => Kill();

    /// <summary>Stops the running sequence where it stands.</summary>
    protected void Kill()
    {
        tweenSequence?.Kill(false);
        tweenSequence = null;
    }

    /// <summary>Stores the object's state; true when it differs from the one last seen.</summary>
    protected bool StateChanged(out GameplayObject.State state)
    {
        state = GameplayObject.CurrentState;
        if (state == currentState) return false;
        currentState = state;
        return true;
    }

    protected void ResetBody()
    {
        var b = Body;
        b.LocalScale = Vector3.One;
        b.LocalPosition = Vector3.Zero;
        b.LocalEulerAngles = Vector3.Zero;
    }

    protected Sequence NewSequence()
    {
        var s = Tween.Sequence();
        tweenSequence = s;
        return s;
    }

    protected static GlobalConstantsConfig Global => ServiceManager.Get<IConfigService>().GlobalConfig;

    // ---- the building reactions, shared by buildings and by units animated as buildings ----

    /// <summary>A building rises out of the ground when it spawns and sinks back when it dies.</summary>
    protected void HandleBuildingState(GameplayObject.State state)
    {
        switch (state)
        {
            case GameplayObject.State.SPAWNING:
            {
                Kill();
                var b = Body;
                b.LocalPosition = Vector3.Zero;
                NewSequence()
                    .Append(b.TweenLocalY(-2f, 0f).SetEase(Ease.InSine))
                    .Join(b.TweenLocalY(0f, 1f).SetEase(Ease.InSine));
                break;
            }
            case GameplayObject.State.DEAD:
            {
                Kill();
                var b = Body;
                b.LocalPosition = Vector3.Zero;
                NewSequence().Append(b.TweenLocalY(-2f, 1f).SetEase(Ease.InSine));
                break;
            }
        }
    }
}
