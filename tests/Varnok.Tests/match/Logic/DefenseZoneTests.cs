using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Logic;

public class DefenseZoneTests : TownTest
{
    [Theory]
    // side, anchor, owner's era (spacing 1 or 2) → slots of the defenders in the order assigned
    [InlineData(Orientation.CCW, 27.5f, 1, new[] { 30.5f, 29.5f, 28.5f })]
    [InlineData(Orientation.CW, 332.5f, 1, new[] { 329.5f, 330.5f, 331.5f })]
    [InlineData(Orientation.CCW, 27.5f, 2, new[] { 33.5f, 31.5f, 29.5f })]
    // Slots are not wrapped: a clockwise zone just past 0 gives angles below 0.
    [InlineData(Orientation.CW, 1f, 1, new[] { -2f, -1f, 0f })]
    [InlineData(Orientation.CCW, 359f, 1, new[] { 362f, 361f, 360f })]
    public void DefendersQueueOutwardsFromTheAnchorFirstComeFarthest(Orientation side, float anchor, int era, float[] slots)
    {
        Owner.Era = era;
        var zone = new TownDefenseZone(side, anchor);
        var defenders = new List<Unit>();
        for (int i = 0; i < slots.Length; i++)
        {
            var unit = NewUnit(0f, side);
            Assert.Equal(anchor, zone.GetDefenderAngle(unit));
            zone.AssignDefender(unit);
            defenders.Add(unit);
        }
        for (int i = 0; i < slots.Length; i++) Assert.Equal(slots[i], zone.GetDefenderAngle(defenders[i]), 4);
    }

    [Fact]
    public void ADefenderIsAssignedOnceAndOthersGetTheAnchor()
    {
        var zone = new TownDefenseZone(Orientation.CCW, 27.5f);
        var unit = NewUnit(0f, Orientation.CCW);
        zone.AssignDefender(unit);
        zone.AssignDefender(unit);
        Assert.Single(zone.Defenders);
        Assert.Equal(28.5f, zone.GetDefenderAngle(unit));
        Assert.Equal(27.5f, zone.GetDefenderAngle(NewUnit(0f, Orientation.CCW)));
    }

    [Fact]
    public void UpdateDropsMissingAndDeadDefendersKeepingTheOrder()
    {
        var zone = new TownDefenseZone(Orientation.CW, 332.5f);
        var units = new Unit[5];
        for (int i = 0; i < units.Length; i++)
        {
            units[i] = NewUnit(0f, Orientation.CW);
            zone.AssignDefender(units[i]);
        }
        zone.Defenders.Insert(2, null!);
        Kill(units[0]);
        units[3].CurrentState = State.DESPAWNING;
        units[4].CurrentState = State.UPGRADE;

        // A defender killed during the tick stays listed until the zone's next update.
        Assert.Equal(6, zone.Defenders.Count);
        zone.Update();
        Assert.Equal(new GameplayObject[] { units[1], units[2], units[4] }, zone.Defenders);
    }

    /// <summary>Three defenders standing in their slots at 30.5, 29.5 and 28.5 of a CCW zone anchored at 27.5.</summary>
    private (TownDefenseZone Zone, Unit[] Units) StandingQueue(Orientation side = Orientation.CCW, float anchor = 27.5f)
    {
        var zone = new TownDefenseZone(side, anchor);
        var units = new Unit[3];
        for (int i = 0; i < 3; i++)
        {
            units[i] = NewUnit(0f, side);
            zone.AssignDefender(units[i]);
        }
        foreach (var unit in units) unit.Angle = zone.GetDefenderAngle(unit);
        return (zone, units);
    }

    [Fact]
    public void WhenTheFirstDefenderDiesTheOthersKeepTheirSlots()
    {
        var (zone, units) = StandingQueue();
        Kill(units[0]);
        zone.Update();
        Assert.Equal(29.5f, zone.GetDefenderAngle(units[1]));
        Assert.Equal(28.5f, zone.GetDefenderAngle(units[2]));
    }

    [Theory]
    // the defender that dies → where the two others are sent; the count formula alone would move the ones assigned
    // before it one step in, behind where they stand
    [InlineData(Orientation.CCW, 27.5f, 1, new[] { 30.5f, 28.5f })]
    [InlineData(Orientation.CCW, 27.5f, 2, new[] { 30.5f, 29.5f })]
    [InlineData(Orientation.CW, 332.5f, 1, new[] { 329.5f, 331.5f })]
    [InlineData(Orientation.CW, 332.5f, 2, new[] { 329.5f, 330.5f })]
    public void DefendersAssignedBeforeOneThatDiesHoldTheirGround(Orientation side, float anchor, int dies, float[] expected)
    {
        var (zone, units) = StandingQueue(side, anchor);
        Kill(units[dies]);
        zone.Update();

        var survivors = new List<Unit>(units);
        survivors.RemoveAt(dies);
        for (int i = 0; i < survivors.Count; i++)
        {
            var unit = survivors[i];
            float target = zone.GetDefenderAngle(unit);
            Assert.Equal(expected[i], target, 4);
            // Units walk forward only: the distance each must walk stays within the zone.
            Assert.True(GameplayObject.DistanceInDirection(unit.Angle, target, side) < 1.5f);
        }

        // The bare count formula, n − i steps out, sends the first defender one step behind itself: a walk of 359
        // degrees round the planet.
        float formula = side == Orientation.CCW ? anchor + survivors.Count : anchor - survivors.Count;
        Assert.Equal(359f, GameplayObject.DistanceInDirection(survivors[0].Angle, formula, side), 3);
    }

    [Fact]
    public void ANewDefenderRepacksTheQueueBehindOnesHoldingTheirGround()
    {
        var (zone, units) = StandingQueue();
        Kill(units[2]);
        zone.Update();
        // 30.5 and 29.5 both stand past their slots (29.5 and 28.5) and hold.
        Assert.Equal(30.5f, zone.GetDefenderAngle(units[0]));
        Assert.Equal(29.5f, zone.GetDefenderAngle(units[1]));

        var newcomer = NewUnit(0f, Orientation.CCW);
        zone.AssignDefender(newcomer);
        Assert.Equal(30.5f, zone.GetDefenderAngle(units[0]));
        Assert.Equal(29.5f, zone.GetDefenderAngle(units[1]));
        Assert.Equal(28.5f, zone.GetDefenderAngle(newcomer));
    }

    [Fact]
    public void ADefenderShortOfItsSlotIsSentToIt()
    {
        var (zone, units) = StandingQueue();
        Kill(units[2]);
        zone.Update();
        // Knocked back towards the town, the first defender walks out to its slot again, not to where it stood.
        units[0].Angle = 27f;
        Assert.Equal(29.5f, zone.GetDefenderAngle(units[0]));
        // Coming from the town's centre (more than half a turn ahead of the anchor), it is sent to its slot.
        units[0].Angle = 0f;
        Assert.Equal(29.5f, zone.GetDefenderAngle(units[0]));
    }

    [Fact]
    public void TheSpacingNeedsATownConfigurationForTheOwnersEra()
    {
        var zone = new TownDefenseZone(Orientation.CCW, 27.5f);
        var unit = NewUnit(0f, Orientation.CCW);
        zone.AssignDefender(unit);
        Owner.Era = 3;
        Assert.Throws<InvalidOperationException>(() => zone.GetDefenderAngle(unit));

        Owner.Era = 1;
        UnitKind(TownPlacement.TownKindId);
        Assert.Throws<InvalidCastException>(() => zone.GetDefenderAngle(unit));
    }
}
