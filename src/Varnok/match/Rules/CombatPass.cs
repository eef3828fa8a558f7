using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The first half of the units step: every world object advances by one step, enemy units shut economy buildings,
/// buildings shoot at units, and units attack towns and each other, with an instant counterattack. Every loop runs
/// over the world's lists in spawn order, so the earlier object acts first and, among several targets, the earlier
/// one is chosen. The movement pass follows in the same tick.
/// </summary>
/// <remarks>
/// Attack windows, for an object at angle A with range r (its range × the range multiplier) and minimum range m: a
/// unit looks forward only, [A + m, A + r] facing CCW and [A − r, A − m] facing CW; a building looks both ways, the
/// low window [A − r, A − m] and the high window [A + m, A + r]. A target is in a window when its extent overlaps
/// it. A window whose range is below its minimum range is empty.
/// </remarks>
public sealed class CombatPass
{
    private readonly IRuleEvents _events;
    private readonly DamageFormula _calculateDamage;
    private readonly Action<DamageableGameplayObject, Damage> _onDeath;

    // The units by where they stand, for the searches of each half of the pass (nothing moves during it). The index is
    // the thread's, taken at the start of each half, so that its arrays grow once rather than in every match.
    [ThreadStatic] private static ArcIndex? _threadUnitIndex;
    private ArcIndex _unitIndex = null!;

    /// <param name="events">Where hits, deaths and building switches are reported.</param>
    /// <param name="calculateDamage">The match's damage formula; it is asked once per attack, before anyone is hit.</param>
    public CombatPass(IRuleEvents events, DamageFormula calculateDamage)
    {
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _calculateDamage = calculateDamage ?? throw new ArgumentNullException(nameof(calculateDamage));
        _onDeath = events.OnDamageableObjectDeath;
    }

    /// <summary>The whole pass: <see cref="UpdateObjects"/>, <see cref="HandleBuildings"/>, <see cref="HandleUnitAttacks"/>.</summary>
    public void Run(GameplayWorld world, GameplayNetworkData match, in RuleSettings settings)
    {
        UpdateObjects(world);
        HandleBuildings(world, match, settings);
        HandleUnitAttacks(world, match, settings);
    }

    /// <summary>
    /// One update of every object, list by list: units, buildings, the defense zones of every town (which drop the
    /// defenders that are gone), spells, towns, outposts. Projectiles are not updated: their flight is their update.
    /// </summary>
    public static void UpdateObjects(GameplayWorld world)
    {
        var units = world.Units;
        for (int i = 0; i < units.Count; i++) units[i].Update();
        var buildings = world.Buildings;
        for (int i = 0; i < buildings.Count; i++) buildings[i].Update();
        var towns = world.Towns;
        for (int i = 0; i < towns.Count; i++)
        {
            var zones = towns[i].DefenseZones;
            for (int z = 0; z < zones.Count; z++) zones.ValueAt(z).Update();
        }
        var spells = world.Spells;
        for (int i = 0; i < spells.Count; i++) spells[i].Update();
        for (int i = 0; i < towns.Count; i++) towns[i].Update();
        var outposts = world.Outposts;
        for (int i = 0; i < outposts.Count; i++) outposts[i].Update();
    }

