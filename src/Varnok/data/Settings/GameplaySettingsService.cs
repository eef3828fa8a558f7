/*
 * Holds tuning values that other code reads and changes while the app runs. Multipliers start at
 * 1, which leaves a multiplied value unchanged. Initialize restores the snap preference from the
 * save service and takes the tick periods from the global configuration, at once or when it
 * finishes loading. Setting a health-bar option also raises an event, and setting the snap
 * preference also saves it; the other setters only store the value.
 */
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

    private HpBarOption _unitHpBarOption = HpBarOption.DAMAGED_AND_ALIVE;
    private HpBarOption _townHpBarOption = HpBarOption.ALIVE;
    private bool _autoSnapNearestTown;
    private IConfigService? _configService;
    private ISaveLoadService? _saveLoadService;
    /// <summary>
    /// The flag passed with the option is true for towns and false for units.
    /// </summary>
    private Action<HpBarOption, bool>? _onHealthBarOptionChanged;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Both tick periods stay 0 until the configuration has loaded, unless a caller sets them.
    /// </summary>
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
        add => _onHealthBarOptionChanged += value;
        remove => _onHealthBarOptionChanged -= value;
    }

    public bool AutoSnapNearestTown
    {
        get => _autoSnapNearestTown;
        set
        {
            // Each set writes to the save service, which is fetched here if Initialize has not run
            // yet.
            _autoSnapNearestTown = value;
            (_saveLoadService ??= ServiceManager.Get<ISaveLoadService>()).SetBool(AUTO_SNAP_NEAREST_TOWN_KEY, value);
        }
    }

    public HpBarOption UnitHpBarOption
    {
        get => _unitHpBarOption;
        set
        {
            // Stored before the event is raised, so a listener that reads the property sees the
            // new value. The event is raised even when the value is unchanged.
            _unitHpBarOption = value;
            _onHealthBarOptionChanged?.Invoke(value, false);
        }
    }

    public HpBarOption TownHpBarOption
    {
        get => _townHpBarOption;
        set
        {
            _townHpBarOption = value;
            _onHealthBarOptionChanged?.Invoke(value, true);
        }
    }

    public void Initialize()
    {
        _configService = ServiceManager.Get<IConfigService>();
        _saveLoadService = ServiceManager.Get<ISaveLoadService>();
        if (_configService.IsInitialized) CopyTickPeriods();
        else _configService.OnConfigServiceInitialized += CopyTickPeriods;
        // Assigns the field, not the property, so that loading the preference does not save it
        // again.
        _autoSnapNearestTown = _saveLoadService.GetBool(AUTO_SNAP_NEAREST_TOWN_KEY, false);
        // Set even when the configuration is still loading, so being initialized does not mean the
        // tick periods have been copied.
        IsInitialized = true;
    }

    /// <summary>
    /// Unsubscribes first so that the copy happens once; a later configuration event does not
    /// overwrite periods changed at run time. Values set before this copy are replaced.
    /// </summary>
    private void CopyTickPeriods()
    {
        if (_configService is null) return;
        _configService.OnConfigServiceInitialized -= CopyTickPeriods;
        var global = _configService.GlobalConfig;
        EconomyTickFrequency = global.EconomyTickFrequency;
        OffensiveTickFrequency = global.OffensiveTickFrequency;
    }
}
