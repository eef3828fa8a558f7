using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The tuning that the economy, combat and movement rules read, taken once per tick from the gameplay settings, the
/// scenario switches and the global constants. A plain value: build it with <see cref="From"/> and pass it by
/// <c>in</c>, so the passes themselves ask no service anything.
/// </summary>
public readonly struct RuleSettings
{
    /// <summary>Seconds between economy ticks; 0 or less pays every tick.</summary>
    public float EconomyTickFrequency { get; init; }

    /// <summary>Seconds between offensive ticks; 0 or less trains every tick.</summary>
    public float OffensiveTickFrequency { get; init; }

    /// <summary>Income accrues every tick instead of on economy ticks.</summary>
    public bool SmoothIncome { get; init; }

    /// <summary>Defenders walk to the enemy like skirmishers.</summary>
    public bool AllUnitsRush { get; init; }

    /// <summary>Factor on every attack range.</summary>
    public float RangeMultiplier { get; init; }

    /// <summary>Factor on every unit's walking speed.</summary>
    public float UnitsMoveSpeedMultiplier { get; init; }

    /// <summary>A unit attacked in melee range strikes back in the same tick.</summary>
    public bool InstantCounterattack { get; init; }

    /// <summary>Half-width, in degrees, of the window in which a unit counts as bunched behind another.</summary>
    public float BlobbingRange { get; init; }

    /// <summary>Half-width, in degrees, of the window around a unit in which an enemy keeps it from being slowed.</summary>
    public float EnemyBlobbingForwardRange { get; init; }

    /// <summary>Two speeds this close count as equal for bunching.</summary>
    public float BlobbingSpeedPrecision { get; init; }

    /// <summary>Seconds a normal knockback takes.</summary>
    public float KnockbackDuration { get; init; }

    /// <summary>Seconds a critical knockback takes.</summary>
    public float CriticalKnockbackDuration { get; init; }

    /// <summary>Factor on every unit's walking speed, from the constants.</summary>
    public float UnitSpeedModifier { get; init; }

    /// <summary>A unit this close (degrees) to its target angle stands.</summary>
    public float TargetAnglePrecision { get; init; }

    /// <summary>
    /// The values of a new global-constants asset, multipliers 1, no scenario switch; tick periods as given.
    /// </summary>
    public static RuleSettings Default(float economyTickFrequency = 2f, float offensiveTickFrequency = 2f) =>
        From(economyTickFrequency, offensiveTickFrequency, 1f, 1f, false, false, new GlobalConstantsConfig());

    /// <summary>Reads the current tuning. Reads only; allocates nothing with the real services.</summary>
    public static RuleSettings From(IGameplaySettingsService settings, IGameplayScenariosService scenarios,
        GlobalConstantsConfig global) =>
        From(settings.EconomyTickFrequency, settings.OffensiveTickFrequency, settings.RangeMultiplier,
            settings.UnitsMoveSpeedMultiplier, scenarios.IsModiferActive(GameplayModifier.SmoothIncome),
            scenarios.IsModiferActive(GameplayModifier.AllUnitsRush), global);

    /// <summary>The given tuning with the rest from <paramref name="global"/>.</summary>
    public static RuleSettings From(float economyTickFrequency, float offensiveTickFrequency, float rangeMultiplier,
        float unitsMoveSpeedMultiplier, bool smoothIncome, bool allUnitsRush, GlobalConstantsConfig global) =>
        new()
        {
            EconomyTickFrequency = economyTickFrequency,
            OffensiveTickFrequency = offensiveTickFrequency,
            SmoothIncome = smoothIncome,
            AllUnitsRush = allUnitsRush,
            RangeMultiplier = rangeMultiplier,
            UnitsMoveSpeedMultiplier = unitsMoveSpeedMultiplier,
            InstantCounterattack = global.InstantCounterattack,
            BlobbingRange = global.BlobbingRange,
            EnemyBlobbingForwardRange = global.EnemyBlobbingForwardRange,
            BlobbingSpeedPrecision = global.BlobbingSpeedPrecision,
            KnockbackDuration = global.KnockbackDuration,
            CriticalKnockbackDuration = global.CriticalKnockbackDuration,
            UnitSpeedModifier = global.UnitSpeedModifier,
            TargetAnglePrecision = global.TargetAnglePrecision,
        };
}
