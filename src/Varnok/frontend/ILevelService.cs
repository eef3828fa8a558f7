using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Progression;

/// <summary>The player's level and experience, unlocked cards and what the current level allows.</summary>
public interface ILevelService : IService, ILevelCaps
{
    /// <summary>Raised once the levels have loaded and the saved progress has been read.</summary>
    event Action? OnInitialized;

    /// <summary>(level, xp, xpToNext) after every award that ran and after <see cref="ResetLevel"/>.</summary>
    event Action<int, int, int>? OnXpChange;

    /// <summary>A card of a reached level (<c>level_up</c>) or the timed special reward (<c>daily_reward</c>).</summary>
    event Action<ArchetypeConfig, CardUnlockReason>? OnCardUnlocked;

    /// <summary>The new level, once per level gained.</summary>
    event Action<int>? OnLevelUp;

    int CurrentLevel { get; }

    /// <summary>Experience gathered inside the current level.</summary>
    int CurrentXp { get; }

    /// <summary>Experience the current level needs for the next; 0 at a level without a next level.</summary>
    int XpToNext { get; }

    /// <summary>The current level forces a tutorial match next.</summary>
    bool ForcedNext { get; }

    bool AllowReshuffle { get; }

    /// <summary>Each level's rewards (its unlocks, then a capitol per era it adds), in table order. Read only.</summary>
    IReadOnlyDictionary<int, List<ArchetypeConfig>> UnlockablesPerLevel { get; }

    /// <summary>A new list of the unlocks of every level up to the current one, in table order.</summary>
    List<ArchetypeConfig> UnlockedCards { get; }

    bool SpecialRewardUnlocked { get; }

    /// <summary>The card kind id of the timed special reward.</summary>
    string SpecialRewardId { get; }

    /// <summary>Time until the special reward unlocks; negative once it is due.</summary>
    TimeSpan SpecialRewardDelay { get; }

    void AddXp(int addedXp);

    int GetXpToNextByLevel(int level);

    int GetMaxEraByLevel(int level);

    /// <summary>That level's reward list, or a new empty list for a level not in the table.</summary>
    List<ArchetypeConfig> GetUnlockablesByLevel(int level);

    /// <summary>The reward list of the first level after <paramref name="level"/>; empty when it has none.</summary>
    List<ArchetypeConfig> GetNextUnlockablesByLevel(int level);

    /// <summary>The first level after <paramref name="level"/> if it has rewards, else -1.</summary>
    int GetNextUnlockablesLevelByLevel(int level);

    /// <summary>Raises the player to <paramref name="level"/> through the ordinary level-up path.</summary>
    void ForceLevel(int level);

    /// <summary>The level whose unlocks hold that card kind, or 0.</summary>
    int GetLevelRequirement(string archetypeId);

    /// <summary>A new bot profile for the current level.</summary>
    AiConfig GetAiConfig();

    /// <summary>Back to level 1 with no experience; the deck and the special reward stay.</summary>
    void ResetLevel();

    /// <summary>A one-line summary and the unlocked card ids.</summary>
    string Log();
}
