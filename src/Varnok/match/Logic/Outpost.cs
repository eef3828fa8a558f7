using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A neutral capture point; its life state stays <see cref="GameplayObject.State.UNITIALIZED"/>.</summary>
public class Outpost : GameplayObject
{
#pragma warning disable CS0067 // raised by the outpost's capture and income rules
    /// <summary>Raised after a full (not smooth) economy tick paid income.</summary>
    public event Action? OnIncome;

    /// <summary>Raised when the outpost has moved to its owner's era.</summary>
    public event Action? OnUpgrade;
#pragma warning restore CS0067

    /// <summary>Raised on every assignment of <see cref="OutpostState"/>; set by each capture update.</summary>
    public Action<Outpost>? OnStateUpdate;

    public OutpostNetworkData OutpostNetworkData { get; }

    /// <summary>The player taking the outpost from its owner; not record state of the live object.</summary>
    public VarnokPlayer? RecapturePlayer { get; set; }

    public OutpostConfig Config { get; private set; }

    public ArchetypeOutpostConfig ArchetypeOutpostConfig { get; }

    /// <summary>Coins paid by the last economy tick; not record state.</summary>
    public float LastIncome;

    public Outpost(VarnokPlayer? owner, OutpostConfig config, ArchetypeOutpostConfig archetype, float angle, float y, int spawnId)
        : base(owner, config, angle, Orientation.CCW, y, spawnId, new OutpostNetworkData())
    {
        OutpostNetworkData = (OutpostNetworkData)NetworkData;
        Config = config;
        ArchetypeOutpostConfig = archetype;
        OutpostState = OutpostState.Idle;
        CurrentEra = config.UnlockInEra[0];
    }

    public Outpost(VarnokPlayer? owner, OutpostConfig config, ArchetypeOutpostConfig archetype, OutpostNetworkData data,
        VarnokPlayer? recapturePlayer)
        : base(owner, config, data)
    {
        Config = config;
        ArchetypeOutpostConfig = archetype;
        OutpostNetworkData = data;
        RecapturePlayer = recapturePlayer;
    }

    /// <summary>Takes a new configuration, which must be an outpost one.</summary>
    public override void SetConfig(GameplayObjectConfig config)
    {
        var outpost = config as OutpostConfig
                      ?? throw new InvalidCastException("An outpost needs an OutpostConfig, not " + config.GetType().Name);
        base.SetConfig(config);
        Config = outpost;
    }

    /// <summary>Capture progress in seconds: up while capturing, down while being recaptured.</summary>
    public float CaptureDurationLeft
    {
        get => OutpostNetworkData.CaptureDurationLeft;
        set => OutpostNetworkData.CaptureDurationLeft = value;
    }

    public int CurrentEra
    {
        get => OutpostNetworkData.CurrentEra;
        set => OutpostNetworkData.CurrentEra = value;
    }

    public OutpostState OutpostState
    {
        get => OutpostNetworkData.OutpostState;
        set
        {
            OutpostNetworkData.OutpostState = value;
            OnStateUpdate?.Invoke(this);
        }
    }

    public float CaptureNormalized => CaptureDurationLeft / Config.CapturingDuration;
}
