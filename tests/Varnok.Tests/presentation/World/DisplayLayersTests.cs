/*
 * Pins down which sorting layer things are drawn on: units by their width in degrees, buildings by
 * their category. A last test ties the layer enum to the engine's own layer list, which the other
 * two don't touch.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Presentation;
using Stage.Rendering;
using Xunit;
using Layer = Brokmoor.Varnok.Presentation.SortingLayer;

namespace Varnok.Tests.Presentation.World;

public sealed class DisplayLayersTests
{
    [Theory]
    [InlineData(3f, Layer.GameplayUnits)]
    [InlineData(8.49f, Layer.GameplayUnits)]
    [InlineData(8.5f, Layer.GameplayUnitsWide)]   // exactly the threshold is wide
    [InlineData(10f, Layer.GameplayUnitsWide)]
    public void UnitsOfEightAndAHalfDegreesOrMoreAreWide(float width, Layer layer) => Assert.Equal(layer, DisplayLayers.Unit(width));

    /// <summary>
    /// Categories may share a layer: walls and gates do, and so do defense and economy buildings.
    /// </summary>
    [Theory]
    [InlineData(BuildingCategory.Defense, Layer.GameplayBuildings)]
    [InlineData(BuildingCategory.Economy, Layer.GameplayBuildings)]
    [InlineData(BuildingCategory.TownAddon, Layer.GameplayTowns)]
    [InlineData(BuildingCategory.TownTower, Layer.GameplayBuildingsTower)]
    [InlineData(BuildingCategory.Field, Layer.GameplayForeground)]
    [InlineData(BuildingCategory.TownCapitol, Layer.GameplayTownsBackground)]
    [InlineData(BuildingCategory.TownGate, Layer.GameplayTownsForeground)]
    [InlineData(BuildingCategory.TownWall, Layer.GameplayTownsForeground)]
    public void BuildingsDrawOnTheLayerOfTheirCategory(BuildingCategory category, Layer layer) =>
        Assert.Equal(layer, DisplayLayers.Building(category));

    /// <summary>
    /// The enum's number must equal the id the engine finds under the same name, so inserting or
    /// moving a layer on one side alone fails here.
    /// </summary>
    [Fact]
    public void EveryLayerNameIsOneOfTheEnginesInTheSameOrder()
    {
        foreach (Layer layer in System.Enum.GetValues<Layer>())
            Assert.Equal((int)layer, SortingLayers.NameToId(layer.ToString()));
    }
}
