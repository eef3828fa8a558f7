using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Multiplayer.Data;
using Core.GameData;

namespace Varnok.Bench;

/// <summary>A recorded bot match as a replayable log: the setup it was played with and its moves.</summary>
internal sealed record MatchLog(string Name, HeadlessMatchSetup Setup, HeadlessMatchResult Result, List<RecordedMove> Moves, int EndTick);

/// <summary>
/// Records the bench's matches on the headless runner. Shipped matches end within 4 to 9 minutes, so the bench
/// multiplies every town's health in its own copy of the content to keep a match going for the whole log.
/// </summary>
internal static class MatchLogs
{
    public const float Step = 1f / 30f;

    /// <summary>The content with every town's health times <paramref name="townHealthFactor"/>.</summary>
    public static ScriptableDataManager Content(float townHealthFactor)
    {
        var store = GameDataStore.Load();
        var towns = store.GetData<TownsDataBase>()?.dataBase;
        if (towns is not null)
            foreach (var town in towns) town.Health *= townHealthFactor;
        return store;
    }

    public static MatchLog Record(HeadlessMatchRunner runner, string name, int players, int seed, int ticks)
    {
        var setup = new HeadlessMatchSetup { PlayerCount = players, Seed = seed, Step = Step, MaxTicks = ticks };
        var result = runner.Run(setup);
        return new MatchLog(name, setup, result, ToLog(result.Moves), result.Ticks - 1);
    }

    /// <summary>
    /// The runner's moves as wire moves. Offline a move made after tick T applies before tick T+1 runs; online that
    /// is a move filed under T+1. Refused card plays are left out (they changed nothing).
    /// </summary>
    public static List<RecordedMove> ToLog(IReadOnlyList<MatchMove> moves)
    {
        var log = new List<RecordedMove>(moves.Count);
        foreach (var m in moves)
        {
            if (!m.Applied) continue;
            int tick = m.Tick + 1;
            var head = new[] { ObjectItem.FromInt32(m.PlayerId), ObjectItem.FromInt32(tick) };
            switch (m.Kind)
            {
                case MatchMoveKind.PlayCard:
                    log.Add(new RecordedMove(tick, m.PlayerId, MoveReader.EventMove,
                        new[] { head[0], head[1], ObjectItem.FromString(m.CardId!), ObjectItem.FromFloat32(m.Value) }));
                    break;
                case MatchMoveKind.UpgradeEra:
                    log.Add(new RecordedMove(tick, m.PlayerId, MoveReader.EventUpgrade, new[] { head[0], head[1], ObjectItem.FromFloat32(m.Value) }));
                    break;
                case MatchMoveKind.Reshuffle:
                    log.Add(new RecordedMove(tick, m.PlayerId, MoveReader.EventReshuffle, head));
                    break;
                case MatchMoveKind.Surrender:
                    log.Add(new RecordedMove(tick, m.PlayerId, MoveReader.EventSurrender, head));
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(moves), m.Kind, "unknown move kind");
            }
        }
        return log;
    }
}
