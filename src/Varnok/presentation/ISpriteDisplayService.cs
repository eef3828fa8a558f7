using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Draw-order allocation for unit and building views.</summary>
public interface ISpriteDisplayService : IService
{
}
