using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>
/// The placement of a UI element inside its parent's rectangle.
/// <para>
/// Coordinates: canvas units, x right, <b>y up</b>; (0, 0) of an anchor or pivot is the bottom-left corner,
/// (1, 1) the top-right. The element's size is the parent's size times (AnchorMax − AnchorMin) plus
/// <see cref="SizeDelta"/>; its pivot sits at the anchor reference point (the anchors' corners interpolated by
/// the pivot) plus <see cref="AnchoredPosition"/>. The element's own coordinates have their origin at the pivot.
/// </para>
/// <para>
/// <see cref="AnchoredPosition"/> is the object's <see cref="Transform.LocalPosition"/> (x and y), so moving the
/// transform (a tween, a popup's slide) moves the element; the transform's local scale (x, y) and rotation about
/// z (degrees, counter-clockwise) apply about the pivot. An object under a canvas without a rect transform fills
/// its parent's rectangle and is offset by its local position.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The pivot's offset from the anchor reference point; the same value as the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.LocalPosition;
            if (p.X == value.X && p.Y == value.Y) return;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Row and scroll layouts leave this element where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The element's rectangle in its own coordinates (origin at the pivot), as of the last UI pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The element's size in canvas units, as of the last UI pass.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>From the element's own coordinates to screen pixels, as of the last UI pass.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The screen-space bounding box of the element, as of the last UI pass.</summary>
    public RectF ScreenBounds => BoundsOf(Rect, LocalToScreen);

    /// <summary>The UI pass this element was last placed in (0: never).</summary>
    internal int PassStamp;

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent: anchors at the corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A point of the element's own coordinates in screen pixels.</summary>
    public Vector2 LocalPointToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>A screen point in the element's own coordinates (y up, origin at the pivot); false when the element has no area.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>Creates an object with a rect transform under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The anchors that make an element of a full-screen parent cover <paramref name="screenRect"/> (pixels, origin
    /// top-left, y down — the convention of the screen's safe area).
    /// </summary>
    public static void ScreenRectToAnchors(RectF screenRect, float screenWidth, float screenHeight, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        float w = MathF.Max(1f, screenWidth), h = MathF.Max(1f, screenHeight);
        anchorMin = new Vector2(screenRect.X / w, (h - screenRect.YMax) / h);
        anchorMax = new Vector2(screenRect.XMax / w, (h - screenRect.Y) / h);
    }

    /// <summary>
    /// Where an element sits in its parent: its rectangle in its own coordinates and the matrix from its own
    /// coordinates to the parent's. <paramref name="rt"/> may be null (fills the parent).
    /// </summary>
    internal static void Place(RectTransform? rt, Transform transform, RectF parentRect, out RectF rect, out Matrix3x2 local)
    {
        Vector2 aMin, aMax, pivot, size;
        if (rt is null)
        {
            aMin = Vector2.Zero;
            aMax = Vector2.One;
            pivot = new Vector2(0.5f, 0.5f);
            size = Vector2.Zero;
        }
        else
        {
            aMin = rt._anchorMin;
            aMax = rt._anchorMax;
            pivot = rt._pivot;
            size = rt._sizeDelta;
        }
        var p = transform.LocalPosition;
        float w = parentRect.Width * (aMax.X - aMin.X) + size.X;
        float h = parentRect.Height * (aMax.Y - aMin.Y) + size.Y;
        float refX = parentRect.X + parentRect.Width * (aMin.X + (aMax.X - aMin.X) * pivot.X);
        float refY = parentRect.Y + parentRect.Height * (aMin.Y + (aMax.Y - aMin.Y) * pivot.Y);
        rect = new RectF(-pivot.X * w, -pivot.Y * h, w, h);

        var s = transform.LocalScale;
        float angle = transform.LocalEulerAngles.Z;
        local = Matrix3x2.CreateScale(s.X, s.Y);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(refX + p.X, refY + p.Y);
    }

    internal static RectF BoundsOf(RectF rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
        var c = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        var d = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}
