using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Draw-order allocation for a town's own buildings: a later view draws below an earlier one.</summary>
public interface IFloorBasedSpriteDisplayService : IService
{
    void Register(BuildingDisplay display);
    void Unregister(BuildingDisplay display);
}
