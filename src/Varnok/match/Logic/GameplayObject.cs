using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// Any simulated thing on the planet: owner, per-era configuration, position on the circle with its extent,
/// life state and corpse timer. The mutable state lives in the record; an object keeps one record, of its leaf
/// class, shared by every level.
/// </summary>
public partial class GameplayObject
{
    /// <summary>Raised after the object has taken damage.</summary>
    public event Action<GameplayObject, Damage>? OnDamaged;

    /// <summary>The owning player; none for an unowned outpost.</summary>
    public VarnokPlayer? Owner { get; protected set; }

    /// <summary>The current per-era configuration; its width is the object's extent in degrees.</summary>
    public GameplayObjectConfig GameplayObjectConfig { get; private set; }

    /// <summary>The object's record: spawn id, angle, height, target angle, orientation, life state, configuration id.</summary>
    public GameplayObjectNetworkData NetworkData { get; }

    /// <summary>Angle − width/2, wrapped into [0, 360).</summary>
    public float StartAngle { get; private set; }

    /// <summary>Angle + width/2, wrapped into [0, 360).</summary>
    public float EndAngle { get; private set; }

    /// <summary>Corpse timer in seconds; not record state.</summary>
    public float DeathDuration { get; set; }

    /// <summary>While set, damage never takes health below 1; not record state.</summary>
    public bool Immortal { get; private set; }

    /// <summary>The match the object belongs to: its constants, tuning, switches and step.</summary>
    public MatchContext Context { get; }

    /// <summary>The match-wide constants, as they were when the object was made.</summary>
    protected readonly GlobalConstantsConfig globalConfig;

    public GameplayObject(MatchContext context, VarnokPlayer? owner, GameplayObjectConfig config, float angle, Orientation orientation, float y, int spawnId)
        : this(context, owner, config, angle, orientation, y, spawnId, new GameplayObjectNetworkData())
    {
    }

    /// <summary>A new object that keeps <paramref name="record"/> (an empty record of the leaf class) as its record.</summary>
    protected GameplayObject(MatchContext context, VarnokPlayer? owner, GameplayObjectConfig config, float angle, Orientation orientation, float y,
        int spawnId, GameplayObjectNetworkData record)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        NetworkData = record;
        globalConfig = context.Global;
        GameplayObjectConfig = config;
        SetGameplayObjectConfig(config);
        Owner = owner;
        Angle = angle;
        NetworkData.Orientation = orientation;
        NetworkData.Y = y;
        NetworkData.SpawnId = spawnId;
        NetworkData.CurrentState = State.UNITIALIZED;
        DeathDuration = globalConfig.CorpseRemovalDelay;
    }

    /// <summary>An object restored from a record, which becomes its live record.</summary>
    public GameplayObject(MatchContext context, VarnokPlayer? owner, GameplayObjectConfig config, GameplayObjectNetworkData data)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        globalConfig = context.Global;
        NetworkData = data;
        GameplayObjectConfig = config;
        SetGameplayObjectConfig(config);
        Angle = data.Angle;
        Owner = owner;
        DeathDuration = globalConfig.CorpseRemovalDelay;
    }

    /// <summary>Position in degrees in [0, 360); writing wraps the value and recomputes the extent.</summary>
    public float Angle
    {
        get => NetworkData.Angle;
        set
        {
            float shifted = value + FullCircle;
            NetworkData.Angle = Mod360(shifted);
            SetExtent(shifted);
        }
    }

    private void SetExtent(float shifted)
    {
        float half = Width * 0.5f;
        StartAngle = WrapNonNegative(Mod360(shifted - half));
        EndAngle = WrapNonNegative(Mod360(shifted + half));
    }

    // An angle of exactly −360 would leave the start of the extent below 0.
    private static float WrapNonNegative(float angle) => angle < 0f ? angle + FullCircle : angle;

    public float Width => GameplayObjectConfig.Width;

    public float Y
    {
        get => NetworkData.Y;
        set => NetworkData.Y = value;
    }

    public Orientation Orientation
    {
        get => NetworkData.Orientation;
        set => NetworkData.Orientation = value;
    }

    public float TargetAngle
    {
        get => NetworkData.TargetAngle;
        set => NetworkData.TargetAngle = value;
    }

    public int SpawnId
    {
        get => NetworkData.SpawnId;
        set => NetworkData.SpawnId = value;
    }

    public State CurrentState
    {
        get => NetworkData.CurrentState;
        set => NetworkData.CurrentState = value;
    }

    public string? ConfigId => GameplayObjectConfig.ID;

    public bool IsAlive => CurrentState is not (State.DEAD or State.DESPAWNING);

    public bool CanMove => CurrentState is not (State.DEAD or State.UPGRADE or State.DESPAWNING);

    /// <summary>Stores the configuration and writes its id into the record.</summary>
    public void SetGameplayObjectConfig(GameplayObjectConfig config)
    {
        float oldWidth = GameplayObjectConfig is { } old ? old.Width : float.NaN;
        GameplayObjectConfig = config;
        NetworkData.ConfigId = config.ID;
        // A wider or narrower kind (an era upgrade) takes its new extent where it stands, as a restored copy would.
        if (oldWidth != config.Width) SetExtent(NetworkData.Angle + FullCircle);
    }

    public virtual void SetConfig(GameplayObjectConfig config) => SetGameplayObjectConfig(config);

    public virtual void Update() => HandleDeathState();

    /// <summary>In <see cref="State.DEAD"/> the corpse timer runs; when it is spent the object is despawning.</summary>
    public virtual void HandleDeathState()
    {
        if (CurrentState != State.DEAD) return;
        DeathDuration -= Context.DeltaTime;
        if (DeathDuration <= 0f)
        {
            CurrentState = State.DESPAWNING;
            DeathDuration = 0f;
        }
    }

    public void MakeImmortal(bool immortal) => Immortal = immortal;

    /// <summary>Moves by <paramref name="distance"/> degrees through the wrapping setter; 0 changes nothing.</summary>
    public void Move(float distance)
    {
        if (distance != 0f) Angle = Angle + distance;
    }

    public void SetY(float y) => Y = y;

    public void SetTarget(float targetAngle) => TargetAngle = targetAngle;

    /// <summary>Whether the angle lies on the object's extent, bounds included.</summary>
    public bool IsPointOverlapping(float x)
    {
        x = Wrap(x);
        float start = StartAngle;
        float end = EndAngle;
        return start <= end ? start <= x && x <= end : x >= start || x <= end;
    }

    /// <summary>Whether the arc x..y overlaps the object's extent.</summary>
    public bool IsRangeOverlapping(float x, float y) => AreRangesOverlapping(x, y, StartAngle, EndAngle);

    protected void RaiseDamaged(Damage damage) => OnDamaged?.Invoke(this, damage);
}
