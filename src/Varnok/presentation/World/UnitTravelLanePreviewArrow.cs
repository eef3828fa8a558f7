using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>One arrow of a lane preview, at <see cref="Angle"/> degrees from the spawn point along the lane.</summary>
public sealed class UnitTravelLanePreviewArrow : Component
{
    public SpriteRenderer? spriteRenderer;
    public float Angle;
}
