using System;
using Brokmoor.Varnok.Config;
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

    public Building(VarnokPlayer? owner, BuildingConfig buildingConfig, ArchetypeBuildingConfig archetypeConfig, float angle,
        Orientation orientation, float y, int spawnId)
        : base(owner, buildingConfig, angle, orientation, y, spawnId, new BuildingNetworkData())
    {
        BuildingNetworkData = (BuildingNetworkData)NetworkData;
        CurrentState = State.SPAWNING;
        ArchetypeBuildingConfig = archetypeConfig;
        BuildingConfig = buildingConfig;
        SpawnStateDuration = GlobalConstants.BUILDING_SPAWNING_STATE_DURATION;
        SpawnCooldownLeft = 0f;
    }

    public Building(VarnokPlayer? owner, BuildingConfig buildingConfig, ArchetypeBuildingConfig archetypeConfig, BuildingNetworkData data)
        : base(owner, buildingConfig, data)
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
