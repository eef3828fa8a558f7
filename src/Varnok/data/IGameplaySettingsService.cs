using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay.Settings;

/// <summary>The match tuning that may change while the app runs (mostly from the debug options).</summary>
public interface IGameplaySettingsService : IService
{
    bool AIEnabled { get; set; }
    bool UpgradeSpawnedUnitsOnEraUpgrade { get; set; }
    HpBarOption UnitHpBarOption { get; set; }
    HpBarOption TownHpBarOption { get; set; }
    float UnitsMoveSpeedMultiplier { get; set; }
    float KnockbackMultiplier { get; set; }
    float RangeMultiplier { get; set; }
    float DamageMultiplier { get; set; }
    float TownsDamageReceiveMultiplier { get; set; }
    float UnitsDamageReceiveMultiplier { get; set; }

    /// <summary>Seconds between economy ticks; 0 ticks the economy every simulation step.</summary>
    float EconomyTickFrequency { get; set; }

    /// <summary>Stored under "AUTO_SNAP_NEAREST_TOWN" when set.</summary>
    bool AutoSnapNearestTown { get; set; }
}
