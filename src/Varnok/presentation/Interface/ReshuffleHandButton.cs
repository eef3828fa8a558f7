/*
 * Keeps the reshuffle button in step with the local player and turns a click into a ReshuffleHand
 * call. Start subscribes to gameplay and tutorial events and, if a match is already on, draws the
 * current state at once. Later currency and cooldown-ended events lead to RefreshReshuffleCost,
 * while progress events only fill the overlay. OnDestroy detaches the same delegates. The player
 * is picked up by whichever of Start, Click or a refresh meets it first.
 */
using System;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Swaps the hand for a fee: shows the price, or "Cooldown..." with the cooldown's progress as an overlay. A click
/// sends the request; the match checks state, cooldown and coins.
/// </summary>
public class ReshuffleHandButton : Component
{
    public const string ReshuffleText = "Reshuffle";
    public const string CooldownText = "Cooldown...";

    public string costPrefix = GlobalConstantsConfig.DefaultTextCoinIcon;
    public Label? actionText;
    public Label? costText;
    public Image? lockedButtonOverlay;
    public Button? button;

    /// <summary>The price's colour while the player cannot pay it.</summary>
    public Stage.Mathematics.Color unaffordableCostTextColor = new(0.95f, 0.45f, 0.4f);

    private GlobalConstantsConfig? _globalConfig;
    private VarnokPlayer? _localPlayer;
    private IGameplayService? _gameplayService;
    private ITutorialService? _tutorialService;
    /// <summary>
    /// Starts at a value no ordinary price has, so the first refresh off cooldown writes the label,
    /// even for a price of 0.
    /// </summary>
    private int _shownCost = int.MinValue;
    private Stage.Mathematics.Color _costColor = Stage.Mathematics.Color.White;
    private Action<float>? _onCurrency;
    private Action<float>? _onCooldownProgress;
    private Action<VarnokPlayer>? _onCooldownEnded;
    private Action<bool>? _onInteraction;
    private Action? _onClick;

    protected override void Start()
    {
        _gameplayService = ServiceManager.Get<IGameplayService>();
        _tutorialService = ServiceManager.Get<ITutorialService>();
        _globalConfig = ServiceManager.Get<IConfigService>().GlobalConfig;
        // The label's own colour has to be read before the first refresh below, which may already
        // paint it as unaffordable.
        if (costText is not null) _costColor = costText.Color;
        _gameplayService.OnLocalPlayerCurrencyRefresh += _onCurrency = OnLocalPlayerCurrencyRefresh;
        _gameplayService.OnLocalPlayerReshuffleCooldownProgress += _onCooldownProgress = ReshuffleCooldownProgress;
        _gameplayService.OnLocalPlayerReshuffleCooldownEnded += _onCooldownEnded = RefreshReshuffleCost;
        _tutorialService.OnReshuffleButtonToggleInteraction += _onInteraction = OnReshuffleButtonToggleInteraction;
        if (button is not null) button.Clicked += _onClick = Click;
        // Out of game nothing is drawn here; the first currency or cooldown event brings the
        // button up to date.
        if (_gameplayService.CurrentState != GameState.OutGame)
        {
            _localPlayer = _gameplayService.LocalPlayer;
            if (_localPlayer is not null) RefreshReshuffleCost(_localPlayer);
            ReshuffleCooldownProgress(0f);
        }
    }

    protected override void OnDestroy()
    {
        if (_gameplayService is not null)
        {
            _gameplayService.OnLocalPlayerCurrencyRefresh -= _onCurrency;
            _gameplayService.OnLocalPlayerReshuffleCooldownProgress -= _onCooldownProgress;
            _gameplayService.OnLocalPlayerReshuffleCooldownEnded -= _onCooldownEnded;
        }
        if (_tutorialService is not null) _tutorialService.OnReshuffleButtonToggleInteraction -= _onInteraction;
        if (button is not null) button.Clicked -= _onClick;
    }

    /// <summary>Sends the reshuffle request, as a click does.</summary>
    public void Click()
    {
        var player = _localPlayer ??= _gameplayService?.LocalPlayer;
        if (player is not null) _gameplayService!.ReshuffleHand(player);
    }

    /// <summary>
    /// The amount passed in is ignored, as the refresh reads player.Coins itself; the parameter is
    /// there to fit the event.
    /// </summary>
    public void OnLocalPlayerCurrencyRefresh(float coins)
    {
        if (_gameplayService?.LocalPlayer is { } player) RefreshReshuffleCost(player);
    }

    public void ReshuffleCooldownProgress(float value)
    {
        if (lockedButtonOverlay is not null) lockedButtonOverlay.FillAmount = value;
    }

    public void OnReshuffleButtonToggleInteraction(bool on)
    {
        if (button is not null) button.Interactable = on;
    }

    public void RefreshReshuffleCost(VarnokPlayer player)
    {
        if (!player.IsLocal) return;
        _localPlayer ??= player;
        if (actionText is not null) actionText.SceneObject.SetActive(true);
        // On cooldown the price is hidden and the method returns early. _shownCost is left alone
        // and still matches the hidden label's text.
        if (player.IsOnReshuffleCooldown)
        {
            costText?.SceneObject.SetActive(false);
            if (actionText is not null) actionText.Text = CooldownText;
            return;
        }
        costText?.SceneObject.SetActive(true);
        if (actionText is not null) actionText.Text = ReshuffleText;
        // Halves round away from zero, so 2.5 shows as 3, where the default rounding would give 2.
        // Without a config the price counts as 0.
        int cost = (int)MathF.Round(_globalConfig?.ReshuffleCost ?? 0, MidpointRounding.AwayFromZero);
        if (costText is null) return;
        if (cost != _shownCost)
        {
            _shownCost = cost;
            costText.Text = costPrefix + cost.ToString(CultureInfo.InvariantCulture);
        }
        // Stands outside the price check because coins change while the price stays: at a price of
        // 3, 2 coins give the unaffordable colour and 3 give the label's own.
        costText.Color = player.Coins >= cost ? _costColor : unaffordableCostTextColor;
    }
}
