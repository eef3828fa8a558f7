using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A building put on the planet by a card or as part of a town.</summary>
public class Building : DamageableGameplayObject
{
    /// <summary>An income animation is due.</summary>
    public event Action? OnIncome;

    /// <summary>The owner's era upgrade has started, with its duration.</summary>
    public event Action<float>? OnUpgradedStarted;

    /// <summary>The owner has won by cultural victory.</summary>
    public event Action? OnCulturalVictory;

    public BuildingConfig BuildingConfig { get; private set; }

    public ArchetypeBuildingConfig ArchetypeBuildingConfig { get; }

    public BuildingNetworkData BuildingNetworkData { get; }

    /// <summary>Full economy ticks in which the building paid income; not record state.</summary>
    public int HandledEconomyTicks;

    public Building(MatchContext context, VarnokPlayer? owner, BuildingConfig buildingConfig, ArchetypeBuildingConfig archetypeConfig, float angle,
        Orientation orientation, float y, int spawnId)
        : base(context, owner, buildingConfig, angle, orientation, y, spawnId, new BuildingNetworkData())
    {
        BuildingNetworkData = (BuildingNetworkData)NetworkData;
        CurrentState = State.SPAWNING;
        ArchetypeBuildingConfig = archetypeConfig;
        BuildingConfig = buildingConfig;
        SpawnStateDuration = GlobalConstants.BUILDING_SPAWNING_STATE_DURATION;
        SpawnCooldownLeft = 0f;
    }

    public Building(MatchContext context, VarnokPlayer? owner, BuildingConfig buildingConfig, ArchetypeBuildingConfig archetypeConfig, BuildingNetworkData data)
        : base(context, owner, buildingConfig, data)
    {
        ArchetypeBuildingConfig = archetypeConfig;
        BuildingConfig = buildingConfig;
        BuildingNetworkData = data;
    }

    /// <summary>Takes a new configuration, which must be a building one.</summary>
    public override void SetConfig(GameplayObjectConfig config)
    {
        var building = config as BuildingConfig
                       ?? throw new InvalidCastException("A building needs a BuildingConfig, not " + config.GetType().Name);
        base.SetConfig(config);
        BuildingConfig = building;
    }

    public float SpawnCooldownLeft
    {
        get => BuildingNetworkData.SpawnCooldownLeft;
        set => BuildingNetworkData.SpawnCooldownLeft = value;
    }

    /// <summary>Seconds left in the spawning state (the record's spawn state duration).</summary>
    public float BuilindSpawnStateDuration
    {
        get => BuildingNetworkData.SpawnStateDuration;
        set => BuildingNetworkData.SpawnStateDuration = value;
    }

    private float SpawnStateDuration
    {
        get => BuildingNetworkData.SpawnStateDuration;
        set => BuildingNetworkData.SpawnStateDuration = value;
    }

    public float DeactivationLeft
    {
        get => BuildingNetworkData.DeactivationLeft;
        set => BuildingNetworkData.DeactivationLeft = value;
    }

    public float PreviousDeactivationLeft
    {
        get => BuildingNetworkData.PreviousDeactivationLeft;
        set => BuildingNetworkData.PreviousDeactivationLeft = value;
    }

    public bool WasDeactivatedCurrentFrame
    {
        get => BuildingNetworkData.WasDeactivatedCurrentFrame;
        set => BuildingNetworkData.WasDeactivatedCurrentFrame = value;
    }

    public float SpawnCooldown => BuildingConfig.SpawnCooldown;

    public BuildingCategory BuildingCategory => BuildingConfig.BuildingCategory;

    public bool IsOnSpawnCooldown => SpawnCooldownLeft > 0f;

    public bool IsDeactivated => DeactivationLeft > 0f;

    /// <summary>The deactivation ran out in this update.</summary>
    public bool ShouldActivateCurrentFrame => DeactivationLeft <= 0f && PreviousDeactivationLeft > 0f;

    /// <summary>
    /// The damageable update, then the building's own timers: spawn cooldown, deactivation (remembering the value
    /// before this update) and the spawning state, which ends in <see cref="GameplayObject.State.IDLE"/>.
    /// </summary>
    public override void Update()
    {
        base.Update();
        float step = Context.DeltaTime;
        float cooldown = SpawnCooldownLeft - step;
        SpawnCooldownLeft = cooldown > 0f ? cooldown : 0f;
        PreviousDeactivationLeft = DeactivationLeft;
        float deactivation = DeactivationLeft - step;
        DeactivationLeft = deactivation > 0f ? deactivation : 0f;
        WasDeactivatedCurrentFrame = false;
        if (SpawnStateDuration > 0f)
        {
            SpawnStateDuration -= step;
            if (SpawnStateDuration <= 0f) SetLivingState(State.IDLE);
        }
    }

