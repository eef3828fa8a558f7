/*
 * Checks how OutpostPass decides who holds an outpost from the living units that overlap it. Each
 * test places outposts and units by angle, calls HandleOutposts once per tick, and reads the
 * outpost's state and owner along with Lines, the ordered record of what the outposts were told.
 */
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Xunit;

namespace Varnok.Tests.Match.Rules;

/// <summary>Outposts here span 8 degrees: one at 180 covers [176, 184].</summary>
public class OutpostPassTests : PassTest
{
    [Fact]
    public void TwoOwnersContestAnOutpostAndWhenOneSideDiesTheOtherStartsCapturingInThatTick()
    {
        var outpost = NewOutpost(180f, capturingDuration: 0.3f);
        NewUnit(A, 178f);
        var b = NewUnit(B, 183f);

        // Both units overlap the outpost, so nobody owns it, yet it is still told its state.
        Outposts.HandleOutposts();
        Assert.Equal(OutpostState.Idle, outpost.OutpostState);
        Assert.Null(outpost.Owner);
        Assert.Equal(new[] { "outpost " + outpost.SpawnId + " Idle" }, Lines);

        Kill(b);                                      // its corpse counts for nobody
        Lines.Clear();
        Outposts.HandleOutposts();
        Assert.Same(A, outpost.Owner);
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);
        // The pass that starts the capture already spends part of the 0.3.
        Assert.Equal(0.1f, outpost.CaptureDurationLeft, 5);
        Assert.Equal(new[] { "outpost " + outpost.SpawnId + " Capturing" }, Lines);

        Outposts.HandleOutposts();
        Outposts.HandleOutposts();
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);
        Assert.Equal("outpost " + outpost.SpawnId + " Captured", Lines[^1]);
    }

    [Fact]
    public void OnlyLivingUnitsOverlappingAnOutpostCountAndEachOutpostIsToldInListOrder()
    {
        var empty = NewOutpost(60f);
        var haunted = NewOutpost(120f);
        var first = NewOutpost(180f);
        var second = NewOutpost(240f);
        Kill(NewUnit(A, 120f));
        // Partial overlap is enough: half a degree of this unit lies inside.
        NewUnit(B, 184.5f);                           // [183.5, 185.5]
        // If this unit counted, the last outpost would be contested and C would not own it.
        NewUnit(A, 246f);                             // [245, 247]: beyond [236, 244]
        NewUnit(C, 237f);

        Outposts.HandleOutposts();

        // The empty outpost and the one with a corpse are told nothing.
        Assert.Equal(new[] { "outpost " + first.SpawnId + " Capturing", "outpost " + second.SpawnId + " Capturing" }, Lines);
        Assert.Null(empty.Owner);
        Assert.Null(haunted.Owner);
        Assert.Same(B, first.Owner);
        Assert.Same(C, second.Owner);
    }
}
