using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Service;

/// <summary>
/// A steady fight over the shipped content allocates nothing per gameplay tick beyond the hits' damage records: two
/// immortal groups trade blows, knock each other back and walk in again for a hundred seconds, while income accrues,
/// a farm stays shut under a defeated player's unit and the bunched units slow each other.
/// </summary>
public class PerTickAllocationTests : ContentMatchTest
{
    private int _hits;

    [Fact]
    public void ASteadyFightAllocatesOnlyItsHits()
    {
        StartInGameplay();
        Play(A, "farm", 90f);
        var farm = World.Buildings[^1];
        var gone = new VarnokPlayer(Context, 2, false, false, null, false, 0f, TeamSkin.blue, null, 270f, "P2");
        gone.HandleLoss(GameOverCondition.Death, false);
        PlaceUnit(gone, "soldier", farm.Angle, Orientation.CW);
        for (int i = 0; i < 4; i++)
        {
            PlaceUnit(A, i % 2 == 0 ? "soldier" : "cavalry", 80f - 2f * i, Orientation.CCW).MakeImmortal(true);
            PlaceUnit(B, i % 2 == 0 ? "soldier" : "anticavalry", 100f + 2f * i, Orientation.CW).MakeImmortal(true);
        }
        Action<DamageableGameplayObject, Damage> countHit = (_, _) => _hits++;
        Service.OnDamageableObjectDamage += countHit;

        for (int i = 0; i < 300; i++) Frame();

        // What one hit costs: its damage record and that record's knockback.
        long perHit = Allocations.Measure(() => DamageRules.CalculateDamage(World.Units[1].Attack, World.Units[2], DamageContext.Default),
            warmUp: false);

        int projectiles = World.Projectiles.Count;
        int hitsBefore = _hits;
        float coinsBefore = A.Coins;
        long allocated = Allocations.Measure(Frame, runs: 3000, warmUp: false);
        int measuredHits = _hits - hitsBefore;

        Assert.Equal(GameState.Gameplay, Service.CurrentState);
        Assert.True(measuredHits > 100, "the fight went on: " + measuredHits + " hits");
        Assert.Equal(projectiles, World.Projectiles.Count);
        Assert.Equal(measuredHits * perHit, allocated);
        Assert.True(farm.IsDeactivated);
        Assert.Equal(BuildingCategory.Economy, farm.BuildingCategory);
        Assert.All(World.Units, u => Assert.True(u.IsAlive));
        Assert.True(A.Coins > coinsBefore);
    }
}
