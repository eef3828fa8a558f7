using Stage.Core;
using Stage.Mathematics;
using Stage.UI;

namespace Brokmoor.Varnok.Widgets;

/// <summary>The screen's safe area.</summary>
public static class SafeArea
{
    /// <summary>The safe area in pixels (x, y, width, height; origin top-left, y down, as the screen reports it).</summary>
    public static RectF GetRect() => Engine.Current.Screen.SafeArea;
}

/// <summary>
/// Keeps its panel inside the screen's safe area: whenever the area changes (the first frame included), the
/// panel's anchors are set to cover it. The panel's parent should cover the whole screen (a canvas).
/// </summary>
public class SetToSafeArea : Component
{
    public RectTransform? rectTransform;
    public RectF lastSafeArea;

    protected override void Start() => rectTransform ??= GetComponent<RectTransform>();

    protected override void OnFrame()
    {
        if (rectTransform is null) return;
        var area = SafeArea.GetRect();
        if (area == lastSafeArea) return;
        var screen = Engine.Current.Screen;
        // The screen's rectangle is y-down; anchors are y-up from the bottom-left.
        RectTransform.ScreenRectToAnchors(area, screen.Width, screen.Height, out var min, out var max);
        rectTransform.SetAnchors(min, max);
        lastSafeArea = area;
    }
}
