using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Varnok.Tests.Match.Logic;

/// <summary>
/// Base of town tests: the town card kind registered with a configuration per era (defender spacing 1 in era 1,
/// 2 in era 2, none beyond), a unit kind for defenders and helpers that put objects at given angles.
/// </summary>
public abstract class TownTest : MatchWorldTest
{
    protected readonly ArchetypeUnitConfig SoldierKind;
    protected readonly VarnokPlayer Owner;
    private int _nextSpawnId = 100;

    protected TownTest()
    {
        Kind<ArchetypeTownConfig, TownConfig>(TownPlacement.TownKindId,
            TownConfigFor("default_town_1", 1f, 1),
            TownConfigFor("default_town_2", 2f, 2));
        SoldierKind = UnitKind("soldier");
        Owner = Player();
        Owner.Era = 1;
    }

    /// <summary>A town configuration of width 55 with the stock zone starts and the given defender spacing.</summary>
    protected static TownConfig TownConfigFor(string id, float defendersDistance, params int[] eras) =>
        With(Config<TownConfig>(id, 55f, eras), c =>
        {
            c.TownWidth = 55f;
            c.TownDefendersDistance = defendersDistance;
        });

    protected Town NewTown(float angle, TownConfig? config = null) =>
        new(Context, Owner, config ?? TownConfigFor("default_town_1", 1f, 1), angle, 0f, _nextSpawnId++);

    protected Unit NewUnit(float angle, Orientation orientation, VarnokPlayer? owner = null) =>
        new(Context, owner ?? Owner, (UnitConfig)SoldierKind.gameplayObjectConfigs[0], SoldierKind, angle, orientation, _nextSpawnId++);

    protected Building NewBuilding(float width, float angle = 0f, Orientation orientation = Orientation.CCW)
    {
        var kind = BuildingKind("farm");
        var config = With(Config<BuildingConfig>("farm_w" + width, width, 1, 2, 3, 4, 5), c => c.BuildingCategory = BuildingCategory.Economy);
        return new Building(Context, Owner, config, kind, angle, orientation, 0f, _nextSpawnId++);
    }

    protected static GameplayObjectConfig Footprint(float width) => new BuildingConfig { Width = width };

    protected static void Kill(GameplayObject o) => o.CurrentState = GameplayObject.State.DEAD;
}
