using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The one formula behind every hit of a match, and the flying and enemy checks that go with it. Pure and
/// deterministic: single-precision arithmetic in a fixed order, no chance, nothing changed; the only allocation
/// is the returned <see cref="Damage"/> with its <see cref="Knockback"/>.
/// </summary>
/// <remarks>
/// The formula, in order (each factor multiplies the running value):
/// <list type="table">
/// <listheader><term>Step</term><description>Rule</description></listheader>
/// <item><term>Immune</term><description>Antistructure against a unit, or Antipersonnel against a building or a
/// town: no damage (value 0, no knockback, not critical, not deadly).</description></item>
/// <item><term>Base</term><description>attack × DamageMultiplier × receiver × tower. Receiver: a town
/// TownsDamageReceiveMultiplier × (its bot owner's TownDamageMultiplier, else 1), a unit
/// UnitsDamageReceiveMultiplier × (its bot owner's UnitDamageMultiplier, else 1), a building 1. Tower: a
/// bot-owned building attacking, its owner's TowerAttackMultiplier, else 1.</description></item>
/// <item><term>Late boost</term><description>the boost is on and the target's owner is a bot: a town ×1.5, a unit
/// ×1.1.</description></item>
/// <item><term>Last stand</term><description>a human's town: below 10 % health ×0.25 when critical armour is on,
/// otherwise below 25 % ×0.5 when near-death armour is on; never both.</description></item>
/// <item><term>Critical</term><description>each that applies multiplies and makes the hit critical: a cavalry
/// attack not yet used ×CavalryFirstAttackMultiplier; siege against fortified ×SiegeVsFortifiedMultiplier;
/// anticavalry against cavalry ×AnticavalryVsCavalryMultiplier.</description></item>
/// <item><term>Armour</term><description>slashing: minus SlashingArmor, at least 1; piercing: minus PiercingArmor,
/// at least 1; healing: unchanged; any other type: at least 1.</description></item>
/// <item><term>Knockback</term><description>a steadfast target: 0, not critical; otherwise AttackKnockback ×
/// KnockbackMultiplier, critical with the hit.</description></item>
/// <item><term>Deadly</term><description>the value is at least the target's current health.</description></item>
/// </list>
/// </remarks>
public static class DamageRules
{
    /// <summary>
    /// Works out one hit of <paramref name="attack"/> on <paramref name="attacked"/>. The cavalry bonus reads
    /// <see cref="Attack.AlreadyAttacked"/> as it is now, so a melee hit must be worked out before the attacker marks
    /// its attack as used.
    /// </summary>
    public static Damage CalculateDamage(Attack attack, DamageableGameplayObject attacked, in DamageContext context)
    {
        var source = attack.Source;
        var attackTags = attack.Tags;
        bool isTown = attacked is Town;
        bool isUnit = attacked is Unit;
        bool isStructure = isTown || attacked is Building;

        if ((isUnit && HasTag(attackTags, GameplayTag.Antistructure))
            || (isStructure && HasTag(attackTags, GameplayTag.Antipersonnel)))
            return Damage.NoDamage(source);

        var targetProfile = BotProfile(attacked.Owner);
        bool targetIsBot = IsBot(attacked.Owner);

        float receiver = 1f;
        if (isTown)
            receiver = context.TownsDamageReceiveMultiplier * (targetProfile?.TownDamageMultiplier ?? 1f);
        else if (isUnit)
            receiver = context.UnitsDamageReceiveMultiplier * (targetProfile?.UnitDamageMultiplier ?? 1f);

        float tower = 1f;
        if (source is Building && BotProfile(source.Owner) is { } sourceProfile)
            tower = sourceProfile.TowerAttackMultiplier;

        float value = attack.Damage * context.DamageMultiplier * receiver * tower;

        if (context.LateMatchBoost && targetIsBot)
        {
            if (isTown) value *= GlobalConstants.DESIRED_DURATION_PASSED_TOWN_DAMAGE_MULTIPLIER;
            else if (isUnit) value *= GlobalConstants.DESIRED_DURATION_PASSED_UNIT_DAMAGE_MULTIPLIER;
        }

        if (isTown && !targetIsBot)
        {
            float ratio = attacked.Health / attacked.MaxHealth;
            if (context.CriticalArmor && ratio < GlobalConstants.CRITICAL_FTUE_THRESHOLD)
                value *= GlobalConstants.CRITICAL_FTUE_OWN_DAMAGE_MULTIPLIER;
            else if (context.NearDeathArmor && ratio < GlobalConstants.NEAR_DEATH_FTUE_THRESHOLD)
                value *= GlobalConstants.NEAR_DEATH_FTUE_TOWN_DAMAGE_MULTIPLIER;
        }

        var targetTags = attacked.Tags;
        bool isCritical = false;
        if (HasTag(attackTags, GameplayTag.Cavalry) && !attack.AlreadyAttacked)
        {
            value *= context.CavalryFirstAttackMultiplier;
            isCritical = true;
        }
        if (HasTag(targetTags, GameplayTag.Fortified) && HasTag(attackTags, GameplayTag.Siege))
        {
            value *= context.SiegeVsFortifiedMultiplier;
            isCritical = true;
        }
        if (HasTag(targetTags, GameplayTag.Cavalry) && HasTag(attackTags, GameplayTag.Anticavalry))
        {
            value *= context.AnticavalryVsCavalryMultiplier;
            isCritical = true;
        }

        switch (attack.DamageType)
        {
            case DamageType.Slashing:
                value = AtLeastMinimum(value - attacked.SlashingArmor);
                break;
            case DamageType.Piercing:
                value = AtLeastMinimum(value - attacked.PiercingArmor);
                break;
            case DamageType.Healing:
                break;
            default:
                value = AtLeastMinimum(value);
                break;
        }

        var damage = new Damage
        {
            Value = value,
            IsCritical = isCritical,
            IsDeadly = value >= attacked.Health,
            Source = source,
        };
        // The record's own knockback is filled in place rather than replaced, so a hit costs two objects, not three.
        var knockback = damage.Knockback;
        if (HasTag(targetTags, GameplayTag.Steadfast))
        {
            knockback.KnockbackLeft = 0f;
            knockback.CurrentKnockback = 0f;
            knockback.IsCritical = false;
        }
        else
        {
            float distance = attack.AttackKnockback * context.KnockbackMultiplier;
            knockback.KnockbackLeft = distance;
            knockback.CurrentKnockback = distance;
            knockback.IsCritical = isCritical;
        }
        return damage;
    }

