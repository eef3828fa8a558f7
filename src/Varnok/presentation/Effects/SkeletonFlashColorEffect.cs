using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The flash on the view's skeleton: every material instance of its renderer, through "_FillColor" and "_FillPhase".</summary>
public sealed class SkeletonFlashColorEffect : FlashEffectBase
{
    public static readonly int FillColorProperty = Material.PropertyToId(Material.FillColorName);
    public static readonly int FillPhaseProperty = Material.PropertyToId(Material.FillPhaseName);

    // Template field.
    public Stage.Animation.SkeletonRenderer? flashSkeletonRenderer;

    protected override int ColorProperty => FillColorProperty;
    protected override int AmountProperty => FillPhaseProperty;

    protected override void CollectMaterials(GameplayObjectDisplay view)
    {
        if (flashSkeletonRenderer is null) return;
        var own = flashSkeletonRenderer.Materials;
        for (int i = 0; i < own.Count; i++) materials.Add(own[i]);
    }
}
