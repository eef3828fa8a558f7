using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Rendering;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Dresses a town's field in the picture of its owner's era. When the field's building takes a new era it squashes
/// flat, shows the new picture and springs back, and a burst rises at its foot.
/// </summary>
public sealed class FieldUpgrader : Component, IGameplayObjectDisplayComponent
{
    /// <summary>Seconds of each of the squash's three steps; the burst comes with the second.</summary>
    public const float StepDuration = 0.2f;

    /// <summary>How far below the field the burst rises.</summary>
    public const float EffectDepth = 0.2f;

    // Template fields.
    public EffectType eraUpgradedEffectType = EffectType.OnUpgrade;
    public List<Sprite> eraSprites = new();
    public SpriteRenderer? fieldRenderer;

    private BuildingDisplay? _buildingDisplay;
    private Building? _building;
    private Tween? _tweenSequence;
    private readonly Action _onEraUpgraded;
    private readonly Action _setEraSprite;
    private readonly Action _playEffect;

    public FieldUpgrader()
    {
        _onEraUpgraded = OnEraUpgraded;
        _setEraSprite = SetEraSprite;
        _playEffect = PlayEffect;
    }

    public void Initialize(GameplayObjectDisplay display)
    {
        _buildingDisplay = display as BuildingDisplay
            ?? throw new InvalidOperationException("[FieldUpgrader] The view " + display.Name + " is not a building's view: its template pairs a field upgrader with it");
        if (eraSprites.Count == 0) throw new InvalidOperationException("[FieldUpgrader] The template of " + display.Name + " gives the field no era pictures");
        Subscribe(_buildingDisplay.Building);
        SetEraSprite();
    }

    public void OnGameplayObjectReassign(GameplayObject gameplayObject)
    {
        if (gameplayObject is Building building) Subscribe(building);
        SetEraSprite();
    }

    public void UpdateComponent() { }

    public void Dispose()
    {
        if (_building is not null) _building.OnUpgrade -= _onEraUpgraded;
        _building = null;
    }

    private void Subscribe(Building building)
    {
        _building = building;
        building.OnUpgrade += _onEraUpgraded;
    }

    /// <summary>The picture of era e is entry e − 1; eras past the list show its last picture.</summary>
    public static int EraPictureIndex(int era, int count) => Math.Clamp(era - 1, 0, count - 1);

    private void SetEraSprite()
    {
        if (fieldRenderer is null || _building is null || eraSprites.Count == 0) return;
        int era = _building.Owner?.Era ?? 1;
        fieldRenderer.Sprite = eraSprites[EraPictureIndex(era, eraSprites.Count)];
    }

    private void OnEraUpgraded()
    {
        if (_buildingDisplay is null || !_buildingDisplay.IsAlive) return;
        var t = _buildingDisplay.Transform;
        var s = t.LocalScale;
        _tweenSequence?.Kill();
        var sequence = Tween.Sequence();
        sequence.Append(t.TweenScale(new Vector3(-0.2f, 0.2f, 0f), StepDuration));
        sequence.Append(t.TweenScale(Vector3.Zero, StepDuration));
        sequence.AppendCallback(_setEraSprite);
        sequence.Append(t.TweenScale(s, StepDuration));
        sequence.SetTarget(this);
        _tweenSequence = sequence;
        Tween.DelayedCall(StepDuration, _playEffect).SetTarget(this);
    }

    private void PlayEffect()
    {
        if (_buildingDisplay is not { } view) return;
        ServiceManager.Get<IEffectsService>().PlayEffect(eraUpgradedEffectType, view.Angle, view.Y - EffectDepth);
    }
}
