/*
 * Builds interface elements in code, with the larger builders resting on the smaller ones:
 * AddButton goes through Centered, AddImage and AddLabel, and PlaceholderScreen fills a canvas
 * from CreateCanvas. The Add methods attach their component at once and return it, so a caller
 * changes the defaults afterwards, for instance a label's Color. Shared state is limited to the
 * fixed colours and resolution here and the global Font.Default. None of the builders calls
 * EnsureDefaultFont, so a screen that relies on that font has to call it itself.
 */
using System;
using System.IO;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Text;
using Stage.UI;

namespace Brokmoor.Varnok.Services;

/// <summary>Small builders for the framework's own screens: canvases, full-screen panels, labels and buttons.</summary>
internal static class FrameworkUi
{
    /// <summary>
    /// The consent popup's canvas takes this value too, so a change here rescales that popup along
    /// with the canvases from CreateCanvas.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.13f);
    public static readonly Color Panel = new(0.16f, 0.19f, 0.26f);
    public static readonly Color Accent = new(0.93f, 0.71f, 0.27f);
    public static readonly Color Text = new(0.94f, 0.94f, 0.96f);

    /// <summary>Sets the game's font as the labels' default unless a host has set one.</summary>
    public static void EnsureDefaultFont()
    {
        if (Font.Default is not null) return;
        string path = Path.Combine(AppContext.BaseDirectory, GameInfo.FontFile);
        var font = Font.FromFile(path);
        font.Bold = Font.FromFile(Path.Combine(AppContext.BaseDirectory, GameInfo.BoldFontFile));
        // Assigned last, once both files are loaded: if either load throws, the default stays null
        // and a later call tries again.
        Font.Default = font;
    }

    public static Canvas CreateCanvas(string name, SceneObject? parent, int sortOrder, bool overlay, bool active = true)
    {
        // The active flag goes to the constructor, so an object asked for as inactive is already
        // so when its components are added. A null parent is allowed, as PlaceholderScreen shows.
        var obj = new SceneObject(name, parent, active);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.Overlay = overlay;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.FitReference = true;
        return canvas;
    }

    /// <summary>An element that covers its parent.</summary>
    public static RectTransform Stretched(string name, SceneObject parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>An element of a fixed size centred on its parent's centre, offset by <paramref name="position"/>.</summary>
    public static RectTransform Centered(string name, SceneObject parent, Vector2 size, Vector2 position = default)
    {
        var rt = RectTransform.Create(name, parent);
        // Both anchors sit on the same point, so SizeDelta is the element's own size and does not
        // grow with the parent.
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Label AddLabel(string name, SceneObject parent, string text, float size, Vector2 boxSize, Vector2 position = default,
        UiAlignment alignment = UiAlignment.Center)
    {
        var label = Centered(name, parent, boxSize, position).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Text;
        return label;
    }

    public static Button AddButton(string name, SceneObject parent, string text, Vector2 size, Vector2 position)
    {
        var rt = Centered(name, parent, size, position);
        var image = AddImage(rt, Accent);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The label box has the button's full size and no offset, which centres the text; the 26
        // font size is fixed, so a small button needs a short text.
        var label = AddLabel("Text", rt.SceneObject, text, 26f, size);
        label.Color = Backdrop;
        return button;
    }

    /// <summary>A plain screen for scenes whose own content is not built yet: a backdrop, a title and a caption.</summary>
    public static void PlaceholderScreen(string name, string title, string caption)
    {
        var canvas = CreateCanvas(name, null, 0, overlay: false);
        AddImage(Stretched("Backdrop", canvas.SceneObject), Backdrop);
        var panel = Centered("Panel", canvas.SceneObject, new Vector2(640f, 300f));
        AddImage(panel, Panel);
        // In the 300-high panel the title spans -5 to 105 and the caption -80 to -20, leaving 15
        // units between them.
        AddLabel("Title", panel.SceneObject, title, 72f, new Vector2(600f, 110f), new Vector2(0f, 50f)).Color = Accent;
        AddLabel("Caption", panel.SceneObject, caption, 30f, new Vector2(600f, 60f), new Vector2(0f, -50f));
    }
}
