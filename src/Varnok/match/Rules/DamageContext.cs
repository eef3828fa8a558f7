using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The match-wide inputs of the damage formula: the tuning multipliers, the tag factors of the global constants and
/// the three scenario switches, with the late-match one already resolved against the match's duration. A plain
/// value: build it with <see cref="From"/> where the hit is worked out and pass it by <c>in</c>.
/// </summary>
public readonly struct DamageContext
{
    /// <summary>Factor on every hit.</summary>
    public readonly float DamageMultiplier;

    /// <summary>Factor on hits that towns take.</summary>
    public readonly float TownsDamageReceiveMultiplier;

    /// <summary>Factor on hits that units take.</summary>
    public readonly float UnitsDamageReceiveMultiplier;

    /// <summary>Factor on knockback distances.</summary>
    public readonly float KnockbackMultiplier;

    /// <summary>Factor of a cavalry attacker's first attack.</summary>
    public readonly float CavalryFirstAttackMultiplier;

    /// <summary>Factor of a siege attack against a fortified target.</summary>
    public readonly float SiegeVsFortifiedMultiplier;

    /// <summary>Factor of an anticavalry attack against a cavalry target.</summary>
    public readonly float AnticavalryVsCavalryMultiplier;

    /// <summary>
    /// The late-match boost is switched on and the wished match length has passed; bots' towns and units then take
    /// more damage.
    /// </summary>
    public readonly bool LateMatchBoost;

    /// <summary>A human's town below a quarter of its health takes half damage.</summary>
    public readonly bool NearDeathArmor;

    /// <summary>A human's town below a tenth of its health takes a quarter of the damage (wins over the half).</summary>
    public readonly bool CriticalArmor;

    public DamageContext(float damageMultiplier, float townsDamageReceiveMultiplier, float unitsDamageReceiveMultiplier,
        float knockbackMultiplier, float cavalryFirstAttackMultiplier, float siegeVsFortifiedMultiplier,
        float anticavalryVsCavalryMultiplier, bool lateMatchBoost, bool nearDeathArmor, bool criticalArmor)
    {
        DamageMultiplier = damageMultiplier;
        TownsDamageReceiveMultiplier = townsDamageReceiveMultiplier;
        UnitsDamageReceiveMultiplier = unitsDamageReceiveMultiplier;
        KnockbackMultiplier = knockbackMultiplier;
        CavalryFirstAttackMultiplier = cavalryFirstAttackMultiplier;
        SiegeVsFortifiedMultiplier = siegeVsFortifiedMultiplier;
        AnticavalryVsCavalryMultiplier = anticavalryVsCavalryMultiplier;
        LateMatchBoost = lateMatchBoost;
        NearDeathArmor = nearDeathArmor;
        CriticalArmor = criticalArmor;
    }

    /// <summary>
    /// All multipliers 1 (the tag factors from a new global-constants asset: cavalry 3, siege and anticavalry 1.5),
    /// no scenario switch on.
    /// </summary>
    public static DamageContext Default => new(1f, 1f, 1f, 1f, 3f, 1.5f, 1.5f, false, false, false);

    /// <summary>
    /// Reads the match's current tuning, scenario switches and level caps, with <paramref name="global"/> as the
    /// constants. <paramref name="gameplayDuration"/> is the match record's seconds of intro and gameplay so far.
    /// Reads only; allocates nothing.
    /// </summary>
    public static DamageContext From(MatchContext match, GlobalConstantsConfig global, float gameplayDuration)
    {
        var settings = match.Settings;
        bool late = match.IsModifierActive(GameplayModifier.DesiredDurationDamage)
            && DamageRules.IsDesiredDurationPassed(match.Scenario?.DesiredDuration ?? 0f,
                match.DesiredMatchDuration, gameplayDuration);
        return new DamageContext(
            settings.DamageMultiplier,
            settings.TownsDamageReceiveMultiplier,
            settings.UnitsDamageReceiveMultiplier,
            settings.KnockbackMultiplier,
            global.CavalryFirstAttackMultiplier,
            global.SiegeVsFortifiedMultiplier,
            global.AnticavalryVsCavalryMultiplier,
            late,
            match.IsModifierActive(GameplayModifier.NearDeathArmor),
            match.IsModifierActive(GameplayModifier.CriticalArmor));
    }
}
