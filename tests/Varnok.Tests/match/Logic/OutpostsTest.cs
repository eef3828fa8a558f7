/*
 * Supplies three players and ready-made game objects to the tests that derive from it. NewUnit and
 * NewTown also put what they build into Units and Towns, the lists that tests pass on to presence
 * checks and hit searches, while outposts and shooters are only returned. Time does not run by
 * itself: a test sets the length of a tick with Step and then calls the updates.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;

namespace Varnok.Tests.Match.Logic;

/// <summary>Builders for outposts, projectiles, spells and the units and towns they meet.</summary>
public abstract class OutpostsTest : MatchWorldTest
{
    protected readonly VarnokPlayer A;
    protected readonly VarnokPlayer B;
    protected readonly VarnokPlayer C;
    protected readonly List<Unit> Units = new();
    protected readonly List<Town> Towns = new();

    protected OutpostsTest()
    {
        A = Player(0);
        B = Player(1);
        C = Player(2);
    }

    /// <summary>
    /// Sets the time that later updates read; nothing advances until one of them is called.
    /// </summary>
    protected void Step(float deltaTime) => Context.DeltaTime = deltaTime;

    /// <summary>A mine with one configuration per era: "mine_{era}", paying the era × <paramref name="incomePerSec"/>.</summary>
    protected Outpost NewOutpost(float angle = 180f, float capturingDuration = 1f, float incomePerSec = 5f)
    {
        // Era n sits at position n − 1. With 5 per second, mine_1 pays 5 and mine_3 pays 15. The
        // outpost starts with no owner and the configuration of era 1.
        var configs = new OutpostConfig[5];
        for (int era = 1; era <= 5; era++)
        {
            var config = Config<OutpostConfig>("mine_" + era, 8f, era);
            config.CapturingDuration = capturingDuration;
            config.IncomePerSec = incomePerSec * era;
            configs[era - 1] = config;
        }
        var kind = Kind<ArchetypeOutpostConfig, OutpostConfig>("mine", configs);
        return new Outpost(Context, null, configs[0], kind, angle, 0f, 1);
    }

    protected Unit NewUnit(VarnokPlayer owner, float angle, float width = 2f, params GameplayTag[] tags)
    {
        var config = UnitConfig("soldier_1", 10f, width);
        config.Tags.AddRange(tags);
        // The spawn id follows the list's length, so clearing Units makes the numbering start
        // again at 10.
        var unit = new Unit(Context, owner, config, UnitKind("soldier"), angle, Orientation.CCW, 10 + Units.Count);
        Units.Add(unit);
        return unit;
    }

    protected Town NewTown(VarnokPlayer owner, float angle, float width = 10f)
    {
        // One configuration serves eras 1 to 5, so a change of the owner's era still finds it.
        var config = Config<TownConfig>("town_1", width, 1, 2, 3, 4, 5);
        config.Health = 100f;
        var town = new Town(Context, owner, config, angle, 0f, 50 + Towns.Count);
        Towns.Add(town);
        return town;
    }

    /// <summary>A tower of <paramref name="owner"/> standing at <paramref name="angle"/>, with the given attack tags.</summary>
    protected Building NewShooter(VarnokPlayer owner, float angle, params GameplayTag[] tags)
    {
        var config = BuildingConfig("tower_1");
        config.Attack = 4f;
        config.Tags.AddRange(tags);
        return new Building(Context, owner, config, Kind<ArchetypeBuildingConfig, BuildingConfig>("tower", config), angle, Orientation.CCW, 0f, 2);
    }

    protected static ProjectileConfig Arrow(float speed = 50f, float homing = 1f, bool continuous = false, float area = 0f)
    {
        var config = Config<ProjectileConfig>("arrow", 0.5f, 1);
        config.Speed = speed;
        config.HomingAbilityFactor = homing;
        config.ContinuousDamageDetection = continuous;
        config.AreaOfDamageRange = area;
        config.TrajectoryMaxHeight = 0f;
        config.TrajectoryStartHeight = 1f;
        config.TrajectoryEndHeight = 0f;
        return config;
    }

    protected static void Kill(DamageableGameplayObject target)
    {
        // Health and state are set together so that the two agree. The target stays in its list,
        // which lets tests check how corpses are treated.
        target.Health = 0f;
        target.CurrentState = GameplayObject.State.DEAD;
    }
}
