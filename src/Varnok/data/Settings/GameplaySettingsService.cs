using System;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Gameplay.Settings;

/// <summary>
/// The match tuning. The tick periods come from the global constants once the configuration has loaded; only the
/// snap-to-nearest-town preference is stored.
/// </summary>
public sealed class GameplaySettingsService : IGameplaySettingsService
{
    public const string AUTO_SNAP_NEAREST_TOWN_KEY = "AUTO_SNAP_NEAREST_TOWN";

    private HpBarOption unitHpBarOption = HpBarOption.DAMAGED_AND_ALIVE;
    private HpBarOption townHpBarOption = HpBarOption.ALIVE;
    private bool autoSnapNearestTown;
    private IConfigService? configService;
    private ISaveLoadService? saveLoadService;
    private Action<HpBarOption, bool>? onHealthBarOptionChanged;

    public bool IsInitialized { get; private set; }

    public float EconomyTickFrequency { get; set; }
    public float OffensiveTickFrequency { get; set; }
    public float TownsDamageReceiveMultiplier { get; set; } = 1f;
    public float UnitsDamageReceiveMultiplier { get; set; } = 1f;
    public float KnockbackMultiplier { get; set; } = 1f;
    public float RangeMultiplier { get; set; } = 1f;
    public float DamageMultiplier { get; set; } = 1f;
    public float UnitsMoveSpeedMultiplier { get; set; } = 1f;
    public bool AIEnabled { get; set; } = true;
    public bool UpgradeSpawnedUnitsOnEraUpgrade { get; set; }

    public event Action<HpBarOption, bool>? OnHealthBarOptionChanged
    {
        add => onHealthBarOptionChanged += value;
        remove => onHealthBarOptionChanged -= value;
    }

    public bool AutoSnapNearestTown
    {
        get => autoSnapNearestTown;
        set
        {
            autoSnapNearestTown = value;
            (saveLoadService ??= ServiceManager.Get<ISaveLoadService>()).SetBool(AUTO_SNAP_NEAREST_TOWN_KEY, value);
        }
    }

    public HpBarOption UnitHpBarOption
    {
        get => unitHpBarOption;
        set
        {
            unitHpBarOption = value;
            onHealthBarOptionChanged?.Invoke(value, false);
        }
    }

    public HpBarOption TownHpBarOption
    {
        get => townHpBarOption;
        set
        {
            townHpBarOption = value;
            onHealthBarOptionChanged?.Invoke(value, true);
        }
    }

    public void Initialize()
    {
        configService = ServiceManager.Get<IConfigService>();
        saveLoadService = ServiceManager.Get<ISaveLoadService>();
        if (configService.IsInitialized) CopyTickPeriods();
        else configService.OnConfigServiceInitialized += CopyTickPeriods;
        autoSnapNearestTown = saveLoadService.GetBool(AUTO_SNAP_NEAREST_TOWN_KEY, false);
        IsInitialized = true;
    }

    private void CopyTickPeriods()
    {
        if (configService is null) return;
        configService.OnConfigServiceInitialized -= CopyTickPeriods;
        var global = configService.GlobalConfig;
        EconomyTickFrequency = global.EconomyTickFrequency;
        OffensiveTickFrequency = global.OffensiveTickFrequency;
    }
}
