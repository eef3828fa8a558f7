using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Text;

namespace Stage.UI;

/// <summary>
/// The base of everything a canvas draws (images, labels, and graphics of other systems such as skeletons in the
/// interface). Graphics draw in hierarchy order — a parent before its children, siblings in order — and the
/// last drawn is the first hit. Geometry is in the element's own coordinates (y up, origin at the pivot).
/// </summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the handlers on it and its ancestors).</summary>
    public virtual bool HitTestTarget { get; set; } = true;

    /// <summary>The element's rectangle in its own coordinates, as of the last UI pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>From the element's own coordinates to screen pixels, as of the last UI pass.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The product of the alphas of the canvas groups above it, as of the last UI pass.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>The canvas this graphic was last drawn in.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Set by a button or toggle to show its state; multiplies <see cref="Color"/>.</summary>
    internal Color Tint = Color.White;
    internal bool HitEnabled;
    internal bool HasClip;
    internal RectF Clip;
    internal int PassStamp;

    /// <summary>True when the last UI pass placed this graphic (it is on an active canvas).</summary>
    public bool IsPlaced => PassStamp != 0 && Canvas is not null && PassStamp == Canvas.SceneObject.Engine.Ui.PassCount;

    /// <summary>The colour to draw with: colour, state tint and group alpha.</summary>
    protected Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * GroupAlpha);
        }
    }

    /// <summary>Adds this graphic's geometry to the frame.</summary>
    protected internal abstract void Draw(UiDrawContext context);

    /// <summary>Whether a point of the element's own coordinates hits this graphic.</summary>
    protected internal virtual bool HitTest(Vector2 local) => Rect.Contains(local);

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
}

/// <summary>Where a graphic draws: screen-space commands on its canvas's layer, clipped by scroll views above it.</summary>
public sealed class UiDrawContext
{
    internal DrawList List = null!;

    public int Layer { get; internal set; }
    public int Order { get; internal set; }
    public Matrix3x2 LocalToScreen { get; internal set; }

    /// <summary>The screen-space clip rectangle, if the graphic lies inside a clipping scroll view.</summary>
    public RectF? Clip { get; internal set; }

    /// <summary>Screen pixels per unit of the element's own coordinates (the uniform part of its scale).</summary>
    public float PixelScale
    {
        get
        {
            var m = LocalToScreen;
            return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        }
    }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>A quad given by its corners in local coordinates: top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Texture? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color) =>
        AddQuad(texture, topLeft, topRight, bottomRight, bottomLeft, uv, color, ShaderParams.None);

    /// <summary>A quad drawn through the sprite shader with <paramref name="shader"/> (a hue shift or a flash).</summary>
    public void AddQuad(Texture? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color,
        in ShaderParams shader)
    {
        List.AddQuad(DrawSpace.Screen, Layer, Order, texture, ToScreen(topLeft), ToScreen(topRight), ToScreen(bottomRight),
            ToScreen(bottomLeft), uv, color, shader, Clip);
    }

    /// <summary>A local rectangle (y up) with a texture region (origin top-left).</summary>
    public void AddRect(Texture? texture, RectF local, RectF uv, Color color) => AddRect(texture, local, uv, color, ShaderParams.None);

    public void AddRect(Texture? texture, RectF local, RectF uv, Color color, in ShaderParams shader)
    {
        AddQuad(texture, new Vector2(local.X, local.YMax), new Vector2(local.XMax, local.YMax), new Vector2(local.XMax, local.Y),
            new Vector2(local.X, local.Y), uv, color, shader);
    }

    /// <summary>Triangles already in screen pixels.</summary>
    public void AddScreenTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, in ShaderParams shader)
    {
        List.AddTriangles(DrawSpace.Screen, Layer, Order, texture, vertices, shader, Clip);
    }

    /// <summary>A text run whose top-left corner is <paramref name="localTopLeft"/>; the size is in local units.</summary>
    public void AddText(Font font, float size, string text, Vector2 localTopLeft, Color color)
    {
        float scale = PixelScale;
        if (scale <= 0f) return;
        List.AddText(DrawSpace.Screen, Layer, Order, font, size * scale, text, ToScreen(localTopLeft), color, Clip);
    }
}
