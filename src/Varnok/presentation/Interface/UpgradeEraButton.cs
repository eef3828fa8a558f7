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

    /// <summary>The price's colour while the player cannot pay it, on the standard face and on the minimal-price face.</summary>
    public Color unaffordableCostTextColor = new(0.95f, 0.45f, 0.4f);

    public Color unaffordableMinimalPriceCostTextColor = new(0.62f, 0.1f, 0.06f);

    /// <summary>Shows the local player's era ("Era 2"); optional.</summary>
    public Label? eraText;

    private static readonly Color FinishedTint = new(0.62f, 0.62f, 0.66f, 0.9f);

    private Vector3 _basicButtonSize = Vector3.One;
    private Color _costColor = Color.White;
    private bool _minimalFace;
    private Tween? _boingSequence;
    private Tween? _boingLoop;
    private VarnokPlayer? _localPlayer;
    private IConfigService? _configService;
    private IGameplayService? _gameplayService;
    private ITutorialService? _tutorialService;
    private int _maxEra;
    private int _culturalVictoryEra;
    private bool _allowCulturalVictory;
    private int _shownPrice = int.MinValue;
    private int _shownEra = int.MinValue;
    private Action<float>? _onCurrency;
    private Action? _onUpgradeStarted;
    private Action<float>? _onProgress;
    private Action<VarnokPlayer>? _onUpgradeEnded;
    private Action<bool>? _onInteraction;
    private Action? _onClick;

    public int MaxEra => _maxEra;
    public int CulturalVictoryEra => _culturalVictoryEra;
    public bool AllowCulturalVictory => _allowCulturalVictory;

    protected override void Start()
    {
        _basicButtonSize = Transform.LocalScale;
        if (costText is not null) _costColor = costText.Color;
        _configService = ServiceManager.Get<IConfigService>();
        _gameplayService = ServiceManager.Get<IGameplayService>();
        _tutorialService = ServiceManager.Get<ITutorialService>();
        _gameplayService.OnLocalPlayerCurrencyRefresh += _onCurrency = OnCurrencyRefresh;
        _gameplayService.OnLocalPlayerEraUpgradeStarted += _onUpgradeStarted = OnEraUpgradeStarted;
        _gameplayService.OnLocalPlayerEraUpgradeProgress += _onProgress = OnRefreshUpgradeProgress;
        _gameplayService.OnEraUpgradeEnded += _onUpgradeEnded = RefreshUpgradeCost;
        _tutorialService.OnEraUpgradeToggleInteraction += _onInteraction = OnEraUpgradeToggleInteraction;
        if (button is not null) button.Clicked += _onClick = Click;
        if (_gameplayService.CurrentState != GameState.OutGame && TakeLocalPlayer() is { } player)
        {
            RefreshUpgradeCost(player);
            OnRefreshUpgradeProgress(0f);
        }
    }

    protected override void OnDestroy()
    {
        _boingSequence?.Kill();
        _boingLoop?.Kill();
        if (_gameplayService is not null)
        {
            _gameplayService.OnLocalPlayerCurrencyRefresh -= _onCurrency;
            _gameplayService.OnLocalPlayerEraUpgradeStarted -= _onUpgradeStarted;
            _gameplayService.OnLocalPlayerEraUpgradeProgress -= _onProgress;
            _gameplayService.OnEraUpgradeEnded -= _onUpgradeEnded;
        }
        if (_tutorialService is not null) _tutorialService.OnEraUpgradeToggleInteraction -= _onInteraction;
        if (button is not null) button.Clicked -= _onClick;
    }

    /// <summary>
    /// Takes the local player once, and with it the era limits, so that a button that started before the match
    /// (online, still out of game) knows "Max Era" and "Ascend!" from its first refresh on.
    /// </summary>
    private VarnokPlayer? TakeLocalPlayer()
    {
        if (_localPlayer is not null) return _localPlayer;
        _localPlayer = _gameplayService?.LocalPlayer;
        if (_localPlayer is null) return null;
        var level = ServiceManager.Get<ILevelService>();
        int configMax = _configService!.MaxEra;
        _maxEra = Math.Min(level.MaxEra, configMax);
        _culturalVictoryEra = configMax + 1;
        _allowCulturalVictory = ServiceManager.Get<IGameplayScenariosService>().IsModiferActive(GameplayModifier.CulturalVictory) && _maxEra == configMax;
        return _localPlayer;
    }

    /// <summary>Sends the upgrade request, as a click does; nothing outside the gameplay.</summary>
    public void Click()
    {
        if (_gameplayService is null || _gameplayService.CurrentState != GameState.Gameplay) return;
        if (TakeLocalPlayer() is { } player) _gameplayService.UpgradeEra(player, -1f);
    }

    public void OnCurrencyRefresh(float coins)
    {
        if (TakeLocalPlayer() is { } player) RefreshUpgradeCost(player);
    }

    public void OnEraUpgradeStarted()
    {
        _localPlayer = null;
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
        if (eraText is not null && era != _shownEra)
        {
            _shownEra = era;
            eraText.Text = "Era " + era.ToString(CultureInfo.InvariantCulture);
        }
        actionText?.SceneObject.SetActive(true);
        int price = (int)MathF.Round(player.EraUpgradeCost, MidpointRounding.AwayFromZero);
        // Nothing left to buy reads as such: the button dims (it still takes the click, which the match refuses).
        bool finished = !player.IsUpgrading && (era == _maxEra && !_allowCulturalVictory || _allowCulturalVictory && era == _culturalVictoryEra);
        if (upgradeEraButtonImage is not null) upgradeEraButtonImage.Color = finished ? FinishedTint : Color.White;

        if (player.IsUpgrading)
        {
            SetTexts(UpgradingText, false, price);
            SetFace(standardUpgradeSprite);
            SetTextColors(defaultActionTextColor, defaultCostTextColor);
            StopPulse();
            Transform.LocalScale = _basicButtonSize;
        }
        else if (_allowCulturalVictory && era == _culturalVictoryEra)
        {
            SetTexts(AscendedText, false, price);
        }
        else if (_allowCulturalVictory && era == _maxEra)
        {
            SetTexts(AscendText, true, price);
        }
        else if (era == _maxEra)
        {
            SetTexts(MaxEraText, false, price);
        }
        else if (price > _configService!.GetEraUpgradeMinCost(era))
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
        if (costText is { SceneObject.ActiveSelf: true })
            costText.Color = player.Coins >= price ? _costColor : _minimalFace ? unaffordableMinimalPriceCostTextColor : unaffordableCostTextColor;
    }

    /// <summary>The price's colour as the table of looks gives it, before the affordability.</summary>
    public Color CostColor => _costColor;

    private void SetTexts(string action, bool showPrice, int price)
    {
        if (actionText is not null) actionText.Text = action;
        if (costText is null) return;
        costText.SceneObject.SetActive(showPrice);
        if (showPrice && price != _shownPrice)
        {
            _shownPrice = price;
            costText.Text = costPrefix + price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetTextColors(Color action, Color cost)
    {
        if (actionText is not null) actionText.Color = action;
        _costColor = cost;
        if (costText is not null) costText.Color = cost;
    }

    private void SetFace(CardBackground? face)
    {
        _minimalFace = ReferenceEquals(face, minimalPriceUpgradeSprite);
        if (face is null || upgradeEraButtonImage is null) return;
        upgradeEraButtonImage.TopColor = face.Top;
        upgradeEraButtonImage.BottomColor = face.Bottom;
        upgradeEraButtonImage.BorderColor = face.Border;
    }

    /// <summary>A swell to the top of the pulse, then a swing back and forth for as long as the price stays at its minimum.</summary>
    private void StartPulse()
    {
        StopPulse();
        var top = _basicButtonSize + boingForce;
        _boingSequence = Transform.TweenScale(top, boingRate).SetEase(Ease.InSine).OnComplete(() =>
        {
            _boingLoop = Transform.TweenScale(_basicButtonSize, boingRate).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
        });
    }

    private void StopPulse()
    {
        _boingSequence?.Kill();
        _boingLoop?.Kill();
        _boingSequence = _boingLoop = null;
    }

    /// <summary>True while the pulse runs.</summary>
    public bool IsPulsing => _boingSequence is { IsActive: true } || _boingLoop is { IsActive: true };
}
