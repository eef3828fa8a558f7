using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// The row of economy buildings on one side of a town, growing away from it from <see cref="StartAngle"/>.
/// Buildings are never removed: a destroyed one keeps its place in the row.
/// </summary>
public sealed class TownEconomicZone
{
    public TownEconomicZone(Orientation orientation, float startAngle)
    {
        Orientation = orientation;
        StartAngle = startAngle;
    }

    public Orientation Orientation { get; }

    /// <summary>The buildings in the order they were assigned.</summary>
    public List<GameplayObject> Buildings { get; } = new();

    /// <summary>Where the row begins.</summary>
    public float StartAngle { get; }

    /// <summary>Adds a building at the end of the row, once.</summary>
    public void AssignBuilding(GameplayObject gameplayObject)
    {
        var buildings = Buildings;
        for (int i = 0; i < buildings.Count; i++)
            if (ReferenceEquals(buildings[i], gameplayObject)) return;
        buildings.Add(gameplayObject);
    }

    /// <summary>The summed width of the row, destroyed buildings included.</summary>
    public float GetWidth()
    {
        var buildings = Buildings;
        float width = 0f;
        for (int i = 0; i < buildings.Count; i++) width += buildings[i].Width;
        return width;
    }

    /// <summary>The centre of a new building just beyond the row, away from the town, wrapped into [0, 360).</summary>
    public float GetBuildingAngle(GameplayObjectConfig gameplayObjectConfig)
    {
        float side = Orientation == Orientation.CW ? -1f : 1f;
        return (StartAngle + side * (GetWidth() + gameplayObjectConfig.Width * 0.5f) + GameplayObject.FullCircle)
               % GameplayObject.FullCircle;
    }
}
