/*
 * Checks when a spell takes effect, whom it reaches and when it leaves the world. A tick here has
 * two parts: the spell's own update brings it to its landing, then the spell pass applies the
 * effect and handles removal. A spell acts once, turns DEAD and stays listed until its corpse time
 * has run out.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Rules;

public class SpellPassTests : PassTest
{
    /// <summary>One tick as far as spells go: their own update (the object pass), then the spell pass.</summary>
    private void Tick()
    {
        // Runs before the pass, so a spell whose spawn time ends in this tick also acts in this
        // tick.
        for (int i = 0; i < World.Spells.Count; i++) World.Spells[i].Update();
        Spells.HandleSpells();
    }

    [Fact]
    public void ASpellActsOnceInTheTickItLandsAndIsRemovedWhenItsCorpseTimerEnds()
    {
        // At 0.25 s a tick the corpse time lasts two ticks. The storm lands in tick 1 and is
        // removed in tick 3, just when the late spell lands after 0.75 s.
        Global.CorpseRemovalDelay = 0.5f;
        Context.DeltaTime = 0.25f;
        var storm = NewSpell(A, SpellType.AreaOfDamage, 100f, width: 10f, value: 4f, spawnDuration: 0.25f, knockback: 1f);
        var late = NewSpell(A, SpellType.AreaOfDamage, 200f, value: 4f, spawnDuration: 0.75f);
        var lowEdge = NewUnit(B, 89f);               // [88, 90]: touches [90, 110]
        var highEdge = NewUnit(C, 111f);             // [110, 112]
        var beyond = NewUnit(B, 112f);               // [111, 113]
        var underLate = NewUnit(B, 200f);

        Tick();

        Assert.Equal(State.DEAD, storm.CurrentState);
        Assert.Equal(new[] { "damage " + lowEdge.SpawnId + " 4", "damage " + highEdge.SpawnId + " 4" }, Lines);
        Assert.Equal(new[] { 6f, 6f, 10f }, new[] { lowEdge.Health, highEdge.Health, beyond.Health });
        Assert.Equal(1f, lowEdge.Knockback.CurrentKnockback);

        // The storm is dead but still in the list, and the unchanged count shows that it does not
        // strike again.
        Tick();
        Assert.Equal(2, Lines.Count);

        // The spent spell is removed in the tick the late one lands; the late one still acts in that pass.
        Tick();
        Assert.Equal(new[] { late }, World.Spells);
        Assert.Equal(State.DEAD, late.CurrentState);
        Assert.Equal(6f, underLate.Health);
        Assert.Equal(3, Lines.Count);
    }

    [Fact]
    public void AHealSpellHealsItsOwnersUnitsAsTheSourceAndOnNoOwnUnitRaisesNothingButStillDies()
    {
        var heal = NewSpell(A, SpellType.Heal, 100f, value: 3f);
        // Only an enemy stands under this one, so it heals nobody and still has to end as DEAD.
        var empty = NewSpell(A, SpellType.Heal, 200f, value: 3f);
        var friend = NewUnit(A, 100f);
        friend.Health = 5f;
        var enemy = NewUnit(B, 200f);
        enemy.Health = 5f;

        Tick();

        Assert.Equal(new[] { "heal " + friend.SpawnId + " " + heal.SpawnId + " 3" }, Lines);
        // 5 + 3 = 8, below the unit's full health of 10, so no cap affects the result.
        Assert.Equal(8f, friend.Health);
        Assert.Equal(5f, enemy.Health);
        Assert.Equal(State.DEAD, empty.CurrentState);
    }
}
