using System.Runtime.CompilerServices;
using Stage.Rendering;

namespace Stage.Tests;

/// <summary>The layers of a game as the engine's tests draw with them; a game names its own at start-up.</summary>
internal static class TestSortingLayers
{
    public static readonly string[] Names =
    {
        "Default", "GameplayBackground", "GameplayTownsBackground", "GameplayTowns", "GameplayTownsForeground",
        "GameplayBuildingsTower", "GameplayBuildings", "GameplayProjectiles", "GameplayUnitsWide", "GameplayUnits",
        "GameplayPlanet", "GameplayForeground", "UI", "GameplaySpells", "GameplayParticles",
    };

#pragma warning disable CA2255 // Every engine test draws on these layers.
    [ModuleInitializer]
    internal static void Initialize() => SortingLayers.Configure(Names);
#pragma warning restore CA2255
}
