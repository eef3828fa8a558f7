using Brokmoor.Varnok.Services.Pooling;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The pooled figure of a card kind in the interface: the same part pictures as the object's view, laid out as
/// images under a rect transform of <see cref="Size"/> canvas units, feet at the bottom centre. Hand cards and
/// menus parent it under their figure holder.
/// </summary>
public sealed class GameplayObjectUI : PoolableComponent
{
    /// <summary>The figure it shows (the configuration's view name).</summary>
    public string FigureName = string.Empty;

    public System.Numerics.Vector2 Size;
}
