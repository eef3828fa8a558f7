using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A unit walking its lane; it fights and can be knocked back.</summary>
public class Unit : DamageableGameplayObject
{
    public UnitConfig UnitConfig { get; private set; }

    public ArchetypeUnitConfig ArchetypeUnitConfig { get; }

    public UnitNetworkData UnitNetworkData { get; }

    /// <summary>The running push, or an empty one.</summary>
    /// <summary>The unit's own push; a hit's push is copied in, so the hit's record never changes under its holders.</summary>
    public Knockback Knockback { get; private set; }

    public Unit(MatchContext context, VarnokPlayer? owner, UnitConfig unitConfig, ArchetypeUnitConfig archetypeConfig, float angle, Orientation orientation,
        int spawnId)
        : base(context, owner, unitConfig, angle, orientation, unitConfig.Altitude, spawnId, new UnitNetworkData())
    {
        UnitNetworkData = (UnitNetworkData)NetworkData;
        CurrentState = State.SPAWNING;
        ArchetypeUnitConfig = archetypeConfig;
        UnitConfig = unitConfig;
        SetUnitConfig(unitConfig);
    }

    /// <summary>Restores a unit, with its running knockback from the record.</summary>
    public Unit(MatchContext context, VarnokPlayer? owner, UnitConfig config, ArchetypeUnitConfig archetype, UnitNetworkData data)
        : base(context, owner, config, data)
    {
        UnitNetworkData = data;
        ArchetypeUnitConfig = archetype;
        UnitConfig = config;
        SetUnitConfig(config);
        if (data.KnobackLeft > 0f)
        {
            Knockback.CurrentKnockback = data.CurrentKnockback;
            Knockback.IsCritical = data.IsCritical;
        }
        Knockback.KnockbackLeft = data.KnobackLeft;
    }

    /// <summary>The unit level of a configuration change: it ends a running knockback.</summary>
    [MemberNotNull(nameof(Knockback))]
    private void SetUnitConfig(UnitConfig config)
    {
        UnitConfig = config;
        if (Knockback is null) Knockback = new Knockback();
        else Knockback.CopyFrom(NoKnockback);
    }

    private static readonly Knockback NoKnockback = new();

    /// <summary>Takes a new configuration, which must be a unit one: full health, a new attack, no knockback.</summary>
    public override void SetConfig(GameplayObjectConfig config)
    {
        var unit = config as UnitConfig ?? throw new InvalidCastException("A unit needs a UnitConfig, not " + config.GetType().Name);
        base.SetConfig(config);
        SetUnitConfig(unit);
    }

    /// <summary>Speed in degrees per second for the current tick.</summary>
    public float CurrentSpeed
    {
        get => UnitNetworkData.CurrentSpeed;
        set => UnitNetworkData.CurrentSpeed = value;
    }

    public float MoveSpeed => UnitConfig.Speed;

    public float AttackSlowdown => UnitConfig.AttackSlowdown;

    public override float Altitude => UnitConfig.Altitude;

    /// <summary>The damageable update (corpse timer, attack cooldown, upgrade), then the full speed of the configuration.</summary>
    public override void Update()
    {
        base.Update();
        CurrentSpeed = UnitConfig.Speed;
    }

    /// <summary>Slows a unit bunched behind another for the current tick.</summary>
    public void SlowDown() => CurrentSpeed *= globalConfig.BlobbingSpeedModifier;

    /// <summary>Moves by <paramref name="distance"/> degrees in <paramref name="state"/>; a distance of 0 changes neither.</summary>
    public void Move(float distance, State state)
    {
        if (distance == 0f) return;
        CurrentState = state;
        Move(distance);
    }

    /// <summary>Stays in place in <paramref name="state"/>.</summary>
    public void Stand(State state) => CurrentState = state;

    /// <summary>Delivers an attack: the unit is attacking, its attack is used and its cooldown starts.</summary>
    public void HandleAttack(Damage damage)
    {
        CurrentState = State.ATTACKING;
        Attack.AlreadyAttacked = true;
        DamageableNetworkData.AlreadyAttacked = true;
        AttackCooldownLeft = AttackCooldown;
        OnAttackInvoke(damage);
    }

    /// <summary>Takes a push that has a distance, replacing a running one; a push of no distance changes nothing.</summary>
    public void HandleKnockback(Knockback knockback)
    {
        if (knockback.CurrentKnockback > 0f) Knockback.CopyFrom(knockback);
    }

    /// <summary>Counts the running push down by the distance travelled, not below 0.</summary>
    public void UpdateKnockback(float distance) => Knockback.UpdateKnockback(distance);

    public override string ToString() =>
        string.Concat("Unit : Owner: ", OwnerText(), " : Health: ", Health.ToString(CultureInfo.InvariantCulture));
}
