/*
 * Turns recorded and scripted move logs into replays and reports how they play, what they allocate
 * and where their time goes. Run picks a verb, and each verb walks the plan table, gets a log for
 * each plan it wants and starts a replay of it on the runner that made the log. The moves reach
 * the replay through a MoveLogReplayer; the verbs that repeat a log deliver its moves once, then
 * restart the simulation before each pass. The passes verb also drives the gameplay step itself
 * through TimedStep and compares the end state with the simulation's own replay. A runner has to
 * stay open for as long as its logs are replayed.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer.Data;
using Core.GameData;
using Stage.Logging;

namespace Varnok.Bench;

/// <summary>
/// Profiling verbs beside the replay harness.
/// <list type="bullet">
/// <item><c>profile hashes [file]</c>: records several bot matches (2 and 4 seats, several seeds, and a crowded
/// variant of the content), prints what each recording did (its moves, end and final state hash) and then the state
/// hashes of its online replay at every 300th tick: the wire hash (floats rounded), a reflective digest over every
/// record field's bits and the live objects' timers, and the canonical exact hash (records and the rules' random
/// state). Two builds that print the same text play the same matches.</item>
/// <item><c>profile allocations</c>: replays each log many times and counts the runtime's allocation samples (one
/// about every 100 KB) by type, for the types that the replayed ticks allocate.</item>
/// <item><c>profile spin [crowd|all] [n]</c>: replays the logs n times each, for a sampling profiler to watch.</item>
/// <item><c>profile passes</c>: replays the logs tick by tick through a copy of the gameplay step that times and
/// weighs (allocated bytes) each rule pass, overall and by live unit count, after a round that warms the code up.</item>
/// </list>
/// </summary>
internal static class Profile
{
    /// <summary>
    /// Ticks between two hash lines of a replay. Texts from two builds can be compared only if both
    /// used the same interval.
    /// </summary>
    private const int Checkpoint = 300;

    /// <summary>
    /// Returns the process exit code: 0 once a verb has finished, 2 with the usage on the error
    /// stream for an unknown verb. Without arguments it runs the passes verb.
    /// </summary>
    public static int Run(string[] args)
    {
        string verb = args.Length > 0 ? args[0] : "passes";
        // Only errors reach the console, which keeps ordinary log lines out of the printed report.
        Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        using var host = new Stage.Hosting.HeadlessHost();
        switch (verb)
        {
            case "hashes":
            {
                // The whole text is built before anything is written, so a replay that throws
                // leaves neither a partial file nor partial output.
                string text = Hashes();
                if (args.Length > 1) File.WriteAllText(args[1], text);
                Console.Write(text);
                return 0;
            }
            case "passes":
                Console.Write(Passes(args.Length > 1 && args[1] == "crowd"));
                return 0;
            case "allocations":
                Console.Write(Allocations());
                return 0;
            case "spin":
                // The replay count is the third argument and so needs a word before it: "spin
                // crowd 5" replays each crowded log five times. Without a count it is 20, and a
                // count that is not a whole number throws.
                Spin(args.Length > 1 && args[1] == "crowd", args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20);
                return 0;
            default:
                Console.Error.WriteLine("profile hashes [file] | profile passes [crowd] | profile allocations | profile spin [crowd|all] [replays]");
                return 2;
        }
    }

    // ---- the logs ----

    private sealed record Plan(string Name, int Players, int Seed, int Ticks, bool Crowd, bool Scripted = false);

    /// <summary>
    /// Ticks is an upper limit for the recorded plans: a match that ends sooner gives a shorter
    /// log, whose EndTick is its tick count less one. For the scripted plan the player count and
    /// seed here are only descriptive, since MatchLogs.Stress sets its own. Within a group, the
    /// order here is the order of the report.
    /// </summary>
    private static readonly Plan[] Plans =
    {
        new("2p seed 1", 2, 1, 18000, false),
        new("2p seed 3", 2, 3, 18000, false),
        new("2p seed 8", 2, 8, 18000, false),
        new("4p seed 2", 4, 2, 18000, false),
        new("4p seed 5", 4, 5, 18000, false),
        new("3p seed 4", 3, 4, 12000, false),
        new("4p crowd seed 2", 4, 2, 9000, true),
        new("2p crowd seed 6", 2, 6, 9000, true),
        new("2p crowd seed 1", 2, 1, 9000, true),
        new("4p stress (scripted, the harness's)", 4, 2, ReplayHarness.StressTicks, false, Scripted: true),
    };

    /// <summary>
    /// The bench content (towns at the harness's health factor); crowded, every training building also puts out
    /// ten times as many units, so a match carries a couple of hundred.
    /// </summary>
    private static ScriptableDataManager Content(bool crowd)
    {
        // Each call loads a store of its own, so the factors below are applied once per store and
        // never compound.
        var store = MatchLogs.Content(ReplayHarness.TownHealthFactor);
        if (!crowd) return store;
        // Without a buildings table the store is returned as it is, and buildings that have no
        // Spawnable keep their amount. A SpawnAmount of 2 becomes 20.
        var buildings = store.GetData<BuildingsDataBase>()?.dataBase;
        if (buildings is not null)
            foreach (var b in buildings)
                if (b.Spawnable is not null) b.SpawnAmount *= 10;
        return store;
    }

    /// <summary>The content groups: the bench's, the crowded one, and the harness's stress content.</summary>
    private static readonly int[] Groups = { 0, 1, 2 };

    /// <summary>
    /// Scripted is tested first, so a scripted plan lands in group 2 whatever its Crowd flag says.
    /// The results must match the numbers in Groups, or a plan would never be picked up.
    /// </summary>
    private static int GroupOf(Plan plan) => plan.Scripted ? 2 : plan.Crowd ? 1 : 0;

    private static HeadlessMatchRunner RunnerFor(int group) =>
        group == 2 ? ReplayHarness.StressRunner() : new HeadlessMatchRunner(Content(group == 1));

    /// <summary>
    /// Recorded is the gameplay of the match just played, left in its final state. It is null for a
    /// scripted plan, because building that log plays nothing.
    /// </summary>
    private static (MatchLog Log, GameplayService? Recorded) Record(HeadlessMatchRunner runner, Plan plan)
    {
        if (plan.Scripted) return (MatchLogs.Stress(runner, plan.Name, plan.Ticks, ReplayHarness.StressEvery), null);
        var log = MatchLogs.Record(runner, plan.Name, plan.Players, plan.Seed, plan.Ticks);
        return (log, log.Result?.Gameplay);
    }

    // ---- hashes ----

    private static string Hashes()
    {
        // Numbers are formatted with the invariant culture throughout, so the text does not change
        // with the machine's locale and can be compared between machines.
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        foreach (int group in Groups)
        {
            // One runner serves all plans of a group, because the group fixes the content. It is
            // disposed only after the last of those plans has been recorded and replayed.
            using var runner = RunnerFor(group);
            foreach (var plan in Plans)
            {
                if (GroupOf(plan) != group) continue;
                var (log, recorded) = Record(runner, plan);
                text.Append(c, $"== {plan.Name}\n");
                if (log.Result is not { } r) text.Append(c, $"scripted moves:{log.Moves.Count}\n");
                else AppendRecording(text, r);
                if (recorded is not null)
                {
                    // The recording's final state is hashed before the replay is started on the
                    // same runner.
                    var state = MatchState.Capture(recorded);
                    text.Append(c, $"recorded final hash:{MatchStateHash.Text(state.WireHash)} exact:{ExactHash(recorded):x16} state:{MatchStateHash.Text(state.Hash)}\n");
                }

                var replayer = new MoveLogReplayer();
                using var replay = runner.StartReplay(log.Setup, replayer);
                var gameplay = replay.Gameplay;
                // The callback runs at the checkpoints while the replay stands still at that tick,
                // so the hashes and the counts on one line describe the same state.
                replayer.Play(log.Moves, log.EndTick, Checkpoint, tick =>
                {
                    var state = MatchState.Capture(gameplay);
                    text.Append(c, $"online tick {tick}: {MatchStateHash.Text(state.WireHash)} exact:{ExactHash(gameplay):x16} units:{gameplay.GameplayWorld.Units.Count} projectiles:{gameplay.GameplayWorld.Projectiles.Count} state:{gameplay.CurrentState} hash:{MatchStateHash.Text(state.Hash)}\n");
                });
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Prints the outcome of the recorded match. Coins and town health are printed as raw bits, so
    /// a difference in the last bit shows up where a rounded decimal could hide it.
    /// </summary>
    private static void AppendRecording(StringBuilder text, HeadlessMatchResult r)
    {
        var c = CultureInfo.InvariantCulture;
        {
            {
                text.Append(c, $"recorded end:{r.End} ticks:{r.Ticks} moves:{r.Moves.Count} winners:{string.Join(",", r.Winners)}\n");
                text.Append(c, $"recorded moves hash:{MovesHash(r.Moves):x16}\n");
                foreach (var s in r.Seats)
                    text.Append(c, $"recorded seat {s.PlayerId}: active:{s.IsActive} winner:{s.IsWinner} {s.GameOverCondition} era:{s.Era} coins:{Bits(s.Coins)} town:{Bits(s.TownHealth)} units:{s.Units} buildings:{s.Buildings}\n");
            }
        }
    }

    /// <summary>
    /// Gives the float's bit pattern as eight hex digits: 1 prints as 3f800000, and 0 and -0 print
    /// differently, as 00000000 and 80000000.
    /// </summary>
    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Folds the moves in list order, so the same moves in another order give another hash. Whether
    /// a move was applied counts too, so a move that is refused in one build and accepted in the
    /// other shows.
    /// </summary>
    private static ulong MovesHash(IReadOnlyList<MatchMove> moves)
    {
        var h = new Fnv();
        foreach (var m in moves)
        {
            // The kinds counted from 0 and the card play's angle or the upgrade's duration, as the digest always took them.
            float value = m.Move switch
            {
                CardPlayNetworkedEvent play => play.TargetAngle,
                UpgradeNetworkEvent upgrade => upgrade.OverrideDuration,
                _ => 0f,
            };
            h.Add(m.Tick);
            h.Add(m.PlayerId);
            h.Add((int)m.Kind - 1);
            h.Add(m.CardId ?? "");
            h.Add(BitConverter.SingleToInt32Bits(value));
            h.Add(m.Applied ? 1 : 0);
        }
        return h.Value;
    }

    /// <summary>
    /// FNV-1a over every field of every captured record at its exact bits (the canonical hash rounds floats), then the
    /// live objects' corpse timers and knockbacks, which no record holds.
    /// </summary>
    private static ulong ExactHash(GameplayService gameplay)
    {
        var h = new Fnv();
        var state = MatchState.Capture(gameplay);
        // Entries are hashed in the order the capture lists them, each with its label first, which
        // ties the values that follow to their record.
        foreach (var entry in state.Entries)
        {
            h.Add(entry.Label);
            AddFields(ref h, entry.Record);
        }
        var world = gameplay.GameplayWorld;
        // The local function works on the enclosing h itself, not on a copy, although Fnv is a
        // struct. What it adds therefore lands in the same digest.
        void Live(GameplayObject o)
        {
            h.Add(BitConverter.SingleToInt32Bits(o.DeathDuration));
            h.Add(BitConverter.SingleToInt32Bits(o.StartAngle));
            h.Add(BitConverter.SingleToInt32Bits(o.EndAngle));
        }
        // The order of these loops and of the lists is part of the digest: the same objects held
        // in another order give another hash.
        foreach (var o in world.Towns) Live(o);
        foreach (var o in world.Buildings) Live(o);
        foreach (var o in world.Outposts) Live(o);
        foreach (var o in world.Projectiles) Live(o);
        foreach (var o in world.Spells) Live(o);
        foreach (var u in world.Units)
        {
            Live(u);
            h.Add(BitConverter.SingleToInt32Bits(u.Knockback.KnockbackLeft));
            h.Add(BitConverter.SingleToInt32Bits(u.Knockback.CurrentKnockback));
            h.Add(u.Knockback.IsCritical ? 1 : 0);
            h.Add(u.Attack.AlreadyAttacked ? 1 : 0);
        }
        foreach (var t in world.Towns)
            for (int z = 0; z < t.DefenseZones.Count; z++)
            {
                var defenders = t.DefenseZones.ValueAt(z).Defenders;
                // The count goes in before the ids to mark where a zone ends. Zones holding {5, 6}
                // and {7} add 2, 5, 6, 1, 7, while {5} and {6, 7} add 1, 5, 2, 6, 7; without the
                // counts both would add 5, 6, 7.
                h.Add(defenders.Count);
                foreach (var d in defenders) h.Add(d.SpawnId);
            }
        return h.Value;
    }

    /// <summary>
    /// Takes the hash by reference because Fnv is a struct: passed by value, the additions would be
    /// lost on return.
    /// </summary>
    private static void AddFields(ref Fnv h, object record)
    {
        // Private fields include the backing fields of auto-properties declared on the record's
        // own type; private fields of a base class are not returned. Values go in without their
        // field names, in the order reflection gives them, so adding a field to a record changes
        // the digest even when the match plays the same.
        foreach (var field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            object? value = field.GetValue(record);
            switch (value)
            {
                case null: h.Add(-1); break;
                case float f: h.Add(BitConverter.SingleToInt32Bits(f)); break;
                // The hash code of a long is the xor of its two halves, which folds the 64 bits
                // into the 32 that Add takes. The double 1.0, with bits 3ff0000000000000, adds
                // 3ff00000.
                case double d: h.Add(BitConverter.DoubleToInt64Bits(d).GetHashCode()); break;
                case int i: h.Add(i); break;
                case bool b: h.Add(b ? 1 : 0); break;
                case string s: h.Add(s); break;
                // A boxed enum does not match the int case above, so it needs its own. A value
                // that does not fit in an int would throw here.
                case Enum e: h.Add(Convert.ToInt32(e, CultureInfo.InvariantCulture)); break;
                // A type without a case above adds only the field's name, so its value does not
                // affect the digest. A record field of another type, such as long, needs a case of
                // its own to be compared.
                default: h.Add(field.Name); break; // zone id maps: the canonical hash has them exactly
            }
        }
    }

    private struct Fnv
    {
        private ulong _value;
        /// <summary>
        /// A new struct starts zeroed, so the starting basis is put in on the first Add. A flag
        /// marks this because 0 is itself a possible hash value.
        /// </summary>
        private bool _started;

        public ulong Value => _started ? _value : 14695981039346656037UL;

        public void Add(int v)
        {
            if (!_started)
            {
                _value = 14695981039346656037UL;
                _started = true;
            }
            // Feeds the four bytes lowest first: 1 goes in as 01 00 00 00 and -1 as ff four times.
            // The multiplication relies on wrapping at 64 bits.
            for (int k = 0; k < 4; k++) _value = (_value ^ (byte)(v >> (8 * k))) * 1099511628211UL;
        }

        public void Add(string s)
        {
            // The length keeps neighbouring strings apart: "ab" then "c" and "a" then "bc" would
            // otherwise feed the same characters.
            Add(s.Length);
            // Each char widens to an int and so adds four bytes.
            foreach (char ch in s) Add(ch);
        }
    }

    // ---- spin ----

    private static void Spin(bool crowd, int replays)
    {
        using var runner = new HeadlessMatchRunner(Content(crowd));
        // The watch covers the recordings as well as the replays, while ticks counts replayed
        // ticks only. More replays make the recordings a smaller part of the time.
        var watch = Stopwatch.StartNew();
        long ticks = 0;
        foreach (var plan in Plans)
        {
            if (plan.Crowd != crowd || plan.Scripted) continue;
            var (log, _) = Record(runner, plan);
            var replayer = new MoveLogReplayer();
            using var replay = runner.StartReplay(log.Setup, replayer);
            // The moves are handed over once; each pass then only rewinds the simulation and
            // relies on the delivered moves still being there.
            replayer.DeliverAll(log.Moves);
            for (int pass = 0; pass < replays; pass++)
            {
                replay.Simulation.Restart(false);
                replayer.RunTo(log.EndTick);
                // Ticks run from 0 to EndTick inclusive, so an EndTick of 17999 counts as 18000.
                ticks += log.EndTick + 1;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ticks} ticks in {watch.Elapsed.TotalMilliseconds:F0} ms"));
    }

    // ---- allocations ----

    private sealed class AllocationSamples : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Estimated bytes by type name. The callback updates it under a lock on the dictionary
        /// itself, since runtime events can arrive on another thread.
        /// </summary>
        public readonly Dictionary<string, long> Bytes = new();
        /// <summary>
        /// Set by the bench around the passes to be sampled and read by the event callback;
        /// volatile lets a callback on another thread see the change.
        /// </summary>
        public volatile bool Recording;

        /// <summary>
        /// The base constructor can already call this for sources that exist. Bytes is set by then,
        /// because field initializers run before the base constructor.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The name is matched by its start because the runtime adds a version suffix to it.
            if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            // The payload is looked up by name, not position. A missing type is counted under "?",
            // and a missing amount as 100,000 bytes, about one sampling interval.
            int typeAt = e.PayloadNames.IndexOf("TypeName");
            int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = typeAt >= 0 ? e.Payload![typeAt] as string ?? "?" : "?";
            long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload![amountAt], CultureInfo.InvariantCulture) : 100_000;
            lock (Bytes) Bytes[type] = Bytes.GetValueOrDefault(type) + amount;
        }
    }

    private static string Allocations()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        using var listener = new AllocationSamples();
        using var runner = new HeadlessMatchRunner(Content(false));
        foreach (var plan in Plans)
        {
            if (plan.Crowd || plan.Scripted) continue;
            var (log, _) = Record(runner, plan);
            var replayer = new MoveLogReplayer();
            using var replay = runner.StartReplay(log.Setup, replayer);
            replayer.DeliverAll(log.Moves);
            const int Replays = 60;
            long total = 0;
            // Runs 61 passes for 60 counted ones: pass 0 is neither sampled nor added to the
            // total, which keeps first-run costs out of the average.
            for (int pass = 0; pass <= Replays; pass++)
            {
                replay.Simulation.Restart(false);
                listener.Recording = pass > 0;
                // Read after the restart, so the restart's own allocations are left out. The
                // counter covers this thread only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                replayer.RunTo(log.EndTick);
                if (pass > 0) total += GC.GetAllocatedBytesForCurrentThread() - before;
                listener.Recording = false;
            }
            // The bytes per replay are a whole-number division, the bytes per tick are not:
            // 6,000,000 bytes in total make 100000 a replay and, over 18000 ticks, 5.6 a tick.
            text.Append(c, $"== {plan.Name}: {total / Replays} bytes a replay ({(double)total / Replays / (log.EndTick + 1):F1} a tick)\n");
        }
        // Gives callbacks still under way time to finish before the dictionary is copied, as the
        // copy is made without the lock.
        System.Threading.Thread.Sleep(500);
        var rows = new List<KeyValuePair<string, long>>(listener.Bytes);
        rows.Sort((a, b) => b.Value.CompareTo(a.Value));
        long all = 0;
        foreach (var row in rows) all += row.Value;
        text.Append("sampled bytes by type, all logs:\n");
        foreach (var row in rows) text.Append(c, $"  {100d * row.Value / all,5:F1}%  {row.Key}\n");
        return text.ToString();
    }

    // ---- passes ----

    private static readonly string[] PassNames =
    {
        "moves", "economy", "offensive", "update objects", "combat", "target", "blob", "knockback+walk", "remove despawned",
        "projectiles", "spells", "outposts", "end tests", "other states",
    };

    /// <summary>
    /// Lower bounds of the live-unit buckets. They must ascend from 0, and the last has no upper
    /// end: 60 live units fall in the 50 bucket, 1000 in the 400 one.
    /// </summary>
    private static readonly int[] UnitBuckets = { 0, 10, 25, 50, 100, 200, 400 };

    /// <summary>
    /// The figures of one run. Arrays over passes are indexed by position in PassNames, so that
    /// table and the pass numbers given to Lap must change together. Ticks, BucketTicks and Total
    /// hold Stopwatch ticks, whereas TickCount, BucketCount and AllocatingTicks count game ticks.
    /// </summary>
    private sealed class PassStats
    {
        public readonly long[] Ticks = new long[PassNames.Length];
        public readonly long[] Bytes = new long[PassNames.Length];
        public readonly int[] AllocatingTicks = new int[PassNames.Length];
        public readonly long[,] BucketTicks = new long[UnitBuckets.Length, PassNames.Length];
        public readonly int[] BucketCount = new int[UnitBuckets.Length];
        public int TickCount;
        public long Total;
    }

    private const int TimedPasses = 6;

    private static string Passes(bool crowdOnly)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        foreach (int group in Groups)
        {
            // Leaves out only the plain group; the stress log is still measured along with the
            // crowded ones.
            if (crowdOnly && group == 0) continue;
            using var runner = RunnerFor(group);
            // The whole group is recorded before the first round, so no recording runs between
            // timed passes.
            var logs = new List<(Plan Plan, MatchLog Log)>();
            foreach (var plan in Plans)
                if (GroupOf(plan) == group) logs.Add((plan, Record(runner, plan).Log));
            // The first round only warms the code up on every log, so that no log is timed while the JIT still tiers.
            for (int round = 0; round < 2; round++)
            {
                foreach (var (plan, log) in logs)
                {
                    var replayer = new MoveLogReplayer();
                    using var replay = runner.StartReplay(log.Setup, replayer);
                    replayer.DeliverAll(log.Moves);
                    // The reference: the simulation's own replay, to check that the timed copy of the step plays the same match.
                    replay.Simulation.Restart(false);
                    replayer.RunTo(log.EndTick);
                    ulong expected = MatchStateHash.Compute(replay.Gameplay);

                    // The driver binds its delegates to this replay's simulation and gameplay once
                    // and is reused for all passes, which relies on both objects surviving a
                    // restart.
                    var driver = new TimedStep(replay, log.EndTick);
                    PassStats? stats = null;
                    for (int pass = 0; pass < (round == 0 ? 2 : TimedPasses); pass++)
                    {
                        replay.Simulation.Restart(false);
                        var s = driver.Run();
                        // Compared on the first pass of each round, after Run has returned, so
                        // hashing is not timed. A mismatch adds a line to the report but does not
                        // stop the measurement.
                        if (pass == 0 && MatchStateHash.Compute(replay.Gameplay) != expected)
                            text.Append(c, $"!! {plan.Name}: the timed step did not play the simulation's match\n");
                        // Keeps the fastest pass as a whole, so all figures in a table come from
                        // the same run and the shares add up.
                        if (stats is null || s.Total < stats.Total) stats = s;
                    }
                    if (round == 1) Append(text, plan.Name, stats!);
                }
            }
        }
        return text.ToString();
    }

    private static void Append(StringBuilder text, string name, PassStats s)
    {
        var c = CultureInfo.InvariantCulture;
        // Converts Stopwatch ticks to microseconds: at a frequency of 10,000,000 a second, 25
        // ticks are 2.5.
        double us(long t) => t * 1e6 / Stopwatch.Frequency;
        text.Append(c, $"== {name}: {s.TickCount} ticks, {us(s.Total) / 1000d:F1} ms, {us(s.Total) / s.TickCount:F2} us/tick (best of {TimedPasses})\n");
        text.Append("| Pass | ms | us/tick | share | bytes | allocating ticks |");
        // Buckets without ticks get no column. The rows below use the same test, which keeps the
        // columns aligned and avoids dividing by zero.
        for (int b = 0; b < UnitBuckets.Length; b++)
            if (s.BucketCount[b] > 0) text.Append(c, $" us/tick at {UnitBuckets[b]}+ units ({s.BucketCount[b]}) |");
        text.Append('\n');
        for (int p = 0; p < PassNames.Length; p++)
        {
            text.Append(c, $"| {PassNames[p]} | {us(s.Ticks[p]) / 1000d:F2} | {us(s.Ticks[p]) / s.TickCount:F2} | {100d * s.Ticks[p] / s.Total:F1}% | {s.Bytes[p]} | {s.AllocatingTicks[p]} |");
            for (int b = 0; b < UnitBuckets.Length; b++)
                if (s.BucketCount[b] > 0) text.Append(c, $" {us(s.BucketTicks[b, p]) / s.BucketCount[b]:F2} |");
            text.Append('\n');
        }
        text.Append('\n');
    }

    /// <summary>
    /// The simulation's online tick and the gameplay step, pass by pass, through their private members: each pass is
    /// timed and its allocated bytes counted. It must stay in step with <c>GameplayService.HandleGameplay</c>; the
    /// verb checks the end state against the simulation's own replay.
    /// </summary>
    private sealed class TimedStep
    {
        private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

        private readonly HeadlessReplay _replay;
        private readonly int _endTick;
        private readonly GameplayService _g;
        private readonly Action<int> _setTick;
        private readonly Action<NetworkedEvent> _processEvent;
        private readonly Action[] _steps;
        private readonly FieldInfo _damageContext;
        private readonly FieldInfo _ruleSettings;
        private readonly MatchContext _context;
        private readonly Func<GlobalConstantsConfig> _global;

        public TimedStep(HeadlessReplay replay, int endTick)
        {
            _replay = replay;
            _endTick = endTick;
            _g = replay.Gameplay;
            var sim = replay.Simulation;
            _setTick = Method<Action<int>>(sim, "SetTick");
            _processEvent = Method<Action<NetworkedEvent>>(sim, "ProcessEvent");
            // Run calls these by position: 0 to 5 each have a pass of their own, and the rest,
            // from 6 on, are timed together as the end tests. A step inserted before those shifts
            // the indexes used in Run.
            _steps = new[]
            {
                Method<Action>(_g, "HandleEconomy"), Method<Action>(_g, "HandleOffensive"),
                Method<Action>(_g, "HandleCombatPass"),
                Method<Action>(_g, "HandleProjectiles"), Method<Action>(_g, "HandleSpells"), Method<Action>(_g, "HandleOutposts"),
                Method<Action>(_g, "HandleDefeats"), Method<Action>(_g, "HandleEraUpgrades"), Method<Action>(_g, "HandleReshuffleCooldowns"),
                Method<Action>(_g, "HandleLocalPlayerEnd"), Method<Action>(_g, "HandleCulturalVictory"),
            };
            _damageContext = typeof(GameplayService).GetField("_damageContext", Private)!;
            _ruleSettings = typeof(GameplayService).GetField("_ruleSettings", Private)!;
            _context = _g.Context;
            var globalField = typeof(GameplayService).GetField("_globalConfig", Private)!;
            // Reads the field at each call instead of keeping its value, so a config object
            // replaced later is still picked up.
            _global = () => (GlobalConstantsConfig)globalField.GetValue(_g)!;
        }

        /// <summary>
        /// Binds a non-public instance method to a delegate, so the lookup is paid once here and
        /// not inside the timed loop. A renamed method fails at construction, before anything is
        /// timed.
        /// </summary>
        private static T Method<T>(object target, string name) where T : Delegate =>
            (T)target.GetType().GetMethod(name, Private)!.CreateDelegate(typeof(T), target);

        /// <summary>
        /// Plays ticks 0 to the end tick and returns fresh figures. The caller must have restarted
        /// the simulation and delivered the moves first.
        /// </summary>
        public PassStats Run()
        {
            var s = new PassStats();
            var deltaTime = typeof(MatchContext).GetProperty(nameof(MatchContext.DeltaTime))!;
            deltaTime.SetValue(_context, MoveLogReplayer.Step);
            var world = _g.GameplayWorld;
            var data = _g.NetworkData;
            for (int tick = 0; tick <= _endTick; tick++)
            {
                // Units at zero health can still be in the list, so only living ones count. This
                // happens before the clock starts, and units that appear during the tick count
                // from the next one.
                int live = 0;
                foreach (var u in world.Units)
                    if (u.Health > 0f) live++;
                int bucket = 0;
                while (bucket + 1 < UnitBuckets.Length && live >= UnitBuckets[bucket + 1]) bucket++;
                s.BucketCount[bucket]++;
                s.TickCount++;

                long t0 = Stamp(out long b0);
                _setTick(tick);
                var moves = _replay.Simulation.MovesAt(tick);
                for (int i = 0; i < moves.Count; i++) _processEvent(moves[i]);
                Lap(s, bucket, 0, ref t0, ref b0);

                data = _g.NetworkData; // a restart makes a new record
                // Outside the gameplay state the service's own update runs and is booked as "other
                // states". Such a tick still counts in TickCount and its bucket, so the averages
                // of the other passes are spread over it too.
                if (data.CurrentState != GameState.Gameplay)
                {
                    _g.TickUpdate();
                    Lap(s, bucket, 13, ref t0, ref b0);
                    continue;
                }

                // Set before the steps so they work with this tick's context. The stamp that
                // follows restarts the clock and byte count, keeping the cost of the reflection
                // out of the economy pass.
                _damageContext.SetValue(_g, DamageContext.From(_context, _global(), data.GameplayDuration));
                Stamp(ref t0, ref b0);
                _steps[0]();
                Lap(s, bucket, 1, ref t0, ref b0);
                _steps[1]();
                Lap(s, bucket, 2, ref t0, ref b0);
                CombatPass.UpdateObjects(world);
                Lap(s, bucket, 3, ref t0, ref b0);
                _steps[2]();
                Lap(s, bucket, 4, ref t0, ref b0);
                // Fetched again each tick, after the combat pass, and followed by a new stamp so
                // that the reflection is not charged to targeting.
                var rules = (RuleSettings)_ruleSettings.GetValue(_g)!;
                Stamp(ref t0, ref b0);
                MovementPass.Target(world, rules.AllUnitsRush);
                Lap(s, bucket, 5, ref t0, ref b0);
                MovementPass.Blob(world.Units, rules);
                Lap(s, bucket, 6, ref t0, ref b0);
                MovementPass.KnockbackAndWalk(world.Units, rules);
                Lap(s, bucket, 7, ref t0, ref b0);
                MovementPass.RemoveDespawned(world.Units);
                Lap(s, bucket, 8, ref t0, ref b0);
                _steps[3]();
                Lap(s, bucket, 9, ref t0, ref b0);
                _steps[4]();
                Lap(s, bucket, 10, ref t0, ref b0);
                _steps[5]();
                Lap(s, bucket, 11, ref t0, ref b0);
                for (int k = 6; k < _steps.Length; k++) _steps[k]();
                Lap(s, bucket, 12, ref t0, ref b0);
                // Advances the duration only after all steps, so they see the value from the start
                // of the tick. It comes after the last lap and is not timed.
                data.GameplayDuration += _context.DeltaTime;
            }
            // The total is the sum of the laps, not elapsed time, so the unit count, the
            // reflection and the bookkeeping are left out.
            s.Total = 0;
            for (int p = 0; p < PassNames.Length; p++) s.Total += s.Ticks[p];
            return s;
        }

        /// <summary>
        /// Reads the bytes first and the clock last, so that the byte query falls outside the
        /// interval being started.
        /// </summary>
        private static long Stamp(out long bytes)
        {
            bytes = GC.GetAllocatedBytesForCurrentThread();
            return Stopwatch.GetTimestamp();
        }

        private static void Stamp(ref long t, ref long bytes)
        {
            bytes = GC.GetAllocatedBytesForCurrentThread();
            t = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Books the time and bytes since the last stamp to one pass and starts the next interval.
        /// With a stamp of 5000 ticks and 1000 bytes, a reading of 5300 and 1240 adds 300 ticks,
        /// 240 bytes and one allocating tick.
        /// </summary>
        private static void Lap(PassStats s, int bucket, int pass, ref long t, ref long bytes)
        {
            // The clock is read before the byte counter, so that query is not charged to the pass.
            long now = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            s.Ticks[pass] += now - t;
            s.BucketTicks[bucket, pass] += now - t;
            if (allocated > bytes)
            {
                s.Bytes[pass] += allocated - bytes;
                s.AllocatingTicks[pass]++;
            }
            // Both are read anew instead of reusing the values above, so the cost of this
            // bookkeeping does not fall on the next pass.
            bytes = GC.GetAllocatedBytesForCurrentThread();
            t = Stopwatch.GetTimestamp();
        }
    }
}
