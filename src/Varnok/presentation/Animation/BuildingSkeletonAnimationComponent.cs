using System;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Core;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A building's skeletal animations, named by the owner's era: "build{e}" as it spawns, "idle{e}" as it stands,
/// "upgrade{e}" stretched over the owner's era upgrade, and the launch of the cultural victory. An optional second
/// skeleton shows the coin of each income (or its absence while enemies stand on the building), with a squash of the
/// building; a destroyed building flattens into the ground in a cloud of dust.
/// </summary>
public class BuildingSkeletonAnimationComponent : AnimationComponent
{
    public const string BUILD_ANIM = "build";
    public const string COIN_ANIM = "coinonly";
    public const string NO_COIN_ANIM = "nocoinonly";
    public const string UPGRADE_ANIM = "upgrade";
    public const string IDLE_ANIM = "idle";
    public const string SHUTTLE_START = "shuttle_start";

    /// <summary>Template: the building's skeleton, the coin's, and the part that squashes.</summary>
    public SkeletonRenderer? skeletonAnimation;
    public SkeletonRenderer? secondarySkeletonAnimation;
    public Transform? scaleTransform;

    /// <summary>Template: how many dust puffs a destroyed building makes, where and when.</summary>
    public int dustAmountMin = 1;
    public int dustAmountMax = 2;
    public float dustAngleOffsetMin;
    public float dustAngleOffsetMax;
    public float dustYOffsetMin;
    public float dustYOffsetMax;
    public float dustDelayMin;
    public float dustDelayMax;

    private bool _isUpgrading;
    private bool _isAnimatingIncomeSkeleton;
    private bool _isAnimatingIncomeTween;
    private GameplayObject.State _currentState = GameplayObject.State.UNITIALIZED;
    private string? _currentUpgradeAnimation;
    private Building? _building;
    private Tween? _incomeTween;
    private Tween? _fallTween;
    private Tween? _secondaryFallTween;
    private Action<TrackEntry>? _onMainComplete;
    private Action<TrackEntry>? _onSecondaryComplete;
    private Action? _onIncome;
    private Action<float>? _onUpgradeStarted;
    private Action? _onCulturalVictory;
    private Action? _clearIncomeTween;

    public bool IsUpgrading => _isUpgrading;
    public bool IsAnimatingIncomeSkeleton => _isAnimatingIncomeSkeleton;
    public bool IsAnimatingIncomeTween => _isAnimatingIncomeTween;
    public string? CurrentUpgradeAnimation => _currentUpgradeAnimation;
    public GameplayObject.State CurrentState => _currentState;

    public override void Initialize(GameplayObjectDisplay display)
    {
        if (display is not BuildingDisplay || display.GameplayObject is not Building building)
            throw new InvalidOperationException("Template error: BuildingSkeletonAnimationComponent needs a building view, not " + display?.GetType().Name + ".");
        base.Initialize(display);
        _isUpgrading = false;
        _isAnimatingIncomeSkeleton = false;
        _isAnimatingIncomeTween = false;
        // A pooled view starts its next building's upgrade even when the era's name is the one it showed last.
        _currentUpgradeAnimation = null;
        _onMainComplete ??= OnSkeletonTrackComplete;
        _onSecondaryComplete ??= OnSecondarySkeletonTrackComplete;
        if (skeletonAnimation?.State is { } main)
        {
            main.Complete -= _onMainComplete;
            main.Complete += _onMainComplete;
        }
        if (secondarySkeletonAnimation?.State is { } secondary)
        {
            secondary.Complete -= _onSecondaryComplete;
            secondary.Complete += _onSecondaryComplete;
        }
        RegisterEvents(building);
        ServiceManager.Get<IEffectsService>().LoadEffect(EffectType.BattleDust, null);
    }

    public override void OnGameplayObjectReassign(GameplayObject gameplayObject)
    {
        if (gameplayObject is Building building) RegisterEvents(building);
    }

    public override void Dispose()
    {
        if (_building is not null) UnregisterEvents(_building);
        if (skeletonAnimation?.State is { } main && _onMainComplete is not null) main.Complete -= _onMainComplete;
        if (secondarySkeletonAnimation?.State is { } secondary && _onSecondaryComplete is not null) secondary.Complete -= _onSecondaryComplete;
        KillTweens();
    }

    protected override void OnDestroy() => KillTweens();

    public void RegisterEvents(Building building)
    {
        _building = building ?? throw new ArgumentNullException(nameof(building));
        building.OnIncome += _onIncome ??= ShowIncomeAnimation;
        building.OnUpgradedStarted += _onUpgradeStarted ??= ShowUpgradedStartedAnimation;
        building.OnCulturalVictory += _onCulturalVictory ??= ShowCulturalVictory;
        var owner = Display.GameplayObject.Owner;
        if (owner is { IsUpgrading: true }) ShowUpgradedStartedAnimation(owner.UpgradeTimeLeft);
        else if (building.Owner is { } o && o.Era > ServiceManager.Get<IConfigService>().GlobalConfig.StartingEra)
            PlayAnimation(skeletonAnimation, 0, GetEraAnimName(IDLE_ANIM, 0), false);
    }

    public void UnregisterEvents(Building building)
    {
        if (_onIncome is not null) building.OnIncome -= _onIncome;
        if (_onUpgradeStarted is not null) building.OnUpgradedStarted -= _onUpgradeStarted;
        if (_onCulturalVictory is not null) building.OnCulturalVictory -= _onCulturalVictory;
    }