    /// <summary>Enemy units have left: the building is back in <see cref="GameplayObject.State.IDLE"/>.</summary>
    public void HandleActivation() => SetLivingState(State.IDLE);

    /// <summary>Enemy units stand on the building: it is switched off for the economy buildings' deactivation time.</summary>
    public void HandleDeactivation()
    {
        DeactivationLeft = globalConfig.EconomyBuildingDeacticationCooldown;
        WasDeactivatedCurrentFrame = true;
        SetLivingState(State.DEACTIVATED);
    }

    // A destroyed building stays destroyed: timers that run out never bring it back to a living state.
    private void SetLivingState(State state)
    {
        if (IsAlive) CurrentState = state;
    }

    /// <summary>The building has trained its units: its spawn cooldown starts.</summary>
    public void HandleSpawn() => SpawnCooldownLeft = SpawnCooldown;

    /// <summary>Alive, not deactivated, off its spawn cooldown and with a unit kind to train.</summary>
    public bool CanTrain => IsAlive && !IsDeactivated && !IsOnSpawnCooldown && BuildingConfig.Spawnable is not null;

    /// <summary>
    /// Trains the building's units when it <see cref="CanTrain"/>: <see cref="BuildingConfig.SpawnAmount"/> units
    /// of its unit kind in the owner's era, at the unit spawn point of the owner's first town in
    /// <paramref name="world"/>, facing the building's orientation. Each unit takes the next spawn id of
    /// <paramref name="match"/>, joins the world and is reported to <paramref name="onTrained"/>; then the spawn
    /// cooldown starts. A kind without a unit configuration for the era trains nothing but still starts the
    /// cooldown; an owner without a town trains nothing. Returns the number of units trained.
    /// </summary>
    public int TrainUnits(GameplayWorld world, GameplayNetworkData match, Action<Building, Unit>? onTrained)
    {
        var owner = Owner;
        var kind = BuildingConfig.Spawnable;
        if (!CanTrain || owner is null || kind is null) return 0;
        var town = FirstTownOf(world.Towns, owner);
        if (town is null) return 0;

        int trained = 0;
        if (kind.GetConfigByEra(owner.Era) is { } config)
        {
            float angle = town.GetUnitSpawnPoint();
            int amount = BuildingConfig.SpawnAmount;
            for (int i = 0; i < amount; i++)
            {
                var unit = new Unit(Context, owner, config, kind, angle, Orientation, match.UniqueSpawnId);
                match.UniqueSpawnId++;
                world.SpawnUnit(unit);
                onTrained?.Invoke(this, unit);
                trained++;
            }
        }
        HandleSpawn();
        return trained;
    }

    private static Town? FirstTownOf(List<Town> towns, VarnokPlayer owner)
    {
        for (int i = 0; i < towns.Count; i++)
            if (towns[i].Owner == owner) return towns[i];
        return null;
    }

    /// <summary>
    /// Pays the building's income for one economy period into its owner's coins, within the owner's cap. Under
    /// smooth income (no positive tick period, or the smooth-income modifier) the period is the simulation step and
    /// the tick is neither counted nor animated; a full tick counts in <see cref="HandledEconomyTicks"/> and raises
    /// <see cref="OnIncome"/>. A deactivated building or one without income pays nothing.
    /// </summary>
    public void HandleEconomyTick()
    {
        if (DeactivationLeft > 0f || !(IncomePerSec > 0f)) return;
        var owner = Owner;
        if (owner is null) return;

        float tickPeriod = Context.Settings.EconomyTickFrequency;
        bool smooth = !(tickPeriod > 0f) || Context.IsModifierActive(GameplayModifier.SmoothIncome);
        float period = smooth ? Context.DeltaTime : tickPeriod;
        owner.Coins = Math.Clamp(owner.Coins + IncomePerSec * period, 0f, owner.MaxCoins);
        if (smooth) return;
        HandledEconomyTicks++;
        OnIncome?.Invoke();
    }

    /// <summary>Delivers an attack: the building is attacking, its attack is used and its cooldown starts.</summary>
    public void HandleAttack(Damage damage)
    {
        CurrentState = State.ATTACKING;
        Attack.AlreadyAttacked = true;
        DamageableNetworkData.AlreadyAttacked = true;
        AttackCooldownLeft = AttackCooldown;
        OnAttackInvoke(damage);
    }

    /// <summary>The owner's era upgrade has started: the building waits in the upgrade state until it finishes.</summary>
    public void HandleUpgradeStarted(float duration)
    {
        CurrentState = State.UPGRADE;
        OnUpgradedStarted?.Invoke(duration);
    }

    public void HandleCulturalVictory() => OnCulturalVictory?.Invoke();

    /// <summary>Plays the income animation without paying anything (the town capitol earns through its owner).</summary>
    public void HandleEconomyTickAnimationOnly() => OnIncome?.Invoke();
}
