/*
 * Shows an outpost by two routes. Each frame UpdateDisplay compares owner and state with those it
 * last saw, recolours the flag when the owner changed and moves the cloth by the capture progress.
 * Between frames, the outpost's income and upgrade events start the coin animation and the upgrade
 * tween. The handlers sit on the outpost held in _outpost, so they have to come off before that
 * field changes. The upgrade tween and the flag's punch share tweenSequence, so starting one kills
 * the other.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Animation;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The view of a neutral outpost: the mine of its era, and a flag whose coloured cloth shows the owner and climbs
/// the pole as a player captures it. Without a rig, the era's picture is a sprite of <see cref="eraSprites"/>.
/// </summary>
public class OutpostDisplay : GameplayObjectDisplay
{
    public const string COIN_ANIM = "coinonly";

    // Template fields.
    public SpriteRenderer? flagColorSpriteRenderer;
    /// <summary>
    /// The cloth's local X at zero capture; at full capture it stands at 0.
    /// </summary>
    public float flagEmptyProgressPosition;
    public SkeletonRenderer? buildingAnimation;
    public SkeletonRenderer? coinSkeletonAnimation;
    public Transform? flagTransform;
    public List<float> eraFlagHeights = new();
    public SpriteRenderer? eraSpriteRenderer;
    public List<Sprite> eraSprites = new();

    private Outpost? _outpost;
    private VarnokPlayer? _currentOwner;
    private Transform? _flagColorTransform;
    private Vector3 _flagColorPosition;
    private Vector3 _flagPosition;
    private OutpostState _currentState;
    private Action? _onIncome;
    private Action? _onUpgrade;

    public Outpost Outpost => _outpost ?? throw new InvalidOperationException("The view shows no outpost.");

    /// <summary>
    /// An overload, not an override: a call that passes the outpost typed as GameplayObject binds
    /// to the base method and skips the flag and event set-up here.
    /// </summary>
    public void Initialize(Outpost o, Vector3 position, bool overridePosition, SortingLayer sortingLayer)
    {
        _outpost = o;
        _currentOwner = o.Owner;
        _flagColorTransform = flagColorSpriteRenderer?.Transform;
        // A reused view reads positions its last outpost has moved. That does no harm: only the
        // cloth's Y and Z and the flag's X and Z are used later, and this class leaves those
        // unchanged.
        if (_flagColorTransform is not null) _flagColorPosition = _flagColorTransform.LocalPosition;
        if (flagTransform is not null) _flagPosition = flagTransform.LocalPosition;
        base.Initialize(o, position, overridePosition, sortingLayer);
        // Taken from the outpost at the start, so one that is already captured does not punch its
        // flag on the first frame.
        _currentState = o.OutpostNetworkData.OutpostState;
        RefreshFlagColor();
        RefreshFlagProgress();
        Subscribe(o);
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        // Must run while _outpost is still the old object; afterwards its events would keep
        // driving this view.
        Unsubscribe();
        base.ReassignGameplayObject(o);
        _outpost = o as Outpost;
        if (_outpost is not null) Subscribe(_outpost);
    }

    public override void OnDeSpawn()
    {
        base.OnDeSpawn();
        Unsubscribe();
    }

    private void Subscribe(Outpost o)
    {
        // Created once per view and kept, so each later use adds and removes the same delegates
        // without allocating new ones.
        _onIncome ??= PlayCoin;
        _onUpgrade ??= PlayUpgrade;
        o.OnIncome += _onIncome;
        o.OnUpgrade += _onUpgrade;
        ShowEra();
    }

    private void Unsubscribe()
    {
        if (_outpost is null) return;
        if (_onIncome is not null) _outpost.OnIncome -= _onIncome;
        if (_onUpgrade is not null) _outpost.OnUpgrade -= _onUpgrade;
    }

    public override void UpdateDisplay()
    {
        base.UpdateDisplay();
        if (_outpost is null) return;
        if (!ReferenceEquals(_outpost.Owner, _currentOwner)) RefreshFlagColor();
        RefreshFlagProgress();
        var state = _outpost.OutpostNetworkData.OutpostState;
        // Owner and progress are refreshed above this return because both can change while the
        // state stays the same.
        if (state == _currentState) return;
        _currentState = state;
        if (state != OutpostState.Captured || flagTransform is null) return;
        tweenSequence?.Kill(false);
        // The killed tween may be an upgrade caught mid-shrink, which would leave the body small.
        Body.LocalScale = Vector3.One;
        tweenSequence = flagTransform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.4f, 1, 1f);
    }

    private void RefreshFlagColor()
    {
        var owner = _outpost?.Owner;
        var colour = Color.Clear;
        if (owner is not null)
        {
            var hexes = ServiceManager.Get<IConfigService>().GlobalConfig.OutpostFlagColorHex;
            // The cast turns a negative id into a huge number, so one comparison covers both ends
            // of the list. An id outside it, or a hex that does not parse, leaves the colour at
            // Color.Clear.
            if ((uint)owner.Id < (uint)hexes.Count && Color.TryParseHex(hexes[owner.Id], out var parsed)) colour = parsed;
            buildingAnimation?.SetSkin(owner.TeamSkin.ToString());
            if (buildingAnimation?.State is { } running) running.TimeScale = 1f;
        }
        else
        {
            buildingAnimation?.SetSkin("default");
            // Puts the era's idle pose in place before the time scale of 0 below freezes it; an
            // owner sets the scale back to 1.
            ShowEra();
            if (buildingAnimation?.State is { } frozen) frozen.TimeScale = 0f;
        }
        float alpha = ServiceManager.Get<IConfigService>().GlobalConfig.OutpostFlagColorAlpha;
        // The configured alpha multiplies the colour's own: 0.8 with a setting of 0.5 gives 0.4.
        if (flagColorSpriteRenderer is not null) flagColorSpriteRenderer.Color = colour.WithAlpha(colour.A * alpha);
        _currentOwner = owner;
    }

    private void RefreshFlagProgress()
    {
        if (_flagColorTransform is null || _outpost is null) return;
        float c = Math.Clamp(_outpost.CaptureNormalized, 0f, 1f);
        // Runs linearly from the empty position to 0: with an empty position of -2, a quarter
        // captured gives -1.5 and full capture gives 0.
        float x = flagEmptyProgressPosition + (0f - flagEmptyProgressPosition) * c;
        _flagColorTransform.LocalPosition = new Vector3(x, _flagColorPosition.Y, _flagColorPosition.Z);
    }

    /// <summary>The picture and flag height of the outpost's era: entry e of the heights, or the last one past their end.</summary>
    private void ShowEra()
    {
        if (_outpost is null) return;
        // Eras count from 1, so an era of 0 is shown as the first and the list indexes below
        // cannot go negative.
        int era = Math.Max(1, _outpost.OutpostNetworkData.CurrentEra);
        if (buildingAnimation?.Data is { } rig)
        {
            string idle = "idle" + era.ToString(CultureInfo.InvariantCulture);
            // A rig without an animation for this era, such as "idle4", keeps the one it has.
            if (rig.FindAnimation(idle) is not null) buildingAnimation.State?.SetAnimation(0, idle, true);
        }
        // Era 2 takes index 1; with three sprites, era 5 takes index 2, the last.
        if (eraSpriteRenderer is not null && eraSprites.Count > 0) eraSpriteRenderer.Sprite = eraSprites[Math.Min(era, eraSprites.Count) - 1];
        if (flagTransform is not null && eraFlagHeights.Count > 0)
        {
            float height = eraFlagHeights[Math.Min(era, eraFlagHeights.Count) - 1];
            flagTransform.LocalPosition = new Vector3(_flagPosition.X, height, _flagPosition.Z);
        }
    }

    private void PlayCoin()
    {
        if (coinSkeletonAnimation?.Data is { } rig && rig.FindAnimation(COIN_ANIM) is not null)
            coinSkeletonAnimation.State?.SetAnimation(0, COIN_ANIM, false);
    }

    private void PlayUpgrade()
    {
        ShowEra();
        tweenSequence?.Kill(false);
        var b = Body;
        // A killed tween stops where it is, so the body returns to full size before shrinking
        // again.
        b.LocalScale = Vector3.One;
        var sequence = Tween.Sequence();
        // Shrinks the body to nothing in 0.2 and bounces it back in 0.3; the new era's picture is
        // already set by then.
        sequence.Append(b.TweenScale(0f, 0.2f));
        sequence.Append(b.TweenScale(1f, 0.3f).SetEase(Ease.OutBounce));
        tweenSequence = sequence;
        ServiceManager.Get<IEffectsService>().PlayEffect(EffectType.OnUpgrade, this);
    }
}
