using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Rules;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>Works out one hit of an attack on a target (the match's damage formula).</summary>
public delegate Damage DamageFormula(Attack attack, DamageableGameplayObject attacked);

/// <summary>Hits every enemy of <paramref name="owner"/> within <paramref name="range"/> of an angle.</summary>
public delegate void AreaOfDamageHandler(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation);

/// <summary>Heals the units of <paramref name="owner"/> within <paramref name="range"/> of an angle.</summary>
public delegate void AreaHealHandler(VarnokPlayer owner, GameplayObject source, float heal, float angle, float range,
    Orientation orientation);

/// <summary>
/// What a projectile hits. Flight and hits are apart: <see cref="Move()"/> flies one step and the projectile rule
/// then lands the hits with these operations: an exploding projectile's area on arrival
/// (<see cref="Explode"/>), otherwise, with continuous detection, the first enemy town or unit the step swept
/// (<see cref="FindContinuousHit"/>, then <see cref="Strike"/>). The rule keeps the delegates it hands in.
/// </summary>
public partial class Projectile
{
    /// <summary>The arc of the last step: from <see cref="GameplayObject.Angle"/> to <see cref="LastAngle"/> flying CW, the other way CCW.</summary>
    public void GetSweptArc(out float from, out float to)
    {
        if (Orientation == Orientation.CW)
        {
            from = Angle;
            to = LastAngle;
        }
        else
        {
            from = LastAngle;
            to = Angle;
        }
    }

    /// <summary>Whether the last step swept over <paramref name="other"/>'s extent.</summary>
    public bool IsSweepOverlapping(GameplayObject other)
    {
        GetSweptArc(out float from, out float to);
        return other.IsRangeOverlapping(from, to);
    }

    /// <summary>
    /// What a flying projectile with continuous detection runs into on its last step: the first town of another
    /// owner under the swept arc, alive or not (a dead town still stops it); otherwise the first living unit of
    /// another owner under it that the attack can reach (a flying unit needs an anti-aircraft attack). None once
    /// the projectile has landed or struck, or without continuous detection.
    /// </summary>
    public DamageableGameplayObject? FindContinuousHit(List<Town> towns, List<Unit> units) => FindContinuousHit(towns, units, null);

    /// <summary>
    /// <see cref="FindContinuousHit(List{Town}, List{Unit})"/> with <paramref name="unitIndex"/>, built over
    /// <paramref name="units"/> as they stand now, to try only the units near the swept arc (the first hit is the same).
    /// </summary>
    internal DamageableGameplayObject? FindContinuousHit(List<Town> towns, List<Unit> units, ArcIndex? unitIndex)
    {
        if (!ContinuousDamageDetection || !IsAlive) return null;
        GetSweptArc(out float from, out float to);
        // The arc is wrapped once here rather than once for every object it is tested against.
        from = Wrap(from);
        to = Wrap(to);
        for (int i = 0; i < towns.Count; i++)
        {
            var town = towns[i];
            if (DamageRules.AreEnemies(this, town) && IsSweptOver(town, from, to)) return town;
        }
        var attack = Attack;
        if (unitIndex is null)
        {
            for (int i = 0; i < units.Count; i++)
            {
                var unit = units[i];
                if (unit.IsAlive && DamageRules.AreEnemies(this, unit) && IsSweptOver(unit, from, to)
                    && DamageRules.CanAttack(attack, unit))
                    return unit;
            }
            return null;
        }
        var near = unitIndex.NearArc(from, to);
        for (int i = unitIndex.Next(near, 0); i >= 0; i = unitIndex.Next(near, i + 1))
        {
            var unit = units[i];
            if (unit.IsAlive && DamageRules.AreEnemies(this, unit) && unitIndex.Overlaps(i, from, to)
                && DamageRules.CanAttack(attack, unit))
                return unit;
        }
        return null;
    }

    /// <summary><c>other.IsRangeOverlapping(from, to)</c> for an arc already put through <see cref="GameplayObject.Wrap"/>.</summary>
    private static bool IsSweptOver(GameplayObject other, float wrappedFrom, float wrappedTo) =>
        AreWrappedRangesOverlapping(wrappedFrom, wrappedTo, Wrap(other.StartAngle), Wrap(other.EndAngle));

    /// <summary>
    /// Strikes <paramref name="target"/> and ends the flight. A living target takes the damage worked out now from
    /// the source's current attack (applied with <paramref name="onDeath"/>; no knockback), which is returned for
    /// the rule's events; a dead one only absorbs the projectile and gives null.
    /// </summary>
    public Damage? Strike(DamageableGameplayObject target, DamageFormula damageFormula,
        Action<DamageableGameplayObject, Damage>? onDeath)
    {
        Damage? damage = null;
        if (target.IsAlive)
        {
            damage = damageFormula(Attack, target);
            target.HandleDamageReceived(damage, onDeath);
        }
        HandleHit();
        return damage;
    }

    /// <summary>
    /// An exploding projectile whose flight is over hits the area of <see cref="AreaOfDamageRange"/> around where
    /// it landed, with its source's current attack. True when it exploded; nothing for a projectile without an
    /// area, one still flying, or one without an owner to tell friend from foe.
    /// </summary>
    public bool Explode(AreaOfDamageHandler areaOfDamage)
    {
        var owner = Owner;
        if (!(AreaOfDamageRange > 0f) || CurrentState != State.DESPAWNING || owner is null) return false;
        areaOfDamage(owner, Attack, Angle, AreaOfDamageRange, Orientation);
        return true;
    }
}
