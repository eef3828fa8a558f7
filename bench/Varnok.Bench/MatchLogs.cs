using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Multiplayer.Data;
using Core.GameData;

namespace Varnok.Bench;

/// <summary>
/// A replayable log: the setup it is played with, its moves and the content it needs; <see cref="Result"/> is the
/// recorded match it came from, null for a scripted log.
/// </summary>
internal sealed record MatchLog(string Name, HeadlessMatchRunner Runner, HeadlessMatchSetup Setup, HeadlessMatchResult? Result,
    List<RecordedMove> Moves, int EndTick);

/// <summary>
/// Records the bench's matches on the headless runner. Shipped matches end within 4 to 9 minutes, so the bench
/// multiplies every town's health in its own copy of the content to keep a match going for the whole log.
/// </summary>
internal static class MatchLogs
{
    /// <summary>The content with every town's health, every unit's health and every era's income multiplied.</summary>
    public static ScriptableDataManager Content(float townHealth, float unitHealth = 1f, float income = 1f)
    {
        // A store of its own: the shared one may already serve another runner with other factors.
        ConfigDataClasses.Register();
        ScriptableDataManager.ClearInstance();
        var store = ScriptableDataManager.LoadFromManifest(null, AutoLoadMode.AtStart);
        foreach (var town in store.GetData<TownsDataBase>()?.dataBase ?? new List<TownConfig>()) town.Health *= townHealth;
        foreach (var unit in store.GetData<UnitsDataBase>()?.dataBase ?? new List<UnitConfig>()) unit.Health *= unitHealth;
        if (store.GetData<EraConfig>() is { } eras)
        {
            for (int i = 0; i < eras.EraBaseCoinsPerSec.Count; i++) eras.EraBaseCoinsPerSec[i] *= income;
            for (int i = 0; i < eras.EraBaseCoinsPerTick.Count; i++) eras.EraBaseCoinsPerTick[i] = (int)(eras.EraBaseCoinsPerTick[i] * income);
        }
        return store;
    }

    /// <summary>Plays a bot match on the online step; its log is what the relay carried.</summary>
    public static MatchLog Record(HeadlessMatchRunner runner, string name, int players, int seed, int ticks)
    {
        var setup = new HeadlessMatchSetup { PlayerCount = players, Seed = seed, MaxTicks = ticks, Online = true };
        var result = runner.Run(setup);
        return new MatchLog(name, runner, setup, result, new List<RecordedMove>(result.Log), result.Ticks - 1);
    }

    private static readonly string[] StressCards = { "peasant", "soldier", "archer", "anticavalry" };

    /// <summary>
    /// Four seats that field an army as fast as <paramref name="runner"/>'s content lets them: from tick 160 (the
    /// gameplay starts near 150) each seat plays a unit every <paramref name="every"/> ticks towards the next seat,
    /// the seats taking turns.
    /// </summary>
    public static MatchLog Stress(HeadlessMatchRunner runner, string name, int ticks, int every)
    {
        var setup = new HeadlessMatchSetup { PlayerCount = 4, Seed = 2, MaxTicks = ticks, Online = true };
        var moves = new List<RecordedMove>();
        int k = 0;
        for (int tick = 160; tick < ticks; tick += every)
        {
            for (int player = 0; player < 4; player++, k++)
            {
                int at = tick + player;
                var items = new[]
                {
                    ObjectItem.FromInt32(player), ObjectItem.FromInt32(at), ObjectItem.FromString(StressCards[k % StressCards.Length]),
                    ObjectItem.FromFloat32(player * 90f + 45f),
                };
                moves.Add(new RecordedMove(at, player, MoveReader.EventMove, items));
            }
        }
        return new MatchLog(name, runner, setup, null, moves, ticks - 1);
    }
}
