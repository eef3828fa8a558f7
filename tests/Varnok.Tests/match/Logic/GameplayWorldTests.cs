/*
 * Checks that the world stores each spawned object in the list for its kind and raises the
 * matching spawn event. The tests build objects by hand, pass them to the Spawn methods, and then
 * read the lists and what their handlers recorded. Handlers belong to the world's lifetime, not to
 * its contents, so they must outlast Clear and Initialize.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class GameplayWorldTests : MatchWorldTest
{
    [Fact]
    public void EachSpawnAppendsAndAnnounces()
    {
        var announced = new List<string>();
        // The handlers write into one shared list, so the final comparison checks the order of the
        // events as well as which event each spawn raised.
        World.OnUnitSpawn += u => announced.Add("unit " + u.SpawnId);
        World.OnBuildingSpawn += b => announced.Add("building " + b.SpawnId);
        World.OnTownSpawn += t => announced.Add("town " + t.SpawnId);
        World.OnSpellSpawn += s => announced.Add("spell " + s.SpawnId);
        World.OnOutpostSpawn += o => announced.Add("outpost " + o.SpawnId);
        World.OnProjectileSpawn += p => announced.Add("projectile " + p.SpawnId);

        var owner = Player();
        var town = new Town(Context, owner, Config<TownConfig>("default_town_1", 20f, 1), 0f, 0f, 0);
        var kind = BuildingKind("farm");
        // The kind's first configuration is also passed as the object's own, so the two agree.
        var building = new Building(Context, owner, (BuildingConfig)kind.gameplayObjectConfigs[0], kind, 20f, Orientation.CCW, 0f, 1);
        var unitKind = UnitKind("soldier");
        var unit = new Unit(Context, owner, (UnitConfig)unitKind.gameplayObjectConfigs[0], unitKind, 0f, Orientation.CCW, 2);
        var spellKind = SpellKind("fireball");
        var spell = new Spell(Context, owner, (SpellConfig)spellKind.gameplayObjectConfigs[0], spellKind, 40f, Orientation.CW, 0f, 3);
        var outpostConfig = Config<OutpostConfig>("outpost_1", 4f, 1);
        var outpost = new Outpost(Context, null, outpostConfig, Kind<ArchetypeOutpostConfig, OutpostConfig>("outpost", outpostConfig), 180f, 0f, 4);
        // The projectile refers to the building that shoots it and the unit it aims at, so both
        // must be built first.
        var projectile = new Projectile(Context, owner, building, Config<ProjectileConfig>("arrow_1", 1f, 1), 20f, Orientation.CCW, 5, unit);

        World.SpawnTown(town);
        World.SpawnBuilding(building);
        World.SpawnUnit(unit);
        World.SpawnSpell(spell);
        World.SpawnOutpost(outpost);
        World.SpawnProjectile(projectile);

        Assert.Equal(new[] { "town 0", "building 1", "unit 2", "spell 3", "outpost 4", "projectile 5" }, announced);
        Assert.Same(town, Assert.Single(World.Towns));
        Assert.Same(building, Assert.Single(World.Buildings));
        Assert.Same(unit, Assert.Single(World.Units));
        Assert.Same(spell, Assert.Single(World.Spells));
        Assert.Same(outpost, Assert.Single(World.Outposts));
        Assert.Same(projectile, Assert.Single(World.Projectiles));
    }

    [Fact]
    public void SpawningWithoutListenersOnlyAppends()
    {
        var kind = UnitKind("soldier");
        var unit = new Unit(Context, Player(), (UnitConfig)kind.gameplayObjectConfigs[0], kind, 0f, Orientation.CCW, 0);
        // No handler is attached here, so raising the spawn event has to cope with having no
        // subscribers.
        World.SpawnUnit(unit);
        Assert.Single(World.Units);
    }

    [Fact]
    public void ClearingKeepsTheListeners()
    {
        int spawned = 0;
        World.OnUnitSpawn += _ => spawned++;
        World.Clear();
        var kind = UnitKind("soldier");
        World.SpawnUnit(new Unit(Context, Player(), (UnitConfig)kind.gameplayObjectConfigs[0], kind, 0f, Orientation.CCW, 0));
        // Initialize comes after one spawn, so an empty list proves it removes units. The second
        // spawn must still reach the handler: a count of 1 instead of 2 would mean the
        // subscription was lost on the way.
        World.Initialize();
        Assert.Empty(World.Units);
        World.SpawnUnit(new Unit(Context, Player(), (UnitConfig)kind.gameplayObjectConfigs[0], kind, 0f, Orientation.CCW, 1));
        Assert.Equal(2, spawned);
        Assert.Single(World.Units);
    }
}
