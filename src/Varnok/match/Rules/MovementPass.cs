using System;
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
        ArchetypeTownConfig? townKind = null; // looked up once per pass, by the first defender with a slot
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || unit.Owner is not { IsActive: true }) continue;
            bool defender = unit.Behaviour == GameplayObjectBehaviour.Defender && !allUnitsRush;
            unit.TargetAngle = defender ? DefenderTarget(unit, towns, ref townKind) : SkirmisherTarget(unit, towns);
        }
    }

    private static float DefenderTarget(Unit unit, List<Town> towns, ref ArchetypeTownConfig? townKind)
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
            float slot = zone.GetDefenderAngle(unit, ref townKind);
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
        float wrapped = GameplayObject.Wrap(angle);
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
                float distance = GameplayObject.WrappedDistanceInDirection(wrapped, GameplayObject.Wrap(points[p]), orientation);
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
    /// <remarks>
    /// The pass changes speeds only, so every window and every enemy test is worked out once per unit. In a crowd the
    /// units are put in buckets of the circle as wide as a window: each unit then looks only at the units of its own
    /// and the two next buckets and takes the first in list order of those that pass, the one the plain scan of the
    /// whole list would find.
    /// </remarks>
    public static void Blob(List<Unit> units, in RuleSettings settings)
    {
        int count = units.Count;
        if (count < 2) return;
        float range = settings.BlobbingRange;
        var s = BlobScratch.For(count);
        for (int j = 0; j < count; j++)
        {
            var unit = units[j];
            float angle = unit.Angle;
            s.Angles[j] = angle;
            s.Orientations[j] = unit.Orientation;
            s.Speeds[j] = unit.CurrentSpeed;
            s.Low[j] = GameplayObject.Mod360(angle - range + 360f);
            s.High[j] = GameplayObject.Mod360(angle + range + 360f);
            s.Enemy[j] = EnemyUnknown;
        }
        // A unit inside a's window lies less than the range (plus rounding) from a, so one bucket away at most.
        bool grid = count >= GridMinimum
                    && s.Near.Build(s.Angles, count, range + AngleGrid.Slack)
                    && s.EnemyNear.Build(s.Angles, count, settings.EnemyBlobbingForwardRange + AngleGrid.Slack);
        if (grid)
        {
            s.NoteOwners(units);
            s.EnemyNear.NoteGroups(s.OwnerGroups);
            BlobInBuckets(units, settings, s);
        }
        else
        {
            BlobInListOrder(units, settings, s);
        }
    }

    // Below this many units the plain scan is as quick.
    private const int GridMinimum = 24;

    private const sbyte EnemyUnknown = -1;

    private static void BlobInListOrder(List<Unit> units, in RuleSettings settings, BlobScratch s)
    {
        float precision = settings.BlobbingSpeedPrecision;
        int count = units.Count;
        for (int i = 0; i < count; i++)
        {
            float angle = s.Angles[i];
            float speed = s.Speeds[i];
            var orientation = s.Orientations[i];
            for (int j = 0; j < count; j++)
            {
                if (j == i || s.Orientations[j] != orientation) continue;
                if (!(s.Low[j] < angle && angle < s.High[j])) continue;
                if (!SameSpeed(speed, s.Speeds[j], precision)) continue;
                SlowUnlessEnemyAround(units, j, settings.EnemyBlobbingForwardRange, s, grid: false);
                break;
            }
        }
    }

    private static void BlobInBuckets(List<Unit> units, in RuleSettings settings, BlobScratch s)
    {
        float precision = settings.BlobbingSpeedPrecision;
        var near = s.Near;
        var items = near.Items;
        int count = units.Count;
        for (int i = 0; i < count; i++)
        {
            float angle = s.Angles[i];
            float speed = s.Speeds[i];
            var orientation = s.Orientations[i];
            // The three buckets, one after the other: the lowest index among the units that pass.
            near.Span(angle, out int from, out int to);
            int first = int.MaxValue;
            for (int p = from; p < to; p++)
            {
                int j = items[p];
                if (j >= first || j == i || s.Orientations[j] != orientation) continue;
                if (!(s.Low[j] < angle && angle < s.High[j])) continue;
                if (!SameSpeed(speed, s.Speeds[j], precision)) continue;
                first = j;
            }
            if (first != int.MaxValue) SlowUnlessEnemyAround(units, first, settings.EnemyBlobbingForwardRange, s, grid: true);
        }
    }

    private static bool SameSpeed(float speed, float otherSpeed, float precision)
    {
        float speedGap = speed - otherSpeed;
        if (speedGap < 0f) speedGap = -speedGap;
        return !(speedGap > precision);
    }

    private static void SlowUnlessEnemyAround(List<Unit> units, int index, float range, BlobScratch s, bool grid)
    {
        var unit = units[index];
        if (s.Enemy[index] == EnemyUnknown)
        {
            bool enemy = grid ? HasEnemyAroundInBuckets(unit, index, range, s) : HasEnemyAround(units, unit, range);
            s.Enemy[index] = enemy ? (sbyte)1 : (sbyte)0;
        }
        if (s.Enemy[index] != 0) return;
        unit.SlowDown();
        s.Speeds[index] = unit.CurrentSpeed;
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

    /// <summary><see cref="HasEnemyAround"/> over the units of the enemy window's buckets only (the answer is the same).</summary>
    private static bool HasEnemyAroundInBuckets(Unit unit, int index, float range, BlobScratch s)
    {
        float low = GameplayObject.Mod360(unit.Angle - range + 360f);
        float high = GameplayObject.Mod360(unit.Angle + range + 360f);
        if (!(low < high)) return false;
        var grid = s.EnemyNear;
        grid.Around(unit.Angle, out int a, out int aEnd, out int b, out int bEnd, out int c, out int cEnd);
        int group = s.OwnerGroups[index];
        return AnyEnemyIn(grid, a, aEnd, group, low, high, s)
               || AnyEnemyIn(grid, b, bEnd, group, low, high, s)
               || AnyEnemyIn(grid, c, cEnd, group, low, high, s);
    }

    private static bool AnyEnemyIn(AngleGrid grid, int from, int to, int group, float low, float high, BlobScratch s)
    {
        if (grid.SoleGroupAt(from, to) == group) return false; // only the unit's own side there
        var items = grid.Items;
        for (int p = from; p < to; p++)
        {
            int k = items[p];
            float angle = s.Angles[k];
            if (low < angle && angle < high && s.OwnerGroups[k] != group) return true;
        }
        return false;
    }

    /// <summary>The bunching pass's working arrays, grown as needed and kept per thread.</summary>
    private sealed class BlobScratch
    {
        [ThreadStatic] private static BlobScratch? _current;

        public float[] Angles = Array.Empty<float>();
        public Orientation[] Orientations = Array.Empty<Orientation>();

        // The units' speeds, kept equal to theirs: the pass changes a speed only by slowing a unit, and copies it here.
        public float[] Speeds = Array.Empty<float>();
        public float[] Low = Array.Empty<float>();
        public float[] High = Array.Empty<float>();
        public sbyte[] Enemy = Array.Empty<sbyte>();
        public int[] OwnerGroups = Array.Empty<int>();
        public readonly AngleGrid Near = new();
        public readonly AngleGrid EnemyNear = new();

        public static BlobScratch For(int count)
        {
            var s = _current ??= new BlobScratch();
            if (s.Angles.Length < count)
            {
                int size = Math.Max(count, Math.Max(64, s.Angles.Length * 2));
                s.Angles = new float[size];
                s.Orientations = new Orientation[size];
                s.Speeds = new float[size];
                s.Low = new float[size];
                s.High = new float[size];
                s.Enemy = new sbyte[size];
                s.OwnerGroups = new int[size];
            }
            return s;
        }

        // The distinct owners of the pass, by reference; a unit's group is its owner's place here.
        private readonly List<VarnokPlayer?> _owners = new();

        public void NoteOwners(List<Unit> units)
        {
            _owners.Clear();
            for (int k = 0; k < units.Count; k++)
            {
                var owner = units[k].Owner;
                int group = -1;
                for (int o = 0; o < _owners.Count; o++)
                    if (ReferenceEquals(_owners[o], owner))
                    {
                        group = o;
                        break;
                    }
                if (group < 0)
                {
                    group = _owners.Count;
                    _owners.Add(owner);
                }
                OwnerGroups[k] = group;
            }
        }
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
        float deltaTime = settings.DeltaTime;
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
