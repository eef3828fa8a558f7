using System;
using BenchmarkDotNet.Running;

namespace Varnok.Bench;

/// <summary>
/// <c>replay</c> runs the stopwatch harness (recorded bot matches replayed on the online step) and writes a Markdown
/// table; <c>tune</c> plays seeded bot matches of the shipped content and writes the tuning report; <c>profile</c> runs
/// the profiling verbs (state hashes, the per-pass breakdown, allocation samples); <c>decode</c> times the object-array
/// codec and the move-log reader on large inputs; <c>sheets</c> times the load of a 30,000-row sheet; <c>sounds</c>
/// synthesizes the sounds and music into WAV files with their levels; <c>frame</c> times the world view's update and
/// the world's draw-list build on the stress match; <c>match-frame</c> the whole frame with the match's tick (mean and
/// p99 CPU ms at 200 live units); <c>art</c> writes contact sheets of the game's art; <c>effects</c> writes one of every effect at its peak;
/// <c>rigs</c> contact sheets of the shipped rigs' poses; any other
/// arguments go to BenchmarkDotNet (<c>--filter '*Tick*'</c> for the tick micro-benchmark).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && string.Equals(args[0], "replay", StringComparison.OrdinalIgnoreCase))
            return ReplayHarness.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "tune", StringComparison.OrdinalIgnoreCase)) return Tuning.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "profile", StringComparison.OrdinalIgnoreCase)) return Profile.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "decode", StringComparison.OrdinalIgnoreCase)) return DecodeTimes.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "sheets", StringComparison.OrdinalIgnoreCase)) return SheetLoadTimes.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "sounds", StringComparison.OrdinalIgnoreCase)) return SoundRender.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "frame", StringComparison.OrdinalIgnoreCase)) return FrameBench.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "match-frame", StringComparison.OrdinalIgnoreCase)) return MatchFrameBench.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "art", StringComparison.OrdinalIgnoreCase)) return ArtSheets.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "effects", StringComparison.OrdinalIgnoreCase)) return EffectSheet.Run(args.AsSpan(1).ToArray());
        if (args.Length > 0 && string.Equals(args[0], "rigs", StringComparison.OrdinalIgnoreCase)) return RigSheets.Run(args.AsSpan(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
