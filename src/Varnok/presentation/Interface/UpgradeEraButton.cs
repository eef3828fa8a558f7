using System;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Buys the next era: shows the price (pulsing, in its own look, once the price has fallen to its minimum), the
/// upgrade's progress as an overlay, "Max Era" in the level's last era, and "Ascend!" and "Ascended" where the
/// scenario allows the cultural victory. A click, only during the gameplay, sends the request.
/// </summary>
public class UpgradeEraButton : Component
{
    public const string UpgradeText = "Upgrade Era";
    public const string UpgradingText = "Upgrading...";
    public const string MaxEraText = "Max Era";
    public const string AscendText = "Ascend!";
    public const string AscendedText = "Ascended";

    public string costPrefix = GlobalConstantsConfig.DefaultTextCoinIcon;
    public Label? actionText;
    public Label? costText;
    public Image? lockedButtonOverlay;
    public RoundedPanel? upgradeEraButtonImage;
    public CardBackground? standardUpgradeSprite;
    public CardBackground? minimalPriceUpgradeSprite;
    public float boingRate = 1f;
    public Vector3 boingForce = new(0.05f, 0.05f, 0f);
    public Color defaultActionTextColor = Color.White;
    public Color defaultCostTextColor = Color.White;
    public Color minimalPriceActionTextColor = Color.White;
    public Color minimalPriceCostTextColor = Color.White;
    public Button? button;

    /// <summary>The price's colour while the player cannot pay it.</summary>
    public Color unaffordableCostTextColor = new(0.95f, 0.45f, 0.4f);

    /// <summary>Shows the local player's era ("Era 2"); optional.</summary>
    public Label? eraText;

    private Vector3 basicButtonSize = Vector3.One;
    private Color costColor = Color.White;
    private Tween? boingSequence;
    private Tween? boingLoop;
    private VarnokPlayer? localPlayer;
    private IConfigService? configService;
    private IGameplayService? gameplayService;
    private ITutorialService? tutorialService;
    private int maxEra;
    private int culturalVictoryEra;
    private bool allowCulturalVictory;
    private int shownPrice = int.MinValue;
    private int shownEra = int.MinValue;
    private Action<float>? onCurrency;
    private Action? onUpgradeStarted;
    private Action<float>? onProgress;
    private Action<VarnokPlayer>? onUpgradeEnded;
    private Action<bool>? onInteraction;
    private Action? onClick;

    public int MaxEra => maxEra;
    public int CulturalVictoryEra => culturalVictoryEra;
    public bool AllowCulturalVictory => allowCulturalVictory;

    protected override void Start()
    {
        basicButtonSize = Transform.LocalScale;
        if (costText is not null) costColor = costText.Color;
        configService = ServiceManager.Get<IConfigService>();
        gameplayService = ServiceManager.Get<IGameplayService>();
        tutorialService = ServiceManager.Get<ITutorialService>();
        gameplayService.OnLocalPlayerCurrencyRefresh += onCurrency = OnCurrencyRefresh;
        gameplayService.OnLocalPlayerEraUpgradeStarted += onUpgradeStarted = OnEraUpgradeStarted;
        gameplayService.OnLocalPlayerEraUpgradeProgress += onProgress = OnRefreshUpgradeProgress;
        gameplayService.OnEraUpgradeEnded += onUpgradeEnded = RefreshUpgradeCost;
        tutorialService.OnEraUpgradeToggleInteraction += onInteraction = OnEraUpgradeToggleInteraction;
        if (button is not null) button.Clicked += onClick = Click;
        if (gameplayService.CurrentState != GameState.OutGame && TakeLocalPlayer() is { } player)
        {
            RefreshUpgradeCost(player);
            OnRefreshUpgradeProgress(0f);
        }
    }

    protected override void OnDestroy()
    {
        boingSequence?.Kill();
        boingLoop?.Kill();
        if (gameplayService is not null)
        {
            gameplayService.OnLocalPlayerCurrencyRefresh -= onCurrency;
            gameplayService.OnLocalPlayerEraUpgradeStarted -= onUpgradeStarted;
            gameplayService.OnLocalPlayerEraUpgradeProgress -= onProgress;
            gameplayService.OnEraUpgradeEnded -= onUpgradeEnded;
        }
        if (tutorialService is not null) tutorialService.OnEraUpgradeToggleInteraction -= onInteraction;
        if (button is not null) button.Clicked -= onClick;
    }

