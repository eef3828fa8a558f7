using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Draw-order allocation for unit and building views: a later view draws above an earlier one.</summary>
public interface ISpriteDisplayService : IService
{
    void Register(UnitDisplay display);
    void Register(BuildingDisplay display);
    void Unregister(UnitDisplay display);
    void Unregister(BuildingDisplay display);
}
