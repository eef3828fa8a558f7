using System;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Settings for an element and everything under it: an alpha that multiplies the alpha of every graphic
/// (nested groups multiply), whether buttons and toggles respond (<see cref="Interactable"/>; nested groups AND),
/// and whether the elements take pointer input at all (<see cref="BlocksPointer"/>: when false they are not hit,
/// so the pointer reaches whatever lies below). A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 to 1. Alpha does not change hit-testing: a transparent element still takes the pointer.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;
}
