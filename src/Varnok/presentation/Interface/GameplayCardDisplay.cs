using System;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Tweening;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The look of a card face: its gradient and border.</summary>
public sealed class CardBackground(Color top, Color bottom, Color border)
{
    public Color Top { get; } = top;
    public Color Bottom { get; } = bottom;
    public Color Border { get; } = border;
}

/// <summary>
/// One slot of the local player's hand: a card (its names, figure and price, resting lower and smaller with a
/// wait overlay while the player cannot pay it) or a locked slot that names the era in which it opens. It turns a
/// gesture into a card play: dragged up past its play line and released over the planet, or tapped and then the
/// planet tapped. The release point becomes a planet angle and the card is played through the match's request. A
/// played view finishes its leave animation and returns itself to its pool.
/// <para>Per frame it computes the overlay fill and compares two values; animations are rebuilt only when the state
/// or the affordability changes, and label texts are written only when the price changes.</para>
/// </summary>
public class GameplayCardDisplay : PoolableComponent, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget,
    IPointerClickTarget, IBeginDragTarget, IDragTarget, IEndDragTarget
{
    public const string LockedSlotText = "Unlocked in era {0}";

    public Label? nameLabel;
    public Label? archetypeNameLabel;
    public Label? costLabel;
    public Transform? displayParent;
    public float playPositionY = 220f;
    public Image? lockedCardOverlay;
    public float lockedYPos = -34f;
    public float lockedScale = 0.86f;
    public RoundedPanel? backgroundRenderer;
    public CardBackground? buildingBackground;
    public CardBackground? unitBackground;
    public CardBackground? spellBackground;
    public CardBackground? playableBackground;

    public float appearDelay = 0.33f;
    public float appearDuration = 0.2f;
    public float appearStartYPosOffset = -80f;
    public Ease appearMoveEase = Ease.Linear;
    public Ease appearFadeEase = Ease.Linear;
    public float playDuration = 0.2f;
    public float playEndYPosOffset = 300f;
    public Ease playMoveEase = Ease.Linear;
    public Ease playFadeEase = Ease.Linear;
    public float hoverDuration = 0.2f;
    public float hoverYPosOffset = 60f;
    public float hoverScale = 1.5f;
    public Ease hoverMoveEase = Ease.Linear;
    public Ease hoverScaleEase = Ease.Linear;
    public float holdDuration = 0.2f;
    public float holdScale = 0.9f;
    public Ease holdScaleEase = Ease.OutQuad;
    public float activeDuration = 0.2f;
    public float activeYPosOffset = 60f;
    public Ease activeMoveEase = Ease.Linear;
    public float returnDuration = 0.2f;
    public Ease returnMoveEase = Ease.Linear;
    public Ease returnScaleEase = Ease.OutBack;

    public Transform? arrowPointer;

    /// <summary>The card kind's colour strip; optional.</summary>
    public RoundedPanel? kindBand;

    /// <summary>The slot's keyboard key; optional.</summary>
    public Label? keyLabel;

    public bool forcePlayOrientation;
    public Orientation forcedPlayOrientation;

    private Tween? currentSeq;
    private CanvasGroup? canvasGroup;
    private GameplayObjectUI? cardObjectDisplay;
    private CardState currentState;
    private CardState prevState;
    private bool prevPlayable;
    private Transform? cardTransform;
    private bool activateByClick;
    private Routine? enableTapTapRoutine;
    private bool enableTapTapMode;
    private Vector2 initTapTapModePos;
    private bool isDragging;
    private IGameplayService? gameplayService;
    private ISimulationService? simulationService;
    private Color originalNameTextColor = Color.White;
    private Color originalCostTextColor = Color.White;
    private int cost;
    private bool locked;
    private int shownCost = int.MinValue;
    private int figureRequest;
    private bool fingersHooked;
    private Action<VarnokPlayer>? onEraUpgradeEnded;
    private Action<VarnokPlayer, GameplayCard, Orientation>? onCardPlayed;
    private Action<Finger>? onFingerDown;
    private Action<Finger>? onFingerUpdate;
    private Action<Finger>? onFingerUp;
    private Action? onPlayAnimationEnd;
    private Action? onAppearEnd;

    /// <summary>Raised when the card becomes active by a drag or a tap.</summary>
    public event Action<GameplayCardDisplay>? OnCardActivate;

    /// <summary>The card shown; null on a locked slot.</summary>
    public GameplayCard? GameplayCard { get; set; }

    /// <summary>The card has been played from this view.</summary>
    public bool Played { get; set; }

    /// <summary>Where the card lands: the world view's planet geometry and previews (set by the canvas).</summary>
    public ICardPlayView? WorldView { get; set; }

    public CardState CurrentState => currentState;
    public bool IsLocked => locked;
    public int Cost => cost;

    /// <summary>The overlay's share of the wait that remains (0 when the card can be paid).</summary>
    public float OverlayFill => lockedCardOverlay?.FillAmount ?? 0f;

    /// <summary>Not locked, and the owner's coins cover the price.</summary>
    public bool Playable => !locked && GameplayCard is { } card && card.Owner.Coins >= cost;

    public float TargetIdleYPos => Playable ? 0f : lockedYPos;
    public float TargetIdleScale => Playable ? 1f : lockedScale;

    /// <summary>Not locked and neither idle in the pool, appearing nor leaving.</summary>
    public bool Interactable => !locked && currentState is not (CardState.Unitialized or CardState.Spawn or CardState.Play);

    /// <summary>Whether the card takes pointer input (the tutorial may switch it off).</summary>
    public bool TakesInput => canvasGroup is null || canvasGroup.BlocksPointer;

    /// <summary>The card body that moves, scales and fades.</summary>
    public Transform? CardTransform => cardTransform;

    private bool Replaying => simulationService is { Resimulating: true };

    protected override void Awake()
    {
        cardTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        // Every finger on the screen, not only those on the card: the second tap of tap-tap lands on the planet.
        var input = Engine.Current.Input;
        onFingerDown = StartTapTapModeInput;
        onFingerUpdate = UpdateTapTapModeInput;
        onFingerUp = EndTapTapModeInput;
        input.FingerDown += onFingerDown;
        input.FingerUpdate += onFingerUpdate;
        input.FingerUp += onFingerUp;
        fingersHooked = true;
    }

    protected override void OnDestroy()
    {
        if (!fingersHooked || !Engine.HasCurrent) return;
        var input = Engine.Current.Input;
        input.FingerDown -= onFingerDown;
        input.FingerUpdate -= onFingerUpdate;
        input.FingerUp -= onFingerUp;
    }

    // ---- pool hooks ----

    public override void OnInstantiate()
    {
        if (costLabel is not null) originalCostTextColor = costLabel.Color;
        if (nameLabel is not null) originalNameTextColor = nameLabel.Color;
        ToggleArrowPointer(false);
        ToggleInteraction(true);
    }

    public override void OnSpawn()
    {
        gameplayService ??= ServiceManager.Get<IGameplayService>();
        onEraUpgradeEnded ??= UpdateCardConfig;
        onCardPlayed ??= OnCardPlayed;
        gameplayService.OnEraUpgradeEnded += onEraUpgradeEnded;
        gameplayService.OnCardPlayed += onCardPlayed;
    }

    public override void OnDeSpawn()
    {
        if (gameplayService is not null)
        {
            gameplayService.OnEraUpgradeEnded -= onEraUpgradeEnded;
            gameplayService.OnCardPlayed -= onCardPlayed;
        }
        OnCardActivate = null;
        currentSeq?.Kill();
        currentSeq = null;
        StopEnableTapTapRoutine();
    }

    // ---- set-up ----

    /// <summary>Shows <paramref name="card"/>, or a locked slot when it is null.</summary>
    public void Initialize(GameplayCard? card, VarnokPlayer player, bool allowInteraction, bool showPointer)
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        gameplayService ??= ServiceManager.Get<IGameplayService>();
        simulationService ??= ServiceManager.Get<ISimulationService>();

        currentSeq?.Kill();
        currentSeq = null;
        currentState = CardState.Spawn;
        prevState = CardState.Unitialized;
        Played = false;
        activateByClick = false;
        enableTapTapMode = false;
        isDragging = false;
        // A pooled view forgets the side a lesson once forced; the canvas hands it the side that holds now.
        forcePlayOrientation = false;
        forcedPlayOrientation = Orientation.CCW;
        shownCost = int.MinValue;

        if (cardTransform is not null)
        {
            cardTransform.LocalPosition = new Vector3(0f, appearStartYPosOffset, 0f);
            cardTransform.LocalScale = Vector3.One;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (lockedCardOverlay is not null) lockedCardOverlay.FillAmount = 0f;

        if (card is not null)
        {
            GameplayCard = card;
            locked = false;
            cost = gameplayService.GetCardCost(card);
            UpdateCardConfig(player, allowInteraction, showPointer);
            UpdateCardBackground();
        }
        else
        {
            locked = true;
            GameplayCard = null;
            ReleaseFigure();
            var config = ServiceManager.Get<IConfigService>();
            if (nameLabel is not null)
            {
                nameLabel.Text = string.Format(CultureInfo.InvariantCulture, LockedSlotText, config.EraConfig.UnlockCardSlotInEra);
                nameLabel.Color = originalNameTextColor;
            }
            if (archetypeNameLabel is not null) archetypeNameLabel.Text = string.Empty;
            if (ServiceManager.Get<IGameplayScenariosService>().IsModiferActive(GameplayModifier.FTUE1_Basics1)) SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Shows the card's configuration for its owner's era: names, price and figure; then the tutorial pointer and
    /// pointer input. Nothing for a locked slot, for another player, or during a replay.
    /// </summary>
    public void UpdateCardConfig(VarnokPlayer player, bool allowInteraction, bool showPointer)
    {
        var card = GameplayCard;
        if (card is null || !ReferenceEquals(player, card.Owner) || Replaying) return;
        var config = card.RelevantConfig;
        if (kindBand is not null) kindBand.SetFill(HandTemplates.KindColor(card.ArchetypeConfig));
        if (nameLabel is not null) nameLabel.Text = config?.Name ?? card.ArchetypeConfig.Name ?? card.ArchetypeConfig.Id;
        if (archetypeNameLabel is not null) archetypeNameLabel.Text = card.ArchetypeConfig.Name ?? card.ArchetypeConfig.Id;
        cost = gameplayService!.GetCardCost(card);
        WriteCost();

        ReleaseFigure();
        if (config is not null && !string.IsNullOrEmpty(config.VisualizationPrefabName))
        {
            int request = ++figureRequest;
            var owner = card.Owner;
            ServiceManager.Get<IObjectTemplateService>().Spawn<GameplayObjectUI>(config.UiTemplateName, figure =>
            {
                // A figure that arrives after the card changed (or the view went back to its pool) is given back.
                if (request != figureRequest || !SceneObject.ActiveInHierarchy || displayParent is null)
                {
                    ServiceManager.Get<IObjectTemplateService>().DeSpawn(figure);
                    return;
                }
                figure.SceneObject.SetParent(displayParent.SceneObject, false);
                figure.SetSkin(owner.TeamSkin.ToString());
                cardObjectDisplay = figure;
            }, true);
        }

        ToggleArrowPointer(showPointer);
        ToggleInteraction(allowInteraction);
    }

    /// <summary>After the local player's era changes, every hand card shows its new configuration, takes input and drops the pointer.</summary>
    public void UpdateCardConfig(VarnokPlayer player)
    {
        if (player.IsLocal) UpdateCardConfig(player, true, false);
    }

    private void OnCardPlayed(VarnokPlayer player, GameplayCard card, Orientation orientation)
    {
        // A building's price depends on the owner's buildings.
        if (GameplayCard is not { } own || !ReferenceEquals(own.Owner, player) || Replaying) return;
        cost = gameplayService!.GetCardCost(own);
        WriteCost();
    }

    private void WriteCost()
    {
        if (costLabel is null || cost == shownCost) return;
        shownCost = cost;
        string icon = ServiceManager.Get<IConfigService>().GlobalConfig.TextCoinIcon ?? string.Empty;
        costLabel.Text = icon + cost.ToString(CultureInfo.InvariantCulture);
    }

    private void ReleaseFigure()
    {
        figureRequest++;
        if (cardObjectDisplay is null) return;
        ServiceManager.Get<IObjectTemplateService>().DeSpawn(cardObjectDisplay);
        cardObjectDisplay = null;
    }

    private static readonly string[] KeyNames = { "1", "2", "3", "4", "5", "6", "7", "8" };

    /// <summary>Names the key that plays this slot (slots 0 to 7), or nothing.</summary>
    public void SetKeyHint(int slot)
    {
        if (keyLabel is not null) keyLabel.Text = (uint)slot < (uint)KeyNames.Length ? KeyNames[slot] : string.Empty;
    }

    public void ToggleArrowPointer(bool on)
    {
        if (arrowPointer is not null && arrowPointer.SceneObject.ActiveSelf != on) arrowPointer.SceneObject.SetActive(on);
    }

    public void ToggleInteraction(bool on)
    {
        if (canvasGroup is not null) canvasGroup.BlocksPointer = on;
    }

    public void ForcePlayOrientation(bool force, Orientation orientation)
    {
        forcePlayOrientation = force;
        forcedPlayOrientation = orientation;
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (Replaying || currentState == CardState.Unitialized) return;
        bool playable = Playable;
        if (lockedCardOverlay is not null) lockedCardOverlay.FillAmount = playable || locked ? 0f : WaitFill();

        if (currentState != prevState || playable != prevPlayable)
        {
            // An unaffordable card keeps its pose while hovered, held or raised.
            if (playable || currentState is CardState.Spawn or CardState.Idle or CardState.Play) HandleAnimations();
            UpdateCardBackground();
            prevState = currentState;
            prevPlayable = playable;
        }
    }

    /// <summary>The share of the wait that remains, in whole economy ticks; full when the player earns nothing.</summary>
    private float WaitFill()
    {
        var gameplay = gameplayService!;
        float income = gameplay.LocalIncomePerTick;
        if (!(income > 0f)) return 1f;
        float period = ServiceManager.Get<IGameplaySettingsService>().EconomyTickFrequency;
        if (!(period > 0f)) period = SimulationService.DeltaTime;
        float elapsed = gameplay.NextEconomyTickDelay;
        float coins = GameplayCard!.Owner.Coins;
        float full = MathF.Ceiling(cost / income);
        float left = MathF.Ceiling((cost - coins) / income);
        float total = period * full;
        if (!(total > 0f)) return 1f;
        return Math.Clamp((period * left - elapsed) / total, 0f, 1f);
    }

    /// <summary>Replaces the running animation with the current state's.</summary>
    public void HandleAnimations()
    {
        currentSeq?.Kill();
        currentSeq = null;
        var body = cardTransform;
        if (body is null) return;
        float restY = TargetIdleYPos, restScale = TargetIdleScale;
        var sequence = Tween.Sequence();
        switch (currentState)
        {
            case CardState.Spawn:
                body.LocalScale = new Vector3(restScale, restScale, 1f);
                sequence.AppendInterval(appearDelay);
                sequence.Append(body.TweenLocalY(restY, appearDuration).SetEase(appearMoveEase));
                if (canvasGroup is not null) sequence.Join(canvasGroup.TweenAlpha(1f, appearDuration).SetEase(appearFadeEase));
                sequence.AppendCallback(onAppearEnd ??= () =>
                {
                    if (currentState == CardState.Spawn) currentState = CardState.Idle;
                });
                break;
            case CardState.Idle:
                sequence.Append(body.TweenLocalY(restY, returnDuration).SetEase(returnMoveEase));
                sequence.Join(body.TweenScale(new Vector3(restScale, restScale, 1f), returnDuration).SetEase(returnScaleEase));
                break;
            case CardState.Active:
                sequence.Append(body.TweenLocalY(activeYPosOffset, activeDuration).SetEase(activeMoveEase));
                sequence.Join(body.TweenScale(new Vector3(restScale, restScale, 1f), activeDuration).SetEase(returnScaleEase));
                break;
            case CardState.Play:
                sequence.Append(body.TweenLocalY(playEndYPosOffset, playDuration).SetEase(playMoveEase));
                if (canvasGroup is not null) sequence.Join(canvasGroup.TweenAlpha(0f, playDuration).SetEase(playFadeEase));
                sequence.AppendCallback(onPlayAnimationEnd ??= EndPlayAnimation);
                break;
            case CardState.Hover:
                sequence.Append(body.TweenLocalY(hoverYPosOffset, hoverDuration).SetEase(hoverMoveEase));
                sequence.Join(body.TweenScale(new Vector3(hoverScale, hoverScale, 1f), hoverDuration).SetEase(hoverScaleEase));
                break;
            case CardState.Hold:
                sequence.Append(body.TweenScale(new Vector3(holdScale, holdScale, 1f), holdDuration).SetEase(holdScaleEase));
                break;
        }
        // Raised cards draw over their neighbours.
        if (currentState is CardState.Hover or CardState.Active or CardState.Hold) Transform.Parent?.SetAsLastSibling();
        currentSeq = sequence.SetTarget(this);
    }

    private void EndPlayAnimation()
    {
        currentState = CardState.Unitialized;
        ReleaseFigure();
        currentSeq = null;
        ServiceManager.Get<IPoolingService>().DeSpawn(this);
    }

    /// <summary>The affordable face, or the kind's face while the card cannot be paid; a locked slot keeps its own.</summary>
    public void UpdateCardBackground()
    {
        CardBackground? face;
        if (Playable) face = playableBackground;
        else if (locked) return;
        else
        {
            face = GameplayCard?.ArchetypeConfig switch
            {
                ArchetypeBuildingConfig => buildingBackground,
                ArchetypeSpellConfig => spellBackground,
                ArchetypeUnitConfig => unitBackground,
                _ => playableBackground,
            };
        }
        if (face is null || backgroundRenderer is null || ReferenceEquals(face, currentFace)) return;
        currentFace = face;
        backgroundRenderer.TopColor = face.Top;
        backgroundRenderer.BottomColor = face.Bottom;
        backgroundRenderer.BorderColor = face.Border;
    }

    private CardBackground? currentFace;

    // ---- pointer events of the card ----

    public void PointerEnter(PointerEvent e)
    {
        if (currentState == CardState.Idle) currentState = CardState.Hover;
    }

    public void PointerExit(PointerEvent e)
    {
        if (currentState == CardState.Hover) currentState = CardState.Idle;
    }

    public void PointerDown(PointerEvent e)
    {
        if (locked || currentState is CardState.Unitialized or CardState.Spawn or CardState.Play) return;
        currentState = CardState.Hold;
    }

    public void PointerUp(PointerEvent e)
    {
        if (currentState == CardState.Hold) currentState = CardState.Idle;
    }

    public void PointerClick(PointerEvent e)
    {
        if (locked || currentState is CardState.Unitialized or CardState.Spawn or CardState.Play) return;
        if (currentState == CardState.Active) DeactivateCard();
        else if (currentState is CardState.Idle or CardState.Hover or CardState.Hold) ActivateCardByClick();
    }

    public void BeginDrag(PointerEvent e)
    {
        if (!Playable) return;
        currentState = CardState.Active;
        OnCardActivate?.Invoke(this);
    }

    public void Drag(PointerEvent e) => OnDrag(e.Position);

    public void EndDrag(PointerEvent e) => OnEndDrag(e.Position);

    // ---- activation and tap-tap ----

    /// <summary>A tap raises the card; the next single touch anywhere plays it there or puts it back.</summary>
    public void ActivateCardByClick()
    {
        if (!Playable) return;
        activateByClick = true;
        currentState = CardState.Active;
        SetRotation(false); // the planet stops turning under the finger
        StopEnableTapTapRoutine();
        enableTapTapRoutine = Engine.Current.Routines.Start(EnableTapTapModeNextFrame(), this);
        OnCardActivate?.Invoke(this);
    }

    private IEnumerator EnableTapTapModeNextFrame()
    {
        // The tapping finger has lifted by then, so its own release is not taken as the second tap.
        yield return null;
        yield return null;
        if (activateByClick) yield return null;
        enableTapTapMode = true;
        enableTapTapRoutine = null;
    }

    public void StopEnableTapTapRoutine()
    {
        if (enableTapTapRoutine is null) return;
        Engine.Current.Routines.Stop(enableTapTapRoutine);
        enableTapTapRoutine = null;
    }

    /// <summary>Lowers a tap-raised card and gives the planet back its rotation; a card raised by a drag is left alone.</summary>
    public void DeactivateCard()
    {
        enableTapTapMode = false;
        StopEnableTapTapRoutine();
        if (!activateByClick) return;
        activateByClick = false;
        currentState = CardState.Idle;
        SetRotation(true);
    }

    private static bool OneFingerOnScreen => Engine.Current.Input.CountFingers(includeReleased: true) == 1;

    public void StartTapTapModeInput(Finger finger)
    {
        if (!enableTapTapMode || !OneFingerOnScreen) return;
        initTapTapModePos = finger.ScreenPosition;
        isDragging = false;
    }

    public void UpdateTapTapModeInput(Finger finger)
    {
        if (!enableTapTapMode || !OneFingerOnScreen) return;
        if (!isDragging)
        {
            float threshold = Engine.Current.Ui.DragThreshold;
            if (Vector2.DistanceSquared(finger.ScreenPosition, initTapTapModePos) < threshold * threshold) return;
            isDragging = true;
        }
        OnDrag(finger.ScreenPosition);
    }

    public void EndTapTapModeInput(Finger finger)
    {
        if (!enableTapTapMode || !OneFingerOnScreen) return;
        OnEndDrag(finger.ScreenPosition);
        enableTapTapMode = false;
    }

    // ---- drop onto the planet ----

    public void OnDrag(Vector2 screenPosition)
    {
        if (!Playable) return;
        var world = ScreenToWorld(screenPosition, out bool known);
        if (known && IsPlayableArea(screenPosition))
        {
            WorldView?.ShowCardPlayPreview(GameplayCard!, world);
            currentState = CardState.Active;
        }
        else
        {
            WorldView?.HideCardPlayPreview();
            currentState = CardState.Idle;
        }
    }

    public void OnEndDrag(Vector2 screenPosition)
    {
        if (!Playable) return;
        if (!TakesInput)
        {
            // The tutorial switched the card off after it was raised.
            DeactivateCard();
            WorldView?.HideCardPlayPreview();
            return;
        }
        var world = ScreenToWorld(screenPosition, out bool known);
        if (known && WorldView is not null && IsPlayableArea(screenPosition))
            PlayCard(WorldView.WorldPositionToPlanetAngle(new Vector2(world.X, world.Y)));
        else
            DeactivateCard();
        WorldView?.HideCardPlayPreview();
    }

    /// <summary>A point counts as over the planet when it lies at or above the play line in the view's own coordinates.</summary>
    public bool IsPlayableArea(Vector2 screenPosition)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenToLocal(screenPosition, out var local)) return false;
        return local.Y >= playPositionY;
    }

    private static Vector3 ScreenToWorld(Vector2 screenPosition, out bool known)
    {
        var camera = ServiceManager.Get<ICameraService>().GameCamera?.Cam;
        known = camera is not null;
        return camera?.ScreenToWorldPoint(screenPosition) ?? Vector3.Zero;
    }

    /// <summary>Plays the card at a planet angle through the match's request; a forced side the angle misses plays nothing.</summary>
    public void PlayCard(float targetAngle)
    {
        if (!Playable) return;
        var card = GameplayCard!;
        if (forcePlayOrientation && GameplayObject.OrientationBetweenPoints(card.Owner.Angle, targetAngle) != forcedPlayOrientation) return;
        activateByClick = false;
        Played = true;
        enableTapTapMode = false;
        StopEnableTapTapRoutine();
        currentState = CardState.Play;
        gameplayService!.PlayCard(card, targetAngle);
        SetRotation(true);
    }

    private static void SetRotation(bool on) => ServiceManager.Get<ICameraService>().EnableRotation = on;
}
