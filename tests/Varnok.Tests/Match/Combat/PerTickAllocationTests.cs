using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Xunit;

namespace Varnok.Tests.Match.Combat;

/// <summary>
/// A steady fight over the shipped content allocates nothing per tick beyond the hits' damage records: two immortal
/// groups of soldiers trade blows, knock each other back and walk in again for a hundred seconds, while income
/// accrues, a farm stays shut under a defeated player's unit and the bunched units slow each other.
/// </summary>
public class PerTickAllocationTests : ContentRulesTest
{
    [Fact]
    public void ASteadyFightAllocatesOnlyItsHits()
    {
        var a = AddPlayer(0f);
        var b = AddPlayer(180f);
        // A defeated player's unit stands still on a's farm and keeps it shut.
        var farm = SpawnBuilding(a, "farm", 60f, Orientation.CCW);
        var gone = new VarnokPlayer(2, false, false, null, false, 0f, TeamSkin.blue, null, 270f, "P2");
        gone.HandleLoss(GameOverCondition.Death, false);
        SpawnUnit(gone, "soldier", 60f, Orientation.CW);
        for (int i = 0; i < 4; i++)
        {
            SpawnUnit(a, i % 2 == 0 ? "soldier" : "cavalry", 80f - 2f * i, Orientation.CCW).MakeImmortal(true);
            SpawnUnit(b, i % 2 == 0 ? "soldier" : "anticavalry", 100f + 2f * i, Orientation.CW).MakeImmortal(true);
        }
        Events.Recording = false;

        const float step = 1f / 30f;
        for (int i = 0; i < 300; i++) Tick(step);

        // What one hit costs: its damage record and that record's knockback.
        var probe = World.Units[0];
        long probeStart = GC.GetAllocatedBytesForCurrentThread();
        DamageRules.CalculateDamage(probe.Attack, World.Units[1], DamageContext.Default);
        long perHit = GC.GetAllocatedBytesForCurrentThread() - probeStart;

        int projectiles = World.Projectiles.Count;
        int hits = Hits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) Tick(step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        hits = Hits - hits;

        Assert.True(hits > 100, "the fight went on: " + hits + " hits");
        Assert.Equal(projectiles, World.Projectiles.Count);
        Assert.Equal(hits * perHit, allocated);
        Assert.True(farm.IsDeactivated);
        Assert.All(World.Units, u => Assert.True(u.IsAlive));
        Assert.True(a.Coins > Config.GlobalConfig.StartingCoins);
    }
}
