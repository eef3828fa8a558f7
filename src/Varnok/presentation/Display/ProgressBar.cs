using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A bar: a background whose width sets how far the fill travels, the fill growing from the left edge, and an
/// optional label. Health bars and the towns' era-upgrade bars are made of it.
/// </summary>
public sealed class ProgressBar : Component
{
    public SpriteRenderer? progressBar;
    public SpriteRenderer? progressBarFill;
    public WorldLabel? progressLabel;

    /// <summary>The value last shown, after clamping.</summary>
    public float Value { get; private set; }

    public void Refresh(float value, string label)
    {
        float v = value < 0f ? 0f : value > 1f ? 1f : value;
        if (float.IsNaN(v)) v = 0f;
        Value = v;
        if (progressBarFill is not null)
        {
            float w = progressBar?.Size.X ?? progressBarFill.Size.X;
            var t = progressBarFill.Transform;
            t.LocalScale = new Vector3(v, 1f, 1f);
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(v * w / 2f - w / 2f, p.Y, p.Z);
        }
        if (progressLabel is not null && !string.IsNullOrEmpty(label)) progressLabel.Text = label;
    }
}
