using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Animation;
using Stage.Rendering;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>One picture of a still figure: placed with its pivot at <see cref="Position"/> (the figure's units), turned by <see cref="Rotation"/> degrees.</summary>
public readonly record struct HandFigurePart(Sprite Sprite, Vector2 Position, int Order, bool Recolor, float Rotation = 0f);

/// <summary>A card kind's still figure: its pictures in drawing order; the team-coloured ones take the owner's hue.</summary>
public sealed class HandFigure(IReadOnlyList<HandFigurePart> parts)
{
    public IReadOnlyList<HandFigurePart> Parts { get; } = parts;
}

/// <summary>
/// The figure of a card kind in the interface (hand cards, and later the deck manager and card previews): an
/// animated skeleton where the kind has a rig, else a still figure of its pictures. Pooled per template.
/// </summary>
public class GameplayObjectUI : PoolableComponent
{
    public UiSkeleton? skeletonGraphic;
    public UiSkeleton? secondarySkeletonGraphic;

    /// <summary>The still figure's pictures that take the owner's colour.</summary>
    public List<Image> recolored = new();

    public UiSkeleton? SkeletonGraphic => skeletonGraphic;
    public UiSkeleton? SecondarySkeletonGraphic => secondarySkeletonGraphic;

    /// <summary>Dresses the figure in a seat's skin.</summary>
    public void SetSkin(string skinName)
    {
        skeletonGraphic?.SetSkin(skinName);
        secondarySkeletonGraphic?.SetSkin(skinName);
    }

    /// <summary>Turns the team-coloured pictures to a seat's hue (the offset the world's sprites take).</summary>
    public void SetHue(Vector4 hsvAdjust)
    {
        var shader = hsvAdjust == Vector4.Zero ? ShaderParams.None : new ShaderParams(hsvAdjust, Stage.Mathematics.Color.White, 0f);
        for (int i = 0; i < recolored.Count; i++) recolored[i].Shader = shader;
    }
}
