using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Progression;

/// <summary>The player's level and experience, unlocked cards and what the current level allows.</summary>
public interface ILevelService : IService
{
    /// <summary>Raised once the levels have loaded and the saved progress has been read.</summary>
    event Action? OnInitialized;

    int CurrentLevel { get; }
    int CurrentXp { get; }

    /// <summary>The highest era a player of the current level may reach.</summary>
    int MaxEra { get; }

    /// <summary>The current level forces a tutorial match next.</summary>
    bool ForcedNext { get; }

    bool AllowReshuffle { get; }

    /// <summary>Seconds of play the current level wishes a match to last.</summary>
    float DesiredMatchDuration { get; }

    /// <summary>A new list of the unlocks of every level up to the current one, in table order.</summary>
    List<ArchetypeConfig> UnlockedCards { get; }

    void AddXp(int addedXp);
}
