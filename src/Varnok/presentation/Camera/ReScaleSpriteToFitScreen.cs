using System;
using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// On its first frame, scales its object so that the picture covers <see cref="scale"/> of what its camera shows
/// (with <see cref="keepAspectRatio"/>, the larger of the two sides in both directions).
/// </summary>
public class ReScaleSpriteToFitScreen : Component
{
    public SpriteRenderer? spriteRenderer;
    public WorldCamera? cam;
    public Vector2 scale = Vector2.One;
    public bool keepAspectRatio;

    protected override void Start()
    {
        if (spriteRenderer is null || cam is null) return;
        var screen = Engine.Current.Screen;
        float h = Math.Max(1, screen.Height) / cam.PixelsPerUnit * scale.Y;
        float w = scale.X * h / Math.Max(1, screen.Height) * screen.Width;
        if (keepAspectRatio) w = h = MathF.Max(h, w);
        var size = spriteRenderer.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        Transform.LocalScale = new Vector3(w / size.X, h / size.Y, 1f);
    }
}
