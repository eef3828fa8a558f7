using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Tutorial;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The match scene's screen layer: the local player's hand as a row of slots (card views and locked slots from two
/// pools), the coin bar with its two previews of the next economy tick, the panels and buttons the tutorial shows,
/// hides and restricts, and pointer input switched off during the intro and the outro. It only reads the match and
/// sends requests; while the match is replayed it ignores the match's events and does not redraw.
/// <para>Per frame it sets the two projection bars; nothing else.</para>
/// </summary>
public class GameplayCanvas : Component
{
    private static GameplayCanvas? instance;

    public Canvas? graphicRaycaster;
    public GameplayCardDisplay? cardInHandTemplate;
    public GameplayCardDisplay? lockedCardSlotTemplate;
    public ProgressBarMask? currencyBar;
    public ProgressBarMask? nextTickCurrencyBar;
    public ProgressBarMask? nextTickProgressBar;

    /// <summary>The shape of one slot holder: its size is copied to every holder made.</summary>
    public RectTransform? cardPositionHolder;
    public Transform? cardPositionHolderParent;
    public Transform? altCardPositionHolderParent;
    public Transform? reshuffleHandButtonParent;
    public Transform? eraUpgradePointer;
    public Transform? bottomPanelParent;
    public Transform? upgradeEraParent;
    public Transform? resourceBarParent;
    public Label? gameStateLabel;

    /// <summary>Distance between the centres of neighbouring slots.</summary>
    public float slotSpacing = 142f;

    private readonly List<RectTransform> cardPositionHolders = new();
    private List<GameplayCardDisplay?> cardsInHand = new();
    private readonly List<string> tutorialCardsWithPointer = new();
    private readonly List<string> tutorialAllowedCards = new();
    private CanvasGroup? canvasGroup;
    private VarnokPlayer? localPlayer;
    private IGameplayService? gameplayService;
    private ISimulationService? simulationService;
    private ITutorialService? tutorialService;
    private IPoolingService? pooling;
    private IGameplaySettingsService? settings;
    private bool initialized;
    private bool started;
    private bool smoothIncome;
    private Transform? holderParent;
    private bool tutorialShowPointerOnCards;
    private bool tutorialOnlyAllowSpecificCards;
    private bool forcePlayOrientation;
    private Orientation forcedPlayOrientation;

    private Action<List<GameplayCard>>? onCardsRefresh;
    private Action<float>? onCurrencyRefresh;
    private Action<GameState>? onGameStateChange;
    private Action<GameplayCardDisplay>? onCardActivate;
    private Action<bool>? onBottomPanelToggle, onResourceBarToggle, onEraUpgradeButtonToggle, onReshuffleButtonToggle, onEraUpgradePointer;
    private Action<bool, List<string>>? onCardTogglePointer, onCardToggleInteraction;
    private Action<bool, Orientation>? onForcePlayOrientation;

    /// <summary>The live canvas, or null when no match scene is up.</summary>
    public static GameplayCanvas? Instance => instance;

    public CanvasGroup? CanvasGroup => canvasGroup;

    /// <summary>The world view that shows where a dragged card lands; handed to every card view placed.</summary>
    public ICardPlayView? WorldView { get; set; }

    public bool IsInitialized => initialized;

    /// <summary>The view in each slot (index = slot); an entry may be empty until filled.</summary>
    public IReadOnlyList<GameplayCardDisplay?> CardsInHand => cardsInHand;

    public IReadOnlyList<RectTransform> CardPositionHolders => cardPositionHolders;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>();

    protected override void Start()
    {
        gameplayService = ServiceManager.Get<IGameplayService>();
        simulationService = ServiceManager.Get<ISimulationService>();
        tutorialService = ServiceManager.Get<ITutorialService>();
        settings = ServiceManager.Get<IGameplaySettingsService>();
        Initialize();

        gameplayService.OnCardsRefresh += onCardsRefresh = RefreshCards;
        gameplayService.OnLocalPlayerCurrencyRefresh += onCurrencyRefresh = RefreshCurrency;
        gameplayService.OnGameStateChange += onGameStateChange = OnGameStateChange;
        tutorialService.OnBottomPanelToggle += onBottomPanelToggle = OnBottomPanelToggle;
        tutorialService.OnResourceBarToggle += onResourceBarToggle = OnResourceBarToggle;
        tutorialService.OnEraUpgradeButtonToggle += onEraUpgradeButtonToggle = OnEraUpgradeButtonToggle;
        tutorialService.OnReshuffleButtonToggle += onReshuffleButtonToggle = OnReshuffleButtonToggle;
        tutorialService.OnEraUpgradePointer += onEraUpgradePointer = OnEraUpgradePointer;
        tutorialService.OnCardTogglePointer += onCardTogglePointer = OnCardTogglePointer;
        tutorialService.OnCardToggleInteraction += onCardToggleInteraction = OnCardToggleInteraction;
        tutorialService.OnForcePlayOrientation += onForcePlayOrientation = OnForcePlayOrientation;
        tutorialService.OnUiReady();
        instance = this;
        started = true;
    }

    protected override void OnDestroy()
    {
        if (!started) return;
        if (pooling is not null)
        {
            pooling.Dispose(cardInHandTemplate);
            pooling.Dispose(lockedCardSlotTemplate);
        }
        if (gameplayService is not null)
        {
            gameplayService.OnCardsRefresh -= onCardsRefresh;
            gameplayService.OnLocalPlayerCurrencyRefresh -= onCurrencyRefresh;
            gameplayService.OnGameStateChange -= onGameStateChange;
        }
        if (tutorialService is not null)
        {
            tutorialService.OnBottomPanelToggle -= onBottomPanelToggle;
            tutorialService.OnResourceBarToggle -= onResourceBarToggle;
            tutorialService.OnEraUpgradeButtonToggle -= onEraUpgradeButtonToggle;
            tutorialService.OnReshuffleButtonToggle -= onReshuffleButtonToggle;
            tutorialService.OnEraUpgradePointer -= onEraUpgradePointer;
            tutorialService.OnCardTogglePointer -= onCardTogglePointer;
            tutorialService.OnCardToggleInteraction -= onCardToggleInteraction;
            tutorialService.OnForcePlayOrientation -= onForcePlayOrientation;
        }
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private bool Replaying => simulationService is { Resimulating: true };

    /// <summary>Lays the hand out once the match has a local player (it is called again at every state change until then).</summary>
    public void Initialize()
    {
        if (initialized || gameplayService is null || gameplayService.CurrentState == GameState.OutGame) return;
        var player = gameplayService.LocalPlayer;
        if (player is null) return;
        initialized = true;
        localPlayer = player;

        pooling = ServiceManager.Get<IPoolingService>();
        if (cardInHandTemplate is not null) pooling.Load(cardInHandTemplate, 0);
        if (lockedCardSlotTemplate is not null) pooling.Load(lockedCardSlotTemplate, 0);

        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        bool allCards = scenarios.IsModiferActive(GameplayModifier.AllCardsInHand);
        SetShown(altCardPositionHolderParent, allCards);
        SetShown(cardPositionHolderParent, !allCards);
        holderParent = allCards ? altCardPositionHolderParent : cardPositionHolderParent;
        smoothIncome = scenarios.IsModiferActive(GameplayModifier.SmoothIncome);

        var level = ServiceManager.Get<ILevelService>();
        bool reshuffle = level.AllowReshuffle && (scenarios.IsModiferActive(GameplayModifier.FTUE_Reshuffle)
                                                 || tutorialService!.IsFtueSequenceCompleted(FtueProgress.FTUE_Reshuffle));
        SetShown(reshuffleHandButtonParent, reshuffle);

        var hand = player.CardsInHand;
        cardsInHand = new List<GameplayCardDisplay?>(hand.Count);
        for (int i = 0; i < hand.Count; i++) cardsInHand.Add(null);
        cardPositionHolders.Clear();
        int slots = Math.Min(ServiceManager.Get<IConfigService>().GlobalConfig.MaxCardsInHand, hand.Count + player.CardsInDeck.Count);
        for (int i = 0; i < slots; i++) AddHolder();
        LayOutHolders();

        RefreshCards(hand);
        RefreshCurrency(player.Coins);
        OnGameStateChange(gameplayService.CurrentState);
    }

    private static void SetShown(Transform? t, bool on)
    {
        if (t is not null && t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }

    private void AddHolder()
    {
        var holder = RectTransform.Create("CardSlot" + cardPositionHolders.Count, holderParent?.SceneObject);
        if (cardPositionHolder is not null)
        {
            holder.SetAnchors(cardPositionHolder.AnchorMin, cardPositionHolder.AnchorMax);
            holder.Pivot = cardPositionHolder.Pivot;
            holder.SizeDelta = cardPositionHolder.SizeDelta;
        }
        cardPositionHolders.Add(holder);
    }

    /// <summary>A centred row; holders are placed by their slot, so a raised card may draw last without moving.</summary>
    private void LayOutHolders()
    {
        int n = cardPositionHolders.Count;
        for (int i = 0; i < n; i++) cardPositionHolders[i].AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * slotSpacing, 0f);
    }

    // ---- the hand ----

    /// <summary>Adds empty entries and holders until both are at least as long as the hand.</summary>
    public void SyncCardHolders(List<GameplayCard> cards)
    {
        bool added = false;
        while (cardsInHand.Count < cards.Count) cardsInHand.Add(null);
        while (cardPositionHolders.Count < cards.Count)
        {
            AddHolder();
            added = true;
        }
        if (added) LayOutHolders();
    }

    /// <summary>Cards that stay in the hand keep their views and state; a slot whose card changed, or that opened, gets a new view.</summary>
    public void RefreshCards(List<GameplayCard> cards)
    {
        if (Replaying || !initialized || pooling is null || localPlayer is null) return;
        SyncCardHolders(cards);
        for (int i = 0; i < cardPositionHolders.Count; i++)
        {
            var holder = cardPositionHolders[i].Transform;
            if (i >= cards.Count)
            {
                if (i < cardsInHand.Count && cardsInHand[i] is not null) continue;
                if (lockedCardSlotTemplate is null) continue;
                var slot = pooling.Spawn(lockedCardSlotTemplate, holder, false, null);
                slot.Initialize(null, localPlayer, true, false);
                if (i < cardsInHand.Count) cardsInHand[i] = slot;
                else cardsInHand.Add(slot);
                continue;
            }

            var card = cards[i];
            var view = cardsInHand[i];
            if (view is not null && !view.Played && ReferenceEquals(view.GameplayCard, card)) continue;
            // A played view finishes its leave animation and returns itself.
            if (view is not null && !view.Played) pooling.DeSpawn(view);
            if (cardInHandTemplate is null) continue;

            var fresh = pooling.Spawn(cardInHandTemplate, holder, false, null);
            string id = card.ArchetypeConfig.Id;
            bool allow = !tutorialOnlyAllowSpecificCards || tutorialAllowedCards.Contains(id);
            bool pointer = tutorialShowPointerOnCards && tutorialCardsWithPointer.Contains(id);
            fresh.WorldView = WorldView;
            fresh.Initialize(card, localPlayer, allow, pointer);
            fresh.ForcePlayOrientation(forcePlayOrientation, forcedPlayOrientation);
            fresh.SetKeyHint(i);
            fresh.OnCardActivate += onCardActivate ??= DeactivateOtherCards;
            cardsInHand[i] = fresh;
        }
    }

    /// <summary>At most one card waits for a second tap.</summary>
    public void DeactivateOtherCards(GameplayCardDisplay cardDisplay)
    {
        for (int i = 0; i < cardsInHand.Count; i++)
        {
            var view = cardsInHand[i];
            if (view is not null && !ReferenceEquals(view, cardDisplay)) view.DeactivateCard();
        }
    }

    /// <summary>The view showing hand slot <paramref name="slot"/>, if it holds a card.</summary>
    public GameplayCardDisplay? CardInSlot(int slot)
    {
        if ((uint)slot >= (uint)cardsInHand.Count) return null;
        var view = cardsInHand[slot];
        return view is { IsLocked: false, Played: false, GameplayCard: not null } ? view : null;
    }

    // ---- coins ----

    public void RefreshCurrency(float coins)
    {
        if (Replaying || localPlayer is null) return;
        currencyBar?.SetProgress(coins, localPlayer.MaxCoins, true, false, true, false);
    }

    protected override void OnFrame()
    {
        if (gameplayService is null || localPlayer is null || gameplayService.CurrentState == GameState.OutGame || Replaying) return;
        float income = gameplayService.LocalIncomePerTick;
        float coins = localPlayer.Coins;
        float max = localPlayer.MaxCoins;
        float elapsed = gameplayService.NextEconomyTickDelay;
        float period = settings!.EconomyTickFrequency;
        if (!(period > 0f) || smoothIncome) period = Engine.Current.Time.DeltaTime;
        float next = Math.Clamp(coins + income, 0f, MathF.Max(0f, max));
        float t = period > 0f ? Math.Clamp(elapsed / period, 0f, 1f) : 1f;
        float projected = coins + (next - coins) * t;
        nextTickCurrencyBar?.SetProgress(next, max, false, false, false, false);
        nextTickProgressBar?.SetProgress(projected, max, false, false, false, false);
    }

    // ---- match state ----

    public void OnGameStateChange(GameState state)
    {
        if (Replaying) return;
        Initialize();
        switch (state)
        {
            case GameState.Intro:
            case GameState.Outro:
                if (graphicRaycaster is not null) graphicRaycaster.PointerHitTesting = false;
                break;
            case GameState.Gameplay:
                if (graphicRaycaster is not null) graphicRaycaster.PointerHitTesting = true;
                break;
            default:
                UpdateGameStateLabel(false, string.Empty);
                break;
        }
    }

    /// <summary>Shows (with <paramref name="message"/>) or hides the game-state label.</summary>
    public void UpdateGameStateLabel(bool show, string message)
    {
        if (gameStateLabel is null) return;
        if (show) gameStateLabel.Text = message;
        NoticeHolder(gameStateLabel).SetActive(show);
    }

    /// <summary>A label with a shadow copy is shown and hidden with its holder.</summary>
    internal static SceneObject NoticeHolder(Label label) =>
        label.SceneObject.Parent is { } parent && parent.GetComponent<LabelShadow>() is not null ? parent : label.SceneObject;

    // ---- tutorial switches ----

    public void OnBottomPanelToggle(bool on) => SetShown(bottomPanelParent, on);
    public void OnResourceBarToggle(bool on) => SetShown(resourceBarParent, on);
    public void OnEraUpgradeButtonToggle(bool on) => SetShown(upgradeEraParent, on);
    public void OnReshuffleButtonToggle(bool on) => SetShown(reshuffleHandButtonParent, on);
    public void OnEraUpgradePointer(bool on) => SetShown(eraUpgradePointer, on);

    public void OnCardTogglePointer(bool showPointer, List<string> cardIds)
    {
        tutorialShowPointerOnCards = showPointer;
        tutorialCardsWithPointer.Clear();
        if (showPointer) tutorialCardsWithPointer.AddRange(cardIds);
        for (int i = 0; i < cardsInHand.Count; i++)
        {
            if (cardsInHand[i] is { IsLocked: false, GameplayCard: { } card } view)
                view.ToggleArrowPointer(showPointer && tutorialCardsWithPointer.Contains(card.ArchetypeConfig.Id));
        }
    }

    public void OnCardToggleInteraction(bool allowAllCards, List<string> cardIds)
    {
        tutorialOnlyAllowSpecificCards = !allowAllCards;
        tutorialAllowedCards.Clear();
        if (!allowAllCards) tutorialAllowedCards.AddRange(cardIds);
        for (int i = 0; i < cardsInHand.Count; i++)
        {
            if (cardsInHand[i] is { IsLocked: false, GameplayCard: { } card } view)
                view.ToggleInteraction(allowAllCards || tutorialAllowedCards.Contains(card.ArchetypeConfig.Id));
        }
    }

    /// <summary>The side is kept, like the pointer lists, and given to every card view placed from now on.</summary>
    public void OnForcePlayOrientation(bool force, Orientation orientation)
    {
        forcePlayOrientation = force;
        forcedPlayOrientation = orientation;
        for (int i = 0; i < cardsInHand.Count; i++) cardsInHand[i]?.ForcePlayOrientation(force, orientation);
    }
}
