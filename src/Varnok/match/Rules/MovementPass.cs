using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The second half of the units step, right after the combat pass: where every unit heads, the slowing of units
/// walking bunched together, knockbacks and walking, and the removal of units that have finished dying. Four
/// passes, one after the other, each over the unit list in spawn order.
/// </summary>
public static class MovementPass
{
    /// <summary>The four passes: <see cref="Target"/>, <see cref="Blob"/>, <see cref="KnockbackAndWalk"/>, <see cref="RemoveDespawned"/>.</summary>
    public static void Run(GameplayWorld world, in RuleSettings settings)
    {
        Target(world, settings.AllUnitsRush);
        Blob(world.Units, settings);
        KnockbackAndWalk(world.Units, settings);
        RemoveDespawned(world.Units);
    }

    /// <summary>
    /// Sets the target angle of every living unit of an active owner. A defender (a skirmisher while all units rush)
    /// heads for the nearest defense zone, walking forward, of its owner's towns on its own side and joins it: in the
    /// tick it joins it heads for the zone's anchor, afterwards for its slot. A skirmisher heads for the attack point
    /// (a town end) of a living enemy town that it reaches first walking forward; on a tie the earlier town and point.
    /// Without a zone or an enemy town the unit targets its own angle and stands.
    /// </summary>
    public static void Target(GameplayWorld world, bool allUnitsRush)
    {
        var units = world.Units;
        var towns = world.Towns;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || unit.Owner is not { IsActive: true }) continue;
            bool defender = unit.Behaviour == GameplayObjectBehaviour.Defender && !allUnitsRush;
            unit.TargetAngle = defender ? DefenderTarget(unit, towns) : SkirmisherTarget(unit, towns);
        }
    }

    private static float DefenderTarget(Unit unit, List<Town> towns)
    {
        float angle = unit.Angle;
        var orientation = unit.Orientation;
        float best = float.MaxValue;
        float target = angle;
        TownDefenseZone? chosen = null;
        for (int i = 0; i < towns.Count; i++)
        {
            var town = towns[i];
            if (!ReferenceEquals(town.Owner, unit.Owner) || !town.DefenseZones.TryGetValue(orientation, out var zone)) continue;
            float slot = zone.GetDefenderAngle(unit);
            float distance = GameplayObject.DistanceInDirection(angle, slot, orientation);
            if (distance < best)
            {
                best = distance;
                target = slot;
                chosen = zone;
            }
        }
        chosen?.AssignDefender(unit);
        return target;
    }

    private static float SkirmisherTarget(Unit unit, List<Town> towns)
    {
        float angle = unit.Angle;
        var orientation = unit.Orientation;
        float best = float.MaxValue;
        float target = angle;
        for (int i = 0; i < towns.Count; i++)
        {
            var town = towns[i];
            if (!town.IsAlive || !DamageRules.AreEnemies(unit, town)) continue;
            var points = town.AttackPoints;
            for (int p = 0; p < points.Count; p++)
            {
                float distance = GameplayObject.DistanceInDirection(angle, points[p], orientation);
                if (distance < best)
                {
                    best = distance;
                    target = points[p];
                }
            }
        }
        return target;
    }

    /// <summary>
    /// For each unit u, the first other unit a (alive or not, of any owner) walking the same way at the same speed
    /// (within the precision) with u strictly inside a's bunching window is slowed, unless a unit of another owner
    /// than a's stands strictly inside a's enemy window. The windows are (a ± range + 360) mod 360, compared as plain
    /// numbers, so where the upper bound wraps below the lower one nothing is inside. A slowed unit's lower speed is
    /// what later comparisons see, so of two equally fast neighbours only one is slowed.
    /// </summary>
    public static void Blob(List<Unit> units, in RuleSettings settings)
    {
        float range = settings.BlobbingRange;
        float enemyRange = settings.EnemyBlobbingForwardRange;
        float precision = settings.BlobbingSpeedPrecision;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            float angle = unit.Angle;
            for (int j = 0; j < units.Count; j++)
            {
                if (j == i) continue;
                var other = units[j];
                if (other.Orientation != unit.Orientation) continue;
                float speedGap = unit.CurrentSpeed - other.CurrentSpeed;
                if (speedGap < 0f) speedGap = -speedGap;
                if (speedGap > precision) continue;
                float low = GameplayObject.Mod360(other.Angle - range + 360f);
                float high = GameplayObject.Mod360(other.Angle + range + 360f);
                if (!(low < angle && angle < high)) continue;

                if (!HasEnemyAround(units, other, enemyRange)) other.SlowDown();
                break;
            }
        }
    }

    private static bool HasEnemyAround(List<Unit> units, Unit unit, float range)
    {
        float low = GameplayObject.Mod360(unit.Angle - range + 360f);
        float high = GameplayObject.Mod360(unit.Angle + range + 360f);
        var owner = unit.Owner;
        for (int k = 0; k < units.Count; k++)
        {
            var other = units[k];
            if (ReferenceEquals(other.Owner, owner)) continue;
            float angle = other.Angle;
            if (low < angle && angle < high) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves every living unit of an active owner that can move. A unit being knocked back is pushed backwards by
    /// its push's share of this step (its whole distance over the normal or critical knockback duration), never
    /// further than what is left of it, and does not walk. Any other unit walks towards its target angle at its
    /// current speed (times the attack slowdown while its attack cooldown runs, and the speed factors), stopping
    /// exactly on the target rather than passing it; within the target precision it stands (attacking while on
    /// cooldown, else idle).
    /// </summary>
    public static void KnockbackAndWalk(List<Unit> units, in RuleSettings settings)
    {
        float deltaTime = SimulationService.DeltaTime;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || unit.Owner is not { IsActive: true } || !unit.CanMove) continue;
            bool ccw = unit.Orientation == Orientation.CCW;

            var knockback = unit.Knockback;
            if (knockback.IsInKnockback)
            {
                float duration = knockback.IsCritical ? settings.CriticalKnockbackDuration : settings.KnockbackDuration;
                float step = duration > 0f ? knockback.CurrentKnockback / duration * deltaTime : knockback.CurrentKnockback;
                float distance = step < knockback.KnockbackLeft ? step : knockback.KnockbackLeft;
                unit.Move(ccw ? -distance : distance, GameplayObject.State.KNOCKBACK);
                unit.UpdateKnockback(distance);
                continue;
            }

            bool onCooldown = unit.AttackCooldownLeft > 0f;
            float slowdown = onCooldown ? unit.AttackSlowdown : 1f;
            float angle = unit.Angle;
            float targetAngle = unit.TargetAngle;
            float left = GameplayObject.DistanceInDirection(angle, targetAngle, unit.Orientation);
            if (left < settings.TargetAnglePrecision)
            {
                unit.Stand(onCooldown ? GameplayObject.State.ATTACKING : GameplayObject.State.IDLE);
                continue;
            }

            float walk = slowdown * (ccw ? 1f : -1f) * unit.CurrentSpeed * settings.UnitSpeedModifier
                         * settings.UnitsMoveSpeedMultiplier * deltaTime;
            float leftAfter = GameplayObject.DistanceInDirection(angle + walk, targetAngle, unit.Orientation);
            var state = onCooldown ? GameplayObject.State.ATTACKING : GameplayObject.State.MOVING;
            if (leftAfter > left) unit.Move(ccw ? left : -left, state);
            else unit.Move(walk, state);
        }
    }

    /// <summary>Takes every despawning unit out of the list, keeping the order of the rest.</summary>
    public static void RemoveDespawned(List<Unit> units)
    {
        int kept = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.CurrentState == GameplayObject.State.DESPAWNING) continue;
            if (kept != i) units[kept] = unit;
            kept++;
        }
        if (kept < units.Count) units.RemoveRange(kept, units.Count - kept);
    }
}
