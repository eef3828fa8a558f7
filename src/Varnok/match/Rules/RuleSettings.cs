using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The tuning that the economy, combat and movement rules read, taken once per tick from the match's context (the
/// gameplay settings, the scenario switches, the step) and the global constants. A plain value: build it with
/// <see cref="From(MatchContext, GlobalConstantsConfig)"/> and pass it by <c>in</c>, so the passes themselves ask
/// nothing of anyone.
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

    /// <summary>The simulation step of the tick, in seconds.</summary>
    public float DeltaTime { get; init; }

    /// <summary>
    /// The values of a new global-constants asset, multipliers 1, no scenario switch; tick periods as given.
    /// </summary>
    public static RuleSettings Default(float economyTickFrequency = 2f, float offensiveTickFrequency = 2f) =>
        From(economyTickFrequency, offensiveTickFrequency, 1f, 1f, false, false, new GlobalConstantsConfig());

    /// <summary>Reads the match's current tuning and step. Reads only; allocates nothing with the real services.</summary>
    public static RuleSettings From(MatchContext match, GlobalConstantsConfig global)
    {
        var settings = match.Settings;
        return From(settings.EconomyTickFrequency, settings.OffensiveTickFrequency, settings.RangeMultiplier,
            settings.UnitsMoveSpeedMultiplier, match.IsModifierActive(GameplayModifier.SmoothIncome),
            match.IsModifierActive(GameplayModifier.AllUnitsRush), global, match.DeltaTime);
    }

    /// <summary>The given tuning and step with the rest from <paramref name="global"/>.</summary>
    public static RuleSettings From(float economyTickFrequency, float offensiveTickFrequency, float rangeMultiplier,
        float unitsMoveSpeedMultiplier, bool smoothIncome, bool allUnitsRush, GlobalConstantsConfig global, float deltaTime = 0f) =>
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
            DeltaTime = deltaTime,
        };
}
