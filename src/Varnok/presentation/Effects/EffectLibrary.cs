using Brokmoor.Varnok.Presentation.Art;
using Stage.Assets;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The game's effect list and its templates: an address per effect type under "effects/", built by the recipes when
/// first loaded (the pictures are waited for then, not at start-up), and the one projectile trail template.
/// </summary>
public static class EffectLibrary
{
    public const string AddressPrefix = "effects/";

    /// <summary>Seconds a point of a projectile's trail lives.</summary>
    public const float TrailTime = 0.3f;

    public static string AddressOf(EffectType type) => AddressPrefix + type;

    /// <summary>Registers every recipe's template with <paramref name="store"/> and returns the list that names them.</summary>
    public static EffectAssets CreateAssets(AssetStore store)
    {
        System.ArgumentNullException.ThrowIfNull(store);
        var assets = new EffectAssets();
        foreach (var (type, build) in EffectRecipes.All)
        {
            string address = AddressOf(type);
            store.Register(address, parent => build(parent, ArtLibrary.Shared));
            assets._data.Add(new EffectAssetElement { EffectType = type, address = address });
        }
        return assets;
    }

    /// <summary>The trail behind a projectile: a tapering ribbon under the units, tinted when it is attached.</summary>
    public static SceneObject Trail(SceneObject parent)
    {
        var o = new SceneObject("ProjectileTrail", parent);
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = TrailTime;
        trail.MinVertexDistance = 0.008f;
        trail.StartWidth = 0.01f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.White;
        trail.SortingLayerName = nameof(SortingLayer.GameplayProjectiles);
        o.AddComponent<TrailAutoDisable>();
        return o;
    }
}
