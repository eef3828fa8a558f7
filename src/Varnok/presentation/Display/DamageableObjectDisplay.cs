/*
 * Keeps a view's health bar in step with the object it shows. Initialize binds the object and
 * picks the bar option; after that UpdateDisplay runs RefreshHpBar, which reads the health afresh,
 * shows or hides the bar by the option, and sets its fill and label. ReassignGameplayObject swaps
 * the object but leaves the option and the bar as they are until the next refresh.
 */
using System;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The view of an object with health: its health bar follows the bar option set for its kind.</summary>
public class DamageableObjectDisplay : GameplayObjectDisplay
{
    public ProgressBar? hpBar;
    public HpBarOption hpBarOption;

    /// <summary>Town views label their bar with the health; the label is made again only when the numbers change.</summary>
    protected bool labelHealth;
    private int _labelHealth = -1;
    private int _labelMaxHealth = -1;
    private string _label = string.Empty;

    public DamageableGameplayObject? DamageableGameplayObject { get; private set; }

    public float Health => Damageable.DamageableNetworkData.Health;
    public float MaxHealth => Damageable.Config.Health;
    public float AttackCooldown => Damageable.AttackCooldown;

    private DamageableGameplayObject Damageable =>
        DamageableGameplayObject ?? throw new InvalidOperationException("The view shows no damageable object.");

    public virtual void Initialize(DamageableGameplayObject o, Vector3 position, HpBarOption option, bool overridePosition, Presentation.SortingLayer sortingLayer)
    {
        base.Initialize(o, position, overridePosition, sortingLayer);
        DamageableGameplayObject = o;
        // A reused view must forget the numbers of its last label; -1 matches no health of zero or
        // more, so the next label is built anew. This comes before ToggleHpBar because that
        // refreshes the bar at once.
        _labelHealth = _labelMaxHealth = -1;
        ToggleHpBar(option);
    }

    public override void ReassignGameplayObject(GameplayObject o)
    {
        base.ReassignGameplayObject(o);
        // For an object without health this becomes null: RefreshHpBar then returns early, and
        // Health and MaxHealth throw.
        DamageableGameplayObject = o as DamageableGameplayObject;
    }

    public override void UpdateDisplay()
    {
        base.UpdateDisplay();
        RefreshHpBar();
    }

    public void ToggleHpBar(HpBarOption option)
    {
        if (hpBar is null)
        {
            hpBarOption = HpBarOption.UNASSIGNED;
            return;
        }
        hpBarOption = option;
        RefreshHpBar();
    }

    public void RefreshHpBar()
    {
        if (hpBar is null || DamageableGameplayObject is null) return;
        float h = Health, m = MaxHealth;
        bool show;
        switch (hpBarOption)
        {
            case HpBarOption.ALWAYS_OFF: show = false; break;
            case HpBarOption.ALWAYS_ON: show = true; break;
            case HpBarOption.ALIVE: show = DamageableGameplayObject.IsAlive; break;
            case HpBarOption.DAMAGED: show = h < m; break;
            case HpBarOption.DAMAGED_AND_ALIVE: show = DamageableGameplayObject.IsAlive && h < m; break;
            // UNASSIGNED and any unlisted option leave the bar as it stands, shown or hidden.
            default: return;
        }
        var bar = hpBar.SceneObject;
        if (!show)
        {
            if (bar.ActiveSelf) bar.SetActive(false);
            return;
        }
        if (!bar.ActiveSelf) bar.SetActive(true);
        // A maximum of zero gives an empty bar rather than a division by zero.
        hpBar.Refresh(m > 0f ? h / m : 0f, labelHealth ? HealthLabel(h, m) : string.Empty);
    }

    private string HealthLabel(float h, float m)
    {
        // Rounded up, so a last sliver of health does not read as 0: 0.3 of 80 gives "1/80". A
        // drop from 37.9 to 37.2 keeps the cached "38/80".
        int hi = (int)MathF.Ceiling(h), mi = (int)MathF.Ceiling(m);
        if (hi != _labelHealth || mi != _labelMaxHealth)
        {
            _labelHealth = hi;
            _labelMaxHealth = mi;
            _label = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", hi, mi);
        }
        return _label;
    }
}
