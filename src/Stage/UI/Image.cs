using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

public enum FillMethod
{
    /// <summary>The whole rectangle.</summary>
    None = 0,
    /// <summary>A part of the width; origin 0 fills from the left, 1 from the right.</summary>
    Horizontal = 1,
    /// <summary>A part of the height; origin 0 fills from the bottom, 1 from the top.</summary>
    Vertical = 2,
    /// <summary>A sector about the centre; origin 0 starts at the bottom, 1 right, 2 top, 3 left.</summary>
    Radial = 3,
}

/// <summary>
/// A rectangle of colour, optionally showing a texture region (<see cref="Uv"/>, origin at the texture's
/// top-left, v down), optionally filled only in part. The colour multiplies the texture.
/// </summary>
public sealed class Image : UiGraphic
{
    private float _fillAmount = 1f;

    public Texture? Texture { get; set; }
    public RectF Uv { get; set; } = new(0f, 0f, 1f, 1f);

    public FillMethod Fill { get; set; }

    /// <summary>0 to 1: the share shown when <see cref="Fill"/> is not none.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public int FillOrigin { get; set; }

    /// <summary>Draws through the sprite shader: a hue shift (a seat's colour on a team-coloured picture) or a flash.</summary>
    public ShaderParams Shader { get; set; } = ShaderParams.None;

    /// <summary>Radial fills turn clockwise (on screen) from their origin, or counter-clockwise when false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sets the texture and region at once.</summary>
    public void SetTexture(Texture? texture, RectF? uv = null)
    {
        Texture = texture;
        Uv = uv ?? new RectF(0f, 0f, 1f, 1f);
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        var r = Rect;
        var uv = Uv;
        if (Fill == FillMethod.None || _fillAmount >= 1f)
        {
            context.AddRect(Texture, r, uv, color, Shader);
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (Fill)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * _fillAmount, uw = uv.Width * _fillAmount;
                if (FillOrigin == 1)
                    context.AddRect(Texture, new RectF(r.XMax - w, r.Y, w, r.Height), new RectF(uv.XMax - uw, uv.Y, uw, uv.Height), color, Shader);
                else
                    context.AddRect(Texture, new RectF(r.X, r.Y, w, r.Height), new RectF(uv.X, uv.Y, uw, uv.Height), color, Shader);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * _fillAmount, vh = uv.Height * _fillAmount;
                if (FillOrigin == 1) // from the top: the top of the texture
                    context.AddRect(Texture, new RectF(r.X, r.YMax - h, r.Width, h), new RectF(uv.X, uv.Y, uv.Width, vh), color, Shader);
                else
                    context.AddRect(Texture, new RectF(r.X, r.Y, r.Width, h), new RectF(uv.X, uv.YMax - vh, uv.Width, vh), color, Shader);
                break;
            }
            case FillMethod.Radial:
                DrawRadial(context, r, uv, color);
                break;
        }
    }

    /// <summary>A triangle fan from the centre; the arc follows the rectangle's border, with a vertex at each corner passed.</summary>
    private void DrawRadial(UiDrawContext context, RectF r, RectF uv, Color color)
    {
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = FillClockwise ? -1f : 1f; // y up: clockwise on screen is decreasing angle
        float sweep = 360f * _fillAmount;

        Span<float> angles = stackalloc float[8];
        int count = 0;
        angles[count++] = start;
        float toCorner = dir > 0f ? Mod(45f - start, 90f) : Mod(start - 45f, 90f);
        if (toCorner < 1e-4f) toCorner = 90f;
        for (float d = toCorner; d < sweep && count < 7; d += 90f) angles[count++] = start + dir * d;
        angles[count++] = start + dir * sweep;

        Span<Vertex> v = stackalloc Vertex[21];
        var center = Point(r, uv, 0f, 0f, out var centerUv);
        var c0 = context.ToScreen(center);
        int n = 0;
        var prev = context.ToScreen(OnBorder(r, uv, angles[0], out var prevUv));
        for (int i = 1; i < count; i++)
        {
            var p = context.ToScreen(OnBorder(r, uv, angles[i], out var pUv));
            v[n++] = new Vertex(c0, centerUv, color);
            v[n++] = new Vertex(prev, prevUv, color);
            v[n++] = new Vertex(p, pUv, color);
            prev = p;
            prevUv = pUv;
        }
        context.AddScreenTriangles(Texture, v[..n], Shader);
    }

    private static float Mod(float a, float m)
    {
        float r = a % m;
        return r < 0f ? r + m : r;
    }

    private static Vector2 OnBorder(RectF r, RectF uv, float degrees, out Vector2 pointUv)
    {
        float rad = degrees * (MathF.PI / 180f);
        float cx = MathF.Cos(rad), sy = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(cx), MathF.Abs(sy));
        return Point(r, uv, cx / m, sy / m, out pointUv);
    }

    /// <summary>A point of the rectangle given in [-1, 1]² (y up) and its texture coordinate (v down).</summary>
    private static Vector2 Point(RectF r, RectF uv, float sx, float sy, out Vector2 pointUv)
    {
        float fx = (sx + 1f) * 0.5f, fy = (sy + 1f) * 0.5f;
        pointUv = new Vector2(uv.X + uv.Width * fx, uv.Y + uv.Height * (1f - fy));
        return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }
}
