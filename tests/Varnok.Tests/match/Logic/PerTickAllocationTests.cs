/*
 * Runs an outpost, twenty projectiles and a spell through 200 ticks and requires that ticks 1 to
 * 199 allocate no memory. Everything a tick needs, delegates included, is built beforehand, and
 * tick 0 runs outside the measurement. The checks at the end show that the objects really went
 * through their work, since an idle run would allocate nothing too.
 */
using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Logic;

/// <summary>
/// The per-tick operations allocate nothing. (The outpost's income reads two services, which the test fakes answer
/// through reflection, so it is left out here.)
/// </summary>
public class PerTickAllocationTests : OutpostsTest
{
    private int _areaCalls;

    private void Area(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation) => _areaCalls++;

    private void Heal(VarnokPlayer owner, GameplayObject source, float heal, float angle, float range, Orientation orientation) =>
        _areaCalls++;

    /// <summary>
    /// Throws so that a strike asking for damage ends the test with an error.
    /// </summary>
    private static Damage NoDamage(Attack attack, DamageableGameplayObject attacked) => throw new InvalidOperationException();

    [Fact]
    public void OutpostsProjectilesAndSpellsAllocateNothingPerTick()
    {
        Step(0.05f);
        var outpost = NewOutpost(180f, capturingDuration: 0.2f);
        var a = NewUnit(A, 180f);
        var b = NewUnit(B, 181f);
        Action<Outpost> onState = _ => { };
        // Turning an instance method into a delegate allocates, so it is done once here and not
        // inside Tick.
        AreaOfDamageHandler area = Area;
        AreaHealHandler heal = Heal;
        DamageFormula formula = NoDamage;

        var shooter = NewShooter(A, 0f);
        var target = NewUnit(C, 90f);
        var deadTown = NewTown(B, 60f, 2f);
        Kill(deadTown);
        var flying = new Projectile[20];
        // The remainders by 2 and 3 mix continuous detection on and off with area ranges of 0, 1
        // and 2.
        for (int i = 0; i < flying.Length; i++)
            flying[i] = new Projectile(Context, A, shooter, Arrow(speed: 40f, homing: 0.5f, continuous: i % 2 == 0, area: i % 3),
                i * 3f, Orientation.CCW, 100 + i, target);
        var spellConfig = Config<SpellConfig>("storm_1", 10f, 1);
        spellConfig.SpellType = SpellType.AreaOfDamage;
        spellConfig.SpawnDuration = 0.3f;
        var spell = new Spell(Context, A, spellConfig, Kind<ArchetypeSpellConfig, SpellConfig>("storm", spellConfig), 50f, Orientation.CCW, 0f, 9);

        void Tick(int tick)
        {
            // A and B take turns on the outpost, contesting it in between.
            a.CurrentState = tick % 20 < 10 ? GameplayObject.State.IDLE : GameplayObject.State.DEAD;
            // In each round of 20, ticks 0 to 4 have only a alive, 5 to 9 both, and 10 to 19 only
            // b.
            b.CurrentState = tick % 20 >= 5 ? GameplayObject.State.IDLE : GameplayObject.State.DEAD;
            outpost.UpdatePresence(Units);
            outpost.UpdateOutpost(onState);
            outpost.Update();

            target.Move(0.5f);
            for (int i = 0; i < flying.Length; i++)
            {
                var projectile = flying[i];
                if (!projectile.IsAlive) continue;
                // Move returns true when the projectile is due to explode; otherwise it may still
                // hit something on its way.
                if (projectile.Move()) projectile.Explode(area);
                else if (projectile.FindContinuousHit(Towns, Units) is { } hit) projectile.Strike(hit, formula, null);
            }

            spell.Update();
            spell.TakeEffect(area, heal);
        }

        Tick(0);
        // The helper's own warm-up is off because a pass uses up the projectiles and the spell,
        // and Tick(0) has already run the code once.
        Allocations.AssertNone(() =>
        {
            for (int i = 1; i < 200; i++) Tick(i);
        }, warmUp: false);
        // Tick 199 is number 19 of its round, when b stands alone, so the outpost cannot be
        // paused.
        Assert.NotEqual(OutpostState.Idle, outpost.OutpostState);
        Assert.All(flying, p => Assert.False(p.IsAlive));
        Assert.Equal(GameplayObject.State.DESPAWNING, spell.CurrentState);
        Assert.True(_areaCalls > 1);
    }
}
