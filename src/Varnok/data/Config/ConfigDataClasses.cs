/*
 * Describes the configuration classes to the data store with hand-written delegates: for each
 * class a factory or null, then a chain of column names, each with a getter and a setter. Register
 * picks the registry, adds the configurations, card kinds, levels and single assets, then the
 * databases that hold rows, and last hands over ConfigChecks.Check. The long list of global
 * constants sits in RegisterGlobalConstants, which Register calls with the same registry. No
 * configuration is loaded or checked during registration; the delegates are stored for the
 * registry's users. A new member therefore needs its own Field entry here before a sheet can carry
 * it.
 */
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// Registers every configuration class with the data store: its sheet fields in declaration order (a class's own
/// fields; those of its registered bases follow on export) and how to make an empty instance.
/// </summary>
public static class ConfigDataClasses
{
    /// <summary>Registers the classes with <paramref name="registry"/> (the shared one by default); safe to repeat.</summary>
    public static void Register(DataClassRegistry? registry = null)
    {
        // A caller that passes its own registry leaves the shared one untouched, since every
        // registration below goes through this variable.
        var r = registry ?? DataClassRegistry.Shared;

        // Null stands in place of a factory, so this entry contributes columns but cannot create
        // an instance; the type argument is written out because null gives the compiler nothing to
        // infer it from. The column name is a plain string, separate from the member in the
        // lambdas, so renaming the member leaves the sheet column as it was. Getter and setter
        // must name the same member, or a value read from one column would be exported from
        // another.
        r.Register<GameplayObjectConfig>(null)
            .Field("Name", x => x.Name, (x, v) => x.Name = v)
            .Field("Description", x => x.Description, (x, v) => x.Description = v)
            .Field("Amount", x => x.Amount, (x, v) => x.Amount = v)
            .Field("Width", x => x.Width, (x, v) => x.Width = v)
            .Field("Cost", x => x.Cost, (x, v) => x.Cost = v)
            .Field("Income", x => x.Income, (x, v) => x.Income = v)
            .Field("IncomePerSec", x => x.IncomePerSec, (x, v) => x.IncomePerSec = v)
            .Field("VisualizationPrefabName", x => x.VisualizationPrefabName, (x, v) => x.VisualizationPrefabName = v)
            .Field("UnlockInEra", x => x.UnlockInEra, (x, v) => x.UnlockInEra = v);

        // Also registered without a factory. These are the columns that ConfigChecks tests when a
        // row's runtime type is damageable; Health must be above 0 there, while Attack, Range and
        // the armour values may be 0.
        r.Register<DamageableGameplayObjectConfig>(null)
            .Field("Health", x => x.Health, (x, v) => x.Health = v)
            .Field("Attack", x => x.Attack, (x, v) => x.Attack = v)
            .Field("FireRate", x => x.FireRate, (x, v) => x.FireRate = v)
            .Field("Range", x => x.Range, (x, v) => x.Range = v)
            .Field("MinRange", x => x.MinRange, (x, v) => x.MinRange = v)
            .Field("Knockback", x => x.Knockback, (x, v) => x.Knockback = v)
            .Field("HitOffsetY", x => x.HitOffsetY, (x, v) => x.HitOffsetY = v)
            .Field("AttackType", x => x.AttackType, (x, v) => x.AttackType = v)
            .Field("OptionalProjectileConfig", x => x.OptionalProjectileConfig, (x, v) => x.OptionalProjectileConfig = v)
            .Field("DamageType", x => x.DamageType, (x, v) => x.DamageType = v)
            .Field("PiercingArmor", x => x.PiercingArmor, (x, v) => x.PiercingArmor = v)
            .Field("SlashingArmor", x => x.SlashingArmor, (x, v) => x.SlashingArmor = v)
            .Field("Tags", x => x.Tags, (x, v) => x.Tags = v)
            .Field("Behaviour", x => x.Behaviour, (x, v) => x.Behaviour = v)
            .Field("PerceivedDanger", x => x.PerceivedDanger, (x, v) => x.PerceivedDanger = v);

        // The factory lambda fixes the type, so no type argument is needed. The chain lists only
        // what UnitConfig adds; columns such as Cost and Width come from the registration of its
        // base, and repeating them here would describe them twice.
        r.Register(() => new UnitConfig())
            .Field("Speed", x => x.Speed, (x, v) => x.Speed = v)
            .Field("AttackSlowdown", x => x.AttackSlowdown, (x, v) => x.AttackSlowdown = v)
            .Field("Altitude", x => x.Altitude, (x, v) => x.Altitude = v);

        // Spawnable and SpawnCooldown belong together: ConfigChecks demands a cooldown above 0 as
        // soon as Spawnable is set, and accepts 0 when it is null. Filling only the Spawnable
        // column and leaving the cooldown at 0 gets the data refused.
        r.Register(() => new BuildingConfig())
            .Field("Spawnable", x => x.Spawnable, (x, v) => x.Spawnable = v)
            .Field("SpawnAmount", x => x.SpawnAmount, (x, v) => x.SpawnAmount = v)
            .Field("SpawnCooldown", x => x.SpawnCooldown, (x, v) => x.SpawnCooldown = v)
            .Field("BuildingCategory", x => x.BuildingCategory, (x, v) => x.BuildingCategory = v);

        // Of these town measurements, ConfigChecks bounds only TownWidth, which must be above 0;
        // the offsets, distance and zone starts may take any value, negative ones included.
        r.Register(() => new TownConfig())
            .Field("TownWidth", x => x.TownWidth, (x, v) => x.TownWidth = v)
            .Field("TownGateBuildingsOffset", x => x.TownGateBuildingsOffset, (x, v) => x.TownGateBuildingsOffset = v)
            .Field("TownTowerOffset", x => x.TownTowerOffset, (x, v) => x.TownTowerOffset = v)
            .Field("TownEconomicZoneStart", x => x.TownEconomicZoneStart, (x, v) => x.TownEconomicZoneStart = v)
            .Field("TownDefendersDistance", x => x.TownDefendersDistance, (x, v) => x.TownDefendersDistance = v)
            .Field("TownResidentialZoneStart", x => x.TownResidentialZoneStart, (x, v) => x.TownResidentialZoneStart = v);

        // DamageType, Tags and Knockback are listed here for spells as well as in the damageable
        // chain above. The two sets of delegates are separate, so a change to one of these columns
        // there has to be repeated here if spells should follow it.
        r.Register(() => new SpellConfig())
            .Field("SpellType", x => x.SpellType, (x, v) => x.SpellType = v)
            .Field("DamageType", x => x.DamageType, (x, v) => x.DamageType = v)
            .Field("SpawnDuration", x => x.SpawnDuration, (x, v) => x.SpawnDuration = v)
            .Field("Value", x => x.Value, (x, v) => x.Value = v)
            .Field("Tags", x => x.Tags, (x, v) => x.Tags = v)
            .Field("Knockback", x => x.Knockback, (x, v) => x.Knockback = v);

        // The single column added to the shared ones is the capture time, where 0 is accepted and
        // a negative value is refused.
        r.Register(() => new OutpostConfig())
            .Field("CapturingDuration", x => x.CapturingDuration, (x, v) => x.CapturingDuration = v);

        // Projectiles share the base columns too, so their rows must also meet the common limits,
        // such as Width above 0 and Amount of at least 1, besides a Speed above 0.
        r.Register(() => new ProjectileConfig())
            .Field("Speed", x => x.Speed, (x, v) => x.Speed = v)
            .Field("TrajectoryMaxHeight", x => x.TrajectoryMaxHeight, (x, v) => x.TrajectoryMaxHeight = v)
            .Field("TrajectoryStartHeight", x => x.TrajectoryStartHeight, (x, v) => x.TrajectoryStartHeight = v)
            .Field("TrajectoryEndHeight", x => x.TrajectoryEndHeight, (x, v) => x.TrajectoryEndHeight = v)
            .Field("StartRotation", x => x.StartRotation, (x, v) => x.StartRotation = v)
            .Field("EndRotation", x => x.EndRotation, (x, v) => x.EndRotation = v)
            .Field("ContinuousDamageDetection", x => x.ContinuousDamageDetection, (x, v) => x.ContinuousDamageDetection = v)
            .Field("AreaOfDamageRange", x => x.AreaOfDamageRange, (x, v) => x.AreaOfDamageRange = v)
            .Field("HomingAbilityFactor", x => x.HomingAbilityFactor, (x, v) => x.HomingAbilityFactor = v);

        // Card kinds: the kind's configurations are a sheet column list, so the kind sheet links them by id.
        r.Register<ArchetypeConfigAbstract>(null);
        // ArchetypeConfig hides the inherited Name with its own. Because x is typed as
        // ArchetypeConfig, this column reads and writes the display name, while the kind's Id
        // still comes from the inherited ID and is not affected by it.
        r.Register(() => new ArchetypeConfig())
            .Field("Name", x => x.Name, (x, v) => x.Name = v);
        // The list of configurations is declared on the generic class, so its column is registered
        // at that level and not on the unit kind. Each closed generic type is a distinct type at
        // run time, which is why the same column is registered once per configuration class.
        r.Register<ArchetypeConfigGeneric<UnitConfig>>(null)
            .Field("gameplayObjectConfigs", x => x.gameplayObjectConfigs, (x, v) => x.gameplayObjectConfigs = v);
        // Typed for buildings, so the setter accepts only a list of BuildingConfig; a link to
        // another configuration class cannot be stored in it.
        r.Register<ArchetypeConfigGeneric<BuildingConfig>>(null)
            .Field("gameplayObjectConfigs", x => x.gameplayObjectConfigs, (x, v) => x.gameplayObjectConfigs = v);
        r.Register<ArchetypeConfigGeneric<SpellConfig>>(null)
            .Field("gameplayObjectConfigs", x => x.gameplayObjectConfigs, (x, v) => x.gameplayObjectConfigs = v);
        r.Register<ArchetypeConfigGeneric<TownConfig>>(null)
            .Field("gameplayObjectConfigs", x => x.gameplayObjectConfigs, (x, v) => x.gameplayObjectConfigs = v);
        // Outpost kinds need this entry like the others: ConfigChecks reports a kind whose list is
        // empty, outposts included.
        r.Register<ArchetypeConfigGeneric<OutpostConfig>>(null)
            .Field("gameplayObjectConfigs", x => x.gameplayObjectConfigs, (x, v) => x.gameplayObjectConfigs = v);
        // UnlockBy holds a building kind and not one of its per-era configurations, so the link
        // goes to a row of the building-kind database and stays valid whichever era's building is
        // standing.
        r.Register(() => new ArchetypeUnitConfig())
            .Field("UnlockBy", x => x.UnlockBy, (x, v) => x.UnlockBy = v);
        // SingleOnly is a plain bool, so a kind whose column is never set keeps false and is not
        // limited to one building.
        r.Register(() => new ArchetypeBuildingConfig())
            .Field("SingleOnly", x => x.SingleOnly, (x, v) => x.SingleOnly = v);
        // No columns are added because the class declares no data of its own. Its Priority of 3 is
        // an override in code, so the order of card plays cannot be altered from a sheet.
        r.Register(() => new ArchetypeSpellConfig());
        r.Register(() => new ArchetypeTownConfig());
        // This kind does not override Priority, so it keeps the base value 0. Its ids are also
        // outside the shared card-kind index that ConfigChecks compares.
        r.Register(() => new ArchetypeOutpostConfig());

        // The five columns that begin with Ai feed AiConfig.ForLevel, which assigns them over a
        // copied bot profile. They replace the profile's values and do not multiply them: a
        // profile income of 2 with a level value of 1.5 gives 1.5. MaxEra here is limited by the
        // MaxEra of EraConfig, so raising a level beyond it means raising that one too.
        r.Register(() => new LevelConfig())
            .Field("Level", x => x.Level, (x, v) => x.Level = v)
            .Field("XpToNext", x => x.XpToNext, (x, v) => x.XpToNext = v)
            .Field("Unlocks", x => x.Unlocks, (x, v) => x.Unlocks = v)
            .Field("MaxEra", x => x.MaxEra, (x, v) => x.MaxEra = v)
            .Field("ForcedNext", x => x.ForcedNext, (x, v) => x.ForcedNext = v)
            .Field("AllowReshuffle", x => x.AllowReshuffle, (x, v) => x.AllowReshuffle = v)
            .Field("AiTownDamageMultiplier", x => x.AiTownDamageMultiplier, (x, v) => x.AiTownDamageMultiplier = v)
            .Field("AiUnitDamageMultiplier", x => x.AiUnitDamageMultiplier, (x, v) => x.AiUnitDamageMultiplier = v)
            .Field("AiTowerAttackMultiplier", x => x.AiTowerAttackMultiplier, (x, v) => x.AiTowerAttackMultiplier = v)
            .Field("AiIncomeMultiplier", x => x.AiIncomeMultiplier, (x, v) => x.AiIncomeMultiplier = v)
            .Field("AiHumanBias", x => x.AiHumanBias, (x, v) => x.AiHumanBias = v)
            .Field("DesiredDuration", x => x.DesiredDuration, (x, v) => x.DesiredDuration = v);

        // A single settings asset, not a table row. The EraUpgrade and EraBase members are lists,
        // and ConfigChecks refuses each of them when it is null, empty or holds a negative entry,
        // so the columns have to be filled even when the wanted value is 0.
        r.Register(() => new EraConfig())
            .Field("MaxEra", x => x.MaxEra, (x, v) => x.MaxEra = v)
            .Field("CostDecreaseCardMultiplier", x => x.CostDecreaseCardMultiplier, (x, v) => x.CostDecreaseCardMultiplier = v)
            .Field("CostDecreaseTimeMultiplier", x => x.CostDecreaseTimeMultiplier, (x, v) => x.CostDecreaseTimeMultiplier = v)
            .Field("CulturalVictoryCost", x => x.CulturalVictoryCost, (x, v) => x.CulturalVictoryCost = v)
            .Field("CulturalVictoryMinCost", x => x.CulturalVictoryMinCost, (x, v) => x.CulturalVictoryMinCost = v)
            .Field("CulturalVictoryDuration", x => x.CulturalVictoryDuration, (x, v) => x.CulturalVictoryDuration = v)
            .Field("UnlockCardSlotInEra", x => x.UnlockCardSlotInEra, (x, v) => x.UnlockCardSlotInEra = v)
            .Field("EraUpgradeCost", x => x.EraUpgradeCost, (x, v) => x.EraUpgradeCost = v)
            .Field("EraUpgradeMinCost", x => x.EraUpgradeMinCost, (x, v) => x.EraUpgradeMinCost = v)
            .Field("EraUpgradeDuration", x => x.EraUpgradeDuration, (x, v) => x.EraUpgradeDuration = v)
            .Field("EraBaseCoinsPerTick", x => x.EraBaseCoinsPerTick, (x, v) => x.EraBaseCoinsPerTick = v)
            .Field("EraBaseCoinsPerSec", x => x.EraBaseCoinsPerSec, (x, v) => x.EraBaseCoinsPerSec = v);

        // Passes on the chosen registry, not the caller's argument, which may be null.
        RegisterGlobalConstants(r);

        // The deck stores only the id of a card kind as a value, and ConfigChecks has no rule that
        // looks at this class.
        r.Register(() => new PredefinedDeckConfig())
            .Field("ArchetypeId", x => x.ArchetypeId, (x, v) => x.ArchetypeId = v);

        // The databases are registered with factories alone, since their content is the rows of
        // the classes above. ConfigChecks asks the store for these same types, and treats one that
        // is absent as nothing to check.
        r.Register(() => new ArchetypeUnitDataBase());
        r.Register(() => new ArchetypeBuildingDataBase());
        r.Register(() => new ArchetypeSpellDataBase());
        r.Register(() => new ArchetypeTownDataBase());
        r.Register(() => new ArchetypeOutpostDataBase());
        // Configurations live in databases apart from the card kinds that list them, so a row here
        // takes effect as a card only once a kind's gameplayObjectConfigs includes it.
        r.Register(() => new UnitsDataBase());
        r.Register(() => new BuildingsDataBase());
        r.Register(() => new SpellsDataBase());
        r.Register(() => new TownsDataBase());
        r.Register(() => new OutpostsDataBase());
        // No card kind is registered for projectiles; a damageable configuration refers to one
        // through OptionalProjectileConfig.
        r.Register(() => new ProjectilesDataBase());
        r.Register(() => new LevelsDataBase());

        // The method is handed over as a delegate and not called here, so it needs a loaded store
        // only when it is finally run. Adding a rule means extending ConfigChecks, with no change
        // to this line.
        r.AddCheck(ConfigChecks.Name, ConfigChecks.Check);
    }

