using Brokmoor.Varnok.Gameplay.Settings;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the gameplay settings service: ready at once, holding the values at creation in memory.
/// It re-applies no health bars, copies no economy period from the configuration and stores nothing.
/// </summary>
public class PlaceholderGameplaySettingsService : IGameplaySettingsService
{
    public bool IsInitialized { get; private set; }
    public bool AIEnabled { get; set; } = true;
    public bool UpgradeSpawnedUnitsOnEraUpgrade { get; set; }
    public HpBarOption UnitHpBarOption { get; set; } = HpBarOption.DAMAGED_AND_ALIVE;
    public HpBarOption TownHpBarOption { get; set; } = HpBarOption.ALIVE;
    public float UnitsMoveSpeedMultiplier { get; set; } = 1f;
    public float KnockbackMultiplier { get; set; } = 1f;
    public float RangeMultiplier { get; set; } = 1f;
    public float DamageMultiplier { get; set; } = 1f;
    public float TownsDamageReceiveMultiplier { get; set; } = 1f;
    public float UnitsDamageReceiveMultiplier { get; set; } = 1f;
    public float EconomyTickFrequency { get; set; } = 1f;
    public bool AutoSnapNearestTown { get; set; }
    public void Initialize() => IsInitialized = true;
}
