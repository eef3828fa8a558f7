using Brokmoor.Varnok.Presentation;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the draw-order service of unit and building views: ready at once; it allocates nothing.</summary>
public class PlaceholderSpriteDisplayService : ISpriteDisplayService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}

/// <summary>Placeholder for the draw-order service of town buildings: ready at once; it allocates nothing.</summary>
public class PlaceholderFloorBasedSpriteDisplayService : IFloorBasedSpriteDisplayService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
