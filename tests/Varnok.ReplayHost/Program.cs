using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Stage.Logging;

namespace Varnok.ReplayHost;

/// <summary>
/// Replays a move-log file on the shipped content and prints the match hash at every checkpoint, one
/// "tick hash" line each. Exit code 0 after a replay, 2 for a file that cannot be read or replayed, 1 for a fault.
/// </summary>
public static class Program
{
    public const int CheckpointEvery = 300;
    public const int BadInput = 2;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Varnok.ReplayHost <move log file>");
            return BadInput;
        }
        Log.AddSink(new StandardErrorSink());
        if (!MoveLogFile.TryRead(args[0], out var log, out string error))
        {
            Console.Error.WriteLine(error);
            return BadInput;
        }
        try
        {
            using var runner = new HeadlessMatchRunner();
            if (!TryFindScenario(runner, log.ScenarioId))
            {
                Console.Error.WriteLine("move log " + args[0] + ": no scenario '" + log.ScenarioId + "' in the shipped content");
                return BadInput;
            }
            foreach (var line in Checkpoints(runner, log)) Console.Out.WriteLine(line);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("replay failed: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    /// <summary>
    /// Replays <paramref name="log"/> on the runner's services and gives a "tick hash" line (16 hex digits) after every
    /// <see cref="CheckpointEvery"/>th tick and after the end tick.
    /// </summary>
    public static List<string> Checkpoints(HeadlessMatchRunner runner, MoveLog log)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(log);
        var setup = new HeadlessMatchSetup { PlayerCount = log.PlayerCount, Seed = log.Seed, Scenario = runner.FindScenario(log.ScenarioId) };
        var replayer = new MoveLogReplayer();
        var lines = new List<string>();
        using var replay = runner.StartReplay(setup, replayer);
        replayer.Play(log.Moves, log.EndTick, CheckpointEvery, tick =>
            lines.Add(tick.ToString(CultureInfo.InvariantCulture) + " " + MatchStateHash.Text(MatchStateHash.Compute(replay.Gameplay))));
        return lines;
    }

    private static bool TryFindScenario(HeadlessMatchRunner runner, string id)
    {
        foreach (var scenario in runner.Scenarios)
            if (string.Equals(scenario.Name, id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Warnings and errors go to stderr; stdout carries the checkpoint lines only.</summary>
    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(entry.Level + " " + entry.Message.ReplaceLineEndings(" "));
        }
    }
}
