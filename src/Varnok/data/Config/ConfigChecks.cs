/*
 * Walks the loaded configuration store and adds a reason to a DataProblems list for each value
 * that breaks a rule, without throwing or stopping at the first one. Check is the entry point: it
 * reads the era and global assets, then card kinds, then the configurations, then levels, and
 * skips a table the store does not hold. CheckConfigs applies the shared limits to a table and
 * then calls a small delegate with the limits of that one class. The AtLeast and Positive helpers
 * compare and word the message, while a local Report function at each level ties it to the right
 * asset and row.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// What the configuration must hold for the service and the rules to work, checked over the whole loaded store:
/// card-kind ids unique across the card-kind databases (the service indexes them together), every kind with its
/// per-era configurations, no negative cost, income, health or duration, era lists that are not empty, player
/// counts and per-seat lists that fit. A downloaded sheet copy that breaks one of these is refused.
/// </summary>
public static class ConfigChecks
{
    /// <summary>
    /// The label ConfigDataClasses.Register passes along with Check when it adds this check to a
    /// registry.
    /// </summary>
    public const string Name = "configuration";

    /// <summary>
    /// Problems pile up in the list the caller passes in, so one run shows them together; an
    /// unchanged list means that no rule here was broken.
    /// </summary>
    public static void Check(ScriptableDataManager store, DataProblems problems)
    {
        var eras = store.GetData<EraConfig>();
        // Without an era asset there is no upper limit, so later era tests only refuse values
        // below 1. With MaxEra 5, an entry of 6 is reported and 5 passes.
        int maxEra = eras?.MaxEra ?? int.MaxValue;
        if (eras is not null) CheckEras(eras, problems);
        var global = store.GetData<GlobalConstantsConfig>();
        if (global is not null) CheckGlobals(global, problems);

        // Ids are compared across databases first; the CheckKinds calls after it look at one
        // database at a time, and include the outposts that the id comparison leaves out.
        CheckCardKindIds(store, problems);
        CheckKinds(store.GetData<ArchetypeUnitDataBase>(), problems);
        CheckKinds(store.GetData<ArchetypeBuildingDataBase>(), problems);
        CheckKinds(store.GetData<ArchetypeSpellDataBase>(), problems);
        CheckKinds(store.GetData<ArchetypeTownDataBase>(), problems);
        CheckKinds(store.GetData<ArchetypeOutpostDataBase>(), problems);

        // The static lambda captures nothing: it gets the row and a reporter already bound to that
        // row, so a message needs only the field and its value. A speed of 0 passes.
        CheckConfigs(store.GetData<UnitsDataBase>(), maxEra, problems, static (u, p) =>
        {
            AtLeast(p, u.Speed, 0f, "Speed");
        });
        CheckConfigs(store.GetData<BuildingsDataBase>(), maxEra, problems, static (b, p) =>
        {
            AtLeast(p, b.SpawnAmount, 0, "SpawnAmount");
            // The cooldown limit depends on Spawnable: with something to spawn, 0 is refused, and
            // without it 0 passes and only a negative value is reported. The else keeps one bad
            // cooldown from being reported twice.
            if (b.Spawnable is not null && !(b.SpawnCooldown > 0f)) p("SpawnCooldown is " + Text(b.SpawnCooldown) + "; a building that spawns needs a positive cooldown");
            else AtLeast(p, b.SpawnCooldown, 0f, "SpawnCooldown");
        });
        CheckConfigs(store.GetData<TownsDataBase>(), maxEra, problems, static (t, p) =>
        {
            // The width must be above 0, unlike most limits in these delegates, which let 0
            // through.
            Positive(p, t.TownWidth, "TownWidth");
        });
        CheckConfigs(store.GetData<SpellsDataBase>(), maxEra, problems, static (s, p) =>
        {
            AtLeast(p, s.SpawnDuration, 0f, "SpawnDuration");
            AtLeast(p, s.Knockback, 0f, "Knockback");
        });
        CheckConfigs(store.GetData<OutpostsDataBase>(), maxEra, problems, static (o, p) =>
        {
            AtLeast(p, o.CapturingDuration, 0f, "CapturingDuration");
        });
        CheckConfigs(store.GetData<ProjectilesDataBase>(), maxEra, problems, static (o, p) =>
        {
            // A projectile with speed 0 is refused, while an area range of 0 is a valid value.
            Positive(p, o.Speed, "Speed");
            AtLeast(p, o.AreaOfDamageRange, 0f, "AreaOfDamageRange");
        });

        var levels = store.GetData<LevelsDataBase>();
        if (levels is not null)
        {
            foreach (var level in levels.dataBase)
            {
                // Declared inside the loop so that it captures the current level, which puts each
                // message on its own row.
                void Report(string reason) => problems.Add(levels, level, reason);
                AtLeast(Report, level.Level, 1, "Level");
                AtLeast(Report, level.XpToNext, 0, "XpToNext");
                // Both ends are inclusive. With a highest era of 5, levels holding 1 to 5 pass,
                // and 0 or 6 is reported.
                if (level.MaxEra < 1 || level.MaxEra > maxEra) Report($"MaxEra is {level.MaxEra}, not an era from 1 to {maxEra}");
            }
        }
    }

    private static void CheckEras(EraConfig eras, DataProblems problems)
    {
        // The null row makes the problem one of the asset as a whole, since the era settings are a
        // single object and not a table.
        void Report(string reason) => problems.Add(eras, null, reason);
        AtLeast(Report, eras.MaxEra, 1, "MaxEra");
        AtLeast(Report, eras.CulturalVictoryCost, 0, "CulturalVictoryCost");
        AtLeast(Report, eras.CulturalVictoryMinCost, 0, "CulturalVictoryMinCost");
        AtLeast(Report, eras.CulturalVictoryDuration, 0f, "CulturalVictoryDuration");
        AtLeast(Report, eras.CostDecreaseCardMultiplier, 0f, "CostDecreaseCardMultiplier");
        AtLeast(Report, eras.CostDecreaseTimeMultiplier, 0f, "CostDecreaseTimeMultiplier");
        EraList(Report, eras.EraUpgradeCost, "EraUpgradeCost");
        EraList(Report, eras.EraUpgradeMinCost, "EraUpgradeMinCost");
        EraList(Report, eras.EraUpgradeDuration, "EraUpgradeDuration");
        EraList(Report, eras.EraBaseCoinsPerTick, "EraBaseCoinsPerTick");
        EraList(Report, eras.EraBaseCoinsPerSec, "EraBaseCoinsPerSec");
    }

    /// <summary>
    /// Works for int and float lists alike through IComparable, with default(T) serving as zero for
    /// both. A null list is treated like an empty one and ends the method early, because there are
    /// no entries left to compare.
    /// </summary>
    private static void EraList<T>(Action<string> report, List<T>? list, string field) where T : IComparable<T>
    {
        if (list is null || list.Count == 0)
        {
            report(field + " is empty; every era reads it");
            return;
        }
        // The message names the entry by its zero-based index, so a negative third entry of
        // EraUpgradeCost appears as EraUpgradeCost_2. CompareTo orders NaN below every other
        // float, so NaN is reported too.
        for (int i = 0; i < list.Count; i++)
            if (list[i].CompareTo(default!) < 0) report($"{field}_{i} is {list[i]}, below 0");
    }

    private static void CheckGlobals(GlobalConstantsConfig g, DataProblems problems)
    {
        void Report(string reason) => problems.Add(g, null, reason);
        // The three conditions together allow only 2 to 4 seats in ascending order: 2 and 4 pass,
        // 3 and 3 pass, 3 and 2 fail on the last condition.
        if (g.MinPlayers < 2 || g.MaxPlayers > 4 || g.MinPlayers > g.MaxPlayers)
            Report($"MinPlayers {g.MinPlayers} and MaxPlayers {g.MaxPlayers} are not 2 to 4 seats");
        // A null list counts as 0 entries. The list is measured against MaxPlayers, so 3 hues for
        // 4 seats are reported, while 5 hues for 4 seats pass.
        if ((g.PlayerHues?.Count ?? 0) < g.MaxPlayers) Report($"PlayerHues has {g.PlayerHues?.Count ?? 0} entries for {g.MaxPlayers} seats");
        if ((g.OutpostFlagColorHex?.Count ?? 0) < g.MaxPlayers) Report($"OutpostFlagColorHex has {g.OutpostFlagColorHex?.Count ?? 0} entries for {g.MaxPlayers} seats");
        AtLeast(Report, g.StartingEra, 1, "StartingEra");
        AtLeast(Report, g.StartingCoins, 0, "StartingCoins");
        AtLeast(Report, g.MaxCoins, 0, "MaxCoins");
        AtLeast(Report, g.MaxCoinsPerEraUpgrade, 0, "MaxCoinsPerEraUpgrade");
        AtLeast(Report, g.MaxCardsInHand, 1, "MaxCardsInHand");
        // Both tick frequencies must be strictly positive, whereas the cooldowns and durations
        // below may be 0.
        Positive(Report, g.EconomyTickFrequency, "EconomyTickFrequency");
        Positive(Report, g.OffensiveTickFrequency, "OffensiveTickFrequency");
        AtLeast(Report, g.ReshuffleCost, 0, "ReshuffleCost");
        AtLeast(Report, g.ReshuffleCooldown, 0f, "ReshuffleCooldown");
        AtLeast(Report, g.KnockbackDuration, 0f, "KnockbackDuration");
        AtLeast(Report, g.CriticalKnockbackDuration, 0f, "CriticalKnockbackDuration");
        AtLeast(Report, g.CorpseRemovalDelay, 0f, "CorpseRemovalDelay");
        AtLeast(Report, g.CorpseRemovalDuration, 0f, "CorpseRemovalDuration");
    }

    /// <summary>The configuration service indexes the unit, building, spell and town kinds by one id.</summary>
    private static void CheckCardKindIds(ScriptableDataManager store, DataProblems problems)
    {
        // Maps each id to the database where it was first met. Comparison is ordinal, so ids that
        // differ only in case count as different.
        var seen = new Dictionary<string, ScriptableData>(StringComparer.Ordinal);
        // A local generic function lets databases with different row types share the one
        // dictionary, which is what makes a clash between them visible.
        void Add<T>(ScriptableDataBase<T>? db) where T : ArchetypeConfig, new()
        {
            if (db is null) return;
            foreach (var kind in db.dataBase)
            {
                // TryAdd leaves an existing entry alone, so later clashes are still reported
                // against the first owner.
                if (seen.TryAdd(kind.ID, db)) continue;
                var first = seen[kind.ID];
                problems.Add(db, kind, $"card-kind id '{kind.ID}' is also in {first.Name}");
                // A clash between two databases is also reported on the earlier row, so both
                // sheets show it. For an id in units, buildings and spells, the unit row gets two
                // messages and the other rows one each, both naming units. A repeat inside one
                // database skips this step and is reported on the later row only.
                if (!ReferenceEquals(first, db) && first is ScriptableDataBaseAbstract other && other.TryGetData(kind.ID, out var earlier))
                    problems.Add(first, earlier, $"card-kind id '{kind.ID}' is also in {db.Name}");
            }
        }
        // The call order decides which database counts as the first owner of a repeated id: units
        // come before buildings, then spells, then towns.
        Add(store.GetData<ArchetypeUnitDataBase>());
        Add(store.GetData<ArchetypeBuildingDataBase>());
        Add(store.GetData<ArchetypeSpellDataBase>());
        Add(store.GetData<ArchetypeTownDataBase>());
    }

    private static void CheckKinds<T>(ScriptableDataBase<T>? db, DataProblems problems) where T : ArchetypeConfig, new()
    {
        if (db is null) return;
        foreach (var kind in db.dataBase)
        {
            // Configs gives an empty list when the underlying field is null, so a missing list and
            // an empty one both get the message below, and the loop then has nothing to visit.
            var configs = kind.Configs;
            if (configs.Count == 0) problems.Add(db, kind, "the card kind has no configuration for any era");
            // Empty slots are reported because GetConfigByEra and GetConfigById step over them
            // without a word, so the kind would just lack that configuration.
            for (int i = 0; i < configs.Count; i++)
                if (configs[i] is null) problems.Add(db, kind, $"gameplayObjectConfigs_{i} names no configuration");
        }
    }

    /// <summary>
    /// Runs three layers on each row: limits shared by every configuration, limits for damageable
    /// ones, then the delegate for the table's own class. A rule that concerns one class belongs in
    /// the delegate passed by Check.
    /// </summary>
    private static void CheckConfigs<T>(ScriptableDataBase<T>? db, int maxEra, DataProblems problems, Action<T, Action<string>> own)
        where T : GameplayObjectConfig, new()
    {
        if (db is null) return;
        foreach (var config in db.dataBase)
        {
            void Report(string reason) => problems.Add(db, config, reason);
            AtLeast(Report, config.Cost, 0, "Cost");
            AtLeast(Report, config.Income, 0, "Income");
            AtLeast(Report, config.IncomePerSec, 0f, "IncomePerSec");
            // Amount must be at least 1, while cost and income may be 0.
            AtLeast(Report, config.Amount, 1, "Amount");
            Positive(Report, config.Width, "Width");
            // A null or empty list yields no message; otherwise each entry is judged alone, so a
            // list of 0, 2 and 9 with a highest era of 5 gives two messages.
            if (config.UnlockInEra is { } unlocks)
                foreach (int era in unlocks)
                    if (era < 1 || era > maxEra) Report($"UnlockInEra holds {era}, not an era from 1 to {maxEra}");
            // Decided by the runtime type of the row, so a table whose class derives from the
            // damageable base gets these limits with no change in Check.
            if (config is DamageableGameplayObjectConfig d)
            {
                Positive(Report, d.Health, "Health");
                AtLeast(Report, d.Attack, 0f, "Attack");
                AtLeast(Report, d.FireRate, 0f, "FireRate");
                AtLeast(Report, d.Range, 0f, "Range");
                AtLeast(Report, d.MinRange, 0f, "MinRange");
                AtLeast(Report, d.Knockback, 0f, "Knockback");
                AtLeast(Report, d.PiercingArmor, 0f, "PiercingArmor");
                AtLeast(Report, d.SlashingArmor, 0f, "SlashingArmor");
            }
            own(config, Report);
        }
    }

    private static void AtLeast(Action<string> report, int value, int min, string field)
    {
        if (value < min) report($"{field} is {value}, below {min}");
    }

    /// <summary>
    /// The test is written as a negated comparison so that NaN, for which every ordered comparison
    /// is false, is reported instead of slipping through.
    /// </summary>
    private static void AtLeast(Action<string> report, float value, float min, string field)
    {
        if (!(value >= min)) report($"{field} is {Text(value)}, below {Text(min)}");
    }

    /// <summary>
    /// Zero fails here, which is the difference from AtLeast with a minimum of 0; the negation
    /// catches NaN as well.
    /// </summary>
    private static void Positive(Action<string> report, float value, string field)
    {
        if (!(value > 0f)) report($"{field} is {Text(value)}; it must be above 0");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 reads the same in messages on every
    /// machine.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
