using System;
using System.Numerics;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A unit's skeletal animations. Track 0 plays what the state calls for ("idle", "walk" while moving, "death"),
/// track 1 an "attack" for every blow the unit delivers, over whatever track 0 plays, and track 2 a knockback over the
/// idle. A dead unit's body shrinks away as its corpse is removed.
/// </summary>
public class UnitSkeletonAnimationComponent : AnimationComponent
{
    public const int MOVE_ANIM_TRACK = 0;
    public const int ATTACK_ANIM_TRACK = 1;
    public const int KNOCKBACK_ANIM_TRACK = 2;
    public const string MOVE_ANIM = "walk";
    public const string IDLE_ANIM = "idle";
    public const string ATTACK_ANIM = "attack";
    public const string KNOCKBACK_ANIM = "receiving_damage_knockback";
    public const string KNOCKBACK_CRIT_ANIM = "receiving_damage_knockback_critical";
    public const string DEATH_ANIM = "death";

    /// <summary>Every animation a unit rig must hold.</summary>
    public static readonly string[] RequiredAnimations = { IDLE_ANIM, MOVE_ANIM, ATTACK_ANIM, DEATH_ANIM, KNOCKBACK_ANIM, KNOCKBACK_CRIT_ANIM };

    /// <summary>Template: the unit's skeleton.</summary>
    public SkeletonRenderer? skeletonAnimation;

    private GameplayObject.State _currentState = GameplayObject.State.UNITIALIZED;
    private Sequence? _sequence;
    private Action<Damage>? _showAttack;

    public GameplayObject.State CurrentState => _currentState;

    /// <summary>The running corpse sequence, or null.</summary>
    public Sequence? Sequence => _sequence is { IsActive: true } ? _sequence : null;

    public override void Initialize(GameplayObjectDisplay display)
    {
        if (display is not UnitDisplay || display.GameplayObject is not Unit unit)
            throw new InvalidOperationException("Template error: UnitSkeletonAnimationComponent needs a unit view, not " + display?.GetType().Name + ".");
        base.Initialize(display);
        KillSequence();
        display.Body.LocalScale = Vector3.One;
        unit.OnAttack += ShowAttack;
    }

    public override void OnGameplayObjectReassign(GameplayObject gameplayObject)
    {
        if (gameplayObject is Unit unit) unit.OnAttack += ShowAttack;
    }

    public override void Dispose()
    {
        skeletonAnimation?.State?.ClearTracks();
        if (display?.HasObject == true && display.GameplayObject is Unit unit) unit.OnAttack -= ShowAttack;
        // Back in the pool, the view is not shrunk by its last unit's corpse.
        KillSequence();
    }

    protected override void OnDestroy() => KillSequence();

    /// <summary>A blow delivered: the attack plays once on its own track.</summary>
    public void ShowAttackAnimation(Damage damage) => skeletonAnimation?.State?.SetAnimation(ATTACK_ANIM_TRACK, ATTACK_ANIM, false);

    private Action<Damage> ShowAttack => _showAttack ??= ShowAttackAnimation;

    protected override void HandleAnimations()
    {
        var o = Display.GameplayObject;
        var state = o.CurrentState;
        if (state == _currentState) return;
        _currentState = state;
        var animation = skeletonAnimation?.State;
        animation?.SetAnimation(MOVE_ANIM_TRACK, IDLE_ANIM, true);
        KillSequence();
        switch (state)
        {
            case GameplayObject.State.DEAD:
            {
                var global = ServiceManager.Get<IConfigService>().GlobalConfig;
                var sequence = Tween.Sequence();
                _sequence = sequence;
                animation?.ClearTracks();
                animation?.SetAnimation(MOVE_ANIM_TRACK, DEATH_ANIM, false);
                sequence.AppendInterval(MathF.Max(0f, o.DeathDuration - global.CorpseRemovalDuration));
                sequence.Append(Display.Body.TweenScale(new Vector3(0f, 0f, 1f), global.CorpseRemovalDuration).SetEase(Ease.InSine));
                break;
            }
            case GameplayObject.State.KNOCKBACK:
                animation?.SetAnimation(KNOCKBACK_ANIM_TRACK, o is Unit { Knockback.IsCritical: true } ? KNOCKBACK_CRIT_ANIM : KNOCKBACK_ANIM, false);
                break;
            case GameplayObject.State.MOVING:
                animation?.ClearTracks();
                animation?.SetAnimation(MOVE_ANIM_TRACK, MOVE_ANIM, true);
                break;
        }
    }

    private void KillSequence()
    {
        _sequence?.Kill(false);
        _sequence = null;
    }
}
