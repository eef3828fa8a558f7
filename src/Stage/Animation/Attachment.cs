using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Animation;

/// <summary>
/// A picture on a slot: a sprite of the atlas, named by <see cref="SpriteName"/>, placed on the slot's bone with an
/// offset, rotation and scale. The sprite's pivot sits at the offset. Without a set width and height the picture
/// has the sprite's own size. The corners in bone space are worked out once, when the sprite is bound.
/// </summary>
public sealed class Attachment
{
    private readonly Vector2[] _corners = new Vector2[4];

    internal Attachment(string name, string spriteName, float x, float y, float rotation, float scaleX, float scaleY,
        float? width, float? height, Color color)
    {
        Name = name;
        SpriteName = spriteName;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        SetWidth = width;
        SetHeight = height;
        Color = color;
        Bind(null);
    }

    public string Name { get; }
    public string SpriteName { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float? SetWidth { get; }
    public float? SetHeight { get; }
    public Color Color { get; }

    /// <summary>The sprite drawn; null when the rig was read without an atlas (nothing is drawn then).</summary>
    public Sprite? Sprite { get; private set; }

    /// <summary>The picture's size in rig units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Corners in the bone's space, in the sprite's texture order: top-left, top-right, bottom-right, bottom-left.</summary>
    public ReadOnlySpan<Vector2> Corners => _corners;

    internal void Bind(Sprite? sprite)
    {
        Sprite = sprite;
        var own = sprite?.Size ?? Vector2.Zero;
        var size = new Vector2(SetWidth ?? own.X, SetHeight ?? own.Y);
        Size = size;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        float left = -pivot.X * size.X, bottom = -pivot.Y * size.Y;
        float right = left + size.X, top = bottom + size.Y;
        float rad = Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        _corners[0] = Place(left, top, sin, cos);
        _corners[1] = Place(right, top, sin, cos);
        _corners[2] = Place(right, bottom, sin, cos);
        _corners[3] = Place(left, bottom, sin, cos);
    }

    private Vector2 Place(float x, float y, float sin, float cos)
    {
        x *= ScaleX;
        y *= ScaleY;
        return new Vector2(X + cos * x - sin * y, Y + sin * x + cos * y);
    }

    public override string ToString() => $"{Name} ({SpriteName})";
}
