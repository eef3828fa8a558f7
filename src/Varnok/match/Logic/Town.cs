using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A player's town, centred on the seat's angle; enemy units attack it at its two ends.</summary>
public class Town : DamageableGameplayObject
{
    public TownNetworkData TownNetworkData { get; }

    /// <summary>The two angles at which enemy units attack the town: its start and end angle.</summary>
    public List<float> AttackPoints { get; } = new(2);

    public TownConfig TownConfig { get; private set; }

    public Town(VarnokPlayer? owner, TownConfig config, float angle, float y, int spawnId)
        : base(owner, config, angle, Orientation.CCW, y, spawnId, new TownNetworkData())
    {
        TownNetworkData = (TownNetworkData)NetworkData;
        CurrentState = State.SPAWNING;
        SpawningDuration = GlobalConstants.BUILDING_SPAWNING_STATE_DURATION;
        TownConfig = config;
        SetTownConfig(config);
    }

    /// <summary>Restores a town; its zones are refilled by the restorer from the captured record.</summary>
    public Town(VarnokPlayer? owner, TownConfig config, TownNetworkData data)
        : base(owner, config, data)
    {
        TownNetworkData = data;
        TownConfig = config;
        SetTownConfig(config);
    }

    public float SpawningDuration
    {
        get => TownNetworkData.SpawningDuration;
        set => TownNetworkData.SpawningDuration = value;
    }

    /// <summary>The town level of the configuration: attack points from the extent.</summary>
    private void SetTownConfig(TownConfig config)
    {
        TownConfig = config;
        AttackPoints.Clear();
        AttackPoints.Add(StartAngle);
        AttackPoints.Add(EndAngle);
    }

    public float GetUnitSpawnPoint() => Angle;

    public float GetGatePoint() => Angle;

    public override string ToString() =>
        string.Concat("Town : Owner: ", OwnerText(), " : Health: ", Health.ToString(CultureInfo.InvariantCulture));
}
