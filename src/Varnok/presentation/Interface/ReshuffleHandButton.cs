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

    private GlobalConstantsConfig? globalConfig;
    private VarnokPlayer? localPlayer;
    private IGameplayService? gameplayService;
    private ITutorialService? tutorialService;
    private int shownCost = int.MinValue;
    private Stage.Mathematics.Color costColor = Stage.Mathematics.Color.White;
    private Action<float>? onCurrency;
    private Action<float>? onCooldownProgress;
    private Action<VarnokPlayer>? onCooldownEnded;
    private Action<bool>? onInteraction;
    private Action? onClick;

    protected override void Start()
    {
        gameplayService = ServiceManager.Get<IGameplayService>();
        tutorialService = ServiceManager.Get<ITutorialService>();
        globalConfig = ServiceManager.Get<IConfigService>().GlobalConfig;
        if (costText is not null) costColor = costText.Color;
        gameplayService.OnLocalPlayerCurrencyRefresh += onCurrency = OnLocalPlayerCurrencyRefresh;
        gameplayService.OnLocalPlayerReshuffleCooldownProgress += onCooldownProgress = ReshuffleCooldownProgress;
        gameplayService.OnLocalPlayerReshuffleCooldownEnded += onCooldownEnded = RefreshReshuffleCost;
        tutorialService.OnReshuffleButtonToggleInteraction += onInteraction = OnReshuffleButtonToggleInteraction;
        if (button is not null) button.Clicked += onClick = Click;
        if (gameplayService.CurrentState != GameState.OutGame)
        {
            localPlayer = gameplayService.LocalPlayer;
            if (localPlayer is not null) RefreshReshuffleCost(localPlayer);
            ReshuffleCooldownProgress(0f);
        }
    }

    protected override void OnDestroy()
    {
        if (gameplayService is not null)
        {
            gameplayService.OnLocalPlayerCurrencyRefresh -= onCurrency;
            gameplayService.OnLocalPlayerReshuffleCooldownProgress -= onCooldownProgress;
            gameplayService.OnLocalPlayerReshuffleCooldownEnded -= onCooldownEnded;
        }
        if (tutorialService is not null) tutorialService.OnReshuffleButtonToggleInteraction -= onInteraction;
        if (button is not null) button.Clicked -= onClick;
    }

    /// <summary>Sends the reshuffle request, as a click does.</summary>
    public void Click()
    {
        var player = localPlayer ??= gameplayService?.LocalPlayer;
        if (player is not null) gameplayService!.ReshuffleHand(player);
    }

    public void OnLocalPlayerCurrencyRefresh(float coins)
    {
        if (gameplayService?.LocalPlayer is { } player) RefreshReshuffleCost(player);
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
        localPlayer ??= player;
        if (actionText is not null) actionText.SceneObject.SetActive(true);
        if (player.IsOnReshuffleCooldown)
        {
            costText?.SceneObject.SetActive(false);
            if (actionText is not null) actionText.Text = CooldownText;
            return;
        }
        costText?.SceneObject.SetActive(true);
        if (actionText is not null) actionText.Text = ReshuffleText;
        int cost = (int)MathF.Round(globalConfig?.ReshuffleCost ?? 0, MidpointRounding.AwayFromZero);
        if (costText is null) return;
        if (cost != shownCost)
        {
            shownCost = cost;
            costText.Text = costPrefix + cost.ToString(CultureInfo.InvariantCulture);
        }
        costText.Color = player.Coins >= cost ? costColor : unaffordableCostTextColor;
    }
}
