/*
 * Checks how an attack turns into damage, knockback and a deadly flag, and how the tuning behind
 * that is gathered from settings, constants and gameplay modifiers. Most tests build a victim with
 * Target and an attack with HumanAttack or AttackBy, hand both to DamageRules.CalculateDamage with
 * a DamageContext from Tuning, and compare the result with a number worked out by hand. No tick
 * runs in between, so health, owner and tags are what the test set. Tuning leaves the general
 * multipliers at 1 and the switches off, which lets a test turn on one factor at a time.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Progression;
using Xunit;

namespace Varnok.Tests.Match.Rules;

public class DamageRulesTests : MatchWorldTest
{
    private readonly VarnokPlayer _human;
    private readonly VarnokPlayer _otherHuman;
    private readonly VarnokPlayer _bot;
    private readonly VarnokPlayer _otherBot;
    /// <summary>
    /// Shared by both bots. The town and unit factors follow the owner being hit, the tower factor
    /// the owner that strikes, so a hit from one bot on the other can collect two of them.
    /// </summary>
    private readonly AiConfig _botProfile = new()
    {
        TownDamageMultiplier = 0.5f,
        UnitDamageMultiplier = 0.25f,
        TowerAttackMultiplier = 0.5f,
    };

    /// <summary>
    /// xUnit builds a new instance for each test case, so the players start fresh. Slots 0 to 3 are
    /// taken here; a test that needs a further player uses 4 or 5.
    /// </summary>
    public DamageRulesTests()
    {
        _human = Player(0);
        _otherHuman = Player(1);
        _bot = Player(2, isBot: true, ai: _botProfile);
        _otherBot = Player(3, isBot: true, ai: _botProfile);
    }

    /// <summary>
    /// Reads a list such as "Siege+Cavalry" into two tags. Enum.Parse throws on a name that is not
    /// a GameplayTag, so a misspelt row fails instead of testing an attack without tags.
    /// </summary>
    private static List<GameplayTag> Tags(string tags)
    {
        var list = new List<GameplayTag>();
        // Dropping empty entries is what makes "" mean no tags; a plain split would yield one
        // empty name, and parsing that throws.
        foreach (var name in tags.Split('+', StringSplitOptions.RemoveEmptyEntries))
            list.Add(Enum.Parse<GameplayTag>(name));
        return list;
    }

    /// <summary>
    /// Changes the config in place and returns it under its own type, so the call can sit inside
    /// the constructor call that needs that type.
    /// </summary>
    private static T Stats<T>(T config, string tags, float slashing, float piercing, float health)
        where T : DamageableGameplayObjectConfig
    {
        config.Tags.AddRange(Tags(tags));
        config.SlashingArmor = slashing;
        config.PiercingArmor = piercing;
        config.Health = health;
        return config;
    }

    /// <summary>
    /// The defaults give no armour, no tags and 100 health, so a default attack loses nothing to
    /// armour. The kind is a string so that the theory rows can name it; an unknown one throws.
    /// </summary>
    private DamageableGameplayObject Target(string kind, VarnokPlayer owner, string tags = "", float slashing = 0f,
        float piercing = 0f, float health = 100f) => kind switch
    {
        "Unit" => new Unit(Context, owner, Stats(Config<UnitConfig>("target_unit_1", 2f, 1), tags, slashing, piercing, health),
            new ArchetypeUnitConfig(), 100f, Orientation.CCW, 1),
        "Building" => new Building(Context, owner, Stats(Config<BuildingConfig>("target_building_1", 4f, 1), tags, slashing, piercing, health),
            new ArchetypeBuildingConfig(), 100f, Orientation.CCW, 0f, 1),
        "Town" => new Town(Context, owner, Stats(Config<TownConfig>("target_town_1", 10f, 1), tags, slashing, piercing, health), 100f, 0f, 1),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A null owner makes a neutral source. The "Building" kind is the one that brings a bot's
    /// tower factor into play.
    /// </summary>
    private GameplayObject Source(string kind, VarnokPlayer? owner) => kind switch
    {
        "Unit" => new Unit(Context, owner, Config<UnitConfig>("source_unit_1", 2f, 1), new ArchetypeUnitConfig(), 50f, Orientation.CCW, 2),
        "Building" => new Building(Context, owner, Config<BuildingConfig>("source_tower_1", 4f, 1), new ArchetypeBuildingConfig(), 50f,
            Orientation.CCW, 0f, 2),
        _ => throw new ArgumentException(kind),
    };

    private Attack AttackBy(GameplayObject source, float damage, DamageType type = DamageType.Piercing, string tags = "",
        float knockback = 0f) => new(source, damage, type, Tags(tags), knockback);

    /// <summary>
    /// The striker is a human's unit, so neither a bot profile nor the tower factor touches the
    /// number. Use AttackBy where the source itself matters.
    /// </summary>
    private Attack HumanAttack(float damage, DamageType type = DamageType.Piercing, string tags = "", float knockback = 0f) =>
        AttackBy(Source("Unit", _otherHuman), damage, type, tags, knockback);

    /// <summary>
    /// The three fixed numbers are the tag factors: 3 for a first cavalry attack, 1.5 for siege
    /// against fortified and 1.5 for anticavalry against cavalry. The expected values in the rows
    /// depend on them.
    /// </summary>
    private static DamageContext Tuning(float damage = 1f, float towns = 1f, float units = 1f, float knockback = 1f,
        bool late = false, bool nearDeath = false, bool critical = false) =>
        new(damage, towns, units, knockback, 3f, 1.5f, 1.5f, late, nearDeath, critical);

    // Armour per damage type, each tag factor, the minimum, and the two immunities; default tuning, human owners.
    [Theory]
    [InlineData(5f, DamageType.Slashing, "", "Unit", "", 10f, 0f, 1f, false)]
    [InlineData(12f, DamageType.Slashing, "", "Unit", "", 4f, 100f, 8f, false)]
    [InlineData(12f, DamageType.Piercing, "", "Unit", "", 100f, 4f, 8f, false)]
    [InlineData(0.2f, DamageType.Piercing, "", "Unit", "", 0f, 0f, 1f, false)]
    [InlineData(0.5f, DamageType.Healing, "", "Unit", "", 10f, 10f, 0.5f, false)]
    [InlineData(0.5f, (DamageType)7, "", "Unit", "", 10f, 10f, 1f, false)]
    [InlineData(4f, DamageType.Piercing, "Cavalry", "Unit", "", 0f, 0f, 12f, true)]
    [InlineData(4f, DamageType.Piercing, "Siege", "Building", "Fortified", 0f, 0f, 6f, true)]
    [InlineData(4f, DamageType.Piercing, "Siege", "Building", "", 0f, 0f, 4f, false)]
    [InlineData(4f, DamageType.Piercing, "", "Building", "Fortified", 0f, 0f, 4f, false)]
    [InlineData(4f, DamageType.Piercing, "Anticavalry", "Unit", "Cavalry", 0f, 0f, 6f, true)]
    [InlineData(4f, DamageType.Piercing, "Siege+Cavalry", "Building", "Fortified", 0f, 0f, 18f, true)]
    [InlineData(4f, DamageType.Slashing, "Cavalry+Anticavalry", "Unit", "Cavalry", 2f, 0f, 16f, true)]
    [InlineData(4f, DamageType.Slashing, "Cavalry", "Unit", "", 20f, 0f, 1f, true)]
    [InlineData(4f, DamageType.Piercing, "Antistructure", "Unit", "", 0f, 0f, 0f, false)]
    [InlineData(4f, DamageType.Piercing, "Antistructure+Cavalry", "Unit", "", 0f, 0f, 0f, false)]
    [InlineData(4f, DamageType.Piercing, "Antistructure", "Building", "", 0f, 0f, 4f, false)]
    [InlineData(4f, DamageType.Piercing, "Antipersonnel", "Building", "", 0f, 0f, 0f, false)]
    [InlineData(4f, DamageType.Piercing, "Antipersonnel", "Town", "", 0f, 0f, 0f, false)]
    [InlineData(4f, DamageType.Piercing, "Antipersonnel", "Unit", "", 0f, 0f, 4f, false)]
    public void TheFormulaByTypeAndTag(float attackDamage, DamageType type, string attackTags, string targetKind,
        string targetTags, float slashing, float piercing, float expected, bool critical)
    {
        // Armour comes off after the tag factors: 4 with Cavalry and Anticavalry is 4 * 3 * 1.5 =
        // 18, less 2 slashing armour gives 16. Taking it off first would give 9.
        var target = Target(targetKind, _human, targetTags, slashing, piercing);
        var damage = DamageRules.CalculateDamage(HumanAttack(attackDamage, type, attackTags), target, Tuning());
        // The floor of 1 lifts 12 - 20 to 1 and 0.2 to 1, but an immune target still gets 0.
        // Healing skips both armour and floor and stays 0.5, while the undefined type 7 skips the
        // armour and is still raised to 1.
        Assert.Equal(expected, damage.Value, 5);
        // A tag factor that applied makes the hit critical even when armour then cuts it to the
        // floor, as in the row with 20 slashing armour.
        Assert.Equal(critical, damage.IsCritical);
    }

    [Fact]
    public void ACavalryAttackAlreadyUsedGetsNoBonus()
    {
        // With the flag still unset the same attack would deal 4 * 3 = 12 and be critical.
        var attack = HumanAttack(4f, tags: "Cavalry");
        attack.AlreadyAttacked = true;
        var damage = DamageRules.CalculateDamage(attack, Target("Unit", _human), Tuning());
        Assert.Equal(4f, damage.Value);
        Assert.False(damage.IsCritical);
    }

    // Tuning 2 on all damage, 3 on towns, 5 on units; bot profile 0.5 on its town, 0.25 on its units, 0.5 on its towers.
    [Theory]
    [InlineData("Unit", false, "Unit", false, 100f)]
    [InlineData("Unit", true, "Unit", false, 25f)]
    [InlineData("Town", false, "Unit", false, 60f)]
    [InlineData("Town", true, "Unit", false, 30f)]
    [InlineData("Building", true, "Unit", false, 20f)]
    [InlineData("Building", false, "Unit", false, 20f)]
    [InlineData("Unit", false, "Building", true, 50f)]
    [InlineData("Unit", true, "Building", true, 12.5f)]
    [InlineData("Town", false, "Building", true, 30f)]
    [InlineData("Unit", false, "Building", false, 100f)]
    [InlineData("Unit", false, "Unit", true, 100f)]
    public void TuningBotProfilesAndTowersMultiply(string targetKind, bool targetBot, string sourceKind, bool sourceBot,
        float expected)
    {
        // The striking bot is a different player from the bot being hit, though both carry the
        // same profile.
        var target = Target(targetKind, targetBot ? _bot : _human);
        var attack = AttackBy(Source(sourceKind, sourceBot ? _otherBot : _otherHuman), 10f);
        // A bot's tower hitting a bot's unit gives 10 * 2 * 5 * 0.25 * 0.5 = 12.5. A building as
        // target takes just the general factor, 20, and a bot's unit as source deals the full 100,
        // since the tower factor needs a building.
        var damage = DamageRules.CalculateDamage(attack, target, Tuning(damage: 2f, towns: 3f, units: 5f));
        Assert.Equal(expected, damage.Value, 4);
    }

    [Fact]
    public void ABotWithoutAProfileTakesAndDealsPlainDamage()
    {
        // Made without an AI config, so there is no profile to read. The same player owns source
        // and target, which puts the lookup on both sides through one call; the calculation does
        // not ask whether the two are enemies.
        var bare = Player(4, isBot: true);
        var attack = AttackBy(Source("Building", bare), 10f);
        Assert.Equal(10f, DamageRules.CalculateDamage(attack, Target("Unit", bare), Tuning()).Value);
    }

    [Theory]
    [InlineData("Town", true, 15f)]
    [InlineData("Unit", true, 11f)]
    [InlineData("Building", true, 10f)]
    [InlineData("Town", false, 10f)]
    [InlineData("Unit", false, 10f)]
    public void TheLateBoostRaisesHitsOnBotsTownsAndUnits(string targetKind, bool targetBot, float expected)
    {
        // A bot without a profile keeps the profile factors out, so the boost shows alone: 1.5 on
        // a town, 1.1 on a unit, nothing on other buildings.
        var noProfile = Player(5, isBot: true);
        var target = Target(targetKind, targetBot ? noProfile : _human);
        // The hit without the boost comes first as a baseline, on the same target, so the second
        // number can differ through the switch alone.
        Assert.Equal(10f, DamageRules.CalculateDamage(HumanAttack(10f), target, Tuning()).Value, 4);
        Assert.Equal(expected, DamageRules.CalculateDamage(HumanAttack(10f), target, Tuning(late: true)).Value, 4);
    }

    [Theory]
    [InlineData(100f, 0f, 101f, true)]
    [InlineData(100f, 0f, 100f, false)]
    [InlineData(0f, 150f, 151f, true)]
    [InlineData(0f, 150f, 150f, false)]
    [InlineData(300f, 150f, 200f, true)]
    [InlineData(100f, 300f, 200f, true)]
    [InlineData(0f, 0f, 1000f, false)]
    [InlineData(-5f, -5f, 1000f, false)]
    public void TheWishedLengthPassesOnTheScenariosOrTheLevels(float scenario, float level, float played, bool passed)
    {
        // Either length is enough: 200 played passes a level's 150 although the scenario asks for
        // 300. The comparison is strict, so 100 played does not pass 100, and a length of zero or
        // less counts as not set.
        Assert.Equal(passed, DamageRules.IsDesiredDurationPassed(scenario, level, played));
    }

    // A human town of 100 health hit for 40: both armours can be on; they never stack and bots' towns never get them.
    [Theory]
    [InlineData(true, true, 5f, false, 10f)]
    [InlineData(true, true, 20f, false, 20f)]
    [InlineData(true, true, 30f, false, 40f)]
    [InlineData(true, true, 10f, false, 20f)]
    [InlineData(true, true, 25f, false, 40f)]
    [InlineData(false, true, 5f, false, 20f)]
    [InlineData(true, false, 5f, false, 10f)]
    [InlineData(true, false, 20f, false, 40f)]
    [InlineData(false, false, 5f, false, 40f)]
    [InlineData(true, true, 5f, true, 40f)]
    public void AHumansTownMakesALastStand(bool criticalArmor, bool nearDeathArmor, float health, bool botTown, float expected)
    {
        // The bot has no profile, so its 40 is the plain hit and not one that a town factor has
        // changed.
        var town = Target("Town", botTown ? Player(5, isBot: true) : _human);
        // Set after construction, so the town's configured health stays 100 and the armours see a
        // fraction of it. At 5 the hit is quartered to 10; at exactly 10 it is just halved to 20;
        // at exactly 25 it is not reduced. Both limits therefore exclude their own value.
        town.Health = health;
        var damage = DamageRules.CalculateDamage(HumanAttack(40f), town, Tuning(nearDeath: nearDeathArmor, critical: criticalArmor));
        Assert.Equal(expected, damage.Value, 4);
    }

    [Fact]
    public void TheLastStandIsForTownsOnly()
    {
        var unit = Target("Unit", _human);
        // Low enough for either armour if the target were a town.
        unit.Health = 1f;
        Assert.Equal(40f, DamageRules.CalculateDamage(HumanAttack(40f), unit, Tuning(nearDeath: true, critical: true)).Value);
    }

    [Fact]
    public void KnockbackFollowsTheHitUnlessTheTargetIsSteadfast()
    {
        var context = Tuning(knockback: 2f);

        var plain = DamageRules.CalculateDamage(HumanAttack(4f, knockback: 3f), Target("Unit", _human), context);
        // The push is the attack's knockback times the tuning, 3 * 2, and starts with the whole of
        // it left.
        Assert.Equal(6f, plain.Knockback.KnockbackLeft);
        Assert.Equal(6f, plain.Knockback.CurrentKnockback);
        Assert.False(plain.Knockback.IsCritical);

        var charge = HumanAttack(4f, tags: "Cavalry", knockback: 3f);
        var critical = DamageRules.CalculateDamage(charge, Target("Unit", _human), context);
        // The cavalry factor of 3 raises the damage but not the push, which stays 6 and just
        // carries the critical flag.
        Assert.Equal(6f, critical.Knockback.KnockbackLeft);
        Assert.True(critical.Knockback.IsCritical);
        // Working out the hit does not use up the first-attack bonus; marking the attack as used
        // is left to the caller.
        Assert.False(charge.AlreadyAttacked);

        var steadfast = DamageRules.CalculateDamage(HumanAttack(4f, tags: "Cavalry", knockback: 3f),
            Target("Unit", _human, "Steadfast"), context);
        // Steadfast cancels the push and its critical flag, while the damage keeps its bonus: 4 *
        // 3 = 12.
        Assert.True(steadfast.IsCritical);
        Assert.Equal(12f, steadfast.Value);
        Assert.Equal(0f, steadfast.Knockback.KnockbackLeft);
        Assert.Equal(0f, steadfast.Knockback.CurrentKnockback);
        Assert.False(steadfast.Knockback.IsCritical);
        Assert.False(steadfast.Knockback.IsInKnockback);
    }

    [Fact]
    public void AnImmuneTargetGetsAHitOfNothingFromTheSource()
    {
        // Without the immunity this hit would be critical, would push the town and would exceed
        // its 10 health, so each zero below shows that the immunity wins over that effect.
        var attack = HumanAttack(50f, tags: "Antipersonnel+Cavalry", knockback: 5f);
        var town = Target("Town", _human, health: 10f);
        var damage = DamageRules.CalculateDamage(attack, town, Tuning());
        Assert.Equal(0f, damage.Value);
        Assert.False(damage.IsCritical);
        Assert.False(damage.IsDeadly);
        Assert.Equal(0f, damage.Knockback.KnockbackLeft);
        Assert.Same(attack.Source, damage.Source);
    }

    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(10f, 10.5f, false)]
    [InlineData(10f, 3f, true)]
    public void AHitIsDeadlyWhenItReachesTheCurrentHealth(float attackDamage, float health, bool deadly)
    {
        // Health is lowered on the unit and not in its config, because the deadly flag compares
        // the damage with what is left. Equal counts as deadly: 10 against 10 kills, 10 against
        // 10.5 does not.
        var unit = Target("Unit", _human);
        unit.Health = health;
        var attack = HumanAttack(attackDamage);
        var damage = DamageRules.CalculateDamage(attack, unit, Tuning());
        Assert.Equal(deadly, damage.IsDeadly);
        Assert.Same(attack.Source, damage.Source);
        // Working a hit out changes nothing.
        Assert.Equal(health, unit.Health);
    }

    [Theory]
    [InlineData("", "", true)]
    [InlineData("Flying", "", false)]
    [InlineData("Flying", "AntiAircraft", true)]
    [InlineData("", "AntiAircraft", true)]
    [InlineData("Flying+Cavalry", "Siege+Anticavalry", false)]
    public void OnlyAntiAircraftReachesFlyers(string targetTags, string attackTags, bool canAttack)
    {
        // Of the tags tried, Flying is the one that restricts the attacker. AntiAircraft lifts
        // that restriction and does not stop an attack on ground units.
        Assert.Equal(canAttack, DamageRules.CanAttack(HumanAttack(1f, tags: attackTags), Target("Unit", _human, targetTags)));
    }

    [Fact]
    public void EnemiesHaveDifferentOwners()
    {
        Assert.True(DamageRules.AreEnemies(Source("Unit", _human), Source("Unit", _bot)));
        Assert.False(DamageRules.AreEnemies(Source("Unit", _bot), Target("Town", _bot)));
        // Two neutral objects share the null owner and are not enemies, but a neutral and an owned
        // object are.
        var neutral = Source("Unit", null);
        Assert.False(DamageRules.AreEnemies(neutral, Source("Building", null)));
        Assert.True(DamageRules.AreEnemies(neutral, Source("Unit", _human)));
    }

    [Fact]
    public void TheContextReadsTheTuningTheConstantsAndTheSwitches()
    {
        // The values all differ, so a multiplier copied into the wrong field of the context would
        // show.
        var settings = new GameplaySettingsService
        {
            DamageMultiplier = 2f, TownsDamageReceiveMultiplier = 3f, UnitsDamageReceiveMultiplier = 4f, KnockbackMultiplier = 5f,
        };
        Level.DesiredMatchDuration = 150f;
        var match = new MatchContext(Configuration, settings, Scenarios, Level, MatchHost);
        var global = new GlobalConstantsConfig
        {
            CavalryFirstAttackMultiplier = 6f,
            SiegeVsFortifiedMultiplier = 7f,
            AnticavalryVsCavalryMultiplier = 8f,
        };

        // 200 is beyond the level's 150, yet the boost stays off: its modifier has to be on as
        // well.
        var context = DamageContext.From(match, global, 200f);
        Assert.Equal((2f, 3f, 4f, 5f), (context.DamageMultiplier, context.TownsDamageReceiveMultiplier,
            context.UnitsDamageReceiveMultiplier, context.KnockbackMultiplier));
        Assert.Equal((6f, 7f, 8f), (context.CavalryFirstAttackMultiplier, context.SiegeVsFortifiedMultiplier,
            context.AnticavalryVsCavalryMultiplier));
        Assert.False(context.LateMatchBoost);
        Assert.False(context.NearDeathArmor);
        Assert.False(context.CriticalArmor);

        // The modifiers are read when From runs, so the same match gives a different context
        // afterwards, while the earlier context keeps its values.
        Modifiers(GameplayModifier.DesiredDurationDamage, GameplayModifier.NearDeathArmor, GameplayModifier.CriticalArmor);
        context = DamageContext.From(match, global, 200f);
        Assert.True(context.LateMatchBoost);
        Assert.True(context.NearDeathArmor);
        Assert.True(context.CriticalArmor);
        // Exactly the wished length is not yet past it.
        Assert.False(DamageContext.From(match, global, 150f).LateMatchBoost);

        // 130 is short of the level's 150, so the scenario's 120 alone turns the boost on here.
        Scenario.DesiredDuration = 120f;
        Assert.True(DamageContext.From(match, global, 130f).LateMatchBoost);

        var attack = HumanAttack(2f, tags: "Cavalry+Siege+Anticavalry", knockback: 1f);
        // The context still has all three switches on, but its target is a human's unit, so
        // neither the late boost nor the town armours change the product.
        var damage = DamageRules.CalculateDamage(attack, Target("Unit", _human, "Fortified+Cavalry"), context);
        Assert.Equal(2f * 2f * 4f * 6f * 7f * 8f, damage.Value, 2);
        Assert.Equal(5f, damage.Knockback.KnockbackLeft);
    }
}
