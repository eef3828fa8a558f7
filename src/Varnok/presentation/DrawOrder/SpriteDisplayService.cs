using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Hands out sorting orders to unit views and to ordinary building views, each list within its range of the global
/// constants, so that views overlap in the order they were made. Orders are given once per registration.
/// </summary>
public sealed class SpriteDisplayService : DrawOrderService, ISpriteDisplayService
{
    private readonly DrawOrderList<UnitDisplay> _unitDisplays = new(negate: false);
    private readonly DrawOrderList<BuildingDisplay> _buildingDisplays = new(negate: false);

    public int CurrentUnitOrderInLayer => _unitDisplays.CurrentOrder;
    public int CurrentBuildingOrderInLayer => _buildingDisplays.CurrentOrder;

    protected override void SetRanges(GlobalConstantsConfig global)
    {
        _unitDisplays.SetRange(global.UnitOrderInLayerRangeMin, global.UnitOrderInLayerRangeMax);
        _buildingDisplays.SetRange(global.BuildingOrderInLayerRangeMin, global.BuildingOrderInLayerRangeMax);
    }

    public void Register(UnitDisplay display) => _unitDisplays.Register(display);
    public void Register(BuildingDisplay display) => _buildingDisplays.Register(display);
    public void Unregister(UnitDisplay display) => _unitDisplays.Unregister(display);
    public void Unregister(BuildingDisplay display) => _buildingDisplays.Unregister(display);
}
