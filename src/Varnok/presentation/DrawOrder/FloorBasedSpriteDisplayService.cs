using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Hands out sorting orders to a town's own buildings (capitol and add-ons) within the town-building range,
/// negated: a building placed later stands behind the earlier ones.
/// </summary>
public sealed class FloorBasedSpriteDisplayService : DrawOrderService, IFloorBasedSpriteDisplayService
{
    private readonly DrawOrderList<BuildingDisplay> _buildingDisplays = new(negate: true);

    public int CurrentBuildingOrderInLayer => _buildingDisplays.CurrentOrder;

    protected override void SetRanges(GlobalConstantsConfig global) =>
        _buildingDisplays.SetRange(global.TownBuildingOrderInLayerRangeMin, global.TownBuildingOrderInLayerRangeMax);

    public void Register(BuildingDisplay display) => _buildingDisplays.Register(display);
    public void Unregister(BuildingDisplay display) => _buildingDisplays.Unregister(display);
}
