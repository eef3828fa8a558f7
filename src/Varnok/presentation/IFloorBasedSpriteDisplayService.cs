using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Draw-order allocation for town buildings, floor by floor.</summary>
public interface IFloorBasedSpriteDisplayService : IService
{
}