    /// <summary>
    /// Takes the local player once, and with it the era limits, so that a button that started before the match
    /// (online, still out of game) knows "Max Era" and "Ascend!" from its first refresh on.
    /// </summary>
    private VarnokPlayer? TakeLocalPlayer()
    {
        if (localPlayer is not null) return localPlayer;
        localPlayer = gameplayService?.LocalPlayer;
        if (localPlayer is null) return null;
        var level = ServiceManager.Get<ILevelService>();
        int configMax = configService!.MaxEra;
        maxEra = Math.Min(level.MaxEra, configMax);
        culturalVictoryEra = configMax + 1;
        allowCulturalVictory = ServiceManager.Get<IGameplayScenariosService>().IsModiferActive(GameplayModifier.CulturalVictory) && maxEra == configMax;
        return localPlayer;
    }

    /// <summary>Sends the upgrade request, as a click does; nothing outside the gameplay.</summary>
    public void Click()
    {
        if (gameplayService is null || gameplayService.CurrentState != GameState.Gameplay) return;
        if (TakeLocalPlayer() is { } player) gameplayService.UpgradeEra(player, -1f);
    }

    public void OnCurrencyRefresh(float coins)
    {
        if (TakeLocalPlayer() is { } player) RefreshUpgradeCost(player);
    }

    public void OnEraUpgradeStarted()
    {
        localPlayer = null;
        if (TakeLocalPlayer() is { } player) RefreshUpgradeCost(player);
        OnRefreshUpgradeProgress(0f);
    }

    public void OnRefreshUpgradeProgress(float value)
    {
        if (lockedButtonOverlay is not null) lockedButtonOverlay.FillAmount = value;
    }

    public void OnEraUpgradeToggleInteraction(bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    public void RefreshUpgradeCost(VarnokPlayer player)
    {
        if (!player.IsLocal) return;
        TakeLocalPlayer();
        int era = player.Era;
        if (eraText is not null && era != shownEra)
        {
            shownEra = era;
            eraText.Text = "Era " + era.ToString(CultureInfo.InvariantCulture);
        }
        actionText?.SceneObject.SetActive(true);
        int price = (int)MathF.Round(player.EraUpgradeCost, MidpointRounding.AwayFromZero);

        if (player.IsUpgrading)
        {
            SetTexts(UpgradingText, false, price);
            SetFace(standardUpgradeSprite);
            SetTextColors(defaultActionTextColor, defaultCostTextColor);
            StopPulse();
            Transform.LocalScale = basicButtonSize;
        }
        else if (allowCulturalVictory && era == culturalVictoryEra)
        {
            SetTexts(AscendedText, false, price);
        }
        else if (allowCulturalVictory && era == maxEra)
        {
            SetTexts(AscendText, true, price);
        }
        else if (era == maxEra)
        {
            SetTexts(MaxEraText, false, price);
        }
        else if (price > configService!.GetEraUpgradeMinCost(era))
        {
            SetTexts(UpgradeText, true, price);
            SetTextColors(defaultActionTextColor, defaultCostTextColor);
        }
        else
        {
            SetTexts(UpgradeText, true, price);
            SetFace(minimalPriceUpgradeSprite);
            SetTextColors(minimalPriceActionTextColor, minimalPriceCostTextColor);
            StartPulse();
        }
        // A price the player cannot pay yet reads as such; the request is still the match's to refuse.
        if (costText is { SceneObject.ActiveSelf: true }) costText.Color = player.Coins >= price ? costColor : unaffordableCostTextColor;
    }

    /// <summary>The price's colour as the table of looks gives it, before the affordability.</summary>
    public Color CostColor => costColor;

    private void SetTexts(string action, bool showPrice, int price)
    {
        if (actionText is not null) actionText.Text = action;
        if (costText is null) return;
        costText.SceneObject.SetActive(showPrice);
        if (showPrice && price != shownPrice)
        {
            shownPrice = price;
            costText.Text = costPrefix + price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetTextColors(Color action, Color cost)
    {
        if (actionText is not null) actionText.Color = action;
        costColor = cost;
        if (costText is not null) costText.Color = cost;
    }

    private void SetFace(CardBackground? face)
    {
        if (face is null || upgradeEraButtonImage is null) return;
        upgradeEraButtonImage.TopColor = face.Top;
        upgradeEraButtonImage.BottomColor = face.Bottom;
        upgradeEraButtonImage.BorderColor = face.Border;
    }

    /// <summary>A swell to the top of the pulse, then a swing back and forth for as long as the price stays at its minimum.</summary>
    private void StartPulse()
    {
        StopPulse();
        var top = basicButtonSize + boingForce;
        boingSequence = Transform.TweenScale(top, boingRate).SetEase(Ease.InSine).OnComplete(() =>
        {
            boingLoop = Transform.TweenScale(basicButtonSize, boingRate).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
        });
    }

    private void StopPulse()
    {
        boingSequence?.Kill();
        boingLoop?.Kill();
        boingSequence = boingLoop = null;
    }

    /// <summary>True while the pulse runs.</summary>
    public bool IsPulsing => boingSequence is { IsActive: true } || boingLoop is { IsActive: true };
}
