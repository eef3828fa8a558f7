using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// The town add-ons on one side of a town, stacked in floors from floor 0 at the bottom. Floor k is
/// max(10, 25 − 5k) degrees wide, starts (25 − its width) × 0.25 further out than floor 0 and stands at height
/// 0.2 + 0.2k. Buildings are never removed: a destroyed one keeps its place on its floor.
/// </summary>
public sealed class TownResidentialZone
{
    public const float MIN_FLOOR_WIDTH = 10f;
    public const float MAX_FLOOR_WIDTH = 25f;
    public const float FLOOR_WIDTH_DECREASE = 5f;
    public const float FLOOR_OFFSETS_RATIO = 0.25f;
    public const float INITIAL_FLOOR_HEIGHT = 0.2f;
    public const float FLOOR_HEIGHT = 0.2f;

    public TownResidentialZone(Orientation orientation, float startAngle)
    {
        Orientation = orientation;
        StartAngle = startAngle;
    }

    public Orientation Orientation { get; }

    /// <summary>The floors from the bottom up; each holds its buildings in the order they were assigned.</summary>
    public List<List<GameplayObject>> BuildingFloors { get; } = new();

    /// <summary>Where every floor's row is measured from.</summary>
    public float StartAngle { get; }

    /// <summary>
    /// Adds a building to an existing floor (no duplicate test); for any other floor number a new floor holding only
    /// the building goes on top.
    /// </summary>
    public void AssignBuilding(GameplayObject gameplayObject, int floor)
    {
        if (floor >= 0 && floor < BuildingFloors.Count)
        {
            BuildingFloors[floor].Add(gameplayObject);
            return;
        }
        BuildingFloors.Add(new List<GameplayObject> { gameplayObject });
    }

    /// <summary>The summed width of a floor's buildings, destroyed ones included; 0 for a floor that does not exist.</summary>
    public float GetWidth(int floor)
    {
        if (floor < 0 || floor >= BuildingFloors.Count) return 0f;
        var buildings = BuildingFloors[floor];
        float width = 0f;
        for (int i = 0; i < buildings.Count; i++) width += buildings[i].Width;
        return width;
    }

    /// <summary>The width of floor <paramref name="floor"/>: max(10, 25 − 5 × floor).</summary>
    public static float GetFloorWidth(int floor) => Math.Max(MIN_FLOOR_WIDTH, MAX_FLOOR_WIDTH - FLOOR_WIDTH_DECREASE * floor);

    /// <summary>
    /// Where a new add-on goes: on the lowest floor with room for it (strictly), packed after the floor's
    /// buildings; else on a new floor on top, right over the building below when that floor holds only one, or
    /// at the new floor's start. The angle is not wrapped; the floor number is returned as a float.
    /// </summary>
    public (float Angle, float Height, float Floor) GetBuildingCoords(GameplayObjectConfig gameplayObjectConfig)
    {
        float width = gameplayObjectConfig.Width;
        float side = Orientation == Orientation.CW ? -1f : 1f;
        int floors = BuildingFloors.Count;

        for (int floor = 0; floor < floors; floor++)
        {
            float floorWidth = GetFloorWidth(floor);
            float used = GetWidth(floor);
            if (floorWidth > width + used)
            {
                float angle = StartAngle + side * (used + (MAX_FLOOR_WIDTH - floorWidth) * FLOOR_OFFSETS_RATIO + width * 0.5f);
                return (angle, FloorHeight(floor), floor);
            }
        }

        float newAngle;
        if (floors > 0 && BuildingFloors[floors - 1].Count == 1)
        {
            newAngle = BuildingFloors[floors - 1][0].Angle;
        }
        else
        {
            float newWidth = GetFloorWidth(floors);
            newAngle = StartAngle + side * ((MAX_FLOOR_WIDTH - newWidth) * FLOOR_OFFSETS_RATIO + width * 0.5f);
        }
        return (newAngle, FloorHeight(floors), floors);
    }

    private static float FloorHeight(int floor) => INITIAL_FLOOR_HEIGHT + FLOOR_HEIGHT * floor;
}
