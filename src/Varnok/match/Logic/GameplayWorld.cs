using System;
using System.Collections.Generic;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// Every world object of the running match, one list per kind in spawn order, with an event per kind that
/// announces each new object. The rules walk and trim the lists in place.
/// </summary>
public sealed class GameplayWorld
{
    public event Action<Unit>? OnUnitSpawn;
    public event Action<Building>? OnBuildingSpawn;
    public event Action<Outpost>? OnOutpostSpawn;
    public event Action<Town>? OnTownSpawn;
    public event Action<Projectile>? OnProjectileSpawn;
    public event Action<Spell>? OnSpellSpawn;

    public List<Town> Towns { get; } = new();
    public List<Outpost> Outposts { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<Unit> Units { get; } = new();
    public List<Projectile> Projectiles { get; } = new();
    public List<Spell> Spells { get; } = new();

    /// <summary>Empties the world for a new match.</summary>
    public void Initialize() => Clear();

    /// <summary>Empties the six lists; the spawn events stay subscribed.</summary>
    public void Clear()
    {
        Towns.Clear();
        Outposts.Clear();
        Buildings.Clear();
        Units.Clear();
        Projectiles.Clear();
        Spells.Clear();
    }

    public void SpawnTown(Town town)
    {
        Towns.Add(town);
        OnTownSpawn?.Invoke(town);
    }

    public void SpawnUnit(Unit unit)
    {
        Units.Add(unit);
        OnUnitSpawn?.Invoke(unit);
    }

    public void SpawnBuilding(Building building)
    {
        Buildings.Add(building);
        OnBuildingSpawn?.Invoke(building);
    }

    public void SpawnOutpost(Outpost outpost)
    {
        Outposts.Add(outpost);
        OnOutpostSpawn?.Invoke(outpost);
    }

    public void SpawnProjectile(Projectile projectile)
    {
        Projectiles.Add(projectile);
        OnProjectileSpawn?.Invoke(projectile);
    }

    public void SpawnSpell(Spell spell)
    {
        Spells.Add(spell);
        OnSpellSpawn?.Invoke(spell);
    }
}