    /// <summary>The flying rule: a flying target is out of reach of an attack without the anti-aircraft tag.</summary>
    public static bool CanAttack(Attack attack, DamageableGameplayObject attacked) =>
        !HasTag(attacked.Tags, GameplayTag.Flying) || HasTag(attack.Tags, GameplayTag.AntiAircraft);

    /// <summary>Two objects are enemies when their owners differ (two ownerless objects are not).</summary>
    public static bool AreEnemies(GameplayObject a, GameplayObject b) => !ReferenceEquals(a.Owner, b.Owner);

    /// <summary>
    /// Whether the wished match length has passed: the scenario's when it is set and passed, else the level's when
    /// it is set and passed. A length of 0 or less is unset.
    /// </summary>
    public static bool IsDesiredDurationPassed(float scenarioDesiredDuration, float levelDesiredDuration, float gameplayDuration) =>
        (scenarioDesiredDuration > 0f && scenarioDesiredDuration < gameplayDuration)
        || (levelDesiredDuration > 0f && levelDesiredDuration < gameplayDuration);

    private static float AtLeastMinimum(float value) =>
        value < GlobalConstants.MIN_DAMAGE ? GlobalConstants.MIN_DAMAGE : value;

    private static bool IsBot(VarnokPlayer? player) => player is { IsBot: true };

    /// <summary>A bot's profile; none for a human, no owner, or a bot without one (whose factors are all 1).</summary>
    private static AiConfig? BotProfile(VarnokPlayer? player) => player is { IsBot: true } ? player.AiConfig : null;

    private static bool HasTag(List<GameplayTag>? tags, GameplayTag tag)
    {
        if (tags is null) return false;
        for (int i = 0; i < tags.Count; i++)
            if (tags[i] == tag) return true;
        return false;
    }
}
