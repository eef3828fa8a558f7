using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Xunit;

namespace Varnok.Tests.Match.Rules;

public class ArcIndexTests : CombatTest
{
    /// <summary>
    /// A crowd (many units round 0, widths from 0 to 30, some whose configuration was made narrower or wider after
    /// they were placed, so that their extent is the old one) and thousands of windows, forward and backward, some
    /// across 0, and arcs of any length given by their ends: every unit whose extent the window or arc meets is among
    /// the index's candidates, which leave most out, and the index's own overlap test agrees with the plain one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheCandidatesHoldEveryUnitWhoseExtentMeetsTheWindow(int seed)
    {
        var random = new Random(seed);
        float[] widths = { 0f, 0.5f, 2f, 6f, 30f };
        for (int i = 0; i < 150; i++)
        {
            float angle = random.Next(3) == 0 ? GameplayObject.Wrap((float)(random.NextDouble() * 0.4d - 0.2d)) : (float)(random.NextDouble() * 360d);
            float width = widths[random.Next(widths.Length)];
            UnitConfigHandle? handle = null;
            AddUnit(A, angle, Orientation.CCW, c =>
            {
                c.Width = width;
                handle = new UnitConfigHandle(c);
            });
            if (random.Next(5) == 0) handle!.Config.Width = widths[random.Next(widths.Length)];
        }
        var units = World.Units;
        var index = new ArcIndex();
        index.Build(units);
        Assert.True(index.Usable);

        long candidates = 0;
        var found = new HashSet<int>();
        for (int q = 0; q < 3000; q++)
        {
            float angle = random.Next(4) == 0 ? GameplayObject.Wrap((float)(random.NextDouble() * 2d - 1d)) : (float)(random.NextDouble() * 360d);
            float near = (float)(random.NextDouble() * 7d - 2d);
            float far = near + (float)(random.NextDouble() * 40d);
            bool ccw = random.Next(2) == 0;
            float start = ccw ? angle + near : angle - far;
            float end = ccw ? angle + far : angle - near;

            var set = index.Near(angle, Math.Max(Math.Abs(near), Math.Abs(far)));
            found.Clear();
            for (int j = index.Next(set, 0); j >= 0; j = index.Next(set, j + 1)) found.Add(j);
            candidates += found.Count;
            for (int j = 0; j < units.Count; j++)
                if (GameplayObject.AreRangesOverlapping(start, end, units[j].StartAngle, units[j].EndAngle))
                    Assert.True(found.Contains(j), $"unit {j} at {units[j].Angle} ({units[j].StartAngle}..{units[j].EndAngle}) meets {start}..{end}");

            // The same arc given by its ends (as a projectile's sweep is), and an arc of any length from any start.
            float from = GameplayObject.Wrap(start), to = GameplayObject.Wrap(end);
            float anyFrom = (float)(random.NextDouble() * 360d), anyTo = GameplayObject.Wrap(anyFrom + (float)(random.NextDouble() * 359d));
            foreach (var (a, b) in new[] { (from, to), (anyFrom, anyTo) })
            {
                found.Clear();
                var arc = index.NearArc(a, b);
                for (int j = index.Next(arc, 0); j >= 0; j = index.Next(arc, j + 1)) found.Add(j);
                for (int j = 0; j < units.Count; j++)
                {
                    bool meets = GameplayObject.AreRangesOverlapping(a, b, units[j].StartAngle, units[j].EndAngle);
                    if (meets) Assert.True(found.Contains(j), $"unit {j} ({units[j].StartAngle}..{units[j].EndAngle}) meets the arc {a}..{b}");
                    Assert.Equal(meets, index.Overlaps(j, a, b));
                }
            }
        }
        Assert.True(candidates < 3000L * units.Count / 2, "the index leaves most units out: " + candidates);
    }

    [Fact]
    public void WithFewUnitsOrAWindowTooWideEveryUnitIsACandidate()
    {
        for (int i = 0; i < 30; i++) AddUnit(A, i * 12f);
        var index = new ArcIndex();
        index.Build(World.Units);
        Assert.Equal(30, Count(index, index.Near(10f, 170f)));
        Assert.Equal(30, Count(index, index.Near(10f, float.NaN)));
        Assert.True(Count(index, index.Near(10f, 1f)) < 30);

        World.Units.RemoveRange(5, 25);
        index.Build(World.Units);
        Assert.False(index.Usable);
        Assert.Equal(5, Count(index, index.Near(10f, 1f)));
    }

    private static int Count(ArcIndex index, ulong[] set)
    {
        int n = 0;
        for (int j = index.Next(set, 0); j >= 0; j = index.Next(set, j + 1)) n++;
        return n;
    }

    private sealed record UnitConfigHandle(Brokmoor.Varnok.Config.UnitConfig Config);
}
