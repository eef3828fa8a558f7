using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A world object with health and an attack: towns, buildings and units.</summary>
public class DamageableGameplayObject : GameplayObject
{
    /// <summary>Raised when the object delivers an attack.</summary>
    public event Action<Damage>? OnAttack;

    /// <summary>Raised when an upgrade to a new era has finished.</summary>
    public event Action? OnUpgrade;

    public DamageableGameplayObjectConfig Config { get; private set; }

    /// <summary>The damageable level of the record: health, attack cooldown, upgrade time.</summary>
    public DamageableGameplayObjectNetworkData DamageableNetworkData { get; }

    /// <summary>The object's attack, rebuilt whenever the configuration is set.</summary>
    public Attack Attack { get; private set; }

    public DamageableGameplayObject(MatchContext context, VarnokPlayer? owner, DamageableGameplayObjectConfig config, float angle, Orientation orientation,
        float y, int spawnId)
        : this(context, owner, config, angle, orientation, y, spawnId, new DamageableGameplayObjectNetworkData())
    {
    }

    protected DamageableGameplayObject(MatchContext context, VarnokPlayer? owner, GameplayObjectConfig config, float angle, Orientation orientation,
        float y, int spawnId, DamageableGameplayObjectNetworkData record)
        : base(context, owner, config, angle, orientation, y, spawnId, record)
    {
        DamageableNetworkData = record;
        var damageable = RequireDamageable(config);
        Config = damageable;
        Attack = ApplyDamageableConfig(damageable, resetRecord: true);
    }

    /// <summary>
    /// Restores from a record: the configuration is taken without touching the restored health and cooldown, and
    /// the attack gets the record's <see cref="DamageableGameplayObjectNetworkData.AlreadyAttacked"/>.
    /// </summary>
    public DamageableGameplayObject(MatchContext context, VarnokPlayer? owner, GameplayObjectConfig config, DamageableGameplayObjectNetworkData data)
        : base(context, owner, config, data)
    {
        DamageableNetworkData = data;
        var damageable = RequireDamageable(config);
        Config = damageable;
        Attack = ApplyDamageableConfig(damageable, resetRecord: false);
        Attack.AlreadyAttacked = data.AlreadyAttacked;
    }

    private static DamageableGameplayObjectConfig RequireDamageable(GameplayObjectConfig config) =>
        config as DamageableGameplayObjectConfig
        ?? throw new InvalidCastException("A damageable object needs a DamageableGameplayObjectConfig, not " + config.GetType().Name);

    /// <summary>The damageable step of setting a configuration: full health, cooldown 0, a new attack.</summary>
    private Attack ApplyDamageableConfig(DamageableGameplayObjectConfig config, bool resetRecord)
    {
        Config = config;
        if (resetRecord)
        {
            Health = config.Health;
            AttackCooldownLeft = 0f;
        }
        return new Attack(this, config.Attack, config.DamageType, config.Tags, config.Knockback);
    }

    /// <summary>Takes a new configuration, which must be a damageable one: full health, cooldown 0, a new attack.</summary>
    public override void SetConfig(GameplayObjectConfig config)
    {
        var damageable = RequireDamageable(config);
        base.SetConfig(config);
        Attack = ApplyDamageableConfig(damageable, resetRecord: true);
    }

    public float Health
    {
        get => DamageableNetworkData.Health;
        set => DamageableNetworkData.Health = value;
    }

    public float AttackCooldownLeft
    {
        get => DamageableNetworkData.AttackCooldownLeft;
        set => DamageableNetworkData.AttackCooldownLeft = value;
    }

    public float UpgradeDurationLeft
    {
        get => DamageableNetworkData.UpgradeDurationLeft;
        set => DamageableNetworkData.UpgradeDurationLeft = value;
    }

