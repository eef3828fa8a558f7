using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// The root of a tree of UI elements, covering the whole screen. Canvases draw in <see cref="SortOrder"/>
/// (then creation order); <see cref="Overlay"/> canvases draw after all others, above every scene — put them on
/// an object that survives scene loads. The canvas's own rect transform, if any, is driven: it always covers the
/// screen. A canvas under another canvas is part of the outer one (its sort order is not used), but its
/// <see cref="PointerHitTesting"/> switch still applies to its elements.
/// <para>
/// Scaling: with a <see cref="ReferenceResolution"/>, one canvas unit is <see cref="Scale"/> screen pixels, where
/// the scale blends width and height ratios by <see cref="MatchWidthOrHeight"/> (0: width, 1: height, in log
/// space), or with <see cref="FitReference"/> is the smaller of the two ratios, so the whole reference layout stays
/// on screen whatever the window's shape; without one, the scale is <see cref="ScaleFactor"/>.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    internal readonly List<UiGraphic> Graphics = new();
    internal bool Registered;

    public int SortOrder { get; set; }

    /// <summary>Drawn after every other canvas (and hit first).</summary>
    public bool Overlay { get; set; }

    /// <summary>When false, the canvas's elements take no pointer input and let the pointer through.</summary>
    public bool PointerHitTesting { get; set; } = true;

    /// <summary>The screen size the layout was made for; zero for a constant scale.</summary>
    public Vector2 ReferenceResolution { get; set; }

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Scale by the smaller of the width and height ratios instead of the blend: the layout always fits.</summary>
    public bool FitReference { get; set; }

    /// <summary>The scale without a reference resolution.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit, as of the last UI pass.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas units, as of the last UI pass.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True when the canvas is not inside another canvas (as of the last UI pass).</summary>
    public bool IsRoot { get; internal set; } = true;

    internal float ComputeScale(int screenWidth, int screenHeight)
    {
        var reference = ReferenceResolution;
        float scale;
        if (reference.X > 0f && reference.Y > 0f)
        {
            float logW = MathF.Log2(screenWidth / reference.X);
            float logH = MathF.Log2(screenHeight / reference.Y);
            float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            scale = FitReference ? MathF.Pow(2f, MathF.Min(logW, logH)) : MathF.Pow(2f, logW + (logH - logW) * t);
        }
        else
        {
            scale = ScaleFactor;
        }
        if (!(scale > 1e-4f) || !float.IsFinite(scale)) scale = 1f;
        Scale = scale;
        Size = new Vector2(screenWidth / scale, screenHeight / scale);
        return scale;
    }

    protected internal override void OnEnable() => SceneObject.Engine.Ui.Register(this);

    protected internal override void OnDisable() => SceneObject.Engine.Ui.Unregister(this);

    protected internal override void OnDestroy() => SceneObject.Engine.Ui.Unregister(this);
}
