/*
 * Guards the shipped game content by loading the real store before each test and checking its
 * sheets and JSON files against each other. The constructor keeps both the store and the log of
 * its loading, and the tests reach the databases through Data and the card kinds through Kind or
 * TryKind. The checks run from single values, through links between kinds, eras and levels, to a
 * simulated player who works through the lessons. The store sits behind a static instance, so
 * Dispose clears it before the next test.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Core.GameData;
using Core.GameData.Sheets;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Data.Config;

/// <summary>
/// The shipped sheets load through the real manifest and import without a warning, every reference resolves,
/// and the content holds what the rules, the tutorial and the menus rely on.
/// </summary>
public sealed class ContentStoreTests : ConfigTest
{
    private readonly ScriptableDataManager _store;
    /// <summary>
    /// Entries written while the store loaded, kept so that one test can assert on them after the
    /// constructor has finished.
    /// </summary>
    private readonly List<LogEntry> _loadLog;

    public ContentStoreTests()
    {
        _store = ShippedContent.Load(Logs, out _loadLog);
    }

    public override void Dispose()
    {
        ScriptableDataManager.ClearInstance();
        base.Dispose();
    }

    /// <summary>
    /// A missing asset fails here with its type name rather than later as a null reference.
    /// </summary>
    private T Data<T>() where T : ScriptableData =>
        _store.GetData<T>() ?? throw new Xunit.Sdk.XunitException("store has no " + typeof(T).Name);

    private EraConfig Eras => Data<EraConfig>();

    /// <summary>
    /// Walks units, buildings, spells and towns in that order. Outposts are left out, which is what
    /// separates this from AllKinds.
    /// </summary>
    private IEnumerable<ArchetypeConfig> CardKinds()
    {
        foreach (var k in Data<ArchetypeUnitDataBase>().dataBase) yield return k;
        foreach (var k in Data<ArchetypeBuildingDataBase>().dataBase) yield return k;
        foreach (var k in Data<ArchetypeSpellDataBase>().dataBase) yield return k;
        foreach (var k in Data<ArchetypeTownDataBase>().dataBase) yield return k;
    }

    private IEnumerable<ArchetypeConfig> AllKinds()
    {
        foreach (var k in CardKinds()) yield return k;
        foreach (var k in Data<ArchetypeOutpostDataBase>().dataBase) yield return k;
    }

    /// <summary>
    /// Searches outposts as well and fails the test on an unknown id, so callers can use the result
    /// without a null check.
    /// </summary>
    private ArchetypeConfig Kind(string id)
    {
        foreach (var k in AllKinds())
            if (k.Id == id) return k;
        throw new Xunit.Sdk.XunitException("no card kind " + id);
    }

    /// <summary>
    /// Has the shape of the resolver that LoadScenarios takes. It searches CardKinds, so the
    /// outpost "mine" gives false here although Kind finds it.
    /// </summary>
    private bool TryKind(string id, out ArchetypeConfig? kind)
    {
        foreach (var k in CardKinds())
        {
            if (k.Id != id) continue;
            kind = k;
            return true;
        }
        kind = null;
        return false;
    }

    [Fact]
    public void AStoreLoadedAheadOnAWorkerIsTheOneTheServicesGet()
    {
        // Without this, Load could hand back an instance that was already set, and the test would
        // say nothing about LoadAhead.
        ScriptableDataManager.ClearInstance();
        GameDataStore.LoadAhead();
        var ahead = GameDataStore.Load();
        Assert.Same(ahead, ScriptableDataManager.Instance);
        Assert.Same(ahead, GameDataStore.Load());
        // The reloaded store is a separate load, so it is compared with the constructor's store by
        // its counts and not by reference.
        Assert.Equal(_store.gameData.Count, ahead.gameData.Count);
        Assert.Equal(Data<UnitsDataBase>().Count, ahead.GetData<UnitsDataBase>()!.Count);
    }

    [Fact]
    public void EveryManifestAssetLoadsWithoutAWarningOrError()
    {
        // The count is fixed on purpose: an asset added to or dropped from the manifest has to be
        // matched here.
        Assert.Equal(15, _store.gameData.Count);
        foreach (var e in _loadLog)
            Assert.True(e.Level == LogLevel.Info, e.Level + ": " + e.Message);
        // Assets that are not databases, such as single configuration objects, have no entry count
        // to check.
        foreach (var asset in _store.gameData)
            if (asset is ScriptableDataBaseAbstract db) Assert.True(db.Count > 0, asset.Name + " is empty");
    }

    /// <summary>
    /// Turns each loaded asset back into CSV and compares the text, so a column the importer drops
    /// or a number written in another format shows up as a difference.
    /// </summary>
    [Fact]
    public void EverySheetIsExactlyWhatTheExportWritesBack()
    {
        foreach (var asset in _store.gameData)
        {
            Assert.True(SheetsDataParser.DataToSheet(asset, out var rows, null), asset.Name);
            string exported = CSVReader.ToCsv(rows!);
            // Newlines at the end of the shipped file are ignored, but any other difference in
            // whitespace, row order or quoting fails the comparison.
            string shipped = File.ReadAllText(asset.GetResourcesPath(true)).TrimEnd('\n');
            Assert.Equal(shipped, exported);
        }
    }

    /// <summary>
    /// Ids must be unique across the databases together, not just inside one, because lookups by id
    /// search them as a single set.
    /// </summary>
    [Fact]
    public void IdsAreUniqueAsciiAndConfigurationsAreNamedAfterTheirKindAndFirstEra()
    {
        var kindIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kind in AllKinds())
        {
            Assert.True(kindIds.Add(kind.Id), "card kind id repeated across databases: " + kind.Id);
            Assert.True(ScriptableDataManager.IsValidAssetName(kind.Id), kind.Id);
            Assert.False(string.IsNullOrWhiteSpace(kind.Name), kind.Id + " has no name");
            Assert.NotEmpty(kind.Configs);
            foreach (var config in kind.Configs)
            {
                Assert.NotNull(config);
                Assert.NotEmpty(config.UnlockInEra);
                // The suffix is the first listed era in two digits: a "farm" configuration whose
                // list starts with era 1 must be called farm_01, and one that starts with era 4
                // farm_04. The first element counts, not the smallest.
                Assert.Equal(kind.Id + "_" + config.UnlockInEra[0].ToString("00", CultureInfo.InvariantCulture), config.ID);
            }
        }
        // Every per-era configuration belongs to exactly one kind.
        var owned = new Dictionary<string, string>(StringComparer.Ordinal);
        // TryAdd also fails when one kind lists the same configuration twice, not just when two
        // kinds share it.
        foreach (var kind in AllKinds())
            foreach (var config in kind.Configs)
                Assert.True(owned.TryAdd(config.ID, kind.Id), config.ID + " is listed by two kinds");
        foreach (var asset in _store.gameData)
        {
            // Picks the databases whose entries are gameplay object configurations. Projectiles
            // and levels are exempt from the rule that a card kind must list each entry.
            if (asset is ScriptableDataBaseAbstract db && db is not ProjectilesDataBase && db is not LevelsDataBase
                && typeof(GameplayObjectConfig).IsAssignableFrom(db.EntryType))
            {
                foreach (var entry in db.GetDataAsList())
                    Assert.True(owned.ContainsKey(entry.ID), entry.ID + " is listed by no kind");
            }
        }
    }

    /// <summary>
    /// Collects the eras of each kind over its configurations, then asks for a configuration in
    /// each era from the earliest to the last.
    /// </summary>
    [Fact]
    public void EveryKindHasOneConfigurationForEveryEraItCanBeDrawnIn()
    {
        int maxEra = Eras.MaxEra;
        Assert.Equal(5, maxEra);
        foreach (var kind in AllKinds())
        {
            var eras = new List<int>();
            foreach (var config in kind.Configs)
                foreach (int era in config.UnlockInEra)
                {
                    Assert.InRange(era, 1, maxEra);
                    Assert.DoesNotContain(era, eras); // a second listing of an era would never be used
                    eras.Add(era);
                }
            // Configurations may come in any order, so sorting brings the earliest era to index 0.
            // With five eras, a kind listing 5, 2 and 3 sorts to 2, 3, 5 and then fails at era 4.
            eras.Sort();
            // Available from its first era up to the last one, without a gap.
            for (int era = eras[0]; era <= maxEra; era++)
                Assert.True(kind.GetConfigByEra(era) is not null, kind.Id + " has no configuration for era " + era);
        }
        // Towns, their buildings and the outpost follow a player into every era.
        foreach (var id in new[] { "default_town", "capitol", "wall", "gate", "field", "town_tower", "mine" })
            for (int era = 1; era <= maxEra; era++)
                Assert.NotNull(Kind(id).GetConfigByEra(era));
    }

    /// <summary>
    /// These ids are written as literals in code, so renaming one in a sheet breaks a lookup that
    /// the compiler cannot check. IsType demands the exact class, so an id that moved to another
    /// database fails too.
    /// </summary>
    [Fact]
    public void TheIdsTheCodeNamesExistWithTheRightKind()
    {
        Assert.IsType<ArchetypeTownConfig>(Kind("default_town"));
        Assert.IsType<TownConfig>(Kind("default_town").GetConfigByEra(1));
        var town = new Dictionary<string, BuildingCategory>
        {
            ["capitol"] = BuildingCategory.TownCapitol, ["wall"] = BuildingCategory.TownWall, ["gate"] = BuildingCategory.TownGate,
            ["field"] = BuildingCategory.Field, ["town_tower"] = BuildingCategory.TownTower,
        };
        // Checks the category on each era's configuration, since a wrong one in a later era would
        // not show in the first.
        foreach (var (id, category) in town)
            foreach (var config in Assert.IsType<ArchetypeBuildingConfig>(Kind(id)).gameplayObjectConfigs)
                Assert.Equal(category, config.BuildingCategory);
        foreach (var id in new[] { "soldier", "anticavalry", "cavalry", "peasant", "archer", "grenadier", "assault", "ballista", "mangonel", "helicopter", "boss" })
            Assert.IsType<ArchetypeUnitConfig>(Kind(id));
        foreach (var id in new[] { "farm", "barracks", "inn", "unlock_boss" })
            Assert.IsType<ArchetypeBuildingConfig>(Kind(id));
        foreach (var id in new[] { "fireball", "thunder", "heal" })
            Assert.IsType<ArchetypeSpellConfig>(Kind(id));
        Assert.IsType<ArchetypeOutpostConfig>(Kind("mine"));
        Assert.Equal("soldier_01", Kind("soldier").GetConfigByEra(1)!.ID);
        Assert.Equal("cavalry_01", Kind("cavalry").GetConfigByEra(1)!.ID);
    }

    [Fact]
    public void UnitsCarryTheTraitsTheirRolesNeed()
    {
        // The cast throws if the kind is not a unit, which also fails the test.
        static IEnumerable<UnitConfig> Configs(ArchetypeConfig k) => ((ArchetypeUnitConfig)k).gameplayObjectConfigs;
        foreach (var c in Configs(Kind("anticavalry"))) Assert.True(c.HasTag(GameplayTag.Anticavalry), c.ID);
        foreach (var c in Configs(Kind("cavalry"))) Assert.True(c.HasTag(GameplayTag.Cavalry), c.ID);
        foreach (var c in Configs(Kind("mangonel"))) Assert.True(c.HasTag(GameplayTag.Siege), c.ID);
        foreach (var c in Configs(Kind("peasant"))) Assert.True(c.Amount > 1, c.ID);
        foreach (var c in Configs(Kind("helicopter")))
        {
            Assert.True(c.HasTag(GameplayTag.Flying) && c.Altitude > 0, c.ID);
            // Looks at the first listed era of each configuration, so none may start before era 4.
            Assert.True(c.UnlockInEra[0] >= 4, "aircraft come late");
        }
        foreach (var id in new[] { "archer", "grenadier", "ballista", "mangonel" })
            foreach (var c in Configs(Kind(id))) Assert.Equal(AttackType.RangedProjectile, c.AttackType);
        // The projectile is dereferenced without a check, so a grenadier without one fails here
        // with a null reference.
        foreach (var c in Configs(Kind("grenadier"))) Assert.True(c.OptionalProjectileConfig!.AreaOfDamageRange > 0, c.ID);

        // Assault hits slower but harder than the soldier of its era.
        for (int era = 1; era <= Eras.MaxEra; era++)
        {
            // Both kinds need a configuration in each era from 1, or the comparison below meets a
            // null.
            var assault = (UnitConfig)Kind("assault").GetConfigByEra(era)!;
            var soldier = (UnitConfig)Kind("soldier").GetConfigByEra(era)!;
            Assert.True(assault.FireRate < soldier.FireRate && assault.Attack > soldier.Attack, "assault in era " + era);
        }

        // Industrial and Modern configurations are mostly ranged; something can shoot at aircraft there.
        int late = 0, ranged = 0;
        bool antiAir = false;
        foreach (var c in Data<UnitsDataBase>().dataBase)
        {
            // A configuration unlocked in both era 4 and era 5 passes this filter once and is
            // counted once.
            if (!c.IsUnlockedInEra(4) && !c.IsUnlockedInEra(5)) continue;
            late++;
            if (c.AttackType == AttackType.RangedProjectile) ranged++;
            antiAir |= c.HasTag(GameplayTag.AntiAircraft);
        }
        // Asks for a strict majority: 6 ranged out of 12 fails and 7 out of 12 passes.
        Assert.True(ranged * 2 > late, ranged + " of " + late + " late unit configurations are ranged");
        Assert.True(antiAir);
        Assert.True(((BuildingConfig)Kind("town_tower").GetConfigByEra(4)!).HasTag(GameplayTag.AntiAircraft));
    }

    /// <summary>
    /// Applies the rules from general to specific: first those for each configuration, then the
    /// extra ones for damageable objects, units, spells and outposts. One configuration can go
    /// through several of these blocks.
    /// </summary>
    [Fact]
    public void EveryConfigurationHasSoundValuesAndRangedOnesAProjectile()
    {
        foreach (var kind in AllKinds())
        {
            foreach (var config in kind.Configs)
            {
                string id = config.ID;
                Assert.False(string.IsNullOrWhiteSpace(config.Name), id + " name");
                Assert.False(string.IsNullOrWhiteSpace(config.Description), id + " description");
                Assert.False(string.IsNullOrWhiteSpace(config.VisualizationPrefabName), id + " view");
                Assert.True(config.Amount >= 1 && config.Cost >= 0 && config.Width > 0 && config.IncomePerSec >= 0, id);
                if (config is DamageableGameplayObjectConfig d)
                {
                    // Attack and fire rate may be zero here, which leaves room for buildings that
                    // do not fight. Units face the stricter check below.
                    Assert.True(d.Health > 0 && d.Attack >= 0 && d.FireRate >= 0 && d.Range >= d.MinRange && d.MinRange >= 0, id);
                    Assert.True(d.PiercingArmor >= 0 && d.SlashingArmor >= 0 && d.Knockback >= 0 && d.PerceivedDanger >= 0, id);
                    // The equality works both ways: a ranged attacker must have a projectile, and
                    // any other attack type must not carry one.
                    Assert.Equal(d.AttackType == AttackType.RangedProjectile, d.OptionalProjectileConfig is not null);
                    if (d.AttackType == AttackType.RangedProjectile) Assert.True(d.Range > 0 && d.FireRate > 0, id);
                }
                if (config is UnitConfig u)
                {
                    Assert.True(u.Speed > 0 && u.Attack > 0 && u.FireRate > 0 && u.Range > 0, id);
                    // A height above zero requires the Flying tag. The reverse, a flying unit at
                    // height zero, is not tested here.
                    Assert.True(u.Altitude == 0 || u.HasTag(GameplayTag.Flying), id + " flies without the tag");
                }
                if (config is SpellConfig s)
                {
                    Assert.NotEqual(SpellType.None, s.SpellType);
                    Assert.True(s.Value > 0 && s.SpawnDuration >= 0, id);
                    // Healing damage belongs to Heal spells and to no other spell type, so a
                    // mismatch in either direction fails.
                    Assert.Equal(s.SpellType == SpellType.Heal, s.DamageType == DamageType.Healing);
                }
                if (config is OutpostConfig o) Assert.True(o.CapturingDuration > 0 && o.IncomePerSec > 0, id);
            }
        }
        foreach (var p in Data<ProjectilesDataBase>().dataBase)
        {
            Assert.True(p.Speed > 0 && p.AreaOfDamageRange >= 0, p.ID);
            Assert.InRange(p.HomingAbilityFactor, 0f, 1f);
        }
    }

    [Fact]
    public void DeckBuildingsPlaceSomethingAndTrainersTrainTheRightUnits()
    {
        foreach (var kind in Data<ArchetypeBuildingDataBase>().dataBase)
        {
            foreach (var config in kind.gameplayObjectConfigs)
            {
                // A building is either a fixed part of the town or a deck card, and a deck card
                // must be in the Economy or TownAddon category.
                bool townPart = config.BuildingCategory is BuildingCategory.TownCapitol or BuildingCategory.TownWall
                    or BuildingCategory.TownGate or BuildingCategory.Field or BuildingCategory.TownTower;
                if (!townPart)
                    Assert.True(config.BuildingCategory is BuildingCategory.Economy or BuildingCategory.TownAddon, config.ID);
            }
        }
        // Reads the first configuration, so the links below are checked for that entry and not for
        // later eras.
        static BuildingConfig First(ArchetypeConfig k) => ((ArchetypeBuildingConfig)k).gameplayObjectConfigs[0];
        Assert.Equal(BuildingCategory.Economy, First(Kind("farm")).BuildingCategory);
        Assert.True(First(Kind("farm")).IncomePerSec > 0);
        // Same compares references: the building must point at the very kind object in the unit
        // database, not at an equal copy.
        Assert.Same(Kind("soldier"), First(Kind("barracks")).Spawnable);
        Assert.Same(Kind("peasant"), First(Kind("inn")).Spawnable);
        Assert.True(First(Kind("inn")).IncomePerSec > 0);
        Assert.Same(Kind("boss"), First(Kind("unlock_boss")).Spawnable);
        // The boss and its building point at each other: the building spawns the boss, and the
        // boss names the building as its unlock.
        Assert.Same(Kind("unlock_boss"), ((ArchetypeUnitConfig)Kind("boss")).UnlockBy);
        // A unit that names a training building as its unlock would strip that building from normal decks.
        foreach (var unit in Data<ArchetypeUnitDataBase>().dataBase)
            if (unit.UnlockBy is not null) Assert.Equal("boss", unit.Id);
    }

    [Fact]
    public void EraTableCoversEveryUpgradeAndEveryEra()
    {
        var e = Eras;
        // Upgrades lie between eras, so five eras need at least four upgrade entries, while the
        // income tables need one entry for each era.
        Assert.True(e.EraUpgradeCost.Count >= e.MaxEra - 1 && e.EraUpgradeMinCost.Count >= e.MaxEra - 1 && e.EraUpgradeDuration.Count >= e.MaxEra - 1);
        Assert.True(e.EraBaseCoinsPerTick.Count >= e.MaxEra && e.EraBaseCoinsPerSec.Count >= e.MaxEra);
        Assert.True(e.CostDecreaseCardMultiplier > 0 && e.CostDecreaseTimeMultiplier > 0);
        Assert.True(e.CulturalVictoryCost >= e.CulturalVictoryMinCost && e.CulturalVictoryMinCost > 0 && e.CulturalVictoryDuration > 0);
        var g = Data<GlobalConstantsConfig>();
        for (int i = 0; i < e.MaxEra - 1; i++)
        {
            Assert.True(e.EraUpgradeMinCost[i] > 0 && e.EraUpgradeMinCost[i] <= e.EraUpgradeCost[i] && e.EraUpgradeDuration[i] > 0);
            // Index i is the upgrade out of era i + 1, reached after i earlier upgrades that each
            // raised the cap. For i = 2, leaving era 3 may cost at most MaxCoins plus two raises.
            // A dearer upgrade could never be saved for.
            Assert.True(e.EraUpgradeCost[i] <= g.MaxCoins + g.MaxCoinsPerEraUpgrade * i, "upgrade out of era " + (i + 1) + " costs more than the coin cap");
            // Costs must rise strictly, so two equal neighbouring entries fail.
            if (i > 0) Assert.True(e.EraUpgradeCost[i] > e.EraUpgradeCost[i - 1]);
        }
        // In the last era the player has made MaxEra - 1 upgrades, so the cap includes that many
        // raises.
        Assert.True(e.CulturalVictoryCost <= g.MaxCoins + g.MaxCoinsPerEraUpgrade * (e.MaxEra - 1), "ascension costs more than the last era's cap");
        for (int i = 0; i < e.MaxEra; i++)
            Assert.True(e.EraBaseCoinsPerSec[i] > 0 && e.EraBaseCoinsPerTick[i] > 0);
    }

    [Fact]
    public void GlobalConstantsGiveEverySeatOneColour()
    {
        var g = Data<GlobalConstantsConfig>();
        Assert.Equal((1, 4, 2, 4), (g.StartingEra, g.MaxCardsInHand, g.MinPlayers, g.MaxPlayers));
        Assert.Contains("bar_coin", g.TextCoinIcon);
        Assert.True(g.GameplayObjectUpgradeDuration > 0 && g.EconomyTickFrequency > 0 && g.OffensiveTickFrequency > 0);
        Assert.True(g.VictoryXp > g.DefeatXp && g.DefeatXp > 0 && g.SurrenderXp >= 0);
        Assert.True(g.StartingCoins <= g.MaxCoins && g.ReshuffleCost > 0 && g.ReshuffleCooldown > 0);
        // The lists may be longer than the number of seats but not shorter, because they are
        // indexed by seat below.
        Assert.True(g.PlayerHues.Count >= g.MaxPlayers && g.OutpostFlagColorHex.Count >= g.MaxPlayers);

        // Seat 0 blue, 1 red, 2 yellow, 3 green: each flag's hue agrees with the seat's hue shift of the blue art.
        float[] seatHue = { 225f, 5f, 50f, 125f };
        for (int seat = 0; seat < g.MaxPlayers; seat++)
        {
            float flag = HueOf(g.OutpostFlagColorHex[seat]);
            // PlayerHues holds fractions of a full turn. A shift of 0.5 from 225 gives 405, which
            // wraps to 45 and lies within 15 degrees of yellow's 50.
            float shifted = (seatHue[0] + g.PlayerHues[seat] * 360f) % 360f;
            Assert.True(HueDistance(flag, seatHue[seat]) < 15f, "flag of seat " + seat + " has hue " + flag);
            Assert.True(HueDistance(shifted, seatHue[seat]) < 15f, "hue shift of seat " + seat + " gives " + shifted);
        }
    }

    /// <summary>
    /// Takes the shorter way round the colour circle: 350 and 5 differ by 345, which becomes 15.
    /// </summary>
    private static float HueDistance(float a, float b)
    {
        float d = Math.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>
    /// Converts a colour written as # and six hex digits to a hue from 0 up to 360 degrees. The
    /// pattern check comes first because the slices below rely on that exact layout.
    /// </summary>
    private static float HueOf(string hex)
    {
        Assert.Matches("^#[0-9a-fA-F]{6}$", hex);
        float r = int.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        float g = int.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        float b = int.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), c = max - min;
        // Grey has no spread between its channels, so it returns 0 here and the division below
        // never sees a zero.
        if (c <= 0) return 0;
        // The strongest channel picks the sector. For #0000FF blue leads, so h is 0 + 4 and the
        // hue is 240.
        float h = max == r ? (g - b) / c % 6f : max == g ? (b - r) / c + 2f : (r - g) / c + 4f;
        // With red strongest and blue above green, h is negative; adding 360 before the remainder
        // turns -30 into 330.
        return (h * 60f + 360f) % 360f;
    }

    [Fact]
    public void LevelsAreConsecutiveAndTheFirstUnlocksAPlayableDeck()
    {
        var levels = Data<LevelsDataBase>().dataBase;
        var g = Data<GlobalConstantsConfig>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Level numbers start at 1 and follow list order, which lets other code use level - 1
            // as the index.
            Assert.Equal(i + 1, l.Level);
            Assert.InRange(l.MaxEra, 1, Eras.MaxEra);
            if (i > 0) Assert.True(l.MaxEra >= levels[i - 1].MaxEra, l.ID + " lowers the era");
            // Zero experience to the next level marks the end of the chain, so it must appear on
            // the last level and nowhere earlier.
            Assert.Equal(i == levels.Count - 1, l.XpToNext == 0);
            Assert.True(l.DesiredDuration >= 60f, l.ID + " wished duration is in seconds");
            Assert.True(l.AiIncomeMultiplier > 0 && l.AiTownDamageMultiplier > 0 && l.AiUnitDamageMultiplier > 0 && l.AiTowerAttackMultiplier > 0);
            foreach (var card in l.Unlocks) Assert.NotNull(card);
            // A forced level moves on even after a lost match, or the chain of lessons stalls.
            if (l.ForcedNext) Assert.True(l.XpToNext <= g.DefeatXp, l.ID);
        }
        var first = levels[0].Unlocks;
        Assert.True(first.Count >= 4);
        foreach (var id in new[] { "soldier", "anticavalry", "cavalry" }) Assert.Contains(Kind(id), first);
        // A card from the first level without a configuration for the starting era could not be
        // played in the first match.
        foreach (var card in first) Assert.NotNull(card.GetConfigByEra(g.StartingEra));
        foreach (var l in levels) Assert.DoesNotContain(Kind("assault"), l.Unlocks); // the special reward
        // Capitols are the era rewards the level service adds itself; town parts are never cards.
        foreach (var l in levels)
            foreach (var id in new[] { "capitol", "wall", "gate", "field", "town_tower", "default_town" })
                Assert.DoesNotContain(Kind(id), l.Unlocks);
    }

    [Fact]
    public void PredefinedDeckNamesAtMostEightKnownCards()
    {
        var deck = Data<PredefinedDeckConfig>().ArchetypeId;
        Assert.InRange(deck.Count, 4, 8);
        // The set drops repeats, so a deck of eight ids with one used twice counts seven and
        // fails.
        Assert.Equal(deck.Count, new HashSet<string>(deck).Count);
        foreach (var id in deck) Assert.True(TryKind(id, out _), id);
    }

    /// <summary>
    /// JSON files refer to kinds by plain id strings, so a typing error there surfaces when the id
    /// is looked up and not at compile time.
    /// </summary>
    [Fact]
    public void JsonContentNamesOnlyKnownCardsAndKinds()
    {
        var profiles = ScenarioContent.LoadAiConfigs();
        var scenarios = ScenarioContent.LoadScenarios(profiles, TryKind);
        Assert.True(ContentFiles.TryLoad(ContentFiles.LessonsFile, out LessonsFileData lessons));
        Assert.True(ContentFiles.TryLoad(ContentFiles.ServiceSettingsFile, out ServiceSettingsData settings));
        Assert.NotEmpty(scenarios);
        foreach (var l in lessons.Lessons)
        {
            if (l.RequiredArchetypeConfig is not null) Assert.True(TryKind(l.RequiredArchetypeConfig, out _), l.Id);
            Assert.InRange(l.RequiredMaxEra, 1, Eras.MaxEra);
        }
        Assert.IsType<ArchetypeOutpostConfig>(Kind(settings.OutpostArchetype));
        foreach (var id in settings.BuildingsOnlyModifierCards) Assert.True(TryKind(id, out _), id);
        // Checked last so that it covers warnings from all the loads above.
        Assert.False(Logs.Contains(LogLevel.Warning, "[Content]"));
    }

    /// <summary>
    /// Plays through the level chain as a simulation: it takes the first lesson on offer, awards
    /// experience, levels up and repeats until no lesson is pending. Forced matches pay the defeat
    /// award, the slowest progress they are tested with, while other matches count as won.
    /// </summary>
    [Fact]
    public void LessonsComeInOrderAsThePlayerLevelsUpEvenLosingEveryForcedMatch()
    {
        var levels = Data<LevelsDataBase>().dataBase;
        var g = Data<GlobalConstantsConfig>();
        Assert.True(ContentFiles.TryLoad(ContentFiles.LessonsFile, out LessonsFileData file));
        var pending = new List<LessonData>(file.Lessons);
        var deck = new List<ArchetypeConfig>();
        // The deck fills with unlocked cards in order until it holds eight. Later unlocks are then
        // left out, which is what the deck lesson's check depends on.
        foreach (var card in levels[0].Unlocks) if (deck.Count < 8 && !deck.Contains(card)) deck.Add(card);

        int level = 1, xp = 0, matches = 0;
        var taken = new List<string>();
        // The limit of 200 matches ends the loop if progress stalls. Lessons are then still
        // pending, and the Empty assertion below reports it.
        while (pending.Count > 0 && matches < 200)
        {
            var current = levels[level - 1];
            var lesson = FirstAvailable(pending, levels, level);
            if (lesson is null)
            {
                // With no lesson available a normal match has to move the player on, and a forced
                // level would not allow one.
                Assert.False(current.ForcedNext, "level " + level + " forces a match but offers no lesson");
                AddXp(g.VictoryXp); // a normal match, won
                matches++;
                continue;
            }
            switch (lesson.FtueProgress)
            {
                case "FTUE1_Basics1": Assert.True(current.ForcedNext); break;
                case "FTUE1_Basics2": Assert.False(current.ForcedNext); break; // else both menu buttons stay off
                case "FTUE_Reshuffle": Assert.True(current.AllowReshuffle); break;
                case "FTUE_CulturalVictory": Assert.Equal(5, current.MaxEra); break;
                case "FTUE_Industrial": Assert.True(current.MaxEra >= 4); break;
                case "FTUE_DeckManagement":
                    var fireball = Kind("fireball");
                    Assert.True(deck.Contains(fireball) || deck.Count < 8, "the deck lesson cannot re-equip the fireball");
                    break;
            }
            pending.Remove(lesson);
            taken.Add(lesson.FtueProgress);
            // Skips the match count, yet the loop still ends because the lesson has already left
            // the pending list.
            if (lesson.FtueProgress == "FTUE_DeckManagement") continue; // no match, no experience
            AddXp(current.ForcedNext ? g.DefeatXp : g.VictoryXp);
            matches++;
        }
        Assert.Empty(pending);
        Assert.Equal("FTUE1_Basics1", taken[0]);
        Assert.Equal("FTUE1_Basics2", taken[1]);

        // Surplus experience carries over, so one award can pass several levels. If levels 1 and 2
        // need 100 and 150, then 90 plus an award of 200 gives 290, leaves 190 at level 2 and 40
        // at level 3. The loop stops at the last level or at a zero requirement.
        void AddXp(int award)
        {
            xp += award;
            while (level < levels.Count && levels[level - 1].XpToNext > 0 && xp >= levels[level - 1].XpToNext)
            {
                xp -= levels[level - 1].XpToNext;
                level++;
                foreach (var card in levels[level - 1].Unlocks)
                    if (deck.Count < 8 && !deck.Contains(card)) deck.Add(card);
            }
        }
    }

    /// <summary>
    /// Returns the earliest pending lesson, in file order, whose card and era are both available,
    /// or null when none qualifies. Cards add up over the levels reached, while the era limit comes
    /// from the current level alone.
    /// </summary>
    private static LessonData? FirstAvailable(List<LessonData> pending, List<LevelConfig> levels, int level)
    {
        var unlocked = new HashSet<string>(StringComparer.Ordinal);
        // The level counts from 1, so level 3 gathers the unlocks at indices 0 to 2.
        for (int i = 0; i < level; i++)
            foreach (var card in levels[i].Unlocks) unlocked.Add(card.Id);
        foreach (var lesson in pending)
        {
            bool card = lesson.RequiredArchetypeConfig is null || unlocked.Contains(lesson.RequiredArchetypeConfig);
            if (card && levels[level - 1].MaxEra >= lesson.RequiredMaxEra) return lesson;
        }
        return null;
    }
}
