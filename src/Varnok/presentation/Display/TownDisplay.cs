using System;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Stage.Core;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The view of a town: the parents its capitol, gate and walls stand under, its health bar labelled with the
/// health, its era-upgrade bar shown while its owner upgrades, and the owner's name.
/// </summary>
public class TownDisplay : DamageableObjectDisplay
{
    public Transform? mainBuildingSpot;
    public Transform? capitolParent;
    public Transform? wallParent;
    public Transform? shakeParent;
    public ProgressBar? eraUpgradeBar;
    public WorldLabel? nickNameLabel;

    private int _eraPercent = -1;
    private string _eraLabel = string.Empty;

    public TownDisplay() => labelHealth = true;

    public Transform MainBuildingSpot => mainBuildingSpot ?? Transform;
    public Transform CapitolParent => capitolParent ?? Transform;
    public Transform WallParent => wallParent ?? Transform;
    public Transform ShakeParent => shakeParent ?? Transform;

    public override void Initialize(DamageableGameplayObject o, Vector3 position, HpBarOption option, bool overridePosition, SortingLayer sortingLayer)
    {
        base.Initialize(o, position, option, overridePosition, sortingLayer);
        if (nickNameLabel is not null) nickNameLabel.Text = o.Owner?.NickName ?? string.Empty;
        if (eraUpgradeBar is not null) eraUpgradeBar.SceneObject.SetActive(IsUpgrading);
    }

    /// <summary>Shown exactly while the owner upgrades, filled to <paramref name="upgradeProgress"/> and labelled in percent.</summary>
    public void RefreshEraUpgradeBar(float upgradeProgress)
    {
        if (eraUpgradeBar is null) return;
        bool upgrading = IsUpgrading;
        if (eraUpgradeBar.SceneObject.ActiveSelf != upgrading) eraUpgradeBar.SceneObject.SetActive(upgrading);
        int percent = (int)MathF.Ceiling(upgradeProgress * 100f);
        if (percent != _eraPercent)
        {
            _eraPercent = percent;
            _eraLabel = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
        eraUpgradeBar.Refresh(upgradeProgress, _eraLabel);
    }
}
