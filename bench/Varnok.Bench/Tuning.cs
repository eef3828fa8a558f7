/*
 * Measures how long bot matches last and which cards and eras win, so that content can be balanced
 * from numbers. Run loads the content once, derives one bot profile and one card pool from it,
 * then plays every player count against every seed and wraps each result in a Match, which tallies
 * the moves. Report turns the finished list into Markdown and does no simulation of its own. Order
 * matters: LastLevel checks the level table before HoldableCards reads it, and Report needs at
 * least one match per player count. Nothing mutable is static; all state passes through arguments.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Core.GameData;

namespace Varnok.Bench;

/// <summary>
/// Plays bot matches of the shipped content over a range of seeds and 2, 3 and 4 players, the way an offline match of
/// a player at the last level would seat them, and writes a Markdown report: one row per match and a summary of
/// durations, winners' eras and card use. Every figure follows from the seed.
/// </summary>
internal static class Tuning
{
    /// <summary>
    /// Simulated seconds per tick. It also sets the tick cap: 30 minutes * 60 / Step lands a hair
    /// under 54,000 and the cast truncates it to 53,999, so a smaller step means more ticks per
    /// match.
    /// </summary>
    public const float Step = 1f / 30f;
    public const int DefaultSeeds = 20;
    /// <summary>
    /// Both bounds are inclusive and count simulated minutes, not the time the run takes.
    /// </summary>
    public const double MinMinutes = 3d;
    public const double MaxMinutes = 10d;
    private const int LimitMinutes = 30;
    /// <summary>
    /// Joins the pool after the level unlocks and is barred from the first deck, so only shuffled
    /// decks can hold it.
    /// </summary>
    private const string SpecialRewardId = "assault";
    private const int DeckLimit = 8;
    /// <summary>
    /// The position of a count here is also its row in the seat-win table of Report, and no count
    /// may exceed that table's four seat columns.
    /// </summary>
    private static readonly int[] PlayerCounts = { 2, 3, 4 };

    /// <summary>
    /// Returns 0 once the report is written and 2 on a bad seed count. The report is written only
    /// after the last match, so an exception midway leaves just the console lines.
    /// </summary>
    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "tuning.md");
        int seeds = DefaultSeeds;
        // NumberStyles.None accepts digits only, so "+5", "-1" and " 5" are refused by the parse,
        // and "0" by the range check. At least one seed is what keeps the lists in Report from
        // being empty.
        if (args.Length > 1 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1))
        {
            Console.Error.WriteLine("usage: tune [output] [seeds]");
            return 2;
        }
        Stage.Logging.Log.AddSink(new Stage.Logging.ConsoleLogSink { MinimumLevel = Stage.Logging.LogLevel.Warning });
        // Disposal runs in reverse order of declaration, so the runner goes before the host.
        using var host = new Stage.Hosting.HeadlessHost();
        using var runner = new HeadlessMatchRunner();
        var store = GameDataStore.Load();
        var level = LastLevel(store);
        var scenario = runner.FindScenario(HeadlessMatchRunner.DefaultScenarioId);
        // A scenario with its own bot settings wins over the level's, and the level then only
        // decides which cards are in the pool.
        var profile = scenario.AiConfig ?? LevelProfile(level);
        var pool = HoldableCards(runner.Config, store, level.Level);

        var matches = new List<Match>();
        // The deck depends on the seed but not on the player count, so seed 7 plays the same deck
        // with 2, 3 and 4 players and those rows can be compared. The default 20 seeds give 60
        // matches.
        foreach (int players in PlayerCounts)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                var deck = MatchDeck(runner.Config, scenario, pool, seed);
                var result = runner.Run(new HeadlessMatchSetup
                {
                    Scenario = scenario, PlayerCount = players, Seed = seed, Step = Step,
                    MaxTicks = (int)(LimitMinutes * 60 / Step), BotProfile = profile, Deck = deck,
                });
                var match = new Match(players, seed, deck, result);
                matches.Add(match);
                Console.WriteLine(match.Line());
            }
        }

        string report = Report(matches, seeds, level, profile, FilteredPool(runner.Config, scenario, pool));
        // The full path comes first because a bare file name such as "tuning.md" has an empty
        // directory part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, report);
        Console.WriteLine("Written to " + output);
        return 0;
    }

    /// <summary>The last level of the table: the level a seasoned player plays at.</summary>
    private static LevelConfig LastLevel(ScriptableDataManager store)
    {
        // A missing table and an empty one both stop the run here. The level taken is the last by
        // position in the table, whatever its Level number says.
        var levels = store.GetData<LevelsDataBase>()?.dataBase;
        if (levels is not { Count: > 0 }) throw new InvalidOperationException("[Tuning] The content holds no levels");
        return levels[^1];
    }

    /// <summary>The bots' profile when the scenario has none: the default opponent with the level's bot settings.</summary>
    private static AiConfig LevelProfile(LevelConfig level)
    {
        // Falls back twice: an opponent id that finds no profile gives a default AiConfig, and the
        // level's settings are then applied to either one.
        var profiles = ScenarioContent.LoadAiConfigs();
        string? id = GameDataStore.LoadServiceSettings()?.DefaultOpponentAi;
        return AiConfig.ForLevel(ScenarioContent.FindAiConfig(profiles, id) ?? new AiConfig(), level);
    }

    /// <summary>
    /// The cards a player of <paramref name="upToLevel"/> may put in the saved deck, in unlock order: every level's
    /// unlocks up to it, then the timed special reward.
    /// </summary>
    private static List<ArchetypeConfig> HoldableCards(IConfigService config, ScriptableDataManager store, int upToLevel)
    {
        var cards = new List<ArchetypeConfig>();
        // The null-forgiving access relies on LastLevel having already thrown if the table is
        // missing.
        foreach (var level in store.GetData<LevelsDataBase>()!.dataBase)
        {
            // Skips instead of stopping, so the table need not be sorted by level.
            if (level.Level > upToLevel) continue;
            foreach (var kind in level.Unlocks)
                if (kind is not null && IndexOf(cards, kind.Id) < 0) cards.Add(kind);
        }
        // Left out when the content has no such card, and not added twice when a level already
        // unlocks it.
        if (config.TryGetArchetypeConfig(SpecialRewardId, out var reward) && reward is not null && IndexOf(cards, reward.Id) < 0) cards.Add(reward);
        return cards;
    }

    /// <summary>
    /// The deck every seat of a match plays (bots draw from the device's saved deck): seeds 1, 5, 9, ... keep the
    /// first deck a player is given (the first eight unlocks); the others a saved deck of eight cards of the
    /// holdable ones, shuffled by the seed. Then the scenario's deck rules as the match player applies them.
    /// </summary>
    private static List<ArchetypeConfig> MatchDeck(IConfigService config, ScenarioConfig scenario, List<ArchetypeConfig> pool, int seed)
    {
        var saved = new List<ArchetypeConfig>(DeckLimit);
        // True for seeds 1, 5, 9, 13 and 17 of the default 20, so a quarter of those matches play
        // the first deck.
        if (seed % 4 == 1)
        {
            for (int i = 0; i < pool.Count && saved.Count < DeckLimit; i++)
                if (pool[i].Id != SpecialRewardId) saved.Add(pool[i]);
        }
        else
        {
            // Shuffles a copy, because the pool is shared by all matches and its unlock order
            // defines the first deck.
            var shuffled = new List<ArchetypeConfig>(pool);
            // The generator's seed comes from the match seed alone, which makes the deck
            // repeatable: match seed 2 gives 2 * 7919 + 17 = 15855.
            var random = new SeededRandom(seed * 7919 + 17);
            // Walks from the end and swaps each place with one at or before it, so a place already
            // passed is not touched again.
            for (int i = shuffled.Count - 1; i > 0; i--)
            {
                int j = random.Range(0, i + 1);
                (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
            }
            // A pool of fewer than eight cards gives a shorter deck instead of failing.
            for (int i = 0; i < shuffled.Count && saved.Count < DeckLimit; i++) saved.Add(shuffled[i]);
        }
        return ApplyScenario(config, scenario, saved);
    }

    /// <summary>The holdable cards that survive the scenario's deck rules.</summary>
    private static List<ArchetypeConfig> FilteredPool(IConfigService config, ScenarioConfig scenario, List<ArchetypeConfig> pool) =>
        ApplyScenario(config, scenario, pool);

    /// <summary>A saved deck as the match player turns it into a match deck.</summary>
    private static List<ArchetypeConfig> ApplyScenario(IConfigService config, ScenarioConfig scenario, List<ArchetypeConfig> saved) =>
        VarnokPlayer.MatchDeckKinds(scenario, saved, scenario.HasModifier, config);

    /// <summary>
    /// Returns the position of the first card with exactly this id, case included, or -1 when there
    /// is none.
    /// </summary>
    private static int IndexOf(List<ArchetypeConfig> kinds, string id)
    {
        for (int i = 0; i < kinds.Count; i++)
            if (string.Equals(kinds[i].Id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    private sealed class Match
    {
        public Match(int players, int seed, List<ArchetypeConfig> deck, HeadlessMatchResult result)
        {
            Players = players;
            Seed = seed;
            Deck = deck;
            Result = result;
            foreach (var move in result.Moves)
            {
                // Only applied moves count, so a card or upgrade a bot tried and was refused
                // leaves no trace in the figures. Upgrades are summed over all seats.
                if (move.Kind == MoveKind.UpgradeEra && move.Applied) EraUpgrades++;
                if (move.Kind != MoveKind.PlayCard || !move.Applied || move.CardId is null) continue;
                Plays[move.CardId] = Plays.GetValueOrDefault(move.CardId) + 1;
            }
        }

        public int Players { get; }
        public int Seed { get; }
        public List<ArchetypeConfig> Deck { get; }
        public HeadlessMatchResult Result { get; }
        /// <summary>
        /// Plays per card id, over all seats. Ordinal sorting keeps the printed order the same on
        /// every machine.
        /// </summary>
        public SortedDictionary<string, int> Plays { get; } = new(StringComparer.Ordinal);
        public int EraUpgrades { get; }
        public double Minutes => Result.SimulatedSeconds / 60d;
        /// <summary>
        /// A match stopped by the tick cap without ending is outside the window whatever its
        /// length.
        /// </summary>
        public bool InWindow => Result.Ended && Minutes >= MinMinutes && Minutes <= MaxMinutes;

        /// <summary>The winners' eras, in winner order.</summary>
        public string WinnerEras
        {
            get
            {
                var eras = new List<string>();
                // A winner's id doubles as its index into Seats.
                foreach (int id in Result.Winners) eras.Add(Result.Seats[id].Era.ToString(CultureInfo.InvariantCulture));
                return eras.Count == 0 ? "-" : string.Join(",", eras);
            }
        }

        /// <summary>The card kinds played most often in this match (several on a tie).</summary>
        public List<string> MostPlayed()
        {
            // Finds the highest count first, then collects every card that reaches it: counts of
            // 4, 4 and 2 return the first two cards. A match without plays returns an empty list.
            int best = 0;
            foreach (var pair in Plays) best = Math.Max(best, pair.Value);
            var top = new List<string>();
            if (best == 0) return top;
            foreach (var pair in Plays)
                if (pair.Value == best) top.Add(pair.Key);
            return top;
        }

        public string PlaysText()
        {
            var parts = new List<string>();
            foreach (var pair in Plays) parts.Add(pair.Key + " " + pair.Value.ToString(CultureInfo.InvariantCulture));
            return string.Join(", ", parts);
        }

        public string Line() => string.Format(CultureInfo.InvariantCulture, "players {0} seed {1,2}: {2,-15} {3,5:F2} min, winners {4} era {5}, seat eras {6}, plays {7}",
            Players, Seed, Result.End, Minutes, Winners, WinnerEras, SeatEras, PlaysText());

        public string Winners => Result.Winners.Count == 0 ? "-" : string.Join(",", Result.Winners);

        public string SeatEras
        {
            get
            {
                var eras = new List<string>();
                foreach (var seat in Result.Seats) eras.Add(seat.Era.ToString(CultureInfo.InvariantCulture));
                return string.Join("/", eras);
            }
        }
    }

    /// <summary>
    /// Expects at least one match for each entry of PlayerCounts, since the summary reads the first
    /// and last duration of each group.
    /// </summary>
    private static string Report(List<Match> matches, int seeds, LevelConfig level, AiConfig profile, List<ArchetypeConfig> holdable)
    {
        var inv = CultureInfo.InvariantCulture;
        var md = new StringBuilder();
        md.AppendLine("# Bot match tuning");
        md.AppendLine();
        md.AppendLine(string.Format(inv,
            "Scenario \"{0}\", level {1} (era cap {2}, wished duration {3:F0} s), bot profile \"{4}\" with income x{5:0.##}, step 1/{6:F0} s, seeds 1 to {7}. "
            + "Every seat plays the same deck: seeds 1, 5, 9, ... the first deck (the first eight unlocks), the other seeds eight holdable cards "
            + "shuffled by the seed; then the scenario's deck rules. Window: {8:F0} to {9:F0} simulated minutes.",
            HeadlessMatchRunner.DefaultScenarioId, level.Level, level.MaxEra, level.DesiredDuration, profile.Name, profile.IncomeMultiplier,
            1f / Step, seeds, MinMinutes, MaxMinutes));
        md.AppendLine();

        md.AppendLine("## Matches");
        md.AppendLine();
        md.AppendLine("| Players | Seed | Minutes | End | Winner seat(s) | Winner's era | Seat eras | Era upgrades | Cards played | Deck |");
        md.AppendLine("|---:|---:|---:|---|---|---|---|---:|---|---|");
        foreach (var m in matches)
        {
            var deck = new List<string>();
            foreach (var k in m.Deck) deck.Add(k.Id);
            md.AppendLine(string.Format(inv, "| {0} | {1} | {2:F2} | {3} | {4} | {5} | {6} | {7} | {8} | {9} |",
                m.Players, m.Seed, m.Minutes, m.Result.End, m.Winners, m.WinnerEras, m.SeatEras, m.EraUpgrades, m.PlaysText(), string.Join(" ", deck)));
        }
        md.AppendLine();

        md.AppendLine("## Summary");
        md.AppendLine();
        md.AppendLine("| Players | Matches | Min minutes | Median minutes | Max minutes | Out of window | Not ended | Ends |");
        md.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---|");
        int outOfWindow = 0;
        foreach (int players in PlayerCounts)
        {
            var minutes = new List<double>();
            int outside = 0, open = 0;
            var ends = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var m in matches)
            {
                if (m.Players != players) continue;
                minutes.Add(m.Minutes);
                // An unfinished match raises both counters, so "Out of window" includes the "Not
                // ended" ones and the two columns must not be added.
                if (!m.InWindow) outside++;
                if (!m.Result.Ended) open++;
                string end = m.Result.End.ToString();
                ends[end] = ends.GetValueOrDefault(end) + 1;
            }
            outOfWindow += outside;
            // Minimum, median and maximum are all read by position, so the sort has to come before
            // the row is written.
            minutes.Sort();
            md.AppendLine(string.Format(inv, "| {0} | {1} | {2:F2} | {3:F2} | {4:F2} | {5} | {6} | {7} |",
                players, minutes.Count, minutes[0], Median(minutes), minutes[^1], outside, open, Join(ends)));
        }
        md.AppendLine();
        md.AppendLine(string.Format(inv, "Matches outside {0:F0} to {1:F0} minutes (or not ended): {2} of {3}.", MinMinutes, MaxMinutes, outOfWindow, matches.Count));
        md.AppendLine();

        var eraWins = new SortedDictionary<int, int>();
        // Rows follow PlayerCounts and columns are seat ids: a win of seat 2 in a 3-player match
        // lands in [1, 2].
        var seatWins = new int[PlayerCounts.Length, 4];
        foreach (var m in matches)
        {
            // Counts winners, not matches: a shared win adds one for each winner and a match
            // without winners adds nothing, so the totals can differ from the match count.
            foreach (int id in m.Result.Winners)
            {
                int era = m.Result.Seats[id].Era;
                eraWins[era] = eraWins.GetValueOrDefault(era) + 1;
                seatWins[Array.IndexOf(PlayerCounts, m.Players), id]++;
            }
        }
        md.AppendLine("| Winner's era | Wins |");
        md.AppendLine("|---:|---:|");
        foreach (var pair in eraWins) md.AppendLine(string.Format(inv, "| {0} | {1} |", pair.Key, pair.Value));
        md.AppendLine();
        md.AppendLine("| Players | Seat 0 wins | Seat 1 wins | Seat 2 wins | Seat 3 wins |");
        md.AppendLine("|---:|---:|---:|---:|---:|");
        for (int p = 0; p < PlayerCounts.Length; p++)
        {
            var cells = new string[4];
            // A dash marks a seat that does not exist at this player count, as opposed to "0" for
            // a seat that never won.
            for (int seat = 0; seat < 4; seat++) cells[seat] = seat < PlayerCounts[p] ? seatWins[p, seat].ToString(inv) : "-";
            md.AppendLine("| " + PlayerCounts[p].ToString(inv) + " | " + string.Join(" | ", cells) + " |");
        }
        md.AppendLine();

        md.AppendLine("| Card kind | Plays | Matches played in | Matches in deck | Most played in (share of matches) |");
        md.AppendLine("|---|---:|---:|---:|---:|");
        var never = new List<string>();
        // Rows come from the pool after the scenario's deck rules, so a card those rules remove is
        // not reported as never played.
        foreach (var kind in holdable)
        {
            int plays = 0, playedIn = 0, inDeck = 0, top = 0;
            foreach (var m in matches)
            {
                int n = m.Plays.GetValueOrDefault(kind.Id);
                plays += n;
                if (n > 0) playedIn++;
                if (IndexOf(m.Deck, kind.Id) >= 0) inDeck++;
                // Cards tied for most played each get the match, so the shares can add up to more
                // than 100 percent.
                if (m.MostPlayed().Contains(kind.Id)) top++;
            }
            if (plays == 0) never.Add(kind.Id);
            // The cast avoids integer division: 15 of 60 matches gives 0.25 where whole numbers
            // would give 0.
            md.AppendLine(string.Format(inv, "| {0} | {1} | {2} | {3} | {4:P0} |", kind.Id, plays, playedIn, inDeck, top / (double)matches.Count));
        }
        md.AppendLine();
        md.AppendLine("Card kinds the bots can hold but never played: " + (never.Count == 0 ? "none" : string.Join(", ", never)) + ".");
        return md.ToString();
    }

    /// <summary>
    /// Needs a sorted list with at least one entry. Five values give the one at index 2; twenty
    /// give the mean of those at indexes 9 and 10.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2d;

    private static string Join(SortedDictionary<string, int> counts)
    {
        var parts = new List<string>();
        foreach (var pair in counts) parts.Add(pair.Key + " " + pair.Value.ToString(CultureInfo.InvariantCulture));
        return string.Join(", ", parts);
    }
}
