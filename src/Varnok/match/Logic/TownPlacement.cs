using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// Places a player's town at the start of a match: the town and its seven buildings (capitol, two walls, field,
/// gate and two towers) at the seat's angle, with the configurations of the player's era.
/// </summary>
public static class TownPlacement
{
    public const string TownKindId = GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID;
    public const string TowerKindId = "town_tower";
    public const string CapitolKindId = "capitol";
    public const string GateKindId = "gate";
    public const string FieldKindId = "field";
    public const string WallKindId = "wall";

    /// <summary>Objects placed per player.</summary>
    public const int ObjectCount = 8;

    /// <summary>
    /// Spawns, at the player's <see cref="VarnokPlayer.Angle"/> and height 0, in this order: the town, the capitol
    /// facing CCW, a wall facing CCW, a wall facing CW, the field facing CW, the gate facing CCW, then a tower at
    /// the angle + the town's tower offset facing CCW and one at the angle − that offset facing CW. Each object
    /// takes <paramref name="nextSpawnId"/>, which is then advanced, and is added to the world (raising its spawn
    /// event). A kind of the wrong type is a cast error; a missing kind or era configuration fails too.
    /// </summary>
    public static Town PlaceTown(MatchContext context, VarnokPlayer player, GameplayWorld world, ref int nextSpawnId)
    {
        var configService = context.Config;
        int era = player.Era;
        var tower = Kind<ArchetypeBuildingConfig>(configService, TowerKindId);
        var townKind = Kind<ArchetypeTownConfig>(configService, TownKindId);
        var capitol = Kind<ArchetypeBuildingConfig>(configService, CapitolKindId);
        var gate = Kind<ArchetypeBuildingConfig>(configService, GateKindId);
        var field = Kind<ArchetypeBuildingConfig>(configService, FieldKindId);
        var wall = Kind<ArchetypeBuildingConfig>(configService, WallKindId);

        var towerConfig = ConfigOf(tower, era);
        var townConfig = ConfigOf(townKind, era);
        var capitolConfig = ConfigOf(capitol, era);
        var gateConfig = ConfigOf(gate, era);
        var fieldConfig = ConfigOf(field, era);
        var wallConfig = ConfigOf(wall, era);

        float angle = player.Angle;
        var town = new Town(context, player, townConfig, angle, 0f, nextSpawnId++);
        world.SpawnTown(town);
        Spawn(context, world, player, capitol, capitolConfig, angle, Orientation.CCW, ref nextSpawnId);
        Spawn(context, world, player, wall, wallConfig, angle, Orientation.CCW, ref nextSpawnId);
        Spawn(context, world, player, wall, wallConfig, angle, Orientation.CW, ref nextSpawnId);
        Spawn(context, world, player, field, fieldConfig, angle, Orientation.CW, ref nextSpawnId);
        Spawn(context, world, player, gate, gateConfig, angle, Orientation.CCW, ref nextSpawnId);
        Spawn(context, world, player, tower, towerConfig, angle + townConfig.TownTowerOffset, Orientation.CCW, ref nextSpawnId);
        Spawn(context, world, player, tower, towerConfig, angle - townConfig.TownTowerOffset, Orientation.CW, ref nextSpawnId);
        return town;
    }

    private static void Spawn(MatchContext context, GameplayWorld world, VarnokPlayer owner, ArchetypeBuildingConfig kind, BuildingConfig config,
        float angle, Orientation orientation, ref int nextSpawnId)
    {
        world.SpawnBuilding(new Building(context, owner, config, kind, angle, orientation, 0f, nextSpawnId++));
    }

    private static TKind Kind<TKind>(IConfigService configService, string id) where TKind : ArchetypeConfig
    {
        var kind = configService.GetArchetypeConfig(id);
        return kind as TKind
               ?? throw new InvalidCastException("[Town] The card kind '" + id + "' is a " + kind.GetType().Name + ", not a "
                                                 + typeof(TKind).Name);
    }

    private static TConfig ConfigOf<TConfig>(ArchetypeConfigGeneric<TConfig> kind, int era) where TConfig : GameplayObjectConfig =>
        kind.GetConfigByEra(era)
        ?? throw new InvalidOperationException("[Town] The card kind '" + kind.ID + "' has no configuration for era " + era);
}
