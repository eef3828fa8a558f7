using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The flash on the view's sprites: every material instance of its renderers that takes "_FlashColor".</summary>
public sealed class FlashColorEffect : FlashEffectBase
{
    public static readonly int FlashColorProperty = Material.PropertyToId(Material.FlashColorName);
    public static readonly int FlashAmountProperty = Material.PropertyToId(Material.FlashAmountName);

    protected override int ColorProperty => FlashColorProperty;
    protected override int AmountProperty => FlashAmountProperty;

    /// <summary>
    /// The view's own materials: its team colour (already one per view, shared by its team pictures) and one copy per
    /// view of the flash material its plain sprites share with every other view; any other material is copied for its
    /// renderer alone.
    /// </summary>
    protected override void CollectMaterials(GameplayObjectDisplay view)
    {
        Material? flashCopy = null;
        var renderers = view.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r.SharedMaterial is not { } shared || !shared.HasProperty(FlashColorProperty)) continue;
            if (ReferenceEquals(shared, view.recoloredMaterialInstance))
            {
                AddOnce(shared);
            }
            else if (ReferenceEquals(shared, view.spriteFlashMaterial))
            {
                flashCopy ??= new Material(shared);
                r.SharedMaterial = flashCopy;
                AddOnce(flashCopy);
            }
            else
            {
                AddOnce(r.Material);
            }
        }
    }

    private void AddOnce(Material material)
    {
        if (!materials.Contains(material)) materials.Add(material);
    }
}
