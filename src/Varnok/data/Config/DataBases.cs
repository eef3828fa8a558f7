/*
 * Closes the generic ScriptableDataBase over one configuration class per table, so that a table
 * can be requested by its own type, as the configuration service does with
 * GetData<ArchetypeUnitDataBase>(). The classes add no members, so the rows and the lookup by id
 * come from the base class.
 */
using Core.GameData;

namespace Brokmoor.Varnok.Config;

public class ArchetypeUnitDataBase : ScriptableDataBase<ArchetypeUnitConfig> { }

public class ArchetypeBuildingDataBase : ScriptableDataBase<ArchetypeBuildingConfig> { }

public class ArchetypeSpellDataBase : ScriptableDataBase<ArchetypeSpellConfig> { }

public class ArchetypeTownDataBase : ScriptableDataBase<ArchetypeTownConfig> { }

public class ArchetypeOutpostDataBase : ScriptableDataBase<ArchetypeOutpostConfig> { }

public class UnitsDataBase : ScriptableDataBase<UnitConfig> { }

public class BuildingsDataBase : ScriptableDataBase<BuildingConfig> { }

public class SpellsDataBase : ScriptableDataBase<SpellConfig> { }

public class TownsDataBase : ScriptableDataBase<TownConfig> { }

public class OutpostsDataBase : ScriptableDataBase<OutpostConfig> { }

public class ProjectilesDataBase : ScriptableDataBase<ProjectileConfig> { }

public class LevelsDataBase : ScriptableDataBase<LevelConfig> { }
