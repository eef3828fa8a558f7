/*
 * Runs the projectile, spell and outpost passes over a world where no living enemy is ever in
 * reach, and measures that their ticks allocate nothing. The test wires its own passes to a
 * counting event sink, because the inherited ones report to a recorder that builds strings. One
 * tick runs before the measurement and 60 within it, long enough for the flights, landings,
 * captures and removals to finish. The closing asserts show that this work really took place.
 */
using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Rules;

/// <summary>Ticks that hit nothing allocate nothing: flights, sweeps, landings, removals, spells and outposts.</summary>
public class PassAllocationTests : PassTest
{
    private sealed class SilentEvents : IRuleEvents
    {
        public int Count;
        public void OnTownDamaged(Town town) => Count++;
        public void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage) => Count++;
        public void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage) => Count++;
        public void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount) => Count++;
        public void OnOutpostStateUpdate(Outpost outpost) => Count++;
        public void OnBuildingActivationChange(Building building, bool active) => Count++;
    }

    /// <summary>
    /// Throws, so a hit fails the test at once instead of showing up only as an allocation.
    /// </summary>
    private static Damage NoHit(Attack attack, DamageableGameplayObject attacked) => throw new InvalidOperationException("no hit expected");

    [Fact]
    public void TicksWithoutHitsAllocateNothing()
    {
        // Three ticks of 0.1 s, so the last spell, landing after 1.2 s, is also removed within the
        // measured ticks.
        Global.CorpseRemovalDelay = 0.3f;
        var events = new SilentEvents();
        DamageFormula formula = NoHit;
        var area = new AreaEffects(World, formula, events);
        AreaOfDamageHandler areaOfDamage = (owner, attack, angle, range, _) => area.AreaOfDamage(owner, attack, angle, range, 1f);
        AreaHealHandler heal = (owner, source, amount, angle, range, _) => area.Heal(owner, source, amount, angle, range, 1f);
        var projectiles = new ProjectilePass(World, formula, areaOfDamage, events);
        var spells = new SpellPass(World, areaOfDamage, heal);
        var outposts = new OutpostPass(World, events);

        var shooter = NewUnit(A, 0f);
        var ownTown = NewTown(A, 100f);
        NewUnit(A, 100f);
        var target = NewUnit(A, 100f);               // A's own target: landings and sweeps meet only A
        var deadEnemy = NewUnit(B, 60f);
        Kill(deadEnemy);
        var outpost = NewOutpost(180f, capturingDuration: 0.5f);
        var walker = NewUnit(A, 160f);
        // The remainders by 2 and 3 pair each detection mode with areas 0, 1 and 2. The slowest
        // flight, 90 degrees at 2 degrees a tick, needs 45 ticks and so ends inside the run.
        for (int i = 0; i < 12; i++)
            Shoot(shooter, 10f + i * 5f, Orientation.CCW, target, speed: 20f + i * 7f, continuous: i % 2 == 0, area: i % 3);
        // Spawn times of 0.1 to 1.2 s spread the landings over successive ticks. Damage falls at
        // 100, where only A stands, and heals fall at 300, where nobody stands.
        for (int i = 0; i < 12; i++)
            NewSpell(A, i % 2 == 0 ? SpellType.AreaOfDamage : SpellType.Heal, i % 2 == 0 ? 100f : 300f,
                spawnDuration: 0.1f * (i + 1));

        void Tick()
        {
            walker.Move(1f);                          // across the outpost and off it again
            for (int i = 0; i < World.Spells.Count; i++) World.Spells[i].Update();
            projectiles.HandleProjectiles();
            spells.HandleSpells();
            outposts.HandleOutposts();
        }

        Tick();
        Allocations.AssertNone(Tick, runs: 60, warmUp: false);
        Assert.Empty(World.Projectiles);
        Assert.Empty(World.Spells);
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);
        // The captured outpost has to report its changes, so a zero here would mean the sink was
        // never connected.
        Assert.True(events.Count > 0);
        Assert.Equal(100f, ownTown.Health);
    }
}
