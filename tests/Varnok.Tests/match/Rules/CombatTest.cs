using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Varnok.Tests.Match.Rules;

/// <summary>
/// Builders for the rule passes: two players, units, buildings and towns with small hand-made configurations, the
/// passes wired to a recorder of their events, and the tick's settings from the test's fields.
/// </summary>
public abstract class CombatTest : MatchWorldTest
{
    protected readonly VarnokPlayer A;
    protected readonly VarnokPlayer B;
    protected readonly GameplayNetworkData Match = new() { UniqueSpawnId = 1000 };
    protected readonly RecordedEvents Events = new();
    protected readonly CombatPass Combat;
    protected float OffensiveTickFrequency = 2f;
    protected float RangeMultiplier = 1f;
    protected float UnitsMoveSpeedMultiplier = 1f;

    protected static readonly DamageFormula Formula = (attack, attacked) => DamageRules.CalculateDamage(attack, attacked, DamageContext.Default);

    private int _nextSpawnId = 1;

    protected CombatTest()
    {
        A = Player(0);
        B = Player(1);
        Combat = new CombatPass(Events, Formula);
    }

    protected RuleSettings Rules =>
        RuleSettings.From(EconomyTickFrequency, OffensiveTickFrequency, RangeMultiplier, UnitsMoveSpeedMultiplier,
            Scenario.GameplayModifers.Contains(Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier.SmoothIncome),
            Scenario.GameplayModifers.Contains(Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier.AllUnitsRush), Global,
            Context.DeltaTime);

    /// <summary>One units step: the combat pass, then the movement pass.</summary>
    protected void UnitsStep()
    {
        var settings = Rules;
        Combat.Run(World, Match, settings);
        MovementPass.Run(World, settings);
    }

    /// <summary>
    /// A unit in the world: width 2, health 100, melee attack 10 at fire rate 1 and range 1.5, speed 4, no knockback,
    /// skirmisher; <paramref name="configure"/> changes the configuration before the unit is made.
    /// </summary>
    protected Unit AddUnit(VarnokPlayer owner, float angle, Orientation orientation = Orientation.CCW, Action<UnitConfig>? configure = null)
    {
        var config = UnitConfig("soldier_1", 100f, 2f);
        config.Attack = 10f;
        config.FireRate = 1f;
        config.Range = 1.5f;
        config.Speed = 4f;
        config.Knockback = 0f;
        configure?.Invoke(config);
        var unit = new Unit(Context, owner, config, Kind<ArchetypeUnitConfig, UnitConfig>("soldier", config), angle, orientation, _nextSpawnId++);
        World.SpawnUnit(unit);
        return unit;
    }

    /// <summary>A building in the world: width 4, health 100, fire rate 0; <paramref name="configure"/> as for units.</summary>
    protected Building AddBuilding(VarnokPlayer owner, float angle, BuildingCategory category,
        Action<BuildingConfig>? configure = null, Orientation orientation = Orientation.CCW)
    {
        var config = BuildingConfig("building_1", 100f, 4f);
        config.BuildingCategory = category;
        config.FireRate = 0f;
        configure?.Invoke(config);
        var building = new Building(Context, owner, config, Kind<ArchetypeBuildingConfig, BuildingConfig>("building", config), angle,
            orientation, 0f, _nextSpawnId++);
        World.SpawnBuilding(building);
        return building;
    }

    /// <summary>A tower: health 100, a ranged attack 10 at fire rate 1 and range 10, shooting arrows.</summary>
    protected Building AddTower(VarnokPlayer owner, float angle, Action<BuildingConfig>? configure = null) =>
        AddBuilding(owner, angle, BuildingCategory.TownTower, c =>
        {
            c.Attack = 10f;
            c.FireRate = 1f;
            c.Range = 10f;
            c.AttackType = AttackType.RangedProjectile;
            c.OptionalProjectileConfig = Arrow();
            configure?.Invoke(c);
        });

    /// <summary>A town in the world: width 10, health 500, town width 20 (defense zones at its angle ± 10).</summary>
    protected Town AddTown(VarnokPlayer owner, float angle, float width = 10f)
    {
        var config = TownConfig(width);
        var town = new Town(Context, owner, config, angle, 0f, _nextSpawnId++);
        World.SpawnTown(town);
        return town;
    }

    protected TownConfig TownConfig(float width = 10f)
    {
        var config = Config<TownConfig>("default_town_1", width, 1, 2, 3, 4, 5);
        config.Health = 500f;
        config.TownWidth = 20f;
        config.TownDefendersDistance = 1f;
        Kind<ArchetypeTownConfig, TownConfig>(GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID, config);
        return config;
    }

    protected static ProjectileConfig Arrow()
    {
        var config = Config<ProjectileConfig>("arrow", 0.5f, 1, 2, 3, 4, 5);
        config.Speed = 50f;
        config.HomingAbilityFactor = 1f;
        return config;
    }

    /// <summary>Runs <paramref name="ticks"/> units steps of <paramref name="deltaTime"/>.</summary>
    protected void RunUnits(int ticks, float deltaTime = 0.1f)
    {
        Context.DeltaTime = deltaTime;
        for (int i = 0; i < ticks; i++) UnitsStep();
    }
}

/// <summary>Records the rule events in order, as readable lines and as the objects they carried.</summary>
public sealed class RecordedEvents : IRuleEvents
{
    public readonly List<string> Lines = new();
    public readonly List<(DamageableGameplayObject Target, Damage Damage)> Damages = new();
    public readonly List<(DamageableGameplayObject Target, Damage Damage)> Deaths = new();
    public readonly List<(Building Building, bool Active)> Activations = new();

    /// <summary>Off: nothing is recorded (for measuring a steady fight).</summary>
    public bool Recording = true;

    public void OnBuildingActivationChange(Building building, bool active)
    {
        if (!Recording) return;
        Activations.Add((building, active));
        Lines.Add((active ? "on " : "off ") + building.SpawnId);
    }

    public void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage)
    {
        if (!Recording) return;
        Damages.Add((target, damage));
        Lines.Add("damage " + target.SpawnId + " " + damage.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage)
    {
        if (!Recording) return;
        Deaths.Add((target, damage));
        Lines.Add("death " + target.SpawnId);
    }

    public void OnTownDamaged(Town town)
    {
        if (Recording) Lines.Add("town " + town.SpawnId);
    }

    public void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount)
    {
        if (Recording) Lines.Add("heal " + target.SpawnId);
    }

    public void OnOutpostStateUpdate(Outpost outpost)
    {
        if (Recording) Lines.Add("outpost " + outpost.SpawnId);
    }
}
