/*
 * Keeps two lists in step by slot number, the holders that give positions and the views shown in
 * them, and fills both from the match's hand. Start fetches the services, tries Initialize,
 * subscribes to match and tutorial events, and then tells the tutorial service that the screen is
 * ready. Initialize takes effect once, when the match has a local player; until then each handled
 * state change tries again. RefreshCards then compares the hand with the views and swaps those
 * that differ, while the tutorial handlers store their switches so that views spawned later obey
 * them too. OnFrame works apart from the events and derives both previews from the player's coins,
 * the income and the economy timer.
 */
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
    /// <summary>
    /// Set at the end of Start rather than in Awake, so code that finds an instance finds one whose
    /// services and subscriptions are in place.
    /// </summary>
    private static GameplayCanvas? _instance;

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

    /// <summary>
    /// Index = slot. It may be longer than the view list until RefreshCards has filled the slots
    /// past the hand.
    /// </summary>
    private readonly List<RectTransform> _cardPositionHolders = new();
    /// <summary>
    /// Grows but does not shrink after Initialize. A played view stays in its entry until a refresh
    /// puts another view there, so readers must check Played.
    /// </summary>
    private List<GameplayCardDisplay?> _cardsInHand = new();
    private readonly List<string> _tutorialCardsWithPointer = new();
    private readonly List<string> _tutorialAllowedCards = new();
    private CanvasGroup? _canvasGroup;
    private VarnokPlayer? _localPlayer;
    private IGameplayService? _gameplayService;
    private ISimulationService? _simulationService;
    private ITutorialService? _tutorialService;
    private IPoolingService? _pooling;
    private IGameplaySettingsService? _settings;
    /// <summary>
    /// Set before the layout work in Initialize, because RefreshCards refuses to run without it and
    /// the nested Initialize call has to stop on it.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// Tells OnDestroy whether Start ran to its end; before that it undoes nothing.
    /// </summary>
    private bool _started;
    private bool _smoothIncome;
    private Transform? _holderParent;
    /// <summary>
    /// These switches outlive the views: they are applied to the views present when an event
    /// arrives and read again in RefreshCards for each new one.
    /// </summary>
    private bool _tutorialShowPointerOnCards;
    private bool _tutorialOnlyAllowSpecificCards;
    private bool _forcePlayOrientation;
    private Orientation _forcedPlayOrientation;

    /// <summary>
    /// The delegates handed to the services' events, kept so that OnDestroy removes the same ones.
    /// </summary>
    private Action<List<GameplayCard>>? _onCardsRefresh;
    private Action<float>? _onCurrencyRefresh;
    private Action<GameState>? _onGameStateChange;
    private Action<GameplayCardDisplay>? _onCardActivate;
    private Action<bool>? _onBottomPanelToggle, _onResourceBarToggle, _onEraUpgradeButtonToggle, _onReshuffleButtonToggle, _onEraUpgradePointer;
    private Action<bool, List<string>>? _onCardTogglePointer, _onCardToggleInteraction;
    private Action<bool, Orientation>? _onForcePlayOrientation;

    /// <summary>The live canvas, or null when no match scene is up.</summary>
    public static GameplayCanvas? Instance => _instance;

    public CanvasGroup? CanvasGroup => _canvasGroup;

    /// <summary>The world view that shows where a dragged card lands; handed to every card view placed.</summary>
    public ICardPlayView? WorldView { get; set; }

    public bool IsInitialized => _initialized;

    /// <summary>The view in each slot (index = slot); an entry may be empty until filled.</summary>
    public IReadOnlyList<GameplayCardDisplay?> CardsInHand => _cardsInHand;

    public IReadOnlyList<RectTransform> CardPositionHolders => _cardPositionHolders;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>();

    protected override void Start()
    {
        // All four services are fetched before Initialize, which uses the tutorial service without
        // a null check.
        _gameplayService = ServiceManager.Get<IGameplayService>();
        _simulationService = ServiceManager.Get<ISimulationService>();
        _tutorialService = ServiceManager.Get<ITutorialService>();
        _settings = ServiceManager.Get<IGameplaySettingsService>();
        Initialize();

        // Each handler is stored and subscribed in one expression. Initialize has already run, so
        // a hand that was ready at this point is laid out without waiting for an event.
        _gameplayService.OnCardsRefresh += _onCardsRefresh = RefreshCards;
        _gameplayService.OnLocalPlayerCurrencyRefresh += _onCurrencyRefresh = RefreshCurrency;
        _gameplayService.OnGameStateChange += _onGameStateChange = OnGameStateChange;
        _tutorialService.OnBottomPanelToggle += _onBottomPanelToggle = OnBottomPanelToggle;
        _tutorialService.OnResourceBarToggle += _onResourceBarToggle = OnResourceBarToggle;
        _tutorialService.OnEraUpgradeButtonToggle += _onEraUpgradeButtonToggle = OnEraUpgradeButtonToggle;
        _tutorialService.OnReshuffleButtonToggle += _onReshuffleButtonToggle = OnReshuffleButtonToggle;
        _tutorialService.OnEraUpgradePointer += _onEraUpgradePointer = OnEraUpgradePointer;
        _tutorialService.OnCardTogglePointer += _onCardTogglePointer = OnCardTogglePointer;
        _tutorialService.OnCardToggleInteraction += _onCardToggleInteraction = OnCardToggleInteraction;
        _tutorialService.OnForcePlayOrientation += _onForcePlayOrientation = OnForcePlayOrientation;
        // Called after the subscriptions, so that toggles raised in answer reach the handlers
        // above. Instance does not point to this canvas yet while the call runs.
        _tutorialService.OnUiReady();
        _instance = this;
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (!_started) return;
        // The pool service is fetched in Initialize, so it is null here when the match never had a
        // local player.
        if (_pooling is not null)
        {
            _pooling.Dispose(cardInHandTemplate);
            _pooling.Dispose(lockedCardSlotTemplate);
        }
        if (_gameplayService is not null)
        {
            _gameplayService.OnCardsRefresh -= _onCardsRefresh;
            _gameplayService.OnLocalPlayerCurrencyRefresh -= _onCurrencyRefresh;
            _gameplayService.OnGameStateChange -= _onGameStateChange;
        }
        if (_tutorialService is not null)
        {
            _tutorialService.OnBottomPanelToggle -= _onBottomPanelToggle;
            _tutorialService.OnResourceBarToggle -= _onResourceBarToggle;
            _tutorialService.OnEraUpgradeButtonToggle -= _onEraUpgradeButtonToggle;
            _tutorialService.OnReshuffleButtonToggle -= _onReshuffleButtonToggle;
            _tutorialService.OnEraUpgradePointer -= _onEraUpgradePointer;
            _tutorialService.OnCardTogglePointer -= _onCardTogglePointer;
            _tutorialService.OnCardToggleInteraction -= _onCardToggleInteraction;
            _tutorialService.OnForcePlayOrientation -= _onForcePlayOrientation;
        }
        // A newer canvas may have registered itself already; its registration must survive the end
        // of this one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// False while the simulation service is not fetched yet.
    /// </summary>
    private bool Replaying => _simulationService is { Resimulating: true };

    /// <summary>Lays the hand out once the match has a local player (it is called again at every state change until then).</summary>
    public void Initialize()
    {
        // A call before Start ends here, since the match service is still null.
        if (_initialized || _gameplayService is null || _gameplayService.CurrentState == GameState.OutGame) return;
        var player = _gameplayService.LocalPlayer;
        if (player is null) return;
        // Must come before the calls at the end: RefreshCards needs the flag, and
        // OnGameStateChange calls Initialize again, which would recurse without it.
        _initialized = true;
        _localPlayer = player;

        _pooling = ServiceManager.Get<IPoolingService>();
        if (cardInHandTemplate is not null) _pooling.Load(cardInHandTemplate, 0);
        if (lockedCardSlotTemplate is not null) _pooling.Load(lockedCardSlotTemplate, 0);

        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        bool allCards = scenarios.IsModiferActive(GameplayModifier.AllCardsInHand);
        SetShown(altCardPositionHolderParent, allCards);
        SetShown(cardPositionHolderParent, !allCards);
        // Chosen before the first AddHolder, which parents every holder to it. The parent is not
        // switched later in the match.
        _holderParent = allCards ? altCardPositionHolderParent : cardPositionHolderParent;
        _smoothIncome = scenarios.IsModiferActive(GameplayModifier.SmoothIncome);

        var level = ServiceManager.Get<ILevelService>();
        // The level must allow reshuffling, and the player must either be in the reshuffle lesson
        // or have completed it.
        bool reshuffle = level.AllowReshuffle && (scenarios.IsModiferActive(GameplayModifier.FTUE_Reshuffle)
                                                 || _tutorialService!.IsFtueSequenceCompleted(FtueProgress.FTUE_Reshuffle));
        SetShown(reshuffleHandButtonParent, reshuffle);

        var hand = player.CardsInHand;
        // One empty entry per hand card; RefreshCards fills them and appends the locked slots
        // behind them.
        _cardsInHand = new List<GameplayCardDisplay?>(hand.Count);
        for (int i = 0; i < hand.Count; i++) _cardsInHand.Add(null);
        _cardPositionHolders.Clear();
        // No more slots than the player has cards to fill. With a limit of 5, 3 cards in hand and
        // 1 in the deck give 4 slots, the last one locked; with 6 in the deck it is 5 slots, two
        // of them locked. A hand above the limit still gets its holders from SyncCardHolders.
        int slots = Math.Min(ServiceManager.Get<IConfigService>().GlobalConfig.MaxCardsInHand, hand.Count + player.CardsInDeck.Count);
        for (int i = 0; i < slots; i++) AddHolder();
        LayOutHolders();

        // The events for the current hand, coins and state may have passed before this point, so
        // their handlers are run once by hand.
        RefreshCards(hand);
        RefreshCurrency(player.Coins);
        OnGameStateChange(_gameplayService.CurrentState);
    }

    /// <summary>
    /// Skips a missing transform, and an object whose own active flag already matches.
    /// </summary>
    private static void SetShown(Transform? t, bool on)
    {
        if (t is not null && t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }

    private void AddHolder()
    {
        // The count before the add is the new holder's slot number, so names start at CardSlot0.
        var holder = RectTransform.Create("CardSlot" + _cardPositionHolders.Count, _holderParent?.SceneObject);
        if (cardPositionHolder is not null)
        {
            holder.SetAnchors(cardPositionHolder.AnchorMin, cardPositionHolder.AnchorMax);
            holder.Pivot = cardPositionHolder.Pivot;
            holder.SizeDelta = cardPositionHolder.SizeDelta;
        }
        _cardPositionHolders.Add(holder);
    }

    /// <summary>A centred row; holders are placed by their slot, so a raised card may draw last without moving.</summary>
    private void LayOutHolders()
    {
        int n = _cardPositionHolders.Count;
        // Offsets are measured from the middle of the row. With 4 holders and a spacing of 142 the
        // middle is 1.5, giving x = -213, -71, 71 and 213; a single holder sits at 0.
        for (int i = 0; i < n; i++) _cardPositionHolders[i].AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * slotSpacing, 0f);
    }

    // ---- the hand ----

    /// <summary>Adds empty entries and holders until both are at least as long as the hand.</summary>
    public void SyncCardHolders(List<GameplayCard> cards)
    {
        bool added = false;
        while (_cardsInHand.Count < cards.Count) _cardsInHand.Add(null);
        while (_cardPositionHolders.Count < cards.Count)
        {
            AddHolder();
            added = true;
        }
        // One more holder moves the centre of the row, so all of them are placed again, not just
        // the new one.
        if (added) LayOutHolders();
    }

    /// <summary>Cards that stay in the hand keep their views and state; a slot whose card changed, or that opened, gets a new view.</summary>
    public void RefreshCards(List<GameplayCard> cards)
    {
        // Before Initialize has run there is no pool or player to build views with; Initialize
        // calls this method itself once they are set.
        if (Replaying || !_initialized || _pooling is null || _localPlayer is null) return;
        SyncCardHolders(cards);
        // Runs over the holders, not the cards, so the slots past the end of the hand are visited
        // too.
        for (int i = 0; i < _cardPositionHolders.Count; i++)
        {
            var holder = _cardPositionHolders[i].Transform;
            if (i >= cards.Count)
            {
                // An occupied entry is left alone, so a locked slot is not spawned again at every
                // refresh.
                if (i < _cardsInHand.Count && _cardsInHand[i] is not null) continue;
                if (lockedCardSlotTemplate is null) continue;
                var slot = _pooling.Spawn(lockedCardSlotTemplate, holder, false, null);
                // The null card is what makes the view a locked slot.
                slot.Initialize(null, _localPlayer, true, false);
                // The list is at least as long as the hand and slots are visited in order, so when
                // the index is past its end, Add lands exactly at this slot.
                if (i < _cardsInHand.Count) _cardsInHand[i] = slot;
                else _cardsInHand.Add(slot);
                continue;
            }

            var card = cards[i];
            var view = _cardsInHand[i];
            // Cards are compared by reference, so a second copy of the same archetype counts as a
            // change. A locked view has no card and therefore never matches, which is how an
            // opening slot gets replaced.
            if (view is not null && !view.Played && ReferenceEquals(view.GameplayCard, card)) continue;
            // A played view finishes its leave animation and returns itself.
            if (view is not null && !view.Played) _pooling.DeSpawn(view);
            if (cardInHandTemplate is null) continue;

            var fresh = _pooling.Spawn(cardInHandTemplate, holder, false, null);
            string id = card.ArchetypeConfig.Id;
            // The tutorial's events reached only the views that existed then; a new view takes the
            // stored rules here. With the restriction on and an empty list, no card takes input.
            bool allow = !_tutorialOnlyAllowSpecificCards || _tutorialAllowedCards.Contains(id);
            bool pointer = _tutorialShowPointerOnCards && _tutorialCardsWithPointer.Contains(id);
            fresh.WorldView = WorldView;
            fresh.Initialize(card, _localPlayer, allow, pointer);
            // Must follow Initialize, which clears the forced side on the view.
            fresh.ForcePlayOrientation(_forcePlayOrientation, _forcedPlayOrientation);
            fresh.SetKeyHint(i);
            // A view drops its subscribers in OnDeSpawn, so each spawn subscribes anew without
            // doubling. One delegate is made and shared by all views.
            fresh.OnCardActivate += _onCardActivate ??= DeactivateOtherCards;
            _cardsInHand[i] = fresh;
        }
    }

    /// <summary>At most one card waits for a second tap.</summary>
    public void DeactivateOtherCards(GameplayCardDisplay cardDisplay)
    {
        // DeactivateCard lowers a card raised by a tap; one raised by a drag keeps its state.
        for (int i = 0; i < _cardsInHand.Count; i++)
        {
            var view = _cardsInHand[i];
            if (view is not null && !ReferenceEquals(view, cardDisplay)) view.DeactivateCard();
        }
    }

    /// <summary>The view showing hand slot <paramref name="slot"/>, if it holds a card.</summary>
    public GameplayCardDisplay? CardInSlot(int slot)
    {
        // As an unsigned number a negative slot becomes very large, so one comparison rejects both
        // ends: -1 turns into 4294967295.
        if ((uint)slot >= (uint)_cardsInHand.Count) return null;
        var view = _cardsInHand[slot];
        return view is { IsLocked: false, Played: false, GameplayCard: not null } ? view : null;
    }

    // ---- coins ----

    public void RefreshCurrency(float coins)
    {
        if (Replaying || _localPlayer is null) return;
        currencyBar?.SetProgress(coins, _localPlayer.MaxCoins, true, false, true, false);
    }

    protected override void OnFrame()
    {
        if (_gameplayService is null || _localPlayer is null || _gameplayService.CurrentState == GameState.OutGame || Replaying) return;
        float income = _gameplayService.LocalIncomePerTick;
        float coins = _localPlayer.Coins;
        float max = _localPlayer.MaxCoins;
        // Used as the time already passed in the current period: the larger it is, the closer the
        // projection gets to the next tick.
        float elapsed = _gameplayService.NextEconomyTickDelay;
        float period = _settings!.EconomyTickFrequency;
        // A period that is zero, negative or not a number, or smooth income, makes the frame time
        // stand in for the tick period.
        if (!(period > 0f) || _smoothIncome) period = Engine.Current.Time.DeltaTime;
        // The upper bound is kept at 0 or more because Math.Clamp throws when the maximum is below
        // the minimum.
        float next = Math.Clamp(coins + income, 0f, MathF.Max(0f, max));
        // A frame time of 0 would divide by zero, so the projection goes straight to the next
        // tick's value.
        float t = period > 0f ? Math.Clamp(elapsed / period, 0f, 1f) : 1f;
        // With 4 coins, an income of 2 and a maximum of 5, next is 5; halfway through the period t
        // is 0.5 and the projection is 4.5. The first bar shows the 5 at once, the second creeps
        // towards it.
        float projected = coins + (next - coins) * t;
        nextTickCurrencyBar?.SetProgress(next, max, false, false, false, false);
        nextTickProgressBar?.SetProgress(projected, max, false, false, false, false);
    }

    // ---- match state ----

    public void OnGameStateChange(GameState state)
    {
        if (Replaying) return;
        // When this call is the one that succeeds, it runs this method once more for the current
        // state; the switch below then repeats settings without harm.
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
                // Other states hide the label and leave pointer input as it was.
                UpdateGameStateLabel(false, string.Empty);
                break;
        }
    }

    /// <summary>Shows (with <paramref name="message"/>) or hides the game-state label.</summary>
    public void UpdateGameStateLabel(bool show, string message)
    {
        if (gameStateLabel is null) return;
        // The text is written only when shown; hiding ignores the message and keeps the old text.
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
    /// <summary>
    /// Replaces what Initialize decided from the level and the lesson; whichever runs last holds.
    /// </summary>
    public void OnReshuffleButtonToggle(bool on) => SetShown(reshuffleHandButtonParent, on);
    public void OnEraUpgradePointer(bool on) => SetShown(eraUpgradePointer, on);

    public void OnCardTogglePointer(bool showPointer, List<string> cardIds)
    {
        _tutorialShowPointerOnCards = showPointer;
        _tutorialCardsWithPointer.Clear();
        // The ids are copied, so later changes to the caller's list have no effect here. Without a
        // pointer the list is not read.
        if (showPointer) _tutorialCardsWithPointer.AddRange(cardIds);
        for (int i = 0; i < _cardsInHand.Count; i++)
        {
            if (_cardsInHand[i] is { IsLocked: false, GameplayCard: { } card } view)
                view.ToggleArrowPointer(showPointer && _tutorialCardsWithPointer.Contains(card.ArchetypeConfig.Id));
        }
    }

    public void OnCardToggleInteraction(bool allowAllCards, List<string> cardIds)
    {
        // Stored inverted: the flag means restricted, so its default of false lets every card take
        // input before any tutorial event arrives.
        _tutorialOnlyAllowSpecificCards = !allowAllCards;
        _tutorialAllowedCards.Clear();
        if (!allowAllCards) _tutorialAllowedCards.AddRange(cardIds);
        for (int i = 0; i < _cardsInHand.Count; i++)
        {
            if (_cardsInHand[i] is { IsLocked: false, GameplayCard: { } card } view)
                view.ToggleInteraction(allowAllCards || _tutorialAllowedCards.Contains(card.ArchetypeConfig.Id));
        }
    }

    /// <summary>The side is kept, like the pointer lists, and given to every card view placed from now on.</summary>
    public void OnForcePlayOrientation(bool force, Orientation orientation)
    {
        _forcePlayOrientation = force;
        _forcedPlayOrientation = orientation;
        // A card already raised obeys as well, because the view checks the side when it is
        // dropped, not when it is picked up.
        for (int i = 0; i < _cardsInHand.Count; i++) _cardsInHand[i]?.ForcePlayOrientation(force, orientation);
    }
}
