using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Tests.Config;

namespace Varnok.Tests.Match.Combat;

/// <summary>
/// The rule steps over the shipped content with the real configuration, settings and scenario services: two players
/// with their towns placed as at the start of a match, and a tick that runs the economy, offensive and units steps
/// in order with the real damage formula.
/// </summary>
public abstract class ContentRulesTest : ServiceTest
{
    protected readonly GameplaySettingsService Settings;
    protected readonly HardcodedGameplayScenariosService Scenarios;
    protected readonly GameplayWorld World = new();
    protected readonly GameplayNetworkData Match = new();
    protected readonly List<VarnokPlayer> Players = new();
    protected readonly RecordedEvents Events = new();
    protected readonly EconomyRules Economy;
    protected readonly CombatPass Combat;

    /// <summary>Hits worked out so far.</summary>
    protected int Hits;

    private DamageContext damageContext;

    protected ContentRulesTest()
    {
        StartConfig();
        Settings = new GameplaySettingsService();
        Settings.Initialize();
        Services.Add<IGameplaySettingsService>(Settings);
        Scenarios = AddComponent<HardcodedGameplayScenariosService>();
        Scenarios.Initialize();
        Services.Add<IGameplayScenariosService>(Scenarios);

        Economy = new EconomyRules(Events);
        Combat = new CombatPass(Events, CalculateDamage);
    }

    public override void Dispose()
    {
        SimulationService.DeltaTime = 0f;
        base.Dispose();
    }

    private Damage CalculateDamage(Attack attack, DamageableGameplayObject attacked)
    {
        Hits++;
        return DamageRules.CalculateDamage(attack, attacked, damageContext);
    }

    /// <summary>A player seated at <paramref name="angle"/> with its town placed.</summary>
    protected VarnokPlayer AddPlayer(float angle, bool isBot = false)
    {
        int id = Players.Count;
        var player = new VarnokPlayer(id, id == 0, isBot, null, id == 0, 0f, TeamSkin.blue, null, angle, "P" + id);
        Players.Add(player);
        int spawnId = Match.UniqueSpawnId;
        TownPlacement.PlaceTown(player, Config, World, ref spawnId);
        Match.UniqueSpawnId = spawnId;
        return player;
    }

    protected T Kind<T>(string id) where T : ArchetypeConfig => (T)Config.GetArchetypeConfig(id);

    /// <summary>A unit of a shipped card kind in the owner's era, spawned as the match service spawns one.</summary>
    protected Unit SpawnUnit(VarnokPlayer owner, string kindId, float angle, Orientation orientation)
    {
        var kind = Kind<ArchetypeUnitConfig>(kindId);
        var unit = new Unit(owner, kind.GetConfigByEra(owner.Era)!, kind, angle, orientation, Match.UniqueSpawnId++);
        World.SpawnUnit(unit);
        return unit;
    }

    /// <summary>A building of a shipped card kind in the owner's era.</summary>
    protected Building SpawnBuilding(VarnokPlayer owner, string kindId, float angle, Orientation orientation)
    {
        var kind = Kind<ArchetypeBuildingConfig>(kindId);
        var building = new Building(owner, kind.GetConfigByEra(owner.Era)!, kind, angle, orientation, 0f, Match.UniqueSpawnId++);
        World.SpawnBuilding(building);
        return building;
    }

    /// <summary>One tick of the first three rule steps.</summary>
    protected void Tick(float deltaTime)
    {
        SimulationService.DeltaTime = deltaTime;
        Match.GameplayDuration += deltaTime;
        var settings = RuleSettings.From(Settings, Scenarios, Config.GlobalConfig);
        damageContext = DamageContext.From(Settings, Config.GlobalConfig, Scenarios, Level, Match.GameplayDuration);
        Economy.HandleEconomy(World, Match, Players, Players[0], settings);
        Economy.HandleOffensive(World, Match, settings);
        Combat.Run(World, Match, settings);
        MovementPass.Run(World, settings);
    }
}
