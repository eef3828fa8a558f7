namespace Brokmoor.Varnok.Presentation;

/// <summary>The drawing layers of the match, looked up by name in the engine's layer list; a higher one draws above.</summary>
public enum SortingLayer
{
    Default = 0,
    GameplayBackground = 1,
    GameplayTownsBackground = 2,
    GameplayTowns = 3,
    GameplayTownsForeground = 4,
    GameplayBuildingsTower = 5,
    GameplayBuildings = 6,
    GameplayProjectiles = 7,
    GameplayUnitsWide = 8,
    GameplayUnits = 9,
    GameplayPlanet = 10,
    GameplayForeground = 11,
    UI = 12,
    GameplaySpells = 13,
    GameplayParticles = 14,
}
