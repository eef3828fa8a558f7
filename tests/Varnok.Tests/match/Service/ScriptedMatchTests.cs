using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Service;

/// <summary>
/// A whole match without a bot, played by a script of card plays over the shipped content, until the remote seat's town
/// falls: every rule of the gameplay tick has to act at least once on the way.
/// </summary>
public class ScriptedMatchTests : ContentMatchTest
{
    private readonly SortedSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<(DamageableGameplayObject Target, Damage Damage)> _tickHits = new();
    private readonly HashSet<Unit> _died = new();

    private void Saw(string rule) => _seen.Add(rule);

    private void Watch()
    {
        Service.OnLocalPlayerCurrencyGained += gained => { if (gained > 0f) Saw("economy tick"); };
        Service.OnBuildingSpawnUnit += (_, _) => Saw("training");
        Service.OnBuildingActivationChange += (_, active) => Saw(active ? "economy building back on" : "economy building shut");
        Service.OnTownDamaged += _ => Saw("town hit");
        Service.OnHeal += (_, _, _) => Saw("heal spell");
        Service.OnOutpostStateUpdate += o => Saw("outpost " + o.OutpostState);
        Service.OnDamageableObjectDeath += (target, _) =>
        {
            if (target is Unit unit) _died.Add(unit);
        };
        Service.OnDamageableObjectDamage += (target, damage) =>
        {
            _tickHits.Add((target, damage));
            switch (damage.Source)
            {
                case Spell: Saw("damage spell"); break;
                case Unit { AttackType: AttackType.RangedProjectile } unit when unit.ProjectileConfig!.AreaOfDamageRange > 0f:
                    Saw("projectile area hit");
                    break;
                case Unit { AttackType: AttackType.Melee }:
                    Saw(target is Town ? "melee hit on a town" : "melee hit on a unit");
                    break;
            }
            if (damage.IsCritical) Saw("critical hit");
        };
        World.OnProjectileSpawn += p => Saw(p.Source is Building ? "building shot" : "unit shot");
    }

    /// <summary>What the tick just run shows of the movement rules and the counterattacks.</summary>
    private void Inspect()
    {
        for (int i = 0; i < _tickHits.Count; i++)
        for (int j = i + 1; j < _tickHits.Count; j++)
            if (ReferenceEquals(_tickHits[i].Target, _tickHits[j].Damage.Source) && ReferenceEquals(_tickHits[j].Target, _tickHits[i].Damage.Source))
                Saw("counterattack");
        _tickHits.Clear();

        var towns = World.Towns;
        foreach (var unit in World.Units)
        {
            if (!unit.IsAlive) continue;
            if (unit.CurrentState == State.KNOCKBACK) Saw("knockback");
            if (unit.CurrentState == State.MOVING) Saw("walking");
            if (unit.CurrentSpeed < unit.MoveSpeed && !unit.IsOnCooldown) Saw("bunching");
            if (unit.Behaviour == GameplayObjectBehaviour.Defender
                && towns.Any(t => t.DefenseZones[unit.Orientation].Defenders.Contains(unit)))
                Saw("defender in its zone");
            if (unit.Behaviour == GameplayObjectBehaviour.Skirmisher
                && towns.Any(t => !ReferenceEquals(t.Owner, unit.Owner) && t.AttackPoints.Contains(unit.TargetAngle)))
                Saw("skirmisher heading for a town");
        }
        foreach (var unit in _died)
            if (!World.Units.Contains(unit)) Saw("corpse removed");
    }

