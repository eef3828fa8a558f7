using System;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The two area effects of spells and exploding projectiles: damage to every enemy town and unit near an angle, and
/// healing of the owner's units near an angle. Both walk the world's lists in spawn order; buildings are never
/// touched. The area is [angle − r, angle + r] with r the range × the range multiplier.
/// </summary>
public sealed class AreaRules
{
    private readonly IRuleEvents events;
    private readonly DamageFormula calculateDamage;
    private readonly Action<DamageableGameplayObject, Damage> onDeath;

    public AreaRules(IRuleEvents events, DamageFormula calculateDamage)
    {
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        this.calculateDamage = calculateDamage ?? throw new ArgumentNullException(nameof(calculateDamage));
        onDeath = events.OnDamageableObjectDeath;
    }

    /// <summary>
    /// Hits every living town of another owner that overlaps the area (towns take no knockback, and the flying rule
    /// does not apply to them), then every living unit of another owner that overlaps it and that the attack can
    /// reach, with the hit's knockback. Each hit is reported; a town's first through
    /// <see cref="IRuleEvents.OnTownDamaged"/>. A hit of no value (an immune target) is still reported.
    /// </summary>
    public void AreaOfDamage(GameplayWorld world, VarnokPlayer owner, Attack attack, float angle, float range, float rangeMultiplier)
    {
        float reach = range * rangeMultiplier;
        float start = angle - reach;
        float end = angle + reach;

        var towns = world.Towns;
        for (int i = 0; i < towns.Count; i++)
        {
            var town = towns[i];
            if (!town.IsAlive || ReferenceEquals(town.Owner, owner) || !town.IsRangeOverlapping(start, end)) continue;
            var damage = calculateDamage(attack, town);
            town.HandleDamageReceived(damage, onDeath);
            events.OnTownDamaged(town);
            events.OnDamageableObjectDamage(town, damage);
        }

        var units = world.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || ReferenceEquals(unit.Owner, owner) || !unit.IsRangeOverlapping(start, end)) continue;
            if (!DamageRules.CanAttack(attack, unit)) continue;
            var damage = calculateDamage(attack, unit);
            unit.HandleDamageReceived(damage, onDeath);
            unit.HandleKnockback(damage.Knockback);
            events.OnDamageableObjectDamage(unit, damage);
        }
    }

    /// <summary>
    /// Heals every living unit of <paramref name="owner"/> that overlaps the area by <paramref name="heal"/> (within its
    /// health) and reports each with the full amount, also one already at full health.
    /// </summary>
    public void Heal(GameplayWorld world, VarnokPlayer owner, GameplayObject source, float heal, float angle, float range,
        float rangeMultiplier)
    {
        float reach = range * rangeMultiplier;
        float start = angle - reach;
        float end = angle + reach;
        var units = world.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || !ReferenceEquals(unit.Owner, owner) || !unit.IsRangeOverlapping(start, end)) continue;
            unit.HandleHeal(heal);
            events.OnHeal(unit, source, heal);
        }
    }
}
