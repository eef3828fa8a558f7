using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Loads the visual effects and plays them on the planet or at a view.</summary>
public interface IEffectsService : IService
{
}