    [Fact]
    public void AScriptedMatchPlaysEveryRuleAndEndsWhenATownFalls()
    {
        Scenarios.SetScenarioConfig("Custom");
        Scenarios.SetCustomScenarioModifier(GameplayModifier.Outposts, true);
        // No shipped unit defends; the local seat's peasants do in this match.
        foreach (var config in Kind<ArchetypeUnitConfig>("peasant").gameplayObjectConfigs) config.Behaviour = GameplayObjectBehaviour.Defender;
        // The script's army is sized for towns of 2500 health, whatever the shipped towns hold.
        foreach (var config in Kind<ArchetypeTownConfig>("default_town").gameplayObjectConfigs) config.Health = 2500f;

        StartInGameplay();
        Watch();
        var enemyTown = TownOf(B);

        // The script: second of the match → (seat, card, target angle).
        var script = new List<(float At, VarnokPlayer Who, string Card, float Target)>
        {
            // A row of farms on the local town's CW side, peasants guarding its CCW side.
            (0f, A, "farm", 270f), (0f, A, "farm", 270f), (0f, A, "farm", 270f),
            (0f, A, "peasant", 90f),
            // The remote seat trains soldiers towards the local town's CCW end and sends two round to its CW end.
            (0f, B, "barracks", 90f),
            (0f, B, "soldier", 270f), (1f, B, "soldier", 270f),
            (3f, A, "cavalry", 90f), (3f, A, "cavalry", 90f), (3f, A, "cavalry", 90f),
            // Riders of equal reach meet head-on: the later one in the list strikes back at once.
            (3f, B, "cavalry", 90f),
            (4f, A, "mangonel", 90f),
        };
        for (int i = 0; i < 12; i++) script.Add((20f + 5f * i, A, i % 3 == 2 ? "mangonel" : "cavalry", 90f));
        bool healed = false, burned = false, relieved = false;

        float time = 0f;
        int next = 0;
        while (Service.CurrentState == GameState.Gameplay && time < 600f)
        {
            while (next < script.Count && script[next].At <= time)
            {
                var (_, who, card, target) = script[next++];
                Play(who, card, target);
            }
            // Spells where the armies meet: a fireball on the first enemy soldier hit, a heal on the first hurt rider.
            if (!burned && World.Units.Find(u => u.Owner == B && u.IsAlive && u.Health < u.MaxHealth) is { } hurtEnemy)
            {
                Play(A, "fireball", hurtEnemy.Angle);
                burned = true;
            }
            // Riders go round to drive the soldiers off the farms.
            if (!relieved && _seen.Contains("economy building shut"))
            {
                for (int i = 0; i < 3; i++) script.Insert(next, (time, A, "cavalry", 270f));
                relieved = true;
                continue;
            }
            if (!healed && World.Units.Find(u => u.Owner == A && u.IsAlive && u.Health < u.MaxHealth * 0.8f) is { } hurtFriend)
            {
                Play(A, "heal", hurtFriend.Angle);
                healed = true;
            }

            Frame();
            Inspect();
            time += Step;
        }

        string Report() => string.Join(", ", _seen) + " | t=" + time + " town " + enemyTown.Health + " state " + Service.CurrentState;
        Assert.True(enemyTown.Health <= 0f, Report());
        Assert.Equal(GameState.Outro, Service.CurrentState);
        Assert.False(B.IsActive);
        Assert.True(A.IsWinner);
        Assert.Equal(GameOverCondition.Death, A.GameOverCondition);
        Assert.All(World.Units.Where(u => u.Owner == B), u => Assert.False(u.IsAlive));

        var rules = new[]
        {
            "economy tick", "training", "economy building shut", "economy building back on", "building shot",
            "melee hit on a unit", "counterattack", "critical hit", "melee hit on a town", "unit shot", "projectile area hit",
            "damage spell", "heal spell", "skirmisher heading for a town", "defender in its zone", "bunching", "knockback",
            "walking", "corpse removed", "outpost Capturing", "outpost Captured",
        };
        Assert.All(rules, rule => Assert.True(_seen.Contains(rule), rule + " never happened: " + Report()));

        // The results follow on the wall clock.
        bool? won = null;
        Service.OnLocalPlayerGameResults += (winner, _, _) => won = winner;
        for (int i = 0; i < 40; i++) Host.Step(0.1f);
        Assert.Equal(GameState.Results, Service.CurrentState);
        Assert.True(won);
    }
}
