using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A neutral capture point; its life state stays <see cref="GameplayObject.State.UNITIALIZED"/>.</summary>
public class Outpost : GameplayObject
{
    /// <summary>Raised after a full (not smooth) economy tick paid income.</summary>
    public event Action? OnIncome;

    /// <summary>Raised when the outpost has moved to its owner's era.</summary>
    public event Action? OnUpgrade;

    /// <summary>Raised on every assignment of <see cref="OutpostState"/>; set by each capture update.</summary>
    public Action<Outpost>? OnStateUpdate;

    public OutpostNetworkData OutpostNetworkData { get; }

    /// <summary>The player taking the outpost from its owner; not record state of the live object.</summary>
    public VarnokPlayer? RecapturePlayer { get; set; }

    public OutpostConfig Config { get; private set; }

    public ArchetypeOutpostConfig ArchetypeOutpostConfig { get; }

    /// <summary>Coins paid by the last economy tick; not record state.</summary>
    public float LastIncome;

    public Outpost(MatchContext context, VarnokPlayer? owner, OutpostConfig config, ArchetypeOutpostConfig archetype, float angle, float y, int spawnId)
        : base(context, owner, config, angle, Orientation.CCW, y, spawnId, new OutpostNetworkData())
    {
        OutpostNetworkData = (OutpostNetworkData)NetworkData;
        Config = config;
        ArchetypeOutpostConfig = archetype;
        OutpostState = OutpostState.Idle;
        CurrentEra = config.UnlockInEra[0];
    }

    public Outpost(MatchContext context, VarnokPlayer? owner, OutpostConfig config, ArchetypeOutpostConfig archetype, OutpostNetworkData data,
        VarnokPlayer? recapturePlayer)
        : base(context, owner, config, data)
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

    // ---- Capture ----

    /// <summary>
    /// Looks at the living units standing on the outpost (extents overlapping): units of two or more owners contest
    /// it (<see cref="SetIdle"/>), units of one owner claim it (<see cref="SetOwner"/>), no units change nothing.
    /// Whether the owners are still in the match is not looked at.
    /// </summary>
    public void UpdatePresence(List<Unit> units)
    {
        VarnokPlayer? claimant = null;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            var owner = unit.Owner;
            if (owner is null || !unit.IsAlive || !IsRangeOverlapping(unit.StartAngle, unit.EndAngle)) continue;
            if (claimant is null)
            {
                claimant = owner;
            }
            else if (!ReferenceEquals(claimant, owner))
            {
                SetIdle();
                return;
            }
        }
        if (claimant is not null) SetOwner(claimant);
    }

    /// <summary>
    /// A lone player's units stand on the outpost. Without an owner, or for the owner while paused or being
    /// recaptured, the player captures it; another player starts recapturing it unless a recapture already runs.
    /// </summary>
    public void SetOwner(VarnokPlayer player)
    {
        var state = OutpostState;
        if (Owner is null)
        {
            Owner = player;
            OutpostState = OutpostState.Capturing;
        }
        else if (ReferenceEquals(Owner, player))
        {
            if (state is OutpostState.Idle or OutpostState.Recapturing)
            {
                Owner = player;
                OutpostState = OutpostState.Capturing;
            }
        }
        else if (state != OutpostState.Recapturing)
        {
            RecapturePlayer = player;
            OutpostState = OutpostState.Recapturing;
        }
    }

    /// <summary>The outpost is contested: it pauses, keeping its progress, owner and recapturing player.</summary>
    public void SetIdle() => OutpostState = OutpostState.Idle;

    /// <summary>
    /// Advances the capture machine by one step: progress up while capturing, down while being recaptured (the
    /// recapturing player then owns it and captures from 0), and a captured outpost follows its owner's era.
    /// </summary>
    public void UpdateOutpost(Action<Outpost>? onStateUpdate)
    {
        OnStateUpdate = onStateUpdate;
        switch (OutpostState)
        {
            case OutpostState.Idle:
                break;
            case OutpostState.Capturing:
                CaptureDurationLeft += Context.DeltaTime;
                if (CaptureDurationLeft >= Config.CapturingDuration)
                {
                    CaptureDurationLeft = Config.CapturingDuration;
                    OutpostState = OutpostState.Captured;
                }
                break;
            case OutpostState.Captured:
                if (Owner is not null && CurrentEra < Owner.Era) Upgrade(Owner.Era);
                break;
            case OutpostState.Recapturing:
                CaptureDurationLeft -= Context.DeltaTime;
                if (CaptureDurationLeft <= 0f)
                {
                    CaptureDurationLeft = 0f;
                    Owner = RecapturePlayer;
                    OutpostState = OutpostState.Capturing;
                }
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Outpost state not handled:{0}", OutpostState));
                break;
        }
    }

    /// <summary>
    /// Moves to the era's configuration. A card kind without one for that era keeps its configuration; the era is
    /// still taken, so the lookup is not repeated on every tick.
    /// </summary>
    private void Upgrade(int era)
    {
        CurrentEra = era;
        var config = ArchetypeOutpostConfig.GetConfigByEra(era);
        if (config is null)
        {
            Log.Warning("Outpost:" + SpawnId.ToString(CultureInfo.InvariantCulture) + " has no configuration for era "
                        + era.ToString(CultureInfo.InvariantCulture) + "; it keeps " + ConfigId);
            return;
        }
        SetConfig(config);
        OnUpgrade?.Invoke();
    }

    // ---- Income ----

    /// <summary>
    /// Pays a captured outpost's income to its owner for one economy period, or for the simulation step when income
    /// is smooth (no positive tick period, or the smooth-income modifier); a full tick raises <see cref="OnIncome"/>.
    /// </summary>
    public void HandleEconomyTick()
    {
        var owner = Owner;
        if (OutpostState != OutpostState.Captured || owner is null) return;
        float incomePerSec = Config.IncomePerSec;
        if (!(incomePerSec > 0f)) return;

        float tickPeriod = Context.Settings.EconomyTickFrequency;
        bool smooth = !(tickPeriod > 0f) || Context.IsModifierActive(GameplayModifier.SmoothIncome);
        float period = smooth ? Context.DeltaTime : tickPeriod;
        LastIncome = incomePerSec * period;
        owner.Coins = Math.Clamp(owner.Coins + LastIncome, 0f, owner.MaxCoins);
        if (!smooth) OnIncome?.Invoke();
    }
}
