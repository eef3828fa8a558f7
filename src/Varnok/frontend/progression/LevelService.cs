/*
 * Tracks the player's level and experience against a level table read from the game data.
 * Initialize loads the store, applies the settings, reads the saved progress and builds two tables
 * keyed by level: the configurations, and the reward lists derived from them. Until that has
 * succeeded, AddXp, ForceLevel and ResetLevel only log a warning and Update does nothing. AddXp is
 * where levels are gained, also for ForceLevel, and it stores the deck and the progress before
 * raising OnXpChange. Update separately polls the clock for the timed reward.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Core.GameData;
using Stage.Core;
using StageLog = Stage.Logging.Log;

namespace Brokmoor.Varnok.Progression;

/// <summary>
/// The player's level and experience: turns awarded experience into level-ups that unlock cards and fill the
/// saved deck, answers the per-level questions of the level table, and unlocks the timed special reward a day
/// after the first launch. A component on the service manager's object.
/// </summary>
public sealed class LevelService : Component, ILevelService, IUpdatable, IServiceFailure
{
    /// <summary>
    /// Changing one of these save keys makes existing progress read as its default, such as level 1
    /// or 0 experience.
    /// </summary>
    public const string CURRENT_LEVEL_KEY = "CurrentLevel";
    public const string CURRENT_XP_KEY = "CurrentXp";
    public const string TOTAL_XP_KEY = "TotalXp";
    public const string LEVEL_VERSION_KEY = "LevelVersion";
    public const string SPECIAL_REWARD_UNLOCKED_KEY = "SPECIAL_REWARD_UNLOCKED";
    public const string SPECIAL_REWARD_SHOWN = "SPECIAL_REWARD_SHOWN";
    public const int SPECIAL_REWARD_DELAY_SEC = 86400;

    private const string SpecialRewardCardId = "assault";
    private const string CapitolId = "capitol";
    private const string LogTag = "[LevelService] ";

    // Answers for a table with no levels at all, so that no lookup throws.
    private static readonly LevelConfig EmptyTableLevel = new();

    /// <summary>
    /// Keyed by level number but enumerated in table order. The searches for the next rewards take
    /// the first larger key they meet, so they need a table that lists its levels in ascending
    /// order.
    /// </summary>
    private readonly OrderedDictionary<int, LevelConfig> _levelConfigs = new();
    private readonly OrderedDictionary<int, List<ArchetypeConfig>> _unlockablesPerLevel = new();

    private ISaveLoadService? _saveLoadService;
    private IConfigService? _configService;
    private IGameService? _gameService;

    /// <summary>
    /// After initialization this is a key of _levelConfigs unless the table is empty: loading and
    /// ResetLevel pick the nearest level, and AddXp moves on only to a level that exists.
    /// </summary>
    private int _currentLevel = 1;
    private int _currentXp;
    private int _totalXp;
    /// <summary>
    /// Update repeats the lookup every frame while the card is missing; this flag keeps the error
    /// to a single log line.
    /// </summary>
    private bool _specialRewardMissingLogged;

    /// <summary>The default bot profile that <see cref="GetAiConfig"/> copies; set from the service settings.</summary>
    public AiConfig? defaultOpponentAi;

    /// <summary>The version of the level data this build writes; set from the service settings.</summary>
    public LevelVersion currentLevelVersion = LevelVersion.InitialRelease;

    /// <summary>Source of the current UTC time for the special reward.</summary>
    public IUtcClock Clock { get; set; } = SystemUtcClock.Instance;

    /// <summary>Gives the data store that holds the level table; by default the shared store.</summary>
    public Func<ScriptableDataManager?> StoreLoader { get; set; } = GameDataStore.Load;

    /// <summary>
    /// Gives the values set on the service (the default bot profile's id, the level version); by default the
    /// shipped settings file. Null keeps <see cref="defaultOpponentAi"/> and <see cref="currentLevelVersion"/> as set.
    /// </summary>
    public Func<ServiceSettingsData?>? SettingsLoader { get; set; } = GameDataStore.LoadServiceSettings;

    /// <summary>Gives the bot profiles that the settings name the default one from.</summary>
    public Func<List<AiConfig>> AiProfilesLoader { get; set; } = ScenarioContent.LoadAiConfigs;

    public event Action? OnInitialized;
    public event Action<int, int, int>? OnXpChange;
    public event Action<ArchetypeConfig, CardUnlockReason>? OnCardUnlocked;
    public event Action<int>? OnLevelUp;

    public bool IsInitialized { get; private set; }

    public string? InitializationFailure { get; private set; }

    public int CurrentLevel => _currentLevel;
    public int CurrentXp => _currentXp;

    /// <summary>All experience ever awarded.</summary>
    public int TotalXp => _totalXp;

    public int XpToNext => CurrentConfig.XpToNext;
    public int MaxEra => CurrentConfig.MaxEra;
    public bool ForcedNext => CurrentConfig.ForcedNext;
    public bool AllowReshuffle => CurrentConfig.AllowReshuffle;
    public float DesiredMatchDuration => CurrentConfig.DesiredDuration;

    public IReadOnlyDictionary<int, List<ArchetypeConfig>> UnlockablesPerLevel => _unlockablesPerLevel;

    /// <summary>
    /// Built from the configurations rather than the reward lists, so the capitols that BuildTables
    /// appends are left out.
    /// </summary>
    public List<ArchetypeConfig> UnlockedCards
    {
        get
        {
            var cards = new List<ArchetypeConfig>();
            foreach (var pair in _levelConfigs)
            {
                if (pair.Key <= _currentLevel) cards.AddRange(pair.Value.Unlocks);
            }
            return cards;
        }
    }

    public bool SpecialRewardUnlocked { get; private set; }

    public string SpecialRewardId => SpecialRewardCardId;

    /// <summary>Time left until the special reward unlocks; negative once it is due.</summary>
    public TimeSpan SpecialRewardDelay
    {
        get
        {
            var game = _gameService ?? ServiceManager.Get<IGameService>();
            // Subtracting DateTime values ignores their kinds, so the launch date is brought to
            // UTC first. With a first launch at 10:00, the result at 09:00 the next day is one
            // hour, and at 10:01 it is minus one minute.
            return AsUtc(game.FirstLaunchDate).AddSeconds(SPECIAL_REWARD_DELAY_SEC) - Clock.UtcNow;
        }
    }

    private LevelConfig CurrentConfig => ConfigOf(_currentLevel);

    public void Initialize()
    {
        ScriptableDataManager? store;
        try
        {
            store = StoreLoader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            StageLog.Error(LogTag + "Cannot load the data store: " + e.Message);
            InitializationFailure = "the game data could not be loaded (" + e.Message + ").";
            return;
        }
        if (store is null)
        {
            // Start-up waits for this service, so say why it never becomes ready.
            StageLog.Error(LogTag + "No data store to load; the level service stays uninitialized");
            InitializationFailure = "there is no game data to load.";
            return;
        }
        // The settings come first because FinishInitialization compares the stored version with
        // currentLevelVersion.
        ApplySettings();
        FinishInitialization(store);
    }

    public void Update()
    {
        if (!IsInitialized || SpecialRewardUnlocked || _gameService is null || !_gameService.IsStarted) return;
        // At exactly 86400 seconds the delay is zero and the reward still waits; it unlocks on the
        // first frame that sees a negative delay.
        if (SpecialRewardDelay >= TimeSpan.Zero) return;

        // A configuration without the reward card (a damaged download) must not stop the frame loop.
        if (!_configService!.TryGetArchetypeConfig(SpecialRewardCardId, out var reward))
        {
            if (!_specialRewardMissingLogged)
                StageLog.Error(LogTag + "The special reward card '" + SpecialRewardCardId + "' is not in the configuration");
            _specialRewardMissingLogged = true;
            return;
        }

        // The flag is set and stored before the event, so handlers already see the reward as
        // unlocked and later frames or starts do not announce it again. The deck is not touched
        // here, unlike for level unlocks.
        SpecialRewardUnlocked = true;
        _saveLoadService!.SetBool(SPECIAL_REWARD_UNLOCKED_KEY, true);
        OnCardUnlocked?.Invoke(reward, CardUnlockReason.daily_reward);
    }

    /// <summary>
    /// Adds the award, then spends it level by level and carries the rest over. If levels 1 and 2
    /// need 100 and 150, an award of 270 at level 1 with 0 experience leaves 170 at level 2 and
    /// then 20 at level 3.
    /// </summary>
    public void AddXp(int addedXp)
    {
        if (!CheckInitialized(nameof(AddXp))) return;

        var entry = CurrentConfig;
        // A level that needs 0 experience counts as the last one: the award is dropped, with no
        // change to the total, no save and no event.
        if (entry.XpToNext == 0) return;

        int startLevel = entry.Level;
        _currentXp += addedXp;
        _totalXp += addedXp;

        var deckService = ServiceManager.Get<IDeckService>();
        // Climbing stops at the first number missing from the table, even if higher levels exist;
        // the experience then stays at or above XpToNext.
        while (_currentXp >= entry.XpToNext && _levelConfigs.TryGetValue(_currentLevel + 1, out var next))
        {
            _currentLevel += 1;
            _currentXp -= entry.XpToNext;
            // Raised before this level's cards and before anything is stored. When one award gains
            // several levels, handlers see the level and experience of this step, not the final
            // ones.
            OnLevelUp?.Invoke(_currentLevel);

            var deck = deckService.Deck;
            foreach (var card in next.Unlocks)
            {
                OnCardUnlocked?.Invoke(card, CardUnlockReason.level_up);
                // A card that finds the deck full still counts as unlocked, because UnlockedCards
                // depends on the level alone.
                if (!deck.IsFull) deck.AddCard(card, null);
            }
            entry = next;
        }

        deckService.Save();

        var save = _saveLoadService!;
        save.SetInt(CURRENT_XP_KEY, _currentXp);
        save.SetInt(TOTAL_XP_KEY, _totalXp);
        // The entry moves along with the level in the loop, so the level is written only when one
        // was gained.
        if (entry.Level != startLevel) save.SetInt(CURRENT_LEVEL_KEY, entry.Level);

        OnXpChange?.Invoke(entry.Level, _currentXp, entry.XpToNext);
    }

    public int GetXpToNextByLevel(int level) => ConfigOf(level).XpToNext;

    public int GetMaxEraByLevel(int level) => ConfigOf(level).MaxEra;

    /// <summary>
    /// Hands out the stored list itself, so a caller that changes it changes the table.
    /// </summary>
    public List<ArchetypeConfig> GetUnlockablesByLevel(int level) =>
        _unlockablesPerLevel.TryGetValue(level, out var list) ? list : new List<ArchetypeConfig>();

    /// <summary>
    /// Looks no further than the first later level. If level 3 has no rewards and level 4 has one,
    /// asking for level 2 gives an empty list, and GetNextUnlockablesLevelByLevel gives -1.
    /// </summary>
    public List<ArchetypeConfig> GetNextUnlockablesByLevel(int level)
    {
        foreach (var pair in _unlockablesPerLevel)
        {
            if (pair.Key > level) return pair.Value.Count > 0 ? pair.Value : new List<ArchetypeConfig>();
        }
        return new List<ArchetypeConfig>();
    }

    public int GetNextUnlockablesLevelByLevel(int level)
    {
        foreach (var pair in _unlockablesPerLevel)
        {
            if (pair.Key > level) return pair.Value.Count > 0 ? pair.Key : -1;
        }
        return -1;
    }

    public void ForceLevel(int level)
    {
        if (!CheckInitialized(nameof(ForceLevel))) return;
        if (_currentLevel >= level) return;

        // Awards just what is missing, so the player arrives with 0 experience. If levels 1 and 2
        // need 100 and 150, going from level 1 with 30 experience to level 3 sums to 250 and
        // awards 220. The total experience grows by that amount too.
        int sum = 0;
        for (int l = _currentLevel; l < level && _levelConfigs.TryGetValue(l, out var config); l++)
            sum += config.XpToNext;
        AddXp(sum - _currentXp);
    }

    /// <summary>
    /// Searches the unlocks, not the reward lists, so a capitol appended by BuildTables is not
    /// found here. If several levels list the card, the first in table order wins.
    /// </summary>
    public int GetLevelRequirement(string archetypeId)
    {
        foreach (var pair in _levelConfigs)
        {
            foreach (var card in pair.Value.Unlocks)
            {
                if (card.Id == archetypeId) return pair.Key;
            }
        }
        return 0;
    }

    public AiConfig GetAiConfig()
    {
        return AiConfig.ForLevel(defaultOpponentAi ?? new AiConfig(), CurrentConfig);
    }

    public void ResetLevel()
    {
        if (!CheckInitialized(nameof(ResetLevel))) return;

        // The table may lack level 1; taking the nearest level keeps the current level a valid
        // key.
        _currentLevel = NearestLevel(1);
        _currentXp = 0;
        _totalXp = 0;
        var save = _saveLoadService!;
        save.SetInt(CURRENT_XP_KEY, _currentXp);
        save.SetInt(TOTAL_XP_KEY, _totalXp);
        save.SetInt(CURRENT_LEVEL_KEY, _currentLevel);
        OnXpChange?.Invoke(_currentLevel, 0, CurrentConfig.XpToNext);
    }

    /// <summary>
    /// Inside this class the plain name Log means this method, so the logger is reached through the
    /// alias StageLog.
    /// </summary>
    public string Log()
    {
        var level = CurrentConfig;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"Level: {level.Level} XP: {_currentXp}/{level.XpToNext} ({_totalXp})");
        foreach (var card in UnlockedCards) text.Append('\n').Append(card.Id);
        return text.ToString();
    }

    private void ApplySettings()
    {
        if (SettingsLoader is null) return;
        var settings = SettingsLoader() ?? new ServiceSettingsData();

        // Enum.TryParse also accepts number text that matches no member; IsDefined keeps such a
        // value from being stored as the version.
        if (Enum.TryParse(settings.LevelVersion, ignoreCase: false, out LevelVersion version) && Enum.IsDefined(version))
            currentLevelVersion = version;
        else
            StageLog.Warning(LogTag + "Unknown level version '" + settings.LevelVersion + "'; using " + currentLevelVersion);

        var profile = ScenarioContent.FindAiConfig(AiProfilesLoader() ?? new List<AiConfig>(), settings.DefaultOpponentAi);
        if (profile is null)
            StageLog.Warning(LogTag + "Default bot profile '" + settings.DefaultOpponentAi + "' not found; a neutral profile is used");
        // Replaces a profile set earlier even when the named one was not found.
        defaultOpponentAi = profile ?? new AiConfig();
    }

    private void FinishInitialization(ScriptableDataManager store)
    {
        // The services are needed first, as BuildTables looks up the capitol in the configuration.
        // The saved level can be clamped only once the tables exist.
        _saveLoadService = ServiceManager.Get<ISaveLoadService>();
        _configService = ServiceManager.Get<IConfigService>();
        _gameService = ServiceManager.Get<IGameService>();

        _currentLevel = _saveLoadService.GetInt(CURRENT_LEVEL_KEY, 1);
        _currentXp = _saveLoadService.GetInt(CURRENT_XP_KEY, 0);
        _totalXp = _saveLoadService.GetInt(TOTAL_XP_KEY, 0);

        var levels = store.GetData<LevelsDataBase>();
        if (levels is null) StageLog.Error(LogTag + "The data store has no LevelsDataBase");
        // Without a level list the tables stay empty and the service still becomes ready; ConfigOf
        // then answers with EmptyTableLevel.
        BuildTables(levels?.dataBase);
        ClampSavedLevel();

        SpecialRewardUnlocked = _saveLoadService.GetBool(SPECIAL_REWARD_UNLOCKED_KEY, false);

        int storedVersion = _saveLoadService.GetInt(LEVEL_VERSION_KEY, (int)LevelVersion.Unknown);
        if (storedVersion != (int)currentLevelVersion) _saveLoadService.SetInt(LEVEL_VERSION_KEY, (int)currentLevelVersion);

        // Set before the event, so that handlers can already call AddXp or ResetLevel without
        // being refused by CheckInitialized.
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    private void BuildTables(List<LevelConfig>? levels)
    {
        _levelConfigs.Clear();
        _unlockablesPerLevel.Clear();

        // Each level lists a capitol for every era it allows beyond the levels before it.
        ArchetypeConfig? capitol = null;
        bool capitolMissing = false;
        int capitols = 0;
        foreach (var level in levels ?? new List<LevelConfig>())
        {
            if (level is null) continue;
            // A repeated level is skipped before its rewards are built, so both tables keep the
            // same keys and the duplicate adds no capitols.
            if (!_levelConfigs.TryAdd(level.Level, level))
            {
                StageLog.Error(LogTag + "Level " + level.Level.ToString(CultureInfo.InvariantCulture) +
                    " is listed twice in the level table; the later entry is ignored");
                continue;
            }

            // A copy, because the capitols added below must not enter the level's own unlocks,
            // from which AddXp fills the deck.
            var rewards = new List<ArchetypeConfig>(level.Unlocks);
            // The count runs on across levels. With MaxEra 1, 1 and 3 for levels 1 to 3, level 1
            // lists one capitol, level 2 none and level 3 two.
            while (capitols < level.MaxEra && !capitolMissing)
            {
                if (capitol is null && !_configService!.TryGetArchetypeConfig(CapitolId, out capitol))
                {
                    StageLog.Error(LogTag + "The card kind '" + CapitolId + "' is not in the configuration; the level rewards list no capitols");
                    capitolMissing = true;
                    break;
                }
                rewards.Add(capitol!);
                capitols++;
            }
            _unlockablesPerLevel.Add(level.Level, rewards);
        }

        if (_levelConfigs.Count == 0) StageLog.Warning(LogTag + "The level table is empty");
    }

    // A saved level that the table no longer holds (a shortened table, a damaged store) is taken as the
    // nearest level of the table; the store is left as it is until the level changes.
    private void ClampSavedLevel()
    {
        if (_levelConfigs.Count == 0 || _levelConfigs.ContainsKey(_currentLevel)) return;
        int nearest = NearestLevel(_currentLevel);
        StageLog.Warning(LogTag + "Saved level " + _currentLevel.ToString(CultureInfo.InvariantCulture) +
            " is not in the level table; using level " + nearest.ToString(CultureInfo.InvariantCulture));
        _currentLevel = nearest;
    }

    /// <summary>The level of the table closest to <paramref name="level"/> (the lower one on a tie).</summary>
    private int NearestLevel(int level)
    {
        // An empty table gives the level back unchanged, so callers that index the table must rule
        // that case out first.
        if (_levelConfigs.ContainsKey(level) || _levelConfigs.Count == 0) return level;
        int best = 0;
        long bestDistance = long.MaxValue;
        foreach (var pair in _levelConfigs)
        {
            // Widened to long because the difference of two int values can overflow. In a table of
            // 1, 3 and 5, level 9 gives 5, and level 4 is a tie that gives 3.
            long distance = Math.Abs((long)pair.Key - level);
            if (distance < bestDistance || (distance == bestDistance && pair.Key < best))
            {
                best = pair.Key;
                bestDistance = distance;
            }
        }
        return best;
    }

    private LevelConfig ConfigOf(int level)
    {
        if (_levelConfigs.TryGetValue(level, out var config)) return config;
        if (_levelConfigs.Count == 0) return EmptyTableLevel;
        // The indexer of this generic dictionary takes the level as a key, not as a position.
        return _levelConfigs[NearestLevel(level)];
    }

    private bool CheckInitialized(string operation)
    {
        if (IsInitialized) return true;
        StageLog.Warning(LogTag + operation + " ignored: the level table is not loaded yet");
        return false;
    }

    // The first launch date is stored without a zone mark and always written in UTC.
    private static DateTime AsUtc(DateTime date) => date.Kind switch
    {
        DateTimeKind.Utc => date,
        DateTimeKind.Local => date.ToUniversalTime(),
        _ => DateTime.SpecifyKind(date, DateTimeKind.Utc),
    };
}
