using Brokmoor.Varnok.Presentation;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the effects service (a component): ready at once; it loads and plays no effect.</summary>
public class PlaceholderEffectsService : Component, IEffectsService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
