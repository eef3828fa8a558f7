using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Hands out sorting orders to unit views and to ordinary building views, each list within its range of the global
/// constants, so that views overlap in the order they were made. Orders are given once per registration.
/// </summary>
public sealed class SpriteDisplayService : DrawOrderService, ISpriteDisplayService
{
    private readonly DrawOrderList<UnitDisplay> unitDisplays = new(negate: false);
    private readonly DrawOrderList<BuildingDisplay> buildingDisplays = new(negate: false);

    public int CurrentUnitOrderInLayer => unitDisplays.CurrentOrder;
    public int CurrentBuildingOrderInLayer => buildingDisplays.CurrentOrder;

    protected override void SetRanges(GlobalConstantsConfig global)
    {
        unitDisplays.SetRange(global.UnitOrderInLayerRangeMin, global.UnitOrderInLayerRangeMax);
        buildingDisplays.SetRange(global.BuildingOrderInLayerRangeMin, global.BuildingOrderInLayerRangeMax);
    }

    public void Register(UnitDisplay display) => unitDisplays.Register(display);
    public void Register(BuildingDisplay display) => buildingDisplays.Register(display);
    public void Unregister(UnitDisplay display) => unitDisplays.Unregister(display);
    public void Unregister(BuildingDisplay display) => buildingDisplays.Unregister(display);
}
