using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>
/// A viewport (this element) that shows part of a larger <see cref="Content"/> element (a child of it), moved by
/// dragging and by the mouse wheel, and kept inside the viewport: content smaller than the viewport stays at
/// its top-left. Descendants are clipped to the viewport's screen rectangle when <see cref="ClipContent"/> is set.
/// Put an image on the viewport so that drags on empty space reach it. Drags that start on a button inside the
/// content scroll (and cancel the button's click) once they pass the drag threshold.
/// </summary>
public sealed class ScrollView : Component, IBeginDragTarget, IDragTarget, IEndDragTarget, IScrollTarget
{
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool ClipContent { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 40f;

    public bool IsDragging { get; private set; }

    /// <summary>
    /// 0 to 1 on each axis: x 0 shows the content's left edge, 1 its right edge; y 1 shows its top, 0 its bottom.
    /// An axis where the content fits reads 0 for x and 1 for y.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return new Vector2(0f, 1f);
            float x = content.Width > view.Width ? (view.X - content.X) / (content.Width - view.Width) : 0f;
            float y = content.Height > view.Height ? (view.Y - content.Y) / (content.Height - view.Height) : 1f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
        set
        {
            if (Content is null || !Bounds(out var view, out var content)) return;
            float dx = 0f, dy = 0f;
            if (content.Width > view.Width) dx = view.X - Math.Clamp(value.X, 0f, 1f) * (content.Width - view.Width) - content.X;
            if (content.Height > view.Height) dy = view.Y - Math.Clamp(value.Y, 0f, 1f) * (content.Height - view.Height) - content.Y;
            Content.AnchoredPosition += new Vector2(dx, dy);
            Clamp();
        }
    }

    /// <summary>Moves the content by a distance in the viewport's units (y up), then keeps it in range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        if (delta != Vector2.Zero) Content.AnchoredPosition += delta;
        Clamp();
    }

    public void BeginDrag(PointerEvent e) => IsDragging = true;

    public void Drag(PointerEvent e)
    {
        var own = SceneObject.GetComponent<RectTransform>();
        if (own is null || !Matrix3x2.Invert(own.LocalToScreen, out var inv)) return;
        ScrollBy(Vector2.TransformNormal(e.Delta, inv));
    }

    public void EndDrag(PointerEvent e) => IsDragging = false;

    public void Scroll(PointerEvent e) => ScrollBy(new Vector2(0f, -e.ScrollDelta * WheelStep));

    /// <summary>Keeps the content inside the viewport. Runs in every UI pass, before the content is placed.</summary>
    internal void Clamp()
    {
        if (Content is null || !Bounds(out var view, out var content)) return;
        float dx = 0f, dy = 0f;
        if (content.Width <= view.Width) dx = view.X - content.X;
        else if (content.X > view.X) dx = view.X - content.X;
        else if (content.XMax < view.XMax) dx = view.XMax - content.XMax;
        if (content.Height <= view.Height) dy = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) dy = view.YMax - content.YMax;
        else if (content.Y > view.Y) dy = view.Y - content.Y;
        if (dx != 0f || dy != 0f) Content.AnchoredPosition += new Vector2(dx, dy);
    }

    /// <summary>The viewport's rectangle and the content's, both in the viewport's own coordinates (ignoring the content's scale and rotation).</summary>
    private bool Bounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        var own = SceneObject.GetComponent<RectTransform>();
        var c = Content;
        if (own is null || c is null || !c.IsAlive || c.SceneObject.Parent != SceneObject) return false;
        view = own.Rect;
        var layout = c.SceneObject.GetComponent<LayoutGroup>();
        if (layout is { FitToContent: true } && layout.IsActiveAndEnabled) layout.Fit(c, view);
        RectTransform.Place(c, c.Transform, view, out var rect, out var m);
        content = new RectF(rect.X + m.M31, rect.Y + m.M32, rect.Width, rect.Height);
        return true;
    }
}
