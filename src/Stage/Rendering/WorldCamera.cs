using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// An orthographic 2D camera: it looks at its transform's position (x, y) and shows <see cref="OrthographicSize"/>
/// world units from the centre of the screen to its top edge (see <see cref="MinAspect"/> for tall windows). World y points up; screen pixels have their
/// origin at the top-left with y down. It turns with its transform's z rotation.
/// The enabled camera with the highest <see cref="Depth"/> (the first made, on a tie) draws the world.
/// </summary>
public sealed class WorldCamera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
            _orthographicSize = value;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.1f);

    public int Depth { get; set; }

    /// <summary>The camera that draws the world now, if any.</summary>
    public static WorldCamera? Main => Engine.HasCurrent ? Engine.Current.Rendering.MainCamera : null;

    public float ScreenWidth => SceneObject.Engine.Screen.Width;
    public float ScreenHeight => SceneObject.Engine.Screen.Height;
    public float Aspect => ScreenWidth / ScreenHeight;

    /// <summary>
    /// The narrowest shape the view keeps (width over height; 0: none): in a window narrower than it, the camera
    /// shows <see cref="OrthographicSize"/> times this across each side and more than that upwards, so what fits a
    /// wide window still fits a tall one.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => MinAspect > 0f && ScreenWidth < ScreenHeight * MinAspect
        ? ScreenWidth / (2f * _orthographicSize * MinAspect)
        : ScreenHeight / (2f * _orthographicSize);

    /// <summary>World to screen pixels, in the row-vector convention: screen = Vector2.Transform(world, matrix).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var pos = Transform.Position;
            float angle = Transform.EulerAngles.Z * (MathF.PI / 180f);
            float ppu = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-pos.X, -pos.Y)
                   * Matrix3x2.CreateRotation(-angle)
                   * Matrix3x2.CreateScale(ppu, -ppu)
                   * Matrix3x2.CreateTranslation(ScreenWidth * 0.5f, ScreenHeight * 0.5f);
        }
    }

    public Matrix3x2 ScreenToWorldMatrix
    {
        get
        {
            Matrix3x2.Invert(WorldToScreenMatrix, out var inv);
            return inv;
        }
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    /// <summary>The world point under a screen pixel position, at z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var w = Vector2.Transform(screen, ScreenToWorldMatrix);
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>The world rectangle the screen shows (for an unturned camera: exactly the view).</summary>
    public RectF ViewBounds
    {
        get
        {
            var inv = ScreenToWorldMatrix;
            var a = Vector2.Transform(Vector2.Zero, inv);
            var b = Vector2.Transform(new Vector2(ScreenWidth, 0f), inv);
            var c = Vector2.Transform(new Vector2(ScreenWidth, ScreenHeight), inv);
            var d = Vector2.Transform(new Vector2(0f, ScreenHeight), inv);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    protected internal override void OnEnable() => SceneObject.Engine.Rendering.Register(this);

    protected internal override void OnDisable() => SceneObject.Engine.Rendering.Unregister(this);
}
