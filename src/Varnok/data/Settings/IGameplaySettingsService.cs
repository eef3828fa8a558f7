using System;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay.Settings;

/// <summary>The match tuning that may change while the app runs (mostly from the debug options).</summary>
public interface IGameplaySettingsService : IService
{
    /// <summary>Seconds between economy ticks; 0 or less ticks the economy every simulation step.</summary>
    float EconomyTickFrequency { get; set; }

    /// <summary>Seconds between offensive ticks (buildings train units).</summary>
    float OffensiveTickFrequency { get; set; }

    float TownsDamageReceiveMultiplier { get; set; }
    float UnitsDamageReceiveMultiplier { get; set; }
    float KnockbackMultiplier { get; set; }
    float RangeMultiplier { get; set; }
    float DamageMultiplier { get; set; }
    float UnitsMoveSpeedMultiplier { get; set; }
    bool AIEnabled { get; set; }

    /// <summary>Stored under "AUTO_SNAP_NEAREST_TOWN" when set.</summary>
    bool AutoSnapNearestTown { get; set; }

    bool UpgradeSpawnedUnitsOnEraUpgrade { get; set; }

    /// <summary>Setting it re-applies the units' health bars on the world view, when one listens.</summary>
    HpBarOption UnitHpBarOption { get; set; }

    /// <summary>Setting it re-applies the towns' health bars on the world view, when one listens.</summary>
    HpBarOption TownHpBarOption { get; set; }

    /// <summary>
    /// Raised with the new option and whether it is the towns' when a health-bar option is set; the world view
    /// listens while it exists and calls its health-bar toggle.
    /// </summary>
    event Action<HpBarOption, bool>? OnHealthBarOptionChanged;
}