    /// <summary>
    /// Each building in turn. An economy building of an active owner is shut (and reported) while an enemy unit
    /// without the anti-personnel tag stands on it, dead or alive, and switched back on (and reported) in the tick its
    /// shutdown runs out. Then a living, switched-on building of an active owner that can attack shoots at the first
    /// living enemy unit of an active owner in one of its windows that its attack reaches (flying units need an
    /// anti-aircraft attack): the attack is made and, for a ranged building, a projectile flies towards the unit, CW
    /// when it is on the low side. Buildings never hit anything themselves.
    /// </summary>
    public void HandleBuildings(GameplayWorld world, GameplayNetworkData match, in RuleSettings settings)
    {
        var buildings = world.Buildings;
        var units = world.Units;
        _unitIndex = _threadUnitIndex ??= new ArcIndex();
        _unitIndex.Build(units);
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            bool ownerActive = IsOwnerActive(building);

            if (building.BuildingCategory == BuildingCategory.Economy && ownerActive)
            {
                var near = ArcIndex.TryGetExtent(building, out float centre, out float half) ? _unitIndex.Near(centre, half) : _unitIndex.All();
                float buildingStart = GameplayObject.Wrap(building.StartAngle), buildingEnd = GameplayObject.Wrap(building.EndAngle);
                for (int j = _unitIndex.Next(near, 0); j >= 0 && !building.WasDeactivatedCurrentFrame; j = _unitIndex.Next(near, j + 1))
                {
                    var unit = units[j];
                    if (!DamageRules.AreEnemies(unit, building) || !_unitIndex.IsOverlappedBy(j, buildingStart, buildingEnd)) continue;
                    if (HasTag(unit.Attack.Tags, GameplayTag.Antipersonnel)) continue;
                    building.HandleDeactivation();
                    _events.OnBuildingActivationChange(building, false);
                }
                if (building.ShouldActivateCurrentFrame)
                {
                    building.HandleActivation();
                    _events.OnBuildingActivationChange(building, true);
                }
            }

            if (building.IsDeactivated || !building.IsAlive || !ownerActive || !building.CanAttack || !(building.FireRate > 0f))
                continue;
            Shoot(world, match, building, settings.RangeMultiplier);
        }
    }

    private void Shoot(GameplayWorld world, GameplayNetworkData match, Building building, float rangeMultiplier)
    {
        if (!GetWindowBounds(building, rangeMultiplier, out float near, out float far)) return;
        float angle = building.Angle;
        float lowStart = GameplayObject.Wrap(angle - far), lowEnd = GameplayObject.Wrap(angle - near);
        float highStart = GameplayObject.Wrap(angle + near), highEnd = GameplayObject.Wrap(angle + far);
        var attack = building.Attack;
        var units = world.Units;
        var candidates = _unitIndex.Near(angle, Reach(near, far));
        for (int j = _unitIndex.Next(candidates, 0); j >= 0 && building.CanAttack; j = _unitIndex.Next(candidates, j + 1))
        {
            var target = units[j];
            if (!target.IsAlive || !IsOwnerActive(target) || !DamageRules.AreEnemies(building, target)) continue;
            bool low = _unitIndex.Overlaps(j, lowStart, lowEnd);
            if (!low && !_unitIndex.Overlaps(j, highStart, highEnd)) continue;
            if (!DamageRules.CanAttack(attack, target)) continue;

            var damage = _calculateDamage(attack, target);
            building.HandleAttack(damage);
            if (building.AttackType == AttackType.RangedProjectile)
                SpawnProjectile(world, match, building, low ? Orientation.CW : Orientation.CCW, target);
            return;
        }
    }

    /// <summary>
    /// Each unit in turn that can attack, belongs to an active owner, is not being knocked back and has a fire rate:
    /// first the first enemy town (alive, of an active owner) in its forward window, unless its attack is
    /// anti-personnel; then, if it can still attack and its attack is not anti-structure, the first living enemy unit
    /// of an active owner in the window that its attack reaches. Against a unit both sides' damage is worked out
    /// before either is hit: the target strikes back at once when counterattacks are on, the attacker is not
    /// anti-personnel, and the target can attack, reaches the attacker and has it in its own forward window. A melee
    /// hit is applied with its knockback (towns take none); a ranged one launches a projectile.
    /// </summary>
    public void HandleUnitAttacks(GameplayWorld world, GameplayNetworkData match, in RuleSettings settings)
    {
        var units = world.Units;
        float rangeMultiplier = settings.RangeMultiplier;
        _unitIndex = _threadUnitIndex ??= new ArcIndex();
        _unitIndex.Build(units);
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.CanAttack || !IsOwnerActive(unit) || unit.Knockback.IsInKnockback || !(unit.FireRate > 0f)) continue;
            if (!GetForwardWindow(unit, rangeMultiplier, out float start, out float end)) continue;

            var tags = unit.Attack.Tags;
            bool antipersonnel = HasTag(tags, GameplayTag.Antipersonnel);
            if (!antipersonnel) AttackTown(world, match, unit, start, end);
            if (!HasTag(tags, GameplayTag.Antistructure))
                AttackUnit(world, match, unit, start, end, !antipersonnel && settings.InstantCounterattack, rangeMultiplier);
        }
    }

    private void AttackTown(GameplayWorld world, GameplayNetworkData match, Unit unit, float start, float end)
    {
        var towns = world.Towns;
        for (int j = 0; j < towns.Count && unit.CanAttack; j++)
        {
            var town = towns[j];
            if (!town.IsAlive || !IsOwnerActive(town) || !DamageRules.AreEnemies(unit, town)) continue;
            if (!town.IsRangeOverlapping(start, end)) continue;

            var damage = _calculateDamage(unit.Attack, town);
            unit.HandleAttack(damage);
            switch (unit.AttackType)
            {
                case AttackType.RangedProjectile:
                    SpawnProjectile(world, match, unit, unit.Orientation, town);
                    break;
                case AttackType.Melee:
                    town.HandleDamageReceived(damage, _onDeath);
                    _events.OnTownDamaged(town);
                    _events.OnDamageableObjectDamage(town, damage);
                    break;
            }
            return;
        }
    }

    private void AttackUnit(GameplayWorld world, GameplayNetworkData match, Unit unit, float start, float end, bool counterattacks,
        float rangeMultiplier)
    {
        var units = world.Units;
        var attack = unit.Attack;
        GetWindowBounds(unit, rangeMultiplier, out float near, out float far);
        var candidates = _unitIndex.Near(unit.Angle, Reach(near, far));
        float from = GameplayObject.Wrap(start), to = GameplayObject.Wrap(end);
        for (int j = _unitIndex.Next(candidates, 0); j >= 0 && unit.CanAttack; j = _unitIndex.Next(candidates, j + 1))
        {
            var target = units[j];
            if (!target.IsAlive || !IsOwnerActive(target) || !DamageRules.AreEnemies(unit, target)) continue;
            if (!_unitIndex.Overlaps(j, from, to) || !DamageRules.CanAttack(attack, target)) continue;

            var damage = _calculateDamage(attack, target);
            Damage? counter = null;
            if (counterattacks && target.CanAttack && DamageRules.CanAttack(target.Attack, unit)
                && GetForwardWindow(target, rangeMultiplier, out float targetStart, out float targetEnd)
                && unit.IsRangeOverlapping(targetStart, targetEnd))
                counter = _calculateDamage(target.Attack, unit);
            bool strikesBack = counter is not null && counter.Value > 0f;

            unit.HandleAttack(damage);
            if (strikesBack) target.HandleAttack(counter!);
            Hit(world, match, unit, target, damage);
            if (strikesBack) Hit(world, match, target, unit, counter!);
            return;
        }
    }

    private void Hit(GameplayWorld world, GameplayNetworkData match, Unit attacker, Unit target, Damage damage)
    {
        switch (attacker.AttackType)
        {
            case AttackType.RangedProjectile:
                SpawnProjectile(world, match, attacker, attacker.Orientation, target);
                break;
            case AttackType.Melee:
                target.HandleDamageReceived(damage, _onDeath);
                target.HandleKnockback(damage.Knockback);
                _events.OnDamageableObjectDamage(target, damage);
                break;
        }
    }

    /// <summary>
    /// Launches a projectile of the source's owner from the source's projectile configuration: it starts at the
    /// source's angle, flies in <paramref name="orientation"/>, homes on <paramref name="homingTarget"/>, takes the
    /// next spawn id of <paramref name="match"/> and joins the world (raising its spawn event). A source without a
    /// projectile configuration launches nothing: a warning is logged and null returned.
    /// </summary>
    public static Projectile? SpawnProjectile(GameplayWorld world, GameplayNetworkData match, DamageableGameplayObject source,
        Orientation orientation, DamageableGameplayObject homingTarget)
    {
        var config = source.ProjectileConfig;
        if (config is null)
        {
            Log.Warning("[Rules] " + (source.ConfigId ?? "?") + " (spawn id " + source.SpawnId.ToString(CultureInfo.InvariantCulture)
                        + ") attacks with projectiles but has no projectile configuration");
            return null;
        }
        int spawnId = match.UniqueSpawnId;
        match.UniqueSpawnId++;
        var projectile = new Projectile(source.Context, source.Owner, source, config, source.Angle, orientation, spawnId, homingTarget);
        world.SpawnProjectile(projectile);
        return projectile;
    }

    /// <summary>
    /// A unit's forward window: [A + m, A + r] facing CCW, [A − r, A − m] facing CW. False (no window) when the
    /// range is below the minimum range.
    /// </summary>
    public static bool GetForwardWindow(DamageableGameplayObject attacker, float rangeMultiplier, out float start, out float end)
    {
        if (!GetWindowBounds(attacker, rangeMultiplier, out float near, out float far))
        {
            start = end = 0f;
            return false;
        }
        float angle = attacker.Angle;
        if (attacker.Orientation == Orientation.CW)
        {
            start = angle - far;
            end = angle - near;
        }
        else
        {
            start = angle + near;
            end = angle + far;
        }
        return true;
    }

    private static bool GetWindowBounds(DamageableGameplayObject attacker, float rangeMultiplier, out float near, out float far)
    {
        far = attacker.AttackRange * rangeMultiplier;
        near = attacker.MinAttackRange;
        return far >= near;
    }

    /// <summary>How far from the attacker's angle its windows reach, either way.</summary>
    private static float Reach(float near, float far) => MathF.Max(MathF.Abs(near), MathF.Abs(far));

    private static bool IsOwnerActive(GameplayObject gameplayObject) => gameplayObject.Owner is { IsActive: true };

    internal static bool HasTag(List<GameplayTag> tags, GameplayTag tag)
    {
        for (int i = 0; i < tags.Count; i++)
            if (tags[i] == tag) return true;
        return false;
    }
}
