using System;
using System.Collections.Generic;
using System.Globalization;
using Stage.Animation;
using Xunit;

namespace Stage.Tests.Animation;

/// <summary>
/// The track rules as a table of scripts. Steps, separated by ';': "set T NAME loop|once", "clear T", "clear",
/// "scale X" (the state's time scale), "entry T X" (the time scale of track T's entry), "step S" or "step S*N",
/// and "on NAME set T NAME2 loop|once" (a completion handler). The result is the completions in order and the
/// pose of bone "a" (its rotation and height).
/// </summary>
public sealed class TrackRuleTests
{
    // "spin" turns bone a from 0 to 90 degrees in 1 s, "tilt" to 30 in 0.5 s, "lift" raises it by 1 in 1 s,
    // "pose" is a zero-length animation that turns it to 45.
    private const string Rig = @"{ 'bones': [ { 'name': 'root' }, { 'name': 'a', 'parent': 'root' } ],
      'animations': {
        'spin': { 'bones': { 'a': { 'rotate': [ { 'time': 0, 'angle': 0 }, { 'time': 1, 'angle': 90 } ] } } },
        'tilt': { 'bones': { 'a': { 'rotate': [ { 'time': 0, 'angle': 0 }, { 'time': 0.5, 'angle': 30 } ] } } },
        'lift': { 'bones': { 'a': { 'translate': [ { 'time': 0 }, { 'time': 1, 'y': 1 } ] } } },
        'pose': { 'bones': { 'a': { 'rotate': [ { 'time': 0, 'angle': 45 } ] } } } } }";

    public static TheoryData<string, string, string> Cases => new()
    {
        // script, completions, pose
        { "set 0 spin once; step 0.5*3", "spin", "rot=90 y=0" },                              // once, then holds the last pose
        { "set 0 spin loop; step 0.5*5", "spin spin", "rot=45 y=0" },                         // one per loop
        { "set 0 spin loop; step 2.5", "spin spin", "rot=45 y=0" },                           // loops passed in one update each count
        { "set 0 spin once; step 0.9; set 0 tilt once; step 0.4", "", "rot=24 y=0" },         // a replaced entry raises nothing
        { "set 0 spin once; step 0.9; set 0 tilt once; step 0.4*2", "tilt", "rot=30 y=0" },
        { "set 0 spin once; step 0.5; clear 0; step 1", "", "rot=0 y=0" },                    // cleared: nothing, setup pose
        { "set 0 spin once; set 1 lift once; step 0.5; clear; step 1", "", "rot=0 y=0" },
        { "set 0 spin loop; scale 0; step 1*3", "", "rot=0 y=0" },                            // the state's scale 0 holds every track
        { "set 0 spin once; entry 0 0; step 5", "", "rot=0 y=0" },                            // an entry's scale 0 holds it
        { "set 0 spin once; scale 0.5; step 1.5", "", "rot=67.5 y=0" },
        { "set 0 spin once; scale 0.5; step 1.5*2", "spin", "rot=90 y=0" },
        { "set 0 spin once; entry 0 2; step 0.5", "spin", "rot=90 y=0" },
        { "set 0 spin once; entry 0 2; scale 0.25; step 1", "", "rot=45 y=0" },              // the scales multiply
        { "set 0 spin loop; set 1 tilt once; step 0.25", "", "rot=15 y=0" },                  // a higher track overrides what it keys
        { "set 0 spin loop; set 1 tilt once; step 1", "spin tilt", "rot=30 y=0" },            // and holds its last pose over the loop
        { "set 1 spin loop; set 0 tilt once; step 0.25", "", "rot=22.5 y=0" },                // a lower track does not
        { "set 0 spin loop; set 1 lift loop; step 0.5", "", "rot=45 y=0.5" },                 // and leaves what it does not key
        { "set 0 pose once; step 0.1*2", "pose", "rot=45 y=0" },                              // a zero-length entry ends at once
        { "set 0 pose loop; step 0.1*3", "pose pose pose", "rot=45 y=0" },                    // a zero-length loop ends each moving update
        { "set 0 pose loop; scale 0; step 0.1*3", "", "rot=45 y=0" },
        { "on spin set 0 tilt once; set 0 spin loop; step 2.5", "spin", "rot=0 y=0" },        // a handler's replacement starts afresh
        { "on spin set 0 tilt once; set 0 spin loop; step 2.5; step 0.5", "spin tilt", "rot=30 y=0" },
        { "on spin set 1 tilt once; set 0 spin loop; step 0.5; step 1", "spin", "rot=0 y=0" }, // even on a higher track
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TrackRules(string script, string completions, string pose)
    {
        var data = RigFixtures.Inline(Rig);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var completed = new List<string>();
        var handlers = new Dictionary<string, string[]>();
        state.Complete += e =>
        {
            completed.Add(e.Animation.Name);
            if (handlers.TryGetValue(e.Animation.Name, out var set)) Run(state, set);
        };

        foreach (string raw in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = raw.Split(' ');
            switch (w[0])
            {
                case "on": handlers[w[1]] = w[2..]; break;
                case "step":
                    var parts = w[1].Split('*');
                    int times = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1;
                    for (int i = 0; i < times; i++) state.Update(F(parts[0]));
                    break;
                default: Run(state, w); break;
            }
        }

        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var a = skeleton.FindBone("a")!;
        Assert.Equal(completions, string.Join(' ', completed));
        Assert.Equal(pose, FormattableString.Invariant($"rot={MathF.Round(a.Rotation, 3)} y={MathF.Round(a.Y, 3)}"));
    }

    private static void Run(AnimationState state, string[] w)
    {
        switch (w[0])
        {
            case "set": state.SetAnimation(int.Parse(w[1], CultureInfo.InvariantCulture), w[2], w[3] == "loop"); break;
            case "clear" when w.Length > 1: state.ClearTrack(int.Parse(w[1], CultureInfo.InvariantCulture)); break;
            case "clear": state.ClearTracks(); break;
            case "scale": state.TimeScale = F(w[1]); break;
            case "entry": state.GetCurrent(int.Parse(w[1], CultureInfo.InvariantCulture))!.TimeScale = F(w[2]); break;
            default: throw new ArgumentException("unknown step " + string.Join(' ', w));
        }
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void SwitchingAnimationsReusesTheEntriesItLetGoAndAllocatesNothing()
    {
        var data = RigFixtures.Inline(Rig);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        void Cycle()
        {
            state.SetAnimation(0, "spin", true);
            state.SetAnimation(1, "tilt", false);
            state.Update(0.3f);
            state.SetAnimation(0, "lift", true);
            state.ClearTrack(1);
            state.Update(0.3f);
            state.ClearTracks();
            state.Apply(skeleton);
        }
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A replaced entry comes back for a later animation, never while it still plays.
        var first = state.SetAnimation(0, "spin", false);
        var second = state.SetAnimation(1, "tilt", false);
        Assert.NotSame(first, second);
        var third = state.SetAnimation(0, "lift", false);
        Assert.NotSame(first, third);
        Assert.Same(first, state.SetAnimation(2, "pose", false));
        Assert.Equal(0f, first.TrackTime);
        Assert.Equal("pose", first.Animation.Name);
    }

    [Fact]
    public void EntriesReportTheirTimesAndRefuseBadScalesAndNames()
    {
        var data = RigFixtures.Inline(Rig);
        var state = new AnimationState(data);
        var entry = state.SetAnimation(2, "spin", false);
        Assert.Same(entry, state.GetCurrent(2));
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(1f, entry.AnimationEnd);
        state.Update(0.4f);
        state.Update(0.4f);
        state.Update(0.4f);
        Assert.Equal(1.2f, entry.TrackTime, 4);
        Assert.Equal(1f, entry.AnimationTime);
        Assert.True(entry.IsComplete);

        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, -1f })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => entry.TimeScale = bad);
            Assert.Throws<ArgumentOutOfRangeException>(() => state.TimeScale = bad);
        }
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, "spin", true));
        var other = RigFixtures.Inline(Rig);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, other.FindAnimation("spin")!, true));
        Assert.Throws<ArgumentException>(() => state.Apply(new Skeleton(other)));
    }
}
