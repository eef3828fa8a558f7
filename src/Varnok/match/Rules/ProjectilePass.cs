using System;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Flies every projectile one step and lands its hits, in list order. A finished projectile stays in the list for
/// the rest of its tick and is removed by the next run. An exploding projectile hurts only where its flight ends;
/// one with continuous detection strikes the first enemy town, else the first reachable enemy unit, its step swept
/// over (a dead town still stops it, doing nothing); any other deals no damage. The hit is worked out at impact
/// from the source's attack as it is then.
/// </summary>
public sealed class ProjectilePass
{
    private readonly GameplayWorld _world;
    private readonly DamageFormula _calculateDamage;
    private readonly AreaOfDamageHandler _areaOfDamage;
    private readonly IRuleEvents _events;
    private readonly Action<DamageableGameplayObject, Damage> _onDeath;

    public ProjectilePass(GameplayWorld world, DamageFormula calculateDamage, AreaOfDamageHandler areaOfDamage,
        IRuleEvents events)
    {
        _world = world;
        _calculateDamage = calculateDamage;
        _areaOfDamage = areaOfDamage;
        _events = events;
        _onDeath = events.OnDamageableObjectDeath;
    }

    // The units by where they stand, built at the first projectile that needs it: no unit moves during the pass. The
    // thread's, so that its arrays grow once.
    [ThreadStatic] private static ArcIndex? _threadUnitIndex;

    public void HandleProjectiles()
    {
        var projectiles = _world.Projectiles;
        ArcIndex? unitIndex = null;
        int i = 0;
        while (i < projectiles.Count)
        {
            var projectile = projectiles[i];
            if (!projectile.IsAlive)
            {
                if (projectile.CurrentState == GameplayObject.State.DESPAWNING) projectiles.RemoveAt(i);
                else i++;
                continue;
            }

            bool landed = projectile.Move();
            if (landed && projectile.AreaOfDamageRange > 0f)
                projectile.Explode(_areaOfDamage);
            else if (projectile.ContinuousDamageDetection && projectile.IsAlive
                     && projectile.FindContinuousHit(_world.Towns, _world.Units, unitIndex ??= UnitIndex()) is { } target)
                Strike(projectile, target);
            i++;
        }
    }

    private ArcIndex UnitIndex()
    {
        var index = _threadUnitIndex ??= new ArcIndex();
        index.Build(_world.Units);
        return index;
    }

    private void Strike(Projectile projectile, DamageableGameplayObject target)
    {
        var damage = projectile.Strike(target, _calculateDamage, _onDeath);
        if (damage is null) return;
        if (target is Town town) _events.OnTownDamaged(town);
        _events.OnDamageableObjectDamage(target, damage);
    }
}
