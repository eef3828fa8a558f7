/*
 * Assembles the camera and two canvases of a match in code and wires their components together by
 * setting fields. MatchSceneParts carries in what the world supplies, and MatchInterface.Build
 * spends it: it registers the hand figures, makes the camera and the in-match canvas, and makes
 * the controls canvas last, because the controls are handed the canvas and buttons made before
 * them. The private builders return their pieces as tuples or out values, and Build gathers them
 * in one read-only object. ServiceManager must be able to supply IConfigService before Build is
 * called, since the figures and the coin icon both depend on it.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>What the match scene's world gives the camera and the interface.</summary>
public sealed class MatchSceneParts
{
    /// <summary>The match's orthographic camera; the planet camera goes on its object.</summary>
    public required WorldCamera Camera { get; init; }

    /// <summary>The planet that turns; every view on the planet lies under it.</summary>
    public required Transform Planet { get; init; }

    /// <summary>The planet's picture: its size fits the widest zoom, its centre is the centre of a twist.</summary>
    public required SpriteRenderer PlanetPicture { get; init; }

    /// <summary>
    /// Either fog may be missing; AddCamera passes the null on to the camera as it is.
    /// </summary>
    public SpriteRenderer? TownFog { get; init; }
    public SpriteRenderer? PlanetFog { get; init; }

    /// <summary>Where the camera sits fully zoomed in; above the planet's centre, where the own town stands.</summary>
    public Transform? ZoomTarget { get; init; }

    /// <summary>The world view: planet angles and card-play previews.</summary>
    public ICardPlayView? WorldView { get; init; }

    /// <summary>The still figure of a card kind's configuration for the hand, or null for the kind's badge.</summary>
    public Func<GameplayObjectConfig, HandFigure?>? Figure { get; init; }

    /// <summary>
    /// These defaults serve a scene that sets none of its own. AddCamera copies them to the camera
    /// once, and as init-only values they cannot be set again later.
    /// </summary>
    public float MinCameraSize { get; init; } = 1.1f;
    public float VerticalMargin { get; init; } = 0.8f;
    public float HorizontalMargin { get; init; } = 0.4f;
    public float Damping { get; init; } = 3f;
}

/// <summary>
/// Builds the match scene's camera and interface over its world: the planet camera, the in-match canvas (hand, coin
/// bar, era and reshuffle buttons, notices), and the controls canvas (settings, surrender, the end of the match).
/// The scene's builder calls <see cref="Build"/> once it has made the world.
/// </summary>
public sealed class MatchInterface
{
    /// <summary>
    /// The controls canvas has the higher order, so the settings, surrender and end-of-match
    /// elements lie over the hand and its buttons.
    /// </summary>
    public const int CanvasSortOrder = 10;
    public const int ControlsSortOrder = 20;

    /// <summary>
    /// Private, so an instance comes only from Build, after all the pieces have been made.
    /// </summary>
    private MatchInterface(GameCamera camera, GameplayCanvas canvas, GameplaySceneController controls, UpgradeEraButton eraButton,
        ReshuffleHandButton reshuffleButton, GameplayNotificationController notices, SurrenderPopupController surrenderPopup,
        SettingsPopupController settingsPopup, MatchEndPanel endPanel)
    {
        Camera = camera;
        Canvas = canvas;
        Controls = controls;
        EraButton = eraButton;
        ReshuffleButton = reshuffleButton;
        Notices = notices;
        SurrenderPopup = surrenderPopup;
        SettingsPopup = settingsPopup;
        EndPanel = endPanel;
    }

    public GameCamera Camera { get; }
    public GameplayCanvas Canvas { get; }
    public GameplaySceneController Controls { get; }
    public UpgradeEraButton EraButton { get; }
    public ReshuffleHandButton ReshuffleButton { get; }
    public GameplayNotificationController Notices { get; }
    public SurrenderPopupController SurrenderPopup { get; }
    public SettingsPopupController SettingsPopup { get; }
    public MatchEndPanel EndPanel { get; }

    /// <summary>
    /// A null argument throws before anything is created. Each call adds another GameCamera to the
    /// camera's object and makes two new canvases, so call it once per match scene.
    /// </summary>
    public static MatchInterface Build(MatchSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        // The figures are registered before BuildCanvas asks HandTemplates for the card templates.
        // A null Figure is passed on unchanged.
        HandTemplates.RegisterFigures(ServiceManager.Get<IConfigService>(), parts.Figure);
        var camera = AddCamera(parts);
        var (canvas, era, reshuffle, notices) = BuildCanvas(parts.WorldView);
        var controls = BuildControls(canvas, era, reshuffle, out var surrender, out var settings, out var end);
        var built = new MatchInterface(camera, canvas, controls, era, reshuffle, notices, surrender, settings, end);
        // Attached last, because the probe is given the finished object with its pieces in place.
        MatchInterfaceProbe.Attach(built);
        return built;
    }

    private static GameCamera AddCamera(MatchSceneParts parts)
    {
        // The component goes on the object that already holds the WorldCamera, and gets that same
        // camera as its cam.
        var camera = parts.Camera.SceneObject.AddComponent<GameCamera>();
        camera.cam = parts.Camera;
        camera.planetSpriteRenderer = parts.PlanetPicture;
        camera.planetTransform = parts.Planet;
        camera.townFogSpriteRenderer = parts.TownFog;
        camera.planetFogSpriteRenderer = parts.PlanetFog;
        camera.zoomTargetPosition = parts.ZoomTarget;
        camera.minCameraSize = parts.MinCameraSize;
        camera.verticalMargin = parts.VerticalMargin;
        camera.horizontalMargin = parts.HorizontalMargin;
        camera.damping = parts.Damping;
        return camera;
    }

    /// <summary>The rich-text coin the prices are written with.</summary>
    private static string CoinIcon => ServiceManager.Get<IConfigService>().GlobalConfig.TextCoinIcon ?? GlobalConstantsConfig.DefaultTextCoinIcon;

    /// <summary>
    /// Makes a canvas on a new object without a parent. Sizes and offsets in the builders are in
    /// the units of the reference resolution set here, so changing it shifts the whole layout.
    /// </summary>
    private static Canvas NewCanvas(string name, int sortOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = InterfaceStyle.ReferenceResolution;
        canvas.FitReference = true;
        return canvas;
    }

    // ---- the in-match canvas ----

    private static (GameplayCanvas, UpgradeEraButton, ReshuffleHandButton, GameplayNotificationController) BuildCanvas(ICardPlayView? worldView)
    {
        var ui = NewCanvas("GameplayCanvas", CanvasSortOrder);
        var root = ui.SceneObject;
        root.AddComponent<CanvasGroup>();

        // Anchored gives the bottom centre as both anchor and pivot; the next call then spreads
        // the anchors over the full width. With stretched anchors the zero width in the size means
        // "as wide as the parent", so at the reference resolution the panel is 1280 by 210.
        var bottom = InterfaceStyle.Anchored("BottomPanel", root, new Vector2(0.5f, 0f), new Vector2(0f, 210f));
        bottom.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        var strip = InterfaceStyle.Panel(bottom, new Color(0f, 0f, 0f, 0f), new Color(0.03f, 0.03f, 0.06f, 0.7f), 0f);
        // The strip is only a backdrop, so it must not take the pointer from what lies beneath it.
        strip.HitTestTarget = false;
        // A point without size, 14 units above the bottom edge; the canvas receives it as the
        // parent for the card positions.
        var hand = InterfaceStyle.Anchored("Hand", bottom.SceneObject, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 14f));
        // The second parent for card positions, at 0.7 of the normal scale and switched off at the
        // start.
        var allCards = InterfaceStyle.Anchored("HandAll", bottom.SceneObject, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 10f));
        allCards.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        allCards.SceneObject.SetActive(false);
        // Sized like a card and built inactive; the canvas receives it as cardPositionHolder, and
        // it lies under the root, not under the hand.
        var slot = InterfaceStyle.Anchored("SlotShape", root, new Vector2(0.5f, 0f), HandTemplates.CardSize, active: false);

        var (eraParent, eraButton, eraPointer) = BuildEraButton(bottom.SceneObject);
        var (reshuffleParent, reshuffleButton) = BuildReshuffleButton(bottom.SceneObject);
        // The last three values have the same type, so the compiler does not notice if their order
        // here differs from the order BuildCoinBar returns.
        var (resources, coins, next, projected) = BuildCoinBar(root);

        var noticeLabel = InterfaceStyle.ShadowedText("Notice", root, string.Empty, 42f, new Vector2(1000f, 64f));
        // ShadowedText returns the inner label, whose parent holds both the text and its shadow.
        // Moving and hiding that parent keeps the two together; doing it to the label alone would
        // leave the shadow behind.
        var noticeHolder = noticeLabel.SceneObject.Parent!.GetComponent<RectTransform>()!;
        // In the middle of the screen: over the planet's ground in every zoom, clear of the towns and their names.
        noticeHolder.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        noticeHolder.AnchoredPosition = new Vector2(0f, 20f);
        noticeHolder.SceneObject.SetActive(false);

        var (cardTemplate, lockedTemplate) = HandTemplates.Get();
        var canvas = root.AddComponent<GameplayCanvas>();
        // The Canvas component itself fills this field.
        canvas.graphicRaycaster = ui;
        canvas.cardInHandTemplate = cardTemplate;
        canvas.lockedCardSlotTemplate = lockedTemplate;
        canvas.currencyBar = coins;
        canvas.nextTickCurrencyBar = next;
        canvas.nextTickProgressBar = projected;
        canvas.cardPositionHolder = slot;
        canvas.cardPositionHolderParent = hand.Transform;
        canvas.altCardPositionHolderParent = allCards.Transform;
        canvas.reshuffleHandButtonParent = reshuffleParent.Transform;
        canvas.eraUpgradePointer = eraPointer;
        canvas.bottomPanelParent = bottom.Transform;
        canvas.upgradeEraParent = eraParent.Transform;
        canvas.resourceBarParent = resources.Transform;
        // The same label also goes to the notification controller below, so a text written by one
        // replaces what the other wrote, and both must reckon with the holder being inactive at
        // first.
        canvas.gameStateLabel = noticeLabel;
        canvas.WorldView = worldView;

        var notices = root.AddComponent<GameplayNotificationController>();
        notices.gameStateLabel = noticeLabel;
        return (canvas, eraButton, reshuffleButton, notices);
    }

    /// <summary>
    /// Returns the holder, the button component and the pointer. The era name and the pointer hang
    /// on the holder beside the button, not inside it, so the canvas can handle the whole group
    /// through the holder.
    /// </summary>
    private static (RectTransform, UpgradeEraButton, Transform) BuildEraButton(SceneObject parent)
    {
        // The zero anchor is the parent's bottom-left corner and also the pivot, so the offset is
        // the gap from the left and bottom edges.
        var holder = InterfaceStyle.Anchored("UpgradeEra", parent, Vector2.Zero, new Vector2(210f, 86f), new Vector2(24f, 18f));
        // Two looks for one button: it is built with the blue colours, and UpgradeEraButton
        // receives both, along with text colours for each, to switch between them.
        var blue = new CardBackground(InterfaceStyle.Hex(0x3b78f0), InterfaceStyle.ActionDark, InterfaceStyle.Outline);
        var gold = new CardBackground(InterfaceStyle.Hex(0xf5d76e), InterfaceStyle.GoldDark, InterfaceStyle.Outline);
        var button = InterfaceStyle.Button("EraButton", holder.SceneObject, new Vector2(210f, 86f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            blue.Top, blue.Bottom);
        var era = button.SceneObject.AddComponent<UpgradeEraButton>();
        // CoinIcon is read when the button is built; a null icon in the configuration gives the
        // default one, but an empty string is kept.
        era.costPrefix = CoinIcon;
        era.button = button;
        // Finds the panel that InterfaceStyle.Button added to the same object; without it there
        // would be no graphic to recolour.
        era.upgradeEraButtonImage = button.SceneObject.GetComponent<RoundedPanel>();
        era.standardUpgradeSprite = blue;
        era.minimalPriceUpgradeSprite = gold;
        era.defaultActionTextColor = InterfaceStyle.TextLight;
        era.defaultCostTextColor = InterfaceStyle.Gold;
        era.minimalPriceActionTextColor = InterfaceStyle.TextDark;
        era.minimalPriceCostTextColor = InterfaceStyle.TextDark;
        // Made before the texts, so they come later among the siblings and stay readable over the
        // dark fill.
        era.lockedButtonOverlay = Overlay(button.SceneObject);
        era.actionText = InterfaceStyle.Text("Action", button.SceneObject, UpgradeEraButton.UpgradeText, 24f, new Vector2(200f, 30f), new Vector2(0f, 14f));
        era.costText = InterfaceStyle.Text("Cost", button.SceneObject, string.Empty, 22f, new Vector2(200f, 28f), new Vector2(0f, -18f),
            color: InterfaceStyle.Gold);
        InterfaceStyle.Text("Key", button.SceneObject, "E", 15f, new Vector2(20f, 20f), new Vector2(-90f, 30f), color: InterfaceStyle.ParchmentDark);
        // Offsets count from the holder's centre: the button reaches up to 43 and this text starts
        // at 56 - 11 = 45, so it sits 2 units above the button.
        era.eraText = InterfaceStyle.Text("Era", holder.SceneObject, string.Empty, 18f, new Vector2(200f, 22f), new Vector2(0f, 56f));
        var pointer = HandTemplates.Pointer(holder.SceneObject, new Vector2(0f, 96f));
        return (holder, era, pointer);
    }

    /// <summary>
    /// Built like the era button but with one look and no pointer. Its anchor and pivot are the
    /// bottom-right corner, so the negative x offset moves it inwards from the right edge.
    /// </summary>
    private static (RectTransform, ReshuffleHandButton) BuildReshuffleButton(SceneObject parent)
    {
        var holder = InterfaceStyle.Anchored("Reshuffle", parent, new Vector2(1f, 0f), new Vector2(190f, 86f), new Vector2(-24f, 18f));
        var button = InterfaceStyle.Button("ReshuffleButton", holder.SceneObject, new Vector2(190f, 86f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            InterfaceStyle.Hex(0x3c9c63), InterfaceStyle.Hex(0x1d5c39));
        var reshuffle = button.SceneObject.AddComponent<ReshuffleHandButton>();
        reshuffle.costPrefix = CoinIcon;
        reshuffle.button = button;
        // Made before the texts for the same reason as on the era button: the fill must lie under
        // them.
        reshuffle.lockedButtonOverlay = Overlay(button.SceneObject);
        reshuffle.actionText = InterfaceStyle.Text("Action", button.SceneObject, ReshuffleHandButton.ReshuffleText, 24f, new Vector2(180f, 30f),
            new Vector2(0f, 14f));
        reshuffle.costText = InterfaceStyle.Text("Cost", button.SceneObject, string.Empty, 22f, new Vector2(180f, 28f), new Vector2(0f, -18f),
            color: InterfaceStyle.Gold);
        InterfaceStyle.Text("Key", button.SceneObject, "R", 15f, new Vector2(20f, 20f), new Vector2(-80f, 30f), color: InterfaceStyle.ParchmentDark);
        return (holder, reshuffle);
    }

    /// <summary>A dark fill from the left over a button: the share of a running upgrade or cooldown.</summary>
    private static Image Overlay(SceneObject button)
    {
        var rt = InterfaceStyle.Stretched("Progress", button);
        // On a stretched element a negative size is an inset shared by both sides: 5 units at each
        // edge, so a 210 by 86 button gets a 200 by 76 fill, clear of its 3-unit rim.
        rt.SizeDelta = new Vector2(-10f, -10f);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0.4f);
        image.Fill = FillMethod.Horizontal;
        // Starts empty, so nothing is darkened until the button's component sets a share.
        image.FillAmount = 0f;
        // The fill covers the button, so it must let the pointer through for clicks to land there.
        image.HitTestTarget = false;
        return image;
    }

    /// <summary>
    /// Three bars share one track: next tick, projection and coins. The tuple gives the coins
    /// first, although that bar is made last.
    /// </summary>
    private static (RectTransform, ProgressBarMask, ProgressBarMask, ProgressBarMask) BuildCoinBar(SceneObject root)
    {
        var resources = InterfaceStyle.Anchored("Resources", root, Vector2.Zero, new Vector2(300f, 40f), new Vector2(24f, 146f));
        var back = InterfaceStyle.Stretched("Back", resources.SceneObject);
        InterfaceStyle.Panel(back, InterfaceStyle.Ink, InterfaceStyle.Outline, 20f, 3f, InterfaceStyle.GoldDark, shadow: true).HitTestTarget = false;
        var track = InterfaceStyle.Stretched("Track", resources.SceneObject);
        // In a bar of 300 by 40 this leaves a track of 244 by 24. Moved 16 to the right, it keeps
        // 44 units free on the left for the coin and 12 on the right.
        track.SizeDelta = new Vector2(-56f, -16f);
        track.AnchoredPosition = new Vector2(16f, 0f);
        // Sibling order matters: the two pale bars are made first, so the solid coin bar covers
        // them where they overlap and only the part beyond it shows.
        var next = Bar(track.SceneObject, "NextTick", InterfaceStyle.Gold.WithAlpha(0.25f), null);
        var projected = Bar(track.SceneObject, "Projection", InterfaceStyle.Gold.WithAlpha(0.5f), null);
        // The count stays readable over the gold fill: a dark copy lies under it.
        var text = InterfaceStyle.ShadowedText("Text", resources.SceneObject, string.Empty, 21f, new Vector2(240f, 30f), new Vector2(16f, 0f));
        // The label has to exist before this bar, which is the only one of the three to carry a
        // text.
        var coins = Bar(track.SceneObject, "Coins", InterfaceStyle.Gold, text);
        // Moves the holder and not the label, so the shadow copy goes along with it.
        text.SceneObject.Parent!.Transform.SetAsLastSibling();
        // Centred at -128 and 36 wide, the icon ends at -110, just before the track begins at
        // -106.
        InterfaceStyle.Text("Coin", resources.SceneObject, CoinIcon, 28f, new Vector2(36f, 36f), new Vector2(-128f, 0f));
        return (resources, coins, next, projected);
    }

    /// <summary>
    /// Makes a horizontal fill over the whole track, empty at first and ignored by the pointer, and
    /// the ProgressBarMask that drives it. A null text is for a bar that shows no number.
    /// </summary>
    private static ProgressBarMask Bar(SceneObject track, string name, Color color, Label? text)
    {
        var rt = InterfaceStyle.Stretched(name, track);
        var fill = rt.SceneObject.AddComponent<Image>();
        fill.Color = color;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.HitTestTarget = false;
        var bar = rt.SceneObject.AddComponent<ProgressBarMask>();
        bar.fill = fill;
        bar.text = text;
        return bar;
    }

    // ---- the controls canvas ----

    private static GameplaySceneController BuildControls(GameplayCanvas canvas, UpgradeEraButton era, ReshuffleHandButton reshuffle,
        out SurrenderPopupController surrender, out SettingsPopupController settings, out MatchEndPanel end)
    {
        var ui = NewCanvas("MatchControls", ControlsSortOrder);
        var root = ui.SceneObject;
        // Used as anchor and pivot alike, so the offsets below are measured from the top-right
        // corner and negative values lead into the screen.
        var topRight = new Vector2(1f, 1f);
        var settingsButton = InterfaceStyle.Button("Settings", root, new Vector2(140f, 48f), topRight, new Vector2(-20f, -18f),
            InterfaceStyle.Muted, InterfaceStyle.Ink);
        InterfaceStyle.Text("Text", settingsButton.SceneObject, "<b>Settings</b>", 22f, new Vector2(140f, 48f));
        // The settings button covers 20 to 160 units from the right edge, so starting at 176
        // leaves a gap of 16. A wider settings button needs this offset changed too.
        var surrenderParent = InterfaceStyle.Anchored("SurrenderParent", root, topRight, new Vector2(160f, 48f), new Vector2(-176f, -18f));
        var surrenderButton = InterfaceStyle.Button("Surrender", surrenderParent.SceneObject, new Vector2(160f, 48f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, InterfaceStyle.Danger, InterfaceStyle.DangerDark);
        InterfaceStyle.Text("Text", surrenderButton.SceneObject, "<b>Surrender</b>", 22f, new Vector2(160f, 48f));

        surrender = SurrenderPopupController.Build(root);
        settings = SettingsPopupController.Build(root);
        // Built after the two buttons under the same root, so the panel's full-screen shade lies
        // over them once it is shown.
        end = MatchEndPanel.Build(root);

        // Added when the buttons and popups already exist, since its fields are filled from them;
        // the end panel serves as its results popup.
        var controller = root.AddComponent<GameplaySceneController>();
        controller.settingsButton = settingsButton;
        controller.settingsPopup = settings;
        controller.surrenderButtonParent = surrenderParent.Transform;
        controller.surrenderButton = surrenderButton;
        controller.surrenderPopup = surrender;
        controller.resultsPopup = end;

        // It sits on the controls canvas but receives the in-match canvas and its two button
        // components. The letters E and R on those buttons are plain text, so changing a key means
        // changing its label as well.
        var keyboard = root.AddComponent<GameplayKeyboard>();
        keyboard.canvas = canvas;
        keyboard.eraButton = era;
        keyboard.reshuffleButton = reshuffle;
        return controller;
    }
}
