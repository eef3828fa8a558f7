/*
 * Checks how a town lays out its zones, how it finishes spawning and what its constructor restores
 * from a record. The town's angle and configured widths give a defense, an economic and a
 * residential zone on each side, clockwise by subtraction and counterclockwise by addition,
 * wrapped at 360. Update runs a half-second countdown from SPAWNING to IDLE. A town built from a
 * record recomputes its layout but starts with empty zones.
 */
using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class TownLayoutTests : TownTest
{
    /// <summary>
    /// Defense zones sit at half the town width, the others at their own start distance. For a town
    /// at 350 with width 40 that is 350 - 20 = 330 and 350 + 20 = 370, which wraps to 10. An
    /// economic start of 15 gives 335 and 5.
    /// </summary>
    [Theory]
    // town angle, town width, economic start, residential start → defense CW, CCW; economic CW, CCW; residential CW, CCW
    [InlineData(0f, 55f, 7.5f, 5f, 332.5f, 27.5f, 352.5f, 7.5f, 355f, 5f)]
    [InlineData(100f, 55f, 7.5f, 5f, 72.5f, 127.5f, 92.5f, 107.5f, 95f, 105f)]
    [InlineData(350f, 40f, 15f, 12f, 330f, 10f, 335f, 5f, 338f, 2f)]
    [InlineData(10f, 30f, 12f, 11f, 355f, 25f, 358f, 22f, 359f, 21f)]
    public void ZonesAreLaidOutOnBothSidesOfTheTown(float angle, float townWidth, float economicStart, float residentialStart,
        float defenseCw, float defenseCcw, float economicCw, float economicCcw, float residentialCw, float residentialCcw)
    {
        var config = With(TownConfigFor("default_town_1", 1f, 1), c =>
        {
            c.TownWidth = townWidth;
            c.TownEconomicZoneStart = economicStart;
            c.TownResidentialZoneStart = residentialStart;
        });
        var town = NewTown(angle, config);

        Assert.Equal(defenseCw, town.DefenseZones[Orientation.CW].Angle, 4);
        Assert.Equal(defenseCcw, town.DefenseZones[Orientation.CCW].Angle, 4);
        Assert.Equal(economicCw, town.GetEconomicZones(Orientation.CW).StartAngle, 4);
        Assert.Equal(economicCcw, town.GetEconomicZones(Orientation.CCW).StartAngle, 4);
        Assert.Equal(residentialCw, town.GetResidentialZones(Orientation.CW).StartAngle, 4);
        Assert.Equal(residentialCcw, town.GetResidentialZones(Orientation.CCW).StartAngle, 4);
    }

    [Fact]
    public void EachMapHoldsTheClockwiseSideFirstWithEmptyZones()
    {
        // Code that walks the maps by index relies on this order: index 0 is clockwise, index 1
        // counterclockwise.
        var town = NewTown(0f);
        Assert.Equal(new[] { Orientation.CW, Orientation.CCW }, new[] { town.DefenseZones.KeyAt(0), town.DefenseZones.KeyAt(1) });
        Assert.Equal(new[] { Orientation.CW, Orientation.CCW }, new[] { town.EconomicZones.KeyAt(0), town.EconomicZones.KeyAt(1) });
        Assert.Equal(new[] { Orientation.CW, Orientation.CCW },
            new[] { town.ResidentialZones.KeyAt(0), town.ResidentialZones.KeyAt(1) });
        for (int i = 0; i < 2; i++)
        {
            // Each zone must also know the side it is stored under, or a zone placed under the
            // wrong key would go unnoticed.
            Assert.Equal(town.DefenseZones.KeyAt(i), town.DefenseZones.ValueAt(i).Orientation);
            Assert.Equal(town.EconomicZones.KeyAt(i), town.EconomicZones.ValueAt(i).Orientation);
            Assert.Equal(town.ResidentialZones.KeyAt(i), town.ResidentialZones.ValueAt(i).Orientation);
            Assert.Empty(town.DefenseZones.ValueAt(i).Defenders);
            Assert.Empty(town.EconomicZones.ValueAt(i).Buildings);
            Assert.Empty(town.ResidentialZones.ValueAt(i).BuildingFloors);
        }
        // The getter returns the zone held in the map, not a copy, so a building assigned through
        // it shows up in both.
        Assert.Same(town.EconomicZones[Orientation.CW], town.GetEconomicZones(Orientation.CW));
        // The town's own extent (width 55) gives the attack points.
        Assert.Equal(new[] { 332.5f, 27.5f }, town.AttackPoints);
    }

    [Fact]
    public void OnlyTheTwoSidesHaveZones()
    {
        // An enum variable can hold undefined numbers such as 2 or -1. The getters and an index
        // past the second entry throw, while TryGetValue just returns false.
        var town = NewTown(0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => town.GetEconomicZones((Orientation)2));
        Assert.Throws<ArgumentOutOfRangeException>(() => town.GetResidentialZones((Orientation)(-1)));
        Assert.False(town.DefenseZones.TryGetValue((Orientation)7, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => town.DefenseZones.ValueAt(2));
    }

    [Fact]
    public void ATownIsIdleAfterHalfASecondOfUpdatesAndOnlyOnce()
    {
        var town = NewTown(0f);
        // Two updates of 0.2 leave about 0.1 of the 0.5 seconds, so the third one ends the
        // countdown. The rest may drop below zero, hence the check for at most 0.
        Context.DeltaTime = 0.2f;
        town.Update();
        town.Update();
        Assert.Equal(State.SPAWNING, town.CurrentState);
        town.Update();
        Assert.Equal(State.IDLE, town.CurrentState);
        Assert.True(town.SpawningDuration <= 0f);

        // Once spawned, the countdown no longer touches the state.
        town.CurrentState = State.ATTACKING;
        // The countdown itself must stop as well, not just its effect on the state, so its value
        // is compared before and after another update.
        float left = town.SpawningDuration;
        town.Update();
        Assert.Equal(State.ATTACKING, town.CurrentState);
        Assert.Equal(left, town.SpawningDuration);
    }

    [Fact]
    public void ATownKilledWhileSpawningStaysDead()
    {
        var town = NewTown(0f);
        // The town dies before its first update, while the countdown still has its full time.
        town.HandleDamageReceived(Damage.DeadlyDamage(null), null);
        // Two updates of 0.25 use up the 0.5 seconds. The countdown runs on for a dead town, but
        // its end must not turn DEAD into IDLE.
        Context.DeltaTime = 0.25f;
        town.Update();
        town.Update();
        Assert.Equal(State.DEAD, town.CurrentState);
        Assert.False(town.IsAlive);
        Assert.True(town.SpawningDuration <= 0f);
    }

    [Fact]
    public void ARestoredTownHasFreshZonesAtItsRestoredAngle()
    {
        var config = TownConfigFor("default_town_1", 1f, 1);
        var town = NewTown(100f, config);
        // A building in the original gives the later check for an empty zone its meaning: the
        // constructor does not bring buildings back, which is left to RestoreZones.
        town.GetEconomicZones(Orientation.CW).AssignBuilding(NewBuilding(4f));
        var record = new TownNetworkData(town);

        var restored = new Town(Context, Owner, config, new TownNetworkData(record));
        Assert.Equal(State.SPAWNING, restored.CurrentState);
        Assert.Equal(0.5f, restored.SpawningDuration);
        // The angles come from the restored position and the configuration: 100 - 27.5 = 72.5 and
        // 100 + 7.5 = 107.5.
        Assert.Equal(72.5f, restored.DefenseZones[Orientation.CW].Angle, 4);
        Assert.Equal(107.5f, restored.GetEconomicZones(Orientation.CCW).StartAngle, 4);
        Assert.Empty(restored.GetEconomicZones(Orientation.CW).Buildings);
        Assert.Equal(new[] { 72.5f, 127.5f }, restored.AttackPoints);
        // The capture listed the building's id, but the record the restored town keeps for itself
        // has no zone map.
        Assert.Null(restored.TownNetworkData.EconomyZoneIds);
    }
}
