using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>Draws a <see cref="Sprite"/> at its transform, tinted by <see cref="Color"/>, optionally stretched to <see cref="Size"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the picture's colours (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture about its pivot.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The drawn size in the transform's units: the sprite's own size unless one was set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.Size ?? Vector2.Zero;
        set => _size = value;
    }

    public bool HasCustomSize => _size.HasValue;

    /// <summary>Goes back to the sprite's own size.</summary>
    public void ResetSize() => _size = null;

    /// <summary>The drawn rectangle in the transform's units, the pivot at the origin.</summary>
    public RectF LocalBounds
    {
        get
        {
            if (Sprite is null) return default;
            var size = Size;
            var pivot = Sprite.Pivot;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The axis-aligned world rectangle the picture covers.</summary>
    public RectF Bounds
    {
        get
        {
            if (Sprite is null) return new RectF(Transform.Position.X, Transform.Position.Y, 0f, 0f);
            GetCorners(out var p0, out var p1, out var p2, out var p3);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            return RectF.FromMinMax(min, max);
        }
    }

    protected internal override void Render(DrawList list)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0f) return;
        GetCorners(out var p0, out var p1, out var p2, out var p3);
        list.AddQuad(DrawSpace.World, SortingLayerId, SortingOrder, sprite.Texture, p0, p1, p2, p3, sprite.Uv, Color, CurrentShaderParams);
    }

    /// <summary>World corners matching the sprite's texture corners: top-left, top-right, bottom-right, bottom-left.</summary>
    private void GetCorners(out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        var r = LocalBounds;
        float left = r.X, right = r.XMax, bottom = r.Y, top = r.YMax;
        // Flipping mirrors the picture about the pivot.
        if (FlipX) { left = -left; right = -right; }
        if (FlipY) { bottom = -bottom; top = -top; }
        var m = Transform.WorldMatrix;
        p0 = ToWorld(left, top, m);
        p1 = ToWorld(right, top, m);
        p2 = ToWorld(right, bottom, m);
        p3 = ToWorld(left, bottom, m);
    }

    private static Vector2 ToWorld(float x, float y, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