    /// <summary><paramref name="animName"/> followed by the owner's era plus <paramref name="offset"/>: the idle of era 2 is "idle2".</summary>
    public string GetEraAnimName(string animName, int offset)
    {
        int era = (_building?.Owner ?? Display.GameplayObject.Owner)?.Era ?? 0;
        return animName + (era + offset).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the animation of that exact name when the skeleton's rig has one; otherwise nothing, and null.</summary>
    public static TrackEntry? PlayAnimation(SkeletonRenderer? skeleton, int trackIndex, string animName, bool loop)
    {
        if (skeleton?.State is not { } state || skeleton.Data?.FindAnimation(animName) is not { } clip) return null;
        return state.SetAnimation(trackIndex, clip, loop);
    }

    /// <summary>
    /// The owner began an era upgrade lasting <paramref name="duration"/> seconds: the era's upgrade plays stretched to
    /// end with it, unless it is the one already started. An upgrade without a length plays at its own speed.
    /// </summary>
    public void ShowUpgradedStartedAnimation(float duration)
    {
        string name = GetEraAnimName(UPGRADE_ANIM, 0);
        if (name != _currentUpgradeAnimation && PlayAnimation(skeletonAnimation, 0, name, false) is { } entry)
        {
            entry.TimeScale = UpgradeTimeScale(entry.AnimationEnd, duration);
            _currentUpgradeAnimation = name;
        }
        _isUpgrading = true;
    }

    /// <summary>The time scale that ends an animation of <paramref name="end"/> seconds in <paramref name="duration"/>; 1 when that has no finite answer.</summary>
    public static float UpgradeTimeScale(float end, float duration)
    {
        if (!(duration > 0f)) return 1f;
        float scale = end / duration;
        return float.IsFinite(scale) && scale >= 0f ? scale : 1f;
    }

    public void ShowIncomeAnimation()
    {
        if (secondarySkeletonAnimation is null || _isAnimatingIncomeSkeleton || _isAnimatingIncomeTween) return;
        // A coin rig without the coin would never complete and so would hold every later income back.
        _isAnimatingIncomeSkeleton = PlayAnimation(secondarySkeletonAnimation, 0, COIN_ANIM, false) is not null;
        if (scaleTransform is null) return;
        _isAnimatingIncomeTween = true;
        _incomeTween = scaleTransform.PunchScale(new Vector3(-0.05f, -0.1f, 0f), 0.4f, 1, 1f).OnComplete(_clearIncomeTween ??= ClearIncomeTween);
    }

    private void ClearIncomeTween()
    {
        _isAnimatingIncomeTween = false;
        _incomeTween = null;
    }

    public void ShowCulturalVictory()
    {
        if (skeletonAnimation?.Data?.FindAnimation(SHUTTLE_START) is not null) skeletonAnimation.State?.SetAnimation(0, SHUTTLE_START, false);
    }

    public void OnSkeletonTrackComplete(TrackEntry entry)
    {
        if (entry.TrackIndex == 0) _isUpgrading = false;
    }

    public void OnSecondarySkeletonTrackComplete(TrackEntry entry)
    {
        if (entry.TrackIndex == 0) _isAnimatingIncomeSkeleton = false;
    }

    protected override void HandleAnimations()
    {
        var o = Display.GameplayObject;
        var state = o.CurrentState;
        if (state == _currentState) return;
        _currentState = state;
        switch (state)
        {
            case GameplayObject.State.SPAWNING:
                if (o.Owner is { IsUpgrading: true }) return;
                if (scaleTransform is not null) scaleTransform.LocalScale = Vector3.One;
                if (secondarySkeletonAnimation is not null) secondarySkeletonAnimation.Transform.LocalScale = Vector3.One;
                PlayAnimation(skeletonAnimation, 0, GetEraAnimName(BUILD_ANIM, 0), false);
                break;
            case GameplayObject.State.IDLE:
                if (_isUpgrading) return;
                if (scaleTransform is not null) scaleTransform.LocalScale = Vector3.One;
                PlayAnimation(skeletonAnimation, 0, GetEraAnimName(IDLE_ANIM, 0), false);
                break;
            case GameplayObject.State.DEACTIVATED:
                PlayAnimation(secondarySkeletonAnimation, 0, NO_COIN_ANIM, false);
                break;
            case GameplayObject.State.DEAD:
                Collapse(o);
                break;
        }
    }

    /// <summary>Dust puffs round the building after their delays (in real time), and the building and its coin flattened over 3 s.</summary>
    private void Collapse(GameplayObject o)
    {
        var random = RandomGenerators.Cosmetic;
        int puffs = dustAmountMin == dustAmountMax ? dustAmountMin : random.Range(dustAmountMin, dustAmountMax);
        float angle = o.NetworkData.Angle, y = o.NetworkData.Y;
        for (int i = 0; i < puffs; i++)
        {
            float a = angle + random.Range(dustAngleOffsetMin, dustAngleOffsetMax);
            float h = y + random.Range(dustYOffsetMin, dustYOffsetMax);
            float delay = random.Range(dustDelayMin, dustDelayMax);
            Tween.DelayedCall(delay, () => ServiceManager.Get<IEffectsService>().PlayEffect(EffectType.BattleDust, a, h), ignoreTimeScale: true);
        }
        var flat = new Vector3(1f, 0f, 1f);
        if (scaleTransform is not null) _fallTween = scaleTransform.TweenScale(flat, 3f);
        if (secondarySkeletonAnimation is not null) _secondaryFallTween = secondarySkeletonAnimation.Transform.TweenScale(flat, 3f);
    }

    private void KillTweens()
    {
        _incomeTween?.Kill(false);
        _fallTween?.Kill(false);
        _secondaryFallTween?.Kill(false);
        _incomeTween = _fallTween = _secondaryFallTween = null;
        _isAnimatingIncomeTween = false;
    }
}
