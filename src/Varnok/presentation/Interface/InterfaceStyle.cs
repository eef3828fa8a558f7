using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The in-match interface's look: the art's ink, parchment and gold, the local seat's blue for actions, and the
/// small builders that assemble panels, labels and buttons from them. Sizes are canvas units at 1280 × 720.
/// </summary>
public static class InterfaceStyle
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public static readonly Color Ink = Hex(0x26221f);
    public static readonly Color Outline = Hex(0x1b1410);
    public static readonly Color Parchment = Hex(0xf4f1ea);
    public static readonly Color ParchmentDark = Hex(0xd8ceb8);
    public static readonly Color Gold = Hex(0xe6c04a);
    public static readonly Color GoldDark = Hex(0xa8852f);
    public static readonly Color Action = Hex(0x1f5fe8);
    public static readonly Color ActionDark = Hex(0x123a8f);
    public static readonly Color Danger = Hex(0xc0392b);
    public static readonly Color DangerDark = Hex(0x7d2118);
    public static readonly Color Muted = Hex(0x8d8576);
    public static readonly Color TextLight = Hex(0xf4f1ea);
    public static readonly Color TextDark = Hex(0x26221f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.45f);

    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);

    /// <summary>An element anchored at one point of its parent (0..1 each way), its pivot there too, offset by <paramref name="position"/>.</summary>
    public static RectTransform Anchored(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, bool active = true)
    {
        var obj = new SceneObject(name, parent, active);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An element centred on its parent's centre, offset by <paramref name="position"/>.</summary>
    public static RectTransform Centered(string name, SceneObject parent, Vector2 size, Vector2 position = default) =>
        Anchored(name, parent, new Vector2(0.5f, 0.5f), size, position);

    public static RectTransform Stretched(string name, SceneObject parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static RoundedPanel Panel(RectTransform rt, Color top, Color bottom, float radius = 12f, float border = 0f, Color? borderColor = null,
        bool shadow = false)
    {
        var panel = rt.SceneObject.AddComponent<RoundedPanel>();
        panel.TopColor = top;
        panel.BottomColor = bottom;
        panel.CornerRadius = radius;
        panel.BorderWidth = border;
        panel.BorderColor = borderColor ?? Outline;
        if (shadow)
        {
            panel.ShadowColor = ShadowColor;
            panel.ShadowOffset = new Vector2(0f, -4f);
            panel.ShadowSoftness = 8f;
        }
        return panel;
    }

    public static Label Text(string name, SceneObject parent, string text, float size, Vector2 box, Vector2 position = default,
        UiAlignment alignment = UiAlignment.Center, Color? color = null)
    {
        var label = Centered(name, parent, box, position).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Wrap = false;
        label.Color = color ?? TextLight;
        return label;
    }

    /// <summary>Text with a dark copy a little below it, readable over the planet.</summary>
    public static Label ShadowedText(string name, SceneObject parent, string text, float size, Vector2 box, Vector2 position = default)
    {
        var holder = Centered(name, parent, box, position);
        var shadow = Text("Shadow", holder.SceneObject, text, size, box, new Vector2(0f, -2f), UiAlignment.Center, new Color(0f, 0f, 0f, 0.8f));
        var label = Text("Text", holder.SceneObject, text, size, box);
        holder.SceneObject.AddComponent<LabelShadow>().Bind(label, shadow);
        return label;
    }

    /// <summary>A rounded button with a vertical gradient, a dark rim and a shadow; its tint follows the button's states.</summary>
    public static Button Button(string name, SceneObject parent, Vector2 size, Vector2 anchor, Vector2 position, Color top, Color bottom)
    {
        var rt = Anchored(name, parent, anchor, size, position);
        var panel = Panel(rt, top, bottom, 14f, 3f, Outline, shadow: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        button.DisabledTint = new Color(0.55f, 0.55f, 0.55f, 0.85f);
        return button;
    }
}

/// <summary>Keeps a label's shadow copy showing the same text.</summary>
public sealed class LabelShadow : Component
{
    private Label? _label;
    private Label? _shadow;

    public void Bind(Label text, Label copy)
    {
        _label = text;
        _shadow = copy;
    }

    protected override void OnFrame()
    {
        if (_label is null || _shadow is null) return;
        // Label.Text compares before it changes anything, so an unchanged text costs one comparison.
        _shadow.Text = _label.Text;
        _shadow.FontSize = _label.FontSize;
    }
}
