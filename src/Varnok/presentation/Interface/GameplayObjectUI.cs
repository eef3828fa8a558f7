using Brokmoor.Varnok.Services.Pooling;
using Stage.Animation;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The figure of a card kind in the interface (hand cards, and later the deck manager and card previews): an
/// animated skeleton where the kind has a rig, else a still picture of the kind. Pooled per template.
/// </summary>
public class GameplayObjectUI : PoolableComponent
{
    public UiSkeleton? skeletonGraphic;
    public UiSkeleton? secondarySkeletonGraphic;

    /// <summary>The still picture shown when the kind has no rig.</summary>
    public Image? figure;

    public UiSkeleton? SkeletonGraphic => skeletonGraphic;
    public UiSkeleton? SecondarySkeletonGraphic => secondarySkeletonGraphic;

    /// <summary>Dresses the figure in a seat's skin.</summary>
    public void SetSkin(string skinName)
    {
        skeletonGraphic?.SetSkin(skinName);
        secondarySkeletonGraphic?.SetSkin(skinName);
    }
}
