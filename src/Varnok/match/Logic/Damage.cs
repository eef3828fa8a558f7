using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>One hit as the combat rules worked it out.</summary>
public sealed class Damage
{
    public float Value;
    public Knockback Knockback = new();
    public bool IsCritical;
    public bool IsDeadly;
    public GameplayObject? Source;

    /// <summary>A hit that kills whatever it meets: the largest finite float.</summary>
    public static Damage DeadlyDamage(GameplayObject? source) =>
        new() { Value = float.MaxValue, IsDeadly = true, Source = source };

    /// <summary>A hit of no value.</summary>
    public static Damage NoDamage(GameplayObject? source) => new() { Source = source };
}

/// <summary>An attacker's attack: base damage, damage type, tags and knockback of its hits.</summary>
public sealed class Attack
{
    public readonly float Damage;
    public readonly DamageType DamageType;

    /// <summary>The attacker's tags: the configuration's list, shared, not copied.</summary>
    public readonly List<GameplayTag> Tags;

    public readonly float AttackKnockback;

    /// <summary>Set when the attacker first attacks.</summary>
    public bool AlreadyAttacked;

    public readonly GameplayObject Source;

    private static readonly List<GameplayTag> NoTags = new();

    public Attack(GameplayObject source, float damage, DamageType damageType, List<GameplayTag>? tags, float attackKnockback)
    {
        Source = source;
        Damage = damage;
        DamageType = damageType;
        Tags = tags ?? NoTags;
        AttackKnockback = attackKnockback;
    }
}