    public float MaxHealth => Config.Health;
    public float IncomePerSec => Config.IncomePerSec;
    public float HitOffsetY => Config.HitOffsetY;
    public float PiercingArmor => Config.PiercingArmor;
    public float SlashingArmor => Config.SlashingArmor;
    public float AttackRange => Config.Range;
    public float MinAttackRange => Config.MinRange;
    public float FireRate => Config.FireRate;
    public AttackType AttackType => Config.AttackType;
    public float PerceivedDanger => Config.PerceivedDanger;
    public ProjectileConfig? ProjectileConfig => Config.OptionalProjectileConfig;
    public List<GameplayTag> Tags => Config.Tags;
    public GameplayObjectBehaviour Behaviour => Config.Behaviour;

    /// <summary>Seconds between attacks: 1 / fire rate, or 0 when the fire rate is 0.</summary>
    public float AttackCooldown => FireRate == 0f ? 0f : 1f / FireRate;

    public bool IsOnCooldown => AttackCooldownLeft > 0f;

    public bool CanAttack => IsAlive && AttackCooldownLeft <= 0f && CurrentState != State.UPGRADE;

    /// <summary>Height of the object above the rim; units override it.</summary>
    public virtual float Altitude => 0f;

    /// <summary>
    /// Takes a hit: nothing for an object without health or a hit of no value; an immortal object keeps at least
    /// 1 health. Raises <see cref="GameplayObject.OnDamaged"/>, and on death sets <see cref="State.DEAD"/> and
    /// calls <paramref name="onDeath"/>.
    /// </summary>
    public void HandleDamageReceived(Damage damage, Action<DamageableGameplayObject, Damage>? onDeath)
    {
        if (Health <= 0f) return;
        if (!(damage.Value > 0f)) return;
        float health = Health - damage.Value;
        if (Immortal && health < 1f) health = 1f;
        Health = health;
        RaiseDamaged(damage);
        if (Health <= 0f)
        {
            CurrentState = State.DEAD;
            onDeath?.Invoke(this, damage);
        }
    }

    /// <summary>Adds health up to the maximum; the state is not looked at.</summary>
    public void HandleHeal(float heal) => Health = Math.Clamp(Health + heal, 0f, MaxHealth);

    public void OnAttackInvoke(Damage damage) => OnAttack?.Invoke(damage);

    public override void Update()
    {
        base.Update();
        float cooldown = AttackCooldownLeft - Context.DeltaTime;
        AttackCooldownLeft = cooldown > 0f ? cooldown : 0f;
        UpgradeStateUpdate();
    }

    /// <summary>
    /// Puts the object into <see cref="State.UPGRADE"/> for the configured upgrade time and raises
    /// <see cref="OnUpgrade"/>. With no upgrade time (0 or less) it goes straight back to <see cref="State.IDLE"/>,
    /// as nothing would ever count it out of the upgrade.
    /// </summary>
    public void HandleUpgradeFinished()
    {
        float duration = globalConfig.GameplayObjectUpgradeDuration;
        if (duration > 0f)
        {
            UpgradeDurationLeft = duration;
            CurrentState = State.UPGRADE;
        }
        else
        {
            UpgradeDurationLeft = 0f;
            CurrentState = State.IDLE;
        }
        OnUpgrade?.Invoke();
    }

    /// <summary>Counts a running upgrade down and returns to <see cref="State.IDLE"/> when it is over.</summary>
    public void UpgradeStateUpdate()
    {
        if (CurrentState != State.UPGRADE || !(UpgradeDurationLeft > 0f)) return;
        UpgradeDurationLeft -= Context.DeltaTime;
        if (UpgradeDurationLeft <= 0f) CurrentState = State.IDLE;
    }

    public override string ToString() =>
        string.Concat("GameplayObject : Owner: ", OwnerText(), " : Health: ", Health.ToString(CultureInfo.InvariantCulture));

    protected string OwnerText() => (Owner?.Id ?? -1).ToString(CultureInfo.InvariantCulture);
}
