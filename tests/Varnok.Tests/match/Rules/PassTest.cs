/*
 * Gives the rule pass tests three players, the passes under test and builders that put objects
 * straight into the world. An area effect goes from a pass through the AreaOfDamage or Heal
 * handler here, which adds the range multiplier, into AreaEffects. The passes and AreaEffects
 * share one recorder, so its lines show the order of events across them. Nothing advances by
 * itself: a test calls the pass it wants, once per tick.
 */
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;

namespace Varnok.Tests.Match.Rules;

/// <summary>Writes every rule event as a short line: "town 50", "damage 10 4", "death 10", "heal 10 9 30", "outpost 1 Capturing".</summary>
public sealed class RecordingRuleEvents : IRuleEvents
{
    /// <summary>
    /// Kept in call order, so comparing the whole list checks the order of events and that no
    /// further ones were raised.
    /// </summary>
    public readonly List<string> Lines = new();

    private static string Id(GameplayObject o) => o.SpawnId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 2.5 is written "2.5" even
    /// where the decimal sign is a comma, and 4 is written "4".
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void OnTownDamaged(Town town) => Lines.Add("town " + Id(town));

    /// <summary>
    /// Records the value of the damage, not the health left: a hit of 4 on a unit with 10 health
    /// gives "damage 10 4" if its spawn id is 10.
    /// </summary>
    public void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage) =>
        Lines.Add("damage " + Id(target) + " " + Number(damage.Value));

    public void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage) => Lines.Add("death " + Id(target));

    public void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount) =>
        Lines.Add("heal " + Id(target) + " " + Id(source) + " " + Number(amount));

    public void OnOutpostStateUpdate(Outpost outpost) => Lines.Add("outpost " + Id(outpost) + " " + outpost.OutpostState);

    /// <summary>
    /// The prefix carries the new state, for example "on 12" when building 12 becomes active and
    /// "off 12" when it stops.
    /// </summary>
    public void OnBuildingActivationChange(Building building, bool active) => Lines.Add((active ? "on " : "off ") + Id(building));
}

/// <summary>
/// The projectile, spell and outpost passes over the test world, with the real damage formula (default tuning),
/// a range multiplier to set and a recording event sink. Builders spawn into the world and number spawn ids from 10.
/// </summary>
public abstract class PassTest : MatchWorldTest
{
    protected readonly VarnokPlayer A;
    protected readonly VarnokPlayer B;
    protected readonly VarnokPlayer C;
    /// <summary>
    /// Read by the handlers on each call, so a test can change it after the passes have been built.
    /// </summary>
    protected float RangeMultiplier = 1f;
    protected readonly RecordingRuleEvents Events = new();
    protected readonly AreaEffects Area;
    protected readonly ProjectilePass Projectiles;
    protected readonly SpellPass Spells;
    protected readonly OutpostPass Outposts;
    /// <summary>
    /// One counter serves all the builders, so an id in a recorded line points to a single object
    /// whatever its kind. The test framework creates a new instance for each test, which starts the
    /// count again.
    /// </summary>
    private int _nextSpawnId = 10;

    protected PassTest()
    {
        A = Player(0);
        B = Player(1);
        C = Player(2);
        // The same delegate goes to the area effects and the projectile pass, so direct and area
        // hits are worked out alike.
        DamageFormula formula = CalculateDamage;
        Area = new AreaEffects(World, formula, Events);
        AreaOfDamageHandler areaOfDamage = AreaOfDamage;
        Projectiles = new ProjectilePass(World, formula, areaOfDamage, Events);
        Spells = new SpellPass(World, areaOfDamage, Heal);
        Outposts = new OutpostPass(World, Events);
        // With this step the default projectile speed of 50 makes 5 degrees a tick, and the
        // default spell duration of 0.1 s ends in the first tick.
        Context.DeltaTime = 0.1f;
    }

    private static Damage CalculateDamage(Attack attack, DamageableGameplayObject attacked) =>
        DamageRules.CalculateDamage(attack, attacked, DamageContext.Default);

    /// <summary>The area hit as the match service offers it to the objects: with the current range multiplier.</summary>
    protected void AreaOfDamage(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation) =>
        Area.AreaOfDamage(owner, attack, angle, range, RangeMultiplier);

    /// <summary>
    /// The source is passed on so that the heal event can name it. The orientation is dropped, as
    /// the reach depends only on angle, range and multiplier.
    /// </summary>
    protected void Heal(VarnokPlayer owner, GameplayObject source, float heal, float angle, float range, Orientation orientation) =>
        Area.Heal(owner, source, heal, angle, range, RangeMultiplier);

