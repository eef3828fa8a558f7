namespace Brokmoor.Varnok.Gameplay;

/// <summary>The role of a building in a town.</summary>
public enum BuildingCategory
{
    Defense = 0,
    Economy = 1,
    TownAddon = 2,
    TownCapitol = 3,
    TownGate = 4,
    TownWall = 5,
    TownTower = 6,
    Field = 7,
}
