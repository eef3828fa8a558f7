using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// A player's town, centred on the seat's angle. On each side it lays out a defense zone where its defenders queue,
/// an economic zone where economy buildings stand in a row and a residential zone where add-ons are stacked in
/// floors. Enemy units attack it at its two ends. The town decides nothing during play: the rules ask its zones.
/// </summary>
public partial class Town : DamageableGameplayObject
{
    public TownNetworkData TownNetworkData { get; }

    /// <summary>The two angles at which enemy units attack the town: its start and end angle.</summary>
    public List<float> AttackPoints { get; } = new(2);

    public TownConfig TownConfig { get; private set; }

    /// <summary>One defense zone per side, <see cref="Orientation.CW"/> first.</summary>
    public TownZoneMap<TownDefenseZone> DefenseZones { get; private set; }

    /// <summary>One economic zone per side, <see cref="Orientation.CW"/> first.</summary>
    public TownZoneMap<TownEconomicZone> EconomicZones { get; private set; }

    /// <summary>One residential zone per side, <see cref="Orientation.CW"/> first.</summary>
    public TownZoneMap<TownResidentialZone> ResidentialZones { get; private set; }

    public Town(MatchContext context, VarnokPlayer? owner, TownConfig config, float angle, float y, int spawnId)
        : base(context, owner, config, angle, Orientation.CCW, y, spawnId, new TownNetworkData())
    {
        TownNetworkData = (TownNetworkData)NetworkData;
        CurrentState = State.SPAWNING;
        SpawningDuration = GlobalConstants.BUILDING_SPAWNING_STATE_DURATION;
        TownConfig = config;
        SetTownConfig(config);
    }

    /// <summary>
    /// Restores a town with empty zones; the restorer refills them from the captured record
    /// (<see cref="RestoreZones"/>).
    /// </summary>
    public Town(MatchContext context, VarnokPlayer? owner, TownConfig config, TownNetworkData data)
        : base(context, owner, config, data)
    {
        TownNetworkData = data;
        TownConfig = config;
        SetTownConfig(config);
    }

    /// <summary>Seconds left in the spawning state.</summary>
    public float SpawningDuration
    {
        get => TownNetworkData.SpawningDuration;
        set => TownNetworkData.SpawningDuration = value;
    }

    /// <summary>
    /// The town level of the configuration, applied once at construction: fresh, empty zones on both sides and the
    /// attack points at the town's ends.
    /// </summary>
    [MemberNotNull(nameof(DefenseZones), nameof(EconomicZones), nameof(ResidentialZones))]
    private void SetTownConfig(TownConfig config)
    {
        TownConfig = config;
        float angle = Angle;
        float halfWidth = config.TownWidth * 0.5f;

        DefenseZones = new TownZoneMap<TownDefenseZone>(
            new TownDefenseZone(Orientation.CW, Wrap(angle - halfWidth)),
            new TownDefenseZone(Orientation.CCW, Wrap(angle + halfWidth)));
        EconomicZones = new TownZoneMap<TownEconomicZone>(
            new TownEconomicZone(Orientation.CW, Wrap(angle - config.TownEconomicZoneStart)),
            new TownEconomicZone(Orientation.CCW, Wrap(angle + config.TownEconomicZoneStart)));
        ResidentialZones = new TownZoneMap<TownResidentialZone>(
            new TownResidentialZone(Orientation.CW, Wrap(angle - config.TownResidentialZoneStart)),
            new TownResidentialZone(Orientation.CCW, Wrap(angle + config.TownResidentialZoneStart)));

        AttackPoints.Clear();
        AttackPoints.Add(StartAngle);
        AttackPoints.Add(EndAngle);
    }

    /// <summary>
    /// The damageable update, then the spawning countdown: the town is idle once it has run out. A town that died
    /// while still spawning stays dead.
    /// </summary>
    public override void Update()
    {
        base.Update();
        if (SpawningDuration > 0f)
        {
            SpawningDuration -= Context.DeltaTime;
            if (SpawningDuration <= 0f && IsAlive) CurrentState = State.IDLE;
        }
    }

    public float GetUnitSpawnPoint() => Angle;

    public float GetGatePoint() => Angle;

    /// <summary>The economic zone of a side; only the two sides are accepted.</summary>
    public TownEconomicZone GetEconomicZones(Orientation orientation) => EconomicZones[orientation];

    /// <summary>The residential zone of a side; only the two sides are accepted.</summary>
    public TownResidentialZone GetResidentialZones(Orientation orientation) => ResidentialZones[orientation];

    public override string ToString() =>
        string.Concat("Town : Owner: ", OwnerText(), " : Health: ", Health.ToString(CultureInfo.InvariantCulture));
}