    /// <summary>
    /// Registers one class only, and relies on Register to supply a registry that is not null.
    /// </summary>
    private static void RegisterGlobalConstants(DataClassRegistry r)
    {
        // The chain order is the column order on export, so inserting an entry in the middle
        // shifts the columns after it. PlayerHues and OutpostFlagColorHex are tied to MaxPlayers:
        // going from 3 seats to 4 means adding a fourth entry to both lists, or ConfigChecks
        // reports each of them. MinPlayers and MaxPlayers must themselves stay within 2 to 4.
        r.Register(() => new GlobalConstantsConfig())
            .Field("PlayerHues", x => x.PlayerHues, (x, v) => x.PlayerHues = v)
            .Field("MinPlayers", x => x.MinPlayers, (x, v) => x.MinPlayers = v)
            .Field("MaxPlayers", x => x.MaxPlayers, (x, v) => x.MaxPlayers = v)
            .Field("StartingEra", x => x.StartingEra, (x, v) => x.StartingEra = v)
            .Field("StartingCoins", x => x.StartingCoins, (x, v) => x.StartingCoins = v)
            .Field("MaxCoins", x => x.MaxCoins, (x, v) => x.MaxCoins = v)
            .Field("MaxCoinsPerEraUpgrade", x => x.MaxCoinsPerEraUpgrade, (x, v) => x.MaxCoinsPerEraUpgrade = v)
            .Field("MaxCardsInHand", x => x.MaxCardsInHand, (x, v) => x.MaxCardsInHand = v)
            .Field("UnitSpeedModifier", x => x.UnitSpeedModifier, (x, v) => x.UnitSpeedModifier = v)
            .Field("TargetAnglePrecision", x => x.TargetAnglePrecision, (x, v) => x.TargetAnglePrecision = v)
            .Field("EconomyTickFrequency", x => x.EconomyTickFrequency, (x, v) => x.EconomyTickFrequency = v)
            .Field("EconomyBaseCoinsPerTick", x => x.EconomyBaseCoinsPerTick, (x, v) => x.EconomyBaseCoinsPerTick = v)
            .Field("EconomyBuildingDeacticationCooldown", x => x.EconomyBuildingDeacticationCooldown, (x, v) => x.EconomyBuildingDeacticationCooldown = v)
            .Field("OffensiveTickFrequency", x => x.OffensiveTickFrequency, (x, v) => x.OffensiveTickFrequency = v)
            .Field("KnockbackDuration", x => x.KnockbackDuration, (x, v) => x.KnockbackDuration = v)
            .Field("CriticalKnockbackDuration", x => x.CriticalKnockbackDuration, (x, v) => x.CriticalKnockbackDuration = v)
            .Field("CorpseRemovalDelay", x => x.CorpseRemovalDelay, (x, v) => x.CorpseRemovalDelay = v)
            .Field("CorpseRemovalDuration", x => x.CorpseRemovalDuration, (x, v) => x.CorpseRemovalDuration = v)
            .Field("UnitOrderInLayerRangeMin", x => x.UnitOrderInLayerRangeMin, (x, v) => x.UnitOrderInLayerRangeMin = v)
            .Field("UnitOrderInLayerRangeMax", x => x.UnitOrderInLayerRangeMax, (x, v) => x.UnitOrderInLayerRangeMax = v)
            .Field("BuildingOrderInLayerRangeMin", x => x.BuildingOrderInLayerRangeMin, (x, v) => x.BuildingOrderInLayerRangeMin = v)
            .Field("BuildingOrderInLayerRangeMax", x => x.BuildingOrderInLayerRangeMax, (x, v) => x.BuildingOrderInLayerRangeMax = v)
            .Field("TownBuildingOrderInLayerRangeMin", x => x.TownBuildingOrderInLayerRangeMin, (x, v) => x.TownBuildingOrderInLayerRangeMin = v)
            .Field("TownBuildingOrderInLayerRangeMax", x => x.TownBuildingOrderInLayerRangeMax, (x, v) => x.TownBuildingOrderInLayerRangeMax = v)
            .Field("SiegeVsFortifiedMultiplier", x => x.SiegeVsFortifiedMultiplier, (x, v) => x.SiegeVsFortifiedMultiplier = v)
            .Field("AnticavalryVsCavalryMultiplier", x => x.AnticavalryVsCavalryMultiplier, (x, v) => x.AnticavalryVsCavalryMultiplier = v)
            .Field("CavalryFirstAttackMultiplier", x => x.CavalryFirstAttackMultiplier, (x, v) => x.CavalryFirstAttackMultiplier = v)
            .Field("BlobbingRange", x => x.BlobbingRange, (x, v) => x.BlobbingRange = v)
            .Field("EnemyBlobbingForwardRange", x => x.EnemyBlobbingForwardRange, (x, v) => x.EnemyBlobbingForwardRange = v)
            .Field("BlobbingSpeedPrecision", x => x.BlobbingSpeedPrecision, (x, v) => x.BlobbingSpeedPrecision = v)
            .Field("BlobbingSpeedModifier", x => x.BlobbingSpeedModifier, (x, v) => x.BlobbingSpeedModifier = v)
            .Field("InstantCounterattack", x => x.InstantCounterattack, (x, v) => x.InstantCounterattack = v)
            .Field("GameplayObjectUpgradeDuration", x => x.GameplayObjectUpgradeDuration, (x, v) => x.GameplayObjectUpgradeDuration = v)
            .Field("TextCoinIcon", x => x.TextCoinIcon, (x, v) => x.TextCoinIcon = v)
            .Field("AiInputDelay", x => x.AiInputDelay, (x, v) => x.AiInputDelay = v)
            .Field("AiPlanDelay", x => x.AiPlanDelay, (x, v) => x.AiPlanDelay = v)
            .Field("BuildingDuplicatePenaltyMultiplier", x => x.BuildingDuplicatePenaltyMultiplier, (x, v) => x.BuildingDuplicatePenaltyMultiplier = v)
            .Field("ReshuffleCost", x => x.ReshuffleCost, (x, v) => x.ReshuffleCost = v)
            .Field("ReshuffleCooldown", x => x.ReshuffleCooldown, (x, v) => x.ReshuffleCooldown = v)
            .Field("MaxSpellsInHand", x => x.MaxSpellsInHand, (x, v) => x.MaxSpellsInHand = v)
            .Field("MaxBuildingsInHand", x => x.MaxBuildingsInHand, (x, v) => x.MaxBuildingsInHand = v)
            .Field("SubsequentSpellsInHandMultiplier", x => x.SubsequentSpellsInHandMultiplier, (x, v) => x.SubsequentSpellsInHandMultiplier = v)
            .Field("SubsequentBuildingsInHandMultiplier", x => x.SubsequentBuildingsInHandMultiplier, (x, v) => x.SubsequentBuildingsInHandMultiplier = v)
            .Field("OutpostFlagColorHex", x => x.OutpostFlagColorHex, (x, v) => x.OutpostFlagColorHex = v)
            .Field("OutpostFlagColorAlpha", x => x.OutpostFlagColorAlpha, (x, v) => x.OutpostFlagColorAlpha = v)
            .Field("VictoryXp", x => x.VictoryXp, (x, v) => x.VictoryXp = v)
            .Field("DefeatXp", x => x.DefeatXp, (x, v) => x.DefeatXp = v)
            .Field("SurrenderXp", x => x.SurrenderXp, (x, v) => x.SurrenderXp = v);
    }
}
