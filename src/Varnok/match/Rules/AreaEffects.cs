using System;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The two area effects of spells and exploding projectiles: a hit on every enemy town and unit near an angle, and
/// a heal of the owner's units near an angle. The area is the angle ± range × the range multiplier of the tuning
/// (handed in by the caller with each effect); an object is in it when its extent overlaps it. Buildings are never touched. Allocates only the hits' damage records.
/// </summary>
public sealed class AreaEffects
{
    private readonly GameplayWorld _world;
    private readonly DamageFormula _calculateDamage;
    private readonly IRuleEvents _events;
    private readonly Action<DamageableGameplayObject, Damage> _onDeath;

    public AreaEffects(GameplayWorld world, DamageFormula calculateDamage, IRuleEvents events)
    {
        _world = world;
        _calculateDamage = calculateDamage;
        _events = events;
        _onDeath = events.OnDamageableObjectDeath;
    }

    /// <summary>
    /// Hits every living town and unit not of <paramref name="owner"/> whose extent overlaps the area, towns first,
    /// each list in order. A town's hit raises <see cref="IRuleEvents.OnTownDamaged"/> and then
    /// <see cref="IRuleEvents.OnDamageableObjectDamage"/>, also for a hit of value 0; towns ignore the
    /// flying rule and take no knockback. A unit must be within reach of the attack (flying needs anti-aircraft)
    /// and is knocked back by the hit.
    /// </summary>
    public void AreaOfDamage(VarnokPlayer owner, Attack attack, float angle, float range, float rangeMultiplier)
    {
        float r = range * rangeMultiplier;
        float from = angle - r;
        float to = angle + r;

        var towns = _world.Towns;
        for (int i = 0; i < towns.Count; i++)
        {
            var town = towns[i];
            if (!town.IsAlive || ReferenceEquals(town.Owner, owner) || !town.IsRangeOverlapping(from, to)) continue;
            // Worked out only for a town that is hit: the formula changes nothing, so a skipped town's would be waste.
            var damage = _calculateDamage(attack, town);
            town.HandleDamageReceived(damage, _onDeath);
            _events.OnTownDamaged(town);
            _events.OnDamageableObjectDamage(town, damage);
        }

        var units = _world.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || ReferenceEquals(unit.Owner, owner) || !unit.IsRangeOverlapping(from, to)
                || !DamageRules.CanAttack(attack, unit))
                continue;
            var damage = _calculateDamage(attack, unit);
            unit.HandleDamageReceived(damage, _onDeath);
            unit.HandleKnockback(damage.Knockback);
            _events.OnDamageableObjectDamage(unit, damage);
        }
    }

    /// <summary>
    /// Heals every living unit of <paramref name="owner"/> whose extent overlaps the area by <paramref name="heal"/>
    /// (up to its maximum) and reports the full amount for each, even one already at full health. Towns and
    /// buildings are not healed.
    /// </summary>
    public void Heal(VarnokPlayer owner, GameplayObject source, float heal, float angle, float range, float rangeMultiplier)
    {
        float r = range * rangeMultiplier;
        float from = angle - r;
        float to = angle + r;

        var units = _world.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || !ReferenceEquals(unit.Owner, owner) || !unit.IsRangeOverlapping(from, to)) continue;
            unit.HandleHeal(heal);
            _events.OnHeal(unit, source, heal);
        }
    }
}
