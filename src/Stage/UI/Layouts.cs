using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>Space kept free inside an element's edges, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Places the active children that have a rect transform (and do not <see cref="RectTransform.IgnoreLayout"/>) in a
/// row or a column, in sibling order, each at its own size, separated by <see cref="Spacing"/> inside
/// <see cref="Padding"/>, the block aligned by <see cref="ChildAlignment"/>. The children's anchors are set to the
/// parent's top-left corner and their anchored positions are driven. With <see cref="StretchChildren"/> the
/// children take the full inner size across the axis; with <see cref="FitToContent"/> the element's own size
/// along the axis becomes the children's total plus padding. Layouts run in every UI pass; call
/// <see cref="RebuildImmediate"/> to have positions and sizes right at once (after adding children, say).
/// </summary>
public abstract class LayoutGroup : Component
{
    public UiPadding Padding { get; set; }
    public float Spacing { get; set; }
    public UiAlignment ChildAlignment { get; set; } = UiAlignment.TopLeft;
    public bool StretchChildren { get; set; }
    public bool FitToContent { get; set; }

    private protected abstract bool IsHorizontal { get; }

    /// <summary>Runs the UI pass now, so this layout (and every other) is up to date when it returns.</summary>
    public void RebuildImmediate() => SceneObject.Engine.Ui.RebuildNow();

    private static bool Takes(Transform child, out RectTransform rt)
    {
        rt = null!;
        var obj = child.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyPending) return false;
        var r = obj.GetComponent<RectTransform>();
        if (r is null || r.IgnoreLayout) return false;
        rt = r;
        return true;
    }

    /// <summary>A child's current size in a parent rectangle of <paramref name="parentSize"/>.</summary>
    private static Vector2 SizeIn(RectTransform rt, Vector2 parentSize) =>
        new(parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X) + rt.SizeDelta.X,
            parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y) + rt.SizeDelta.Y);

    /// <summary>Sets this element's size along the axis to its content, given the parent's rectangle.</summary>
    internal void Fit(RectTransform? own, RectF parentRect)
    {
        if (own is null || !FitToContent) return;
        // The own size along the axis does not depend on itself, so children are measured in a provisional rect.
        float ownW = parentRect.Width * (own.AnchorMax.X - own.AnchorMin.X) + own.SizeDelta.X;
        float ownH = parentRect.Height * (own.AnchorMax.Y - own.AnchorMin.Y) + own.SizeDelta.Y;
        var ownSize = new Vector2(ownW, ownH);
        var children = Transform.Children;
        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var rt)) continue;
            PreFit(rt, ownSize);
            var s = SizeIn(rt, ownSize);
            total += IsHorizontal ? s.X : s.Y;
            count++;
        }
        if (count > 1) total += Spacing * (count - 1);
        var sd = own.SizeDelta;
        if (IsHorizontal)
        {
            float want = total + Padding.Left + Padding.Right;
            float x = want - parentRect.Width * (own.AnchorMax.X - own.AnchorMin.X);
            if (sd.X != x) own.SizeDelta = new Vector2(x, sd.Y);
        }
        else
        {
            float want = total + Padding.Top + Padding.Bottom;
            float y = want - parentRect.Height * (own.AnchorMax.Y - own.AnchorMin.Y);
            if (sd.Y != y) own.SizeDelta = new Vector2(sd.X, y);
        }
    }

    private static void PreFit(RectTransform child, Vector2 parentSize)
    {
        var layout = child.SceneObject.GetComponent<LayoutGroup>();
        if (layout is { FitToContent: true } && layout.IsActiveAndEnabled)
            layout.Fit(child, new RectF(0f, 0f, parentSize.X, parentSize.Y));
    }

    /// <summary>Places the children inside <paramref name="rect"/> (this element's own rectangle).</summary>
    internal void Arrange(RectF rect)
    {
        var children = Transform.Children;
        var size = rect.Size;
        float innerX = rect.X + Padding.Left, innerY = rect.Y + Padding.Bottom;
        float innerW = MathF.Max(0f, rect.Width - Padding.Left - Padding.Right);
        float innerH = MathF.Max(0f, rect.Height - Padding.Top - Padding.Bottom);

        float total = 0f;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var rt)) continue;
            PreFit(rt, size);
            var s = SizeIn(rt, size);
            total += IsHorizontal ? s.X : s.Y;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);

        float h = ChildAlignment.Horizontal();
        float vDown = ChildAlignment.VerticalFromTop();
        // The cursor runs left to right in a row and top to bottom in a column.
        float cursor = IsHorizontal ? innerX + (innerW - total) * h : innerY + innerH - (innerH - total) * vDown;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var rt)) continue;
            var s = SizeIn(rt, size);
            float x, y, w = s.X, hgt = s.Y;
            if (IsHorizontal)
            {
                if (StretchChildren) hgt = innerH;
                x = cursor;
                y = innerY + (innerH - hgt) * (1f - vDown);
                cursor += w + Spacing;
            }
            else
            {
                if (StretchChildren) w = innerW;
                y = cursor - hgt;
                x = innerX + (innerW - w) * h;
                cursor -= hgt + Spacing;
            }
            Place(rt, rect, x, y, w, hgt);
        }
    }

    /// <summary>Gives a child top-left point anchors, the size and the anchored position that put it at (x, y, w, h).</summary>
    private static void Place(RectTransform rt, RectF parent, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0f, 1f);
        if (rt.AnchorMin != topLeft) rt.AnchorMin = topLeft;
        if (rt.AnchorMax != topLeft) rt.AnchorMax = topLeft;
        var sd = new Vector2(w, h);
        if (rt.SizeDelta != sd) rt.SizeDelta = sd;
        var pivot = rt.Pivot;
        var anchorRef = new Vector2(parent.X, parent.YMax);
        rt.AnchoredPosition = new Vector2(x + pivot.X * w, y + pivot.Y * h) - anchorRef;
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    private protected override bool IsHorizontal => true;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    private protected override bool IsHorizontal => false;
}
