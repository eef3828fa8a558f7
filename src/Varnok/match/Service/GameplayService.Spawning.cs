using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay;

// Every object of a match is made here (or by the town placement and the training buildings, which use the same
// counter): it takes the match record's next spawn id, so the same moves give the same ids on every peer and in
// every replay, and joins the world, which announces it.
public partial class GameplayService
{
    private int NextSpawnId() => NetworkData.UniqueSpawnId++;

    private Building SpawnBuilding(VarnokPlayer owner, float angle, float y, Orientation orientation, BuildingConfig config,
        ArchetypeBuildingConfig kind)
    {
        var building = new Building(_context, owner, config, kind, angle, orientation, y, NextSpawnId());
        GameplayWorld.SpawnBuilding(building);
        return building;
    }

    private Unit SpawnUnit(VarnokPlayer owner, float angle, Orientation orientation, UnitConfig config, ArchetypeUnitConfig kind)
    {
        var unit = new Unit(_context, owner, config, kind, angle, orientation, NextSpawnId());
        GameplayWorld.SpawnUnit(unit);
        return unit;
    }

    private Outpost SpawnOutpost(VarnokPlayer? owner, OutpostConfig config, ArchetypeOutpostConfig kind, float angle)
    {
        var outpost = new Outpost(_context, owner, config, kind, angle, 0f, NextSpawnId());
        GameplayWorld.SpawnOutpost(outpost);
        return outpost;
    }

    private void SpawnSpell(VarnokPlayer owner, float angle, Orientation orientation, SpellConfig config, ArchetypeSpellConfig kind)
    {
        GameplayWorld.SpawnSpell(new Spell(_context, owner, config, kind, angle, orientation, 0f, NextSpawnId()));
    }
}
