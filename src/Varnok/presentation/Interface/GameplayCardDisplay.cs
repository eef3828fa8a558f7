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
    public float lockedYPos = -12f;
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

    private Tween? _currentSeq;
    private CanvasGroup? _canvasGroup;
    private GameplayObjectUI? _cardObjectDisplay;
    private CardState _currentState;
    private CardState _prevState;
    private bool _prevPlayable;
    private Transform? _cardTransform;
    private bool _activateByClick;
    private Routine? _enableTapTapRoutine;
    private bool _enableTapTapMode;
    private Vector2 _initTapTapModePos;
    private bool _isDragging;
    private IGameplayService? _gameplayService;
    private ISimulationService? _simulationService;
    private ICameraService? _cameraService;
    private Color _originalNameTextColor = Color.White;
    private Color _originalCostTextColor = Color.White;
    private int _cost;
    private bool _locked;
    private int _shownCost = int.MinValue;
    private int _figureRequest;
    private bool _fingersHooked;
    private Action<VarnokPlayer>? _onEraUpgradeEnded;
    private Action<VarnokPlayer, GameplayCard, Orientation>? _onCardPlayed;
    private Action<Finger>? _onFingerDown;
    private Action<Finger>? _onFingerUpdate;
    private Action<Finger>? _onFingerUp;
    private Action? _onPlayAnimationEnd;
    private Action? _onAppearEnd;

    /// <summary>Raised when the card becomes active by a drag or a tap.</summary>
    public event Action<GameplayCardDisplay>? OnCardActivate;

    /// <summary>The card shown; null on a locked slot.</summary>
    public GameplayCard? GameplayCard { get; set; }

    /// <summary>The card has been played from this view.</summary>
    public bool Played { get; set; }

    /// <summary>Where the card lands: the world view's planet geometry and previews (set by the canvas).</summary>
    public ICardPlayView? WorldView { get; set; }

    public CardState CurrentState => _currentState;
    public bool IsLocked => _locked;
    public int Cost => _cost;

    /// <summary>The overlay's share of the wait that remains (0 when the card can be paid).</summary>
    public float OverlayFill => lockedCardOverlay?.FillAmount ?? 0f;

    /// <summary>Not locked, and the owner's coins cover the price.</summary>
    public bool Playable => !_locked && GameplayCard is { } card && card.Owner.Coins >= _cost;

    public float TargetIdleYPos => Playable ? 0f : lockedYPos;
    public float TargetIdleScale => Playable ? 1f : lockedScale;

    /// <summary>Not locked and neither idle in the pool, appearing nor leaving.</summary>
    public bool Interactable => !_locked && _currentState is not (CardState.Unitialized or CardState.Spawn or CardState.Play);

    /// <summary>Whether the card takes pointer input (the tutorial may switch it off).</summary>
    public bool TakesInput => _canvasGroup is null || _canvasGroup.BlocksPointer;

    /// <summary>The card body that moves, scales and fades.</summary>
    public Transform? CardTransform => _cardTransform;

    private bool Replaying => _simulationService is { Resimulating: true };

    protected override void Awake()
    {
        _cardTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        // Every finger on the screen, not only those on the card: the second tap of tap-tap lands on the planet.
        var input = Engine.Current.Input;
        _onFingerDown = StartTapTapModeInput;
        _onFingerUpdate = UpdateTapTapModeInput;
        _onFingerUp = EndTapTapModeInput;
        input.FingerDown += _onFingerDown;
        input.FingerUpdate += _onFingerUpdate;
        input.FingerUp += _onFingerUp;
        _fingersHooked = true;
    }

    protected override void OnDestroy()
    {
        if (!_fingersHooked || !Engine.HasCurrent) return;
        var input = Engine.Current.Input;
        input.FingerDown -= _onFingerDown;
        input.FingerUpdate -= _onFingerUpdate;
        input.FingerUp -= _onFingerUp;
    }

    // ---- pool hooks ----

    public override void OnInstantiate()
    {
        if (costLabel is not null) _originalCostTextColor = costLabel.Color;
        if (nameLabel is not null) _originalNameTextColor = nameLabel.Color;
        ToggleArrowPointer(false);
        ToggleInteraction(true);
    }

    public override void OnSpawn()
    {
        _gameplayService ??= ServiceManager.Get<IGameplayService>();
        _onEraUpgradeEnded ??= UpdateCardConfig;
        _onCardPlayed ??= OnCardPlayed;
        _gameplayService.OnEraUpgradeEnded += _onEraUpgradeEnded;
        _gameplayService.OnCardPlayed += _onCardPlayed;
    }

    public override void OnDeSpawn()
    {
        if (_gameplayService is not null)
        {
            _gameplayService.OnEraUpgradeEnded -= _onEraUpgradeEnded;
            _gameplayService.OnCardPlayed -= _onCardPlayed;
        }
        OnCardActivate = null;
        _currentSeq?.Kill();
        _currentSeq = null;
        StopEnableTapTapRoutine();
        _enableTapTapMode = false;
        // A tap-raised card that leaves the hand (a reshuffle, a refill) gives the planet its rotation back.
        if (_activateByClick)
        {
            _activateByClick = false;
            SetRotation(true);
        }
    }

    // ---- set-up ----

    /// <summary>Shows <paramref name="card"/>, or a locked slot when it is null.</summary>
    public void Initialize(GameplayCard? card, VarnokPlayer player, bool allowInteraction, bool showPointer)
    {
        _canvasGroup ??= GetComponent<CanvasGroup>();
        _gameplayService ??= ServiceManager.Get<IGameplayService>();
        _simulationService ??= ServiceManager.Get<ISimulationService>();
        _cameraService ??= ServiceManager.Get<ICameraService>();

        _currentSeq?.Kill();
        _currentSeq = null;
        _currentState = CardState.Spawn;
        _prevState = CardState.Unitialized;
        Played = false;
        _activateByClick = false;
        _enableTapTapMode = false;
        _isDragging = false;
        // A pooled view forgets the side a lesson once forced; the canvas hands it the side that holds now.
        forcePlayOrientation = false;
        forcedPlayOrientation = Orientation.CCW;
        _shownCost = int.MinValue;

        if (_cardTransform is not null)
        {
            _cardTransform.LocalPosition = new Vector3(0f, appearStartYPosOffset, 0f);
            _cardTransform.LocalScale = Vector3.One;
        }
        if (_canvasGroup is not null) _canvasGroup.Alpha = 0f;
        if (lockedCardOverlay is not null) lockedCardOverlay.FillAmount = 0f;

        if (card is not null)
        {
            GameplayCard = card;
            _locked = false;
            _cost = _gameplayService.GetCardCost(card);
            UpdateCardConfig(player, allowInteraction, showPointer);
            UpdateCardBackground();
        }
        else
        {
            _locked = true;
            GameplayCard = null;
            ReleaseFigure();
            var config = ServiceManager.Get<IConfigService>();
            if (nameLabel is not null)
            {
                nameLabel.Text = string.Format(CultureInfo.InvariantCulture, LockedSlotText, config.EraConfig.UnlockCardSlotInEra);
                nameLabel.Color = _originalNameTextColor;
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
        _cost = _gameplayService!.GetCardCost(card);
        WriteCost();

        ReleaseFigure();
        if (config is not null && !string.IsNullOrEmpty(config.VisualizationPrefabName))
        {
            int request = ++_figureRequest;
            var owner = card.Owner;
            ServiceManager.Get<IObjectTemplateService>().Spawn<GameplayObjectUI>(config.UiTemplateName, figure =>
            {
                // A figure that arrives after the card changed (or the view went back to its pool) is given back.
                if (request != _figureRequest || !SceneObject.ActiveInHierarchy || displayParent is null)
                {
                    ServiceManager.Get<IObjectTemplateService>().DeSpawn(figure);
                    return;
                }
                figure.SceneObject.SetParent(displayParent.SceneObject, false);
                figure.SetSkin(owner.TeamSkin.ToString());
                figure.SetHue(owner.HSV);
                _cardObjectDisplay = figure;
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
        _cost = _gameplayService!.GetCardCost(own);
        WriteCost();
    }

    private void WriteCost()
    {
        if (costLabel is null || _cost == _shownCost) return;
        _shownCost = _cost;
        string icon = ServiceManager.Get<IConfigService>().GlobalConfig.TextCoinIcon ?? string.Empty;
        costLabel.Text = icon + _cost.ToString(CultureInfo.InvariantCulture);
    }

    private void ReleaseFigure()
    {
        _figureRequest++;
        if (_cardObjectDisplay is null) return;
        ServiceManager.Get<IObjectTemplateService>().DeSpawn(_cardObjectDisplay);
        _cardObjectDisplay = null;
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
        if (_canvasGroup is not null) _canvasGroup.BlocksPointer = on;
    }

    public void ForcePlayOrientation(bool force, Orientation orientation)
    {
        forcePlayOrientation = force;
        forcedPlayOrientation = orientation;
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (Replaying || _currentState == CardState.Unitialized) return;
        bool playable = Playable;
        if (lockedCardOverlay is not null) lockedCardOverlay.FillAmount = playable || _locked ? 0f : WaitFill();

        if (_currentState != _prevState || playable != _prevPlayable)
        {
            // An unaffordable card keeps its pose while hovered, held or raised.
            if (playable || _currentState is CardState.Spawn or CardState.Idle or CardState.Play) HandleAnimations();
            UpdateCardBackground();
            _prevState = _currentState;
            _prevPlayable = playable;
        }
    }

    /// <summary>The share of the wait that remains, in whole economy ticks; full when the player earns nothing.</summary>
    private float WaitFill()
    {
        var gameplay = _gameplayService!;
        float income = gameplay.LocalIncomePerTick;
        if (!(income > 0f)) return 1f;
        float period = ServiceManager.Get<IGameplaySettingsService>().EconomyTickFrequency;
        if (!(period > 0f)) period = SimulationService.DeltaTime;
        float elapsed = gameplay.NextEconomyTickDelay;
        float coins = GameplayCard!.Owner.Coins;
        float full = MathF.Ceiling(_cost / income);
        float left = MathF.Ceiling((_cost - coins) / income);
        float total = period * full;
        if (!(total > 0f)) return 1f;
        return Math.Clamp((period * left - elapsed) / total, 0f, 1f);
    }

    /// <summary>Replaces the running animation with the current state's.</summary>
    public void HandleAnimations()
    {
        _currentSeq?.Kill();
        _currentSeq = null;
        var body = _cardTransform;
        if (body is null) return;
        float restY = TargetIdleYPos, restScale = TargetIdleScale;
        var sequence = Tween.Sequence();
        switch (_currentState)
        {
            case CardState.Spawn:
                body.LocalScale = new Vector3(restScale, restScale, 1f);
                sequence.AppendInterval(appearDelay);
                sequence.Append(body.TweenLocalY(restY, appearDuration).SetEase(appearMoveEase));
                if (_canvasGroup is not null) sequence.Join(_canvasGroup.TweenAlpha(1f, appearDuration).SetEase(appearFadeEase));
                sequence.AppendCallback(_onAppearEnd ??= () =>
                {
                    if (_currentState == CardState.Spawn) _currentState = CardState.Idle;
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
                if (_canvasGroup is not null) sequence.Join(_canvasGroup.TweenAlpha(0f, playDuration).SetEase(playFadeEase));
                sequence.AppendCallback(_onPlayAnimationEnd ??= EndPlayAnimation);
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
        if (_currentState is CardState.Hover or CardState.Active or CardState.Hold) Transform.Parent?.SetAsLastSibling();
        _currentSeq = sequence.SetTarget(this);
    }

    private void EndPlayAnimation()
    {
        _currentState = CardState.Unitialized;
        ReleaseFigure();
        _currentSeq = null;
        ServiceManager.Get<IPoolingService>().DeSpawn(this);
    }

    /// <summary>The affordable face, or the kind's face while the card cannot be paid; a locked slot keeps its own.</summary>
    public void UpdateCardBackground()
    {
        CardBackground? face;
        if (Playable) face = playableBackground;
        else if (_locked) return;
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
        if (face is null || backgroundRenderer is null || ReferenceEquals(face, _currentFace)) return;
        _currentFace = face;
        backgroundRenderer.TopColor = face.Top;
        backgroundRenderer.BottomColor = face.Bottom;
        backgroundRenderer.BorderColor = face.Border;
    }

    private CardBackground? _currentFace;

    // ---- pointer events of the card ----

    public void PointerEnter(PointerEvent e)
    {
        if (_currentState == CardState.Idle) _currentState = CardState.Hover;
    }

    public void PointerExit(PointerEvent e)
    {
        if (_currentState == CardState.Hover) _currentState = CardState.Idle;
    }

    public void PointerDown(PointerEvent e)
    {
        if (_locked || _currentState is CardState.Unitialized or CardState.Spawn or CardState.Play) return;
        _currentState = CardState.Hold;
    }

    public void PointerUp(PointerEvent e)
    {
        if (_currentState == CardState.Hold) _currentState = CardState.Idle;
    }

    public void PointerClick(PointerEvent e)
    {
        if (_locked || _currentState is CardState.Unitialized or CardState.Spawn or CardState.Play) return;
        if (_currentState == CardState.Active) DeactivateCard();
        else if (_currentState is CardState.Idle or CardState.Hover or CardState.Hold) ActivateCardByClick();
    }

    public void BeginDrag(PointerEvent e)
    {
        if (!Playable) return;
        _currentState = CardState.Active;
        OnCardActivate?.Invoke(this);
    }

    public void Drag(PointerEvent e) => OnDrag(e.Position);

    public void EndDrag(PointerEvent e) => OnEndDrag(e.Position);

    // ---- activation and tap-tap ----

    /// <summary>A tap raises the card; the next single touch anywhere plays it there or puts it back.</summary>
    public void ActivateCardByClick()
    {
        if (!Playable) return;
        _activateByClick = true;
        _currentState = CardState.Active;
        SetRotation(false); // the planet stops turning under the finger
        StopEnableTapTapRoutine();
        _enableTapTapRoutine = Engine.Current.Routines.Start(EnableTapTapModeNextFrame(), this);
        OnCardActivate?.Invoke(this);
    }

    private IEnumerator EnableTapTapModeNextFrame()
    {
        // The tapping finger has lifted by then, so its own release is not taken as the second tap.
        yield return null;
        yield return null;
        if (_activateByClick) yield return null;
        _enableTapTapMode = true;
        _enableTapTapRoutine = null;
    }

    public void StopEnableTapTapRoutine()
    {
        if (_enableTapTapRoutine is null) return;
        Engine.Current.Routines.Stop(_enableTapTapRoutine);
        _enableTapTapRoutine = null;
    }

    /// <summary>Lowers a tap-raised card and gives the planet back its rotation; a card raised by a drag is left alone.</summary>
    public void DeactivateCard()
    {
        _enableTapTapMode = false;
        StopEnableTapTapRoutine();
        if (!_activateByClick) return;
        _activateByClick = false;
        _currentState = CardState.Idle;
        SetRotation(true);
    }

    private static bool OneFingerOnScreen => Engine.Current.Input.CountFingers(includeReleased: true) == 1;

    public void StartTapTapModeInput(Finger finger)
    {
        if (!_enableTapTapMode || !OneFingerOnScreen) return;
        _initTapTapModePos = finger.ScreenPosition;
        _isDragging = false;
    }

    public void UpdateTapTapModeInput(Finger finger)
    {
        if (!_enableTapTapMode || !OneFingerOnScreen) return;
        if (!_isDragging)
        {
            float threshold = Engine.Current.Ui.DragThreshold;
            if (Vector2.DistanceSquared(finger.ScreenPosition, _initTapTapModePos) < threshold * threshold) return;
            _isDragging = true;
        }
        OnDrag(finger.ScreenPosition);
    }

    public void EndTapTapModeInput(Finger finger)
    {
        if (!_enableTapTapMode || !OneFingerOnScreen) return;
        OnEndDrag(finger.ScreenPosition);
        _enableTapTapMode = false;
    }

    // ---- drop onto the planet ----

    public void OnDrag(Vector2 screenPosition)
    {
        if (!Playable) return;
        var world = ScreenToWorld(screenPosition, out bool known);
        if (known && IsPlayableArea(screenPosition))
        {
            WorldView?.ShowCardPlayPreview(GameplayCard!, world);
            _currentState = CardState.Active;
        }
        else
        {
            WorldView?.HideCardPlayPreview();
            _currentState = CardState.Idle;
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
        _activateByClick = false;
        Played = true;
        _enableTapTapMode = false;
        StopEnableTapTapRoutine();
        _currentState = CardState.Play;
        _gameplayService!.PlayCard(card, targetAngle);
        SetRotation(true);
    }

    private void SetRotation(bool on)
    {
        // Looked up at the first initialization: a pool disposed after the services went needs no service.
        if (_cameraService is not null) _cameraService.EnableRotation = on;
    }
}
