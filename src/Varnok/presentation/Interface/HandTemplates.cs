/*
 * Builds the scene objects that hand cards, locked slots and card figures are made from. Get
 * returns the card and locked-slot templates, building them through the current asset store when
 * its cached pair is missing or dead. RegisterFigures instead hands the store a factory per figure
 * address, and BuildFigure runs when that factory is called. BuildCard and BuildLockedSlot share
 * SlotRoot, Body and Face, and store the parts they create in the fields of a GameplayCardDisplay,
 * which is how the view reaches them later.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Assets;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The view templates of the hand: a card, a locked slot, and the figure of every card kind's configuration
/// (registered at the interface template addresses the world view preloads). Made once per asset store.
/// </summary>
public static class HandTemplates
{
    /// <summary>The size of a slot and of the card in it, in canvas units.</summary>
    public static readonly Vector2 CardSize = new(132f, 176f);

    /// <summary>
    /// The keys are held weakly, so an entry does not keep a discarded store alive, and a new store
    /// starts without templates.
    /// </summary>
    private static readonly ConditionalWeakTable<AssetStore, Pair> Made = new();

    private sealed class Pair(GameplayCardDisplay card, GameplayCardDisplay locked)
    {
        public GameplayCardDisplay Card { get; } = card;
        public GameplayCardDisplay Locked { get; } = locked;
    }

    /// <summary>
    /// The arguments are the top fill, the bottom fill and the border, in the order Face reads
    /// them. Playable has the gold border; the three kind backgrounds share the plain outline.
    /// </summary>
    private static readonly CardBackground Playable = new(InterfaceStyle.Parchment, InterfaceStyle.ParchmentDark, InterfaceStyle.Gold);
    private static readonly CardBackground Unit = new(InterfaceStyle.Hex(0x9aa2b3), InterfaceStyle.Hex(0x666f82), InterfaceStyle.Outline);
    private static readonly CardBackground Building = new(InterfaceStyle.Hex(0x9cab92), InterfaceStyle.Hex(0x67775f), InterfaceStyle.Outline);
    private static readonly CardBackground Spell = new(InterfaceStyle.Hex(0xa797b3), InterfaceStyle.Hex(0x705f80), InterfaceStyle.Outline);

    /// <summary>The colour that marks a card kind on its card.</summary>
    public static Color KindColor(ArchetypeConfig kind) => kind switch
    {
        ArchetypeBuildingConfig => InterfaceStyle.Hex(0x3f8f4a),
        ArchetypeSpellConfig => InterfaceStyle.Hex(0x7d4fb0),
        _ => InterfaceStyle.Hex(0x3a64b8),
    };

    /// <summary>The card and locked-slot templates of the running engine's store.</summary>
    public static (GameplayCardDisplay Card, GameplayCardDisplay Locked) Get()
    {
        var store = AssetStore.Current;
        // Both templates are rebuilt together if either has been destroyed, and AddOrUpdate then
        // replaces the stale pair. A caller should therefore ask again rather than keep the result
        // across the life of a store.
        if (!Made.TryGetValue(store, out var pair) || !pair.Card.IsAlive || !pair.Locked.IsAlive)
        {
            var card = store.CreateTemplate(BuildCard, "HandCard").GetComponent<GameplayCardDisplay>()!;
            var locked = store.CreateTemplate(BuildLockedSlot, "LockedCardSlot").GetComponent<GameplayCardDisplay>()!;
            pair = new Pair(card, locked);
            Made.AddOrUpdate(store, pair);
        }
        return (pair.Card, pair.Locked);
    }

    /// <summary>
    /// Registers the figure template of every configuration of every card kind that has a picture name, unless its
    /// address is taken. <paramref name="pictureOf"/> gives the still picture of a configuration, or null for the
    /// kind's badge.
    /// </summary>
    public static void RegisterFigures(IConfigService config, Func<GameplayObjectConfig, HandFigure?>? pictureOf)
    {
        var store = AssetStore.Current;
        var kinds = config.GetAllArchetypes();
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            // Other archetypes are skipped here; without this test they would get the unit colour,
            // the default arm of KindColor.
            if (kind is not (ArchetypeUnitConfig or ArchetypeBuildingConfig or ArchetypeSpellConfig)) continue;
            var configs = kind.Configs;
            for (int c = 0; c < configs.Count; c++)
            {
                var objectConfig = configs[c];
                if (string.IsNullOrEmpty(objectConfig.VisualizationPrefabName)) continue;
                string address = ObjectTemplateService.AddressOf(objectConfig.UiTemplateName, true);
                // Configurations that share a template address get one figure: the first one met
                // keeps it, and pictureOf is not asked for the rest.
                if (store.IsRegistered(address)) continue;
                var picture = pictureOf?.Invoke(objectConfig);
                var badge = KindColor(kind);
                // Id is used only when Name is null. A kind named "archer" gives "A", while an
                // empty Name gives "?".
                string initial = (kind.Name ?? kind.Id).Length > 0 ? (kind.Name ?? kind.Id)[..1].ToUpperInvariant() : "?";
                // The picture, colour and initial are settled now and captured, so later changes
                // to the configuration do not reach a figure built afterwards.
                store.Register(address, parent => BuildFigure(parent, picture, badge, initial));
            }
        }
    }

    /// <summary>
    /// A picture with no parts counts as no picture and gets the badge, so Compose always has at
    /// least one part to measure.
    /// </summary>
    private static SceneObject BuildFigure(SceneObject parent, HandFigure? picture, Color badge, string initial)
    {
        var root = new SceneObject("Figure", parent);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        var figure = root.AddComponent<GameplayObjectUI>();
        if (picture is { Parts.Count: > 0 }) Compose(root, figure, picture);
        else
        {
            // The rounding of 32 is half the side of 64, which turns the square panel into a disc.
            var disc = InterfaceStyle.Centered("Badge", root, new Vector2(64f, 64f));
            var panel = InterfaceStyle.Panel(disc, badge, badge * new Color(0.7f, 0.7f, 0.7f), 32f, 3f, InterfaceStyle.Outline);
            panel.HitTestTarget = false;
            InterfaceStyle.Text("Initial", disc.SceneObject, "<b>" + initial + "</b>", 34f, new Vector2(64f, 64f));
        }
        return root;
    }

    /// <summary>The figure's pictures scaled to stand in the figure area, its bottom on the area's bottom.</summary>
    private static void Compose(SceneObject root, GameplayObjectUI figure, HandFigure picture)
    {
        var box = FigureBox;
        // The limits start inverted so that the first part sets all four; the loop then grows them
        // to the box around every part, in the figure's own units.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in picture.Parts)
        {
            var b = part.Sprite.LocalBounds;
            minX = MathF.Min(minX, part.Position.X + b.X);
            minY = MathF.Min(minY, part.Position.Y + b.Y);
            maxX = MathF.Max(maxX, part.Position.X + b.XMax);
            maxY = MathF.Max(maxY, part.Position.Y + b.YMax);
        }
        // The small floor keeps the divisions below finite when a figure has no width or height.
        float w = MathF.Max(1e-4f, maxX - minX), h = MathF.Max(1e-4f, maxY - minY);
        // The smaller ratio fits both directions without distortion. A figure 2 wide and 3 high
        // gives 100 / 2 = 50 and 84 / 3 = 28, so it is drawn at 28, as 56 by 84.
        float scale = MathF.Min(box.X / w, box.Y / h);
        // The bottom centre of the box becomes the origin, matching the bottom-centre anchor used
        // for each image.
        var foot = new Vector2((minX + maxX) * 0.5f, minY);

        // Sorting a copy leaves the caller's figure untouched. List.Sort is not stable, so
        // overlapping pictures need different Order values for a fixed layering.
        var parts = new List<HandFigurePart>(picture.Parts);
        parts.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var part in parts)
        {
            var sprite = part.Sprite;
            var image = InterfaceStyle.Anchored(sprite.Name, root, new Vector2(0.5f, 0f), sprite.Size * scale, (part.Position - foot) * scale);
            // The image takes the sprite's pivot so that the part's Position marks that point and
            // the rotation turns about it.
            image.Pivot = sprite.Pivot;
            if (part.Rotation != 0f) image.Transform.LocalEulerAngles = new Vector3(0f, 0f, part.Rotation);
            var img = image.SceneObject.AddComponent<Image>();
            img.SetTexture(sprite.Texture, sprite.Uv);
            img.HitTestTarget = false;
            // GameplayObjectUI.SetHue walks this list, so a picture left out of it keeps its own
            // colours.
            if (part.Recolor) figure.recolored.Add(img);
        }
    }

    /// <summary>The area a figure fills on a card, in canvas units.</summary>
    public static readonly Vector2 FigureBox = new(100f, 84f);

    // ---- the card ----

    private static SceneObject BuildCard(SceneObject parent)
    {
        var root = SlotRoot(parent, "HandCard", out var display);
        display.playableBackground = Playable;
        display.unitBackground = Unit;
        display.buildingBackground = Building;
        display.spellBackground = Spell;
        display.playPositionY = 220f;

        // Body must come directly after SlotRoot, before anything else is added to the root,
        // because the body has to be its first child.
        var body = Body(root);
        // The card starts with the playable face; the display also holds the three kind
        // backgrounds set above.
        display.backgroundRenderer = Face(body, Playable, 3f);
        display.kindBand = Band(body);
        display.nameLabel = InterfaceStyle.Text("Name", body.SceneObject, string.Empty, 19f, new Vector2(124f, 26f), new Vector2(0f, 66f),
            color: InterfaceStyle.TextDark);
        var figureArea = InterfaceStyle.Centered("Figure", body.SceneObject, FigureBox, new Vector2(0f, 6f));
        // The area is left empty here as the parent for a figure; its size is the FigureBox that
        // Compose scales to.
        display.displayParent = figureArea.Transform;
        display.archetypeNameLabel = InterfaceStyle.Text("Kind", body.SceneObject, string.Empty, 14f, new Vector2(124f, 20f), new Vector2(0f, -44f),
            color: InterfaceStyle.Ink);
        var pill = InterfaceStyle.Centered("Price", body.SceneObject, new Vector2(88f, 30f), new Vector2(0f, -70f));
        InterfaceStyle.Panel(pill, InterfaceStyle.Ink, InterfaceStyle.Outline, 15f, 2f, InterfaceStyle.GoldDark).HitTestTarget = false;
        display.costLabel = InterfaceStyle.Text("Cost", pill.SceneObject, string.Empty, 21f, new Vector2(88f, 30f), color: InterfaceStyle.Gold);

        // Created after the face, texts and price but before the key badge and pointer, so sibling
        // order puts the shade between them. A fill amount of 0 starts it with nothing covered.
        var overlay = InterfaceStyle.Stretched("Wait", body.SceneObject);
        var shade = overlay.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.05f, 0.04f, 0.08f, 0.5f);
        shade.Fill = FillMethod.Vertical;
        shade.FillOrigin = 1;
        shade.FillAmount = 0f;
        shade.HitTestTarget = false;
        display.lockedCardOverlay = shade;

        // The slot's key in a small dark badge on the card's top-left corner.
        var key = InterfaceStyle.Centered("Key", body.SceneObject, new Vector2(24f, 24f), new Vector2(-60f, 84f));
        InterfaceStyle.Panel(key, InterfaceStyle.Ink, InterfaceStyle.Outline, 12f, 2f, InterfaceStyle.GoldDark).HitTestTarget = false;
        display.keyLabel = InterfaceStyle.Text("Text", key.SceneObject, string.Empty, 15f, new Vector2(24f, 24f), color: InterfaceStyle.ParchmentDark);
        display.arrowPointer = Pointer(body.SceneObject, new Vector2(0f, 120f));
        return root;
    }

    /// <summary>
    /// Uses the same display component as a card but fills in just backgroundRenderer and
    /// nameLabel. Code that handles both templates must expect the price, figure, key, overlay and
    /// pointer references to be unset.
    /// </summary>
    private static SceneObject BuildLockedSlot(SceneObject parent)
    {
        var root = SlotRoot(parent, "LockedCardSlot", out var display);
        var body = Body(root);
        display.backgroundRenderer = Face(body, new CardBackground(InterfaceStyle.Hex(0x4a4540), InterfaceStyle.Hex(0x2e2a26), InterfaceStyle.Outline), 3f);
        var shackle = InterfaceStyle.Centered("Shackle", body.SceneObject, new Vector2(40f, 44f), new Vector2(0f, 34f));
        // A clear fill with a 7-unit border leaves a ring. The lock body reaches up to 8 + 21 = 29
        // and the ring down to 34 - 22 = 12, so the body, created later, hides the ring's lower
        // end.
        var ring = InterfaceStyle.Panel(shackle, Color.Clear, Color.Clear, 20f, 7f, InterfaceStyle.Muted);
        ring.HitTestTarget = false;
        var lockBody = InterfaceStyle.Centered("Lock", body.SceneObject, new Vector2(56f, 42f), new Vector2(0f, 8f));
        InterfaceStyle.Panel(lockBody, InterfaceStyle.Muted, InterfaceStyle.Hex(0x5e574c), 8f, 2f, InterfaceStyle.Outline).HitTestTarget = false;
        display.nameLabel = InterfaceStyle.Text("Unlock", body.SceneObject, string.Empty, 17f, new Vector2(120f, 56f), new Vector2(0f, -50f),
            color: InterfaceStyle.ParchmentDark);
        // Wrapping lets a longer unlock text use the 56-unit height of the label.
        display.nameLabel.Wrap = true;
        return root;
    }

    /// <summary>
    /// The shared root of both templates: it stretches over its parent, pivots at the bottom centre
    /// and returns its display for the builder to fill.
    /// </summary>
    private static SceneObject SlotRoot(SceneObject parent, string name, out GameplayCardDisplay display)
    {
        var root = new SceneObject(name, parent);
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        rt.Pivot = new Vector2(0.5f, 0f);
        // The slot itself takes the pointer, so a card that rises on hover does not slip out from under it.
        root.AddComponent<Image>().Color = Color.Clear;
        root.AddComponent<CanvasGroup>();
        display = root.AddComponent<GameplayCardDisplay>();
        return root;
    }

    /// <summary>The card body: the first child, which moves, scales and fades, with its pivot at the bottom centre.</summary>
    private static RectTransform Body(SceneObject root)
    {
        var body = RectTransform.Create("Body", root);
        body.Stretch();
        body.Pivot = new Vector2(0.5f, 0f);
        return body;
    }

    private static RoundedPanel Face(RectTransform body, CardBackground face, float border)
    {
        var rt = InterfaceStyle.Stretched("Face", body.SceneObject);
        var panel = InterfaceStyle.Panel(rt, face.Top, face.Bottom, 14f, border, face.Border, shadow: true);
        return panel;
    }

    /// <summary>
    /// Hangs from the middle of the card's top edge. It is built white and returned so that the
    /// display can hold it as kindBand.
    /// </summary>
    private static RoundedPanel Band(RectTransform body)
    {
        var band = InterfaceStyle.Anchored("KindBand", body.SceneObject, new Vector2(0.5f, 1f), new Vector2(116f, 6f), new Vector2(0f, -7f));
        var panel = InterfaceStyle.Panel(band, Color.White, Color.White, 3f);
        panel.HitTestTarget = false;
        return panel;
    }

    /// <summary>A gold marker that points down at what the tutorial wants pressed; hidden.</summary>
    internal static Transform Pointer(SceneObject parent, Vector2 position)
    {
        var marker = InterfaceStyle.Centered("Pointer", parent, new Vector2(30f, 30f), position);
        // The quarter-diagonal turn makes the square a diamond with a corner facing down. That
        // corner lies about 21 units below the centre, so on a card, at height 120, it ends near
        // 99, above the card's top edge at 88.
        marker.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        InterfaceStyle.Panel(marker, InterfaceStyle.Gold, InterfaceStyle.GoldDark, 5f, 3f, InterfaceStyle.Outline).HitTestTarget = false;
        // Whoever holds the returned transform has to activate its scene object to show the
        // marker.
        marker.SceneObject.SetActive(false);
        return marker.Transform;
    }
}