    protected List<string> Lines => Events.Lines;

    private int NextId() => _nextSpawnId++;

    /// <summary>
    /// The angle is the centre: width 2 at 30 covers [29, 31]. With the default health of 10 and
    /// attack of 4, one plain hit leaves 6, the number many tests look for.
    /// </summary>
    protected Unit NewUnit(VarnokPlayer owner, float angle, float width = 2f, float health = 10f, float attack = 4f,
        float knockback = 0f, params GameplayTag[] tags)
    {
        // The configuration is completed before the unit is constructed, so whatever the
        // constructor takes from it is already final.
        var config = UnitConfig("soldier_1", health, width);
        config.Attack = attack;
        config.Knockback = knockback;
        config.Tags.AddRange(tags);
        var unit = new Unit(Context, owner, config, new ArchetypeUnitConfig(), angle, Orientation.CCW, NextId());
        World.SpawnUnit(unit);
        return unit;
    }

    /// <summary>
    /// The default width reaches 5 degrees to each side, so a town at 30 covers [25, 35].
    /// </summary>
    protected Town NewTown(VarnokPlayer owner, float angle, float width = 10f, float health = 100f)
    {
        var config = Config<TownConfig>("town_1", width, 1, 2, 3, 4, 5);
        config.Health = health;
        var town = new Town(Context, owner, config, angle, 0f, NextId());
        World.SpawnTown(town);
        return town;
    }

    protected Building NewBuilding(VarnokPlayer owner, float angle, float width = 4f)
    {
        var config = BuildingConfig("farm_1", 20f, width);
        var building = new Building(Context, owner, config, new ArchetypeBuildingConfig(), angle, Orientation.CCW, 0f, NextId());
        World.SpawnBuilding(building);
        return building;
    }

    /// <summary>A projectile of the shooter's owner, flying from <paramref name="angle"/> at <paramref name="target"/>.</summary>
    protected Projectile Shoot(DamageableGameplayObject shooter, float angle, Orientation orientation, DamageableGameplayObject target,
        float speed = 50f, bool continuous = false, float area = 0f)
    {
        // With the default flags, no continuous detection and area 0, the projectile harms nothing
        // even when it lands. A test that wants a hit must turn on one of the two.
        var config = Config<ProjectileConfig>("arrow", 0.5f, 1);
        config.Speed = speed;
        config.HomingAbilityFactor = 1f;
        config.ContinuousDamageDetection = continuous;
        config.AreaOfDamageRange = area;
        config.TrajectoryStartHeight = 1f;
        var projectile = new Projectile(Context, shooter.Owner, shooter, config, angle, orientation, NextId(), target);
        World.SpawnProjectile(projectile);
        return projectile;
    }

    /// <summary>
    /// The value is damage or healing depending on the type, and the width is the full arc: 10 at
    /// angle 100 reaches from 95 to 105 before any multiplier.
    /// </summary>
    protected Spell NewSpell(VarnokPlayer owner, SpellType type, float angle, float width = 10f, float value = 30f,
        float spawnDuration = 0.1f, float knockback = 0f)
    {
        var config = Config<SpellConfig>("storm_1", width, 1);
        config.SpellType = type;
        config.SpawnDuration = spawnDuration;
        config.Value = value;
        config.Knockback = knockback;
        var spell = new Spell(Context, owner, config, Kind<ArchetypeSpellConfig, SpellConfig>("storm", config), angle, Orientation.CCW, 0f, NextId());
        World.SpawnSpell(spell);
        return spell;
    }

    protected Outpost NewOutpost(float angle, float capturingDuration = 1f)
    {
        var config = Config<OutpostConfig>("mine_1", 8f, 1);
        config.CapturingDuration = capturingDuration;
        // The owner is null, so the outpost starts unclaimed and a test can watch it being
        // captured.
        var outpost = new Outpost(Context, null, config, Kind<ArchetypeOutpostConfig, OutpostConfig>("mine", config), angle, 0f, NextId());
        World.SpawnOutpost(outpost);
        return outpost;
    }

    /// <summary>
    /// Sets health and state directly, so no damage or death event is recorded and the object stays
    /// in its world list as a corpse. Both are set to keep them consistent, since a rule may look
    /// at either.
    /// </summary>
    protected static void Kill(DamageableGameplayObject target)
    {
        target.Health = 0f;
        target.CurrentState = GameplayObject.State.DEAD;
    }
}
