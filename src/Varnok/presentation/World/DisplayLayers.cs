using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Which sorting layer a view draws on, by the kind of its object.</summary>
public static class DisplayLayers
{
    public static SortingLayer Town => SortingLayer.GameplayTowns;
    public static SortingLayer Outpost => SortingLayer.GameplayBuildings;
    public static SortingLayer Projectile => SortingLayer.GameplayUnits;
    public static SortingLayer Spell => SortingLayer.GameplaySpells;

    /// <summary>Wide units (8.5 degrees or more, siege engines and giants) draw behind the others.</summary>
    public static SortingLayer Unit(float width) =>
        width >= GlobalConstants.WIDE_UNIT_THRESHOLD ? SortingLayer.GameplayUnitsWide : SortingLayer.GameplayUnits;

    public static SortingLayer Building(BuildingCategory category) => category switch
    {
        BuildingCategory.TownCapitol => SortingLayer.GameplayTownsBackground,
        BuildingCategory.TownGate or BuildingCategory.TownWall => SortingLayer.GameplayTownsForeground,
        BuildingCategory.TownAddon => SortingLayer.GameplayTowns,
        BuildingCategory.TownTower => SortingLayer.GameplayBuildingsTower,
        BuildingCategory.Field => SortingLayer.GameplayForeground,
        _ => SortingLayer.GameplayBuildings,
    };

    /// <summary>The capitol, gate and walls stand at fixed places of their town's view instead of at their own angle.</summary>
    public static bool IsTownPart(BuildingCategory category) =>
        category is BuildingCategory.TownCapitol or BuildingCategory.TownGate or BuildingCategory.TownWall;
}
