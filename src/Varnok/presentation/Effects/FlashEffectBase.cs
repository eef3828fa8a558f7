using System.Collections.Generic;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Lights a view up in a colour when its object is hit (white, yellow for a critical hit, red for a deadly one) and
/// blue while a unit's era upgrade ends, through the flash parameters of its materials. A new flash replaces the one
/// showing and restarts its end time; the flash ends in the first frame at or past that game time.
/// </summary>
public abstract class FlashEffectBase : Component, IGameplayObjectDisplayComponent
{
    // Template fields.
    public Color damageFlashColor = new(1f, 1f, 1f, 1f);
    public Color criticalDamageFlashColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color deadlyDamageFlashColor = new(1f, 0f, 0f, 1f);
    public Color upgradeColor = new(0f, 0f, 1f, 1f);
    public float damageFlashDuration = 0.1f;

    protected GameplayObjectDisplay? display;
    protected readonly List<Material> materials = new();
    private float _disableFlashTime;
    private bool _isFlashDisplayed;
    private readonly System.Action<GameplayObject, Damage> _showDamaged;
    private readonly System.Action _showUpgrade;

    protected FlashEffectBase()
    {
        _showDamaged = ShowDamagedEffect;
        _showUpgrade = ShowUpgradeColor;
    }

    /// <summary>The property id of the flash colour in this kind of material.</summary>
    protected abstract int ColorProperty { get; }

    /// <summary>The property id of the flash amount in this kind of material.</summary>
    protected abstract int AmountProperty { get; }

    public bool IsFlashDisplayed => _isFlashDisplayed;
    public float DisableFlashTime => _disableFlashTime;
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Fills <see cref="materials"/> with the view's material instances to flash.</summary>
    protected abstract void CollectMaterials(GameplayObjectDisplay view);

    public void Initialize(GameplayObjectDisplay display)
    {
        materials.Clear();
        CollectMaterials(display);
        this.display = display;
        RegisterEvents(display.GameplayObject);
    }

    public void RegisterEvents(GameplayObject gameplayObject)
    {
        gameplayObject.OnDamaged += _showDamaged;
        if (gameplayObject is not Unit unit) return;
        unit.OnUpgrade += _showUpgrade;
        if (unit.CurrentState == GameplayObject.State.UPGRADE) ShowUpgradeColor();
    }

    public void OnGameplayObjectReassign(GameplayObject gameplayObject) => RegisterEvents(gameplayObject);

    public void UpdateComponent() => CheckFlashEffectEndTime();

    public void Dispose()
    {
        if (display is { HasObject: true } view)
        {
            var o = view.GameplayObject;
            o.OnDamaged -= _showDamaged;
            if (o is Unit unit) unit.OnUpgrade -= _showUpgrade;
        }
        ClearFlashEffect();
    }

    public void ShowDamagedEffect(GameplayObject gameplayObject, Damage damage)
    {
        var colour = damage.IsDeadly ? deadlyDamageFlashColor : damage.IsCritical ? criticalDamageFlashColor : damageFlashColor;
        SetFlashColor(colour, damageFlashDuration);
    }

    public void ShowUpgradeColor() =>
        SetFlashColor(upgradeColor, ServiceManager.Get<IConfigService>().GlobalConfig.GameplayObjectUpgradeDuration);

    public void SetFlashColor(Color colour, float duration)
    {
        for (int i = 0; i < materials.Count; i++)
        {
            materials[i].SetColor(ColorProperty, colour);
            materials[i].SetFloat(AmountProperty, colour.A);
        }
        _isFlashDisplayed = true;
        _disableFlashTime = Engine.Current.Time.Time + duration;
    }

    public void CheckFlashEffectEndTime()
    {
        if (_isFlashDisplayed && Engine.Current.Time.Time >= _disableFlashTime) ClearFlashEffect();
    }

    /// <summary>Takes the flash off; the colour stays as it was.</summary>
    public void ClearFlashEffect()
    {
        for (int i = 0; i < materials.Count; i++) materials[i].SetFloat(AmountProperty, 0f);
        _isFlashDisplayed = false;
    }
}
